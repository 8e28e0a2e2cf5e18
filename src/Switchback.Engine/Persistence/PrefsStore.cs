namespace Switchback.Engine;

/// <summary>
/// The game's persistent integers. Absent keys read as 0; writes are committed by the loop at the
/// end of the frame.
/// </summary>
public static class PrefsStore
{
    /// <summary>The backend of the game running on this thread.</summary>
    public static IPrefsBackend Backend => EngineContext.Current.Prefs;

    public static int Read(string key) => Backend.Read(key);

    public static void Write(string key, int value) => Backend.Write(key, value);
}
