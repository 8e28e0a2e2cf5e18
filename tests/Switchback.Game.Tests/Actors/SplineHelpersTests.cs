/*
 * Exercises three components that work on a spline road: a generator that lays nodes out as a sine
 * wave, a probe that projects itself onto the path and draws a line to it, and a follower that
 * rides at a shift from the probe's projection. The Wave and Probe helpers set a component's
 * fields before the first step, so its first frame already sees them. Wave edits are applied
 * through OnValidate and a step, or directly through UpdateNodes. Most probe tests run in a world
 * that is not playing, because in play the probe follows the mouse instead of staying where it was
 * put.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Actors;
using Switchback.Game.Spline;
using Switchback.Game.Tests.Spline;

namespace Switchback.Game.Tests.Actors;

public class SplineHelpersTests
{
    /// <summary>
    /// Returns a road whose node count already matches the wave's setting, so that the first step
    /// has no nodes to add or remove. The loop only adds: a former that starts with more nodes than
    /// asked for keeps them.
    /// </summary>
    private static (SplineFormer Former, ProceduralSpline Wave) Wave(ActorWorld world, int nodes)
    {
        var road = new SceneObject("Wave");
        var former = road.AddComponent<SplineFormer>();
        while (former.Nodes.Count < nodes)
        {
            former.AddNodeImmediately(null);
        }

        var wave = road.AddComponent<ProceduralSpline>();
        wave._nodesNumber = nodes;
        world.Host.Step(ActorWorld.Step);
        return (former, wave);
    }

    /// <summary>
    /// The cases cover shrinking, growing, no change and a large cut down to two nodes.
    /// </summary>
    [Theory]
    [InlineData(8, 4)]
    [InlineData(2, 6)]
    [InlineData(5, 5)]
    [InlineData(30, 2)]
    public void The_wave_gets_the_asked_number_of_nodes_and_keeps_the_first(int before, int after)
    {
        using var world = new ActorWorld();
        var (former, wave) = Wave(world, before);
        // Take is lazy, so the array fixes which nodes were there before the change; without it
        // the later comparison would read the list after the change and compare it with itself.
        var kept = former.Nodes.Take(Math.Min(before, after)).ToArray();

        wave._nodesNumber = after;
        wave.OnValidate();
        world.Host.Step(ActorWorld.Step);

        Assert.Equal(after, former.Nodes.Count);
        Assert.Equal(kept, former.Nodes.Take(kept.Length));
        // Counting the child components as well shows that a dropped node also leaves the
        // hierarchy, not only the list.
        Assert.Equal(after, former.GetComponentsInChildren<SplineNode>().Length);
        for (var i = 0; i < after; i++)
        {
            // Nodes are an eighth of a turn apart. Node 2 has a = π/2, which gives x = 5 · 1 = 5
            // and z = 5 · 1.571 = 7.854.
            var a = i * MathF.PI * 0.25f;
            Approx.Equal(new Vec3(MathF.Sin(a) * 5f, 0f, a * 5f), former.Nodes[i].Transform.Position);
        }
    }

    [Fact]
    public void Node_two_of_the_default_wave_sits_on_its_crest()
    {
        using var world = new ActorWorld();
        var (former, wave) = Wave(world, 2);

        wave._nodesNumber = 6;
        // No step follows, so the call itself must add the four missing nodes and place them.
        wave.UpdateNodes();

        Assert.Equal(6, former.Nodes.Count);
        Approx.Equal(Vec3.Zero, former.Nodes[0].Transform.Position);
        Approx.Equal(new Vec3(5f, 0f, 7.854f), former.Nodes[2].Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_changed_wave_reshapes_the_road_on_the_next_frame()
    {
        using var world = new ActorWorld();
        var (former, wave) = Wave(world, 6);
        former.WaypointsModule!.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 10;
        // The waypoints are rebuilt here so that the position noted next belongs to the old wave;
        // any difference afterwards comes from the new scale.
        SplineWorld.Rebuild(former);
        var before = former.WaypointsModule.Waypoints[5].Position;

        wave._scale = 8f;
        wave.OnValidate();
        world.Host.Step(ActorWorld.Step);

        Assert.NotEqual(before, former.WaypointsModule.Waypoints[5].Position);
        // The scale stretches both axes: at a = π/2 node 2 moves to x = 8 and z = 8 · 1.571 =
        // 12.566.
        Approx.Equal(new Vec3(8f, 0f, 12.566f), former.Nodes[2].Transform.Position, 1e-3f);
    }

    private static PathIntersectionDataChecker Probe(ActorWorld world, SplineFormer road, Vec3 at)
    {
        var probe = new SceneObject("Probe");
        probe.Transform.Position = at;
        var checker = probe.AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = road;
        return checker;
    }

    [Fact]
    public void A_probe_on_a_waypoint_shows_no_projection_and_a_line_of_no_length()
    {
        using var world = new ActorWorld(playing: false);
        var road = world.Road(false, ActorWorld.Straight(5));
        // z = 20 is exactly waypoint 2, so the foot point is the probe's own position and the
        // offset between them is zero.
        var probe = Probe(world, road, new Vec3(0f, 0f, 20f));

        world.Host.Step(ActorWorld.Step);

        var line = probe.LineRenderer;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(Vec3.Zero, line.GetPosition(0));
        Assert.Equal(Vec3.Zero, line.GetPosition(1));
        Assert.Contains("\nProjection:(0.00, 0.00, 0.00)\n", probe._data.ToString(), StringComparison.Ordinal);
        Assert.Equal(new Vec3(0f, 0f, 20f), probe.ClosestPoint);
    }

    [Fact]
    public void A_probe_beside_the_road_draws_its_line_to_the_foot_point_in_red()
    {
        using var world = new ActorWorld(playing: false);
        var road = world.Road(false, ActorWorld.Straight(5));
        var probe = Probe(world, road, new Vec3(3f, 0f, 14f));

        world.Host.Step(ActorWorld.Step);

        var line = probe.LineRenderer;
        Assert.False(line.UseWorldSpace);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), line.StartColor);
        Assert.Equal(0.1f, line.EndWidth);
        // The line is in the probe's local space. The foot of (3, 0, 14) on the road is (0, 0,
        // 14), which seen from the probe is (-3, 0, 0).
        Approx.Equal(new Vec3(-3f, 0f, 0f), line.GetPosition(1));
        // z = 14 lies between waypoint 1 at 10 and waypoint 2 at 20, listed as behind and ahead.
        Assert.Equal("{1;2}", probe._data.Waypoints.ToString());
    }

    [Fact]
    public void A_probe_on_an_empty_road_draws_nothing()
    {
        using var world = new ActorWorld(playing: false);
        var road = world.Road(false, ActorWorld.Straight(2));
        road.WaypointsModule!.Waypoints.Clear();
        var probe = Probe(world, road, new Vec3(3f, 0f, 14f));

        world.Host.Step(ActorWorld.Step);

        Assert.Null(probe._data.Waypoints.Behind);
        // The renderer component itself must be missing; one with an empty line would fail here.
        Assert.Null(probe.GetComponent<LineRenderer>());
    }

    /// <summary>
    /// Mouse x = 640 is the middle of a 1280 wide screen and hits the ground below the camera, x =
    /// 1280 is the right edge, and the last case shows that the mouse is ignored outside play.
    /// </summary>
    [Theory]
    [InlineData(true, 640f)]
    [InlineData(true, 1280f)]
    [InlineData(false, 640f)]
    public void While_playing_the_probe_follows_the_mouse_over_the_ground(bool playing, float mouseX)
    {
        using var world = new ActorWorld(playing);
        var road = world.Road(false, ActorWorld.Straight(5));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vec3(0f, 10f, 0f);
        // A pitch of 90 degrees points the camera straight down, so its distance to the ground is
        // simply its height of 10.
        camera.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 60f;
        var probe = Probe(world, road, new Vec3(3f, 0f, 14f));
        world.Host.Input.MoveMouse(new Vec2(mouseX, 360f));

        world.Host.Run(2, ActorWorld.Step);

        // A camera 10 up looking straight down sees half the screen's width this far to either side.
        var halfWidth = 10f * MathF.Tan(30f / SteeringWheel.Rad2Deg) * 1280f / 720f;
        // The field of view is vertical: half of 60 degrees gives 10 · tan 30° = 5.77 up and down,
        // and times 1280/720 that is 10.26 to the side. Mouse y = 360 is the middle row, so z
        // stays 0.
        var expected = playing ? new Vec3(((mouseX / 640f) - 1f) * halfWidth, 0f, 0f) : new Vec3(3f, 0f, 14f);
        Approx.Equal(expected, probe.Transform.Position, 1e-2f);
    }

    /// <summary>
    /// The result is the probe's distance plus the shift, held within the path's 0 to 40: 14 - 3 =
    /// 11, 1 - 3 = -2 becomes 0, and 38 + 5 = 43 becomes 40. The probe's 2 units to the side are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(14f, 0f, 14f)]
    [InlineData(14f, -3f, 11f)]
    [InlineData(1f, -3f, 0f)]
    [InlineData(38f, 5f, 40f)]
    public void A_follower_rides_its_shift_along_the_path_from_the_probe(float probeAt, float shift, float expected)
    {
        using var world = new ActorWorld(playing: false);
        var road = world.Road(false, ActorWorld.Straight(5));
        var probe = Probe(world, road, new Vec3(2f, 0f, probeAt));
        var follower = new SceneObject("Follower").AddComponent<Follower>();
        follower._splineFormer = road;
        follower._target = probe;
        follower._shift = shift;

        // By the second frame the probe's projection from the first is there, whichever of the two
        // updates first.
        world.Host.Run(2, ActorWorld.Step);

        Approx.Equal(new Vec3(0f, 0f, expected), follower.Transform.Position);
    }

    [Fact]
    public void A_follower_without_a_target_stays_put()
    {
        using var world = new ActorWorld();
        var road = world.Road(false, ActorWorld.Straight(5));
        var follower = new SceneObject("Follower").AddComponent<Follower>();
        follower.Transform.Position = new Vec3(7f, 1f, 2f);
        follower._splineFormer = road;

        world.Host.Run(2, ActorWorld.Step);

        // Without a target the follower is not even pulled onto the road it has been given.
        Assert.Equal(new Vec3(7f, 1f, 2f), follower.Transform.Position);
    }
}
