using Switchback.Engine.Rendering;
using Switchback.Testing;

namespace Switchback.Engine.Tests.Rendering;

public class InstanceBatcherTests
{
    private static MeshRenderer Add(string name, Mesh mesh, Material? material, Vec3 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = material is null ? [] : [material];
        return r;
    }

    private static Mesh Quad(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([Vec3.Zero, Vec3.Right, Vec3.Up]);
        mesh.SetTriangles([0, 2, 1]);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void Copies_of_one_mesh_and_material_group_and_the_rest_draw_singly_in_their_order()
    {
        using var host = new TestHost(scene: "Test");
        var coin = Quad("coin");
        var gold = new Material(Shader.Lit) { Name = "gold" };
        var red = new Material(Shader.Lit) { Name = "red" };
        var visible = new List<Renderer>();
        for (var i = 0; i < 6; i++)
        {
            visible.Add(Add($"coin{i}", coin, gold, new Vec3(i, 0, 0)));
        }

        // Too few to group, another material, several materials, a transparent one, a mirror.
        visible.Add(Add("red0", coin, red));
        visible.Add(Add("red1", coin, red));
        var two = Add("two", coin, gold);
        two.SharedMaterials = [gold, red];
        visible.Add(two);
        visible.Add(Add("glass", coin, new Material(Shader.TransparentName)));
        visible.Add(Add("water", coin, new Material(Shader.MirrorName)));
        visible.Add(Add("plain", coin, null));

        var batcher = new InstanceBatcher();
        batcher.Build(visible);

        var group = Assert.Single(batcher.Groups);
        Assert.Same(coin, group.Mesh);
        Assert.Same(gold, group.Material);
        Assert.Equal(["coin0", "coin1", "coin2", "coin3", "coin4", "coin5"], group.Members.Select(m => m.Name));
        Assert.Equal(["two", "glass", "water", "plain", "red0", "red1"], batcher.Singles.Select(r => r.Name));

        // Built again from a smaller set (coins collected, others out of sight): nothing left over.
        batcher.Build(visible.Skip(3).Take(3).ToList());
        Assert.Empty(batcher.Groups);
        Assert.Equal(["coin3", "coin4", "coin5"], batcher.Singles.Select(r => r.Name));

        batcher.Build(visible, grouping: false);
        Assert.Empty(batcher.Groups);
        Assert.Equal(visible.Count, batcher.Singles.Count);
    }

    [Fact]
    public void Shadow_receivers_and_casters_split_the_groups_as_each_pass_needs()
    {
        using var host = new TestHost(scene: "Test");
        var crate = Quad("crate");
        var wood = new Material(Shader.Lit);
        var paint = new Material(Shader.Lit);
        var visible = new List<Renderer>();
        for (var i = 0; i < 8; i++)
        {
            var r = Add($"crate{i}", crate, i % 2 == 0 ? wood : paint);
            r.ReceiveShadows = i < 4;
            r.CastShadows = i != 7;
            visible.Add(r);
        }

        var batcher = new InstanceBatcher();
        batcher.Build(visible);
        Assert.Empty(batcher.Groups);

        // The depth pass only needs the mesh: seven casters in one group, the one that casts none apart.
        batcher.Build(visible, depthOnly: true);
        var group = Assert.Single(batcher.Groups);
        Assert.Equal(7, group.Members.Count);
        Assert.Null(group.Material);
        Assert.Equal(["crate7"], batcher.Singles.Select(r => r.Name));
    }
}

public class BentFrustumTests
{
    // A camera at the origin looking along +z.
    private static readonly Mat4 Lens = Mat4.Perspective(60f, 16f / 9f, 0.3f, 1000f);

    private static AxisBox Box(float x, float y, float z, float size = 1f) => new(new Vec3(x, y, z), new Vec3(size, size, size));

