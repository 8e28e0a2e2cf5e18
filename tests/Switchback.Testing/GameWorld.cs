using Switchback.Content;
using Switchback.Engine;
using Switchback.Engine.Platform;
using Switchback.Engine.UI;
using Switchback.Game.Ads;

namespace Switchback.Testing;

/// <summary>
/// The real game headless: its build list, online unless told otherwise, fresh progress and
/// cleared static flags (tests using it belong in <see cref="GameStaticsCollection"/>).
/// </summary>
public sealed class GameWorld : TestHost
{
    /// <summary>The frame time the game's own scenes are tested at.</summary>
    public const float Dt = DefaultFrameTime;

    /// <param name="ads">Off by default: a card on screen stops game time until it is closed.</param>
    public GameWorld(bool online = true, int seed = 3, bool ads = false)
        : base(seed)
    {
        GameStatics.ResetAll();
        var advertising = Context.Module<AdsModule>();
        advertising.Settings = advertising.Settings with { AdsOff = !ads, Seed = seed };
        Context.Module<ApplicationServices>().ReachabilityOverride = online
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        SceneList.Register(Context);
        // The menu lists saved roads: a test never sees the player's own.
        Content.Editor.EditorSession.Of(Context).RoadsFolder = Path.Combine(Path.GetTempPath(), "switchback-test-roads-" + Guid.NewGuid().ToString("N"));
    }

    public Scene Load(int buildIndex) => Context.Scenes.LoadImmediately(buildIndex);

    /// <summary>The name tests written before the kit use for <see cref="TestHost.Run"/>.</summary>
    public void Frames(int count) => Run(count);

    public int Read(string key) => Context.Prefs.Read(key);

    public void Write(string key, int value) => Context.Prefs.Write(key, value);

    /// <summary>The button on the holder of this name under this panel, shown or not.</summary>
    public Button ButtonIn(string panel, string holder) =>
        Object(panel).GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Transform.Parent!.Name == holder);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        GameStatics.ResetAll();
    }
}
