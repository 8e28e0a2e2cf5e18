using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Switchback.Benchmarks;

/// <summary>
/// The garbage of every measured call, not only the mean: a benchmark wraps its call in
/// <see cref="Begin"/>/<see cref="End"/> and saves the tally when it ends; the columns read it
/// back in the process that prints the table (benchmarks run in processes of their own).
/// </summary>
internal static class FrameGarbage
{
    private static long s_before;
    private static long s_calls;
    private static long s_withGarbage;
    private static long s_max;
    private static long s_lastWithGarbage;

    public static void Begin() => s_before = GC.GetAllocatedBytesForCurrentThread();

    public static void End()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - s_before;
        s_calls++;
        if (bytes > 0)
        {
            s_withGarbage++;
            s_lastWithGarbage = s_calls;
            s_max = System.Math.Max(s_max, bytes);
        }
    }

    /// <summary>Forgets what setup did, so only the benchmark's own calls count.</summary>
    public static void Reset() => s_calls = s_withGarbage = s_max = s_lastWithGarbage = 0;

    /// <summary>Writes the tally of the case <paramref name="benchmark"/> runs (see <see cref="BenchTally.Save"/>).</summary>
    public static void Save<T>(T benchmark, string method)
        where T : notnull
    {
        BenchTally.Save("frame-garbage", benchmark, method, s_calls, s_withGarbage, s_max, s_lastWithGarbage);
        Reset();
    }

    public static (long Calls, long WithGarbage, long Max, long Last)? Load(BenchmarkCase benchmark) =>
        BenchTally.Load("frame-garbage", benchmark) is [var calls, var withGarbage, var max, var last] ? (calls, withGarbage, max, last) : null;
}

/// <summary>
/// "Max B/call": the most one measured call allocated; "Calls with garbage": how many of all
/// allocated at all, and the last call that did (early ones only: buffers still growing; late
/// ones too: garbage in steady running).
/// </summary>
internal sealed class FrameGarbageColumn(bool max) : IColumn
{
    public string Id => max ? "FrameGarbageMax" : "FrameGarbageCount";

    public string ColumnName => max ? "Max B/call" : "Calls with garbage";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => max ? 0 : 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => max
        ? "Most bytes allocated by any single measured call (warm-up included)"
        : "Measured calls that allocated anything, of all measured calls, and the number of the last one that did";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (FrameGarbage.Load(benchmarkCase) is not { } tally)
        {
            return "-";
        }

        return max
            ? tally.Max.ToString(CultureInfo.InvariantCulture)
            : tally.WithGarbage == 0
                ? string.Create(CultureInfo.InvariantCulture, $"0 of {tally.Calls}")
                : string.Create(CultureInfo.InvariantCulture, $"{tally.WithGarbage} of {tally.Calls}, last #{tally.Last}");
    }

    public override string ToString() => ColumnName;
}
