using Switchback.Engine;

namespace Switchback.Game.Spline;

public partial class SplineFormer
{
    /// <summary>What the lofting needs per spline position, shared by every vertex at that position.</summary>
    private struct LoftFrame
    {
        public Vec3 Pa;
        public Vec3 Curve;
        public RotationMatrix Q;
        public RotationMatrix R;
        public Vec3 Fallback;

        /// <summary>+1 sets the steep-climb flip state, −1 clears it, 0 leaves it.</summary>
        public sbyte Flip;
    }

    /// <summary>Per source mesh and rebuild: each vertex's cross-section offset and its spline fraction.</summary>
    private sealed class SourcePrep
    {
        public ManagedMesh? Source;
        public float[] UniqueA = Array.Empty<float>();
        public int UniqueCount;
        public int[] VertexUnique = Array.Empty<int>();
        public Vec3[] Offsets = Array.Empty<Vec3>();

        // The vertices grouped by frame: group u is GroupVertex[GroupStart[u] .. GroupStart[u + 1])
        // in ascending order; LastVertex[u] is the highest of them.
        public int[] GroupStart = Array.Empty<int>();
        public int[] GroupVertex = Array.Empty<int>();
        public int[] LastVertex = Array.Empty<int>();

        // Offsets, normals and tangent directions in group order, one column per component.
        public float[] Columns = Array.Empty<float>();
    }

    /// <summary>
    /// An axis-aligned box grown point by point. NaN coordinates never widen it; an empty box
    /// contains nothing.
    /// </summary>
    private struct Box
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

        public static Box Empty => new()
        {
            MinX = float.PositiveInfinity,
            MinY = float.PositiveInfinity,
            MinZ = float.PositiveInfinity,
            MaxX = float.NegativeInfinity,
            MaxY = float.NegativeInfinity,
            MaxZ = float.NegativeInfinity,
        };

        public void Add(Vec3 v)
        {
            MinX = v.X < MinX ? v.X : MinX;
            MinY = v.Y < MinY ? v.Y : MinY;
            MinZ = v.Z < MinZ ? v.Z : MinZ;
            MaxX = v.X > MaxX ? v.X : MaxX;
            MaxY = v.Y > MaxY ? v.Y : MaxY;
            MaxZ = v.Z > MaxZ ? v.Z : MaxZ;
        }

        public readonly Box Grown(float margin) => new()
        {
            MinX = MinX - margin,
            MinY = MinY - margin,
            MinZ = MinZ - margin,
            MaxX = MaxX + margin,
            MaxY = MaxY + margin,
            MaxZ = MaxZ + margin,
        };

