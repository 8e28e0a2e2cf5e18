using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Spline;

public partial class SplineFormer
{
    private static Mesh? _dummyBox;
    private static readonly object DummyBoxLock = new();

    // Working buffers of the rebuild, kept so that passes after the first make no garbage.
    private LoftBuffers? _loft;

    /// <summary>A unit cube centred on the origin, four vertices per face; built once and shared.</summary>
    public static Mesh DummyBox
    {
        get
        {
            lock (DummyBoxLock)
            {
                return _dummyBox ??= BuildDummyBox();
            }
        }
    }

    private static Mesh BuildDummyBox()
    {
        const float h = 0.5f;
        var mesh = new Mesh { Name = "DummyBox" };
        mesh.Clear();
        var vertices = new Vec3[]
        {
            new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h),
            new(-h, h, -h), new(-h, h, h), new(-h, -h, h), new(-h, -h, -h),
            new(-h, h, h), new(h, h, h), new(h, -h, h), new(-h, -h, h),
            new(h, h, -h), new(-h, h, -h), new(-h, -h, -h), new(h, -h, -h),
            new(h, h, h), new(h, h, -h), new(h, -h, -h), new(h, -h, h),
            new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h),
        };
        var faceNormals = new Vec3[]
        {
            new(0f, -1f, 0f), new(-1f, 0f, 0f), new(0f, 0f, 1f), new(0f, 0f, -1f), new(1f, 0f, 0f), new(0f, 1f, 0f),
        };
        var normals = new Vec3[24];
        var tangents = new Vec4[24];
        var uv = new Vec2[24];
        var triangles = new int[36];
        for (var face = 0; face < 6; face++)
        {
            var b = face * 4;
            for (var i = 0; i < 4; i++)
            {
                normals[b + i] = faceNormals[face];
            }

            // Lofting turns tangents by default, so the cube carries them too: along each face's
            // u direction (u falls from its first vertex to its second).
            var u = vertices[b] - vertices[b + 1];
            for (var i = 0; i < 4; i++)
            {
                tangents[b + i] = new Vec4(u.X, u.Y, u.Z, 1f);
            }

            uv[b] = new Vec2(1f, 1f);
            uv[b + 1] = new Vec2(0f, 1f);
            uv[b + 2] = new Vec2(0f, 0f);
            uv[b + 3] = new Vec2(1f, 0f);

            var t = face * 6;
            triangles[t] = b + 3;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b;
            triangles[t + 3] = b + 3;
            triangles[t + 4] = b + 2;
            triangles[t + 5] = b + 1;
        }

        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTangents(tangents);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Bends the group's segment mesh along the spline, once per active segment over the group
    /// interval, post-processes the lofted segments and writes them into the result mesh.
    /// </summary>
    internal void RebuildMesh(LoftingGroup group)
    {
        if (group == null || !group.IsValid)
        {
            throw new ArgumentException("SegmentMesh and MeshFilter can't be null");
        }

        var segments = group.ResultSegments;
        var resultMesh = group.ResultMesh;
        var n = group.ActiveSegmentsNumber;
        if (segments == null || resultMesh == null || group.mSegmentMesh == null || segments.Length != n)
        {
            throw new ArgumentException("SegmentMesh and MeshFilter can't be null");
        }

        // The axis is normalised by every group rebuild, also one that lofts nothing.
        LoftDirection = SplineMath.Unit(LoftDirection);
        var s = LoftDirection;

        // Without a node segment there is nothing to loft along (validation keeps two nodes).
        if (Nodes.Count < 2)
        {
            return;
        }

        var buffers = _loft ??= new LoftBuffers();
        if (!CheckSources(group, n))
        {
            return;
        }

        if (n >= 1)
        {
            var step = (group.EndPosition - group.StartPosition) / n;
            buffers.BeginPass(this, s);
            var padUv = buffers.UvDisagrees(group, n);
            for (var k = 0; k < n; k++)
            {
                var source = group.mSegmentMesh;
                if (k == 0 && group.mStartPiece != null)
                {
                    source = group.mStartPiece;
                }

                if (k == n - 1 && group.mEndPiece != null)
                {
                    source = group.mEndPiece;
                }

                LoftSegment(group, buffers, buffers.Prepare(source, s, SegmentScale), source, segments[k], k, step, padUv);
            }
        }

        PostProcess(group, segments);
        CombineSegments(resultMesh, segments);

        resultMesh.HideFlags = HideFlags.DontSave | HideFlags.DontUnload;
        group.ResultMesh = resultMesh;
        if (group.MeshFilter != null)
        {
            group.MeshFilter.SharedMesh = null;
            group.MeshFilter.SharedMesh = resultMesh;
        }

        if (group.MeshCollider != null)
        {
            group.MeshCollider.Mesh = null;
            group.MeshCollider.Mesh = resultMesh;
        }
    }

    private void LoftSegment(
        LoftingGroup group,
        LoftBuffers buffers,
        SourcePrep prep,
        ManagedMesh source,
        ManagedMesh segment,
        int k,
        float step,
        bool padUv)
    {
        var vertexCount = source.vertexCount;
        var vertices = Reuse(segment.vertices, vertexCount);
        var normals = Reuse(segment.normals, vertexCount);
        var tangents = Reuse(segment.tangents, vertexCount);
        segment.Clear();

        var flipAngle = RollerCoasterFix && _flipNext ? 180f : 0f;
        var frames = buffers.Frames(prep.UniqueCount);
        for (var u = 0; u < prep.UniqueCount; u++)
        {
            var fullT = step * prep.UniqueA[u] + (step * k + group.StartPosition);
            frames[u] = ComputeFrame(buffers, fullT, k, flipAngle);
        }

        // Every vertex of a frame takes the same flip action, so the state after the segment is
        // that of the acting frame whose last vertex comes last.
        var lastActing = -1;
        for (var u = 0; u < prep.UniqueCount; u++)
        {
            if (frames[u].Flip != 0 && prep.LastVertex[u] > lastActing)
            {
                lastActing = prep.LastVertex[u];
                _flipNext = frames[u].Flip > 0;
            }
        }

        var processNormals = group.ProcessOriginNormals;
        var processTangents = group.ProcessOriginTangents;
        if (!processNormals)
        {
            Array.Clear(normals);
        }

        if (!processTangents)
        {
            Array.Clear(tangents);
        }

        const int width = 8;
        var wide = Vector256.IsHardwareAccelerated;
        for (var u = 0; u < prep.UniqueCount; u++)
        {
            var first = prep.GroupStart[u];
            var end = prep.GroupStart[u + 1];
            ref readonly var frame = ref frames[u];
            if (wide && end - first >= width)
            {
                // Blocks of eight; a last partial block overlaps the one before and writes the
                // same values again.
                for (var at = first; ; at += width)
                {
                    var block = Math.Min(at, end - width);
                    LoftBlock(buffers, prep, in frame, block, vertexCount, vertices, normals, tangents, processNormals, processTangents);
                    if (block == end - width)
                    {
                        break;
                    }
                }

                continue;
            }

            for (var at = first; at < end; at++)
            {
                LoftVertex(prep, source, in frame, prep.GroupVertex[at], vertices, normals, tangents, processNormals, processTangents);
            }
        }

        segment.vertices = vertices;
        segment.triangles = source.triangles;
        segment.uv = padUv && (source.uv == null || source.uv.Length != vertexCount)
            ? buffers.ZeroUv(vertexCount)
            : source.uv;
        segment.normals = normals;
        segment.tangents = tangents;
    }

    private static void LoftVertex(
        SourcePrep prep,
        ManagedMesh source,
        in LoftFrame frame,
        int j,
        Vec3[] vertices,
        Vec3[] normals,
        Vec4[] tangents,
        bool processNormals,
        bool processTangents)
    {
        var position = frame.Pa + frame.R.Apply(frame.Q.Apply(prep.Offsets[j])) + frame.Curve;
        vertices[j] = SplineMath.IsFinite(position) ? position : frame.Fallback;
        if (processNormals)
        {
            var normal = frame.R.Apply(frame.Q.Apply(source.normals![j]));
            normals[j] = SplineMath.IsFinite(normal) ? normal : Vec3.Zero;
        }

        if (processTangents)
        {
            var g = source.tangents![j];
            var turned = frame.R.Apply(frame.Q.Apply(new Vec3(g.X, g.Y, g.Z)));
            tangents[j] = SplineMath.IsFinite(turned) ? new Vec4(turned.X, turned.Y, turned.Z, 0f) : default;
        }
    }

    /// <summary>
    /// <see cref="LoftVertex"/> for eight vertices of one frame: the same float operations,
    /// lane by lane, read from the grouped columns and written back to each vertex's place.
    /// </summary>
    private static void LoftBlock(
        LoftBuffers buffers,
        SourcePrep prep,
        in LoftFrame frame,
        int at,
        int count,
        Vec3[] vertices,
        Vec3[] normals,
        Vec4[] tangents,
        bool processNormals,
        bool processTangents)
    {
        ref var columns = ref MemoryMarshal.GetArrayDataReference(prep.Columns);
        var index = prep.GroupVertex;
        var lanes = buffers.Lanes;

        Turn(in frame, ref columns, (nuint)at, (nuint)count, out var x, out var y, out var z);
        x = (Vector256.Create(frame.Pa.X) + x) + Vector256.Create(frame.Curve.X);
        y = (Vector256.Create(frame.Pa.Y) + y) + Vector256.Create(frame.Curve.Y);
        z = (Vector256.Create(frame.Pa.Z) + z) + Vector256.Create(frame.Curve.Z);
        var finite = Spill(x, y, z, lanes);
        for (var l = 0; l < 8; l++)
        {
            var v = new Vec3(lanes[l], lanes[8 + l], lanes[16 + l]);
            vertices[index[at + l]] = finite || SplineMath.IsFinite(v) ? v : frame.Fallback;
        }

        if (processNormals)
        {
            Turn(in frame, ref columns, (nuint)(at + (3 * count)), (nuint)count, out x, out y, out z);
            finite = Spill(x, y, z, lanes);
            for (var l = 0; l < 8; l++)
            {
                var v = new Vec3(lanes[l], lanes[8 + l], lanes[16 + l]);
                normals[index[at + l]] = finite || SplineMath.IsFinite(v) ? v : Vec3.Zero;
            }
        }

        if (processTangents)
        {
            Turn(in frame, ref columns, (nuint)(at + (6 * count)), (nuint)count, out x, out y, out z);
            finite = Spill(x, y, z, lanes);
            for (var l = 0; l < 8; l++)
            {
                var v = new Vec3(lanes[l], lanes[8 + l], lanes[16 + l]);
                tangents[index[at + l]] = finite || SplineMath.IsFinite(v) ? new Vec4(v.X, v.Y, v.Z, 0f) : default;
            }
        }
    }

    /// <summary>R(Q(v)) of eight column vectors.</summary>
    private static void Turn(
        in LoftFrame frame, ref float columns, nuint at, nuint stride,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        var vx = Vector256.LoadUnsafe(ref columns, at);
        var vy = Vector256.LoadUnsafe(ref columns, at + stride);
        var vz = Vector256.LoadUnsafe(ref columns, at + (2 * stride));
        frame.Q.Apply(vx, vy, vz, out var qx, out var qy, out var qz);
        frame.R.Apply(qx, qy, qz, out x, out y, out z);
    }

    /// <summary>Stores the lanes and tells whether all of them are finite (v − v is 0 only for finite v).</summary>
    private static bool Spill(Vector256<float> x, Vector256<float> y, Vector256<float> z, float[] lanes)
    {
        x.CopyTo(lanes, 0);
        y.CopyTo(lanes, 8);
        z.CopyTo(lanes, 16);
        var zero = Vector256<float>.Zero;
        return Vector256.EqualsAll(x - x, zero) && Vector256.EqualsAll(y - y, zero) && Vector256.EqualsAll(z - z, zero);
    }

    /// <summary>
    /// Everything about one lofted vertex that depends only on its spline position: the node
    /// segment, the curve point and the two rotations.
    /// </summary>
    private LoftFrame ComputeFrame(LoftBuffers buffers, float fullT, int k, float flipAngle)
    {
        var t = buffers.NodeT(_splineLength * fullT, out var index);
        var count = Nodes.Count;
        ResolveSegment(index, count, out var ia, out var ib);
        var a = Nodes[ia];
        var b = Nodes[ib];
        var pa = a.LocalPosition;
        var pb = b.LocalPosition;
        var c = pb - pa;

        var up = SplineMath.Up;
        var x = 0f;
        sbyte flip = 0;
        if (ia >= 1 && k != 0 && RollerCoasterFix)
        {
            var h = Vec3.Dot(c, SplineMath.Up);
            if (h > 0.5f)
            {
                up = SplineMath.NegativeX;
                x = -90f * MathF.Abs(Vec3.Dot(buffers.S, SplineMath.NegativeX));
                flip = 1;
            }
            else
            {
                x = flipAngle;
                if (h < -0.5f)
                {
                    up = SplineMath.PositiveX;
                    x = 90f * MathF.Abs(Vec3.Dot(buffers.S, SplineMath.NegativeX));
                    flip = -1;
                }
            }
        }

        Vec3 f;
        if (Loop || (ia >= 1 && ia + 2 < count))
        {
            var smooth = QuadraticSmooth ? t * t : t;
            f = SplineMath.Slerp(buffers.OutgoingDirection(ia), buffers.OutgoingDirection(ib), smooth);
        }
        else
        {
            f = SplineMath.Unit(c);
        }

        var roll = LoftAngle + SplineMath.Lerp(a.AdditionalLoftAngle, b.AdditionalLoftAngle, SplineMath.Clamp01(t));
        var q = SplineMath.Look(f, up) * buffers.InverseLook(up);
        var r = SplineMath.AxisRotation(x + roll, f);
        var curve = VellowayVector3Extensions.Bezier(Vec3.Zero, a.RightP - pa, b.LeftP - pa, c, t);

        return new LoftFrame
        {
            Pa = pa,
            Curve = curve,
            Q = new RotationMatrix(q),
            R = new RotationMatrix(r),
            Flip = flip,
            Fallback = SplineMath.IsFinite(pa) ? pa : Vec3.Zero,
        };
    }

    private void PostProcess(LoftingGroup group, ManagedMesh[] segments)
    {
        var blend = group.SmoothNormals || group.Weld;
        for (var i = 0; i < segments.Length; i++)
        {
            if (group.RecalculateNormals)
            {
                segments[i].RecalculateNormals();
            }

            if (i > 0 && blend)
            {
                WeldAndSmooth(group, segments[i - 1], segments[i]);
            }

            if (i == 0 && Loop && blend)
            {
                WeldAndSmooth(group, segments[^1], segments[0]);
            }
        }
    }

    /// <summary>
    /// Snaps the vertices of <paramref name="meshB"/> that lie within the welding distance of a
    /// vertex of <paramref name="meshA"/> onto it, and blends the normals of such pairs.
    /// Pairs are visited in the order of an all-pairs scan (A's vertices outside, B's inside);
    /// only pairs that cannot match are skipped (A vertices outside B's box, B vertices outside
    /// an x window around the A vertex), so every match and its order are kept.
    /// </summary>
    internal void WeldAndSmooth(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB)
    {
        var limit = group.WeldingDistance * group.WeldingDistance;
        var a = meshA.vertices;
        var b = meshB.vertices;
        // A squared distance is never below zero, and never below NaN.
        if (!(limit > 0f) || a == null || b == null || a.Length == 0 || b.Length == 0)
        {
            return;
        }

        var margin = 2f * MathF.Sqrt(limit);
        if (!float.IsFinite(margin))
        {
            margin = float.PositiveInfinity;
        }

        // Only A vertices near B's box can match; the box follows B's vertices as they move.
        var boxB = Box.Empty;
        for (var j = 0; j < b.Length; j++)
        {
            boxB.Add(b[j]);
        }

        var nearB = boxB.Grown(margin);
        var buffers = _loft ??= new LoftBuffers();
        // Search along B's longest extent, where the window holds the fewest vertices.
        var spanX = boxB.MaxX - boxB.MinX;
        var spanY = boxB.MaxY - boxB.MinY;
        var spanZ = boxB.MaxZ - boxB.MinZ;
        var axis = spanX >= spanY && spanX >= spanZ ? 0 : spanY >= spanZ ? 1 : 2;
        if (!buffers.SortByAxis(b, axis))
        {
            WeldAllPairs(group, meshA, meshB, limit, margin, boxB);
            return;
        }

        // B's vertices sorted by one coordinate at the start. A vertex that moves drifts from it by
        // at most the largest move so far, which widens the window searched around each A vertex.
        var keys = buffers.SortedX;
        var order = buffers.SortedOrder;
        var startX = buffers.StartX;
        var hits = buffers.Hits;
        var count = b.Length;
        var weld = group.Weld;
        var smooth = group.SmoothNormals;
        var normalsA = meshA.normals;
        var normalsB = meshB.normals;
        var drift = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            var ai = a[i];
            if (!nearB.Contains(ai))
            {
                continue;
            }

            var reach = margin + (2f * drift);
            var key = axis == 0 ? ai.X : axis == 1 ? ai.Y : ai.Z;
            var from = key - reach;
            var to = key + reach;
            int lo = 0, hi = count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (keys[mid] < from)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            var hitCount = 0;
            for (var c = lo; c < count && keys[c] <= to; c++)
            {
                hits[hitCount++] = order[c];
            }

            // Visited in B's order, as the all-pairs scan meets them.
            if (hitCount > 16)
            {
                Array.Sort(hits, 0, hitCount);
            }
            else
            {
                for (var h = 1; h < hitCount; h++)
                {
                    var j = hits[h];
                    var at = h;
                    while (at > 0 && hits[at - 1] > j)
                    {
                        hits[at] = hits[at - 1];
                        at--;
                    }

                    hits[at] = j;
                }
            }

            var matched = false;
            for (var h = 0; h < hitCount; h++)
            {
                var j = hits[h];
                if (!((ai - b[j]).SqrMagnitude < limit))
                {
                    continue;
                }

                matched = true;
                if (weld)
                {
                    b[j] = ai;
                    drift = MathF.Max(drift, MathF.Abs(key - startX[j]));
                }

                if (smooth)
                {
                    SmoothPair(normalsA, normalsB, i, j);
                }
            }

            // A welded B vertex now sits on A's vertex; keep the box around every B position.
            if (weld && matched)
            {
                boxB.Add(ai);
                nearB = boxB.Grown(margin);
            }
        }
    }

    /// <summary>The scan with only the box test in front, for vertices the sorted search cannot order.</summary>
    private static void WeldAllPairs(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB, float limit, float margin, Box boxB)
    {
        var a = meshA.vertices!;
        var b = meshB.vertices!;
        var nearB = boxB.Grown(margin);
        for (var i = 0; i < a.Length; i++)
        {
            var ai = a[i];
            if (!nearB.Contains(ai))
            {
                continue;
            }

            var matched = false;
            for (var j = 0; j < b.Length; j++)
            {
                var bj = b[j];
                // The squared distance is never below its x part: a cheap exact reject.
                var dx = ai.X - bj.X;
                if (dx * dx >= limit || !((ai - bj).SqrMagnitude < limit))
                {
                    continue;
                }

                matched = true;
                if (group.Weld)
                {
                    b[j] = ai;
                }

                if (group.SmoothNormals)
                {
                    SmoothPair(meshA.normals, meshB.normals, i, j);
                }
            }

            if (group.Weld && matched)
            {
                boxB.Add(ai);
                nearB = boxB.Grown(margin);
            }
        }
    }

    /// <summary>Both normals become their halfway direction when less than a right angle apart.</summary>
    private static void SmoothPair(Vec3[]? normalsA, Vec3[]? normalsB, int i, int j)
    {
        if (normalsA == null || normalsB == null)
        {
            return;
        }

        var p = normalsA[i];
        var q = normalsB[j];
        if (Vec3.Dot(p, q) > 0f)
        {
            var half = SplineMath.Slerp(p, q, 0.5f);
            normalsA[i] = half;
            normalsB[j] = half;
        }
    }

    /// <summary>
    /// Empties the engine mesh and refills it with the concatenation of the lofted segments.
    /// The combination is written straight into the mesh's arrays, which are kept when their
    /// length is unchanged: the same content as combining into a new buffer and copying it in.
    /// </summary>
    private static void CombineSegments(Mesh mesh, ManagedMesh[] segments)
    {
        int vertexTotal = 0, triangleTotal = 0, uvTotal = 0, normalTotal = 0, tangentTotal = 0;
        foreach (var segment in segments)
        {
            vertexTotal += segment.vertices?.Length ?? 0;
            triangleTotal += segment.triangles?.Length ?? 0;
            uvTotal += segment.uv?.Length ?? 0;
            normalTotal += segment.normals?.Length ?? 0;
            tangentTotal += segment.tangents?.Length ?? 0;
        }

        if (mesh.Colors.Length != 0)
        {
            mesh.Colors = [];
        }

        if (mesh.Vertices.Length != vertexTotal)
        {
            mesh.Vertices = new Vec3[vertexTotal];
        }

        if (mesh.Triangles.Length != triangleTotal)
        {
            mesh.SetTriangles(new int[triangleTotal]);
        }

        if (mesh.Uv.Length != uvTotal)
        {
            mesh.Uv = new Vec2[uvTotal];
        }

        if (mesh.Normals.Length != normalTotal)
        {
            mesh.Normals = new Vec3[normalTotal];
        }

        if (mesh.Tangents.Length != tangentTotal)
        {
            mesh.Tangents = new Vec4[tangentTotal];
        }

        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var uv = mesh.Uv;
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        int vo = 0, to = 0, uo = 0, no = 0, go = 0;
        foreach (var segment in segments)
        {
            segment.vertices?.CopyTo(vertices, vo);
            if (segment.triangles != null)
            {
                var source = segment.triangles;
                for (var i = 0; i < source.Length; i++)
                {
                    triangles[to + i] = source[i] + vo;
                }

                to += source.Length;
            }

            segment.uv?.CopyTo(uv, uo);
            uo += segment.uv?.Length ?? 0;
            segment.normals?.CopyTo(normals, no);
            no += segment.normals?.Length ?? 0;
            segment.tangents?.CopyTo(tangents, go);
            go += segment.tangents?.Length ?? 0;
            vo += segment.vertices?.Length ?? 0;
        }

        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Checks, before anything is lofted, that every source mesh the group will use carries what
    /// the group's options read, so a bad mesh skips its group instead of failing halfway.
    /// </summary>
    internal bool CheckSources(LoftingGroup group, int n)
    {
        string? problem = null;
        UsedSources(group, n, out var segment, out var start, out var end);
        if (segment)
        {
            problem = SourceProblem(group, group.mSegmentMesh!, "segment mesh", group.SegmentMesh);
        }

        if (problem == null && start)
        {
            problem = SourceProblem(group, group.mStartPiece!, "start piece", group.StartPiece);
        }

        if (problem == null && end)
        {
            problem = SourceProblem(group, group.mEndPiece!, "end piece", group.EndPiece);
        }

        if (problem == null)
        {
            group._skipReason = null;
            return true;
        }

        // Logged once per distinct reason, so a road rebuilt every frame does not flood the log.
        if (problem != group._skipReason)
        {
            group._skipReason = problem;
            var index = LoftingGroups?.IndexOf(group) ?? -1;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Lofting group {0} skipped: {1}", index, problem));
        }

        return false;
    }

    /// <summary>
    /// Which of the group's meshes lofting <paramref name="n"/> segments reads: the start piece
    /// replaces the first segment and the end piece the last, winning when that is the same one.
    /// </summary>
    internal static void UsedSources(LoftingGroup group, int n, out bool segment, out bool start, out bool end)
    {
        var hasStart = group.mStartPiece != null;
        var hasEnd = group.mEndPiece != null;
        end = n >= 1 && hasEnd;
        start = hasStart && (n >= 2 || (n == 1 && !hasEnd));
        segment = n >= 3 || (n == 2 && !(hasStart && hasEnd)) || (n == 1 && !hasStart && !hasEnd);
    }

    private static string? SourceProblem(LoftingGroup group, ManagedMesh mesh, string role, Mesh? source)
    {
        var problem = FindSourceProblem(group, mesh);
        if (problem == null)
        {
            return null;
        }

        var name = string.IsNullOrEmpty(source?.Name) ? role : role + " \"" + source!.Name + "\"";
        return string.Format(CultureInfo.InvariantCulture, problem, name, mesh.normals?.Length ?? 0, mesh.tangents?.Length ?? 0, mesh.vertexCount);
    }

    /// <summary>A format ({0} name, {1} normals, {2} tangents, {3} vertices) naming what the mesh lacks, or none.</summary>
    private static string? FindSourceProblem(LoftingGroup group, ManagedMesh mesh)
    {
        var vertexCount = mesh.vertexCount;
        if ((mesh.vertices?.Length ?? 0) < vertexCount)
        {
            return "the {0} has fewer positions than vertices";
        }

        var normals = mesh.normals?.Length ?? 0;
        if (group.ProcessOriginNormals && normals < vertexCount)
        {
            return "the {0} has {1} normals for {3} vertices";
        }

        var tangents = mesh.tangents?.Length ?? 0;
        if (group.ProcessOriginTangents && tangents < vertexCount)
        {
            return "the {0} has {2} tangents for {3} vertices";
        }

        var triangles = mesh.triangles;
        if (triangles != null)
        {
            if (triangles.Length % 3 != 0)
            {
                return "the {0} has an incomplete triangle";
            }

            foreach (var index in triangles)
            {
                if ((uint)index >= (uint)vertexCount)
                {
                    return "the {0} has a triangle index out of range";
                }
            }
        }

        return null;
    }

    private static T[] Reuse<T>(T[]? array, int length) =>
        array != null && array.Length == length ? array : length == 0 ? Array.Empty<T>() : new T[length];
}
