/*
 * Tests how a level treats a player, by setting the car in a chosen state and then running the
 * game with key presses. Start loads a level and lets it run; Place then puts the car at a
 * distance along the RoadPath with a given heading and speed. The results are judged against the
 * same RoadPath: how far the car is from the road, how it faces, how much it tilts. The last test
 * plays level one from start to finish through KeyboardDriver, which decides on its keys anew at a
 * fixed interval.
 */
using Switchback.Content.Levels;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

/// <summary>A level as a newcomer meets it: the rules card, the stuck hint, putting the car back, the rails and the run-off.</summary>
[Collection<GameStaticsCollection>]
public sealed class LevelPlayTests
{
    /// <summary>
    /// Looks the car up through the follow camera on every call, so after another load it gives the
    /// new level's car.
    /// </summary>
    private static VehicleControl Car(GameWorld world) => world.Find<VehicleCamera>().carScript!;

    private static RoadPath Road(GameWorld world) => world.Find<RoadGuide>().Path!;

    /// <summary>
    /// The extra 1.5 s let the level get going before a test reads its panels or moves the car.
    /// </summary>
    private static void Start(GameWorld world, int level)
    {
        world.Load(level);
        world.RunSeconds(1.5f);
    }

    /// <summary>Sets the car down on the road at a distance and offset, turned from the road's way by <paramref name="yaw"/>, moving at <paramref name="speed"/> m/s.</summary>
    private static void Place(GameWorld world, float distance, float across, float yaw, float speed, float above = 0.5f)
    {
        var frame = Road(world).At(distance);
        var body = Car(world).GetComponent<Rigidbody>()!;
        // The yaw is applied on top of the road's heading and about the world's up axis: 0 faces
        // along the road, 90 across it, 180 back towards the start.
        var facing = Quat.AngleAxis(yaw, Vec3.Up) * Quat.LookRotation(frame.Forward, Vec3.Up);
        body.Transform.SetPositionAndRotation(frame.Point(across, above), facing);
        // The velocity follows the car's own heading, not the road's, so a turned car rolls
        // towards the edge instead of sliding sideways.
        body.Velocity = facing * Vec3.Forward * speed;
        body.AngularVelocity = Vec3.Zero;
    }

    [Fact]
    public void Level_one_shows_the_rules_once_and_the_button_puts_them_away_for_good()
    {
        using var world = new GameWorld();
        Start(world, 1);
        var card = world.Object("Rules Card");
        Assert.True(card.ActiveInHierarchy);
        var texts = card.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(LevelHints.Rules, texts);
        Assert.Contains(texts, t => t.Contains("G puts the car back", StringComparison.Ordinal) && t.Contains("Space handbrake", StringComparison.Ordinal));

        world.ButtonIn("Rules Card", "Got It Button").Click();
        world.Run(2);
        Assert.False(card.ActiveInHierarchy);
        Assert.Equal(1, world.Read(LevelHints.RulesSeenKey));

        // The same world loads the level again, so the stored RulesSeenKey is what keeps the card
        // away this time.
        Start(world, 1);
        Assert.Null(SceneObject.Find("Rules Card"));
    }

    [Fact]
    public void Esc_puts_the_rules_card_away_and_other_levels_never_show_it()
    {
        using var world = new GameWorld();
        // Level 2 comes first, while the rules are still unseen, so the missing card is down to
        // the level and not to the stored key.
        Start(world, 2);
        Assert.Null(SceneObject.Find("Rules Card"));

        Start(world, 1);
        // A pressed key stays down until Release, so the game has to run in between to notice it.
        world.Input.Press(Key.Escape);
        world.Run(2);
        world.Input.Release(Key.Escape);
        Assert.False(world.Object("Rules Card").ActiveInHierarchy);
        Assert.Equal(1, world.Read(LevelHints.RulesSeenKey));
    }

