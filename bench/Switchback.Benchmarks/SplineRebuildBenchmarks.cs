using BenchmarkDotNet.Attributes;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Benchmarks;

/// <summary>
/// One full rebuild pass of a road: validation, node recalculation, lofting, welding,
/// combination into the engine mesh and the waypoints. A 40-node road lofted into 400
/// segments of a 40-vertex cross-section (16,000 vertices). The baseline is the literal pass
/// the tests check the former's output against, bit for bit.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SplineRebuildBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;
    private SplineFormer _fast = null!;
    private SplineFormer _literal = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene("Spline");
        _fast = BuildRoad("fast");
        _literal = BuildRoad("literal");
        // Warm both: the first pass sizes every buffer.
        Fast();
        Literal();
        FrameGarbage.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(this, nameof(Fast));
        _host.Dispose();
    }

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void Literal()
    {
        _literal.InvalidateMesh();
        SplineReference.TryToRebuildMesh(_literal);
    }

    [Benchmark]
    public void Fast()
    {
        FrameGarbage.Begin();
        _fast.InvalidateMesh();
        _fast.TryToRebuildMesh();
        FrameGarbage.End();
    }

    /// <summary>A winding, rolling road of 40 nodes, about 1.2 km long.</summary>
    internal static SplineFormer BuildRoad(string name)
    {
        var root = new SceneObject(name);
        var former = root.AddComponent<SplineFormer>();
        while (former.Nodes.Count < 40)
        {
            former.AddNodeImmediately(null);
        }

        for (var i = 0; i < 40; i++)
        {
            var position = new Vec3(25f * MathF.Sin(i * 0.45f), 4f * MathF.Sin(i * 0.3f), 30f * i);
            former.Nodes[i].Transform.Position = position;
        }

        former.SegmentsNumber = 400;
        var group = former.FirstGroup;
        group.SegmentMesh = RoadCrossSection.Build();
        group.MeshFilter = root.AddComponent<MeshFilter>();
        former.WaypointsModule!.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 100;
        former.InvalidateMesh();
        former.TryToRebuildMesh();
        if (group.ResultMesh!.VertexCount != 16_000)
        {
            throw new InvalidOperationException($"expected 16000 vertices, got {group.ResultMesh.VertexCount}");
        }

        return former;
    }
}
