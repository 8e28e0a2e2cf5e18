/*
 * Checks a rider that moves along a road's waypoints at a signed speed, where a negative speed
 * rides backward. The Rider helper builds the road, puts the rider at a start position and sets
 * its fields before any frame runs; the tests then step the world and compare distance travelled
 * with speed times time. On its first frame in play the rider picks the closest segment, and from
 * there carries on between frames, through stops and reversals too. Straight roads have waypoints
 * every 10 units along Z, and the square is a closed loop of 40.
 */
using Switchback.Engine;
using Switchback.Game.Actors;
using Switchback.Game.Spline;
using Switchback.Game.Tests.Spline;

namespace Switchback.Game.Tests.Actors;

public class WaypointRiderTests
{
    private static readonly Vec3[] Square = [new(0f, 0f, 0f), new(0f, 0f, 10f), new(10f, 0f, 10f), new(10f, 0f, 0f)];

    private static WaypointRider Rider(ActorWorld world, bool closed, Vec3[] path, Vec3 start, float speed)
    {
        var road = world.Road(closed, path);
        var rider = new SceneObject("Rider");
        rider.Transform.Position = start;
        var component = rider.AddComponent<WaypointRider>();
        // The field is set directly, so the rider chooses its segment on its first frame; the
        // SplineFormer property, used in the last test, does so at once.
        component._splineFormer = road;
        component.Speed = speed;
        return component;
    }

