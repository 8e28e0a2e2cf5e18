using Switchback.Content.Race;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using Switchback.Game.Actors;

namespace Switchback.Content.Tests.Race;

/// <summary>How the bots measure up against players of the keyboard.</summary>
[Collection<GameStaticsCollection>]
public sealed class KartRaceBalanceTests
{
    private const float Dt = 0.02f;

    /// <summary>Steers with the arrow keys towards a point some way ahead on the road, as a player looks ahead.</summary>
    private sealed class KeyboardDriver(ScriptedInput keys, KartRace race, float lookAhead, float slack, float reaction)
    {
        private float _wait;
        private int _held;

        public void Drive()
        {
            var module = race.Road.WaypointsModule!;
            var kart = race.Player.Transform;
            keys.Press("up");
            _wait -= Dt;
            if (_wait > 0f)
            {
                return;
            }

            _wait = reaction;
            var target = module.GetPointAtDistance(module.GetDistanceAtPoint(kart.Position) + lookAhead) - kart.Position;
            var forward = kart.Forward;
            var angle = Vec3.SignedAngle(new Vec3(forward.X, 0f, forward.Z), new Vec3(target.X, 0f, target.Z), Vec3.Up);
            var want = angle > slack ? 1 : angle < -slack ? -1 : 0;
            if (want == _held)
            {
                return;
            }

            keys.Release("left").Release("right");
            if (want != 0)
            {
                keys.Press(want > 0 ? "right" : "left");
            }

            _held = want;
        }
    }

    /// <summary>
    /// The tidy driver looks well ahead, corrects small errors and reacts at once; the
    /// first-timer looks just past the bonnet, lets errors grow and reacts a quarter second late.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 0f, 1, 1)]
    [InlineData(4f, 15f, 0.25f, 3, 6)]
    public void A_tidy_driver_wins_and_a_first_timer_finishes_mid_field(float lookAhead, float slack, float reaction, int best, int worst)
    {
        using var host = new HeadlessHost(13);
        var keys = new ScriptedInput();
        host.Context.Module<InputState>().Source = keys;
        host.Context.IsPlaying = true;
        host.Context.Scenes.Register(-1, KartRaceScene.Name, new KartRaceScene());
        host.Context.Scenes.LoadImmediately(KartRaceScene.Name);
        var director = SceneObject.FindObjectOfType<KartRaceDirector>()!;
        var race = new KartRace
        {
            Road = SceneObject.Find(KartScript.RoadName)!.GetComponent<Switchback.Game.Spline.SplineFormer>()!,
            Player = director.Player!,
            Karts = director.Karts,
            Map = director.Map!,
        };
        var driver = new KeyboardDriver(keys, race, lookAhead, slack, reaction);

        var time = 0f;
        while (director.PlayerPlace == 0 && time < 300f)
        {
            driver.Drive();
            host.Step(Dt);
            time += Dt;
        }

        Assert.InRange(director.PlayerPlace, best, worst);
    }
}
