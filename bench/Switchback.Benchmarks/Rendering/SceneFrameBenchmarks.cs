using BenchmarkDotNet.Attributes;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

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
        FrameGarbage.Save(this, nameof(Frame));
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
/// run with xvfb-run; skipped where no window can open. The same yard with its pool mirroring at
/// the default quality and with a plain pool gives the cost of a reflection as a ratio.
/// </summary>
[MemoryDiagnoser]
public class RenderedSceneFrameBenchmarks : IDisposable
{
    private const string Plain = "RenderTest plain pool";
    private const string Mirroring = "RenderTest mirror pool";

    private EngineContext _context = null!;
    private RaylibHost _window = null!;

    [Params(false, true)]
    public bool Reflection { get; set; }

    public static bool CanRun => RaylibHost.CanOpenWindow(out _);

    /// <summary>The sun's shadow pass and its lookups: off, or over the default square.</summary>
    [Params(0f, 50f)]
    public float ShadowDistance { get; set; }

    [Params(false, true)]
    public bool Multisample { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(1).MakeCurrent();
        SceneList.Register(_context);
        _context.Scenes.Register(-1, Plain, new RenderTestScene { Reflections = false });
        _context.Scenes.Register(-1, Mirroring, new RenderTestScene { ReflectionQuality = ReflectionQuality.Low });
        _context.Scenes.LoadImmediately(Reflection ? Mirroring : Plain);
        _window = BenchWindow.Open(_context, Multisample);
        _context.Module<RenderModule>().ShadowDistance = ShadowDistance;
        BenchWindow.WarmUp(_window, 60);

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
        FrameGarbage.Save(this, nameof(Frame));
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

/// <summary>
/// One drawn frame of a level at its start, the chase camera behind the car, with the level's
/// reflecting surface mirroring at the default quality and the same surface plain: level 1's
/// lake and level 17's wet road. Run with xvfb-run; skipped where no window can open.
/// </summary>
[MemoryDiagnoser]
public class RenderedLevelFrameBenchmarks : IDisposable
{
    private EngineContext _context = null!;
    private RaylibHost _window = null!;

    [Params(1, 17)]
    public int Level { get; set; }

    [Params(false, true)]
    public bool Reflection { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(1).MakeCurrent();
        SceneList.Register(_context);
        var name = Reflection ? "bench mirroring level" : "bench plain level";
        _context.Scenes.Register(-1, name, new LevelScene(Level) { Reflections = Reflection });
        _context.Scenes.LoadImmediately(name);
        _window = BenchWindow.Open(_context);
        BenchWindow.WarmUp(_window, 60);
        FrameGarbage.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        FrameGarbage.Begin();
        _window.RunFrame();
        FrameGarbage.End();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(this, nameof(Frame));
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
