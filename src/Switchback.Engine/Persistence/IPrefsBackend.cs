namespace Switchback.Engine;

/// <summary>
/// Storage behind <see cref="PrefsStore"/>: 32-bit integers under text keys. An absent key reads
/// as 0. Writes stay in memory until <see cref="Flush"/>, which the loop calls at the end of a
/// frame when <see cref="IsDirty"/> is set, and once more at exit (where a store that is
/// <see cref="IDisposable"/> is disposed, to finish its saves).
/// </summary>
public interface IPrefsBackend
{
    /// <summary>The stored value, or 0 when the key is absent or can never be stored.</summary>
    int Read(string key);

    /// <summary>Stores the value; throws <see cref="ArgumentException"/> for an invalid key.</summary>
    void Write(string key, int value);

    /// <summary>Commits pending writes. Never throws for storage failures; it retries next time.</summary>
    void Flush();

    /// <summary>
    /// True while there are writes that <see cref="Flush"/> has not committed, or news from a
    /// store that saves in the background (a failure to report, a save to hand over again).
    /// </summary>
    bool IsDirty { get; }

    /// <summary>A copy of every stored key and value.</summary>
    IReadOnlyDictionary<string, int> Snapshot { get; }

    /// <summary>Every valid key read or written since the store was opened, in order of first use.</summary>
    IReadOnlyList<string> TouchedKeys { get; }
}
