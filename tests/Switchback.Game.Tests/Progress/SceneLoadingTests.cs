/*
 * Checks the screens that load a scene after a delay: the finish screen, the game over screen and
 * the level loader. Make builds one screen from an operation name such as "finish.Home" and hands
 * back its panel, its bar and a Press action, so the same test body serves every button. Once
 * pressed, a load waits, shows its panel, settles and then starts building its target, and
 * ProgressWorld.Builds records that start. Time is measured in game time, which stands still while
 * Time.TimeScale is 0. The ad counter is static, so the class runs in the game statics collection.
 */
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

[Collection<GameStaticsCollection>]
public sealed class SceneLoadingTests
{
    // Frames are 0.01 s; a step is seen within this margin of its due time.
    private const double Margin = 0.03;

    /// <summary>
    /// The test class is constructed anew for each test case, so every row starts with a cleared ad
    /// counter even though the fixture itself is shared.
    /// </summary>
    public SceneLoadingTests(GameStatics statics) => statics.Reset();

    /// <summary>A screen under test: its loading panel, its bar and the button that starts the load.</summary>
    private sealed record Screen(SceneObject Panel, Slider Bar, Action Press);

    /// <summary>
    /// Builds the screen named before the dot and binds Press to the method named after it. It must
    /// be called while a ProgressWorld is running, because the objects are created in that world's
    /// scene. An unknown method name throws instead of giving a button that does nothing.
    /// </summary>
    private static Screen Make(string operation)
    {
        var panel = ProgressWorld.Panel("Loading");
        var bar = ProgressWorld.Bar();
        // "finish.Loss_it" gives "finish". A name without a dot fails here, as IndexOf returns -1.
        var screenName = operation[..operation.IndexOf('.', StringComparison.Ordinal)];
        switch (screenName)
        {
            case "finish":
                {
                    var finish = new SceneObject("Finish").AddComponent<finishScript>();
                    finish.loadingScreen = panel;
                    finish.loadingBar = bar;
                    finish.car_Claim = Cars.Templates(3);
                    finish.Car_claim_position = new SceneObject("Stand");
                    return new Screen(panel, bar, operation switch
                    {
                        "finish.Claim_car" => () =>
                        {
                            // One press makes both calls in the same frame, so the measured delay
                            // starts at the claim with no frame in between.
                            finish.Show_Claim_cars();
                            finish.Claim_car();
                        }
                        ,
                        "finish.Loss_it" => finish.Loss_it,
                        "finish.Restart" => finish.Restart,
                        "finish.Home" => finish.Home,
                        _ => throw new ArgumentException(operation),
                    });
                }

            case "game_over":
                {
                    var handler = new SceneObject("GameOver").AddComponent<game_over_handler>();
                    handler.Loading_panel = panel;
                    handler.Loading_bar = bar;
                    handler.Vehicle_Claim = Cars.Templates(3);
                    return new Screen(panel, bar, operation switch
                    {
                        "game_over.Skip_level" => handler.Skip_level,
                        "game_over.No_btn" => handler.No_btn,
                        "game_over.Loose" => handler.Loose,
                        "game_over.claim_panel" => () =>
                        {
                            // As on the finish screen, showing and claiming share one frame and
                            // count as a single press.
                            handler.Show_vehicle_available_panel();
                            handler.claim_panel();
                        }
                        ,
                        _ => throw new ArgumentException(operation),
                    });
                }

            // Any other screen name lands here too and is then refused by the inner switch, which
            // knows only the two loader operations.
            default:
                {
                    var loader = new SceneObject("Loader").AddComponent<Load_Levels>();
                    loader.loadingScreen = panel;
                    loader.loadingBar = bar;
                    return new Screen(panel, bar, operation switch
                    {
                        "Load_Levels.Restart" => loader.Restart,
                        "Load_Levels.Skip_it" => loader.Skip_it,
                        _ => throw new ArgumentException(operation),
                    });
                }
        }
    }

    /// <summary>
    /// The columns are the operation, the level being played, the seconds until the panel shows,
    /// the further seconds until the load starts, and the build index loaded. For finish.Claim_car
    /// on level 19 the panel shows at 2 s and scene 20 starts building at 2.6 s; on level 20 the
    /// target wraps to 1.
    /// </summary>
    public static TheoryData<string, int, float, float, int> DelayedLoads => new()
    {
        { "finish.Claim_car", 19, 2f, 0.6f, 20 },
        { "finish.Claim_car", 20, 2f, 0.6f, 1 },
        { "finish.Loss_it", 20, 2f, 0.6f, 1 },
        { "finish.Restart", 7, 0.5f, 1f, 7 },
        { "finish.Home", 13, 0.5f, 1f, 0 },
        { "game_over.Skip_level", 19, 0.5f, 0.4f, 20 },
        { "game_over.Skip_level", 20, 0.5f, 0.4f, 1 },
        { "game_over.No_btn", 5, 2f, 0.4f, 5 },
        { "game_over.Loose", 5, 2f, 0.4f, 5 },
        { "game_over.claim_panel", 5, 2f, 0.4f, 5 },
        { "Load_Levels.Restart", 7, 0.5f, 1f, 7 },
        { "Load_Levels.Skip_it", 12, 2f, 0.6f, 13 },
        // No wrap here: after the last level comes the finale.
        { "Load_Levels.Skip_it", 20, 2f, 0.6f, 21 },
    };