    [Theory]
    [InlineData(1, 90f, 2.5f)]
    [InlineData(1, 180f, -2f)]
    [InlineData(12, -120f, 1.5f)]
    public void A_tipped_car_gets_the_hint_and_G_sets_it_on_the_road_facing_along_it(int level, float yaw, float across)
    {
        using var world = new GameWorld();
        Start(world, level);
        var road = Road(world);
        var hint = world.Object("Stuck Hint");
        Assert.False(hint.ActiveSelf);
        // The hint is still switched off at this point, so its text is found only with
        // includeInactive.
        Assert.Contains("Stuck? Press G to put the car back", hint.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true).Select(t => t.Value));

        // On its roof across the road.
        Place(world, 120f, across, yaw, 0f, above: 2f);
        var car = Car(world);
        // Multiplying on the right rolls the car about its own forward axis, so it lies on its
        // roof and keeps the yaw it was placed with.
        car.Transform.Rotation *= Quat.AngleAxis(180f, Vec3.Forward);
        world.RunSeconds(3f);
        Assert.True(hint.ActiveSelf, $"no hint for a car on its roof: tilt {Vec3.Angle(car.Transform.Up, Vec3.Up):F0} at {car.Transform.Position}, road {road.HorizontalDistanceTo(car.Transform.Position):F1} away");

        world.Input.Press(Key.G);
        world.Run(2);
        world.Input.Release(Key.G);
        // The car gets time to come to rest on its wheels before its heading and tilt are
        // measured.
        world.RunSeconds(2f);

