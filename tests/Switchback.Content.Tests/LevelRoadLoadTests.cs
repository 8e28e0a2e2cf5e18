/*
 * Compares the version of each collider mesh right after the load with its version 60 frames
 * later, so a rebuild in between fails the test.
 */
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Content.Tests;

/// <summary>A level's road is lofted once when the level goes live, not again a frame later.</summary>
[Collection<GameStaticsCollection>]
public sealed class LevelRoadLoadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void The_meshes_the_road_colliders_hold_do_not_change_after_the_load(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        var colliders = Colliders(world);
        // ToArray takes the numbers now; a lazy query would read them after the frames and compare
        // them with themselves.
        var versions = colliders.Select(c => c.Mesh!.Version).ToArray();

        world.Frames(60);

        Assert.NotEmpty(colliders);
        Assert.Equal(versions, colliders.Select(c => c.Mesh!.Version).ToArray());
    }

    /// <summary>
    /// Colliders without a mesh are dropped, which makes the callers' c.Mesh! hold.
    /// </summary>
    private static List<MeshCollider> Colliders(GameWorld world) =>
        world.Context.Scenes.AllObjects().SelectMany(o => o.Components).OfType<MeshCollider>().Where(c => c.Mesh is not null).ToList();
}
