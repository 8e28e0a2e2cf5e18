/*
 * Runs the built game as a separate process and judges it from outside, by exit code, screenshots
 * and JSON report. One test presses keys in a real window through a shell script; the other plays
 * level 1 headless. xUnit builds a new instance for each test, so each has its own folder for
 * prefs and output, deleted in Dispose.
 */
using System.Text.Json;

namespace Switchback.Tests;

/// <summary>The game around the levels, run as a player runs it.</summary>
public sealed class ShellRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-shell-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void Esc_in_a_level_shows_the_pause_panel_and_Esc_again_returns_to_driving()
    {
        GameProcess.RequireWindow();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            Assert.Skip("Needs xdotool to press keys in the window.");
        }

        var data = PathOf("data");
        var shots = Path.Combine(data, "switchback", "screenshots");
        // A player who has put level 1's rules card away, so the first Esc is the pause's.
        File.WriteAllText(PathOf("prefs.json"), "{\"Rules_Seen\":1}\n");
        string Key(string key) => $"'{xdotool}' keydown {key}; sleep 0.3; '{xdotool}' keyup {key}";
        // Presses F12, then polls up to 100 times, 0.1 seconds apart, until the folder holds count
        // files. Running out of tries does not stop the script; the file count asserted afterwards
        // catches it.
        string Shot(int count) => $"{Key("F12")}\nfor i in $(seq 100); do [ $(ls '{shots}' 2>/dev/null | wc -l) -ge {count} ] && break; sleep 0.1; done";
        // The script ends on wait, so its exit code is the game's own: the game must exit with 0
        // after SIGTERM.
        var script = $"""
            XDG_DATA_HOME='{data}' '{GameProcess.DotnetHost}' '{GameProcess.GameDll}' --scene 1 --prefs '{PathOf("prefs.json")}' &
            game=$!
            '{xdotool}' search --sync --name Switchback >/dev/null
            sleep 10
            {Key("Escape")}
            sleep 0.5
            {Shot(1)}
            sleep 0.5
            {Key("Escape")}
            sleep 0.5
            {Shot(2)}
            sleep 0.3
            kill -TERM $game
            wait $game
            """;
        var (exit, _, error) = GameProcess.RunScript(script, _folder, timeoutSeconds: 180);

        Assert.True(exit == 0, error);
        // Name order must match the order of capture, since files[0] is read as the paused picture
        // and files[1] as the resumed one.
        var files = Directory.GetFiles(shots, "Switchback *.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        // The left end of the pause panel's green resume button, beside its caption.
        Assert.True(IsGreen(Png.Read(files[0]), 505, 185), "no resume button on the first picture");
        Assert.False(IsGreen(Png.Read(files[1]), 505, 185), "the pause panel stayed");
    }

    [Fact]
    public void The_autopilot_finishes_level_one_within_its_frame_budget()
    {
        var report = PathOf("report.json");
        var (exit, _, error) = GameProcess.Run(["--headless", "--scene", "1", "--autopilot", "--frames", "6000", "--report", report, "--prefs", PathOf("prefs.json")], removeDisplay: true);

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var prefs = json.RootElement.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("Current_Level_number").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
    }

    private static bool IsGreen(Png png, int x, int yFromTop)
    {
        // Four bytes a pixel, row by row from the top: with a width of 1000, (505, 185) starts at
        // 185505 * 4 = 742020.
        var i = ((yFromTop * png.Width) + x) * 4;
        var (r, g, b) = (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
        // Green must clearly lead both other channels, so (40, 160, 90) passes and a grey cannot.
        return g > r + 60 && g > b + 30;
    }
}
