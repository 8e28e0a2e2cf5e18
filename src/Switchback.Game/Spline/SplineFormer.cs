using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Spline;

/// <summary>
/// The root of a procedural road: owns the chain of nodes and the lofting groups, keeps the
/// chain valid, measures it, samples it, and rebuilds meshes and waypoints once per frame in
/// which a rebuild was requested.
/// </summary>
public partial class SplineFormer : Component
{
    public float Coefficient = 0.25f;

    /// <summary>Roll of the lofted mesh around the path direction, in degrees.</summary>
    public float LoftAngle;

    /// <summary>Axis of the segment mesh laid along the path; normalised by every group rebuild.</summary>
    public Vec3 LoftDirection = new(0f, 0f, 1f);

    public Vec3 SegmentScale = new(1f, 1f, 1f);
    public List<LoftingGroup>? LoftingGroups;
    public bool Loop;
    public List<SplineNode> Nodes = new();

    /// <summary>Lofted segments over the whole spline; also the points of the editor's path preview.</summary>
    public int SegmentsNumber;

    public bool QuadraticSmooth = true;
    public bool RollerCoasterFix;
    public EndTangentsModes EndTangentsMode = EndTangentsModes.Clamp;
    public ExportOptionsContainer? ExportOptions;
    public VisualOptionsContainer? VisualOptions;
    public WaypointsModule? WaypointsModule;

    internal bool _needAddNode;
    internal bool _needRebuildMesh = true;

    // Set by the pass OnCreate runs in play: the enable that follows it needs no second pass.
    private bool _builtOnCreate;
    internal float _splineLength;
    internal SplineNode? _endNode;
    internal SplineNode? _startNode;

    /// <summary>Steep-climb flip state, carried from segment to segment, group to group and pass to pass.</summary>
    internal bool _flipNext;

    public override bool RunInEditMode => true;

    public SplineNode? StartNode => _startNode;
    public SplineNode? EndNode => _endNode;
    public float SplineLength => _splineLength;

    /// <summary>Makes sure a first group exists and returns it.</summary>
    public LoftingGroup FirstGroup
    {
        get
        {
            LoftingGroups ??= new List<LoftingGroup>();
            if (LoftingGroups.Count == 0)
            {
                LoftingGroups.Add(new LoftingGroup());
            }

            return LoftingGroups[0] ??= new LoftingGroup();
        }
    }

    // ---- lifecycle ----

    public override void OnCreate()
    {
        Initialize();
        InvalidateMesh();
        Clear();
        Fix();
        if (Application.IsPlaying)
        {
            TryToRebuildMesh();
            _builtOnCreate = !_needRebuildMesh;
            return;
        }

        foreach (var former in SceneObject.FindObjectsOfType<SplineFormer>())
        {
            former.InvalidateMesh();
            former.TryToRebuildMesh();
        }
    }

    public override void OnEnable()
    {
        Initialize();

        // Right after the pass OnCreate ran, a second one would only hand every collider the
        // same road again.
        if (_builtOnCreate)
        {
            _builtOnCreate = false;
            return;
        }

        InvalidateMesh();
    }

    public override void OnUpdate()
    {
        if (_needAddNode)
        {
            _needAddNode = false;
            AddNodeImmediately(null);
        }

        TryToRebuildMesh();
    }

    public override void OnDrawGizmos() => DrawGizmos(SplineGizmos.Current);

    // ---- requests ----

    /// <summary>Asks for a rebuild pass on the next frame; any number of requests make one pass.</summary>
    public void InvalidateMesh() => _needRebuildMesh = true;

    /// <summary>Appends a node on the next frame.</summary>
    public void AddNewNode() => _needAddNode = true;

    // ---- chain editing ----

    /// <summary>
    /// Creates a node at the former's position and links it in directly before
    /// <paramref name="after"/>, or at the end when that is none.
    /// </summary>
    public SplineNode AddNodeImmediately(SplineNode? after)
    {
        var nodeObject = new SceneObject("node");
        nodeObject.Transform.SetParent(Transform, false);
        nodeObject.Transform.Position = Transform.Position;
        var node = nodeObject.AddComponent<SplineNode>();
        node.SplineFormer = this;

        if (Nodes.Count == 0 || after == null)
        {
            Nodes.Add(node);
        }
        else
        {
            var index = Nodes.IndexOf(after);
            if (index < 0)
            {
                // The new object belongs to no chain and removes itself at its first refresh.
                throw new ArgumentOutOfRangeException(nameof(after));
            }

            Nodes.Insert(index, node);
        }

        RefreshNodesValues();
        if (!Application.IsPlaying)
        {
            for (var i = 0; i < Nodes.Count; i++)
            {
                Nodes[i]?.RefreshNode();
            }
        }

        return node;
    }

