/*
 * Exercises what surrounds the driving by working a whole GameWorld as a player would: keys are
 * tapped, panel buttons are invoked, frames are run, and then the panels, time scale, settings and
 * stored prefs are read back. LevelOne gives most level tests a running first level with the rules
 * card out of the way, and Tap supplies key presses. Tests about persistence copy the prefs out of
 * one world, dispose it and start a second from the copy. Prefs have to be replaced before the
 * settings are first asked for.
 */
using System.Collections;
using Switchback.Content.Ads;
using Switchback.Content.Levels;
using Switchback.Content.Menu;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Platform;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Driving;
using Switchback.Game.Progress;
using Switchback.Game.Settings;

namespace Switchback.Content.Tests;

/// <summary>The game around the levels: pause, settings, controls and the menus' Esc.</summary>
[Collection<GameStaticsCollection>]
public sealed class ShellTests
{
    /// <summary>
    /// One frame with the key down and one with it up, so that two taps in a row count as two
    /// presses.
    /// </summary>
    private static void Tap(GameWorld world, Key key)
    {
        world.Input.Press(key);
        world.Step();
        world.Input.Release(key);
        world.Step();
    }

    private static GameSettings Settings(GameWorld world) => world.Context.Module<GameSettings>();

    /// <summary>
    /// Reached through the level's camera, so a level must be loaded and have run first.
    /// </summary>
    private static VehicleControl Car(GameWorld world) => world.Find<VehicleCamera>().carScript!;

    /// <summary>
    /// The caller owns the world and must dispose it. The store is replaced before the rules key is
    /// written, since the write would otherwise go to the store being discarded; both come before
    /// the load.
    /// </summary>
    private static GameWorld LevelOne(IEnumerable<KeyValuePair<string, int>>? prefs = null)
    {
        var world = new GameWorld();
        if (prefs is not null)
        {
            world.Context.Prefs = new MemoryPrefsStore(prefs);
        }

        // A player who has put the rules card away: Esc is then the pause's alone.
        world.Write(LevelHints.RulesSeenKey, 1);
        world.Load(1);
        world.Run(2);
        return world;
    }

    [Fact]
    public void While_driving_no_button_of_the_level_holds_the_focus_so_Enter_and_the_arrows_only_drive()
    {
        // A first level: the rules card comes first and Enter puts it away.
        using var world = new GameWorld();
        world.Load(1);
        world.Run(2);
        var navigation = world.Context.Module<EventSystem>().Navigation;
        Tap(world, Key.Return);
        Assert.False(world.Object("Rules Card").ActiveInHierarchy);

        // Enter would press a focused button and the arrows would move the focus, so a button left
        // with the focus would show up here as a pause or a visible selection.
        void DriveAndCheck(string after)
        {
            foreach (var key in new[] { Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow, Key.Return })
            {
                Tap(world, key);
                Assert.False(world.Find<GamePause>().IsPaused, $"{key} after {after} paused the level");
                // A selection counts as focus only while it is also visible, so both must hold for
                // a failure.
                Assert.False(navigation.FocusVisible && navigation.Selected is not null, $"{key} after {after} left {navigation.Selected?.SceneObject.Name} focused");
            }
        }

        DriveAndCheck("the rules card");

        // Paused and resumed from the panel: the focus goes with the panel.
        Tap(world, Key.Escape);
        Assert.True(world.Find<GamePause>().IsPaused);
        // Enter acts on the panel here: it resumes the level, which the next check confirms.
        Tap(world, Key.Return);
        Assert.False(world.Find<GamePause>().IsPaused);
        DriveAndCheck("the pause");
    }

    /// <summary>
    /// A probe for routines: its count rises while they run and stands still when the pause holds
    /// them.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Ticks;

