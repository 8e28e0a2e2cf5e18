using System.Globalization;
using System.Text.Json;

namespace Switchback.Engine;

/// <summary>
/// Prefs kept in a small JSON file (key -> integer, keys sorted) in the user's data folder.
/// A save writes a fresh file and renames it over the old one, so a crash at any moment leaves
/// either the old or the new values. The file saved before the last one is kept as
/// "<c>name</c>.bak"; a damaged file is moved aside and the values come back from that backup.
/// </summary>
public sealed class FilePrefsStore : PrefsBackendBase
{
    public const string DefaultFileName = "prefs.json";
    public const string FolderName = "switchback";

    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    private readonly Action<string> _warning;
    private readonly Action<string> _info;
    private readonly string _directory;

    // What the file holds when it loaded cleanly or we wrote it; only this may become the backup.
    private byte[]? _goodBytes;
    private bool _saveFailing;
    private bool _backupFailing;

    /// <param name="path">The file; <see cref="DefaultPath"/> when null.</param>
    /// <param name="warning">Receives problems with the file: damage, recovery, failed saves.</param>
    /// <param name="info">Receives notes that need no action, such as a save working again.</param>
    public FilePrefsStore(string? path = null, Action<string>? warning = null, Action<string>? info = null)
    {
        Path = System.IO.Path.GetFullPath(path ?? DefaultPath());
        _directory = System.IO.Path.GetDirectoryName(Path) ?? throw new ArgumentException("The prefs path has no folder.", nameof(path));
        _warning = warning ?? (_ => { });
        _info = info ?? (_ => { });
        Load();
    }

    /// <summary>Reports problems with the file as warnings in <paramref name="log"/>.</summary>
    public FilePrefsStore(string? path, Logger log)
        : this(path, log.Warning, log.Info)
    {
    }

    /// <summary>The prefs file.</summary>
    public string Path { get; }

    /// <summary>The previous good file, kept for recovery.</summary>
    public string BackupPath => Path + ".bak";

    private string TempPath => Path + ".tmp";

    private string BackupStagingPath => BackupPath + ".tmp";

    /// <summary>"$XDG_DATA_HOME/switchback/prefs.json", else the local application-data folder.</summary>
    public static string DefaultPath() => DefaultPath(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The default file for the given environment. A relative XDG folder is ignored, as XDG asks.</summary>
    public static string DefaultPath(string? xdgDataHome, string? localApplicationData)
    {
        var root = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : !string.IsNullOrEmpty(localApplicationData)
                ? localApplicationData
                : AppContext.BaseDirectory;
        return System.IO.Path.Combine(root, FolderName, DefaultFileName);
    }

    protected override bool Commit(IReadOnlyDictionary<string, int> values)
    {
        try
        {
            Save(values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            if (!_saveFailing)
            {
                _saveFailing = true;
                _warning($"Could not save prefs to '{Path}' ({e.Message}). The values are kept in memory and saving is retried.");
            }

            return false;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _info($"Prefs saved to '{Path}' again.");
        }

        return true;
    }

    private void Save(IReadOnlyDictionary<string, int> values)
    {
        if (!Directory.Exists(_directory))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(_directory);
            }
            else
            {
                Directory.CreateDirectory(_directory, PrivateFolder);
            }
        }

        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            sorted.Add(key, value);
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(sorted, PrefsJsonContext.Default.SortedDictionaryStringInt32);
        var bytes = new byte[json.Length + 1];
        json.CopyTo(bytes, 0);
        bytes[^1] = (byte)'\n';

        WriteDurably(TempPath, bytes);
        if (_goodBytes is not null && File.Exists(Path))
        {
            UpdateBackup(_goodBytes);
        }

        File.Move(TempPath, Path, overwrite: true);
        _goodBytes = bytes;
        PosixFile.SyncDirectory(_directory);
    }

