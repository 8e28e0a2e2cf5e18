/*
 * Runs the game as a separate process with --edit and judges it from outside, by its exit code,
 * error text, report, screenshot and saved road. Each test works in a temporary folder of its own,
 * which also takes the prefs file. The window test first opens the same road in a TestHost inside
 * the test process to learn where its nodes appear on screen. It then drags at those pixels with
 * xdotool, and IsRoad looks in the screenshot for the moved road.
 */
using System.Globalization;
using System.Text.Json;
using Switchback.Content;
using Switchback.Content.Editor;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Tests;

public sealed class EditorRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases share no files, and Dispose
    /// removes whatever the case and its game process left here.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-edit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Theory]
    [InlineData("25", "There is no level 25")]
    [InlineData("broken", "is not a valid road")]
    [InlineData("missing", "could not be read: There is no such file")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("folder", "a folder")]
    public void Edit_refuses_what_it_cannot_open_and_says_why(string target, string message)
    {
        // The JSON breaks off inside the nodes array, so it has a plausible header but cannot be
        // parsed.
        File.WriteAllText(PathOf("broken"), "{\"format\": \"switchback-road\", \"version\": 1, \"nodes\": [");
        Directory.CreateDirectory(PathOf("folder"));
        // A pipe nobody writes to must not hold the game up.
        Assert.Equal(0, Fifo.Make(PathOf("pipe")));
        // "25" goes in as it is, to be taken as a level number; the other targets become paths.
        // Nothing creates "missing", which is its point.
        var argument = target == "25" ? target : PathOf(target);
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "5", "--edit", argument, "--prefs", PathOf("prefs.json")], removeDisplay: true);

        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Edit_opens_the_editor_on_a_level_headless()
    {
        var report = PathOf("report.json");
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "30", "--edit", "4", "--report", report, "--prefs", PathOf("prefs.json")], removeDisplay: true);

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(EditorScene.Name, json.RootElement.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
    }

    [Fact]
    public void In_the_window_a_mouse_drag_moves_a_node_the_road_follows_and_ctrl_s_saves_it()
    {
        GameProcess.RequireWindow();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            Assert.Skip("Needs xdotool to drag in the window.");
        }

        var road = PathOf("drag.road.json");
        RoadFile.Save(RoadDocument.NewRoad() with { Name = "Drag me" }, road);
        // Taken while the file still holds the untouched road, as the drag has to start on the
        // node's first position.
        var (before, from, to) = DragOfLastNode(road);
        var shot = PathOf("drag.png");
        // The game runs in the background while xdotool acts, and the final wait makes its exit
        // code the script's. At 30 frames a second, 450 frames last at least 15 seconds, and the
        // pauses here add up to 4.5. Mousemove takes screen pixels, so the window's top left must
        // be the screen's. The invariant culture keeps the numbers readable to the shell.
        var script = string.Create(CultureInfo.InvariantCulture, $"""
            '{GameProcess.DotnetHost}' '{GameProcess.GameDll}' --edit '{road}' --frames 450 --max-fps 30 --screenshot '{shot}' --prefs '{PathOf("prefs.json")}' &
            game=$!
            '{xdotool}' search --sync --name Switchback >/dev/null
            sleep 2
            '{xdotool}' mousemove {from.X:0} {from.Y:0}; sleep 0.3
            '{xdotool}' mousedown 1; sleep 0.5
            '{xdotool}' mousemove {(from.X + to.X) / 2:0} {(from.Y + to.Y) / 2:0}; sleep 0.3
            '{xdotool}' mousemove {to.X:0} {to.Y:0}; sleep 0.3
            '{xdotool}' mouseup 1; sleep 0.5
            '{xdotool}' keydown ctrl; sleep 0.3; '{xdotool}' keydown s; sleep 0.3; '{xdotool}' keyup s; '{xdotool}' keyup ctrl
            wait $game
            """);
        var (exit, _, error) = GameProcess.RunScript(script, _folder, timeoutSeconds: 180);

        Assert.True(exit == 0, error);
        // Halfway from the node before: the new last stretch is drawn there, the old one is gone.
        var png = Png.Read(shot);
        var now = Vec2.Lerp(before, to, 0.5f);
        // The drop is 120 pixels right and 220 down, so the two midpoints lie 60 and 110 apart,
        // well beyond the 6 pixels IsRoad looks around each.
        var then = Vec2.Lerp(before, from, 0.5f);
        Assert.True(IsRoad(png, now), $"no road drawn on the way to the drop point, at {now}");
        Assert.False(IsRoad(png, then), $"the road is still drawn where it ran to the node, at {then}");
        // A file from outside the roads folder is saved into it as a road of its own.
        var saved = RoadFile.Load(Path.Combine(_folder, "roads", "drag-me.road.json"));
        // NewRoad is called afresh as the measure of where the node began, which relies on it
        // giving the same nodes each time.
        Assert.True(Vec3.Distance(saved.Nodes[^1].Position, RoadDocument.NewRoad().Nodes[^1].Position) > 10f, "the saved road kept the node where it was");
    }

    /// <summary>Where the last two nodes of the road show in a 1280 x 720 window, and a point of open ground to drag the last to, in window pixels from the top.</summary>
    private static (Vec2 Before, Vec2 From, Vec2 To) DragOfLastNode(string road)
    {
        using var host = new TestHost();
        SceneList.Register(host.Context);
        EditorSession.Of(host.Context).OpenFile(road);
        host.Context.Scenes.LoadImmediately(EditorScene.Name);
        // A few frames run before the camera is read, so that the editor has started and its view
        // is in place.
        host.Run(3);
        var camera = Camera.Main!;
        Vec2 Window(Vec3 p)
        {
            // Screen points count Y from the bottom and the mouse from the top: a Y of 500 becomes
            // 220.
            var screen = camera.WorldToScreenPoint(p);
            return new Vec2(screen.X, 720f - screen.Y);
        }

        var nodes = EditorSession.Of(host.Context).Road.Nodes;
        var from = Window(nodes[^1].Position);
        return (Window(nodes[^2].Position), from, new Vec2(from.X + 120f, from.Y + 220f));
    }

    // Asphalt is grey, the editor's ground green: some pixel near the point is grey.
    private static bool IsRoad(Png png, Vec2 at)
    {
        // Probes a 5 by 5 grid, 3 pixels apart, so the point must lie more than 6 pixels inside
        // the image for the index to stay on its row.
        for (var dy = -6; dy <= 6; dy += 3)
        {
            for (var dx = -6; dx <= 6; dx += 3)
            {
                var i = (((int)at.Y + dy) * png.Width) + (int)at.X + dx;
                var (r, g, b) = (png.Rgba[i * 4], png.Rgba[(i * 4) + 1], png.Rgba[(i * 4) + 2]);
                // Grey means that green is within 12 of both red and blue: (90, 95, 92) passes,
                // (60, 120, 50) does not. The limit on red leaves out white and light grey.
                if (Math.Abs(g - r) < 12 && Math.Abs(g - b) < 12 && r < 170)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
