using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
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
    /// Saves <paramref name="values"/> for the case <paramref name="benchmark"/> is running: its
    /// class as declared (<typeparamref name="T"/>; the runner subclasses it) and the values of its
    /// parameters, read off the instance so the key always matches what <see cref="Load"/> asks.
    /// </summary>
    public static void Save<T>(string kind, T benchmark, string method, params long[] values)
        where T : notnull
    {
        var parameters = typeof(T).GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.IsDefined(typeof(ParamsAttribute), inherit: true))
            .Select(m => (m.Name, Value: m switch
            {
                PropertyInfo p => p.GetValue(benchmark),
                FieldInfo f => f.GetValue(benchmark),
                _ => null,
            }));
        Directory.CreateDirectory(Folder);
        File.WriteAllText(PathOf(kind, typeof(T).Name, method, Key(parameters)), string.Join(' ', values.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    }

    public static long[]? Load(string kind, BenchmarkCase benchmark)
    {
        var path = PathOf(kind, benchmark.Descriptor.Type.Name, benchmark.Descriptor.WorkloadMethod.Name, Key(benchmark.Parameters.Items.Select(p => (p.Name, (object?)p.Value))));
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

    // "Name=value" pairs by name, so both sides agree whatever order they list parameters in.
    private static string Key(IEnumerable<(string Name, object? Value)> parameters) =>
        string.Join(",", parameters.OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={p.Value}")));

    private static string PathOf(string kind, string type, string method, string parameters) =>
        Path.Combine(Folder, parameters.Length == 0 ? $"{kind}.{type}.{method}.txt" : $"{kind}.{type}.{method}.{parameters}.txt");
}
