/*
 * Drives a FilePrefsStore whose saves run on a writer thread, against real files in a temporary
 * folder. The test thread plays the game's frames: Write changes values in memory, Flush hands
 * them over, and WaitForWriter or Dispose must come before the file is read. Trace callbacks run
 * with the saving and let a test record, stall or break it, while warnings and notes arrive
 * through the two log callbacks. Together the tests require that saves land in order, that
 * failures are retried, and that the last values are written at exit.
 */
using System.Text.Json;

namespace Switchback.Engine.Tests.Persistence;

/// <summary>Saves written on the store's writer thread, as the game runs them.</summary>
[Collection(AllocationCounting.Name)]
public sealed class BackgroundSaveTests : IDisposable
{
    private const string Coins = "Total_Coin";

    // Bounds every wait on the writer, so a regression fails the test instead of hanging the run.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    private readonly List<string> _infos = [];
    /// <summary>
    /// The thread of each report, noted beside its text, so that a test can prove the writer never
    /// calls the log itself.
    /// </summary>
    private readonly List<int> _reportThreads = [];

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File("prefs.json");

    private FilePrefsStore Open(string? path = null) => new(
        path ?? MainPath,
        line => Note(_warnings, line),
        line => Note(_infos, line),
        PrefsSaving.Background);

    private void Note(List<string> lines, string line)
    {
        lines.Add(line);
        _reportThreads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Reads the file itself and not the store, so it shows what has really been saved. It throws
    /// if the file is missing or holds a value that is not a whole number.
    /// </summary>
    private static int CoinsIn(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))![Coins];

    // What each save put in place, in the order the renames happened.
    private List<int> RecordSaves(FilePrefsStore store, Action? afterEach = null)
    {
        var saved = new List<int>();
        store.Trace = step =>
        {
            // Only a rename that ends on the store's own path puts a new save in place; one to
            // another name, such as a backup, is not counted.
            if (step.StartsWith("rename ", StringComparison.Ordinal) && step.EndsWith(" " + store.Path, StringComparison.Ordinal))
            {
                // Read inside the callback, before the writer can go on and replace the file with
                // a later save.
                saved.Add(CoinsIn(store.Path));
                afterEach?.Invoke();
            }
        };
        return saved;
    }

    [Fact]
    public void A_slow_disk_never_holds_the_frame_and_the_newest_values_replace_ones_not_yet_written()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var store = Open();
        // The callback stalls the writer right after its first rename. The release event stays set
        // once raised, so the second save passes straight through.
        var saved = RecordSaves(store, () =>
        {
            entered.Set();
            Assert.True(release.Wait(Bound, TestContext.Current.CancellationToken));
        });

        store.Write(Coins, 1);
        store.Flush();
        Assert.True(entered.Wait(Bound, TestContext.Current.CancellationToken));

        // The writer is stuck in the first save; the frames go on and each hands over a newer text.
        for (var coins = 2; coins <= 4; coins++)
        {
            store.Write(Coins, coins);
            store.Flush();
            // Clean here means handed over, not yet on disk: the writer is still held in the first
            // save.
            Assert.False(store.IsDirty);
        }

        Assert.Equal([1], saved);
        release.Set();
        store.Dispose();