        /// <summary>False for NaN coordinates.</summary>
        public readonly bool Contains(Vec3 v) =>
            // Non-short-circuit: six compares are cheaper than the branches between them.
            (v.X >= MinX) & (v.X <= MaxX) & (v.Y >= MinY) & (v.Y <= MaxY) & (v.Z >= MinZ) & (v.Z <= MaxZ);
    }

    /// <summary>The rebuild's reusable working memory and its per-pass tables.</summary>
    private sealed class LoftBuffers
    {
        private readonly SourcePrep[] _preps = { new(), new(), new() };
        private readonly Dictionary<uint, int> _uniqueIndex = new();
        private readonly Quat[] _inverseLook = new Quat[3];
        private readonly bool[] _inverseLookReady = new bool[3];
        private LoftFrame[] _frames = Array.Empty<LoftFrame>();
        private Vec2[] _zeroUv = Array.Empty<Vec2>();
        private int _prepCount;

        // The chain as the node lookup walks it: from the start node along right neighbours.
        private int[] _walkNumber = Array.Empty<int>();
        private float[] _walkDistance = Array.Empty<float>();
        private float[] _walkNext = Array.Empty<float>();
        private int _walkLength;
        private bool _walkSorted;
        private int _lastIndex;

        public Vec3 S;

        // unit(RightP - LocalPosition) of every listed node, as the path direction reads it.
        private Vec3[] _outgoing = Array.Empty<Vec3>();

        /// <summary>Fixes the loft axis and snapshots the chain for the node lookups of one group rebuild.</summary>
        public void BeginPass(SplineFormer former, Vec3 s)
        {
            S = s;
            _prepCount = 0;
            Array.Clear(_inverseLookReady);
            BuildWalk(former);
            var nodes = former.Nodes;
            if (_outgoing.Length < nodes.Count)
            {
                _outgoing = new Vec3[nodes.Count];
            }

            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                _outgoing[i] = SplineMath.Unit(node.RightP - node.LocalPosition);
            }
        }

        public Vec3 OutgoingDirection(int index) => _outgoing[index];

        /// <summary>
        /// The node lookup of <see cref="GetNodeT"/> on the snapshot: the first node whose right
        /// neighbour lies strictly beyond the target wins, found by binary search when the
        /// distances never decrease and by the same walk otherwise.
        /// </summary>
        public float NodeT(float target, out int index)
        {
            var last = _walkLength - 1;
            var found = -1;
            if (_walkSorted)
            {
                // First i in [0, last) with target < distance[i + 1]; NaN targets match nothing.
                int lo = 0, hi = last;
                while (lo < hi)
                {
                    var mid = (lo + hi) >>> 1;
                    if (target < _walkDistance[mid + 1])
                    {
                        hi = mid;
                    }
                    else
                    {
                        lo = mid + 1;
                    }
                }

                if (lo < last && target < _walkDistance[lo + 1])
                {
                    found = lo;
                }
            }
            else
            {
                for (var i = 0; i < last; i++)
                {
                    if (target < _walkDistance[i + 1])
                    {
                        found = i;
                        break;
                    }
                }
            }

            if (found < 0)
            {
                index = _lastIndex;
                return 1f;
            }

            index = _walkNumber[found];
            return (target - _walkDistance[found]) / _walkNext[found];
        }

        public Quat InverseLook(Vec3 up)
        {
            var slot = up.X < 0f ? 1 : up.X > 0f ? 2 : 0;
            if (!_inverseLookReady[slot])
            {
                _inverseLook[slot] = Quat.Inverse(SplineMath.Look(S, up));
                _inverseLookReady[slot] = true;
            }

            return _inverseLook[slot];
        }

        public LoftFrame[] Frames(int count)
        {
            if (_frames.Length < count)
            {
                _frames = new LoftFrame[Math.Max(count, _frames.Length * 2)];
            }

            return _frames;
        }

        public float[] SortedX = Array.Empty<float>();
        public int[] SortedOrder = Array.Empty<int>();
        public float[] StartX = Array.Empty<float>();
        public int[] Hits = Array.Empty<int>();
        private int _sortAxis;

        /// <summary>
        /// Sorts the vertices' indices by one coordinate into <see cref="SortedOrder"/>. Starting
        /// from the previous order costs little: neighbouring lofted segments come from one mesh, so
        /// it is nearly sorted already. False when a coordinate is not finite (no order to search).
        /// </summary>
        public bool SortByAxis(Vec3[] vertices, int axis)
        {
            var count = vertices.Length;
            var fresh = SortedOrder.Length != count || axis != _sortAxis;
            if (SortedOrder.Length != count)
            {
                SortedX = new float[count];
                SortedOrder = new int[count];
                StartX = new float[count];
                Hits = new int[count];
            }

            _sortAxis = axis;
            for (var j = 0; j < count; j++)
            {
                var v = vertices[j];
                var x = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
                if (!float.IsFinite(x))
                {
                    return false;
                }

                StartX[j] = x;
            }

            var keys = SortedX;
            var order = SortedOrder;
            if (fresh || count > 256)
            {
                for (var j = 0; j < count; j++)
                {
                    order[j] = j;
                    keys[j] = StartX[j];
                }

                Array.Sort(keys, order, 0, count);
                return true;
            }

            for (var c = 0; c < count; c++)
            {
                var j = order[c];
                var x = StartX[j];
                var at = c;
                while (at > 0 && keys[at - 1] > x)
                {
                    keys[at] = keys[at - 1];
                    order[at] = order[at - 1];
                    at--;
                }

                keys[at] = x;
                order[at] = j;
            }

            return true;
        }

        /// <summary>Scratch for spilling three vectors of eight lanes.</summary>
        public readonly float[] Lanes = new float[24];

        public Vec2[] ZeroUv(int count)
        {
            if (_zeroUv.Length != count)
            {
                _zeroUv = new Vec2[count];
            }

            return _zeroUv;
        }

        /// <summary>Whether the sources this group lofts from disagree on carrying texture coordinates.</summary>
        public bool UvDisagrees(LoftingGroup group, int n)
        {
            var with = false;
            var without = false;
            UsedSources(group, n, out var segment, out var start, out var end);
            Note(segment ? group.mSegmentMesh : null, ref with, ref without);
            Note(start ? group.mStartPiece : null, ref with, ref without);
            Note(end ? group.mEndPiece : null, ref with, ref without);
            return with && without;

            static void Note(ManagedMesh? mesh, ref bool with, ref bool without)
            {
                if (mesh == null)
                {
                    return;
                }

                if (mesh.uv != null && mesh.uv.Length == mesh.vertexCount)
                {
                    with = true;
                }
                else
                {
                    without = true;
                }
            }
        }

        /// <summary>Offsets and spline fractions of a source's vertices, computed once per group rebuild.</summary>
        public SourcePrep Prepare(ManagedMesh source, Vec3 s, Vec3 scale)
        {
            for (var i = 0; i < _prepCount; i++)
            {
                if (ReferenceEquals(_preps[i].Source, source))
                {
                    return _preps[i];
                }
            }

            var prep = _preps[_prepCount++];
            prep.Source = source;

            var center = source.bounds.Center;
            var extents = source.bounds.Extents;
            var pc = SplineMath.Proj(center, s);
            var m0 = pc - extents.Mul(s);
            var m1 = pc + extents.Mul(s);
            var length = (m1 - m0).Magnitude;

            var count = source.vertexCount;
            if (prep.VertexUnique.Length < count)
            {
                prep.VertexUnique = new int[count];
                prep.Offsets = new Vec3[count];
                prep.UniqueA = new float[count];
            }

            _uniqueIndex.Clear();
            var unique = 0;
            var vertices = source.vertices!;
            for (var j = 0; j < count; j++)
            {
                var w = vertices[j] - m0;
                var p = SplineMath.Proj(w, s);
                var a = length == 0f ? 0f : MathF.Min(p.Magnitude / length, 1f);
                prep.Offsets[j] = (w - p).Mul(scale);

                var bits = BitConverter.SingleToUInt32Bits(a);
                if (!_uniqueIndex.TryGetValue(bits, out var u))
                {
                    u = unique++;
                    _uniqueIndex.Add(bits, u);
                    prep.UniqueA[u] = a;
                }

                prep.VertexUnique[j] = u;
            }

            prep.UniqueCount = unique;
            GroupByFrame(prep, source, count);
            return prep;
        }

        /// <summary>Counting sort of the vertices by frame, then their columns in that order.</summary>
        private static void GroupByFrame(SourcePrep prep, ManagedMesh source, int count)
        {
            var unique = prep.UniqueCount;
            if (prep.GroupStart.Length < unique + 1)
            {
                prep.GroupStart = new int[unique + 1];
                prep.LastVertex = new int[unique + 1];
            }

            if (prep.GroupVertex.Length < count)
            {
                prep.GroupVertex = new int[count];
                prep.Columns = new float[9 * count];
            }

            var start = prep.GroupStart;
            var cursor = prep.LastVertex;
            Array.Clear(start, 0, unique + 1);
            for (var j = 0; j < count; j++)
            {
                start[prep.VertexUnique[j] + 1]++;
            }

            for (var u = 0; u < unique; u++)
            {
                start[u + 1] += start[u];
                cursor[u] = start[u];
            }

            for (var j = 0; j < count; j++)
            {
                prep.GroupVertex[cursor[prep.VertexUnique[j]]++] = j;
            }

            for (var u = 0; u < unique; u++)
            {
                cursor[u] = prep.GroupVertex[start[u + 1] - 1];
            }

            var columns = prep.Columns;
            var normals = source.normals;
            var tangents = source.tangents;
            var withNormals = normals != null && normals.Length >= count;
            var withTangents = tangents != null && tangents.Length >= count;
            for (var at = 0; at < count; at++)
            {
                var j = prep.GroupVertex[at];
                var d = prep.Offsets[j];
                columns[at] = d.X;
                columns[count + at] = d.Y;
                columns[(2 * count) + at] = d.Z;
                var n = withNormals ? normals![j] : default;
                columns[(3 * count) + at] = n.X;
                columns[(4 * count) + at] = n.Y;
                columns[(5 * count) + at] = n.Z;
                var g = withTangents ? tangents![j] : default;
                columns[(6 * count) + at] = g.X;
                columns[(7 * count) + at] = g.Y;
                columns[(8 * count) + at] = g.Z;
            }
        }

        private void Record(SplineNode node)
        {
            _walkNumber[_walkLength] = node.Number;
            _walkDistance[_walkLength] = node.DistanceFromStart;
            _walkNext[_walkLength] = node.DistanceToNext;
            _walkLength++;
        }

        private void BuildWalk(SplineFormer former)
        {
            var capacity = former.Nodes.Count + 1;
            if (_walkNumber.Length < capacity)
            {
                _walkNumber = new int[capacity];
                _walkDistance = new float[capacity];
                _walkNext = new float[capacity];
            }

            _walkLength = 0;
            _lastIndex = former.Nodes.Count - 1;
            var node = former._startNode;
            if (node != null)
            {
                Record(node);
            }

            // Bounded like GetNodeT: at most one comparison per listed node.
            var steps = former.Nodes.Count;
            while (node != null && steps-- > 0)
            {
                var right = node.RightNeighbor;
                if (right == null)
                {
                    break;
                }

                Record(right);
                node = right;
            }

            _walkSorted = true;
            for (var i = 1; i < _walkLength; i++)
            {
                var d = _walkDistance[i];
                if (float.IsNaN(d) || (i > 1 && d < _walkDistance[i - 1]))
                {
                    _walkSorted = false;
                    break;
                }
            }
        }
    }
}
