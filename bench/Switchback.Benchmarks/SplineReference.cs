/*
 * Rebuilds a SplineFormer's road mesh and waypoints in plain, unoptimised steps, working directly
 * on the former's own state. A requested pass first repairs the node chain and sizes each valid
 * group's segments, then recalculates the spline, since lofting and waypoints both read the
 * result. Each group is then lofted vertex by vertex, its neighbouring segments are welded or
 * smoothed, and the whole is combined into the group's result mesh. Waypoints come last, sampled
 * from the same spline. The output is compared bit for bit, so even the order of float operations
 * and of loops is part of the contract.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;
using ManagedMesh = Switchback.Game.Spline.SplineFormer.ManagedMesh;

namespace Switchback.Benchmarks;

/// <summary>
/// The rebuild pass written the straightforward way: a node walk for every lofted vertex, an
/// all-pairs weld, fresh arrays for every lofted segment, copy and combination, fresh samples for
/// the waypoints. The former's own pass must produce the same bits; this is the baseline it is
/// measured and checked against. Chain repair and node recalculation are shared with the former,
/// which runs them as written.
/// </summary>
internal static class SplineReference
{
    /// <summary>One rebuild pass, if one was requested.</summary>
    public static void TryToRebuildMesh(SplineFormer former)
    {
        // Without a pending request the pass does nothing, so a caller timing it has to invalidate
        // the mesh before each call.
        if (!former._needRebuildMesh)
        {
            return;
        }

        former._needRebuildMesh = false;
        Fix(former);
        former.RecalculateValues();
        if (former.LoftingGroups != null)
        {
            foreach (var group in former.LoftingGroups)
            {
                if (group != null && group.IsValid)
                {
                    RebuildMesh(former, group);
                }
            }
        }

        if (former.WaypointsModule != null)
        {
            RecalculateWaypoints(former.WaypointsModule, former);
        }
    }

    private static void Fix(SplineFormer former)
    {
        former.FixChain();
        foreach (var group in former.LoftingGroups!)
        {
            if (group == null || !group.IsValid)
            {
                continue;
            }

            if (group.ResultMesh == null)
            {
                // A mesh already on the collider is preferred to the filter's, and a new one is
                // made only when neither has any. Later passes refill the same object.
                group.ResultMesh = group.MeshCollider?.Mesh ?? group.MeshFilter?.SharedMesh ?? new Mesh();
                group.ResultMesh.MarkDynamic();
            }

            group.ActiveSegmentsNumber = former.GroupSegments(group);
            FixGroup(group);
        }
    }

    private static void FixGroup(LoftingGroup group)
    {
        group.mSegmentMesh = group.SegmentMesh == null ? null : new ManagedMesh(group.SegmentMesh);
        group.mStartPiece = group.StartPiece == null ? null : new ManagedMesh(group.StartPiece);
        group.mEndPiece = group.EndPiece == null ? null : new ManagedMesh(group.EndPiece);
        var vertexCount = group.mSegmentMesh?.vertexCount ?? 0;
        // Keeps segments times segment vertices within 65535: a 40-vertex cross-section allows
        // 1638 segments, so a request for 400 stands and one for 2000 is cut to 1638.
        var limit = vertexCount > 0 ? 65535 / vertexCount : 0;
        group.ActiveSegmentsNumber = group.ActiveSegmentsNumber < 1 ? 1 : System.Math.Min(group.ActiveSegmentsNumber, limit);
        var old = group.ResultSegments;
        if (old != null && old.Length == group.ActiveSegmentsNumber)
        {
            return;
        }

        var segments = new ManagedMesh[group.ActiveSegmentsNumber];
        for (var i = 0; i < segments.Length; i++)
        {
            // Existing segment objects keep their index when the count changes; only added places
            // get new ones, and those cut off are cleared below.
            segments[i] = old != null && i < old.Length ? old[i] : new ManagedMesh();
        }

        if (old != null)
        {
            for (var i = segments.Length; i < old.Length; i++)
            {
                old[i].Clear();
            }
        }

        group.ResultSegments = segments;
    }

    private static void RebuildMesh(SplineFormer former, LoftingGroup group)
    {
        var n = group.ActiveSegmentsNumber;
        // The normalised direction is written back to the former. A zero direction stays zero, and
        // each projection on it is then zero too.
        former.LoftDirection = Unit(former.LoftDirection);
        var s = former.LoftDirection;
        // A road needs two nodes to have a span. Returning here leaves the group's previous result
        // mesh as it was.
        if (former.Nodes.Count < 2 || !former.CheckSources(group, n))
        {
            return;
        }

        var segments = group.ResultSegments!;
        var count = former.Nodes.Count;
        if (n >= 1)
        {
            // Each segment covers an equal share of the group's range: from 0 to 1 with 400
            // segments the step is 0.0025, and a vertex halfway along segment 100 lands at
            // 0.25125.
            var step = (group.EndPosition - group.StartPosition) / n;
            var padUv = UvDisagrees(group, n);
            for (var k = 0; k < n; k++)
            {
                var segment = segments[k];
                segment.Clear();
                var m = Source(group, k, n);

                var c0 = m.bounds.Center;
                var e = m.bounds.Extents;
                // These are the near and far ends of the source's bounding box along the loft
                // axis. With the axis on Z, centre 0 and extent 1 they lie at -1 and 1, so the
                // length is 2 and a vertex at Z = 0 is halfway.
                var m0 = Proj(c0, s) - e.Mul(s);
                var m1 = Proj(c0, s) + e.Mul(s);
                var len = (m1 - m0).Magnitude;
                // Read once before the vertex loop: a flip set or cleared by this segment's
                // vertices takes effect from the next segment, so the segment turns as one.
                var flipAngle = former.RollerCoasterFix && former._flipNext ? 180f : 0f;
                var vertices = new Vec3[m.vertexCount];
                var normals = new Vec3[m.vertexCount];
                var tangents = new Vec4[m.vertexCount];
                for (var j = 0; j < m.vertexCount; j++)
                {
                    var v = m.vertices![j];
                    var w = v - m0;
                    var p = Proj(w, s);
                    // A source with no depth along the axis would divide by zero, so all its
                    // vertices go to the segment's start. The cap at 1 stops rounding from
                    // reaching past the segment's end.
                    var a = len == 0f ? 0f : MathF.Min(p.Magnitude / len, 1f);
                    var fullT = step * a + (step * k + group.StartPosition);
                    var t = former.GetNodeT(fullT, out var index);
                    former.ResolveSegment(index, count, out var ia, out var ib);
                    var nodeA = former.Nodes[ia];
                    var nodeB = former.Nodes[ib];
                    var pa = nodeA.LocalPosition;
                    var pb = nodeB.LocalPosition;
                    var c = pb - pa;
                    var up = new Vec3(0f, 1f, 0f);
                    var x = 0f;
                    // On a span rising or falling by more than 0.5 units, the world's up may come
                    // close to the direction of travel and leave the look rotation ill-defined, so
                    // an X axis stands in. The rise is that of the unnormalised chord, so it
                    // depends on node spacing as well as slope.
                    if (ia >= 1 && k != 0 && former.RollerCoasterFix)
                    {
                        var h = Vec3.Dot(c, new Vec3(0f, 1f, 0f));
                        if (h > 0.5f)
                        {
                            up = new Vec3(-1f, 0f, 0f);
                            x = -90f * MathF.Abs(Vec3.Dot(s, new Vec3(-1f, 0f, 0f)));
                            former._flipNext = true;
                        }
                        else
                        {
                            x = flipAngle;
                            if (h < -0.5f)
                            {
                                up = new Vec3(1f, 0f, 0f);
                                x = 90f * MathF.Abs(Vec3.Dot(s, new Vec3(-1f, 0f, 0f)));
                                former._flipNext = false;
                            }
                        }
                    }

                    Vec3 f;
                    // Inner spans blend the handle directions of their two nodes. On an open road
                    // the end spans use the straight chord instead: with 5 nodes, spans 1 and 2
                    // blend while 0 and 3 do not.
                    if (former.Loop || (ia >= 1 && ia + 2 < count))
                    {
                        f = Vec3.Slerp(
                            Unit(nodeA.RightP - pa),
                            Unit(nodeB.RightP - pb),
                            former.QuadraticSmooth ? t * t : t);
                    }
                    else
                    {
                        f = Unit(c);
                    }

                    var r = former.LoftAngle + Lerp(nodeA.AdditionalLoftAngle, nodeB.AdditionalLoftAngle, Clamp01(t));
                    // Only the part of the vertex across the loft axis is kept and scaled; its
                    // part along the axis has already become the position on the curve.
                    var d = (w - p).Mul(former.SegmentScale);
                    // Undoes the source's own facing, then faces along the road; the roll about
                    // the road's direction is applied after it.
                    var q = Look(f, up) * Quat.Inverse(Look(s, up));
                    var rr = Axis(x + r, f);
                    // The curve is evaluated relative to the first node, with its control points
                    // taken minus that node's position, and the node is added back outside.
                    var position = pa + Rotate(rr, Rotate(q, d))
                        + VellowayVector3Extensions.Bezier(Vec3.Zero, nodeA.RightP - pa, nodeB.LeftP - pa, c, t);
                    // A vertex that comes out NaN or infinite collapses onto its node, or onto the
                    // origin if the node is bad too, so the mesh never receives a non-finite
                    // position.
                    vertices[j] = Finite(position) ? position : Finite(pa) ? pa : Vec3.Zero;
                    // When source normals are not processed the array stays zero, at the full
                    // vertex count.
                    if (group.ProcessOriginNormals)
                    {
                        var normal = Rotate(rr, Rotate(q, m.normals![j]));
                        normals[j] = Finite(normal) ? normal : Vec3.Zero;
                    }

                    if (group.ProcessOriginTangents)
                    {
                        var g = m.tangents![j];
                        var turned = Rotate(rr, Rotate(q, new Vec3(g.X, g.Y, g.Z)));
                        tangents[j] = Finite(turned) ? new Vec4(turned.X, turned.Y, turned.Z, 0f) : default;
                    }
                }

                segment.vertices = vertices;
                segment.triangles = m.triangles;
                // Once some sources have UVs and others lack them, the latter get zeros so that
                // the combined UV array matches the vertex count.
                segment.uv = padUv && (m.uv == null || m.uv.Length != m.vertexCount) ? new Vec2[m.vertexCount] : m.uv;
                segment.normals = normals;
                segment.tangents = tangents;
            }
        }

        for (var i = 0; i < segments.Length; i++)
        {
            if (group.RecalculateNormals)
            {
                segments[i].RecalculateNormals();
            }

            // Segment i gets its own normals before it meets segment i - 1, and seams run in order
            // so that each one sees the vertices the previous seam moved. The closing seam of a
            // loop is taken at i = 0, ahead of the seam between segments 0 and 1.
            if (i > 0 && (group.SmoothNormals || group.Weld))
            {
                WeldAndSmooth(group, segments[i - 1], segments[i]);
            }

            if (i == 0 && former.Loop && (group.SmoothNormals || group.Weld))
            {
                WeldAndSmooth(group, segments[^1], segments[0]);
            }
        }

        var combined = ManagedMesh.Combine(segments);
        var mesh = group.ResultMesh!;
        // The mesh is reused, so the old arrays are dropped before ones of a possibly different
        // vertex count are set.
        mesh.Clear();
        mesh.SetVertices(combined.vertices);
        mesh.SetTriangles(combined.triangles);
        mesh.SetUv(combined.uv);
        mesh.SetNormals(combined.normals);
        mesh.SetTangents(combined.tangents);
        mesh.RecalculateBounds();
        mesh.HideFlags = HideFlags.DontSave | HideFlags.DontUnload;
        group.ResultMesh = mesh;
        if (group.MeshFilter != null)
        {
            // The filter may already hold this same object; passing through null makes the
            // assignment a change of reference. The collider below is treated alike.
            group.MeshFilter.SharedMesh = null;
            group.MeshFilter.SharedMesh = mesh;
        }

        if (group.MeshCollider != null)
        {
            group.MeshCollider.Mesh = null;
            group.MeshCollider.Mesh = mesh;
        }
    }

    /// <summary>
    /// Compares every vertex of one segment with every vertex of the next: 1600 pairs for two
    /// 40-vertex segments. Moved vertices and blended normals are seen by later pairs, so swapping
    /// the loops could change the result.
    /// </summary>
    private static void WeldAndSmooth(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB)
    {
        var limit = group.WeldingDistance * group.WeldingDistance;
        for (var i = 0; i < meshA.vertices!.Length; i++)
        {
            for (var j = 0; j < meshB.vertices!.Length; j++)
            {
                // The comparison is strict, so a welding distance of 0 matches nothing, not even
                // coincident vertices.
                if ((meshA.vertices[i] - meshB.vertices[j]).SqrMagnitude < limit)
                {
                    if (group.Weld)
                    {
                        meshB.vertices[j] = meshA.vertices[i];
                    }

                    if (group.SmoothNormals)
                    {
                        var p = meshA.normals![i];
                        var q = meshB.normals![j];
                        // Normals at 90 degrees or more to each other are left alone, which keeps
                        // hard edges. Both blends use the values read before either was written.
                        if (Vec3.Dot(p, q) > 0f)
                        {
                            meshA.normals[i] = Vec3.Slerp(p, q, 0.5f);
                            meshB.normals[j] = Vec3.Slerp(p, q, 0.5f);
                        }
                    }
                }
            }
        }
    }

    private static void RecalculateWaypoints(WaypointsModule module, SplineFormer former)
    {
        var list = module._waypoints;
        if (!module.Enabled)
        {
            list.Clear();
            return;
        }

        // The clamped number is stored back in the module: 0 becomes 2 and 500 becomes 100.
        module.WaypointsNumber = System.Math.Clamp(module.WaypointsNumber, 2, 100);
        var n = module.WaypointsNumber;
        module._loop = former.Loop || module.Loop;
        // A looped path takes one sample more and drops the last: 100 waypoints come from 101
        // samples, leaving a gap for the closing leg from last to first.
        var samples = former.GetSplinePoints(module._loop ? n + 1 : n);
        var points = samples.AsSpan(0, n).ToArray();
        module.UpdateWaypoints(points);
        if (list.Count == 0)
        {
            return;
        }

        module._first = list[0];
        module._last = list[^1];
        module._first.Previous = module._loop ? module._last : null;
        module._last.Next = module._loop ? module._first : null;

        // Offsets are all worked out before any waypoint moves, since each direction reads its
        // neighbours' unshifted positions.
        var offsets = new Vec3[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var wp = list[i];
            Vec3? direction = wp.Next != null ? wp.Next.Position - wp.Position : null;
            // The last waypoint of an open path, or one that coincides with its successor, takes
            // the direction of the leg that led to it.
            if (wp.Previous != null && (direction == null || direction.Value == Vec3.Zero))
            {
                direction = wp.Position - wp.Previous.Position;
            }

            if (direction == null)
            {
                continue;
            }

            var offset = Look(direction.Value, Vec3.Up) * module.Shift;
            offsets[i] = Finite(offset) ? offset : Vec3.Zero;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var shifted = list[i].Position + offsets[i];
            list[i].Position = Finite(shifted) ? shifted : list[i].Position;
            list[i].Number = i;
        }

        module._pathLength = 0f;
        foreach (var wp in list)
        {
            // Each waypoint stores the length before its own outgoing leg. Legs of 3 and 4 give 0,
            // 3 and 7, with a path length of 7; on a loop the last waypoint has a next, so a
            // closing leg of 5 makes it 12.
            wp.DistancePosition = module._pathLength;
            if (wp.Next == null)
            {
                break;
            }

            module._pathLength += Vec3.Distance(wp.Position, wp.Next.Position);
        }
    }

    private static ManagedMesh Source(LoftingGroup group, int k, int n)
    {
        var m = group.mSegmentMesh!;
        if (k == 0 && group.mStartPiece != null)
        {
            m = group.mStartPiece;
        }

        // Tested after the start piece, so with a single segment the end piece wins when both are
        // set.
        if (k == n - 1 && group.mEndPiece != null)
        {
            m = group.mEndPiece;
        }

        return m;
    }

    private static bool UvDisagrees(LoftingGroup group, int n)
    {
        // Only sources actually used by the n segments count. If none has UVs the answer is false
        // and nothing is padded; a segment mesh with UVs and an end piece without them gives true.
        var meshes = new List<ManagedMesh>();
        for (var k = 0; k < n; k++)
        {
            var m = Source(group, k, n);
            if (!meshes.Contains(m))
            {
                meshes.Add(m);
            }
        }

        var with = meshes.Exists(m => m.uv != null && m.uv.Length == m.vertexCount);
        var without = meshes.Exists(m => m.uv == null || m.uv.Length != m.vertexCount);
        return with && without;
    }

    /// <summary>
    /// Vectors of length 0.00001 or less become zero rather than being blown up or divided into
    /// NaN.
    /// </summary>
    private static Vec3 Unit(Vec3 v) => v.Magnitude > 0.00001f ? v / v.Magnitude : Vec3.Zero;

    /// <summary>
    /// Evaluated left to right, multiplying before dividing; regrouping it may change the last
    /// bits.
    /// </summary>
    private static Vec3 Proj(Vec3 v, Vec3 s) => Vec3.Dot(s, s) == 0f ? Vec3.Zero : s * Vec3.Dot(v, s) / Vec3.Dot(s, s);

    /// <summary>
    /// A zero direction defines no facing, so it yields no rotation.
    /// </summary>
    private static Quat Look(Vec3 f, Vec3 u) => f == Vec3.Zero ? Quat.Identity : Quat.LookRotation(f, u);

    private static Quat Axis(float degrees, Vec3 axis) => axis == Vec3.Zero ? Quat.Identity : Quat.AngleAxis(degrees, axis);

    private static Vec3 Rotate(Quat q, Vec3 v) => SplineMath.Rotate(q, v);

    private static float Lerp(float x, float y, float s) => x + (y - x) * s;

    /// <summary>
    /// NaN fails the first comparison and comes out as 0.
    /// </summary>
    private static float Clamp01(float s) => s > 0f ? (s < 1f ? s : 1f) : 0f;

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