    [Theory]
    [InlineData(0f, 0f, 50f, 0f, 0f, true)]
    [InlineData(0f, 0f, -5f, 0f, 0f, false)]
    [InlineData(80f, 0f, 50f, 0f, 0f, false)]
    // Bent to the right by 0.004 × (100 − 10)² ≈ 32 units (the view is ±102 wide there): a box
    // past the left edge comes into sight,
    [InlineData(-125f, 0f, 100f, 0f, 0f, false)]
    [InlineData(-125f, 0f, 100f, 0.004f, 0f, true)]
    // one inside the right edge leaves it,
    [InlineData(95f, 0f, 100f, 0f, 0f, true)]
    [InlineData(95f, 0f, 100f, 0.004f, 0f, false)]
    // and the world falling away brings a box high above into view.
    [InlineData(0f, 80f, 100f, 0f, -0.008f, true)]
    public void A_box_is_drawn_when_the_bend_can_bring_it_on_screen(float x, float y, float z, float bendX, float bendY, bool drawn)
    {
        var frustum = new BentFrustum(Mat4.Identity, Lens, new Vec3(bendX, bendY, 10f));
        Assert.Equal(drawn, frustum.Intersects(Box(x, y, z)));
    }

    [Fact]
    public void A_mirror_pass_skips_what_lies_wholly_under_its_plane()
    {
        // The plane y = -2 facing up: kept above it.
        var frustum = new BentFrustum(Mat4.Identity, Lens, Vec3.Zero, new Vec4(0f, 1f, 0f, 2f));
        Assert.True(frustum.Intersects(Box(0f, 0f, 30f)));
        Assert.True(frustum.Intersects(Box(0f, -2f, 30f)));
        Assert.False(frustum.Intersects(Box(0f, -5f, 30f)));
    }

    [Fact]
    public void Only_the_shown_area_of_the_picture_counts()
    {
        // The lower half of the picture: what lies above the eye line is out.
        var lower = new ViewportRect(0f, 0f, 1f, 0.5f);
        var frustum = new BentFrustum(Mat4.Identity, Lens, Vec3.Zero, area: lower);
        Assert.True(frustum.Intersects(Box(0f, -5f, 30f)));
        Assert.False(frustum.Intersects(Box(0f, 8f, 30f)));
        Assert.True(new BentFrustum(Mat4.Identity, Lens, Vec3.Zero).Intersects(Box(0f, 8f, 30f)));
    }

    [Fact]
    public void A_surface_footprint_covers_its_bent_outline_and_its_part_past_the_near_plane()
    {
        var flat = Vec3.Zero;

        // A sheet on the ground ahead, from 3 to 40 units: the lower half of the picture.
        var ground = AxisBox.FromMinMax(new Vec3(-2f, -1.5f, 3f), new Vec3(2f, -1.5f, 40f));
        var area = BentFrustum.Footprint(Mat4.Identity, Lens, flat, ground, 0.3f, margin: 0f);
        Assert.InRange(area.Y, 0.06f, 0.075f);
        Assert.InRange(area.Y + area.Height, 0.45f, 0.5f);
        Assert.InRange(area.Width, 0.1f, 0.9f);

        // Reaching behind the eye: only what lies past the near plane counts, down to the bottom edge.
        var under = AxisBox.FromMinMax(new Vec3(-2f, -1.5f, -10f), new Vec3(2f, -1.5f, 40f));
        var cut = BentFrustum.Footprint(Mat4.Identity, Lens, flat, under, 0.3f, margin: 0f);
        Assert.Equal(0f, cut.Y);
        Assert.Equal(1f, cut.Width);

        // Bent to the right, the far end of a long strip moves right: so does the footprint's right edge.
        var strip = AxisBox.FromMinMax(new Vec3(-0.5f, -1.5f, 20f), new Vec3(0.5f, -1.5f, 100f));
        var straight = BentFrustum.Footprint(Mat4.Identity, Lens, flat, strip, 0.3f, margin: 0f);
        var bent = BentFrustum.Footprint(Mat4.Identity, Lens, new Vec3(0.004f, 0f, 5f), strip, 0.3f, margin: 0f);
        Assert.InRange(straight.X + straight.Width, 0.5f, 0.52f);
        Assert.InRange(bent.X + bent.Width, 0.65f, 0.7f);

        // Wholly behind the eye: nothing shows.
        var behind = BentFrustum.Footprint(Mat4.Identity, Lens, flat, Box(0f, 0f, -10f), 0.3f);
        Assert.Equal(0f, behind.Width * behind.Height);
    }
}
