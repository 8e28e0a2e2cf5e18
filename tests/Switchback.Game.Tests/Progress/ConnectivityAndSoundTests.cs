/*
 * Covers check_internet, which holds a scene that starts offline, and sound_handler, which
 * switches the music and the overall volume. The gate checks the network when it wakes, on its
 * first frame and on the frame after Try_Again; when offline it sets Time.TimeScale to 0 and shows
 * its panel. Try_Again also reloads the scene, so a new gate wakes and checks once more. Tests
 * choose the network state through the reachability override of the current world, which therefore
 * has to exist first.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Platform;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

public sealed class ConnectivityAndSoundTests
{
    /// <summary>A game whose every scene carries a gate with its no-connection panel.</summary>
    private static ProgressWorld GatedWorld(int level, NetworkReachability network) =>
        new(level, populate: _ => NewGate(), setup: _ => SetNetwork(network));

    /// <summary>A gate with its panel set before it wakes, as a designed scene has it.</summary>
    private static check_internet NewGate()
    {
        var o = new SceneObject("Gate");
        o.SetActive(false);
        var gate = o.AddComponent<check_internet>();
        gate.Internet_connection_Panel = ProgressWorld.Panel("NoConnection");
        // Activating the object runs the gate's first check at once, so the time scale may already
        // be 0 when this method returns.
        o.SetActive(true);
        return gate;
    }

    /// <summary>
    /// Looks the gate up on each use, because a reload replaces it and a kept reference would still
    /// mean the old one.
    /// </summary>
    private static check_internet Gate => SceneObject.FindObjectOfType<check_internet>()!;

    private static bool PanelShown => Gate.Internet_connection_Panel!.ActiveSelf;

    private static void SetNetwork(NetworkReachability state) =>
        EngineContext.Current.Module<ApplicationServices>().ReachabilityOverride = state;

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0f, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 0.5f, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 0.5f, false)]
    public void A_scene_with_a_gate_stops_at_once_when_offline_and_is_left_alone_when_online(NetworkReachability network, float timeScale, bool panel)
    {
        using var world = new ProgressWorld(3);
        SetNetwork(network);
        // A scale other than 0 and 1 tells "left alone" from "set back to normal speed" in the
        // online rows.
        Time.TimeScale = 0.5f;

        var noConnection = NewGate().Internet_connection_Panel!;
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.Equal(panel, noConnection.ActiveSelf);

        // The first frame checks again with the same result.
        noConnection.SetActive(false);
        world.Step();
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.Equal(panel, noConnection.ActiveSelf);
    }

    [Fact]
    public void Retry_while_still_offline_keeps_the_game_stopped_through_the_reload()
    {
        using var world = GatedWorld(6, NetworkReachability.NotReachable);
        world.Step();
        var old = world.ActiveScene;

        Gate.Try_Again();
        world.Step();

        Assert.NotSame(old, world.ActiveScene);
        Assert.Equal(6, world.ActiveIndex);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(PanelShown);
        // The extra frames show that nothing releases the new scene later while the network is
        // still away.
        world.Frames(3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(PanelShown);
    }

    [Fact]
    public void Retry_after_reconnecting_runs_the_game_on_the_next_frame_and_reloads()
    {
        using var world = GatedWorld(6, NetworkReachability.NotReachable);
        world.Step();
        // Kept before the retry, because afterwards Gate finds the one in the reloaded scene.
        var oldGate = Gate;
        Assert.Equal(0f, Time.TimeScale);

        SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        oldGate.Try_Again();
        world.Step();

        // The old gate's frame check came before the scene was replaced.
        Assert.False(oldGate.Internet_connection_Panel!.ActiveSelf);
        Assert.NotSame(oldGate, Gate);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PanelShown);
        Assert.Equal(6, world.ActiveIndex);
    }

    [Fact]
    public void Retry_in_a_scene_opened_by_name_reloads_that_scene()
    {
        var builds = 0;
        using var world = new ProgressWorld(0, setup: context =>
        {
            SetNetwork(NetworkReachability.NotReachable);
            // The scene is registered under index -1 and opened by name, so the retry has to find
            // it by name. Two builds are expected: the first load and the reload.
            context.Scenes.Register(-1, "Consent", scene =>
            {
                builds++;
                NewGate();
            });
        });
        world.Context.Scenes.LoadImmediately("Consent");
        world.Step();
        var old = world.ActiveScene;

        SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        Gate.Try_Again();
        world.Step();

        Assert.NotSame(old, world.ActiveScene);
        Assert.Equal("Consent", world.ActiveScene.Name);
        Assert.Equal(2, builds);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_connection_lost_after_the_scene_started_changes_nothing()
    {
        using var world = GatedWorld(6, NetworkReachability.ReachableViaCarrierDataNetwork);
        world.Step();

        // The gate has finished its checks by now and does not go on watching, so only a retry or
        // a new scene would notice the loss.
        SetNetwork(NetworkReachability.NotReachable);
        world.Frames(10);

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PanelShown);
    }

    [Fact]
    public void While_the_gate_holds_the_game_timed_steps_wait_and_the_frame_check_still_runs()
    {
        using var world = new ProgressWorld(6);
        SetNetwork(NetworkReachability.NotReachable);
        var gate = NewGate();
        var loader = new SceneObject("Loader").AddComponent<Load_Levels>();
        loader.loadingScreen = ProgressWorld.Panel("Loading");
        world.Step();

        // The steps of Restart wait on scaled time. With the scale at 0, ten seconds of frames
        // neither show the loading panel nor build a scene.
        loader.Restart();
        world.RunSeconds(10f);
        Assert.False(loader.loadingScreen.ActiveSelf);
        Assert.Empty(world.Builds);

        // The retry's check runs on the next frame, before its reload replaces the scene.
        SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        gate.Try_Again();
        world.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(gate.Internet_connection_Panel!.ActiveSelf);
        // The opening scene is not in this list, as the empty check above shows, so the single 6
        // is the reload made by the retry.
        Assert.Equal([6], world.Builds);
    }

    [Fact]
    public void Music_buttons_switch_only_the_music_source()
    {
        using var world = new ProgressWorld(0);
        // The "music" tag is what the buttons find the source by; the horn has no such tag and has
        // to stay enabled.
        var music = new SceneObject("Music") { Tag = "music" }.AddComponent<AudioSource>();
        var effects = new SceneObject("Horn").AddComponent<AudioSource>();
        var buttons = new SceneObject("Sound").AddComponent<sound_handler>();
        world.Step();

        buttons.Music_Disable();
        Assert.False(music.Enabled);
        Assert.True(effects.Enabled);

        buttons.Music_enable();
        Assert.True(music.Enabled);
    }

    [Fact]
    public void Mute_silences_everything_and_unmute_restores_full_volume()
    {
        using var world = new ProgressWorld(0);
        var buttons = new SceneObject("Sound").AddComponent<sound_handler>();
        world.Step();

        buttons.Mute_sound();
        // The listener's volume is one static value for all sources, so no single source has to be
        // changed.
        Assert.Equal(0f, AudioListener.Volume);
        buttons.Un_Mute_sound();
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Music_buttons_without_a_music_object_do_nothing()
    {
        using var world = new ProgressWorld(0);
        var hidden = new SceneObject("Music") { Tag = "music" };
        var source = hidden.AddComponent<AudioSource>();
        // A lookup by tag does not find an inactive object, so the button has nothing to switch.
        // The source must stay enabled and no error may be logged.
        hidden.SetActive(false);
        var buttons = new SceneObject("Sound").AddComponent<sound_handler>();
        world.Step();

        buttons.Music_Disable();

        Assert.True(source.Enabled);
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }
}
