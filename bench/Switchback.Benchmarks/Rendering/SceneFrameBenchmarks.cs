using BenchmarkDotNet.Attributes;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Raylib;
using Switchback.Engine.Rendering;

namespace Switchback.Benchmarks.Rendering;

/// <summary>One headless frame of the test scene: simulation, culling and the render callbacks, nothing drawn.</summary>
[MemoryDiagnoser]
public class HeadlessSceneFrameBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        SceneList.Register(_host.Context);
        _host.Context.Scenes.LoadImmediately(RenderTestScene.Name);
        _host.Run(120);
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
        FrameGarbage.Save(typeof(HeadlessSceneFrameBenchmarks), nameof(Frame));
        _host.Dispose();
    }

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// One drawn frame of the test scene in a real window (software GL under Xvfb on CI machines):
/// run with xvfb-run; skipped where no window can open.
/// </summary>
[MemoryDiagnoser]
public class RenderedSceneFrameBenchmarks : IDisposable
{
    private EngineContext _context = null!;
    private RaylibHost _window = null!;

    public static bool CanRun => RaylibHost.CanOpenWindow(out _);

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(1).MakeCurrent();
        SceneList.Register(_context);
        _context.Scenes.LoadImmediately(RenderTestScene.Name);
        _window = new RaylibHost(_context, new WindowOptions { VSync = false, FixedFrameTime = 1f / 60f, CaptureFolder = Path.Combine(Path.GetTempPath(), "switchback-bench-capture") });
        for (var i = 0; i < 60; i++)
        {
            _window.RunFrame();
        }

        FrameGarbage.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        FrameGarbage.Begin();
        _window.RunFrame();
        FrameGarbage.End();
    }

    /// <summary>Mesh draw calls and immediate batches in one frame, for reading the timing.</summary>
    public int DrawCalls => _window.Renderer.DrawCalls;

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(typeof(RenderedSceneFrameBenchmarks), nameof(Frame));
        _window.Dispose();
        _context.Dispose();
    }

    public void Dispose()
    {
        _window?.Dispose();
        _context?.Dispose();
        GC.SuppressFinalize(this);
    }
}
