/*
 * Checks that FilePrefsStore carries integer prefs across restarts and copes with damaged, missing
 * or unwritable files. A test puts the disk into a chosen state, drives one store through Write
 * and Flush, then opens another on the same path, because a new store loads from disk while the
 * first answers from memory. Stores made through Open share the warning and info lists, so an
 * assertion on those covers every opening so far in the test. A usable backup takes two saves,
 * since the second is what leaves the earlier values in prefs.json.bak. xUnit creates the class
 * anew for each case, so folder and lists start empty.
 */
using System.Text;

namespace Switchback.Engine.Tests.Persistence;

[Collection(AllocationCounting.Name)]
public sealed class FilePrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    private readonly List<string> _infos = [];

    private string MainPath => _folder.File("prefs.json");

    private string BackupPath => _folder.File("prefs.json.bak");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Constructing the store loads the file, so Open().Read(...) checks what reached the disk and
    /// not what an earlier instance holds in memory.
    /// </summary>
    private FilePrefsStore Open(string? path = null) =>
        new(path ?? MainPath, _warnings.Add, _infos.Add);

    private static Dictionary<string, int> Values(params (string Key, int Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Adds to whatever the file already holds, because the store loads before the writes; keys
    /// left out of the argument are not removed. The last assertion makes a failed save stop the
    /// test here instead of confusing a later check.
    /// </summary>
    private void Save(Dictionary<string, int> values)
    {
        var store = Open();
        foreach (var (key, value) in values)
        {
            store.Write(key, value);
        }

        store.Flush();
        Assert.False(store.IsDirty);
    }

    private string[] CorruptFiles() =>
        Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Values_survive_a_restart()
    {
        // Both int limits are covered, and the stored zero matters because an absent key also
        // reads as 0: comparing Snapshot is what shows that "zero" was really kept.
        var values = Values(("Total_Coin", 1250), ("Current_Car", 3), ("PrchasedVehicle0", 1), ("low", int.MinValue), ("high", int.MaxValue), ("zero", 0));
        Save(values);

        var reopened = Open();

        Assert.Equal(values, reopened.Snapshot);
        Assert.Equal(1250, reopened.Read("Total_Coin"));
        Assert.Equal(0, reopened.Read("Level_index_number"));
        Assert.False(reopened.IsDirty);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_save_writes_the_sorted_indented_file_and_once_the_keys_are_known_a_save_makes_no_garbage()
    {
        var store = Open();
        // The third key holds a non-ASCII letter, a quote and a less-than sign, which
        // System.Text.Json escapes by default. The store's output has to match the serializer's
        // escapes exactly.
        var values = Values(("b", 2), ("Total_Coin", 10), ("a\u00e9\"<", -7), ("zero", 0));
        foreach (var (key, value) in values)
        {
            store.Write(key, value);
        }

        store.Flush();
        var expected = System.Text.Json.JsonSerializer.Serialize(new SortedDictionary<string, int>(values, StringComparer.Ordinal), Indented) + "\n";
        Assert.Equal(expected, File.ReadAllText(MainPath));

        // Coins credited in play: the same keys, saved at the end of each frame.
        var garbage = new List<long>();
        // The last round writes 10 + 50 * 8 = 410 and the one before it 360, which are the values
        // expected below in the file and in its backup.
        for (var i = 1; i <= 8; i++)
        {
            store.Write("Total_Coin", 10 + (50 * i));
            // The count starts after Write and ends before the list can grow, so it covers Flush
            // alone. It sees this thread's allocations and not those of other threads.
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.Flush();
            garbage.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(410, Open().Read("Total_Coin"));
        Assert.Equal(360, JsonOf(BackupPath)["Total_Coin"]);
        if (OperatingSystem.IsLinux())
        {
            // The first saves may still compile their system calls' stubs.
            Assert.All(garbage.Skip(3), bytes => Assert.Equal(0, bytes));
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Reads through the plain serializer and not through a store, so the backup's content is
    /// checked independently of the store's own parsing and recovery.
    /// </summary>
    private static Dictionary<string, int> JsonOf(string path) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void Fresh_install_is_empty_and_quiet_until_the_first_save_creates_folder_and_file()
    {
        // Two folder levels are missing here. Opening must leave the disk untouched, and the first
        // Flush has to create both levels.
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.json");

        var store = Open(path);
        Assert.Empty(store.Snapshot);
        Assert.False(File.Exists(path));

        store.Write("Current_Level_number", 4);
        store.Flush();

        Assert.Equal(4, Open(path).Read("Current_Level_number"));
        Assert.Empty(_warnings);
        Assert.Empty(_infos);
    }

    [Fact]
    public void File_is_sorted_indented_json_readable_only_by_its_owner()
    {
        Save(Values(("b", 2), ("a", -1), ("B", 3)));

        var text = File.ReadAllText(MainPath);
        // Ordinal order puts "B" (0x42) before "a" (0x61); a culture-aware sort would place it
        // next to "b". Line endings are normalised so that the comparison holds on each platform.
        Assert.Equal("{\n  \"B\": 3,\n  \"a\": -1,\n  \"b\": 2\n}\n", text.ReplaceLineEndings("\n"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(MainPath));
        }
    }

    [Fact]
    public void Writes_stay_in_memory_until_a_flush_and_each_flush_saves_once()
    {
        Save(Values(("Total_Coin", 10)));
        var store = Open();

        // i % 7 runs through 0 to 6, giving seven vehicle keys; with Total_Coin that makes the 8
        // entries expected at the end. The last coin value is 10 + 500 = 510.
        for (var i = 1; i <= 500; i++)
        {
            store.Write("Total_Coin", 10 + i);
            store.Write("PrchasedVehicle" + (i % 7), 1);
        }

        Assert.Equal(510, store.Read("Total_Coin"));
        Assert.Equal(10, Open().Read("Total_Coin"));
        // SaveCount belongs to the instance, so the save made by the helper's own store does not
        // show up here.
        Assert.Equal(0, store.SaveCount);

        store.Flush();
        // Nothing changed since the flush before, so this one must not save; otherwise SaveCount
        // would be 2.
        store.Flush();

        Assert.Equal(1, store.SaveCount);
        Assert.Equal(510, Open().Read("Total_Coin"));
        Assert.Equal(8, Open().Snapshot.Count);
    }

    [Fact]
    public void Backup_holds_the_previous_save()
    {
        Save(Values(("Total_Coin", 100)));
        var store = Open();
        store.Write("Total_Coin", 200);
        store.Flush();
        // The file goes 100, 200, 300, so the backup must be exactly one save behind, at 200.
        store.Write("Total_Coin", 300);
        store.Flush();

        Assert.Equal(300, Open().Read("Total_Coin"));
        Assert.Equal(200, Open(BackupPath).Read("Total_Coin"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(BackupPath));
        }

        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Damage_done_to_the_file_while_running_never_reaches_the_backup()
    {
        Save(Values(("Total_Coin", 100)));
        var store = Open();
        // The store has already loaded 100 when the file is zeroed behind its back. A save that
        // simply copied or renamed the current file to the backup would put the zeros there, so
        // the backup has to come from values the store knows to be good.
        File.WriteAllBytes(MainPath, new byte[32]);

        store.Write("Total_Coin", 200);
        store.Flush();

        Assert.Equal(100, Open(BackupPath).Read("Total_Coin"));
        Assert.Equal(200, Open().Read("Total_Coin"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_backup_that_cannot_be_updated_does_not_stop_saving()
    {
        Save(Values(("Total_Coin", 1)));
        // Creates a folder with a child at the backup's own path. Being non-empty, it cannot be
        // replaced by a rename or removed by a plain delete, so each backup attempt in the loop
        // fails.
        Directory.CreateDirectory(Path.Combine(BackupPath, "in-the-way"));
        var store = Open();

        for (var frame = 2; frame <= 4; frame++)
        {
            store.Write("Total_Coin", frame);
            store.Flush();
            Assert.False(store.IsDirty);
        }

        Assert.Equal(4, Open().Read("Total_Coin"));
        // Three saves ran into the same obstacle, yet one warning is expected: a lasting failure
        // must not fill the log frame by frame.
        Assert.Contains("backup", Assert.Single(_warnings));
    }

    /// <summary>
    /// Several rows are well-formed JSON and still count as damage: wrong value types, 2147483648
    /// (one above int.MaxValue), -2147483649 (one below int.MinValue), a repeated key and keys that
    /// Write would refuse. The whole file is rejected in such a case; no entry is salvaged from it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", "{\n  \"Total_Coin\": 99,\n  \"Curr"u8.ToArray() },
        { "zero-filled", new byte[64] },
        { "garbage", [0x8F, 0xFF, 0x01, 0x7B, 0x22, 0xC3, 0x28, 0x00, 0x5D] },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "string value", "{\"Total_Coin\": \"99\"}"u8.ToArray() },
        { "fraction", "{\"Total_Coin\": 1.5}"u8.ToArray() },
        { "boolean", "{\"Total_Coin\": true}"u8.ToArray() },
        { "null value", "{\"Total_Coin\": null}"u8.ToArray() },
        { "nested", "{\"Total_Coin\": {\"v\": 1}}"u8.ToArray() },
        { "above int range", "{\"Total_Coin\": 2147483648}"u8.ToArray() },
        { "below int range", "{\"Total_Coin\": -2147483649}"u8.ToArray() },
        { "duplicate key", "{\"Total_Coin\": 1, \"Total_Coin\": 2}"u8.ToArray() },
        { "empty key", "{\"\": 1}"u8.ToArray() },
        { "control character in key", "{\"a\\u0001\": 1}"u8.ToArray() },
        { "trailing garbage", "{\"Total_Coin\": 1} x"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_and_the_backup_restores_the_values(string damage, byte[] content)
    {
        // The label just names the case in the test results; the discard marks it as deliberately
        // unused.
        _ = damage;
        Save(Values(("Total_Coin", 40)));
        // This second save moves the 40 into the backup. Current_Car exists in the newer file
        // alone, so its absence after recovery proves that the values came from the backup and
        // were not merged.
        Save(Values(("Total_Coin", 50), ("Current_Car", 2)));
        var goodBackup = File.ReadAllBytes(BackupPath);
        File.WriteAllBytes(MainPath, content);

        var store = Open();

        Assert.Equal(Values(("Total_Coin", 40)), store.Snapshot);
        var warning = Assert.Single(_warnings);
        var aside = Assert.Single(CorruptFiles());
        Assert.Matches(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Contains(aside, warning);
        Assert.Contains("backup", warning);
        Assert.Equal(content, File.ReadAllBytes(_folder.File(aside)));
        Assert.False(File.Exists(MainPath));

        // The restored values are saved back, and the damaged file never becomes the backup.
        Assert.True(store.IsDirty);
        // No Write is needed before this flush, because recovery itself leaves the store dirty.
        // Without that, the main file would stay missing until some value changed.
        store.Flush();
        Assert.Equal(40, Open().Read("Total_Coin"));
        // The bytes are compared, so the save after a recovery must leave the good backup as it
        // was.
        Assert.Equal(goodBackup, File.ReadAllBytes(BackupPath));
        Assert.Single(_warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damaged_file_without_a_usable_backup_starts_empty_with_a_warning(bool damagedBackup)
    {
        File.WriteAllText(MainPath, "{\"Total_Coin\": ");
        if (damagedBackup)
        {
            File.WriteAllBytes(BackupPath, new byte[16]);
        }

        var store = Open();

        Assert.Empty(store.Snapshot);
        var warning = Assert.Single(_warnings);
        Assert.Contains("start empty", warning);
        Assert.Single(CorruptFiles());
        // A damaged backup is moved aside as well, under its own name, but both findings share one
        // warning. The pattern in CorruptFiles does not match that name, so the two counts stay
        // separate.
        Assert.Equal(damagedBackup ? 1 : 0, Directory.GetFiles(_folder.Path, "prefs.json.bak.corrupt-*").Length);
    }

    [Fact]
    public void Recovery_is_a_warning_in_the_game_log()
    {
        File.WriteAllBytes(MainPath, new byte[8]);
        var log = new Logger();

        // This constructor takes the game's Logger in place of the callbacks; the test pins that a
        // recovery reaches it as one line at Warning level.
        _ = new FilePrefsStore(MainPath, log);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("corrupt-", line.Text);
    }

    [Fact]
    public void Missing_file_comes_back_from_the_backup()
    {
        Save(Values(("Total_Coin", 7)));
        Save(Values(("Total_Coin", 8)));
        File.Delete(MainPath);

        var store = Open();

        Assert.Equal(7, store.Read("Total_Coin"));
        Assert.Contains("missing", Assert.Single(_warnings));
        store.Flush();
        Assert.Equal(7, Open().Read("Total_Coin"));
    }

    [Fact]
    public void Byte_order_mark_from_an_editor_is_accepted()
    {
        // A u8 literal carries no byte order mark, so the three preamble bytes are put in front by
        // hand.
        File.WriteAllBytes(MainPath, [.. Encoding.UTF8.GetPreamble(), .. "{\"Total_Coin\": 5}"u8]);

        Assert.Equal(5, Open().Read("Total_Coin"));
        Assert.Empty(_warnings);
    }

    public static TheoryData<string> SaveFailures => new() { "folder replaced by a file", "read-only folder" };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void Failing_saves_keep_the_values_warn_once_and_succeed_when_possible_again(string failure)
    {
        var folder = Path.Combine(_folder.Path, "data");
        var path = Path.Combine(folder, "prefs.json");
        var store = Open(path);
        // One good save before the obstacle creates the folder and leaves the value 1 on disk,
        // which the backup check further down relies on.
        store.Write("Total_Coin", 1);
        store.Flush();

        Action restore;
        if (failure == "read-only folder")
        {
            // A privileged user writes regardless of permission bits and Windows has no Unix
            // modes, so the failure could not be provoked there.
            if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
            {
                Assert.Skip("folder permissions do not stop this user from writing");
                return;
            }

            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            restore = () => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else
        {
            Directory.Move(folder, folder + ".away");
            File.WriteAllText(folder, "in the way");
            // The order matters: the file occupies the folder's name and must go before the folder
            // can move back.
            restore = () =>
            {
                File.Delete(folder);
                Directory.Move(folder + ".away", folder);
            };
        }

        for (var frame = 2; frame <= 5; frame++)
        {
            store.Write("Total_Coin", frame);
            store.Flush();
            Assert.True(store.IsDirty);
        }

        Assert.Equal(5, store.Read("Total_Coin"));
        Assert.Contains("retried", Assert.Single(_warnings));
        // The count is still that of the first save, so failed attempts are not counted.
        Assert.Equal(1, store.SaveCount);

        restore();
        // Flushing without a new Write must be enough, because the failed frames left the store
        // dirty with the value 5.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Contains("again", Assert.Single(_infos));
        Assert.Equal(5, new FilePrefsStore(path).Read("Total_Coin"));
        // The backup holds 1, the last value that reached the disk, and none of the values 2 to 4
        // whose saves failed.
        Assert.Equal(1, new FilePrefsStore(path + ".bak").Read("Total_Coin"));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // A later failure is reported again.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        store.Write("Total_Coin", 6);
        store.Flush();
        Assert.Equal(2, _warnings.Count);
    }

    /// <summary>
    /// An absolute first argument wins. Null, empty and relative values fall back to the second
    /// one, so "relative/dir" must not lead to a path that depends on the working directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u/.local/share", "/xdg/data")]
    [InlineData(null, "/home/u/.local/share", "/home/u/.local/share")]
    [InlineData("", "/home/u/.local/share", "/home/u/.local/share")]
    [InlineData("relative/dir", "/home/u/.local/share", "/home/u/.local/share")]
    public void Default_file_lives_in_the_user_data_folder(string? xdg, string localData, string expectedRoot)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the cases use Unix paths");
        Assert.Equal(Path.Combine(expectedRoot, "switchback", "prefs.json"), FilePrefsStore.DefaultPath(xdg, localData));
    }
}