        var at = road.At(road.DistanceOf(car.Transform.Position));
        // A dot product above 0.95 means within about 18 degrees of the road's direction; a car
        // facing backwards would give about -1.
        Assert.True(Vec3.Dot(car.Transform.Forward, at.Forward) > 0.95f, $"facing {car.Transform.Forward} on a road running {at.Forward}");
        Assert.True(road.HorizontalDistanceTo(car.Transform.Position) < 1f);
        Assert.True(Vec3.Angle(car.Transform.Up, Vec3.Up) < 15f);
        world.RunSeconds(0.5f);
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 25f, 60f, false)]
    [InlineData(1, -35f, 80f, false)]
    [InlineData(4, 30f, 70f, false)]
    // Still steering into the rail, as a player holding the key too long does.
    [InlineData(1, -20f, 96f, true)]
    [InlineData(3, 25f, 110f, true)]
    public void A_car_driven_into_a_rail_is_turned_back_onto_the_road_on_its_wheels(int level, float yaw, float kmh, bool steerInto)
    {
        using var world = new GameWorld();
        Start(world, level);
        var road = Road(world);
        var plan = LevelPlan.For(level);
        Place(world, 60f, 0f, yaw, kmh / 3.6f);
        // A negative yaw points the car left, so A keeps steering it into the rail, and D does the
        // same on the right.
        var key = yaw < 0f ? Key.A : Key.D;
        if (steerInto)
        {
            world.Input.Press(key).Press(Key.W);
        }

        var car = Car(world);
        var tilt = 0f;
        var highest = 0f;
        for (var i = 0; i < 150; i++)
        {
            world.Run(1);
            // The keys are let go after 61 of the 150 rounds, which leaves 89 for the car to
            // straighten out. Where nothing was pressed, the release changes nothing.
            if (i == 60)
            {
                world.Input.Release(key).Release(Key.W);
            }

            // The worst tilt and height are kept from all rounds, because a car that tips up and
            // falls back would look fine at the end.
            tilt = MathF.Max(tilt, Vec3.Angle(car.Transform.Up, Vec3.Up));
            // Height is taken from the road beside the car, so driving up a slope does not count
            // as climbing the rail.
            highest = MathF.Max(highest, car.Transform.Position.Y - road.At(road.DistanceOf(car.Transform.Position)).Position.Y);
        }

        Assert.True(road.HorizontalDistanceTo(car.Transform.Position) < (plan.RoadWidth * 0.5f) + 0.3f, "the car left the road");
        Assert.True(tilt < 30f, $"tilted {tilt:F0} degrees against the rail");
        Assert.True(highest < 0.6f, $"climbed {highest:F2} m up the rail");
        Assert.False(world.Object("Game Over Panel").ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_car_crossing_the_finish_at_full_speed_stops_in_the_run_off_and_only_finishes(int level)
    {
        using var world = new GameWorld();
        Start(world, level);
        var road = Road(world);
        // Sets the car 30 m before the finish line at 42 m/s, about 151 km/h. W stays down for the
        // whole six seconds, so the run-off has to stop a car still under throttle.
        Place(world, road.Length - LevelPlan.FinishFromEnd - 30f, 0f, 0f, 42f);
        world.Input.Press(Key.W);
        world.RunSeconds(6f);
        world.Input.Release(Key.W);

        var car = Car(world);
        Assert.Equal(level, world.Read(ProgressKeys.CurrentLevelNumber));
        Assert.False(world.Object("Game Over Panel").ActiveSelf);
        Assert.True(road.HorizontalDistanceTo(car.Transform.Position) < 6f, "the car went off the end");
        Assert.True(MathF.Abs(car.speed) < 15f, $"still at {car.speed:F0} km/h");
    }

    [Fact]
    public void Level_one_is_finished_by_tapping_the_keys_as_a_player_does()
    {
        using var world = new GameWorld();
        Start(world, 1);
        // The driver must be made after Start, because it reads the obstacles from the loaded
        // scene as it is constructed.
        var driver = new KeyboardDriver(world, Road(world), LevelPlan.For(1));
        var gameOver = world.Object("Game Over Panel");
        var finished = false;
        // Decides, runs one Reaction of game time and looks for the finish, for at most 150 s. The
        // loop also ends at the game over screen, so a crash is reported at once.
        for (var t = 0f; t < 150f && !finished && !gameOver.ActiveSelf; t += KeyboardDriver.Reaction)
        {
            driver.Decide(Car(world));
            world.RunSeconds(KeyboardDriver.Reaction);
            finished = world.Read(ProgressKeys.CurrentLevelNumber) == 1;
        }

        world.Input.ReleaseAll();
        Assert.True(finished, $"not finished: game over {gameOver.ActiveSelf}, the car at {Car(world).Transform.Position}, put back {driver.PutBacks} times");
        Assert.False(gameOver.ActiveSelf);
    }

    /// <summary>
    /// A player on the keyboard: looks at the road a little ahead every tenth of a second and taps
    /// A or D towards it (never holding a steady part lock as the autopilot does), keeps W down
    /// below a speed that falls with the bend ahead, brakes with S, and steers round what stands
    /// on the road. Stuck, it presses G as the hint says.
    /// </summary>
    private sealed class KeyboardDriver(GameWorld world, RoadPath road, LevelPlan plan)
    {
        /// <summary>
        /// Serves as the step of the caller's loop and as the time added to _slowFor at a decision,
        /// so both must keep using this one value.
        /// </summary>
        public const float Reaction = 0.1f;

        private readonly List<(float Distance, float Offset, float Width)> _items = Items(road, plan);
        /// <summary>
        /// Progress along the road as the driver believes it, kept between decisions so that small
        /// backward jumps can be ignored.
        /// </summary>
        private float _distance;
        private float _slowFor;

        public int PutBacks { get; private set; }

        private static List<(float, float, float)> Items(RoadPath road, LevelPlan plan)
        {
            var placed = SceneObject.Find("Obstacles")!.Transform.Children;
            // Child i of "Obstacles" is matched with plan.Items[i] for its width, so both must be
            // in the same order. Distance and offset are measured from where the object really
            // stands; the offset is positive to the right.
            return [.. placed.Select((p, i) =>
            {
                var d = road.DistanceOf(p.Position);
                var frame = road.At(d);
                return (d, Vec3.Dot(p.Position - frame.Position, frame.Right), plan.Items[i].Width);
            })];
        }

        public void Decide(VehicleControl car)
        {
            var input = world.Input;
            // Steering starts from no key at each decision, which turns it into taps no longer
            // than one Reaction unless the same key is chosen again. Letting go of G makes the
            // next press a new one.
            input.Release(Key.A).Release(Key.D).Release(Key.G);
            var position = car.Transform.Position;
            var nearest = road.DistanceOf(position);
            // Within 30 m the larger value wins, so progress does not slip back: with 100
            // remembered, a nearest point of 95 keeps 100. A larger jump, such as to 60, is taken
            // as it is.
            _distance = MathF.Abs(nearest - _distance) < 30f ? MathF.Max(_distance, nearest) : nearest;

            if (SceneObject.Find("Stuck Hint") is { ActiveSelf: true })
            {
                input.Press(Key.G);
                PutBacks++;
                // W and S are not touched on this path and stay as the previous decision left
                // them.
                return;
            }

            var speed = car.speed;
            // The look-ahead grows with speed: 8 m at a standstill, 13 m at 50 km/h, and 18 m from
            // about 92 km/h on.
            var look = Mathx.Clamp(7f + (speed * 0.12f), 8f, 18f);
            var aim = road.At(_distance + look).Point(Lane(_distance + look));
            var forward = new Vec3(car.Transform.Forward.X, 0f, car.Transform.Forward.Z).Normalized;
            var toAim = new Vec3(aim.X - position.X, 0f, aim.Z - position.Z).Normalized;
            var angle = Vec3.SignedAngle(forward, toAim, Vec3.Up);
            // Positive angles lie to the right. Within 3 degrees either way no key is tapped, so
            // the car does not weave along a straight.
            if (angle > 3f)
            {
                input.Press(Key.D);
            }
            else if (angle < -3f)
            {
                input.Press(Key.A);
            }

            var now = road.At(_distance).Forward;
            var ahead = road.At(_distance + 14f + (speed * 0.25f)).Forward;
            var bend = Vec3.Angle(new Vec3(now.X, 0f, now.Z), new Vec3(ahead.X, 0f, ahead.Z));
            // Wanted speed falls from 75 to 26 km/h as the bend grows from 10 to 90 degrees; a
            // bend of 50 degrees gives 50.5.
            var wanted = Mathx.Lerp(75f, 26f, Mathx.InverseLerp(10f, 90f, bend));
            if (_items.Exists(i => i.Distance > _distance - 4f && i.Distance < _distance + 45f))
            {
                wanted = MathF.Min(wanted, 45f);
            }

            // No progress with the throttle down: back off a little, as a player would.
            _slowFor = speed < 3f ? _slowFor + Reaction : 0f;
            // After 1.5 s below 3 km/h the driver reverses for about a second, then tries the
            // throttle again.
            var reverse = _slowFor is > 1.5f and < 2.5f;
            input.Release(Key.W).Release(Key.S);
            // Between wanted and wanted + 8 neither key is down and the car coasts: for 45 km/h, W
            // is used below 45 and S above 53.
            if (reverse || speed > wanted + 8f)
            {
                input.Press(Key.S);
            }
            else if (speed < wanted)
            {
                input.Press(Key.W);
            }
        }

        /// <summary>
        /// Gives the sideways position to aim for at a distance: the middle of the wider gap beside
        /// the first listed item that lies from 10 m before it to 28 m beyond it, or the centre
        /// line if there is none.
        /// </summary>
        private float Lane(float distance)
        {
            var half = plan.RoadWidth * 0.5f;
            foreach (var (at, offset, width) in _items)
            {
                if (at < distance - 10f || at > distance + 28f)
                {
                    continue;
                }

                var left = offset - (width * 0.5f) + half;
                var right = half - (offset + (width * 0.5f));
                // With half width 5 and a 2 m wide item at offset 2, left is 6 and right is 2, so
                // the aim is -5 + 3 = -2, the middle of the gap from -5 to 1. Equal gaps go right.
                return left > right ? -half + (left * 0.5f) : half - (right * 0.5f);
            }

            return 0f;
        }
    }
}
