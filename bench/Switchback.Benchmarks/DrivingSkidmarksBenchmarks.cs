/*
 * Extends one endless skid trail and rebuilds its strip mesh on each measured call. Setup and the
 * benchmark both go through AddOne, which carries the position and the last section's index from
 * call to call.
 */
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Game.Driving;

namespace Switchback.Benchmarks;

/// <summary>A full ring of skid sections rebuilt into the strip mesh, as every frame of a long slide does.</summary>
[MemoryDiagnoser]
public class DrivingSkidmarksBenchmarks : IDisposable
{
    private HeadlessHost? _host;
    private Skidmarks _marks = null!;
    private int _last;
    private float _z;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        _marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        _last = -1;
        // 1,100 sections are more than the 1,024 the benchmark is named for, so measuring starts
        // with the ring already full.
        for (var i = 0; i < 1100; i++)
        {
            AddOne();
        }

        _marks.RebuildMesh(_marks.StripMesh!);
    }

    private void AddOne()
    {
        _z += 0.2f;
        _last = _marks.AddSkidMark(new Vec3(MathF.Sin(_z), 0f, _z), Vec3.Up, 0.5f, _last);
    }

    [Benchmark]
    public void AddAndRebuild1024Sections()
    {
        AddOne();
        _marks.RebuildMesh(_marks.StripMesh!);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}