    /// <summary>Unlinks a node; its object is left alone.</summary>
    public void RemoveNodeImmediately(SplineNode node)
    {
        Nodes.Remove(node);
        RefreshNodesValues();
        InvalidateMesh();
    }

    /// <summary>Moves a node to another former's chain, at its end.</summary>
    public void Remap(SplineNode node, SplineFormer toFormer)
    {
        RemoveNodeImmediately(node);
        // Listing a node twice would make the chain walks go round in circles.
        if (!toFormer.Nodes.Contains(node))
        {
            toFormer.Nodes.Add(node);
        }

        node.SplineFormer = toFormer;
        InvalidateMesh();
        toFormer.InvalidateMesh();
    }

    // ---- measuring and sampling ----

    /// <summary>
    /// Turns a normalised spline position into a node index and the curve parameter inside
    /// that node's segment, linearly in the node distances.
    /// </summary>
    public float GetNodeT(float fullT, out int index)
    {
        var target = _splineLength * fullT;
        var node = _startNode;
        var steps = Nodes.Count;
        while (node != null && steps-- > 0)
        {
            var right = node.RightNeighbor;
            if (right == null)
            {
                break;
            }

            if (target < right.DistanceFromStart)
            {
                index = node.Number;
                return (target - node.DistanceFromStart) / node.DistanceToNext;
            }

            node = right;
        }

        index = Nodes.Count - 1;
        return 1f;
    }

    /// <summary>World positions of <paramref name="segmentsNumber"/> samples along the whole spline.</summary>
    public Vec3[] GetSplinePoints(int segmentsNumber)
    {
        var points = new Vec3[segmentsNumber];
        SampleSplinePoints(points);
        return points;
    }

