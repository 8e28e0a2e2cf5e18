using System.Runtime.CompilerServices;
using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>What the physics world keeps between steps (pooled pairs, old triangles) lets destroyed objects go.</summary>
public class ReleaseTests
{
    [Theory]
    [InlineData("box floor", false, false, 0)]
    [InlineData("mesh road", true, false, 0)]
    [InlineData("mesh road, replaced before it goes", true, true, 0)]
    [InlineData("mesh road on triangles kept from earlier swaps, replaced before it goes", true, true, 3)]
    public void Destroyed_colliders_that_touched_are_collected_once_their_contacts_end(string ground, bool mesh, bool replaced, int swapsBefore)
    {
        _ = ground;
        using var host = PhysicsScene.NewHost();
        var (floor, crate, road) = Landed(host, mesh, replaced, swapsBefore);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(floor.IsAlive, "the ground is still reachable");
        Assert.False(crate.IsAlive, "the crate is still reachable");
        Assert.False(road.IsAlive, "the road's mesh is still reachable");
        Assert.Equal(0, host.World().ContactPairCount);
    }

    // Not inlined, so no local of the test method keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Floor, WeakReference Crate, WeakReference Road) Landed(TestHost host, bool mesh, bool replaced, int swapsBefore)
    {
        var grid = PhysicsScene.GridMesh(8, 40f);
        Collider ground = mesh ? PhysicsScene.Road(grid) : PhysicsScene.Floor();
        for (var i = 0; i < swapsBefore && ground is MeshCollider swapped; i++)
        {
            swapped.Mesh = PhysicsScene.GridMesh(8, 40f, height: 0.01f * (i % 2));
            host.World().CompleteMeshRebuilds();
        }

        var crate = PhysicsScene.Box("Crate", new Vec3(0f, 1.5f, 0f), Vec3.One, 5f);
        host.RunSteps(60);
        Assert.True(host.World().ContactPairCount > 0);
        if (replaced && ground is MeshCollider road)
        {
            // A replacement is still being put in (and the old triangles taken out) when the road goes.
            road.Mesh = PhysicsScene.GridMesh(8, 40f, height: 0.01f);
            host.RunSteps(1);

            // Prepared off the main thread: until that work ends it holds the collider anyway.
            Assert.True(SpinWait.SpinUntil(() => !host.World().IsPreparingMesh, TimeSpan.FromSeconds(30)));
            host.RunSteps(1);
        }

        SceneObject.Destroy(ground.SceneObject);
        SceneObject.Destroy(crate.SceneObject);
        host.RunSteps(5);
        return (new WeakReference(ground), new WeakReference(crate), new WeakReference(grid));
    }
}
