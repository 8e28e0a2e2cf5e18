namespace Switchback.Engine.Rendering;

/// <summary>Something a camera draws: culled by layer and bounds, drawn with its materials.</summary>
public abstract class Renderer : Component
{
    [SceneField]
    private Material?[] _materials = [];
    private bool _ownsInstances;

    /// <summary>True when a camera drew it this frame (or in the last frame rendered).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether it casts the sun's shadow (opaque meshes only).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the sun's shadow falls on it (lit materials only).</summary>
    public bool ReceiveShadows { get; set; } = true;

    internal int VisibleFrame = -1;

    /// <summary>The materials as assigned, shared with every other user.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _ownsInstances = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }

            _materials[0] = value;
            _ownsInstances = false;
        }
    }

    /// <summary>This renderer's own copies of its materials (made on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            MakeInstances();
            return _materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>This renderer's own copy of its first material (made on first access).</summary>
    public Material? Material
    {
        get
        {
            MakeInstances();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>World-space box for culling.</summary>
    public abstract AxisBox WorldBounds { get; }

    private void MakeInstances()
    {
        if (_ownsInstances)
        {
            return;
        }

        var copies = new Material?[_materials.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            var source = _materials[i];
            copies[i] = source is null ? null : new Material(source) { Name = source.Name + " (Instance)" };
        }

        _materials = copies;
        _ownsInstances = true;
    }

    public override void OnEnable() => RenderModule.Of(SceneObject.Context).Register(this);

    public override void OnDisable()
    {
        IsVisible = false;
        RenderModule.Of(SceneObject.Context).Unregister(this);
    }

    /// <summary>The box around <paramref name="local"/> once <paramref name="m"/> moves it.</summary>
    public static AxisBox TransformBounds(in AxisBox local, in Mat4 m)
    {
        var center = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var extents = new Vec3(
            (MathF.Abs(m.M00) * e.X) + (MathF.Abs(m.M01) * e.Y) + (MathF.Abs(m.M02) * e.Z),
            (MathF.Abs(m.M10) * e.X) + (MathF.Abs(m.M11) * e.Y) + (MathF.Abs(m.M12) * e.Z),
            (MathF.Abs(m.M20) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M22) * e.Z));
        return new AxisBox(center, extents * 2f);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SceneField]
    private Mesh? _mesh;
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own copy of its mesh (made on first access), safe to edit.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_ownsMesh && _mesh is not null)
            {
                _mesh = MeshCopy(_mesh);
                _ownsMesh = true;
            }

            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }

    internal static Mesh MeshCopy(Mesh source)
    {
        var copy = new Mesh(source.Name + " (Instance)") { HideFlags = source.HideFlags };
        copy.SetVertices(source.Vertices);
        copy.SetNormals(source.Normals);
        copy.SetUv(source.Uv);
        copy.SetTangents(source.Tangents);
        copy.SetColors(source.Colors);
        copy.SetTriangles(source.Triangles);
        copy.Bounds = source.Bounds;
        if (source.IsDynamic)
        {
            copy.MarkDynamic();
        }

        return copy;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter?.SharedMesh;
        }
    }

    private Mesh? _boundsMesh;
    private int _boundsVersion = -1;
    private AxisBox _localBounds;

    public override AxisBox WorldBounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new AxisBox(Transform.Position, Vec3.Zero) : TransformBounds(LocalBounds(mesh), Transform.LocalToWorldMatrix);
        }
    }

    // A mesh whose bounds were never computed would be culled wherever it is: measure it then.
    private AxisBox LocalBounds(Mesh mesh)
    {
        var bounds = mesh.Bounds;
        if (bounds != default || mesh.VertexCount == 0)
        {
            return bounds;
        }

        if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsVersion)
        {
            var vertices = mesh.Vertices;
            var min = vertices[0];
            var max = min;
            foreach (var v in vertices)
            {
                min = Vec3.Min(min, v);
                max = Vec3.Max(max, v);
            }

            _localBounds = AxisBox.FromMinMax(min, max);
            _boundsMesh = mesh;
            _boundsVersion = mesh.Version;
        }

        return _localBounds;
    }
}
