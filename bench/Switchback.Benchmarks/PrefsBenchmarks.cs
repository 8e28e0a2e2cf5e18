using BenchmarkDotNet.Attributes;
using Switchback.Engine;

namespace Switchback.Benchmarks;

/// <summary>Per-frame prefs traffic: reads and writes of known keys must not allocate.</summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private const string Coins = "Total_Coin";
    private const string Car = "Current_Car";

    private string _folder = "";
    private FilePrefsStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("switchback-bench-").FullName;
        _store = new FilePrefsStore(Path.Combine(_folder, FilePrefsStore.DefaultFileName));
        for (var i = 0; i < 40; i++)
        {
            _store.Write("PrchasedVehicle" + i, i & 1);
        }

        _store.Write(Coins, 1000);
        _store.Write(Car, 3);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int ReadExisting() => _store.Read(Coins) + _store.Read(Car);

    [Benchmark]
    public int ReadAbsent() => _store.Read("Level_index_number");

    [Benchmark]
    public void WriteExisting() => _store.Write(Coins, ++_value);

    [Benchmark]
    public void Flush()
    {
        _store.Write(Coins, ++_value);
        _store.Flush();
    }
}