    // The backup gets its own copy, written from what we know the current file holds: a hard
    // link would share damage done to the file in place (an editor, a bad sector), and copying
    // the file could copy a change made behind our back. Written under a temporary name and
    // renamed, so a crash leaves an old or a new backup, never a partial one.
    private void UpdateBackup(byte[] previous)
    {
        try
        {
            WriteDurably(BackupStagingPath, previous);
            File.Move(BackupStagingPath, BackupPath, overwrite: true);
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself can still go ahead safely; only the older backup stays.
            TryDelete(BackupStagingPath);
            if (!_backupFailing)
            {
                _backupFailing = true;
                _warning($"Could not update the prefs backup '{BackupPath}' ({e.Message}). Saving goes on with the older backup.");
            }
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        // A leftover from a crash may have other permissions: start from a new file.
        TryDelete(path);
        using var stream = new FileStream(path, CreateOptions());
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static FileStreamOptions CreateOptions()
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = PrivateFile;
        }

        return options;
    }

    private void Load()
    {
        var main = ReadFile(Path);
        if (main.Values is not null)
        {
            SetAll(main.Values, dirty: false);
            _goodBytes = main.Bytes;
            return;
        }

        if (main.Problem is null)
        {
            // Missing main file: a fresh install, unless a backup says otherwise.
            var lone = ReadFile(BackupPath);
            if (lone.Values is not null)
            {
                SetAll(lone.Values, dirty: true);
                _warning($"Prefs file '{Path}' is missing; restored {lone.Values.Count} values from the backup '{BackupPath}'.");
            }
            else if (lone.Problem is not null)
            {
                var aside = MoveAside(BackupPath);
                _warning($"Prefs file '{Path}' is missing and its backup is unusable ({lone.Problem}); {aside}. Prefs start empty.");
            }

            return;
        }

        var mainAside = MoveAside(Path);
        var backup = ReadFile(BackupPath);
        if (backup.Values is not null)
        {
            // The restored values are written back at the next flush; the backup stays as it is.
            SetAll(backup.Values, dirty: true);
            _warning($"Prefs file '{Path}' is unusable ({main.Problem}); {mainAside}. Restored {backup.Values.Count} values from the backup '{BackupPath}'.");
            return;
        }

        var backupNote = backup.Problem is null ? "there is no backup" : $"the backup is unusable too ({backup.Problem}); {MoveAside(BackupPath)}";
        _warning($"Prefs file '{Path}' is unusable ({main.Problem}); {mainAside}. Values lost: {backupNote}. Prefs start empty.");
    }

    /// <summary>Moves a damaged file out of the way, keeping it for inspection; says what happened.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return $"it was moved aside as '{System.IO.Path.GetFileName(target)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({e.Message})";
        }
    }

    private static LoadResult ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return default;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LoadResult(null, $"unreadable: {e.Message}");
        }

        return Parse(bytes);
    }

    private static LoadResult Parse(byte[] file)
    {
        // Editors on some systems add a byte-order mark; it does not make the file bad.
        ReadOnlySpan<byte> bytes = file;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        Dictionary<string, int>? values;
        try
        {
            values = JsonSerializer.Deserialize(bytes, PrefsJsonContext.Default.DictionaryStringInt32);
        }
        catch (JsonException e)
        {
            return new LoadResult(null, $"not a JSON object of integers: {e.Message}");
        }

        if (values is null)
        {
            return new LoadResult(null, "not a JSON object of integers");
        }

        foreach (var key in values.Keys)
        {
            if (!PrefsKey.IsValid(key))
            {
                return new LoadResult(null, "it holds an invalid key");
            }
        }

        return new LoadResult(values, null, file);
    }

    /// <summary>Values (and the file's bytes) when it loaded; a problem when it exists but is unusable; neither when absent.</summary>
    private readonly record struct LoadResult(Dictionary<string, int>? Values, string? Problem, byte[]? Bytes = null);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temporary file is replaced at the next save.
        }
    }
}