    internal void SampleSplinePoints(Span<Vec3> points)
    {
        var n = points.Length;
        var toWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < n; i++)
        {
            var fullT = i * (1f / (n - 1));
            var t = GetNodeT(fullT, out var index);
            points[i] = toWorld.MultiplyPoint3x4(CurvePoint(index, t));
        }
    }

    /// <summary>The local curve point for a node index and parameter, with the segment resolution of the ends.</summary>
    internal Vec3 CurvePoint(int index, float t)
    {
        var count = Nodes.Count;
        if (count < 2)
        {
            return count == 1 ? Nodes[0].LocalPosition : Vec3.Zero;
        }

        ResolveSegment(index, count, out var a, out var b);
        return SegmentPoint(Nodes[a], Nodes[b], t);
    }

    internal void ResolveSegment(int index, int count, out int a, out int b)
    {
        index = index < 0 ? 0 : index > count - 1 ? count - 1 : index;
        if (index < count - 1)
        {
            a = index;
            b = index + 1;
        }
        else if (Loop)
        {
            a = count - 1;
            b = 0;
        }
        else
        {
            a = count - 2;
            b = count - 1;
        }
    }

    internal static Vec3 SegmentPoint(SplineNode a, SplineNode b, float t)
    {
        var pa = a.LocalPosition;
        return pa + VellowayVector3Extensions.Bezier(Vec3.Zero, a.RightP - pa, b.LeftP - pa, b.LocalPosition - pa, t);
    }

    /// <summary>Recalculates every node in list order, then the length.</summary>
    public void RecalculateValues()
    {
        // A node reads its right neighbour's position and links before that neighbour's own
        // turn comes; bring every node's basic values up to date first, so a node moved while
        // playing is not measured against where its neighbour used to be.
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node != null && ReferenceEquals(node.SplineFormer, this))
            {
                node.RecalculateBasicValues();
            }
        }

        for (var i = 0; i < Nodes.Count; i++)
        {
            Nodes[i]?.RecalculateNeighborsValues();
        }

        RecalculateSplineLength();
    }

    internal float RecalculateSplineLength()
    {
        if (Nodes.Count < 2)
        {
            return 0f;
        }

        var sum = 0f;
        var node = _startNode;
        var steps = Nodes.Count;
        while (node != null && steps-- > 0)
        {
            var right = node.RightNeighbor;
            if (right == null)
            {
                break;
            }

            sum += node.DistanceToNext;
            node = right;
        }

        _splineLength = sum;
        return sum;
    }

    internal void RefreshNodesValues()
    {
        if (Nodes.Count > 0)
        {
            _endNode = Nodes[^1];
            _startNode = Nodes[0];
        }
    }

    // ---- validation and rebuilding ----

    internal void Initialize()
    {
        LoftingGroups ??= new List<LoftingGroup> { new() };
        ExportOptions ??= new ExportOptionsContainer();
        VisualOptions ??= new VisualOptionsContainer();
        WaypointsModule ??= new WaypointsModule();
    }

    /// <summary>Repairs the chain and the settings, and prepares every valid group for lofting.</summary>
    internal void Fix()
    {
        FixChain();
        FixGroups();
    }

    /// <summary>Validation up to the groups: settings, the chain's entries, its minimum length, the loop.</summary>
    internal void FixChain()
    {
        RefreshNodesValues();
        // Written so that a NaN axis or scale is repaired too, not carried into the lofting.
        if (!(LoftDirection.SqrMagnitude >= 0.1f))
        {
            LoftDirection = new Vec3(0f, 0f, 1f);
        }

        SegmentScale = new Vec3(
            AtLeast(SegmentScale.X, 0.001f),
            AtLeast(SegmentScale.Y, 0.001f),
            AtLeast(SegmentScale.Z, 0.001f));
        LoftingGroups ??= new List<LoftingGroup> { new() };

        var removed = RemoveForeignNodes();
        if (removed > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Removed: {0} nodes", removed));
            // The cached ends may have been among the removed entries.
            RefreshNodesValues();
            InvalidateMesh();
        }

        if (Nodes.Count == 0)
        {
            AddNodeImmediately(null);
            InvalidateMesh();
        }

        if (Nodes.Count <= 1)
        {
            AddOffsetNode(new Vec3(0f, 0f, 5f));
        }

        if (Loop)
        {
            if (Nodes.Count <= 2)
            {
                AddOffsetNode(new Vec3(-5f, 0f, 0f));
            }

            if (Nodes.Count <= 3)
            {
                AddOffsetNode(new Vec3(5f, 0f, 0f));
            }

            Nodes[^1].Transform.Position = Nodes[0].Transform.Position;
        }
    }

    /// <summary>Validation of every valid group: result mesh, segment count, the group's own fix.</summary>
    private void FixGroups()
    {
        foreach (var group in LoftingGroups!)
        {
            if (group == null || !group.IsValid)
            {
                continue;
            }

            if (group.ResultMesh == null)
            {
                group.ResultMesh = group.MeshCollider?.Mesh ?? group.MeshFilter?.SharedMesh ?? new Mesh();
                group.ResultMesh.MarkDynamic();
            }

            group.ActiveSegmentsNumber = GroupSegments(group);
            group.Fix();
        }
    }

    /// <summary>The group's share of the spline's segments, before the group's own cap.</summary>
    internal int GroupSegments(LoftingGroup group) =>
        SegmentsNumber < 1
            ? 1
            : Math.Min(SegmentsNumber, (int)((group.EndPosition - group.StartPosition) * SegmentsNumber));

    private static float AtLeast(float value, float minimum) => value >= minimum ? value : minimum;

    private void AddOffsetNode(Vec3 offset)
    {
        var node = AddNodeImmediately(null);
        node.Transform.Position = node.Transform.Position + offset;
        node.RefreshNode();
        InvalidateMesh();
    }

    /// <summary>
    /// Drops destroyed entries, entries owned by another former and repeated entries (which
    /// would make the chain walks circle); returns how many went.
    /// </summary>
    private int RemoveForeignNodes()
    {
        var kept = 0;
        var removed = 0;
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var drop = node == null
                || node.IsDestroyed
                || node.SceneObject.IsDestroyed
                || node.Transform == null
                || !ReferenceEquals(node.SplineFormer, this)
                || IndexOfReference(node, kept) >= 0
                || !HasUsablePosition(node);
            if (drop)
            {
                removed++;
                continue;
            }

            Nodes[kept++] = node!;
        }

        if (removed > 0)
        {
            Nodes.RemoveRange(kept, Nodes.Count - kept);
        }

        return removed;
    }

    /// <summary>
    /// How far from the origin a node may stand, in metres, on any axis. Within it every length
    /// along the road, even over thousands of nodes, stays a finite float.
    /// </summary>
    public const float MaxNodeCoordinate = 1e9f;

    // A node placed at NaN, infinity or beyond the road's range would make every length along
    // the spline non-finite and collapse the whole road onto one point: it is left out instead.
    private static bool HasUsablePosition(SplineNode node)
    {
        var p = node.Transform.Position;
        if (MathF.Abs(p.X) <= MaxNodeCoordinate && MathF.Abs(p.Y) <= MaxNodeCoordinate && MathF.Abs(p.Z) <= MaxNodeCoordinate)
        {
            return true;
        }

        Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "Spline node \"{0}\" left out of the road: its position {1} is {2}.",
            node.SceneObject.Name,
            p,
            SplineMath.IsFinite(p) ? "beyond the road's range of " + MaxNodeCoordinate.ToString("0e0", CultureInfo.InvariantCulture) + " m" : "not a finite number"));
        return false;
    }

    private int IndexOfReference(SplineNode node, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(Nodes[i], node))
            {
                return i;
            }
        }

        return -1;
    }

    internal void TryToRebuildMesh()
    {
        if (!_needRebuildMesh)
        {
            return;
        }

        _needRebuildMesh = false;
        Fix();
        FullMeshRebuild();
    }

    internal void FullMeshRebuild()
    {
        RecalculateValues();
        RebuildAllGroups();
        WaypointsModule?.RecalculateWaypoints(this);

        // The mesh now shows every node where it is: a node's first refresh must not count its
        // whole way from the origin as a move, or each level load rebuilds (and swaps into the
        // colliders) the very same road a frame later.
        foreach (var node in Nodes)
        {
            if (node != null)
            {
                node._lastPostion = node._localPosition;
            }
        }
    }

    /// <summary>Rebuilds the mesh of every valid group, in list order.</summary>
    public void RebuildAllGroups()
    {
        if (LoftingGroups == null)
        {
            return;
        }

        for (var i = 0; i < LoftingGroups.Count; i++)
        {
            var group = LoftingGroups[i];
            if (group != null && group.IsValid)
            {
                RebuildMesh(group);
            }
        }
    }

    /// <summary>Drops and empties every group's result mesh, then asks for a rebuild.</summary>
    public void Clear()
    {
        if (LoftingGroups != null)
        {
            foreach (var group in LoftingGroups)
            {
                if (group == null)
                {
                    continue;
                }

                group.ResultMesh = null;
                if (group.MeshFilter != null)
                {
                    group.MeshFilter.SharedMesh?.Clear();
                    group.MeshFilter.SharedMesh = null;
                }

                if (group.MeshCollider != null)
                {
                    group.MeshCollider.Mesh?.Clear();
                    group.MeshCollider.Mesh = null;
                }
            }
        }

        InvalidateMesh();
    }

    // ---- editor drawing ----

    internal void DrawGizmos(ISplineGizmos gizmos)
    {
        var options = VisualOptions ?? new VisualOptionsContainer();
        if (options.ShowNodeLinks)
        {
            gizmos.Color = new Color(1f, 1f, 1f, 1f);
            for (var i = 0; i + 1 < Nodes.Count; i++)
            {
                var a = Nodes[i];
                var b = Nodes[i + 1];
                if (a != null && b != null)
                {
                    gizmos.DrawLine(a.Transform.Position, b.Transform.Position);
                }
            }
        }

        // A negative count would break only this preview; it draws nothing instead.
        if (options.ShowSegmentsPath && SegmentsNumber > 1)
        {
            gizmos.Color = new Color(1f, 0f, 0f, 1f);
            var points = GetSplinePoints(SegmentsNumber);
            for (var i = 0; i + 1 < points.Length; i++)
            {
                gizmos.DrawLine(points[i], points[i + 1]);
            }
        }

        gizmos.Color = new Color(0f, 1f, 0f, 1f);
        WaypointsModule?.DrawGizmos(gizmos);
    }
}
