/*
 * Covers mesh colliders as ground: bodies resting on them, triangles that collide from one side,
 * and Mesh being assigned while the world runs. A replacement is prepared over several steps, with
 * IsRebuilding true and the old surface still carrying bodies, whereas null with no mesh after it
 * takes the ground away. Resting heights and downward rays show which surface is in force.
 */
using Switchback.Engine.Physics;
using PhysicsApi = Switchback.Engine.Physics.Physics;

namespace Switchback.Engine.Tests.Physics;

public class MeshColliderTests
{
    [Fact]
    public void Bodies_rest_on_a_road_mesh()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Road(PhysicsScene.GridMesh(20, 100f));
        var box = PhysicsScene.Box("Crate", new Vec3(1f, 2f, 1f), Vec3.One);
        var ball = PhysicsScene.Ball("Ball", new Vec3(-3f, 2f, 4f));

        host.RunSteps(150);

        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_new_mesh_is_swapped_in_over_frames_while_the_old_one_keeps_carrying_the_bodies()
    {
        using var host = PhysicsScene.NewHost();
        host.World().MeshSwapChunkTriangles = 64;
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(60, 120f));
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 1f, 0f), Vec3.One);
        host.RunSteps(100);

        // As the road builder does it: none, then the new mesh, in one frame.
        road.Mesh = null;
        // No step runs between the two assignments, so the null must not drop the crate. At 64
        // triangles a chunk the 7,200 triangles make 113 chunks, which keeps the rebuild going
        // past the two steps below.
        road.Mesh = PhysicsScene.GridMesh(60, 120f, height: -0.5f);
        host.RunSteps(2);
        Assert.True(road.IsRebuilding);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
        Assert.True(PhysicsApi.Raycast(new Vec3(5f, 5f, 5f), Vec3.Down, out var during));
        Assert.Equal(5f, during.Distance, 0.01f);

        Assert.True(host.RunUntil(() => !road.IsRebuilding, 30f, PhysicsScene.Step));
        host.RunSteps(100);

        // The new surface is at -0.5, so the crate's centre rests at -0.5 + 0.5 = 0 and a ray from
        // y = 5 travels 5.5.
        Assert.Equal(0f, box.Transform.Position.Y, 0.05f);
        Assert.True(PhysicsApi.Raycast(new Vec3(5f, 5f, 5f), Vec3.Down, out var after));
        Assert.Equal(5.5f, after.Distance, 0.01f);
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(1_000_000)]
    public void A_replacement_takes_over_at_the_same_step_however_it_is_chunked(int chunkTriangles)
    {
        using var host = PhysicsScene.NewHost();
        var world = host.World();
        world.MeshSwapChunkTriangles = chunkTriangles;
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(60, 120f));
        host.RunSteps(10);

        road.Mesh = PhysicsScene.GridMesh(60, 120f, height: -0.5f);
        var requested = host.Time.FixedStepCount;
        host.RunSteps(1);
        Assert.True(road.IsRebuilding);
        for (var steps = 0; road.IsRebuilding && steps < 500; steps++)
        {
            host.RunSteps(1);
        }

        Assert.False(road.IsRebuilding);
        // 7,200 triangles make 8 chunks of 1024 or a single large one. Both go in within the
        // delay, so the delay alone sets the step.
        Assert.Equal(requested + world.MeshSwapDelaySteps, host.Time.FixedStepCount);
    }

    [Fact]
    public void Emptying_the_mesh_drops_what_stood_on_it()
    {
        using var host = PhysicsScene.NewHost();
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(10, 50f));
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 1f, 0f), Vec3.One);
        host.RunSteps(100);
        Assert.True(box.IsSleeping);

        road.Mesh = null;
        host.RunSteps(50);

        Assert.True(box.Transform.Position.Y < -1f);
        // The crate is falling below the road within the ray's 20 m, so it is passed as the
        // ignored body; otherwise the ray could hit it.
        Assert.False(PhysicsApi.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, out _, 20f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide, box));
    }

    [Fact]
    public void Triangles_collide_from_their_front_only()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Road(PhysicsScene.GridMesh(10, 50f));
        var below = PhysicsScene.Ball("Below", new Vec3(0f, -2f, 0f));
        below.UseGravity = false;
        below.Velocity = new Vec3(0f, 5f, 0f);

        // Without gravity the ball moves 5 m in one second, from y = -2 to 3; a road that blocked
        // it would hold it below 0.
        host.RunSteps(50);

        Assert.True(below.Transform.Position.Y > 1f, "passes up through the back of the road");
    }
}
