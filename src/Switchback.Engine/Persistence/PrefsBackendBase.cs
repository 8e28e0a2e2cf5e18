using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// The in-memory part shared by every backend: values, the dirty flag and the keys touched.
/// Reading or writing a key that is already known allocates nothing.
/// </summary>
public abstract class PrefsBackendBase : IPrefsBackend
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _touchedSet = new(StringComparer.Ordinal);
    private readonly List<string> _touched = [];

    private bool _dirty;

    /// <summary>Pending writes, or news from storage that the next flush takes.</summary>
    public bool IsDirty => _dirty || HasNews;

    /// <summary>How many flushes found pending writes and committed them.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, int> Snapshot => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public IReadOnlyList<string> TouchedKeys => _touched;

    /// <summary>Number of stored keys.</summary>
    public int Count => _values.Count;

    /// <remarks>
    /// An invalid key reads as 0 rather than throwing: no such key can ever be stored, and reads
    /// happen every frame, where an exception would flood the log.
    /// </remarks>
    public int Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PrefsKey.IsValid(key))
        {
            return 0;
        }

        Touch(key);
        return _values.GetValueOrDefault(key);
    }

    public void Write(string key, int value)
    {
        PrefsKey.Validate(key);
        Touch(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        if (existed && slot == value)
        {
            return;
        }

        slot = value;
        _dirty = true;
    }

    public void Flush()
    {
        if (HasNews)
        {
            TakeNews();
        }

        if (!_dirty)
        {
            return;
        }

        if (Commit(_values))
        {
            _dirty = false;
            SaveCount++;
        }
    }

    /// <summary>Writes the values to permanent storage (or hands them to what does); false keeps them pending for the next flush.</summary>
    protected abstract bool Commit(IReadOnlyDictionary<string, int> values);

    /// <summary>True when storage that works apart from the flushing thread has something to report.</summary>
    protected virtual bool HasNews => false;

    /// <summary>On the flushing thread, before a commit: reports what storage found; a lost save calls <see cref="MarkDirty"/>.</summary>
    protected virtual void TakeNews()
    {
    }

    /// <summary>Asks the next flush to commit the values again.</summary>
    protected void MarkDirty() => _dirty = true;

    /// <summary>Replaces the values, e.g. with what was loaded. <paramref name="dirty"/> asks for a save.</summary>
    protected void SetAll(IEnumerable<KeyValuePair<string, int>> values, bool dirty)
    {
        _values.Clear();
        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }

        _dirty = dirty;
    }

    private void Touch(string key)
    {
        if (_touchedSet.Add(key))
        {
            _touched.Add(key);
        }
    }
}
