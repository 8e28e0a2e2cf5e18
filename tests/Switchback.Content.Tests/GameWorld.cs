/*
 * Wraps a headless host for tests that play the real scenes, with short calls for loading,
 * stepping, stored progress and lookups. Some of the game's state lives in static fields that
 * outlast a host, so the constructor clears them before the host exists and Dispose clears them
 * again once it is gone. The test collection keeps classes that depend on those fields from
 * running at the same time.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Platform;
using Switchback.Game.Ads;
using Switchback.Game.Coins;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

/// <summary>A headless game with the real build list, online unless told otherwise, and fresh progress.</summary>
internal sealed class GameWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameWorld(bool online = true, int seed = 3)
    {
        game_over_handler.Gameover_var = 0;
        GoogleAdMobController.adcounter = 0;
        CollectingEffectController._instance = null;
        Host = new HeadlessHost(seed);
        // Set before any scene loads, so scripts that ask for the network at their start see the
        // chosen state.
        Host.Context.Module<ApplicationServices>().ReachabilityOverride = online
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        SceneList.Register(Host.Context);
    }

    public HeadlessHost Host { get; }

    public EngineContext Context => Host.Context;

    public Scene Load(int buildIndex) => Context.Scenes.LoadImmediately(buildIndex);

    public void Frames(int count) => Host.Run(count, Dt);

    /// <summary>
    /// The limit counts game time, not real time: the default 20 s is about 1200 frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 20f) => Host.RunUntil(condition, seconds, Dt);

    public int Read(string key) => Context.Prefs.Read(key);

    public void Write(string key, int value) => Context.Prefs.Write(key, value);

    public IEnumerable<LogLine> Problems => Host.Log.Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>
    /// Returns the first match and throws when there is none, so a missing component fails here by
    /// name and not later as a null.
    /// </summary>
    public T Find<T>() where T : class =>
        Context.Scenes.AllObjects().SelectMany(o => o.Components).OfType<T>().FirstOrDefault()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public SceneObject Object(string name) =>
        Context.Scenes.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"No object named {name}.");

    public void Dispose()
    {
        Host.Dispose();
        game_over_handler.Gameover_var = 0;
        GoogleAdMobController.adcounter = 0;
        CollectingEffectController._instance = null;
    }
}

/// <summary>
/// Scenes with a game-over screen or crash objects share the game's static flags, so the tests
/// that run them take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
