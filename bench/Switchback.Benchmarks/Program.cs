using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;
using Switchback.Benchmarks.Rendering;

namespace Switchback.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        FrameGarbage.ClearSaved();
        var config = DefaultConfig.Instance.AddColumn(new FrameGarbageColumn(max: true), new FrameGarbageColumn(max: false));
        if (!RenderedSceneFrameBenchmarks.CanRun)
        {
            // A drawn frame needs a window: without a display those benchmarks are left out.
            Console.WriteLine("No display: skipping the rendered-frame benchmarks (run under xvfb-run to include them).");
            config = config.AddFilter(new SimpleFilter(b => b.Descriptor.Type != typeof(RenderedSceneFrameBenchmarks) && b.Descriptor.Type != typeof(RenderedLevelFrameBenchmarks)));
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
