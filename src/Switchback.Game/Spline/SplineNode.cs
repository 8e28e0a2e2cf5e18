using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>Where a node's tangent coefficients come from.</summary>
public enum SplineTangentGuidesMode
{
    Auto = 0,
    Manual = 1,
}

/// <summary>
/// One control node of a road. Keeps, in the former's local space, its position and the two
/// inner Bézier control points of the node segments on either side of it.
/// </summary>
public class SplineNode : Component
{
    /// <summary>The owning former; set by the former when it creates the node, or by <c>Remap</c>.</summary>
    public SplineFormer? SplineFormer;

    /// <summary>Extra roll of the lofted mesh at this node, in degrees.</summary>
    public float AdditionalLoftAngle;

    public SplineTangentGuidesMode TangentGuidesMode = SplineTangentGuidesMode.Auto;
    public float LeftPCoefficient = 1f;
    public float RightPCoefficient = 1f;

    internal float _distanceFromStart;
    internal float _distanceToNext;
    internal Vec3 _lastPostion;
    internal Vec3 _leftP;
    internal Vec3 _localPosition;
    internal int _number;
    internal Vec3 _rightP;
    internal bool _fresh = true;
    internal SplineNode? _leftNeighbor;
    internal SplineNode? _rightNeighbor;

    public override bool RunInEditMode => true;

    public float DistanceFromStart => _distanceFromStart;
    public float DistanceToNext => _distanceToNext;
    public Vec3 LeftP => _leftP;
    public Vec3 RightP => _rightP;
    public Vec3 LocalPosition => _localPosition;
    public int Number => _number;

    public SplineNode? LeftNeighbor
    {
        get
        {
            PrepareIfFresh();
            return _leftNeighbor;
        }
    }

    public SplineNode? RightNeighbor
    {
        get
        {
            PrepareIfFresh();
            return _rightNeighbor;
        }
    }

    // ---- lifecycle ----

    public override void OnCreate()
    {
        if (SplineFormer != null)
        {
            RecalculateBasicValues();
        }
    }

    public override void OnStart()
    {
        if (SplineFormer == null)
        {
            return;
        }

        RecalculateBasicValues();
        RefreshNode();

        // A node moved under another former in the hierarchy joins that former.
        var current = SplineFormer;
        if (current == null)
        {
            return;
        }

        var found = GetComponentInParent<SplineFormer>();
        if (found != null && !ReferenceEquals(found, current))
        {
            current.Remap(this, found);
        }
    }

    public override void OnUpdate()
    {
        if (!Application.IsPlaying)
        {
            RefreshNode();
        }
    }

    public override void OnDestroy()
    {
        var former = SplineFormer;
        if (former != null)
        {
            former.RemoveNodeImmediately(this);
        }
    }

    public override void OnDrawGizmos() => DrawGizmos(SplineGizmos.Current);

    // ---- public operations ----

    /// <summary>Full recalculation: tangent points, segment length, distance from start.</summary>
    public void RecalculateNeighborsValues()
    {
        Clean();
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        RecalculateBasicValues();
        PrepareIfFresh();

        var next = _rightNeighbor;
        if (next != null)
        {
            RecalculateRightP();
            next.RecalculateLeftP();
            _distanceToNext = (_localPosition - _rightP).Magnitude
                + (_rightP - next._leftP).Magnitude
                + (next._leftP - next._localPosition).Magnitude;
        }
        else
        {
            _distanceToNext = 0f;
        }

        _distanceFromStart = RecalculateDistanceFromStart();
        RecalculateRightP();
        RecalculateLeftP();
    }

    /// <summary>Edit-time refresh: asks the former for a rebuild when the node has moved.</summary>
    public void RefreshNode()
    {
        Clean();
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        RecalculateBasicValues();
        var moved = (_lastPostion - _localPosition).SqrMagnitude;
        if (!(moved < 1e-10f))
        {
            former.InvalidateMesh();
        }

        _lastPostion = _localPosition;
    }

    public void RecalculateLocalPosition()
    {
        var former = SplineFormer;
        if (former != null)
        {
            _localPosition = former.Transform.InverseTransformPoint(Transform.Position);
        }
    }

