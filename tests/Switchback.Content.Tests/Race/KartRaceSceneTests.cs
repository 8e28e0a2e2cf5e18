/*
 * Plays the kart race on a bare headless host with scripted input, without the menu in front of
 * it. The constructor registers the scenes, loads the race and runs one step; xUnit makes a new
 * instance for each test case, so each starts on a fresh grid. The helpers look objects up in the
 * live scene, and the tests advance time in fixed slices of Dt. The wheel's axis is static and
 * outlives a host, so it is cleared before and after.
 */
using Switchback.Content.Race;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Race;

/// <summary>The kart race played headless: countdown, the wheel, a whole race and the results.</summary>
[Collection<GameStaticsCollection>]
public sealed class KartRaceSceneTests : IDisposable
{
    private const float Dt = 0.02f;

    private readonly HeadlessHost _host = new(9);
    private readonly ScriptedInput _input = new();

    public KartRaceSceneTests()
    {
        SteeringWheel.axis = 0f;
        // The scripted input is plugged in and the scenes are registered before the load, so the
        // race finds both from its first step.
        _host.Context.Module<InputState>().Source = _input;
        SceneList.Register(_host.Context);
        _host.Context.Scenes.Register(-1, KartRaceScene.Name, new KartRaceScene());
        _host.Context.Scenes.LoadImmediately(KartRaceScene.Name);
        _host.Step(Dt);
    }

    public void Dispose()
    {
        _host.Dispose();
        SteeringWheel.axis = 0f;
    }

    /// <summary>
    /// Looked up anew on each access, so after a reload it gives the new scene's director; a test
    /// that needs the old one keeps it in a local.
    /// </summary>
    private static KartRaceDirector Director => SceneObject.FindObjectOfType<KartRaceDirector>()!;

    private static KartScript Kart(string name) => SceneObject.Find(name)!.GetComponent<KartScript>()!;

    private static string Shown(Text label) => label.Value;

    /// <summary>
    /// Returns bool just to fit inside a predicate. Throwing puts the offending log line itself
    /// into the test's failure.
    /// </summary>
    private static bool Fail(string line) => throw new InvalidOperationException(line);

    [Fact]
    public void The_grid_holds_through_the_countdown_and_goes_on_go()
    {
        var red = Kart("Red");
        var start = red.Transform.Position;
        Assert.Equal("3", Shown(Director.CountdownLabel!));

        // With the constructor's step this is 2.52 s into the scene, inside the last second of a
        // count from 3.
        _host.RunSeconds(2.5f, Dt);
        Assert.Equal("1", Shown(Director.CountdownLabel!));
        var moved = red.Transform.Position - start;
        // Height is left out, so a kart settling on its wheels does not count as having moved off.
        Assert.True(new Vec2(moved.X, moved.Z).Magnitude < 0.25f, $"moved {moved}");
        Assert.False(Director.Started);

        _host.RunSeconds(1f, Dt);
        Assert.Equal("GO!", Shown(Director.CountdownLabel!));
        Assert.True(Director.Started);
        _host.RunSeconds(2f, Dt);

        Assert.True(Vec3.Distance(start, red.Transform.Position) > 3f);
        Assert.Equal("", Shown(Director.CountdownLabel!));
        Assert.Equal("Lap 1/3", Shown(Director.LapLabel!));
        Assert.StartsWith("Lap: 0\n1:", SceneObject.Find("Standings")!.GetComponent<TextMesh>()!.Text, StringComparison.Ordinal);
        Assert.Equal(8, SceneObject.FindObjectsOfType<KartScript>().Length);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level >= LogLevel.Warning && Fail(l.ToString()));
    }

    [Fact]
    public void The_keys_drive_the_player_and_the_wheel_steers_it()
    {
        // Waits out the countdown first, since karts are held on the grid until then.
        _host.RunSeconds(3.1f, Dt);
        var player = Kart(KartRace.PlayerName);
        var start = player.Transform.Position;
        _input.Press("up");
        _host.RunSeconds(2f, Dt);
        Assert.True(Vec3.Distance(start, player.Transform.Position) > 3f);

        var heading = player.Transform.EulerAngles.Y;
        var rim = SceneObject.Find("Steering wheel")!.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vec2(rim.X + (rim.Width / 2f), rim.Y + (rim.Height / 2f));
        // Grabs the wheel 80 pixels from its centre, at the offset from which the drag below
        // starts.
        _input.MoveMouse(centre + new Vec2(0f, -80f)).MouseButton(0, true);
        _host.Step(Dt);
        for (var a = 10f; a <= 90f; a += 10f)
        {
            var r = a * MathF.PI / 180f;
            // Follows a quarter circle in nine moves with a step after each: 30 degrees gives an
            // offset of about (-40, -69), 90 degrees gives (-80, 0).
            _input.MoveMouse(centre + (new Vec2(-MathF.Sin(r), -MathF.Cos(r)) * 80f));
            _host.Step(Dt);
        }

        Assert.True(SteeringWheel.axis > 50f, $"axis {SteeringWheel.axis}");
        _host.RunSeconds(0.5f, Dt);
        Assert.True(Mathx.DeltaAngle(heading, player.Transform.EulerAngles.Y) > 20f);

        _input.MouseButton(0, false);
        _host.RunSeconds(1f, Dt);
        // Once let go, the wheel must be back at exactly zero within a second.
        Assert.Equal(0f, SteeringWheel.axis);
        Assert.Equal(KartScript.ControlType.Player, player.controlType);
    }

    [Fact]
    public void A_whole_race_ends_on_the_results_and_race_again_starts_afresh()
    {
        // The player's kart drives itself here.
        Kart(KartRace.PlayerName).controlType = KartScript.ControlType.Bot;
        var director = Director;

        // On a timeout the message lists the name, laps and position of the karts, which shows who
        // got stuck and where.
        Assert.True(_host.RunUntil(() => director.ShowingResults, 300f, Dt), string.Join(", ", director.Map!._places.Select(p => $"{p.KartTransform!.SceneObject.Name} {p.Laps} {p.KartTransform.Position}")));

        Assert.InRange(director.PlayerPlace, 1, 8);
        Assert.True(director.ResultsPanel!.ActiveSelf);
        var results = Shown(director.ResultsLabel!);
        Assert.StartsWith("1. ", results, StringComparison.Ordinal);
        Assert.EndsWith($"You finished {KartRaceDirector.Ordinal(director.PlayerPlace)} of 8", results, StringComparison.Ordinal);
        // FindIndex counts from zero, hence the 1 added. A missing player would give -1 + 1 = 0,
        // which the range check above has already ruled out as a place.
        Assert.Equal(director.PlayerPlace, director.Finished.ToList().FindIndex(p => p.KartTransform!.SceneObject.Name == KartRace.PlayerName) + 1);

        director.RaceAgain();
        _host.Step(Dt);
        _host.Step(Dt);
        // A different director object proves that the scene was rebuilt and not merely reset.
        Assert.NotSame(director, Director);
        Assert.False(Director.Started);
    }

    [Fact]
    public void The_menu_button_leads_back_to_the_menu()
    {
        Director.BackToMenu();
        _host.Step(Dt);
        _host.Step(Dt);

        Assert.Equal(ProgressKeys.MenuBuildIndex, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// 11 and 12 take "th" although they end in 1 and 2, while 21 goes back to "st"; a rule based
    /// on the last digit alone would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21st")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, KartRaceDirector.Ordinal(place));
}
