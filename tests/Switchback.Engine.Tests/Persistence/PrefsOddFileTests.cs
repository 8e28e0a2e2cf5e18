/*
 * Confronts FilePrefsStore with paths it cannot treat as its own ordinary file, and checks the
 * order of its file system steps. Most tests write a backup holding 300, put something awkward at
 * the main path and open the store under a time limit. What cannot be read must stay in place,
 * unsaved over, while the store runs on the backup's values; a readable file that is too large
 * counts as damage and is moved aside.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Switchback.Engine.Tests.Persistence;

/// <summary>Prefs paths that are not plain files of ours: FIFOs, devices, huge or unreadable files.</summary>
public sealed class PrefsOddFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];

    private string MainPath => _folder.File("prefs.json");

    private string BackupPath => _folder.File("prefs.json.bak");

    public void Dispose() => _folder.Dispose();

    // A store that blocks at start would hang the game before its first frame: bounded, so a
    // regression fails the test instead of hanging the run.
    private async Task<FilePrefsStore> OpenBounded() =>
        await Task.Run(() => new FilePrefsStore(MainPath, _warnings.Add), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

    /// <summary>
    /// Written directly and not through a store, so no main file comes into being. The 300 differs
    /// from the values put in main files, which tells the tests where a value came from.
    /// </summary>
    private void WriteBackup() => File.WriteAllText(BackupPath, "{\"Total_Coin\":300}\n");

    /// <summary>
    /// .NET has no call of its own for creating a FIFO, hence the native one. It returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Opening a FIFO for reading normally blocks until a writer appears, and the two devices
    /// deliver bytes without end, so a plain read of the whole file would hang. The text after
    /// "link to " is also used as the link's target.
    /// </summary>
    public static TheoryData<string> OutOfReachKinds => ["fifo", "link to /dev/zero", "link to /dev/urandom", "folder"];

    [Theory]
    [MemberData(nameof(OutOfReachKinds))]
    public async Task Something_that_is_not_a_regular_file_runs_on_the_backup_and_is_left_alone(string kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the cases use Linux device files");
        WriteBackup();
        switch (kind)
        {
            case "fifo":
                // C# has no octal literals, so the mode is parsed in base 8: "600" becomes 384,
                // read and write for the owner.
                Assert.Equal(0, mkfifo(MainPath, Convert.ToUInt32("600", 8)));
                break;
            case "folder":
                Directory.CreateDirectory(MainPath);
                break;
            default:
                File.CreateSymbolicLink(MainPath, kind["link to ".Length..]);
                break;
        }

        var store = await OpenBounded();

        Assert.Equal(300, store.Read("Total_Coin"));
        Assert.Single(_warnings);
        Assert.Contains("cannot be read", _warnings[0], StringComparison.Ordinal);

        // Saving must not replace what is there, nor block on it.
        store.Write("Total_Coin", 350);
        // Flush is synchronous, so it runs on another thread where WaitAsync can give up on it.
        // The timeout fails the test but does not stop the flush itself.
        await Task.Run(store.Flush, TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Single(_warnings);
        var info = new FileInfo(MainPath);
        // FileInfo.Exists is false for a folder, so that case needs its own check.
        Assert.True(kind == "folder" ? Directory.Exists(MainPath) : info.Exists || info.LinkTarget is not null);
        if (kind.StartsWith("link", StringComparison.Ordinal))
        {
            Assert.Equal(kind["link to ".Length..], info.LinkTarget);
        }

        // Nothing may be moved aside here: being unreadable is not the same as being damaged.
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public async Task A_file_above_the_size_cap_is_damaged_and_the_backup_restores_the_values()
    {
        WriteBackup();
        var padded = new StringBuilder("{\"Total_Coin\":999");
        // The padding sits before the closing brace, so the file stays valid JSON and its size
        // alone condemns it. With the 17 characters in front and the brace it is MaxFileBytes + 18
        // bytes long.
        padded.Append(' ', FilePrefsStore.MaxFileBytes);
        padded.Append('}');
        File.WriteAllText(MainPath, padded.ToString());

        var store = await OpenBounded();

        Assert.Equal(300, store.Read("Total_Coin"));
        Assert.Single(_warnings);
        Assert.Contains("larger than", _warnings[0], StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_file_this_user_cannot_read_is_kept_and_never_overwritten()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix permissions");
        WriteBackup();
        File.WriteAllText(MainPath, "{\"Total_Coin\":500}\n");
        File.SetUnixFileMode(MainPath, UnixFileMode.None);
        try
        {
            // Tries the permission out, since a privileged user can read the file anyway. The skip
            // below works by an exception of another type, so the catch does not swallow it.
            File.Open(MainPath, FileMode.Open, FileAccess.Read).Dispose();
            Assert.Skip("file permissions do not stop this user from reading");
        }
        catch (UnauthorizedAccessException)
        {
        }

        var store = await OpenBounded();
        store.Write("Total_Coin", 301);
        store.Flush();

        Assert.Equal(301, store.Read("Total_Coin"));
        Assert.Single(_warnings);
        // Access has to be given back before the test itself can read the file and see that the
        // 500 survived the flush.
        File.SetUnixFileMode(MainPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"Total_Coin\":500}\n", File.ReadAllText(MainPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void The_first_save_syncs_each_new_folder_into_its_parent_before_the_file_lands()
    {
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.json");
        var calls = new List<string>();
        var store = new FilePrefsStore(path, _warnings.Add) { Trace = calls.Add };
        store.Write("Total_Coin", 50);
        store.Flush();

        var a = Path.Combine(_folder.Path, "a");
        var b = Path.Combine(a, "b");
        // A new folder is an entry in its parent, so the parent is synced right after each mkdir.
        // If that were skipped, a power loss could take the folder along with the freshly saved
        // file. The rename comes after that and is made durable by syncing its own folder. The
        // comparison is exact, so a new traced step has to be added here too.
        string[] expected =
        [
            $"mkdir {a}",
            $"fsync-dir {_folder.Path}",
            $"mkdir {b}",
            $"fsync-dir {a}",
            $"rename {path}.tmp {path}",
            $"fsync-dir {b}",
        ];
        Assert.Equal(expected, calls);

        // Later saves find the folders in place and only sync the file's own folder.
        calls.Clear();
        store.Write("Total_Coin", 100);
        store.Flush();
        Assert.Equal([$"rename {path}.tmp {path}", $"fsync-dir {b}"], calls);
        Assert.Empty(_warnings);
    }
}
