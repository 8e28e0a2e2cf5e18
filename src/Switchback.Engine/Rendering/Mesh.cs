namespace Switchback.Engine.Rendering;

/// <summary>
/// Triangle mesh data. Every change bumps <see cref="Version"/>, which renderers and mesh
/// colliders compare to know when to upload or rebuild. Any size: drawing splits it into parts.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = [];
    private int[] _triangles = [];
    private Vec2[] _uv = [];
    private Vec3[] _normals = [];
    private Vec4[] _tangents = [];
    private Color[] _colors = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>Changes often (every frame): backends keep its buffers updatable.</summary>
    public bool IsDynamic { get; private set; }

    public int Version { get; private set; }

    public AxisBox Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions. The getter returns the mesh's own array: call <see cref="MarkChanged"/> after editing it in place.</summary>
    public Vec3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Changed();
        }
    }

    /// <summary>Indices, three per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            var triangles = value ?? [];
            if (triangles.Length % 3 != 0)
            {
                throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            }

            foreach (var i in triangles)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {i} is outside the {_vertices.Length} vertices.");
                }
            }

            _triangles = triangles;
            Changed();
        }
    }

    public Vec2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Changed();
        }
    }

    public Vec3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Changed();
        }
    }

    public Vec4[] Tangents
    {
        get => _tangents;
        set
        {
            _tangents = value ?? [];
            Changed();
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Changed();
        }
    }

    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;

    public bool HasTangents => _tangents.Length == _vertices.Length && _vertices.Length > 0;

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells users of the mesh that its arrays were edited in place.</summary>
    public void MarkChanged() => Changed();

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Copies into the mesh's own arrays, reusing them when the size is unchanged (no garbage per rebuild).</summary>
    public void SetVertices(ReadOnlySpan<Vec3> vertices) => CopyInto(ref _vertices, vertices);

    public void SetNormals(ReadOnlySpan<Vec3> normals) => CopyInto(ref _normals, normals);

    public void SetUv(ReadOnlySpan<Vec2> uv) => CopyInto(ref _uv, uv);

    public void SetTangents(ReadOnlySpan<Vec4> tangents) => CopyInto(ref _tangents, tangents);

    public void SetColors(ReadOnlySpan<Color> colors) => CopyInto(ref _colors, colors);

    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        }

        CopyInto(ref _triangles, triangles);
    }

    private void CopyInto<T>(ref T[] target, ReadOnlySpan<T> source)
    {
        if (target.Length != source.Length)
        {
            target = new T[source.Length];
        }

        source.CopyTo(target);
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }

        Bounds = AxisBox.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the area-weighted face normals of the triangles sharing each vertex.</summary>
    public void RecalculateNormals()
    {
        // In place when the size holds, so a mesh dented every frame makes no garbage.
        var normals = _normals.Length == _vertices.Length ? _normals : new Vec3[_vertices.Length];
        Array.Clear(normals);
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vec3.TriangleCross(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].Normalized;
        }

        _normals = normals;
        Changed();
    }

    private void Changed() => Version++;

    public override string ToString() => Name;
}
