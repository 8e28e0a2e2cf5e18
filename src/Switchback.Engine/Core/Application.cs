namespace Switchback.Engine;

/// <summary>The running game as an application: playing or editing, quitting.</summary>
public static partial class Application
{
    /// <summary>True while a game runs; false while its scene is edited.</summary>
    public static bool IsPlaying => EngineContext.CurrentOrNull?.IsPlaying ?? false;

    public static bool IsEditing => EngineContext.CurrentOrNull is { IsPlaying: false };

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => EngineContext.Current.RequestQuit();
}
