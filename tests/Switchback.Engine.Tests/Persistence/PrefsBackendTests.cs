/*
 * Pins the rules for keys, change tracking and snapshots on MemoryPrefsStore, which needs no disk.
 * The last two tests cover the static PrefsStore, which finds its store through the EngineContext
 * current on the calling thread, and the game loop, which flushes that store when a step ends.
 */
namespace Switchback.Engine.Tests.Persistence;

public class PrefsBackendTests
{
    /// <summary>
    /// Covers one character over the length limit, control characters (including DEL and the C1
    /// range) and unpaired surrogates, which cannot be encoded as valid UTF-8.
    /// </summary>
    public static TheoryData<string> InvalidKeys => new()
    {
        "",
        new string('k', PrefsKey.MaxLength + 1),
        "line\nbreak",
        "nul\0",
        "tab\tkey",
        "del\u007f",
        "c1\u0085",
        "lone\uD800",
        "\uDC00reversed",
    };

    [Theory]
    [MemberData(nameof(InvalidKeys))]
    public void Invalid_keys_are_refused_on_write_and_read_as_zero(string badKey)
    {
        var store = new MemoryPrefsStore();

        // Assert.Throws wants this exact exception type and the parameter name "key". The checks
        // after it make sure that a refused key leaves no value, dirty flag or touched entry
        // behind.
        Assert.Throws<ArgumentException>("key", () => store.Write(badKey, 5));
        Assert.Equal(0, store.Read(badKey));
        Assert.False(store.IsDirty);
        Assert.Empty(store.Snapshot);
        Assert.Empty(store.TouchedKeys);
    }

    /// <summary>
    /// The car emoji is a surrogate pair: valid as a pair, while either half alone is among the
    /// refused keys.
    /// </summary>
    [Theory]
    [InlineData("Total_Coin")]
    [InlineData("PrchasedVehicle12")]
    [InlineData("x")]
    [InlineData("with space and ünïcødé and 🚗")]
    public void Valid_keys_round_trip_in_memory(string key)
    {
        var store = new MemoryPrefsStore();
        store.Write(key, -7);
        Assert.Equal(-7, store.Read(key));
    }

    [Fact]
    public void Longest_valid_key_is_accepted()
    {
        var store = new MemoryPrefsStore();
        // Together with the MaxLength + 1 case among the invalid keys, this fixes the limit from
        // both sides.
        var key = new string('k', PrefsKey.MaxLength);
        store.Write(key, 1);
        Assert.Equal(1, store.Read(key));
    }

    [Fact]
    public void Null_key_throws_on_both_operations()
    {
        var store = new MemoryPrefsStore();
        // Null is treated as a caller's mistake even on Read, unlike an invalid key, which reads
        // as 0.
        Assert.Throws<ArgumentNullException>(() => store.Read(null!));
        Assert.Throws<ArgumentNullException>(() => store.Write(null!, 1));
    }

    [Fact]
    public void Absent_key_reads_zero_and_stays_absent()
    {
        var store = new MemoryPrefsStore();
        Assert.Equal(0, store.Read("Total_Coin"));
        Assert.Empty(store.Snapshot);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Touched_keys_list_reads_and_writes_once_each_in_first_use_order()
    {
        var store = new MemoryPrefsStore(new Dictionary<string, int> { ["Untouched"] = 3 });

        // Reading an absent key already counts as a touch, so Current_Car comes first although its
        // write comes last. Seeded values do not count until used, and the empty key is not
        // listed.
        store.Read("Current_Car");
        store.Write("Total_Coin", 100);
        store.Read("Total_Coin");
        store.Write("Current_Car", 2);
        store.Read("");

        Assert.Equal(["Current_Car", "Total_Coin"], store.TouchedKeys);
        Assert.Equal(new Dictionary<string, int> { ["Untouched"] = 3, ["Total_Coin"] = 100, ["Current_Car"] = 2 }, store.Snapshot);
    }

    [Fact]
    public void Only_changes_make_the_store_dirty_and_a_flush_clears_it()
    {
        var store = new MemoryPrefsStore(new Dictionary<string, int> { ["a"] = 1 });

        store.Write("a", 1);
        Assert.False(store.IsDirty);

        // "b" would read as 0 before this write too, but storing the zero adds an entry and is
        // therefore a change.
        store.Write("b", 0);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.SaveCount);

        store.Flush();
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void Snapshot_is_a_copy()
    {
        var store = new MemoryPrefsStore();
        store.Write("a", 1);
        var before = store.Snapshot;
        store.Write("a", 2);
        Assert.Equal(1, before["a"]);
    }

    [Fact]
    public void Facade_uses_the_store_of_the_game_running_on_its_thread()
    {
        using var mine = new EngineContext().MakeCurrent();
        mine.Prefs = new MemoryPrefsStore();
        PrefsStore.Write("Total_Coin", 250);

        // Starts at -1 so that a thread that never got to read cannot pass for one that read 0.
        var seenElsewhere = -1;
        var thread = new Thread(() =>
        {
            using var other = new EngineContext().MakeCurrent();
            seenElsewhere = PrefsStore.Read("Total_Coin");
        });
        thread.Start();
        thread.Join();

        Assert.Equal(250, PrefsStore.Read("Total_Coin"));
        Assert.Equal(0, seenElsewhere);
        Assert.Equal(250, mine.Prefs.Read("Total_Coin"));
    }

    [Fact]
    public void The_loop_commits_a_frames_writes_at_its_end()
    {
        using var host = new Switchback.Engine.Hosting.HeadlessHost();
        host.NewScene();
        // Goes through the static class on purpose: the next line shows that it reached the store
        // of the host's context.
        PrefsStore.Write("Total_Coin", 5);
        Assert.True(host.Context.Prefs.IsDirty);
        host.Step();
        Assert.False(host.Context.Prefs.IsDirty);
    }
}