    /// <summary>Inserts a new node directly before this one and pulls the two apart.</summary>
    public void Split()
    {
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        var leftDirection = SplineMath.Unit(_leftP - _localPosition);
        var rightDirection = SplineMath.Unit(_rightP - _localPosition);
        var distance = 2f * NodeSize(former);

        var added = former.AddNodeImmediately(this);
        added.Transform.Position = Transform.Position + leftDirection * distance;
        Transform.Position = Transform.Position + rightDirection * distance;
    }

    // ---- internal operations ----

    internal void PrepareIfFresh()
    {
        if (_fresh)
        {
            _fresh = false;
            RecalculateBasicValues();
        }
    }

    internal void RecalculateBasicValues()
    {
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        _number = former.Nodes.IndexOf(this);
        if (_number >= 0)
        {
            if (Transform.SiblingIndex != _number)
            {
                Transform.SetSiblingIndex(_number);
            }

            SetNodeName(_number);
        }

        RecalculateLocalPosition();
        RecalculateRightNeigbor();
        RecalculateLeftNeigbor();
    }

    internal void RecalculateRightNeigbor()
    {
        var former = SplineFormer!;
        var nodes = former.Nodes;
        _rightNeighbor = !ReferenceEquals(this, former.EndNode) && _number + 1 >= 0 && _number + 1 < nodes.Count
            ? nodes[_number + 1]
            : null;
    }

    internal void RecalculateLeftNeigbor()
    {
        var former = SplineFormer!;
        if (ReferenceEquals(this, former.StartNode))
        {
            _leftNeighbor = null;
            return;
        }

        PrepareIfFresh();
        var nodes = former.Nodes;
        _leftNeighbor = _number - 1 >= 0 && _number - 1 < nodes.Count ? nodes[_number - 1] : null;
    }

    internal float RecalculateDistanceFromStart()
    {
        var former = SplineFormer;
        if (former == null)
        {
            return 0f;
        }

        // The walk is bounded by the list length so a chain that does not reach this node ends.
        var sum = 0f;
        var node = former.StartNode;
        var steps = former.Nodes.Count;
        while (node != null && !ReferenceEquals(node, this) && steps-- > 0)
        {
            node.PrepareIfFresh();
            sum += node._distanceToNext;
            node = node._rightNeighbor;
        }

        return sum;
    }

    internal void RecalculateRightP()
    {
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        var p = _localPosition;
        if (!former.Loop)
        {
            PrepareIfFresh();
            if (_leftNeighbor == null)
            {
                _rightP = former.EndTangentsMode switch
                {
                    // A lone node has nothing to balance against and keeps its tangent on itself.
                    EndTangentsModes.Balanced => _rightNeighbor != null ? p + (_rightNeighbor._leftP - p) * 0.5f : p,
                    EndTangentsModes.Clamp => p,
                    _ => throw new ArgumentOutOfRangeException(),
                };
                return;
            }

            if (_rightNeighbor == null)
            {
                _rightP = p;
                return;
            }
        }

        if (!TryGuidePositions(former, out var l, out var r))
        {
            _rightP = p;
            return;
        }

        var k = TangentGuidesMode == SplineTangentGuidesMode.Manual ? RightPCoefficient : former.Coefficient;
        _rightP = GuidedPoint(p, p + (r - l) * (r - p).Magnitude / (r - l).Magnitude * k, r - l);
    }

    internal void RecalculateLeftP()
    {
        var former = SplineFormer;
        if (former == null)
        {
            return;
        }

        var p = _localPosition;
        if (!former.Loop)
        {
            PrepareIfFresh();
            if (_leftNeighbor == null)
            {
                _leftP = p;
                return;
            }

            if (_rightNeighbor == null)
            {
                _leftP = former.EndTangentsMode switch
                {
                    EndTangentsModes.Balanced => p + (_leftNeighbor._rightP - p) * 0.5f,
                    EndTangentsModes.Clamp => p,
                    _ => throw new ArgumentOutOfRangeException(),
                };
                return;
            }
        }

        if (!TryGuidePositions(former, out var l, out var r))
        {
            _leftP = p;
            return;
        }

        var k = TangentGuidesMode == SplineTangentGuidesMode.Manual ? LeftPCoefficient : former.Coefficient;
        _leftP = GuidedPoint(p, p - (r - l) * (l - p).Magnitude / (r - l).Magnitude * k, r - l);
    }

