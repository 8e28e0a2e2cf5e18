/*
 * Checks that a road survives being written and read, that a level opened as a road builds the
 * same geometry, and that saving and failed opening respect what is already there. Geometry is
 * compared as raw float bits, so a difference in rounding counts. The broken files are made
 * largely by changing the text of a valid serialised road, which ties Bad and its helpers to the
 * exact spelling and spacing of that text.
 */
using System.Text;
using Switchback.Content.Editor;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Editor;

public sealed class RoadFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-roads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Valid => Encoding.UTF8.GetString(RoadFile.Serialize(RoadDocument.NewRoad()));

    [Fact]
    public void A_saved_road_loads_back_to_the_same_document_and_rebuilds_bit_for_bit()
    {
        // Decimals such as 1.1 and 7.77 have no exact binary form, so a file written with too few
        // digits would fail the comparison.
        var road = RoadEdits.MoveNode(RoadDocument.FromLevel(7), 3, new Vec3(1.1f, 33.3f, 7.77f)) with { Name = "Seven, bent", Smoothness = 0.3f };
        road = RoadEdits.AddItem(road, new RoadItem(RoadItemKind.Swinger, 123.4f, -1.3f, 2.2f));
        var path = Path.Combine(_folder, "seven.road.json");

        RoadFile.Save(road, path);
        var loaded = RoadFile.Load(path);

        Assert.True(loaded.SameAs(road));
        Assert.Equal(Vertices(road), Vertices(loaded));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_level_opened_as_a_road_builds_exactly_the_level_road()
    {
        using var host = new TestHost(scene: "Roads");
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var plan = LevelPlan.For(12);
        var (former, _) = LevelLand.BuildRoad(new RoadShape(plan.Nodes, plan.Banks, plan.Rails, plan.RoadWidth, plan.Theme) { Parent = holder.Transform });
        holder.SetActive(true);
        var level = Bits(former, host);
        var road = Bits(RoadBuild.Road(RoadDocument.FromLevel(12)).Former, host);

        Assert.Equal(level, road);
    }

    /// <summary>
    /// Each row pairs a kind that Bad knows with a fragment of the expected message. Many fragments
    /// name the field or number at fault, so a file rejected for another reason fails the test.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "is not a valid road" },
        { "huge", "larger than 1024 KiB" },
        { "nan", "\"nodes[0].x\"" },
        { "nan as text", "\"nodes[0].x\"" },
        { "infinite", "\"nodes[0].x\"" },
        { "far away", "\"nodes[0].x\" is 1000000000000: it must be between" },
        { "unknown version", "\"version\" 2 is not known" },
        { "no version", "no \"version\"" },
        { "not a road", "not a road file" },
        { "too many nodes", "1001 nodes" },
        { "too few nodes", "1 nodes" },
        { "too many items", "401 items" },
        { "wrong type", "\"width\"" },
        { "nodes not a list", "\"nodes\"" },
        { "no nodes", "no \"nodes\"" },
        { "null", "empty" },
        { "duplicate field", "width" },
        { "unknown field", "colour" },
        { "unknown item", "\"items[0].kind\" is \"rocket\"" },
        { "steep bank", "\"nodes[1].bank\" is 90" },
        { "stacked nodes", "\"nodes[1]\" stands on the node before it" },
        { "control characters in the name", "\"name\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_says_what_is_wrong_and_the_session_keeps_its_road(string kind, string message)
    {
        var path = Path.Combine(_folder, "bad.road.json");
        File.WriteAllBytes(path, Bad(kind));
        var session = new EditorSession { RoadsFolder = _folder };
        session.OpenLevel(3);
        // An edit goes in first so that there is a history to lose; the failed open must leave
        // road, path and history as they are.
        session.Edit("bank", session.Road.WithNode(2, session.Road.Nodes[2] with { Bank = 5f }));
        var before = session.Road;

        var e = Assert.Throws<RoadFileException>(() => session.OpenFile(path));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Same(before, session.Road);
        Assert.Null(session.FilePath);
        Assert.True(session.History.CanUndo);
    }

    [Fact]
    public void Saving_never_writes_over_another_road_and_a_road_keeps_its_own_file()
    {
        var session = new EditorSession { RoadsFolder = _folder };
        session.OpenLevel(5);
        var first = session.Save();
        // Opening the level again starts a road with no file, so this save has to find a free
        // name. After the later edit the road already has its file, and saving writes there.
        session.OpenLevel(5);
        var second = session.Save();
        session.Edit("width", session.Road with { Width = 12f });
        var again = session.Save();

        Assert.Equal(Path.Combine(_folder, "level-5-copy.road.json"), first);
        Assert.Equal(Path.Combine(_folder, "level-5-copy-2.road.json"), second);
        Assert.Equal(second, again);
        // Level 5 is 9 - 8/19, about 8.579, wide. Finding that in the first file shows that the
        // width of 12 went to the second alone.
        Assert.Equal(9f - (4 * 2f / 19f), RoadFile.Load(first).Width, 3);
        Assert.Equal(12f, RoadFile.Load(second).Width);
        Assert.False(session.Unsaved);
        Assert.Equal(["level-5-copy-2", "level-5-copy"], session.SavedRoads().Select(r => r.Name).Order().Reverse());
    }

    private static byte[] Bad(string kind)
    {
        var valid = Valid;
        // "huge" only adds spaces, which JSON permits after the value, so size alone rules it out.
        // "too many items" puts 399 coins before the two items of a new road, giving 401. "stacked
        // nodes" serialises two nodes 0.1 m apart, so the serialiser has to let them through for
        // the loader to refuse.
        string text = kind switch
        {
            "truncated" => valid[..(valid.Length / 2)],
            "huge" => valid + new string(' ', (int)RoadFile.MaxBytes),
            "nan" => FirstX(valid, "NaN"),
            "nan as text" => FirstX(valid, "\"NaN\""),
            "infinite" => FirstX(valid, "1e400"),
            "far away" => FirstX(valid, "1e12"),
            "unknown version" => valid.Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal),
            "no version" => valid.Replace("\"version\": 1,", "", StringComparison.Ordinal),
            "not a road" => valid.Replace("switchback-road", "spreadsheet", StringComparison.Ordinal),
            "too many nodes" => WithNodes(valid, 1001),
            "too few nodes" => WithNodes(valid, 1),
            "too many items" => valid.Replace("\"items\": [", "\"items\": [" + string.Concat(Enumerable.Repeat("{\"kind\": \"coin\", \"distance\": 5},", 399)), StringComparison.Ordinal),
            "wrong type" => valid.Replace("\"width\": 9", "\"width\": \"wide\"", StringComparison.Ordinal),
            "nodes not a list" => Between(valid, "\"nodes\": ", "\"items\"", "{},"),
            "no nodes" => Between(valid, "\"nodes\": ", "\"items\"", "null,"),
            "null" => "null",
            "duplicate field" => valid.Replace("\"width\": 9", "\"width\": 9, \"width\": 10", StringComparison.Ordinal),
            "unknown field" => valid.Replace("\"width\": 9", "\"width\": 9, \"colour\": 1", StringComparison.Ordinal),
            "unknown item" => valid.Replace("\"kind\": \"cones\"", "\"kind\": \"rocket\"", StringComparison.Ordinal),
            "steep bank" => ReplaceNth(valid, "\"bank\": 0", "\"bank\": 90", 1),
            "stacked nodes" => Encoding.UTF8.GetString(RoadFile.Serialize(RoadDocument.NewRoad() with { Nodes = [new RoadNode(Vec3.Zero), new RoadNode(new Vec3(0.1f, 0f, 0f))] })),
            "control characters in the name" => valid.Replace("\"New road\"", "\"New\\u0007road\"", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Replace returns its input when it finds nothing, so without this check a change in the
        // file's format would quietly leave a broken kind valid.
        Assert.NotEqual(valid, text);
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Relies on the first x in the valid road starting with 0. The value goes in as written, so
    /// NaN with and without quotes gives two different files.
    /// </summary>
    private static string FirstX(string json, string value) => ReplaceNth(json, "\"x\": 0", "\"x\": " + value, 0);

    /// <summary>
    /// Counts occurrences from 0 and starts each search one character past the last hit. With n = 1
    /// the loop runs twice and the second match is replaced, which is how the steep bank lands in
    /// nodes[1].
    /// </summary>
    private static string ReplaceNth(string json, string find, string with, int n)
    {
        var at = -1;
        for (var i = 0; i <= n; i++)
        {
            at = json.IndexOf(find, at + 1, StringComparison.Ordinal);
        }

        return json[..at] + with + json[(at + find.Length)..];
    }

    /// <summary>
    /// Keeps both markers and replaces what lies between them, so the new text must bring the comma
    /// that separates it from the next field.
    /// </summary>
    private static string Between(string json, string from, string to, string with)
    {
        var start = json.IndexOf(from, StringComparison.Ordinal) + from.Length;
        var end = json.IndexOf(to, StringComparison.Ordinal);
        return json[..start] + with + json[end..];
    }

    /// <summary>
    /// The nodes stand 1 m apart along x, so they are not taken for stacked ones and the count is
    /// what gets reported.
    /// </summary>
    private static string WithNodes(string json, int count)
    {
        var nodes = string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"x\": {i}, \"y\": 0, \"z\": 0}}"));
        return Between(json, "\"nodes\": ", "\"items\"", "[" + nodes + "],");
    }

    private static uint[] Vertices(RoadDocument road)
    {
        using var host = new TestHost(scene: "Roads");
        return Bits(RoadBuild.Road(road).Former, host);
    }

    // Every lofted group's vertices, as bits.
    private static uint[] Bits(SplineFormer former, TestHost host)
    {
        // The road is lofted in a frame, so the host steps once before the meshes are read.
        host.Step();
        return [.. former.LoftingGroups!.SelectMany(g => g.ResultMesh!.Vertices).SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(BitConverter.SingleToUInt32Bits)];
    }
}
