namespace Switchback.Engine.Rendering;

/// <summary>Renderers of one pass that draw the same mesh with the same material, drawn as one instanced call.</summary>
public sealed class InstanceGroup
{
    private readonly List<MeshRenderer> _members = [];

    public Mesh Mesh { get; private set; } = null!;

    /// <summary>The members' one material; none in a depth-only pass, where only the mesh matters.</summary>
    public Material? Material { get; private set; }

    /// <summary>Whether the sun's shadow falls on the members (all alike).</summary>
    public bool ReceiveShadows { get; private set; }

    public IReadOnlyList<MeshRenderer> Members => _members;

    internal void Reset(Mesh mesh, Material? material, bool receiveShadows, int room)
    {
        Mesh = mesh;
        Material = material;
        ReceiveShadows = receiveShadows;
        _members.Clear();
        _members.EnsureCapacity(room);
    }

    internal void Add(MeshRenderer renderer) => _members.Add(renderer);
}

/// <summary>
/// Sorts a pass's visible renderers into instanced groups and the rest. On software GL a draw
/// call costs far more than the vertices of a small mesh, so the many copies of one object
/// (coins, crates, cones) are drawn in one call per mesh and material. Grouping runs per pass on
/// what that pass sees, so culling, hiding and collecting work as before, and members are drawn
/// where they are now (spinning, moving). Only opaque single-material meshes of the lit and
/// unlit shaders, scaled alike on every axis, group; a group needs <see cref="MinInstances"/> members, fewer draw singly.
/// Keeps its lists between passes: no garbage per frame.
/// </summary>
public sealed class InstanceBatcher
{
    /// <summary>Fewer copies than this draw one by one: an instanced call costs more set-up than a plain one.</summary>
    public const int MinInstances = 4;

    private readonly Dictionary<(Mesh Mesh, Material? Material, bool Shadows), int> _index = [];
    private readonly List<InstanceGroup> _pool = [];
    private readonly List<InstanceGroup> _groups = [];
    private readonly List<Renderer> _singles = [];
    private int _used;

    private int _room;

    /// <summary>
    /// Makes room for passes that see up to <paramref name="renderers"/> renderers (all of a
    /// scene's), so the lists a pass fills never grow mid-play as more comes into view.
    /// </summary>
    public void Reserve(int renderers) => _room = Math.Max(_room, renderers);

    /// <summary>Groups of <see cref="MinInstances"/> or more from the last <see cref="Build"/>.</summary>
    public IReadOnlyList<InstanceGroup> Groups => _groups;

    /// <summary>Everything else the pass sees, in its order: drawn as before.</summary>
    public IReadOnlyList<Renderer> Singles => _singles;

    /// <summary>
    /// Groups <paramref name="visible"/>. With <paramref name="depthOnly"/> (a shadow pass) the
    /// members of a group need only share a mesh, and only shadow casters group. Without
    /// <paramref name="grouping"/> everything is a single; meshes over
    /// <paramref name="maxMeshVertices"/> always are.
    /// </summary>
    public void Build(IReadOnlyList<Renderer> visible, bool depthOnly = false, bool grouping = true, int maxMeshVertices = MeshSplitter.MaxVertices)
    {
        _index.Clear();
        _groups.Clear();
        _singles.Clear();
        _used = 0;

        // Room for whatever a pass may see, so a view that sees more than any before grows nothing.
        var room = Math.Max(visible.Count, _room);
        _index.EnsureCapacity(room);
        _singles.EnsureCapacity(room);
        _groups.EnsureCapacity(room);

        // By index: a foreach over the interface would box its enumerator every pass.
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (grouping && r is MeshRenderer mr && Groupable(mr, depthOnly, out var mesh, out var material, maxMeshVertices))
            {
                var key = (mesh, depthOnly ? null : material, !depthOnly && mr.ReceiveShadows);
                if (!_index.TryGetValue(key, out var g))
                {
                    g = _used++;
                    if (g == _pool.Count)
                    {
                        _pool.Add(new InstanceGroup());
                    }

                    _pool[g].Reset(key.mesh, key.Item2, key.Item3, room);
                    _index[key] = g;
                }

                _pool[g].Add(mr);
            }
            else
            {
                _singles.Add(r);
            }
        }

        for (var g = 0; g < _used; g++)
        {
            var group = _pool[g];
            if (group.Members.Count >= MinInstances)
            {
                _groups.Add(group);
                continue;
            }

            for (var m = 0; m < group.Members.Count; m++)
            {
                _singles.Add(group.Members[m]);
            }
        }
    }

    /// <summary>Whether a renderer may be drawn as one instance of its mesh.</summary>
    public static bool Groupable(MeshRenderer renderer, bool depthOnly, out Mesh mesh, out Material? material, int maxMeshVertices = MeshSplitter.MaxVertices)
    {
        mesh = renderer.Mesh!;
        material = null;
        if (mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > Math.Min(maxMeshVertices, MeshSplitter.MaxVertices) || MeshSplitter.Clusters(mesh) || (depthOnly && !renderer.CastShadows))
        {
            return false;
        }

        // The instanced program turns normals with the model matrix itself: right only when the
        // copy is scaled alike on every axis.
        var scale = renderer.Transform.LossyScale;
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (MathF.Abs(scale.X - scale.Y) > largest * 1e-3f || MathF.Abs(scale.X - scale.Z) > largest * 1e-3f)
        {
            return false;
        }

        var materials = renderer.SharedMaterials;
        if (materials.Length != 1 || materials[0] is not { IsTransparent: false } only)
        {
            return false;
        }

        material = only;
        return only.Shader.Kind is ShaderKind.Lit or ShaderKind.Unlit;
    }
}
