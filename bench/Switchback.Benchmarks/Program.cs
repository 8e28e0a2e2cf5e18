/*
 * Runs the benchmarks in one of two modes, chosen by the first argument. Normally it hands the
 * whole assembly and the remaining arguments to BenchmarkDotNet, with two garbage columns added.
 * With --alternate it bypasses BenchmarkDotNet: one LevelRig draws chosen cases in turn in a
 * single window and prints their medians and ratios. Both modes ask
 * RenderedSceneFrameBenchmarks.CanRun first, since drawing needs a window.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;
using Switchback.Benchmarks.Rendering;

namespace Switchback.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["--alternate", .. var rest])
        {
            Alternate(rest);
            return;
        }

        BenchTally.ClearSaved();
        var config = DefaultConfig.Instance.AddColumn(new FrameGarbageColumn(max: true), new FrameGarbageColumn(max: false));
        if (!RenderedSceneFrameBenchmarks.CanRun)
        {
            // A drawn frame needs a window: without a display those benchmarks are left out.
            Console.WriteLine("No display: skipping the rendered-frame benchmarks (run under xvfb-run to include them).");
            // The filter lists by type the benchmarks that open a window; another such class has
            // to be added here, or its setup runs without a display.
            config = config.AddFilter(new SimpleFilter(b => b.Descriptor.Type != typeof(RenderedSceneFrameBenchmarks) && b.Descriptor.Type != typeof(RenderedLevelFrameBenchmarks) && b.Descriptor.Type != typeof(LevelSceneFrameBenchmarks)));
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }

    // The drawn level's cases in turn in one window: `--alternate [rounds] [frames per round] [case...] [--msaa]`.
    private static void Alternate(string[] args)
    {
        // Multisampling kept on software GL too, where the game drops it.
        var msaa = args.Contains("--msaa");
        // The flag is removed before the positional arguments are read, so it may stand anywhere:
        // "--msaa 5 60" still gives 5 rounds of 60 frames.
        args = [.. args.Where(a => a != "--msaa")];
        if (!RenderedSceneFrameBenchmarks.CanRun)
        {
            Console.WriteLine("No display: run under xvfb-run.");
            return;
        }

        var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        // Cases can be named only after both counts: "10 30 Plain-full" takes Plain at full
        // detail.
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        // The first case is the divisor of the printed ratios, so order matters here and in the
        // arguments.
        DrawnCase[] all =
        [
            new(LevelFrame.Bare),
            new(LevelFrame.Plain),
            new(LevelFrame.Plain, UniformPaths: true),
            new(LevelFrame.Plain, Instancing: true),
            new(LevelFrame.ShadowsAndMirror),
            new(LevelFrame.ShadowsAndMirror, UniformPaths: true),
            new(LevelFrame.ShadowsAndMirror, ReflectionShadows: true),
            new(LevelFrame.ShadowsAndMirror, Instancing: true),
            new(LevelFrame.ShadowsAndMirror, Unmerged: true),
            new(LevelFrame.ShadowsAndMirror, FullDetail: true),
            new(LevelFrame.Shadows),
            new(LevelFrame.Mirror),
        ];

        // Further arguments name the cases to take (the plain forms of those frames).
        var chosen = args.Length > 2 ? [.. args.Skip(2).Select(a => a.EndsWith("-full", StringComparison.Ordinal) ? new DrawnCase(Enum.Parse<LevelFrame>(a[..^5], ignoreCase: true), FullDetail: true) : new DrawnCase(Enum.Parse<LevelFrame>(a, ignoreCase: true)))] : all;
        using var rig = new LevelRig(20, msaa);
        Console.WriteLine(rig.Window.Multisampled ? "Drawn with 4x multisampling" : "Drawn without multisampling");
        // The level must run before its clock is stopped, or it would be frozen before it has
        // settled.
        rig.Run(200);
        rig.Freeze();
        rig.Alternate(
            chosen,
            rounds,
            frames,
            Console.Out);
    }
}
