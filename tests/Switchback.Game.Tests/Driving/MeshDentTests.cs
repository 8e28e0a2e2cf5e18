/*
 * Checks how MeshDent.Apply moves vertices around a contact point: direction, strength, range,
 * mesh rotation and the bound on repeated dents. Dent wraps the call with fixed settings and
 * returns a moved copy, while the last test calls Apply directly to let impacts add up.
 */
using Switchback.Engine;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public class MeshDentTests
{
    private static Vec3[] Dent(Vec3[] vertices, Vec3 origin, float force, float manipulator, Quat? meshRotation = null)
    {
        // Apply changes the array in place, so it works on a copy and the caller can compare
        // against the untouched vertices.
        var copy = (Vec3[])vertices.Clone();
        // The 0.25 is a squared range, which means a reach of 0.5; the 1 after it is the largest
        // move.
        MeshDent.Apply(copy, Vec3.Zero, meshRotation ?? Quat.Identity, Vec3.One, Vec3.Zero, origin, force, 0.25f, 1f, manipulator);
        return copy;
    }

    [Fact]
    public void With_no_manipulation_a_vertex_moves_straight_away_from_the_contact_point()
    {
        // Contact 0.3 above-right of a vertex on the car's right side.
        var vertex = new Vec3(1f, 0.5f, 0f);
        var origin = new Vec3(1.2f, 0.8f, 0.1f);
        var moved = Dent([vertex], origin, 1f, 0f)[0];

        var away = (vertex - origin).Normalized;
        var push = moved - vertex;
        Assert.True(Vec3.Angle(push, away) < 0.1f);
        // Closer means harder: (1 - |d|²/range²) of the largest move.
        var expected = 1f - ((vertex - origin).SqrMagnitude / 0.25f);
        // The squared distance is 0.04 + 0.09 + 0.01 = 0.14, so the push is 1 - 0.14 / 0.25 =
        // 0.44.
        Assert.Equal(expected, push.Magnitude, 4);
    }

    [Fact]
    public void With_full_manipulation_a_vertex_moves_horizontally_towards_the_car_centre_line()
    {
        var vertex = new Vec3(1f, 0.5f, 0.4f);
        var origin = new Vec3(1.2f, 0.8f, 0.1f);
        var push = Dent([vertex], origin, 1f, 1f)[0] - vertex;

        Assert.Equal(0f, push.Y, 5);
        Assert.True(Vec3.Angle(push, new Vec3(-1f, 0f, -0.4f)) < 0.1f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_force_is_clamped_to_full_strength(float force, float share)
    {
        var vertex = new Vec3(1f, 0f, 0f);
        var origin = new Vec3(1.1f, 0f, 0f);
        var push = (Dent([vertex], origin, force, 0f)[0] - vertex).Magnitude;
        // At a distance of 0.1 the falloff leaves 0.96: force 0.5 moves the vertex 0.48, force 3
        // counts as 1, and force -1 moves nothing.
        Assert.Equal(share * (1f - (0.01f / 0.25f)), push, 4);
    }

    [Fact]
    public void Vertices_outside_the_range_stay_put()
    {
        // The reach is 0.5, so 0.49 still moves slightly (1 - 0.2401 / 0.25, about 0.04) and 0.51
        // does not.
        Vec3[] vertices = [new Vec3(0f, 0f, 0f), new Vec3(0.49f, 0f, 0f), new Vec3(0.51f, 0f, 0f)];
        var dented = Dent(vertices, Vec3.Zero + new Vec3(0f, 0f, 0f), 1f, 0f);
        Assert.Equal(vertices[2], dented[2]);
        Assert.NotEqual(vertices[1], dented[1]);
    }

    [Fact]
    public void A_rotated_mesh_is_pushed_in_its_own_space_so_the_dent_points_the_same_way_in_the_world()
    {
        var rotation = Quat.Euler(0f, 90f, 0f);
        var local = new Vec3(0f, 0f, -1f); // world (-1, 0, 0) after the turn
        var world = rotation * local;
        var origin = world + new Vec3(-0.2f, 0f, 0f);
        var moved = Dent([local], origin, 1f, 0f, rotation)[0];

        // The moved vertex is in mesh space, so it is turned into world space before the direction
        // is compared.
        var worldPush = (rotation * moved) - world;
        Assert.True(Vec3.Angle(worldPush, Vec3.Right) < 0.1f);
    }

    [Theory]
    [InlineData(1, 0.05f, 0.05f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(20, 0.05f, 0.05f)]
    [InlineData(20, float.PositiveInfinity, 20f)]
    public void Repeated_impacts_push_a_vertex_no_farther_than_the_bound_from_its_rest(int impacts, float maxPush, float expected)
    {
        // Each impact pushes the vertex a full unit straight away from a contact just beside it.
        Vec3[] rest = [new Vec3(1f, 0f, 0f)];
        var vertices = (Vec3[])rest.Clone();
        for (var k = 0; k < impacts; k++)
        {
            // The contact follows the vertex, so every impact hits at the same tiny distance and
            // pushes along +z by almost exactly 1.
            var origin = vertices[0] + new Vec3(0f, 0f, -0.001f);
            // The bound is measured from the rest array and not per impact: twenty hits with a
            // bound of 0.05 still end 0.05 away, while an infinite bound lets them add up to 20.
            MeshDent.Apply(vertices, Vec3.Zero, Quat.Identity, Vec3.One, Vec3.Zero, origin, 1f, 0.25f, 1f, 0f, rest, maxPush);
        }

        Assert.Equal(expected, Vec3.Distance(rest[0], vertices[0]), 3);
    }
}
