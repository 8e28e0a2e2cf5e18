using BenchmarkDotNet.Attributes;
using Switchback.Engine;

namespace Switchback.Benchmarks;

/// <summary>Per-frame prefs traffic: reads and writes of known keys must not allocate.</summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    internal const string Coins = "Total_Coin";
    private const string Car = "Current_Car";

    private string _folder = "";
    private FilePrefsStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup() => (_folder, _store) = Open(PrefsSaving.Synchronous);

    [GlobalCleanup]
    public void Cleanup() => Close(_folder, _store);

    /// <summary>
    /// A store in a folder of its own, opened on a player's worth of keys saved by an earlier run,
    /// as the game starts: its buffers are sized to them.
    /// </summary>
    internal static (string Folder, FilePrefsStore Store) Open(PrefsSaving saving)
    {
        var folder = Directory.CreateTempSubdirectory("switchback-bench-").FullName;
        var path = Path.Combine(folder, FilePrefsStore.DefaultFileName);
        using (var earlier = new FilePrefsStore(path))
        {
            for (var i = 0; i < 40; i++)
            {
                earlier.Write("PrchasedVehicle" + i, i & 1);
            }

            earlier.Write(Coins, 1000);
            earlier.Write(Car, 3);
        }

        return (folder, new FilePrefsStore(path, saving: saving));
    }

    internal static void Close(string folder, FilePrefsStore store)
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadExisting() => _store.Read(Coins) + _store.Read(Car);

    [Benchmark]
    public int ReadAbsent() => _store.Read("Level_index_number");

    [Benchmark]
    public void WriteExisting() => _store.Write(Coins, ++_value);
}

/// <summary>
/// What a coin credited costs the frame: the write and the save at the frame's end. Synchronous
/// does the file work (three fsyncs) on the frame's thread; Background, as the game runs, only
/// serialises and hands the text to the writer thread.
/// </summary>
[MemoryDiagnoser]
public class CoinSaveBenchmarks
{
    private string _folder = "";
    private FilePrefsStore _store = null!;
    private int _value;

    [Params(PrefsSaving.Synchronous, PrefsSaving.Background)]
    public PrefsSaving Saving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_folder, _store) = PrefsBenchmarks.Open(Saving);

        // The coin counter shows the total from its start: the key's first use is not a save's.
        _ = _store.Read(PrefsBenchmarks.Coins);
        FrameGarbage.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(this, nameof(CoinSave));
        PrefsBenchmarks.Close(_folder, _store);
    }

    [Benchmark]
    public void CoinSave()
    {
        FrameGarbage.Begin();
        _store.Write(PrefsBenchmarks.Coins, ++_value);
        _store.Flush();
        FrameGarbage.End();
    }
}
