/*
 * Checks what ray casts report and what they leave out, against a crate standing in front of a
 * wall and against flat road meshes. Each test builds its objects, runs one step so that the world
 * has taken them in, and then casts a single ray whose hit distance follows from the layout.
 */
using Switchback.Engine.Physics;
using PhysicsApi = Switchback.Engine.Physics.Physics;

namespace Switchback.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The crate's near face is at z = 4.5 and the wall's at 9.5, both across the z axis. Without
    /// gravity the crate stays in the ray's path.
    /// </summary>
    private static (BoxCollider Wall, Rigidbody Crate) Scene()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vec3(0f, 0f, 10f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 4f, 1f);
        var crate = PhysicsScene.Box("Crate", new Vec3(0f, 0f, 5f), Vec3.One);
        crate.UseGravity = false;
        return (box, crate);
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_distance_and_what_it_hit()
    {
        using var host = PhysicsScene.NewHost();
        var (_, crate) = Scene();
        host.RunSteps(1);

        // The direction has length 2, yet the distance must come out as 4.5 world units, so it
        // cannot be scaled by that length.
        Assert.True(PhysicsApi.Raycast(Vec3.Zero, new Vec3(0f, 0f, 2f), out var hit));

        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(new Vec3(0f, 0f, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 0.001f);
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
        Assert.Same(crate.Transform, hit.Transform);
    }

    /// <summary>
    /// A null name means that no hit is expected. ~(1 &lt;&lt; 8) clears the bit of layer 8, where
    /// the test puts the crate, so the ray goes on to the wall.
    /// </summary>
    public static TheoryData<string, float, int, QueryTriggerInteraction, bool, string?> Cases => new()
    {
        { "short of everything", 4f, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, null },
        { "crate's layer masked out", 100f, ~(1 << 8), QueryTriggerInteraction.UseGlobal, false, "Wall" },
        { "crate ignored", 100f, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Wall" },
        { "crate a trigger, triggers ignored", 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore, false, "Wall" },
        { "crate a trigger, triggers hit", 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide, false, "Crate" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Distance_layers_triggers_and_an_ignored_body_filter_the_hits(string situation, float maxDistance, int mask, QueryTriggerInteraction triggers, bool ignoreCrate, string? expected)
    {
        using var host = PhysicsScene.NewHost();
        var (_, crate) = Scene();
        crate.SceneObject.Layer = 8;
        // The row's text is more than a label: the word "trigger" in it makes the crate a trigger,
        // so rewording a row can change the test.
        crate.GetComponent<BoxCollider>()!.IsTrigger = situation.Contains("trigger", StringComparison.Ordinal);
        host.RunSteps(1);

        var found = PhysicsApi.Raycast(Vec3.Zero, Vec3.Forward, out var hit, maxDistance, mask, triggers, ignoreCrate ? crate : null);

        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, found ? hit.Collider.SceneObject.Name : null);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it_and_hits_the_next()
    {
        using var host = PhysicsScene.NewHost();
        Scene();
        host.RunSteps(1);

        // From the crate's centre at z = 5 the wall's face at 9.5 is 4.5 away.
        Assert.True(PhysicsApi.Raycast(new Vec3(0f, 0f, 5f), Vec3.Forward, out var hit));

        Assert.Equal("Wall", hit.Collider.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.True(hit.Normal.SqrMagnitude > 0.99f);
    }

    /// <summary>
    /// x goes to the origin, y and z to the direction: the first row has a zero direction, the
    /// second a NaN origin with a valid direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Degenerate_rays_hit_nothing(float x, float y, float z)
    {
        using var host = PhysicsScene.NewHost();
        Scene();
        host.RunSteps(1);

        Assert.False(PhysicsApi.Raycast(new Vec3(x, 0f, 0f), new Vec3(0f, y, z), out _));
    }

    [Fact]
    public void A_ray_hits_a_road_mesh_from_above()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Road(PhysicsScene.GridMesh(10, 100f, height: 2f));
        host.RunSteps(1);

        Assert.True(PhysicsApi.Raycast(new Vec3(3f, 10f, 7f), Vec3.Down, out var hit, 20f));
        Assert.Equal(8f, hit.Distance, 0.001f);
        Assert.Equal(1f, hit.Normal.Y, 0.001f);
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// Cells are 2 m wide with vertices at even coordinates. (5, 5) lies on a cell's diagonal, (4,
    /// 6) on a vertex, (5, 4) on an edge between cells and (3.3, 2.9) inside a triangle. A ray on a
    /// shared edge must not slip between the triangles.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(4f, 6f)]
    [InlineData(5f, 4f)]
    [InlineData(3.3f, 2.9f)]
    public void Rays_along_triangle_edges_and_through_vertices_still_hit_the_road(float x, float z)
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Road(PhysicsScene.GridMesh(60, 120f));
        host.RunSteps(1);

        Assert.True(PhysicsApi.Raycast(new Vec3(x, 5f, z), Vec3.Down, out var hit, 10f));
        Assert.Equal(5f, hit.Distance, 0.001f);
    }
}