    [Fact]
    public void A_rider_at_speed_0_stays_put()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(3), new Vec3(0f, 0f, 4f), 0f);

        world.Host.RunSeconds(1f);

        Assert.Equal(new Vec3(0f, 0f, 4f), rider.Transform.Position);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Travel_follows_the_speed_at_any_frame_rate(float frame)
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(3), Vec3.Zero, 2f);
        // The first frame is left out of the measurement, so that starting up does not count as
        // travel.
        world.Host.Step(frame);
        var start = rider.Transform.Position.Z;

        world.Host.RunSeconds(1f, frame);

        Assert.Equal(2f, rider.Transform.Position.Z - start, 3);
    }

    [Fact]
    public void On_a_closed_path_it_rides_past_the_last_waypoint_onto_the_first()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, true, Square, Vec3.Zero, 10f);

        world.Host.RunSeconds(4.5f, 0.05f);

        // 4.5 seconds at 10 cover 45 units, one round of 40 and 5 more along the first side.
        Approx.Equal(new Vec3(0f, 0f, 5f), rider.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Backward_on_a_closed_path_it_goes_round_the_other_way()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, true, Square, Vec3.Zero, -10f);

        world.Host.RunSeconds(0.5f, 0.05f);

        // Backward from waypoint 0 leads straight onto the closing side towards (10, 0, 0); half a
        // second covers 5 units of it.
        Approx.Equal(new Vec3(5f, 0f, 0f), rider.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Reversing_halfway_keeps_the_spot_and_heads_back()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(3), Vec3.Zero, 2f);
        // 125 frames of 0.02 seconds are 2.5 seconds, which at speed 2 is 5 units, the middle of
        // the first segment.
        world.Host.Run(125, 0.02f);
        Approx.Equal(new Vec3(0f, 0f, 5f), rider.Transform.Position, 1e-3f);

        rider.Speed = -2f;
        world.Host.Step(0.02f);
        // The first frame after the change already moves back by 0.04, with no frame lost and no
        // jump to a waypoint.
        Approx.Equal(new Vec3(0f, 0f, 4.96f), rider.Transform.Position, 1e-3f);
        world.Host.Run(49, 0.02f);

        // Fifty frames back in all take 2 units off 5.
        Approx.Equal(new Vec3(0f, 0f, 3f), rider.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_stop_and_a_restart_continue_from_the_same_spot()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(3), Vec3.Zero, 2f);
        world.Host.Run(125, 0.02f);

        rider.Speed = 0f;
        world.Host.Run(10, 0.02f);
        Approx.Equal(new Vec3(0f, 0f, 5f), rider.Transform.Position, 1e-3f);
        rider.Speed = 2f;
        world.Host.Run(50, 0.02f);

        // The ten frames at speed 0 add nothing: 5 units before them and 2 after make 7.
        Approx.Equal(new Vec3(0f, 0f, 7f), rider.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_long_frame_passes_a_waypoint_and_goes_on_along_the_next_segment()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(4), Vec3.Zero, 75f);
        // A tiny first frame starts the rider almost without moving it, about 0.0075 units at this
        // speed, which the tolerance of 0.01 allows for.
        world.Host.Step(0.0001f);

        world.Host.Step(0.2f);

        // 75 · 0.2 = 15 units is longer than a segment of 10, so the remaining 5 must carry over
        // into the next one.
        Approx.Equal(new Vec3(0f, 0f, 15f), rider.Transform.Position, 0.01f);
    }

    [Theory]
    [InlineData(-10f, 25f, 0f)]
    [InlineData(10f, 5f, 30f)]
    public void On_an_open_path_it_stops_short_of_the_end_and_stays(float speed, float start, float end)
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(4), new Vec3(0f, 0f, start), speed);

        // The longer ride, 25 units back to 0 or on to 30, takes 2.5 seconds, so five leave plenty
        // of time to come to rest.
        world.Host.RunSeconds(5f, 0.02f);
        var rest = rider.Transform.Position;
        world.Host.RunSeconds(1f, 0.02f);

        Assert.Equal(rest, rider.Transform.Position);
        // The rider may rest up to one frame's travel from the end, 10 · 0.02 = 0.2 units.
        Assert.InRange(MathF.Abs(rest.Z - end), 0f, (MathF.Abs(speed) * 0.02f) + 1e-3f);
    }

    [Fact]
    public void Reversed_at_the_end_of_an_open_path_it_rides_back_from_there()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(4), new Vec3(0f, 0f, 25f), 10f);
        // The end at z = 30 is reached after half a second; the rest of the time the rider stands
        // there.
        world.Host.RunSeconds(2f, 0.02f);

        rider.Speed = -10f;
        world.Host.RunSeconds(1f, 0.02f);

        Assert.Equal(20f, rider.Transform.Position.Z, 1);
        // One second back from 30 ends at about 20, with the waypoint there still the one it is
        // heading for.
        Assert.Same(rider._splineFormer!.WaypointsModule!.Waypoints[2], rider.NextWaypoint);
    }

    [Fact]
    public void It_starts_from_its_own_spot_on_the_closest_segment()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(4), new Vec3(1f, 0f, 12f), 1f);
        world.Host.Step(0.0001f);

        world.Host.Step(1f / 3f);

        // The start is projected onto the road, so x = 1 becomes 0 while z = 12 is kept and not
        // moved to a waypoint; a third of a second at speed 1 is then added.
        Approx.Equal(new Vec3(0f, 0f, 12.3333f), rider.Transform.Position, 1e-3f);
        Assert.Equal(2, rider.NextWaypoint!.Number);
    }

    [Fact]
    public void While_the_scene_is_edited_it_does_not_ride()
    {
        using var world = new ActorWorld(playing: false);
        var rider = Rider(world, false, ActorWorld.Straight(3), Vec3.Zero, 5f);

        world.Host.RunSeconds(1f);

        Assert.Equal(Vec3.Zero, rider.Transform.Position);
        // No current waypoint shows that the rider has not even chosen a segment, so it is not
        // merely standing still.
        Assert.Null(rider._currentWaypoint);
    }

    [Fact]
    public void Giving_it_another_road_starts_it_on_that_one()
    {
        using var world = new ActorWorld();
        var rider = Rider(world, false, ActorWorld.Straight(3), Vec3.Zero, 1f);
        world.Host.Step(0.02f);
        var other = new SceneObject("Other").AddComponent<SplineFormer>();
        world.Host.Step(0.02f);
        other.WaypointsModule = SplineWorld.PathThrough(false, new Vec3(50f, 0f, 0f), new Vec3(60f, 0f, 0f));

        rider.SplineFormer = other;

        // No step follows the assignment, so the setter itself must find the new segment. The
        // rider is still near 0, which makes the waypoint at x = 50 the closest.
        Assert.Same(other.WaypointsModule.Waypoints[0], rider._currentWaypoint);
        Assert.Same(other.WaypointsModule.Waypoints[1], rider.NextWaypoint);
    }
}
