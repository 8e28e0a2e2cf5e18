using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using PhysicsApi = Switchback.Engine.Physics.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Swaps reuse the chunks and triangles earlier meshes left: each new mesh must still collide as itself, and only itself.</summary>
public class MeshSwapReuseTests
{
    [Fact]
    public void Each_mesh_of_a_run_of_swaps_of_changing_size_answers_ray_casts_as_itself()
    {
        using var host = PhysicsScene.NewHost();
        host.World().MeshSwapChunkTriangles = 100;
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(30, 60f));
        host.RunSteps(5);

        // Smaller, larger, the first size again: reused triangles of a larger mesh must not linger.
        (int Cells, float Size, float Height)[] meshes = [(20, 40f, -0.5f), (40, 100f, 0.5f), (30, 60f, -1f), (10, 30f, 0.25f), (30, 60f, 0f)];
        foreach (var (cells, size, height) in meshes)
        {
            road.Mesh = PhysicsScene.GridMesh(cells, size, height: height);
            Assert.True(host.RunUntil(() => !road.IsRebuilding, 60f, PhysicsScene.Step));
            host.RunSteps(200);

            foreach (var (x, z) in new[] { (0.3f, 0.2f), (-13.7f, 14.1f), (14.4f, -14.6f), (-24f, 24f), (24.5f, -23.5f), (45f, 45f) })
            {
                var inside = MathF.Abs(x) < size / 2f && MathF.Abs(z) < size / 2f;
                var hit = PhysicsApi.Raycast(new Vec3(x, 5f, z), Vec3.Down, out var h, 20f);
                Assert.True(hit == inside, $"mesh of {size} m: a ray at ({x}, {z}) {(hit ? "hit" : "missed")}");
                if (hit)
                {
                    Assert.Equal(5f - height, h.Distance, 0.01f);
                    Assert.Same(road, h.Collider);
                }
            }
        }
    }

    [Fact]
    public void A_road_swapped_in_on_reused_triangles_carries_a_ball_over_its_seams_as_the_first_road_did()
    {
        // Chunks of 8 triangles: the ball crosses a seam between chunk bodies every few steps.
        var first = RollAcross(swaps: 0);
        var reused = RollAcross(swaps: 3);

        Assert.Equal(first.Count, reused.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.True(Vec3.Distance(first[i], reused[i]) < 0.01f, $"step {i}: {first[i]} against {reused[i]}");
        }

        // Once it has rolled off, seams lift it no more than on the first road (a centimetre or two).
        Assert.InRange(Spread(reused), 0f, Spread(first) + 0.002f);
        Assert.InRange(Spread(first), 0f, 0.03f);
    }

    private static float Spread(List<Vec3> path)
    {
        var heights = path.Skip(20).Select(p => p.Y).ToList();
        return heights.Max() - heights.Min();
    }

    private static List<Vec3> RollAcross(int swaps)
    {
        using var host = PhysicsScene.NewHost();
        host.World().MeshSwapChunkTriangles = 8;
        var road = PhysicsScene.Road(PhysicsScene.GridMesh(24, 48f, height: swaps > 0 ? -2f : 0f));
        host.RunSteps(5);
        for (var i = 1; i <= swaps; i++)
        {
            road.Mesh = PhysicsScene.GridMesh(24, 48f, height: i == swaps ? 0f : -2f * i);
            Assert.True(host.RunUntil(() => !road.IsRebuilding, 60f, PhysicsScene.Step));
            host.RunSteps(200);
        }

        var ball = PhysicsScene.Ball("Ball", new Vec3(-20f, 0.5f, -15f));
        host.RunSteps(1);
        ball.Velocity = new Vec3(6f, 0f, 4.5f);
        var path = new List<Vec3>();
        for (var step = 0; step < 200; step++)
        {
            host.RunSteps(1);
            path.Add(ball.Transform.Position);
        }

        return path;
    }
}
