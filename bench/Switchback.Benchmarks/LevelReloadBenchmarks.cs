using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Switchback.Content;
using Switchback.Engine.Hosting;

namespace Switchback.Benchmarks;

/// <summary>
/// A level loaded again and again, each load driven by the autopilot for 4 s: the live heap after
/// a full collection must stay where the first load left it. The heap columns are the figure
/// (first load, the last, and the most any later load grew it); the time is a load and its drive.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 8, invocationCount: 1)]
public class LevelReloadBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;
    private long _first;
    private long _last;
    private long _most;

    [Params(20, 1)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        SceneList.Register(_host.Context);
        Reload();
        _first = _last = _most = HeapAfterFullCollection();
    }

    [Benchmark]
    public void Reload()
    {
        BenchLevel.LoadDrivenByAutopilot(_host, Level);

        // Past the first seconds, when the physics library trims what the load grew.
        _host.Run(200);
    }

    [IterationCleanup]
    public void Measure()
    {
        _last = HeapAfterFullCollection();
        _most = System.Math.Max(_most, _last);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchTally.Save("heap", this, nameof(Reload), _first, _last, _most);
        _host.Dispose();
    }

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new HeapColumn(0, "Heap first load"), new HeapColumn(1, "Heap last load"), new HeapColumn(3, "Most growth"));
    }

    /// <summary>A heap figure in MiB; index 3 is the most growth over the first load.</summary>
    private sealed class HeapColumn(int index, string name) : IColumn
    {
        public string Id => "Heap" + index.ToString(CultureInfo.InvariantCulture);

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 10 + index;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Live heap after a full collection, MiB: " + name.ToLowerInvariant();

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (BenchTally.Load("heap", benchmarkCase) is not [var first, var last, var most])
            {
                return "-";
            }

            var bytes = index switch { 0 => first, 1 => last, _ => most - first };
            return (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture);
        }

        public override string ToString() => ColumnName;
    }
}
