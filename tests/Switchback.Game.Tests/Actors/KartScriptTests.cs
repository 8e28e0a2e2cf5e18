/*
 * Checks how a kart steers, accelerates, picks waypoints and recovers from a fall, for both bots
 * and player karts. Each test builds a world, usually lays a road, spawns a kart, overwrites some
 * of its fields or its body's velocity, advances the host by fixed steps and reads the fields
 * back. The straight roads have waypoints 10 units apart along Z from 0, so a waypoint's index
 * times 10 is its position. A kart needs one step to start up, so tests that set its velocity do
 * so after a first step.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Game.Actors;
using Switchback.Game.Tests.Spline;
using static Switchback.Game.Actors.KartScript;

namespace Switchback.Game.Tests.Actors;

public class KartScriptTests
{
    [Fact]
    public void A_bot_with_its_target_straight_ahead_keeps_its_steering_and_speeds_up()
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(6));
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 1f), ControlType.Bot);
        kart._turnAxis = 0.1f;

        world.Host.Step(ActorWorld.Step);

        Assert.Equal(0.1f, kart._turnAxis);
        Approx.Equal(0.06f, kart._accelerateAxis);
        Assert.InRange(kart._maxSpeed, 11f, 12f);
        // The bot's top speed is 12 less its own random value, so the expectation is built from
        // that value; the range check above keeps it between 0 and 1.
        Assert.Equal(12f - kart._random, kart._maxSpeed);
    }

    [Fact]
    public void A_bot_with_its_target_to_the_right_steers_right_and_lets_the_throttle_fall()
    {
        using var world = new ActorWorld();
        world.Road(false, [new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f)]);
        var kart = ActorWorld.Kart(Vec3.Zero, ControlType.Bot);
        kart._accelerateAxis = 0.5f;

        world.Host.Step(ActorWorld.Step);

        // One step moves the turn from 0 to 0.02 and takes 0.03 off the throttle, so both change
        // gradually and do not jump to a target.
        Approx.Equal(0.02f, kart._turnAxis);
        Approx.Equal(0.47f, kart._accelerateAxis);
    }

    [Fact]
    public void A_bot_reaching_the_end_of_an_open_path_chases_the_first_waypoint_next()
    {
        using var world = new ActorWorld();
        var road = world.Road(false, ActorWorld.Straight(4));
        var w = road.WaypointsModule!.Waypoints;
        // At z = 29 the kart is 1 unit from its target at z = 30, close enough to move on; the
        // next index wraps to 0 although the path is open.
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 29f), ControlType.Bot);
        kart._currentNode = w[2];
        kart._nextNode = w[3];

        world.Host.Step(ActorWorld.Step);

        Assert.Same(w[3], kart._currentNode);
        Assert.Same(w[0], kart._nextNode);
    }

    /// <summary>
    /// The target is at z = 20. From (1, 18.5) it is about 1.8 away, which is near enough. From (3,
    /// 20.5) and (3, 19.5) it is about 3.04 away both times, so only having passed z = 20 makes the
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(1f, 18.5f, true)]
    [InlineData(3f, 20.5f, true)]
    [InlineData(3f, 19.5f, false)]
    [InlineData(0f, 18.5f, true)]
    public void A_bot_takes_its_next_target_once_it_has_come_within_2_units_or_gone_by(float side, float along, bool next)
    {
        using var world = new ActorWorld();
        var road = world.Road(false, ActorWorld.Straight(5));
        var w = road.WaypointsModule!.Waypoints;
        var kart = ActorWorld.Kart(new Vec3(side, 0f, along), ControlType.Bot);
        kart._currentNode = w[1];
        kart._nextNode = w[2];

        world.Host.Step(ActorWorld.Step);

        Assert.Same(next ? w[3] : w[2], kart._nextNode);
    }

    [Fact]
    public void A_player_kart_without_input_gets_neither_thrust_nor_turn()
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(4));
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 5f), ControlType.Player);

        world.Host.Run(10, ActorWorld.Step);

        // Exact equality is intended: with no key held not even a tiny push or rotation may creep
        // in over the ten steps.
        Assert.Equal(Vec3.Zero, kart.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Quat.Identity, kart.Transform.Rotation);
        Assert.Equal(8f, kart._maxSpeed);
    }

    [Theory]
    [InlineData(7f, true)]
    [InlineData(8f, false)]
    [InlineData(9f, false)]
    public void Thrust_stops_at_the_top_speed(float speed, bool thrust)
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(40));
        // The key is held for 20 steps before the kart exists, so the throttle is well up when the
        // kart first reads it. The kart then starts from a known position and gets its speed set
        // just before the measured step.
        world.Host.Input.Press("up");
        world.Host.Run(20, ActorWorld.Step);
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 5f), ControlType.Player);
        var body = kart.GetComponent<Rigidbody>()!;
        world.Host.Step(ActorWorld.Step);
        body.Velocity = new Vec3(0f, 0f, speed);

        world.Host.Step(ActorWorld.Step);

        // This rules out a weak throttle as the cause of missing thrust, leaving the speed limit
        // of 8. A speed of exactly 8 already counts as at the limit.
        Assert.True(kart._accelerateAxis > 0.5f);
        Assert.Equal(thrust, body.Velocity.Magnitude > speed + 1e-3f);
    }

    [Fact]
    public void A_kart_that_falls_is_put_back_above_the_nearest_waypoint()
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(6));
        var kart = ActorWorld.Kart(new Vec3(3f, -20f, 36f), ControlType.Player);

        world.Host.Step(ActorWorld.Step);

        // The waypoint at z = 40 is 4 units away along the road and the one at 30 is 6, so the
        // kart lands on the former, 5 units up and back on the centre line.
        Approx.Equal(new Vec3(0f, 5f, 40f), kart.Transform.Position);
    }

    [Fact]
    public void A_kart_just_above_the_fall_height_stays_where_it_is()
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(6));
        var kart = ActorWorld.Kart(new Vec3(3f, -14.9f, 36f), ControlType.Player);

        world.Host.Step(ActorWorld.Step);

        Approx.Equal(new Vec3(3f, -14.9f, 36f), kart.Transform.Position);
    }

    [Fact]
    public void The_engine_sound_is_pitched_by_the_share_of_top_speed()
    {
        using var world = new ActorWorld();
        world.Road(false, ActorWorld.Straight(40));
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 5f), ControlType.Player);
        world.Host.Step(ActorWorld.Step);
        kart.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, 0f, 4f);

        world.Host.Step(ActorWorld.Step);

        // A speed of 4 is half of the player's top speed of 8, and the pitch expected for that
        // half is 4.
        Approx.Equal(4f, kart.GetComponent<AudioSource>()!.Pitch, 1e-3f);
    }

    [Fact]
    public void Without_a_road_a_kart_drives_on_and_is_not_put_back()
    {
        using var world = new ActorWorld();
        var kart = ActorWorld.Kart(new Vec3(0f, -20f, 0f), ControlType.Bot);

        world.Host.Run(3, ActorWorld.Step);

        Assert.Null(kart._splineFormer);
        Assert.Null(kart._closestNode);
        // Putting a kart back needs a closest waypoint, so without a road it stays at a height
        // where it would otherwise be lifted.
        Assert.Equal(-20f, kart.Transform.Position.Y);
    }

    [Fact]
    public void The_closest_waypoint_is_the_first_of_equals()
    {
        using var world = new ActorWorld();
        var road = world.Road(false, ActorWorld.Straight(6));
        // z = 15 is 5 units from both waypoint 1 and waypoint 2; the lower index must win.
        var kart = ActorWorld.Kart(new Vec3(0f, 0f, 15f), ControlType.Player);

        world.Host.Step(ActorWorld.Step);

        Assert.Same(road.WaypointsModule!.Waypoints[1], kart._closestNode);
    }
}