    /// <summary>
    /// Removes a node that has lost its former, or that its former no longer lists.
    /// The former is cleared first so the destroy handler does not call back into it.
    /// </summary>
    internal void Clean()
    {
        var former = SplineFormer;
        if (former != null && !former.IsDestroyed && !former.SceneObject.IsDestroyed && former.Nodes.Contains(this))
        {
            return;
        }

        SplineFormer = null;
        if (!SceneObject.IsDestroyed)
        {
            SceneObject.DestroyImmediate(SceneObject);
        }
    }

    internal void DrawGizmos(ISplineGizmos gizmos)
    {
        var former = SplineFormer;
        if (former == null || (former.Loop && ReferenceEquals(this, former.EndNode)))
        {
            return;
        }

        var options = former.VisualOptions ?? new VisualOptionsContainer();
        var count = former.Nodes.Count;
        var f = count > 1 ? SplineMath.Clamp01(Number / (float)(count - 1)) : 0f;
        gizmos.Color = new Color(1f - f, 0f, f, 1f);
        var position = Transform.Position;
        gizmos.DrawSphere(position, options.NodeSize);

        var left = former.Transform.TransformPoint(_leftP);
        var right = former.Transform.TransformPoint(_rightP);
        if (options.ShowTangents)
        {
            gizmos.DrawLine(position, left);
            gizmos.DrawLine(position, right);
        }

        if (options.ShowTangentNodes)
        {
            gizmos.Color = TangentGuidesMode == SplineTangentGuidesMode.Auto
                ? new Color(1f, 1f, 0f, 1f)
                : new Color(1f, 0f, 0f, 1f);
            gizmos.DrawSphere(left, options.NodeSize * 0.5f);
            gizmos.DrawSphere(right, options.NodeSize * 0.5f);
        }
    }

    private static float NodeSize(SplineFormer former) => former.VisualOptions?.NodeSize ?? 0.5f;

    /// <summary>
    /// The neighbour positions of the automatic tangent rule. The ends of a loop look across
    /// the seam. False when a needed neighbour does not exist (a chain too short for the rule).
    /// </summary>
    private bool TryGuidePositions(SplineFormer former, out Vec3 l, out Vec3 r)
    {
        var left = LeftNeighbor;
        if (left == null)
        {
            left = former.EndNode?.LeftNeighbor;
        }

        var right = RightNeighbor;
        if (right == null)
        {
            right = former.StartNode?.RightNeighbor;
        }

        if (left == null || right == null)
        {
            l = default;
            r = default;
            return false;
        }

        l = left._localPosition;
        r = right._localPosition;
        return true;
    }

    /// <summary>
    /// When the two neighbours coincide the rule has no direction: the tangent point stays on the
    /// node (a corner), as it does when the float arithmetic overflows.
    /// </summary>
    private static Vec3 GuidedPoint(Vec3 p, Vec3 candidate, Vec3 between) =>
        (between.X == 0f && between.Y == 0f && between.Z == 0f) || !SplineMath.IsFinite(candidate) ? p : candidate;

    private void SetNodeName(int number)
    {
        // Renaming only on change keeps the rebuild pass free of string garbage.
        var name = SceneObject.Name;
        if (!IsNodeName(name, number))
        {
            SceneObject.Name = "node" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool IsNodeName(string? name, int number)
    {
        if (name == null || name.Length < 5 || !name.StartsWith("node", StringComparison.Ordinal))
        {
            return false;
        }

        var value = 0L;
        for (var i = 4; i < name.Length; i++)
        {
            var c = name[i];
            if (c < '0' || c > '9' || (i == 4 && c == '0' && name.Length > 5))
            {
                return false;
            }

            value = value * 10 + (c - '0');
            if (value > int.MaxValue)
            {
                return false;
            }
        }

        return value == number;
    }
}
