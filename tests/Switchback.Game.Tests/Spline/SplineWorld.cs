/*
 * Sets up spline tests: SplineWorld hosts a scene and puts a SplineFormer with a chosen node chain
 * in it, while the small types after it record gizmo drawing and compare values within a
 * tolerance. Former goes through SetChain, which ends in Rebuild, so the former it returns has had
 * a pass over its final nodes; Loft changes settings and rebuilds again. PathThrough needs no
 * scene, as it fills a WaypointsModule by hand for tests of path queries alone.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

/// <summary>A headless game with one scene, and helpers to build roads in it.</summary>
internal sealed class SplineWorld : TestHost
{
    public SplineWorld(bool playing = true)
        : base(seed: 7)
    {
        Context.IsPlaying = playing;
        NewScene("Spline");
    }

    /// <summary>A former at the origin whose chain holds nodes at exactly these positions.</summary>
    public SplineFormer Former(params Vec3[] positions) => Former(Vec3.Zero, positions);

    /// <summary>
    /// The root is placed before the component is added, and configure runs before SetChain, so its
    /// settings are in force when that rebuild runs.
    /// </summary>
    public SplineFormer Former(Vec3 origin, Vec3[] positions, Action<SplineFormer>? configure = null)
    {
        var root = new SceneObject("Road");
        root.Transform.Position = origin;
        var former = root.AddComponent<SplineFormer>();
        configure?.Invoke(former);
        SetChain(former, positions);
        return former;
    }

    /// <summary>Makes the chain hold nodes at these former-local positions, then rebuilds.</summary>
    public static void SetChain(SplineFormer former, Vec3[] positions)
    {
        while (former.Nodes.Count > positions.Length && former.Nodes.Count > 0)
        {
            // Nodes go from the end, so those kept hold their index. Each one leaves the chain and
            // drops its link to the former before its object is destroyed.
            var node = former.Nodes[^1];
            former.RemoveNodeImmediately(node);
            node.SplineFormer = null;
            SceneObject.DestroyImmediate(node.SceneObject);
        }

        while (former.Nodes.Count < positions.Length)
        {
            former.AddNodeImmediately(null);
        }

        for (var i = 0; i < positions.Length; i++)
        {
            // Nodes are placed in world space: under an unturned, unscaled root at (5, 0, 0),
            // local (0, 0, 10) becomes (5, 0, 10).
            former.Nodes[i].Transform.Position = former.Transform.TransformPoint(positions[i]);
        }

        Rebuild(former);
    }

    /// <summary>Requests a pass and runs it now.</summary>
    public static void Rebuild(SplineFormer former)
    {
        former.InvalidateMesh();
        former.TryToRebuildMesh();
    }

    /// <summary>Gives the former's first group a segment mesh and a display component.</summary>
    public static LoftingGroup Loft(SplineFormer former, Mesh segmentMesh, int segments)
    {
        var group = former.FirstGroup;
        group.SegmentMesh = segmentMesh;
        // A group that already has a MeshFilter keeps it, so lofting again adds no second one.
        group.MeshFilter ??= former.SceneObject.AddComponent<MeshFilter>();
        former.SegmentsNumber = segments;
        Rebuild(former);
        return group;
    }

    /// <summary>A module whose path runs through exactly these points, measured as a recalculation does.</summary>
    public static WaypointsModule PathThrough(bool closed, params Vec3[] points)
    {
        var module = new WaypointsModule { Enabled = true, WaypointsNumber = points.Length };
        module.UpdateWaypoints(points);
        module._loop = closed;
        // Needs at least one point. The ends are tied before measuring, because the loop below
        // adds a segment only where Next is set.
        module._first = module._waypoints[0];
        module._last = module._waypoints[^1];
        module._first.Previous = closed ? module._last : null;
        module._last.Next = closed ? module._first : null;
        var length = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var w = module._waypoints[i];
            w.Number = i;
            w.DistancePosition = length;
            // For a closed square of side 10 the distances are 0, 10, 20 and 30, and the closing
            // segment brings the length to 40; left open, the length stays 30.
            if (w.Next != null)
            {
                length += Vec3.Distance(w.Position, w.Next.Position);
            }
        }

        module._pathLength = length;
        return module;
    }
}

/// <summary>Records editor drawing calls.</summary>
internal sealed class RecordingGizmos : ISplineGizmos
{
    public readonly List<(string Kind, Color Color, Vec3 A, Vec3 B, float Radius)> Calls = [];

    public Color Color { get; set; }

    public void DrawLine(Vec3 from, Vec3 to) => Calls.Add(("line", Color, from, to, 0f));

    /// <summary>
    /// B holds the direction here, not an end point as it does for a line.
    /// </summary>
    public void DrawRay(Vec3 from, Vec3 direction) => Calls.Add(("ray", Color, from, direction, 0f));

    public void DrawSphere(Vec3 center, float radius) => Calls.Add(("sphere", Color, center, Vec3.Zero, radius));
}

internal static class Approx
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each axis by itself.
    /// </summary>
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).Magnitude > tolerance)
        {
            Assert.Fail($"Expected {expected}, got {actual}");
        }
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
        {
            Assert.Fail($"Expected {expected}, got {actual}");
        }
    }
}
