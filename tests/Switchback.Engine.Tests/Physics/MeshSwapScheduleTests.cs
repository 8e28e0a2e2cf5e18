using Switchback.Engine.Physics;
using PhysicsApi = Switchback.Engine.Physics.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>When a replacement mesh takes over is decided by step counts alone: the delay, the chunks it goes in with, the preparation lead.</summary>
public class MeshSwapScheduleTests
{
    [Theory]
    [InlineData(1_000_000, 25)] // one chunk: the delay decides
    [InlineData(512, 25)] // 15 chunks fit in the delay
    [InlineData(64, 122)] // 113 chunks from step 10 on: the chunks decide
    public void A_replacement_takes_over_at_the_step_its_chunks_allow(int chunkTriangles, int steps)
    {
        using var host = PhysicsScene.NewHost();
        var world = host.World();
        world.MeshSwapChunkTriangles = chunkTriangles;
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(60, 120f)); // 7,200 triangles
        host.RunSteps(10);

        road.Mesh = PhysicsScene.GridMesh(60, 120f, height: -0.5f);
        var requested = host.Time.FixedStepCount;
        var taken = -1;
        for (var i = 0; i < 400 && taken < 0; i++)
        {
            host.RunSteps(1);
            if (PhysicsApi.Raycast(new Vec3(5f, 5f, 5f), Vec3.Down, out var hit) && hit.Distance > 5.25f)
            {
                taken = host.Time.FixedStepCount - requested;
            }
        }

        Assert.Equal(steps, taken);
        Assert.False(road.IsRebuilding);
    }

    [Fact]
    public void A_road_rebuilt_every_frame_still_takes_over_every_few_steps()
    {
        using var host = PhysicsScene.NewHost();
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(20, 100f));
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 1f, 0f), Vec3.One);
        host.RunSteps(20);

        // Each frame a new mesh, a little lower: the latest one pending follows the one taking over.
        var lowest = 0f;
        for (var frame = 1; frame <= 120; frame++)
        {
            lowest = -0.01f * frame;
            road.Mesh = PhysicsScene.GridMesh(20, 100f, height: lowest);
            host.RunSteps(1);
        }

        Assert.True(PhysicsApi.Raycast(new Vec3(5f, 5f, 5f), Vec3.Down, out var during));
        Assert.InRange(during.Distance, 5.2f, 5f - lowest);

        host.RunSteps(100);
        Assert.False(road.IsRebuilding);
        Assert.True(PhysicsApi.Raycast(new Vec3(5f, 5f, 5f), Vec3.Down, out var after));
        Assert.Equal(5f - lowest, after.Distance, 0.01f);
        Assert.Equal(lowest + 0.5f, box.Transform.Position.Y, 0.05f);
    }
}
