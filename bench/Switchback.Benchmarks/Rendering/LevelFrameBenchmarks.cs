using BenchmarkDotNet.Attributes;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Platform;
using Switchback.Game.Driving;

namespace Switchback.Benchmarks.Rendering;

/// <summary>
/// One headless frame of a level driven by the autopilot, from 5 s after the load: the goal is no
/// garbage at all, so read "Max B/call" (the worst single frame) as well as the mean.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;

    [Params(1, 20)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        _host.Context.Module<ApplicationServices>().ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        SceneList.Register(_host.Context);
        BenchLevel.LoadDrivenByAutopilot(_host, Level);

        _host.Run(300);
        FrameGarbage.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        FrameGarbage.Begin();
        _host.Step();
        FrameGarbage.End();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(this, nameof(Frame));
        _host.Dispose();
    }

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }
}
