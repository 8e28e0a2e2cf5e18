/*
 * Tests how skidmark sections are stored in a ring of 1024 slots and turned into one mesh.
 * Sections go in through AddSkidMark, which returns an index that the next call passes back to
 * continue the strip, or -1 to start a new one. Stepping the host rebuilds the mesh and clears the
 * updated flag, so mesh checks come after a step while section checks need none.
 */
using Switchback.Engine;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public sealed class SkidmarksTests : IDisposable
{
    private readonly TestHost _host = new(scene: "Test");
    private readonly Skidmarks _marks;

    public SkidmarksTests()
    {
        _marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A straight strip along +z on flat ground, one section per metre.</summary>
    private int Strip(int sections, float z0 = 0f, float intensity = 0.5f)
    {
        var last = -1;
        for (var i = 0; i < sections; i++)
        {
            last = _marks.AddSkidMark(new Vec3(0f, 0f, z0 + i), Vec3.Up, intensity, last);
        }

        return last;
    }

    /// <summary>
    /// The direction of travel is known only from the second section on. That is why the second
    /// call also fills in the edges and tangent of the first, which are checked at the end.
    /// </summary>
    [Fact]
    public void A_section_sits_above_the_ground_and_takes_its_edges_across_the_direction_of_travel()
    {
        var first = _marks.AddSkidMark(new Vec3(0f, 0f, 0f), Vec3.Up, 0.8f, -1);
        var second = _marks.AddSkidMark(new Vec3(0f, 0f, 1f), Vec3.Up, 0.8f, first);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        var s = _marks.skidmarks[1];
        Assert.Equal(new Vec3(0f, 0.02f, 1f), s.pos);
        Assert.Equal(0f, Vec3.Distance(s.posl, s.posr) - 0.275f, 4);
        Assert.Equal(0f, s.posl.Z - 1f, 5);
        Assert.Equal(0f, s.posl.X + s.posr.X, 5);
        Assert.Equal(1f, s.tangent.W);

        // The strip's first section gets the same width around its own point, so the first quad has area.
        var f = _marks.skidmarks[0];
        Assert.Equal(s.tangent, f.tangent);
        Assert.Equal(0f, f.posl.Z, 5);
        Assert.Equal(s.posl.X, f.posl.X, 5);
    }

    /// <summary>
    /// Zero is the lowest strength that is still stored; the next test shows that a value below it
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Intensity_is_capped_at_one(float given, float stored)
    {
        var index = _marks.AddSkidMark(Vec3.Zero, Vec3.Up, given, -1);
        Assert.Equal(stored, _marks.skidmarks[index].intensity);
    }

    [Fact]
    public void A_negative_intensity_adds_nothing()
    {
        // The refusal returns -1, the same value that starts a new strip, so a caller that passes
        // the result on begins afresh after the gap.
        Assert.Equal(-1, _marks.AddSkidMark(Vec3.Zero, Vec3.Up, -0.1f, -1));
        Assert.Equal(0, _marks.numMarks);
        Assert.False(_marks.updated);
    }

    [Fact]
    public void The_mesh_holds_one_quad_per_joined_pair_with_the_strength_in_alpha()
    {
        Strip(3, intensity: 0.25f);
        _marks.AddSkidMark(new Vec3(5f, 0f, 0f), Vec3.Up, 0.75f, -1); // a lone start: no quad yet
        _host.Step();

        var mesh = _marks.StripMesh!;
        Assert.False(_marks.updated);
        Assert.Equal(2, _marks.SegmentCount);
        // Each quad owns four vertices, so the second quad's indices are the first's plus 4. The
        // lone start adds none, which leaves everything from index 12 on at zero.
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5], mesh.Triangles[..12]);
        Assert.All(mesh.Triangles[12..], i => Assert.Equal(0, i));
        Assert.All(mesh.Colors[..8], c => Assert.Equal(new Color(0f, 0f, 0f, 0.25f), c));
        Assert.Equal([new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(1, 1)], mesh.Uv[..4]);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
        Assert.True(mesh.Bounds.Contains(new Vec3(0f, 0.02f, 1f)));

        // Front faces point up: the winding (0, 2, 1) seen from above is clockwise.
        var v = mesh.Vertices;
        var n = Vec3.Cross(v[2] - v[0], v[1] - v[0]);
        Assert.True(n.Y > 0f);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_in_frames_that_added_sections()
    {
        Strip(2);
        _host.Step();
        var mesh = _marks.StripMesh!;
        // The version stands in for a rebuild: the second step adds no section, so it must not
        // move.
        var version = mesh.Version;
        _host.Step();
        Assert.Equal(version, mesh.Version);
    }

    /// <summary>
    /// Returned indices keep counting past the ring size and only the slot wraps: index 1024 lands
    /// in slot 1024 - 1024 = 0, while lastIndex keeps the full value 1023.
    /// </summary>
    [Fact]
    public void The_ring_reuses_slot_zero_for_section_1025_and_drops_the_segment_that_joined_the_old_one()
    {
        var last = Strip(1024);
        _host.Step();
        // A segment counts while the section it continues is newer than numMarks − maxMarks.
        Assert.Equal(1022, _marks.SegmentCount);

        var index = _marks.AddSkidMark(new Vec3(0f, 0f, 1024f), Vec3.Up, 0.5f, last);
        Assert.Equal(1024, index);
        Assert.Equal(new Vec3(0f, 0.02f, 1024f), _marks.skidmarks[0].pos);
        Assert.Equal(1023, _marks.skidmarks[0].lastIndex);

        _host.Step();
        var mesh = _marks.StripMesh!;
        // Old 0-1 (and 1-2) are gone, new 1023-1024 came in.
        Assert.Equal(1022, _marks.SegmentCount);
        // With 1025 sections the predecessor's index must be above 1, so the oldest quad left
        // joins sections 2 and 3 and the lowest z in the mesh is 2.
        Assert.DoesNotContain(mesh.Vertices, p => p.Z < 1.5f);
        Assert.Contains(mesh.Vertices, p => p.Z is > 1.5f and < 2.5f);
        Assert.Contains(mesh.Vertices, p => p.Z > 1023.5f);
    }

    [Fact]
    public void Starting_moves_the_object_to_the_world_origin()
    {
        // The offset is set before the first step, because the move to the origin happens when the
        // component starts.
        _marks.Transform.Position = new Vec3(3f, 4f, 5f);
        _host.Step();
        Assert.Equal(Vec3.Zero, _marks.Transform.Position);
    }
}
