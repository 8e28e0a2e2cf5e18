namespace Switchback.Engine;

/// <summary>A store that lives only as long as the object: for tests and throwaway runs.</summary>
public sealed class MemoryPrefsStore : PrefsBackendBase
{
    public MemoryPrefsStore()
    {
    }

    public MemoryPrefsStore(IEnumerable<KeyValuePair<string, int>> initial)
    {
        var values = initial.ToList();
        foreach (var (key, _) in values)
        {
            PrefsKey.Validate(key);
        }

        SetAll(values, dirty: false);
    }

    protected override bool Commit(IReadOnlyDictionary<string, int> values) => true;
}