        // Values 2 and 3 were each replaced before the writer came back for more, so only 4
        // follows. Dispose waits for that save.
        Assert.Equal([1, 4], saved);
        Assert.Equal(4, CoinsIn(MainPath));
        // The backup holds the previous save, and 2 and 3 never became one.
        Assert.Equal(1, CoinsIn(MainPath + ".bak"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saves_racing_new_values_land_in_order_and_dispose_writes_the_last(bool lastFlushed)
    {
        const int Frames = 400;
        var store = Open();
        var saved = RecordSaves(store);
        // The fixed seed repeats the same pauses, which vary where in a save the next flush falls.
        var random = new System.Random(7);

        for (var coins = 1; coins <= Frames; coins++)
        {
            store.Write(Coins, coins);
            store.Write("PrchasedVehicle" + (coins % 5), 1);
            // In the unflushed case the last value is only in memory, so Dispose alone must get it
            // to disk.
            if (coins < Frames || lastFlushed)
            {
                store.Flush();
            }

            Thread.SpinWait(random.Next(0, 20_000));
        }

        store.Dispose();

        Assert.NotEmpty(saved);
        // Together with the next check this means strictly rising. Values may be skipped under
        // load, so only the last is known exactly.
        Assert.Equal(saved.Order(), saved);
        Assert.Equal(saved.Count, saved.Distinct().Count());
        Assert.Equal(Frames, saved[^1]);
        Assert.Equal(Frames, new FilePrefsStore(MainPath).Read(Coins));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_failing_save_is_reported_on_the_flushing_thread_retried_and_reported_again_at_exit()
    {
        var folder = _folder.File("data");
        var path = Path.Combine(folder, "prefs.json");
        var store = Open(path);
        store.Write(Coins, 1);
        store.Flush();
        store.WaitForWriter();

        // Puts a plain file where the folder was, so the store can neither open files there nor
        // create the folder again.
        Directory.Move(folder, folder + ".away");
        File.WriteAllText(folder, "in the way");
        store.Write(Coins, 2);
        store.Flush();
        store.WaitForWriter();

        // The writer never logs itself: the news waits for the next flush.
        Assert.Empty(_warnings);
        Assert.True(store.IsDirty);
        // Every one of these flushes meets the same failure, yet only one warning may come of
        // them; repeats stay quiet.
        for (var frame = 0; frame < 3; frame++)
        {
            store.Flush();
            store.WaitForWriter();
        }

        Assert.Contains("retried", Assert.Single(_warnings));
        Assert.Equal(2, store.Read(Coins));

        File.Delete(folder);
        Directory.Move(folder + ".away", folder);
        store.Flush();
        store.WaitForWriter();
        // The flush before this one made the save succeed, but the writer only leaves word of it.
        // It takes another flush to report it.
        store.Flush();

        Assert.Contains("again", Assert.Single(_infos));
        Assert.Equal(2, CoinsIn(path));

        // A save that fails at exit is reported before Dispose returns.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        store.Write(Coins, 3);
        store.Dispose();

        Assert.Equal(2, _warnings.Count);
        // The value 3 never reached the disk, so the store must not claim to be clean even after
        // Dispose.
        Assert.True(store.IsDirty);
        Assert.All(_reportThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void A_fault_in_the_writer_surfaces_at_the_next_flush_and_the_save_is_retried()
    {
        // The first step of this save is making the folder, so the fault comes before any file.
        var path = _folder.File(Path.Combine("new", "prefs.json"));
        var store = Open(path);
        store.Trace = _ => throw new InvalidOperationException("writer fault");
        store.Write(Coins, 1);
        store.Flush();
        store.WaitForWriter();

        Assert.True(store.IsDirty);
        // The exception is kept from the writer thread and thrown to whoever flushes next. The
        // store stays dirty, so clearing the trace and flushing again is enough to save.
        Assert.Equal("writer fault", Assert.Throws<InvalidOperationException>(store.Flush).Message);
        Assert.False(File.Exists(path));

        store.Trace = null;
        store.Flush();
        store.Dispose();
        Assert.Equal(1, CoinsIn(path));
    }

    [Fact]
    public void A_coin_save_on_the_frames_thread_makes_no_garbage()
    {
        // A player's progress from an earlier run: the store sizes its buffers to it at start.
        using (var earlier = new FilePrefsStore(MainPath))
        {
            for (var i = 0; i < 40; i++)
            {
                earlier.Write("PrchasedVehicle" + i, i & 1);
            }

            earlier.Write(Coins, 0);
        }

        var store = Open();
        var garbage = new List<long>();
        for (var coins = 1; coins <= 40; coins++)
        {
            store.Write(Coins, coins);
            // The counter covers this thread only, so the writer's own allocations do not enter.
            // Write is left outside the measured span, and so is any growth of the list, since the
            // difference is taken before Add runs.
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.Flush();
            garbage.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (coins % 8 == 0)
            {
                // Also the hand-over to a writer that is idle, not only to a busy one.
                store.WaitForWriter();
            }
        }

        store.Dispose();
        Assert.Equal(40, CoinsIn(MainPath));
        Assert.All(garbage, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void Closing_the_game_writes_what_the_last_frame_wrote()
    {
        using (var context = new EngineContext())
        {
            context.Prefs = Open();
            context.Prefs.Write(Coins, 120);
            context.FlushPrefs();
            // Written after the last flush, so only disposing the context can bring 125 to the
            // file; without that it would still hold 120.
            context.Prefs.Write(Coins, 125);
        }

        Assert.Equal(125, CoinsIn(MainPath));
    }
}