        public IEnumerator Count()
        {
            while (true)
            {
                // Waits 0.1 s between ticks, so a second of running time gives about ten.
                yield return new WaitSeconds(0.1f);
                Ticks++;
            }
        }
    }

    // ---- pause ---------------------------------------------------------------------------

    [Fact]
    public void Esc_on_the_rules_card_only_puts_the_card_away_and_the_next_Esc_pauses()
    {
        using var world = new GameWorld();
        world.Load(1);
        world.Run(5);
        Assert.True(world.Object("Rules Card").ActiveInHierarchy);

        // Runs more frames after the release than Tap does, giving the panels time to settle
        // before they are checked.
        void Esc()
        {
            world.Input.Press(Key.Escape);
            world.Run(1);
            world.Input.Release(Key.Escape);
            world.Run(2);
        }

        Esc();
        Assert.False(world.Object("Rules Card").ActiveInHierarchy);
        Assert.False(world.Object("Pause Panel").ActiveInHierarchy);
        // Putting the card away must leave time running; a scale of 0 would mean that the same key
        // press had also paused.
        Assert.Equal(1f, world.Time.TimeScale);

        Esc();
        Assert.True(world.Object("Pause Panel").ActiveInHierarchy);
        Assert.Equal(0f, world.Time.TimeScale);
    }

    [Fact]
    public void Esc_pauses_a_level_stops_time_physics_routines_and_sound_and_Esc_again_restores_what_was_there()
    {
        using var world = LevelOne();
        // The car has to be moving, or an unchanged position during the pause would prove nothing.
        LevelDrive.Autopilot(world);
        world.Run(90);
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        counter.StartRoutine(counter.Count());
        world.Run(30);
        // Another system has slowed time; the pause must give back exactly that.
        world.Context.Time.TimeScale = 0.5f;
        // A few frames at half speed, so the slowed scale is in force when the pause comes.
        world.Run(10);

        Tap(world, Key.Escape);
        var pause = world.Find<GamePause>();
        Assert.True(pause.IsPaused);
        Assert.True(world.Object(PausePanel.Name).ActiveInHierarchy);
        Assert.Equal(0f, world.Context.Time.TimeScale);
        Assert.True(world.Context.Module<AudioMixer>().Paused);

        var car = world.Find<VehicleCamera>().target!;
        // Taken once the pause is in force, so whatever moves after this has moved during it.
        var (at, steps, ticks, elapsed) = (car.Position, world.Context.Time.FixedStepCount, counter.Ticks, world.Context.Time.Elapsed);
        // Throttle and reset are held while paused, since both could move the car if they got
        // through.
        world.Input.Press(Key.W).Press(Key.G);
        world.Run(120);
        // Let go before resuming, so the keys held in the pause do not reach the level afterwards.
        world.Input.ReleaseAll();
        // Exact equality is meant in these checks: even a tiny drift would show a step that
        // slipped through.
        Assert.Equal(at, car.Position);
        Assert.Equal(steps, world.Context.Time.FixedStepCount);
        Assert.Equal(ticks, counter.Ticks);
        Assert.Equal(elapsed, world.Context.Time.Elapsed);

        Tap(world, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(world.Object(PausePanel.Name).ActiveInHierarchy);
        // Back to 0.5 and not 1: the pause has to remember the scale it found.
        Assert.Equal(0.5f, world.Context.Time.TimeScale);
        Assert.False(world.Context.Module<AudioMixer>().Paused);
        world.Run(60);
        Assert.True(counter.Ticks > ticks);
        Assert.NotEqual(at, car.Position);
    }

    [Fact]
    public void A_drive_paused_in_the_middle_ends_where_the_same_drive_without_a_pause_ends()
    {
        // Both variants drive 150 + 150 frames; the 77 paused ones come on top and must not count.
        Vec3 Drive(bool pausing)
        {
            using var world = LevelOne();
            LevelDrive.Autopilot(world);
            world.Run(150);
            if (pausing)
            {
                var pause = world.Find<GamePause>();
                // Called directly and not through Esc, because a key tap runs frames of its own
                // and the two drives would no longer have the same length.
                pause.Pause();
                world.Run(77);
                pause.Resume();
            }

            world.Run(150);
            return world.Find<VehicleCamera>().target!.Position;
        }

        // Compared without a tolerance, so the pause may not add, drop or split a single step.
        Assert.Equal(Drive(pausing: false), Drive(pausing: true));
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("start")]
    [InlineData("button")]
    public void Focus_loss_the_gamepad_start_and_the_pause_button_pause_the_same_way(string how)
    {
        using var world = LevelOne();
        var services = world.Context.Module<ApplicationServices>();
        // The focus case depends on this option, so its default is checked first.
        Assert.True(services.PausesOnFocusLoss);
        switch (how)
        {
            case "focus":
                // Focus is gone for one frame and then returns; the level must stay paused even
                // so.
                services.HasFocus = false;
                world.Step();
                services.HasFocus = true;
                break;
            case "start":
                // The gamepad is connected before its button goes down.
                world.Input.Gamepad(true).Button(GamepadButton.Start, true);
                world.Step();
                world.Input.Button(GamepadButton.Start, false);
                break;
            default:
                // Raises the click event itself, without moving a pointer over the button.
                world.ButtonIn("Driving UI", "Pause Button").OnClick.Invoke();
                break;
        }

        world.Run(3);
        Assert.True(world.Find<GamePause>().IsPaused);
        Assert.True(world.Object(PausePanel.Name).ActiveInHierarchy);
        Assert.Equal(0f, world.Context.Time.TimeScale);
    }

    [Fact]
    public void The_autopilot_switch_drives_every_level_loaded_and_is_held_by_the_pause()
    {
        using var world = new GameWorld();
        // Added before the first load, so that the module is there when the level comes up.
        world.Context.AddModule(new AutopilotModule(world.Context));
        world.Load(2);
        world.Run(3);
        var pilot = world.Find<Autopilot>();
        var pause = world.Find<GamePause>();
        // The pause switches off what is in this list, so the pilot has to be in it to be held.
        Assert.Contains(pilot, pause.Frozen);
        world.RunSeconds(3f);
        // No key is pressed in this test, so the speed can come only from the pilot.
        Assert.True(Car(world).speed > 10f, $"speed {Car(world).speed}");

        pause.Pause();
        Assert.False(pilot.Enabled);
        pause.Resume();
        Assert.True(pilot.Enabled);

        world.Load(1);
        world.Run(3);
        // The switch belongs to the game and not to one level: after a second load there must be a
        // pilot again.
        Assert.NotNull(world.Find<Autopilot>());
    }

    [Fact]
    public void Esc_steps_back_from_the_controls_page_to_the_settings_to_the_pause_panel_and_then_resumes()
    {
        using var world = LevelOne();
        Tap(world, Key.Escape);
        world.ButtonIn(PausePanel.Name, "Settings Button").OnClick.Invoke();
        world.ButtonIn(SettingsPanel.Name, "Controls Button").OnClick.Invoke();
        // Both clicks are made before a frame runs, so the pages have to follow each other without
        // one in between.
        world.Step();
        Assert.True(world.Object(ControlsPage.Name).ActiveInHierarchy);
        Assert.False(world.Object(SettingsPanel.Name).ActiveInHierarchy);

        // Three taps undo three layers: controls to settings, settings to pause panel, pause panel
        // to driving.
        Tap(world, Key.Escape);
        Assert.True(world.Object(SettingsPanel.Name).ActiveInHierarchy);
        Tap(world, Key.Escape);
        Assert.True(world.Object(PausePanel.Name).ActiveInHierarchy);
        Tap(world, Key.Escape);
        Assert.False(world.Find<GamePause>().IsPaused);
        Assert.Equal(1f, world.Context.Time.TimeScale);
    }

    /// <summary>
    /// Ignores the delay and does the work on the calling thread, so the test need not wait for a
    /// background one.
    /// </summary>
    private sealed class InlineWorker : IAdWorker
    {
        public void Run(TimeSpan delay, Action work) => work();
    }

    /// <summary>
    /// Offers the fallback card alone, which leaves the overlay with one possible card to show.
    /// </summary>
    private sealed class OneCard : IHouseAdCards
    {
        public IReadOnlyList<HouseAdCard> Candidates() => [HouseAdCard.Fallback];
    }

    [Fact]
    public void Esc_that_closes_an_ad_does_not_also_pause_the_level()
    {
        using var world = new GameWorld();
        var ads = world.Context.Module<AdsModule>();
        ads.Worker = new InlineWorker();
        // A short countdown keeps the test quick; the 1.1 s run further down is chosen to outlast
        // it.
        ads.Settings = new AdsSettings { CloseCountdownSeconds = 1f };
        ads.Cards = new OneCard();
        var overlay = HouseAdOverlay.Ensure();
        world.Load(1);
        new SceneObject("AdMob").AddComponent<GoogleAdMobController>();
        world.Run(4);
        // The counter is static, so it is set by hand after the level has run; the overlay must be
        // up two frames later.
        GoogleAdMobController.adcounter = 1;
        world.Run(2);
        Assert.True(overlay.Screen!.ActiveInHierarchy);
        world.RunSeconds(1.1f);

        Tap(world, Key.Escape);
        // Extra frames give a late pause the chance to appear before it is ruled out.
        world.Run(2);
        Assert.False(overlay.Screen!.ActiveInHierarchy);
        Assert.False(world.Find<GamePause>().IsPaused);
        Assert.Equal(1f, world.Context.Time.TimeScale);

        // With the ad gone the key belongs to the pause again.
        Tap(world, Key.Escape);
        Assert.True(world.Find<GamePause>().IsPaused);
    }

    [Theory]
    [InlineData("Restart Button", 1)]
    [InlineData("Menu Button", 0)]
    public void Restart_and_main_menu_leave_the_pause_with_time_running(string button, int scene)
    {
        using var world = LevelOne();
        Tap(world, Key.Escape);
        world.ButtonIn(PausePanel.Name, button).OnClick.Invoke();
        world.Run(3);
        Assert.Equal(scene, world.ActiveScene.BuildIndex);
        // The pause had set the scale to 0; if it were carried over, the next scene would stand
        // still.
        Assert.Equal(1f, world.Context.Time.TimeScale);
        Assert.False(world.Context.Module<AudioMixer>().Paused);
    }

    // ---- the menus -----------------------------------------------------------------------

    [Fact]
    public void Esc_on_the_menu_asks_whether_to_quit_and_Esc_again_takes_the_question_back()
    {
        using var world = new GameWorld();
        world.Load(0);
        world.Run(2);
        Tap(world, Key.Escape);
        Assert.True(world.Object(MenuShell.QuitPromptName).ActiveInHierarchy);
        Tap(world, Key.Escape);
        Assert.False(world.Object(MenuShell.QuitPromptName).ActiveInHierarchy);
        // Opening and dismissing the question must not itself request the end of the game; only
        // the Yes button further down does.
        Assert.False(world.Context.QuitRequested);

        Tap(world, Key.Escape);
        world.ButtonIn(MenuShell.QuitPromptName, "Yes Button").OnClick.Invoke();
        Assert.True(world.Context.QuitRequested);
    }

    [Fact]
    public void Resetting_progress_asks_first_then_forgets_coins_levels_and_cars_but_keeps_the_settings()
    {
        using var world = new GameWorld();
        // Every key the reset must clear gets a value other than zero, so the zeros checked later
        // cannot have been there from the start.
        world.Write(ProgressKeys.TotalCoin, 500);
        world.Write(ProgressKeys.CurrentLevelNumber, 7);
        world.Write(ProgressKeys.LevelIndexNumber, 8);
        world.Write(ProgressKeys.CurrentCar, 3);
        world.Write(ProgressKeys.OwnedCar(3), 1);
        world.Load(0);
        world.Run(2);
        // A value other than the default of 100, to tell a kept setting from one reset to its
        // default.
        Settings(world).MusicVolume = 30;

        world.ButtonIn("Menu", "Settings Button").OnClick.Invoke();
        world.ButtonIn(SettingsPanel.Name, "Reset Progress Button").OnClick.Invoke();
        // The first button merely opens the question; the coins are untouched until Yes.
        Assert.Equal(500, world.Read(ProgressKeys.TotalCoin));
        world.ButtonIn("Reset Progress Prompt", "Yes Button").OnClick.Invoke();
        world.Run(3);

        foreach (var key in new[] { ProgressKeys.TotalCoin, ProgressKeys.CurrentLevelNumber, ProgressKeys.LevelIndexNumber, ProgressKeys.CurrentCar, ProgressKeys.OwnedCar(3) })
        {
            Assert.Equal(0, world.Read(key));
        }

        Assert.Equal(30, world.Read(SettingsKeys.MusicVolume));
        Assert.Equal(0, world.ActiveScene.BuildIndex);
    }

    // ---- settings ------------------------------------------------------------------------

    [Fact]
    public void Settings_are_applied_at_once_and_come_back_from_the_prefs_in_a_new_game()
    {
        // Declared outside the block so that the copy outlives the first world, which is disposed
        // before the second is built.
        Dictionary<string, int> stored;
        using (var world = new GameWorld())
        {
            var s = Settings(world);
            // Each value differs from its default, so a setting that was not stored would show up
            // in the second game.
            s.MusicVolume = 40;
            s.EffectsVolume = 70;
            s.WindowMode = WindowMode.BorderlessFullscreen;
            s.VSync = false;
            s.OnScreenControls = OnScreenControlsMode.Never;
            s.SpeedUnit = SpeedUnit.MilesPerHour;
            s.CameraView = 2;
            s.ShowFps = true;

            var mixer = world.Context.Module<AudioMixer>();
            // Settings count in percent and the mixer in fractions: 40 becomes 0.4.
            Assert.Equal((0.4f, 0.7f), (mixer.MusicVolume, mixer.EffectsVolume));
            Assert.True(world.Context.Module<RenderModule>().FullScreen);
            Assert.False(world.Context.Module<ApplicationServices>().VSync);
            stored = new Dictionary<string, int>(world.Context.Prefs.Snapshot);
        }

        // Nothing but settings may be written here; a progress key in the store would fail the
        // prefix check.
        Assert.All(stored.Keys, k => Assert.StartsWith("settings.", k));
        using var again = new GameWorld();
        again.Context.Prefs = new MemoryPrefsStore(stored);
        var back = Settings(again);
        Assert.Equal((40, 70, WindowMode.BorderlessFullscreen, false), (back.MusicVolume, back.EffectsVolume, back.WindowMode, back.VSync));
        Assert.Equal((OnScreenControlsMode.Never, SpeedUnit.MilesPerHour, 2, true), (back.OnScreenControls, back.SpeedUnit, back.CameraView, back.ShowFps));
        // Beyond the stored values, the modules themselves must have been brought into line in the
        // new game.
        Assert.Equal(0.4f, again.Context.Module<AudioMixer>().MusicVolume);
        Assert.True(again.Context.Module<RenderModule>().FullScreen);
        Assert.Empty(again.Problems);
    }

    [Fact]
    public void The_windows_fullscreen_key_becomes_the_window_setting_but_a_fullscreen_start_does_not()
    {
        using var world = new GameWorld();
        var render = world.Context.Module<RenderModule>();
        var settings = Settings(world);
        // Set before the first frame, so it counts as the state the window started in and leaves
        // the setting alone.
        render.FullScreen = true;
        world.Run(2);
        Assert.Equal(WindowMode.Windowed, settings.WindowMode);
        Assert.Equal(0, world.Read(SettingsKeys.WindowMode));

        render.FullScreen = false;
        // A frame runs after each change, so going to windowed and back is seen as a real switch.
        world.Step();
        render.FullScreen = true;
        world.Step();
        Assert.Equal(WindowMode.BorderlessFullscreen, settings.WindowMode);
        Assert.Equal(1, world.Read(SettingsKeys.WindowMode));
    }

    /// <summary>
    /// The numbers fall outside what each setting takes, such as 101 for a volume that ends at 100.
    /// Escape is a real key, yet it is refused as a binding too.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.MusicVolume, 101)]
    [InlineData(SettingsKeys.EffectsVolume, -5)]
    [InlineData(SettingsKeys.WindowMode, 2)]
    [InlineData(SettingsKeys.VSync, 3)]
    [InlineData(SettingsKeys.OnScreenControls, 9)]
    [InlineData(SettingsKeys.SpeedUnit, 2)]
    [InlineData(SettingsKeys.CameraView, 5)]
    [InlineData(SettingsKeys.ShowFps, 7)]
    [InlineData("settings.key.throttle", 9999)]
    [InlineData("settings.key.brake", (int)Key.Escape)]
    public void A_stored_setting_out_of_range_falls_back_to_its_default_with_one_warning(string key, int value)
    {
        using var world = new GameWorld();
        // A second bad value in the same load still makes one warning.
        var second = key == SettingsKeys.ShowFps ? SettingsKeys.MusicVolume : SettingsKeys.ShowFps;
        // The second key must differ from the first, or its 500 would overwrite the case under
        // test; that is why the ShowFps case pairs with the music volume.
        world.Context.Prefs = new MemoryPrefsStore(new Dictionary<string, int> { [key] = value, [second] = 500 });
        var s = Settings(world);

        Assert.Equal((100, 100, WindowMode.Windowed, true), (s.MusicVolume, s.EffectsVolume, s.WindowMode, s.VSync));
        Assert.Equal((OnScreenControlsMode.Auto, SpeedUnit.KilometresPerHour, 0, false), (s.OnScreenControls, s.SpeedUnit, s.CameraView, s.ShowFps));
        // Null means that no key of the player's own is stored, so the default binding applies.
        Assert.Null(s.BoundKey("throttle"));
        Assert.Null(s.BoundKey("brake"));
        // Both bad keys have to be named in the one warning.
        var warning = Assert.Single(world.Problems);
        Assert.Contains(key, warning.Text);
        Assert.Contains(second, warning.Text);
    }

    [Fact]
    public void The_settings_panel_changes_a_setting_and_shows_it()
    {
        using var world = new GameWorld();
        world.Load(0);
        world.Run(2);
        world.ButtonIn("Menu", "Settings Button").OnClick.Invoke();
        world.Step();
        world.ButtonIn(SettingsPanel.Name, "Music Down").OnClick.Invoke();
        world.ButtonIn(SettingsPanel.Name, "Speed Unit Button").OnClick.Invoke();
        world.Step();

        // One press takes ten off the default: 100 becomes 90, which the mixer holds as 0.9.
        Assert.Equal(90, world.Read(SettingsKeys.MusicVolume));
        Assert.Equal(0.9f, world.Context.Module<AudioMixer>().MusicVolume, 4);
        Assert.Equal(SpeedUnit.MilesPerHour, Settings(world).SpeedUnit);
        Assert.Equal("mph", UiKit.CaptionOf(world.ButtonIn(SettingsPanel.Name, "Speed Unit Button"))!.Value);
    }

    [Fact]
    public void The_sound_buttons_of_the_menu_agree_with_the_volume_settings()
    {
        using var world = new GameWorld();
        world.Load(0);
        world.Run(2);
        world.ButtonIn("Menu", "Sound On").OnClick.Invoke();
        world.Step();
        // The button silences the listener but leaves the volume setting at 100, so turning the
        // sound on again can restore it.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(100, Settings(world).EffectsVolume);

        world.ButtonIn("Menu", "Settings Button").OnClick.Invoke();
        // Down and up cancel out, so the volume ends at 100 as before; what changes is that
        // adjusting it ends the silence.
        world.ButtonIn(SettingsPanel.Name, "Effects Down").OnClick.Invoke();
        world.ButtonIn(SettingsPanel.Name, "Effects Up").OnClick.Invoke();
        world.Step();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(world.Object("Sound On").ActiveSelf);
        Assert.False(world.Object("Sound Off").ActiveSelf);
    }

    [Fact]
    public void The_dashboard_shows_the_speed_in_the_unit_of_the_settings()
    {
        using var world = LevelOne();
        Settings(world).SpeedUnit = SpeedUnit.MilesPerHour;
        world.Input.Press(Key.W);
        world.RunSeconds(3f);
        var camera = world.Find<VehicleCamera>();
        var kmh = camera.carScript!.speed;
        // The speed stays in km/h inside the car and is converted for display; 100 km/h should
        // read as about 62 mph. Using the same SpeedText gives both sides the same rounding.
        Assert.Equal(VehicleCamera.SpeedText(kmh * SpeedReadout.MilesPerKilometre), camera.CarUI.speedText!.Value);
        Assert.Equal("mph", world.Object("Unit").GetComponentInChildren<Text>()!.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_level_starts_in_the_view_of_the_settings(int view)
    {
        using var world = new GameWorld();
        // Set before the load, because the view is taken up when the level starts.
        Settings(world).CameraView = view;
        world.Load(1);
        world.Run(3);
        Assert.Equal(view, world.Find<VehicleCamera>().Switch);
    }

    // ---- the on-screen controls and the device in use -------------------------------------

    [Theory]
    [InlineData(OnScreenControlsMode.Auto, false, true, false)]
    [InlineData(OnScreenControlsMode.Always, true, true, true)]
    [InlineData(OnScreenControlsMode.Never, false, false, false)]
    public void The_pedals_show_as_the_setting_and_the_last_device_say(OnScreenControlsMode mode, bool shownAtStart, bool shownAfterTouch, bool shownAfterKeys)
    {
        using var world = new GameWorld();
        // Auto follows the device last used: hidden at first, shown after a touch, hidden again
        // after a key. Always and Never ignore the device.
        Settings(world).OnScreenControls = mode;
        world.Load(1);
        world.Run(3);
        var controls = world.Find<OnScreenControls>();
        Assert.Equal(shownAtStart, controls.Shown);

        var pedal = world.Object("Gas pedal").GetComponent<RectTransform>()!.ScreenRect;
        // A mouse press at the pedal's centre plays the part of a finger.
        world.Input.SetMousePresent(true).MoveMouse(new Vec2(pedal.X + (pedal.Width / 2f), pedal.Y + (pedal.Height / 2f))).MouseButton(0, true);
        world.Run(5);
        Assert.Equal(shownAfterTouch, controls.Shown);
        // A hidden pedal still takes the first touch, unless the setting says never.
        Assert.Equal(mode != OnScreenControlsMode.Never, Car(world).accelFwd > 0f);
        // The control mode follows the device even under Never, where the pedal itself gives no
        // throttle.
        Assert.Equal(ControlMode.touch, Car(world).controlMode);

        // The pointer is lifted in the same call as the key goes down, so the key is the latest
        // device in use.
        world.Input.MouseButton(0, false).Press(Key.W);
        world.Run(5);
        Assert.Equal(shownAfterKeys, controls.Shown);
        Assert.Equal(ControlMode.simple, Car(world).controlMode);
    }

    // ---- rebinding -----------------------------------------------------------------------

    [Fact]
    public void A_key_rebound_on_the_controls_page_drives_at_once_and_again_after_a_restart()
    {
        Dictionary<string, int> stored;
        using (var world = LevelOne())
        {
            Tap(world, Key.Escape);
            world.ButtonIn(PausePanel.Name, "Settings Button").OnClick.Invoke();
            world.ButtonIn(SettingsPanel.Name, "Controls Button").OnClick.Invoke();
            world.ButtonIn(ControlsPage.Name, "Throttle Key").OnClick.Invoke();
            // Asking for a second key while the first is still awaited drops the first request:
            // the V that follows goes to the view and not to the throttle.
            world.ButtonIn(ControlsPage.Name, "View Key").OnClick.Invoke();
            Tap(world, Key.V);
            world.ButtonIn(ControlsPage.Name, "Boost Key").OnClick.Invoke();
            Tap(world, Key.B);
            // Esc while a key is awaited keeps the old key and the page open.
            world.ButtonIn(ControlsPage.Name, "Reset Key").OnClick.Invoke();
            Tap(world, Key.Escape);
            Assert.True(world.Object(ControlsPage.Name).ActiveInHierarchy);
            Assert.Equal("V", UiKit.CaptionOf(world.ButtonIn(ControlsPage.Name, "View Key"))!.Value);

            // Three taps lead out through the settings and the pause panel to the road, where the
            // new keys can be tried.
            Tap(world, Key.Escape);
            Tap(world, Key.Escape);
            Tap(world, Key.Escape);
            Assert.False(world.Find<GamePause>().IsPaused);

            var camera = world.Find<VehicleCamera>();
            // The reset action still has G, which shows that the Esc above cancelled its change.
            Assert.Equal((Key.V, Key.G), (camera.ViewKey, camera.ResetKey));
            Assert.Equal(Key.B, Car(world).BoostKey);
            // The old key must have lost its effect; without this check a binding that merely
            // added V would pass.
            Tap(world, Key.C);
            Assert.Equal(0, camera.Switch);
            Tap(world, Key.V);
            Assert.Equal(1, camera.Switch);
            stored = new Dictionary<string, int>(world.Context.Prefs.Snapshot);
        }

        Assert.Equal((int)Key.V, stored[SettingsKeys.KeyOf("View")]);
        // A new game on the copied prefs stands in for a restart of the program.
        using var again = LevelOne(stored);
        var driver = again.Find<DriverInput>();
        Assert.Equal("V", driver.Actions.KeyName(DriveAction.View));
        Assert.Equal("B", driver.Actions.KeyName(DriveAction.Boost));
        Assert.Contains("V: view", PausePanel.KeysText(driver.Actions, DriveDevice.Keyboard));
        Tap(again, Key.V);
        Assert.Equal(1, again.Find<VehicleCamera>().Switch);
    }

    [Fact]
    public void A_key_rebound_in_the_menu_is_kept_and_the_menus_hint_names_it()
    {
        using var world = new GameWorld();
        world.Load(0);
        world.Run(2);
        // The text object is kept across the change, so the later check shows that the hint was
        // rewritten in place without a reload.
        var hint = world.Object("Controls").GetComponentsInChildren<Text>().Last();
        Assert.Contains("C changes the view", hint.Value);

        world.ButtonIn("Menu", "Settings Button").OnClick.Invoke();
        world.ButtonIn(SettingsPanel.Name, "Controls Button").OnClick.Invoke();
        world.ButtonIn(ControlsPage.Name, "View Key").OnClick.Invoke();
        Tap(world, Key.V);

        Assert.Equal((int)Key.V, world.Read(SettingsKeys.KeyOf("View")));
        Assert.Contains("V changes the view", hint.Value);
        // An action that was not touched keeps its default caption.
        Assert.Equal("Shift", UiKit.CaptionOf(world.ButtonIn(ControlsPage.Name, "Boost Key"))!.Value);
    }

    [Fact]
    public void A_key_bound_to_a_second_action_swaps_with_it_and_the_defaults_come_back()
    {
        using var world = LevelOne();
        var driver = world.Find<DriverInput>();
        var settings = Settings(world);
        var input = world.Context.Module<InputState>();

        // S belonged to the brake, so the brake gets W in exchange and no action is left without a
        // key.
        Assert.True(driver.Actions.Bind(DriveAction.Throttle, Key.S, settings, input));
        Assert.Equal((Key.S, Key.W), (driver.Actions[DriveAction.Throttle].Key, driver.Actions[DriveAction.Brake].Key));
        // A refused key returns false, as these two do.
        Assert.False(driver.Actions.Bind(DriveAction.Brake, Key.UpArrow, settings, input));
        Assert.False(driver.Actions.Bind(DriveAction.Brake, Key.Escape, settings, input));

        world.Input.Press(Key.S);
        world.RunSeconds(1f);
        // S used to brake; a positive value shows that the swap reaches the car and not just the
        // table.
        Assert.True(Car(world).accel > 0f, $"accel {Car(world).accel}");
        world.Input.ReleaseAll();

        driver.Actions.ResetToDefaults(settings, input);
        Assert.Equal((Key.W, Key.S), (driver.Actions[DriveAction.Throttle].Key, driver.Actions[DriveAction.Brake].Key));
        // The reset removes the stored key instead of storing the default in its place.
        Assert.Null(settings.BoundKey("Throttle"));
    }

    [Theory]
    [InlineData(DriveDevice.Keyboard, DriveAction.Handbrake, "Space")]
    [InlineData(DriveDevice.Gamepad, DriveAction.Handbrake, "A")]
    [InlineData(DriveDevice.Gamepad, DriveAction.Throttle, "RT")]
    [InlineData(DriveDevice.Gamepad, DriveAction.Boost, "X/RB")]
    [InlineData(DriveDevice.OnScreen, DriveAction.View, "C")]
    public void Hints_name_the_control_of_the_device_in_use(DriveDevice device, DriveAction action, string name)
    {
        // Newly made actions carry the default bindings. Two controls for one action are joined by
        // a slash, and the view falls back to its key when the on-screen controls are in use.
        Assert.Equal(name, new DriverActions().HintName(action, device));
    }

    // ---- frame counter -------------------------------------------------------------------

    [Fact]
    public void F2_shows_the_frame_rate_and_frame_time_and_keeps_the_choice()
    {
        using var world = LevelOne();
        var overlay = world.Find<FpsOverlay>();
        // The holder around the label is what gets switched on and off, so its state is checked
        // and not the label's.
        Assert.False(UiKit.HolderOf(overlay.Label!).SceneObject.ActiveSelf);
        Tap(world, Key.F2);
        // Runs half a second's worth of frames so that the counter has something to measure.
        world.Run(30);
        Assert.True(UiKit.HolderOf(overlay.Label!).SceneObject.ActiveSelf);
        // One sixtieth of a second is 16.67 ms, shown as 16.7.
        Assert.Equal("60 fps   16.7 ms", overlay.Label!.Value);
        Assert.Equal(1, world.Read(SettingsKeys.ShowFps));
    }
}
