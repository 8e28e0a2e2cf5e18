/*
 * Checks that the skidmark mesh gets its full size once and is afterwards only rewritten in place.
 * The Add helper chains sections through _last, keeps _z growing so that no section lands on an
 * earlier one, and calls RebuildMesh itself, so the tests read the mesh without stepping the host.
 * Each test runs on its own host and component, so the counts start from zero.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

/// <summary>The strip mesh has room for a full ring from the start, so a slide makes no garbage.</summary>
public sealed class SkidmarksRoomTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Skidmarks _marks;
    private int _last = -1;
    private float _z;

    public SkidmarksRoomTests()
    {
        _host.NewScene();
        _marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Resetting _last to -1 gives the first new section no predecessor, so a new strip yields one
    /// quad fewer than its sections: Add(2, newStrip: true) adds one quad.
    /// </summary>
    private void Add(int sections, bool newStrip = false)
    {
        if (newStrip)
        {
            _last = -1;
        }

        for (var i = 0; i < sections; i++)
        {
            _z += 0.5f;
            _last = _marks.AddSkidMark(new Vec3(0f, 0f, _z), Vec3.Up, 0.5f, _last);
        }

        _marks.RebuildMesh(_marks.StripMesh!);
    }

    /// <summary>
    /// With 1500 sections a quad counts only if the section it continues has an index above 1500 -
    /// 1024 = 476. Predecessors 477 to 1498 qualify, which makes 1022.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(200, 199)]
    [InlineData(1500, 1022)]
    public void The_mesh_holds_a_full_ring_whatever_the_number_of_quads(int sections, int quads)
    {
        Add(sections);

        var mesh = _marks.StripMesh!;
        Assert.Equal(quads, _marks.SegmentCount);
        Assert.Equal(1024 * 4, mesh.VertexCount);
        Assert.Equal(1024 * 6, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
    }

    [Fact]
    public void The_room_past_the_quads_draws_nothing_and_stays_inside_the_used_bounds()
    {
        Add(5);

        var mesh = _marks.StripMesh!;
        var used = _marks.SegmentCount * 4;
        // Three equal indices make a triangle without area, so the unused tail draws nothing.
        Assert.All(mesh.Triangles[(_marks.SegmentCount * 6)..], i => Assert.Equal(0, i));
        Assert.All(mesh.Colors[used..], c => Assert.Equal(0f, c.A));
        var min = mesh.Vertices[0];
        var max = mesh.Vertices[0];
        foreach (var v in mesh.Vertices[..used])
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }

        Assert.Equal(AxisBox.FromMinMax(min, max), mesh.Bounds);
    }

    [Fact]
    public void Rebuilds_keep_the_arrays_made_at_load_and_allocate_nothing()
    {
        var mesh = _marks.StripMesh!;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colors = mesh.Colors;

        // The first quads, more, a new strip (one fewer joined pair), more again.
        Add(3);
        // The baseline is read after the first Add, which keeps the one-time cost of the first
        // calls out of the count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Add(40);
        Add(1, newStrip: true);
        Add(10);
        Add(2, newStrip: true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(triangles, mesh.Triangles);
        Assert.Same(colors, mesh.Colors);
        Assert.Equal(0, allocated);
    }
}
