using System.Globalization;
using BenchmarkDotNet.Running;

namespace Switchback.Benchmarks;

/// <summary>
/// Figures a benchmark keeps beyond its timings, passed from the process that ran it to the one
/// that prints the table (benchmarks run in processes of their own): a line of numbers per case.
/// </summary>
internal static class BenchTally
{
    private static string Folder => Path.Combine(Path.GetTempPath(), "switchback-bench-tallies");

    /// <summary>
    /// <paramref name="benchmark"/> is the benchmark's own class (not <c>GetType()</c>, which
    /// names the runner's generated subclass); <paramref name="parameters"/> are "Name=value"
    /// pairs joined by commas, in declaration order.
    /// </summary>
    public static void Save(string kind, Type benchmark, string method, string parameters, params long[] values)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(PathOf(kind, benchmark.Name, method, parameters), string.Join(' ', values.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    }

    public static long[]? Load(string kind, BenchmarkCase benchmark)
    {
        var parameters = string.Join(",", benchmark.Parameters.Items.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={p.Value}")));
        var path = PathOf(kind, benchmark.Descriptor.Type.Name, benchmark.Descriptor.WorkloadMethod.Name, parameters);
        return File.Exists(path) ? [.. File.ReadAllText(path).Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture))] : null;
    }

    /// <summary>Clears the tallies of an earlier run before benchmarks start.</summary>
    public static void ClearSaved()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private static string PathOf(string kind, string type, string method, string parameters) =>
        Path.Combine(Folder, parameters.Length == 0 ? $"{kind}.{type}.{method}.txt" : $"{kind}.{type}.{method}.{parameters}.txt");
}