    [Theory]
    [MemberData(nameof(DelayedLoads))]
    public void Delayed_load_shows_the_panel_after_its_wait_and_loads_its_target_after_the_settle_time(
        string operation, int level, float wait, float settle, int target)
    {
        using var world = new ProgressWorld(level);
        var screen = Make(operation);
        // The new components get one frame before the press, so their start-up is not counted in
        // the delay.
        world.Step();

        var t0 = world.Now;
        screen.Press();

        // Each due time is bracketed by a check just before and one just after. For a 2 s wait the
        // panel must be hidden at 1.97 s and shown at 2.03 s.
        world.RunUntilGameTime(t0, wait - Margin);
        Assert.False(screen.Panel.ActiveSelf);
        Assert.Empty(world.Builds);

        world.RunUntilGameTime(t0, wait + Margin);
        Assert.True(screen.Panel.ActiveSelf);
        Assert.Empty(world.Builds);

        world.RunUntilGameTime(t0, wait + settle - Margin);
        Assert.Empty(world.Builds);

        // The last bracket: with a 2 s wait and 0.6 s to settle, nothing is building at 2.57 s and
        // the target is by 2.63 s.
        world.RunUntilGameTime(t0, wait + settle + Margin);
        Assert.Equal([target], world.Builds);

        // Every screen's bar follows its load while the new scene is built.
        var seen = new List<float>();
        // The old scene must still be running here, or the loop would never see it replaced. A
        // build spreads over five steps, while the margin is only three frames.
        var old = world.ActiveScene;
        while (world.ActiveScene == old)
        {
            seen.Add(screen.Bar.Value);
            world.Step();
        }

        Assert.Equal(target, world.ActiveIndex);
        // A value strictly between 0 and 1 proves that the bar moved during the build and did not
        // just jump to full.
        Assert.Contains(seen, v => v > 0f && v < 1f);
        // Sorting changes nothing only if the bar never went backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("finish.Claim_car", true, false, 13)]
    [InlineData("finish.Loss_it", false, false, 13)]
    [InlineData("finish.Restart", false, false, 12)]
    [InlineData("finish.Home", false, false, 0)]
    [InlineData("game_over.Skip_level", true, true, 13)]
    [InlineData("game_over.No_btn", false, false, 12)]
    [InlineData("game_over.Loose", false, false, 12)]
    [InlineData("game_over.claim_panel", true, false, 12)]
    [InlineData("Load_Levels.Restart", false, false, 12)]
    // The loader's skip is not a finish: the level stays unrecorded.
    [InlineData("Load_Levels.Skip_it", true, false, 13)]
    public void A_button_asks_for_an_ad_and_records_the_level_in_its_own_call_or_not_at_all(string operation, bool ad, bool recordsLevel, int target)
    {
        const int Level = 12;
        using var world = new ProgressWorld(Level);
        // The stored numbers 3 and 4 match neither the level played, 12, nor the one after it, 13,
        // so any unexpected write shows up.
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, 3);
        PrefsStore.Write(ProgressKeys.LevelIndexNumber, 4);
        var screen = Make(operation);
        world.Step();

        screen.Press();

        Assert.Equal(ad ? 1 : 0, GoogleAdMobController.adcounter);
        // A recorded level stores 12 as finished and 13 as the next to play; otherwise both old
        // numbers stay. Reading them before any frame runs proves that the write happens within
        // the press itself.
        Assert.Equal(recordsLevel ? Level : 3, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(recordsLevel ? Level + 1 : 4, PrefsStore.Read(ProgressKeys.LevelIndexNumber));

        // Nothing more is asked for or written while the load runs.
        GoogleAdMobController.adcounter = 0;
        Assert.True(world.RunUntilLoaded(target));
        Assert.Equal(0, GoogleAdMobController.adcounter);
        Assert.Equal(recordsLevel ? Level : 3, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(recordsLevel ? Level + 1 : 4, PrefsStore.Read(ProgressKeys.LevelIndexNumber));
    }

    /// <summary>
    /// The third value is the wait and the settle time together, for example 0.5 + 1 = 1.5 s for
    /// Load_Levels.Restart.
    /// </summary>
    [Theory]
    [InlineData("Load_Levels.Restart", 7, 1.5f, 7)]
    [InlineData("game_over.Skip_level", 20, 0.9f, 1)]
    [InlineData("Load_Levels.Skip_it", 3, 2.6f, 4)]
    public void Delayed_load_started_while_paused_waits_until_the_game_runs_again(string operation, int level, float total, int target)
    {
        using var world = new ProgressWorld(level);
        var screen = Make(operation);
        world.Step();

        Time.TimeScale = 0f;
        screen.Press();
        // Five seconds is longer than any of the delays, so a load that ignored the pause would
        // show here. RunUntilGameTime could not be used, as it throws when game time does not
        // advance.
        world.RunSeconds(5f);
        Assert.False(screen.Panel.ActiveSelf);
        Assert.Empty(world.Builds);

        Time.TimeScale = 1f;
        // The full delay is counted from the moment the game resumes, so the paused seconds must
        // not have shortened it.
        var t0 = world.Now;
        world.RunUntilGameTime(t0, total - Margin);
        Assert.Empty(world.Builds);
        Assert.True(world.RunUntilLoaded(target));
    }

    /// <summary>
    /// The last value is the game time of the pause. With a 2 s wait and 0.6 s to settle, 1.0 falls
    /// in the first wait and 2.3 in the second.
    /// </summary>
    [Theory]
    [InlineData("finish.Claim_car", 19, 2f, 0.6f, 20, 1.0)]
    [InlineData("finish.Claim_car", 19, 2f, 0.6f, 20, 2.3)]
    [InlineData("finish.Home", 13, 0.5f, 1f, 0, 0.9)]
    [InlineData("game_over.Skip_level", 20, 0.5f, 0.4f, 1, 0.2)]
    [InlineData("game_over.No_btn", 5, 2f, 0.4f, 5, 2.2)]
    [InlineData("Load_Levels.Skip_it", 12, 2f, 0.6f, 13, 2.3)]
    public void Delayed_load_paused_in_either_wait_goes_on_with_the_time_it_had_left(
        string operation, int level, float wait, float settle, int target, double pauseAt)
    {
        using var world = new ProgressWorld(level);
        var screen = Make(operation);
        world.Step();
        var t0 = world.Now;
        screen.Press();

        world.RunUntilGameTime(t0, pauseAt);
        var shown = screen.Panel.ActiveSelf;
        var now = world.Now;
        Time.TimeScale = 0f;
        world.RunSeconds(5f);
        Assert.Equal(now, world.Now);
        Assert.Equal(shown, screen.Panel.ActiveSelf);
        Assert.Empty(world.Builds);
        Time.TimeScale = 1f;

        // If the pause came at 2.3 s, this time is already past, so no frame runs and the panel is
        // still shown. If it came at 1.0 s, the rest of the wait runs first.
        world.RunUntilGameTime(t0, wait - Margin);
        Assert.Equal(pauseAt > wait, screen.Panel.ActiveSelf);
        world.RunUntilGameTime(t0, wait + Margin);
        Assert.True(screen.Panel.ActiveSelf);
        world.RunUntilGameTime(t0, wait + settle - Margin);
        Assert.Empty(world.Builds);
        world.RunUntilGameTime(t0, wait + settle + Margin);
        Assert.Equal([target], world.Builds);
        Assert.True(world.RunUntilLoaded(target));
    }

    [Fact]
    public void A_button_pressed_twice_in_one_frame_starts_two_loads_of_the_same_scene()
    {
        using var world = new ProgressWorld(7);
        var screen = Make("Load_Levels.Restart");
        world.Step();

        screen.Press();
        screen.Press();

        // Neither press cancels the other: both loads reach their build, and the scene is replaced
        // without an error being logged.
        Assert.True(world.RunUntil(() => world.Builds.Count == 2, 5f));
        Assert.Equal([7, 7], world.Builds);
        Assert.True(world.RunUntilLoaded(7));
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_second_press_still_waiting_when_the_scene_is_replaced_ends_with_it()
    {
        using var world = new ProgressWorld(4);
        var screen = Make("Load_Levels.Skip_it");
        world.Step();

        screen.Press();
        // The first load is due at 2.6 s and the second, pressed at 1 s, at 3.6 s. Scene 5 takes
        // over soon after 2.6 s, while the second press is still in its first wait.
        world.RunUntilGameTime(world.Now, 1f);
        screen.Press();

        Assert.True(world.RunUntilLoaded(5));
        // Runs well past 3.6 s, so a second load that outlived its scene would add another entry
        // to Builds.
        world.RunSeconds(5f);
        Assert.Equal([5], world.Builds);
        Assert.Equal(5, world.ActiveIndex);
    }

    [Fact]
    public void A_target_missing_from_the_build_list_is_logged_and_the_menu_loads_instead()
    {
        // A build list without the finale: the loader's skip on the last level has nowhere to go.
        using var world = new ProgressWorld(20, sceneCount: 21);
        // With 21 scenes the registered indexes are 0 to 20, so the skip from level 20 asks for
        // 21, which is not there.
        var screen = Make("Load_Levels.Skip_it");
        world.Step();

        screen.Press();

        Assert.True(world.RunUntilLoaded(0));
        Assert.True(world.LoggedError("Scene build index 21 is not in the build list"));
    }
}
