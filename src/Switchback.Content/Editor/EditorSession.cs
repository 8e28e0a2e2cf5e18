using System.Globalization;
using System.Text;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Editor;

/// <summary>
/// The undo and redo stack of the editor: every edit pushes the document as it became, so
/// undo and redo swap whole documents and can never leave the road half changed.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Edits kept for undo; the oldest go first.</summary>
    public const int Capacity = 300;

    private readonly List<(string Label, RoadDocument Road)> _states = [];
    private int _at;

    public EditHistory(RoadDocument start) => _states.Add(("Open", start));

    public RoadDocument Current => _states[_at].Road;

    public bool CanUndo => _at > 0;

    public bool CanRedo => _at < _states.Count - 1;

    /// <summary>What the next undo takes back.</summary>
    public string? UndoLabel => CanUndo ? _states[_at].Label : null;

    /// <summary>Records an edit; one that changes nothing is not recorded. Redo is lost, as after any edit.</summary>
    public bool Push(string label, RoadDocument road)
    {
        if (road.SameAs(Current))
        {
            return false;
        }

        _states.RemoveRange(_at + 1, _states.Count - _at - 1);
        _states.Add((label, road));
        if (_states.Count > Capacity)
        {
            _states.RemoveAt(0);
        }

        _at = _states.Count - 1;
        return true;
    }

    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        _at--;
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo)
        {
            return false;
        }

        _at++;
        return true;
    }
}

/// <summary>Where the editor's view stood, so a return from a test drive finds it as it was.</summary>
public readonly record struct EditorView(Vec3 Pivot, float Yaw, float Pitch, float Distance);

/// <summary>
/// The road being edited, its history, file and view, kept by the running game across the
/// editor and the road run (a module, so each game has its own and no static is shared).
/// </summary>
public sealed class EditorSession
{
    private EditHistory _history = new(RoadDocument.NewRoad());

    public static EditorSession Of(EngineContext context) => context.Module<EditorSession>();

    public static EditorSession Current => EngineContext.Current.Module<EditorSession>();

    /// <summary>Where saved roads live: a "roads" folder beside the prefs file in use.</summary>
    public string RoadsFolder { get; set; } = DefaultFolder(null);

    public RoadDocument Road => _history.Current;

    public EditHistory History => _history;

    /// <summary>The file the road was opened from or last saved to; none for a new road or a level's copy.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The road as last saved or opened, to tell whether there is anything to save.</summary>
    public RoadDocument Saved { get; private set; } = RoadDocument.NewRoad();

    public bool Unsaved => !Road.SameAs(Saved);

    public EditorView? View { get; set; }

    public int SelectedNode { get; set; } = -1;

    public int SelectedItem { get; set; } = -1;

    /// <summary>The road to drive in the road run, and whether Esc there goes back to the editor.</summary>
    public RoadDocument? RunRoad { get; private set; }

    public bool RunFromEditor { get; private set; }

    /// <summary>A line for the editor's status bar: what was saved, what went wrong.</summary>
    public string? Message { get; set; }

    public static string DefaultFolder(string? prefsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath ?? Engine.FilePrefsStore.DefaultPath())) ?? ".", "roads");

    public void OpenNew() => Start(RoadDocument.NewRoad(), null);

    public void OpenLevel(int level) => Start(RoadDocument.FromLevel(level), null);

    /// <summary>Opens a saved road; a bad file throws <see cref="RoadFileException"/> and leaves the session as it was.</summary>
    public void OpenFile(string path) => Start(RoadFile.Load(path), Path.GetFullPath(path));

    /// <summary>What <c>--edit</c> names: nothing (a new road), a level's number, or a road file.</summary>
    public void Open(string? target)
    {
        if (string.IsNullOrWhiteSpace(target))
        {
            OpenNew();
        }
        else if (int.TryParse(target, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            if (level is < 1 or > LevelPlan.LevelCount)
            {
                throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"There is no level {level}: levels run from 1 to {LevelPlan.LevelCount}."));
            }

            OpenLevel(level);
        }
        else
        {
            OpenFile(target);
        }
    }

    /// <summary>Records an edit.</summary>
    public bool Edit(string label, RoadDocument road) => _history.Push(label, road);

    /// <summary>
    /// Saves the road in the roads folder: to its own file, or to a new file named after it when
    /// it has none (a new road, a copy of a level), never over another road. Returns the path.
    /// </summary>
    public string Save()
    {
        var path = FilePath;
        if (path is null || !path.StartsWith(Path.GetFullPath(RoadsFolder), StringComparison.Ordinal))
        {
            path = FreeName(RoadsFolder, Road.Name);
        }

        RoadFile.Save(Road, path);
        FilePath = path;
        Saved = Road;
        return path;
    }

    /// <summary>Drives this road; <paramref name="fromEditor"/> brings Esc back to the editor.</summary>
    public void Run(RoadDocument road, bool fromEditor)
    {
        RunRoad = road;
        RunFromEditor = fromEditor;
    }

    /// <summary>The saved roads, newest first, with what could be read of each.</summary>
    public IReadOnlyList<(string Path, string Name)> SavedRoads(int max = 50)
    {
        if (!Directory.Exists(RoadsFolder))
        {
            return [];
        }

        var list = new List<(string, string)>();
        try
        {
            foreach (var file in new DirectoryInfo(RoadsFolder).GetFiles("*" + RoadFile.Extension).OrderByDescending(f => f.LastWriteTimeUtc).Take(max))
            {
                list.Add((file.FullName, file.Name[..^RoadFile.Extension.Length]));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }

        return list;
    }

    /// <summary>A file name from the road's name that no other road has yet.</summary>
    public static string FreeName(string folder, string name)
    {
        // Letters and digits, lower case, every other run of characters one hyphen.
        var slug = new StringBuilder();
        foreach (var c in name.Trim())
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(char.ToLowerInvariant(c));
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
        }

        var stem = slug.ToString().TrimEnd('-');
        stem = stem.Length == 0 ? "road" : stem[..Math.Min(stem.Length, 40)].TrimEnd('-');
        for (var n = 1; ; n++)
        {
            var candidate = Path.Combine(Path.GetFullPath(folder), (n == 1 ? stem : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}")) + RoadFile.Extension);
            if (!File.Exists(candidate))
            {
                return candidate;
            }
        }
    }

    private void Start(RoadDocument road, string? path)
    {
        _history = new EditHistory(road);
        Saved = road;
        FilePath = path;
        View = null;
        SelectedNode = -1;
        SelectedItem = -1;
        Message = null;
    }
}
