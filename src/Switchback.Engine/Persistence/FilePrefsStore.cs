using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Switchback.Engine;

/// <summary>Where a prefs file's saves do their file work.</summary>
public enum PrefsSaving
{
    /// <summary>In <see cref="IPrefsBackend.Flush"/>, on the calling thread: the file is written when it returns.</summary>
    Synchronous,

    /// <summary>
    /// On a writer thread of the store's own: a flush only serialises the values and hands them
    /// over, and a newer save replaces one not yet written. Disposing the store writes what is
    /// pending before it returns.
    /// </summary>
    Background,
}

/// <summary>
/// Prefs kept in a small JSON file (key -> integer, keys sorted) in the user's data folder.
/// A save writes a fresh file and renames it over the old one, so a crash at any moment leaves
/// either the old or the new values. The file saved before the last one is kept as
/// "<c>name</c>.bak"; a damaged file is moved aside and the values come back from that backup.
/// </summary>
public sealed class FilePrefsStore : PrefsBackendBase, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    public const string FolderName = "switchback";

    /// <summary>A progress file is a few KB; anything larger is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    private readonly Action<string> _warning;
    private readonly Action<string> _info;
    private readonly string _directory;
    private readonly string _tempPath;
    private readonly string _backupPath;
    private readonly string _backupStagingPath;

    // The caller's side. A save reuses its writer, buffer and sorted keys, so a flush in play
    // makes no garbage unless the set of keys changed.
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _jsonWriter;
    private string[] _sortedKeys = [];
    private SaveBuffer _next;

    // Null when saving on the caller's thread, and once disposed.
    private PrefsWriterThread? _writer;

    // The file's side (the writer thread, else the caller). What the file holds when it loaded
    // cleanly or we wrote it: only this may become the backup.
    private byte[] _goodBytes;
    private int _goodLength;
    private bool _haveGood;
    private bool _directoryKnown;
    private bool _saveFailing;
    private bool _backupFailing;

    // Set when the file exists but cannot be read as ours (no permission, a FIFO, a device): its
    // contents may be good, so the run keeps its values in memory and never replaces the file.
    private string? _keepOriginal;

    /// <param name="path">The file; <see cref="DefaultPath"/> when null.</param>
    /// <param name="warning">Receives problems with the file: damage, recovery, failed saves.</param>
    /// <param name="info">Receives notes that need no action, such as a save working again.</param>
    /// <param name="saving">Where saves write the file. Either way the callbacks are called on the thread that flushes.</param>
    public FilePrefsStore(string? path = null, Action<string>? warning = null, Action<string>? info = null, PrefsSaving saving = PrefsSaving.Synchronous)
    {
        Path = System.IO.Path.GetFullPath(path ?? DefaultPath());
        _directory = System.IO.Path.GetDirectoryName(Path) ?? throw new ArgumentException("The prefs path has no folder.", nameof(path));
        _tempPath = Path + ".tmp";
        _backupPath = Path + ".bak";
        _backupStagingPath = _backupPath + ".tmp";
        _warning = warning ?? (_ => { });
        _info = info ?? (_ => { });
        _next = new SaveBuffer(0);
        _goodBytes = [];
        Load();

        // The first save of a run loads the JSON writer and its encoder's tables and makes the
        // system calls' stubs: done here, at start, rather than at the first coin credited in play.
        // Every buffer a save passes through is made now with room to spare.
        var values = Snapshot;
        Serialize(values.Count > 0 ? values : new Dictionary<string, int> { [DefaultFileName] = 0 }, _next);
        var room = _next.Bytes.Length;
        if (_goodBytes.Length < room)
        {
            Array.Resize(ref _goodBytes, room);
        }

        if (OperatingSystem.IsLinux())
        {
            Marshal.PrelinkAll(typeof(PosixFile));
        }

        if (saving == PrefsSaving.Background)
        {
            _writer = new PrefsWriterThread(Store, room);
        }
    }

    /// <summary>Reports problems with the file as warnings in <paramref name="log"/>.</summary>
    public FilePrefsStore(string? path, Logger log, PrefsSaving saving = PrefsSaving.Synchronous)
        : this(path, log.Warning, log.Info, saving)
    {
    }

    /// <summary>The prefs file.</summary>
    public string Path { get; }

    /// <summary>The previous good file, kept for recovery.</summary>
    public string BackupPath => _backupPath;

    private string TempPath => _tempPath;

    private string BackupStagingPath => _backupStagingPath;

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

    /// <summary>Records every durable file-system step of a save ("mkdir", "fsync-dir", "rename" ...).</summary>
    internal Action<string>? Trace { get; set; }

    protected override bool Commit(IReadOnlyDictionary<string, int> values)
    {
        if (_keepOriginal is not null)
        {
            return true;
        }

        Serialize(values, _next);
        if (_writer is { } writer)
        {
            _next = writer.Hand(_next);
            return true;
        }

        return Store(_next);
    }

    protected override bool HasNews => _writer?.HasNews == true;

    protected override void TakeNews()
    {
        if (_writer is { } writer)
        {
            TakeNews(writer);
        }
    }

    private void TakeNews(PrefsWriterThread writer)
    {
        if (writer.TakeNews(out var fault))
        {
            MarkDirty();
        }

        fault?.Throw();
    }

    /// <summary>
    /// Writes what is pending and waits until it is on disk, reporting any failure before it
    /// returns; later saves are written on the calling thread. The game calls this at exit.
    /// </summary>
    public void Dispose()
    {
        if (_writer is { } writer)
        {
            // The last values queue behind the save the writer may be busy with; then it ends.
            Flush();
            writer.Stop();
            _writer = null;
            TakeNews(writer);
        }

        Flush();
    }

    /// <summary>Waits until the writer thread has stored everything handed over. For tests.</summary>
    internal void WaitForWriter() => _writer?.WaitUntilIdle();

    // The file's side of a save: false when it failed, the values staying pending.
    private bool Store(SaveBuffer text)
    {
        try
        {
            Save(text.Bytes.AsSpan(0, text.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            _directoryKnown = false;
            if (!_saveFailing)
            {
                _saveFailing = true;
                Report(_warning, $"Could not save prefs to '{Path}' ({e.Message}). The values are kept in memory and saving is retried.");
            }

            return false;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            Report(_info, $"Prefs saved to '{Path}' again.");
        }

        return true;
    }

    // Lines from the writer thread wait for the thread that flushes.
    private void Report(Action<string> sink, string text)
    {
        if (_writer is { } writer)
        {
            writer.Post(sink, text);
        }
        else
        {
            sink(text);
        }
    }

    private void Save(ReadOnlySpan<byte> bytes)
    {
        if (!_directoryKnown)
        {
            EnsureDirectory(_directory);
            _directoryKnown = true;
        }

        WriteDurably(TempPath, bytes);
        if (_haveGood && Exists(Path))
        {
            UpdateBackup(_goodBytes.AsSpan(0, _goodLength));
        }

        Move(TempPath, Path);
        Trace?.Invoke($"rename {TempPath} {Path}");
        KeepGood(bytes);
        SyncDirectory(_directory);
    }

    private void KeepGood(ReadOnlySpan<byte> bytes)
    {
        if (_goodBytes.Length < bytes.Length)
        {
            _goodBytes = new byte[bytes.Length * 2];
        }

        bytes.CopyTo(_goodBytes);
        _goodLength = bytes.Length;
        _haveGood = true;
    }

    // The file's text into the buffer: the same indented JSON with sorted keys the serializer
    // writes, and a newline.
    private void Serialize(IReadOnlyDictionary<string, int> values, SaveBuffer into)
    {
        if (!SameKeys(values))
        {
            _sortedKeys = [.. values.Keys];
            Array.Sort(_sortedKeys, StringComparer.Ordinal);
        }

        _json.ResetWrittenCount();
        var writer = _jsonWriter ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        writer.Reset(_json);
        writer.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            writer.WriteNumber(key, values[key]);
        }

        writer.WriteEndObject();
        writer.Flush();

        // Twice the room needed: balances gaining digits and a few new keys fit without a new array.
        var length = _json.WrittenCount + 1;
        if (into.Bytes.Length < length)
        {
            into.Bytes = new byte[Math.Max(length * 2, 1024)];
        }

        _json.WrittenSpan.CopyTo(into.Bytes);
        into.Bytes[length - 1] = (byte)'\n';
        into.Length = length;
    }

    private bool SameKeys(IReadOnlyDictionary<string, int> values)
    {
        if (values.Count != _sortedKeys.Length)
        {
            return false;
        }

        foreach (var key in _sortedKeys)
        {
            if (!values.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    // A new directory entry is durable only once its parent is synced, so each folder this save
    // creates (the data folder on a first run, and any missing parents) is synced into its parent
    // before the file is renamed into place: a power cut cannot take the folder and the progress.
    private void EnsureDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }

        var missing = new Stack<string>();
        for (var d = directory; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = System.IO.Path.GetDirectoryName(d))
        {
            missing.Push(d);
        }

        while (missing.TryPop(out var folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, PrivateFolder);
            }

            Trace?.Invoke($"mkdir {folder}");
            if (System.IO.Path.GetDirectoryName(folder) is { Length: > 0 } parent)
            {
                SyncDirectory(parent);
            }
        }
    }

    private void SyncDirectory(string directory)
    {
        PosixFile.SyncDirectory(directory);
        Trace?.Invoke($"fsync-dir {directory}");
    }

    // The backup gets its own copy, written from what we know the current file holds: a hard
    // link would share damage done to the file in place (an editor, a bad sector), and copying
    // the file could copy a change made behind our back. Written under a temporary name and
    // renamed, so a crash leaves an old or a new backup, never a partial one.
    private void UpdateBackup(ReadOnlySpan<byte> previous)
    {
        try
        {
            WriteDurably(BackupStagingPath, previous);
            Move(BackupStagingPath, BackupPath);
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself can still go ahead safely; only the older backup stays.
            TryDelete(BackupStagingPath);
            if (!_backupFailing)
            {
                _backupFailing = true;
                Report(_warning, $"Could not update the prefs backup '{BackupPath}' ({e.Message}). Saving goes on with the older backup.");
            }
        }
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        // A leftover from a crash may have other permissions: start from a new file.
        if (OperatingSystem.IsLinux())
        {
            // Straight system calls: a stream, its handle and its options would be garbage per save.
            PosixFile.WriteNewDurably(path, bytes, (int)PrivateFile);
            return;
        }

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
            KeepGood(main.Bytes!);
            return;
        }

        if (main.Unreadable)
        {
            // Not damaged, only out of reach: moving it aside or saving over it could lose newer
            // values than the backup holds.
            _keepOriginal = main.Problem;
            var fallback = ReadFile(BackupPath);
            var values = fallback.Values is not null
                ? $"running on the {fallback.Values.Count} values of the backup '{BackupPath}'"
                : "prefs start empty";
            if (fallback.Values is not null)
            {
                SetAll(fallback.Values, dirty: false);
            }

            _warning($"Prefs file '{Path}' cannot be read ({main.Problem}); {values}. The file is left as it is and nothing is saved this run.");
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
                var aside = lone.Unreadable ? "it was left as it is" : MoveAside(BackupPath);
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

        var backupNote = backup.Problem is null ? "there is no backup" : $"the backup is unusable too ({backup.Problem}); {(backup.Unreadable ? "it was left as it is" : MoveAside(BackupPath))}";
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
            // What was opened is checked, not the name: a FIFO would block the start, and a
            // device such as /dev/zero never ends.
            using var handle = PosixFile.OpenForRead(path, out var kind);
            switch (kind)
            {
                case FileKind.Missing:
                    return default;
                case FileKind.Directory:
                    return LoadResult.OutOfReach("it is a folder, not a file");
                case FileKind.Other:
                    return LoadResult.OutOfReach("it is not a regular file");
            }

            if (handle is null)
            {
                return default;
            }

            var length = RandomAccess.GetLength(handle);
            if (length > MaxFileBytes)
            {
                return new LoadResult(null, $"larger than {MaxFileBytes / 1024} KiB ({length} bytes)");
            }

            bytes = ReadAtMost(handle, MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes)
            {
                return new LoadResult(null, $"larger than {MaxFileBytes / 1024} KiB");
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (UnauthorizedAccessException e)
        {
            return LoadResult.OutOfReach($"no permission to read it: {e.Message}");
        }
        catch (IOException e)
        {
            return new LoadResult(null, $"unreadable: {e.Message}");
        }

        return Parse(bytes);
    }

    // The file may grow while it is read; never read more than the limit.
    private static byte[] ReadAtMost(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int limit)
    {
        var buffer = new byte[Math.Min(limit, 4096)];
        var total = 0;
        while (total < limit)
        {
            if (total == buffer.Length)
            {
                Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            }

            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return buffer.AsSpan(0, total).ToArray();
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
    private readonly record struct LoadResult(Dictionary<string, int>? Values, string? Problem, byte[]? Bytes = null, bool Unreadable = false)
    {
        /// <summary>There is something at the path, but not a file this user can read as prefs.</summary>
        public static LoadResult OutOfReach(string problem) => new(null, problem, null, Unreadable: true);
    }

    private static bool Exists(string path) => OperatingSystem.IsLinux() ? PosixFile.Exists(path) : File.Exists(path);

    private static void Move(string from, string to)
    {
        if (OperatingSystem.IsLinux())
        {
            PosixFile.Rename(from, to);
        }
        else
        {
            File.Move(from, to, overwrite: true);
        }
    }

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
