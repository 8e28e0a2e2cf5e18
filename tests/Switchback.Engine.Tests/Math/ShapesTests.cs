/*
 * Checks planes, rays, axis-aligned boxes, colours and recalculated mesh normals against values
 * small enough to work out by hand, plus some near the limits of float. Exact equality is used
 * where the arithmetic comes out exactly, and a tolerance where square roots or rounding enter.
 * Boxes and planes are changed in place in some tests, so those assertions depend on the calls
 * above them. The last test also swaps the current culture and must put it back.
 */
using System.Globalization;

namespace Switchback.Engine.Tests.Math;

public class ShapesTests
{
    /// <summary>
    /// The distance is signed and measured along the normalised direction, and only a plane ahead
    /// counts as a hit. Facing away from height 5 gives -5 and false; a parallel ray gives 0 and
    /// false, even when it lies in the plane. From height 4 along (0, -1, 1) the distance is 4 *
    /// √2, or 5.6569.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f, true, 2f)]
    [InlineData(3f, 4f, 0f, 0f, -1f, 1f, true, 5.6569f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, false, 0f)]
    public void Plane_raycast_hits_misses_and_parallel(
        float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float expectedEnter)
    {
        var ground = new Plane(Vec3.Up, Vec3.Zero);
        var ray = new Ray(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz));
        Assert.Equal(hit, ground.Raycast(ray, out var enter));
        MathAssert.Near(expectedEnter, enter, 1e-3f);
        if (hit)
        {
            MathAssert.Near(0f, ray.GetPoint(enter).Y, 1e-4f);
        }
    }

    [Fact]
    public void Plane_distance_side_and_construction()
    {
        var p = new Plane(new Vec3(0f, 2f, 0f), new Vec3(5f, 3f, 1f));
        Assert.Equal(Vec3.Up, p.Normal);
        // Distance is minus the dot product of the unit normal and the given point, here -3.
        // Adding it to a point's own dot product gives the signed distance: height 5 gives 2 and
        // height -1 gives -4.
        Assert.Equal(-3f, p.Distance);
        Assert.Equal(2f, p.GetDistanceToPoint(new Vec3(0f, 5f, 9f)));
        Assert.Equal(-4f, p.GetDistanceToPoint(new Vec3(0f, -1f, 0f)));
        Assert.True(p.GetSide(new Vec3(0f, 4f, 0f)));
        Assert.False(p.SameSide(new Vec3(0f, 4f, 0f), new Vec3(0f, 2f, 0f)));
        Assert.Equal(new Vec3(1f, 3f, 2f), p.ClosestPointOnPlane(new Vec3(1f, 10f, 2f)));
        // Replaces both parts of the same plane, which now faces Forward at z = 2. The point at z
        // = 3 is therefore 1 in front, and -1 once flipped.
        p.SetNormalAndPosition(Vec3.Forward * 3f, new Vec3(0f, 0f, 2f));
        Assert.Equal(Vec3.Forward, p.Normal);
        Assert.Equal(1f, p.GetDistanceToPoint(new Vec3(7f, 7f, 3f)));
        Assert.Equal(-1f, p.Flipped.GetDistanceToPoint(new Vec3(7f, 7f, 3f)));
        // The order of the points sets the facing: the edges from the first point are Forward and
        // Right, and their cross product is Up.
        var tri = new Plane(Vec3.Zero, Vec3.Forward, Vec3.Right);
        MathAssert.Near(Vec3.Up, tri.Normal);
        MathAssert.Near(0f, tri.Distance);
    }

    [Fact]
    public void Ray_normalises_direction()
    {
        var ray = new Ray(new Vec3(1f, 0f, 0f), new Vec3(0f, 0f, 10f));
        Assert.Equal(Vec3.Forward, ray.Direction);
        // Distance 3 means three units, not three times the length 10 that was passed in.
        Assert.Equal(new Vec3(1f, 0f, 3f), ray.GetPoint(3f));
    }

    /// <summary>
    /// Float ends near 3.4e38, so max - min overflows in the first row and min + max in the other
    /// two. The results themselves fit: -3e38 to 3e38 has centre 0 and extents 3e38.
    /// </summary>
    [Theory]
    [InlineData(-3e38f, 3e38f)]
    [InlineData(3e38f, 3.4e38f)]
    [InlineData(-3.4e38f, -3e38f)]
    public void AxisBox_from_corners_near_the_float_range_stays_finite(float min, float max)
    {
        var box = AxisBox.FromMinMax(new Vec3(min, 0f, min), new Vec3(max, 1f, max));
        Assert.True(float.IsFinite(box.Center.X) && float.IsFinite(box.Extents.X));
        // Neighbouring floats are about 2e31 apart at this size, so the tolerance has to be
        // relative.
        Assert.Equal(min, box.Min.X, MathF.Abs(min) * 1e-6f);
        Assert.Equal(max, box.Max.X, MathF.Abs(max) * 1e-6f);

        // The in-place setter has to avoid the same overflow as the factory method.
        box.SetMinMax(new Vec3(min, 0f, 0f), new Vec3(max, 1f, 1f));
        Assert.True(float.IsFinite(box.Center.X) && float.IsFinite(box.Extents.X));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1e29f)]
    [InlineData(1e36f)]
    [InlineData(3e38f)]
    public void Triangle_normals_point_the_right_way_at_any_finite_scale(float scale)
    {
        // Both triangles lie flat at y = 0 and are wound to face up. At 1e29 the product of two
        // edges overflows float, and at 3e38 even the edge from vertex 3 to vertex 2, which is 2 *
        // scale long in x, does.
        var mesh = new Switchback.Engine.Rendering.Mesh
        {
            Vertices = [new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, scale), new Vec3(scale, 0f, 0f), new Vec3(-scale, 0f, -scale)],
            Triangles = [0, 1, 2, 3, 0, 2],
        };
        mesh.RecalculateNormals();
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Y, 5);
        }
    }

    [Fact]
    public void AxisBox_min_max_size_and_encapsulate()
    {
        var box = AxisBox.FromMinMax(new Vec3(-1f, 0f, 2f), new Vec3(3f, 2f, 4f));
        Assert.Equal(new Vec3(1f, 1f, 3f), box.Center);
        Assert.Equal(new Vec3(2f, 1f, 1f), box.Extents);
        Assert.Equal(new Vec3(4f, 2f, 2f), box.Size);
        box.Encapsulate(new Vec3(5f, -1f, 3f));
        Assert.Equal(new Vec3(-1f, -1f, 2f), box.Min);
        Assert.Equal(new Vec3(5f, 2f, 4f), box.Max);
        // The constructor takes a centre and a full size, so this box spans 9 to 11 in z and -1 to
        // 1 in x and y. Only the upper z bound moves.
        box.Encapsulate(new AxisBox(new Vec3(0f, 0f, 10f), new Vec3(2f, 2f, 2f)));
        Assert.Equal(new Vec3(-1f, -1f, 2f), box.Min);
        Assert.Equal(new Vec3(5f, 2f, 11f), box.Max);
        // The amount is added to the full size, so each face moves out by half of it and the lower
        // x goes from -1 to -2.
        box.Expand(2f);
        Assert.Equal(new Vec3(-2f, -2f, 1f), box.Min);

        // A box of zero size still counts as a point to grow from, and it stays flat in z.
        var fromPoint = new AxisBox(new Vec3(1f, 1f, 1f), Vec3.Zero);
        fromPoint.Encapsulate(new Vec3(-1f, 3f, 1f));
        Assert.Equal(new Vec3(0f, 2f, 1f), fromPoint.Center);
        Assert.Equal(new Vec3(2f, 2f, 0f), fromPoint.Size);
    }

    /// <summary>
    /// A size of 2 puts the faces at -1 and 1, and a point on a face or corner is inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(-1f, 0.5f, 1f, true)]
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, -1.5f, 0f, false)]
    public void AxisBox_contains_is_inclusive(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, new AxisBox(Vec3.Zero, Vec3.One * 2f).Contains(new Vec3(x, y, z)));

    /// <summary>
    /// The fixed box reaches 1 on each axis. Centre 2 with half size 1 begins exactly there and
    /// touches; half size 0.9 at (2, 2, 2) begins at 1.1 and misses. Containment either way counts
    /// as well, and the answer may not depend on the order.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(2f, 0f, 0f, 1f, true)]
    [InlineData(2.01f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, -3f, 4f, true)]
    [InlineData(0f, 0f, 0f, 0.1f, true)]
    [InlineData(2f, 2f, 2f, 0.9f, false)]
    [InlineData(1.5f, 1.5f, 1.5f, 0.6f, true)]
    public void AxisBox_intersects_includes_touching(float cx, float cy, float cz, float halfSize, bool expected)
    {
        var a = new AxisBox(Vec3.Zero, Vec3.One * 2f);
        var b = new AxisBox(new Vec3(cx, cy, cz), Vec3.One * (2f * halfSize));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// A start inside the box is a hit at distance 0, and a miss also reports 0, so the flag has to
    /// be read first. The diagonal ray enters at (-1, -1, 0), 4 * √2 from its start.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(-5f, 0f, 0f, -1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, true, 0f)]
    [InlineData(-5f, 3f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.6569f)]
    public void AxisBox_ray_intersection(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float expected)
    {
        var box = new AxisBox(Vec3.Zero, Vec3.One * 2f);
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz)), out var d));
        MathAssert.Near(expected, d, 1e-3f);
    }

    [Fact]
    public void AxisBox_closest_point()
    {
        var box = new AxisBox(Vec3.Zero, Vec3.One * 2f);
        // Each coordinate is clamped to the box separately, so one already within range, such as
        // 0.5, is kept.
        Assert.Equal(new Vec3(1f, 0.5f, -1f), box.ClosestPoint(new Vec3(4f, 0.5f, -9f)));
        Assert.Equal(new Vec3(0.2f, 0f, 0f), box.ClosestPoint(new Vec3(0.2f, 0f, 0f)));
        Assert.Equal(9f, box.SqrDistance(new Vec3(4f, 0f, 0f)));
    }

    [Fact]
    public void Color_lerp_bytes_and_hex()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        // Channels are limited to 0..1 and then rounded: 0.5 * 255 is 127.5 and becomes 128, while
        // -1 becomes 0.
        Assert.Equal(((byte)255, (byte)128, (byte)0, (byte)0), new Color(1f, 0.5f, -1f, 0f).ToBytes());
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), new Color(2f, 1f, 1f, 1f).ToBytes());
        Assert.Equal(((byte)12, (byte)200, (byte)77, (byte)9), Color.FromBytes(12, 200, 77, 9).ToBytes());
        Assert.True(Color.TryParseHex("#FF8000", out var orange));
        Assert.Equal(((byte)255, (byte)128, (byte)0, (byte)255), orange.ToBytes());
        // The hash is optional and case does not matter. An eight-digit text ends in alpha, while
        // six digits mean full alpha, as above.
        Assert.True(Color.TryParseHex("00ff0080", out var green));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)128), green.ToBytes());
        Assert.False(Color.TryParseHex("#12345", out _));
        Assert.False(Color.TryParseHex("#GG0000", out _));
        // Leaving out alpha gives 1, so the product keeps alpha 1 while the other channels
        // multiply.
        Assert.Equal(new Color(0.5f, 0f, 0.25f, 1f), new Color(1f, 0.5f, 0.5f) * new Color(0.5f, 0f, 0.5f));
        Assert.Equal(0f, Color.Clear.A);
        Assert.Equal(0.5f, Color.Red.WithAlpha(0.5f).A);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so 1/6 lies between red and green, and 1 wraps round to
    /// red.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void Color_from_hsv(float h, float r, float g, float b)
    {
        var c = Color.FromHsv(h, 1f, 1f);
        MathAssert.Near(r, c.R, 1e-4f);
        MathAssert.Near(g, c.G, 1e-4f);
        MathAssert.Near(b, c.B, 1e-4f);
    }

    [Fact]
    public void Text_forms_are_invariant()
    {
        var old = CultureInfo.CurrentCulture;
        // The culture setting can outlive the test body, so it is restored even when an assertion
        // throws.
        try
        {
            CultureInfo.CurrentCulture = MathAssert.CommaCulture();
            Assert.Equal("RGBA(1.00, 0.50, 0.00, 1.00)", new Color(1f, 0.5f, 0f).ToString());
            Assert.Equal("(0.0, 0.0, 0.0, 1.0)", Quat.Identity.ToString("F1"));
            Assert.Equal("Normal: (0.00, 1.00, 0.00), Distance: -2.50", new Plane(Vec3.Up, 2.5f * Vec3.Up).ToString());
            // Rows are separated by a bare line feed, whatever newline the platform uses.
            Assert.StartsWith("(1.00, 0.00, 0.00, 0.00)\n", Mat4.Identity.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }
}
