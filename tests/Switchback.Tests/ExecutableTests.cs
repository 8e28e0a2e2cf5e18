/*
 * Starts the built game as a child process through GameProcess and checks what a caller can
 * observe: the exit code, the text on standard error, the JSON report, and the WAV and PNG files.
 * xUnit makes a new instance for each test case, so each case works in its own temporary folder,
 * which Dispose removes. Exit code 0 stands for a finished run, 1 for a missing display and 2 for
 * refused arguments. Tests that open a window call RequireWindow first and are skipped where none
 * can open. Runs without --prefs share one data folder under the temp path, so the FIFO test
 * restores what it changes there.
 */
using System.Text.Json;

namespace Switchback.Tests;

public sealed class ExecutableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-exe-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void A_headless_run_plays_the_frames_and_reports_scene_time_prefs_and_log_counts()
    {
        var report = PathOf("report.json");
        var wav = PathOf("audio.wav");
        // DISPLAY is removed to show that a headless run needs no X server at all.
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "90", "--seed", "7", "--report", report, "--prefs", PathOf("prefs.json"), "--scene", "RenderTest", "--offline", "--audio-out", wav], removeDisplay: true);

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("RenderTest", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        // Game time advances a fixed 1/60 s a frame, so 90 frames give 1.5 s however fast the
        // machine is. The last argument is the number of decimals compared.
        Assert.Equal(1.5, root.GetProperty("gameTime").GetDouble(), 3);
        Assert.True(root.GetProperty("headless").GetBoolean());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("unhandledException").ValueKind);

        // What a player would have heard: a complete WAV file as long as the game time.
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Bytes 28 to 31 of a plain WAV header hold the bytes played per second, and the samples
        // start after 44 header bytes. The remaining length divided by that rate is the duration,
        // compared to one decimal.
        var byteRate = BitConverter.ToInt32(bytes, 28);
        Assert.Equal(1.5, (bytes.Length - 44) / (double)byteRate, 1);
    }

    [Fact]
    public void The_report_times_frames_on_the_wall_clock_and_counts_garbage_of_steady_frames()
    {
        var report = PathOf("timed.json");
        // At 60 frames a second the third second begins at frame 120, so 200 frames leave about 80
        // steady ones, the middle of the range of 75 to 85 checked below.
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "200", "--report", report, "--prefs", PathOf("prefs.json"), "--scene", "RenderTest"], removeDisplay: true);

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        var gameTime = root.GetProperty("gameTime").GetDouble();
        var realTime = root.GetProperty("realTime").GetDouble();
        Assert.Equal(200 / 60.0, gameTime, 3);
        // A report that copied game time into realTime would give equal values, so a difference is
        // required, in either direction.
        Assert.True(realTime > 0 && Math.Abs(realTime - gameTime) > 1e-6, $"real time {realTime} must be the wall clock, not game time {gameTime}");

        var frame = root.GetProperty("frameTimeMs");
        var (median, p99, max) = (frame.GetProperty("median").GetDouble(), frame.GetProperty("p99").GetDouble(), frame.GetProperty("max").GetDouble());
        Assert.True(median > 0 && median <= p99 && p99 <= max, $"median {median}, p99 {p99}, max {max}");
        // The reported rate must lie near the average of 200 frames over real time. With a real
        // time of 2 s the average is 100, and 50 to 101 is accepted.
        Assert.InRange(root.GetProperty("framesPerSecond").GetDouble(), 200 / realTime * 0.5, 200 / realTime * 1.01);

        // The scene loads at the start: only the frames from its third second on are steady.
        Assert.InRange(root.GetProperty("steadyFrames").GetInt32(), 75, 85);
        // GetProperty throws when the name is missing, so this mainly pins that the figure is
        // reported as a number; no upper limit is set.
        Assert.True(root.GetProperty("allocatedBytesPerSteadyFrame").GetDouble() >= 0);
        Assert.True(root.GetProperty("peakWorkingSetBytes").GetInt64() > 10_000_000);
    }

    [Fact]
    public void A_terminated_open_ended_run_stops_after_its_frame_keeps_real_time_and_still_reports()
    {
        var report = PathOf("term.json");
        var started = DateTime.UtcNow;
        // Without --frames the run has no end of its own. GameProcess sends SIGTERM if it is still
        // alive after two seconds, and the exit code must still be 0.
        var (exit, _, error) = GameProcess.Run(["--headless", "--scene", "RenderTest", "--report", report, "--prefs", PathOf("prefs.json")], removeDisplay: true, terminateAfter: TimeSpan.FromSeconds(2));

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var gameTime = json.RootElement.GetProperty("gameTime").GetDouble();
        // The upper limit is the wall time since before the process started, plus a small margin.
        // A headless run that raced through frames unpaced would gather more game time than that.
        Assert.InRange(gameTime, 0.1, (DateTime.UtcNow - started).TotalSeconds + 0.1);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--scene", "No Such Scene")]
    [InlineData("--headless", "--scene", "999")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--width", "10")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--headless", "--seed", "abc")]
    [InlineData("--width", "12.5")]
    [InlineData("--max-fps", "-1")]
    public void Bad_arguments_exit_with_2_and_say_what_is_wrong(params string[] args)
    {
        var (exit, output, error) = GameProcess.Run(args, removeDisplay: true);
        // With DISPLAY removed, a case that lacks --headless would end with 1 if the game tried to
        // open its window first, so 2 also shows that arguments are checked earlier.
        Assert.Equal(2, exit);
        Assert.Contains("switchback:", error);
        Assert.DoesNotContain("Unhandled", error + output);
        // Said in the player's terms, not the program's.
        Assert.DoesNotContain("System.", error);
    }

    /// <summary>
    /// Names are taken inside the test's folder unless they start with a slash. "file/under" asks
    /// for a child of a regular file, /dev/full can be opened but fails writes as a full disk
    /// would, and opening a FIFO can block until something opens its other end.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "--report", "folder" },
        { "--report", "file/under" },
        { "--report", "fifo" },
        { "--audio-out", "folder" },
        { "--audio-out", "file/under" },
        { "--audio-out", "/dev/full" },
        { "--prefs", "folder" },
        { "--prefs", "file/under/prefs.json" },
        { "--prefs", "fifo" },
        { "--screenshot", "file/under.png" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_be_written_is_refused_before_the_run_with_one_line(string option, string where)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the cases use Linux device files");
        Directory.CreateDirectory(PathOf("folder"));
        File.WriteAllText(PathOf("file"), "a file, not a folder");
        Assert.Equal(0, Fifo.Make(PathOf("fifo")));
        var path = where.StartsWith('/') ? where : PathOf(where);
        // A screenshot combined with --headless is itself a bad argument, so this case runs
        // windowed to make sure that the path is what gets refused.
        string[] args = option == "--screenshot" ? ["--frames", "1", option, path] : ["--headless", "--frames", "1", option, path];

        var (exit, output, error) = GameProcess.Run(args, removeDisplay: true);

        Assert.Equal(2, exit);
        // Assert.Single returns the only element, so a second line on standard error, such as a
        // stack frame, fails here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"switchback: {option}", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error + output, StringComparison.Ordinal);
        // Only the paths beneath "file" are really tested here; the others exist before the run,
        // so finding them afterwards would prove nothing.
        Assert.True(where.StartsWith('/') || where == "folder" || where == "fifo" || !File.Exists(path));
    }

    [Fact]
    public void A_fifo_at_the_default_prefs_path_neither_blocks_the_start_nor_is_replaced()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs");
        // This must stay the folder that GameProcess.Run sets as XDG_DATA_HOME, plus the game's
        // own subfolder; otherwise the FIFO lies where the game never looks.
        var data = Path.Combine(Path.GetTempPath(), "switchback-tests-data", "switchback");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // Other tests use the same default path, so its content is kept for the finally block;
        // null means that there was no file.
        var hadFile = File.Exists(prefs) ? File.ReadAllBytes(prefs) : null;
        File.Delete(prefs);
        try
        {
            Assert.Equal(0, Fifo.Make(prefs));
            // Leaving out --prefs makes the game use the default path. A start that blocked on the
            // FIFO would surface as a TimeoutException after 60 s.
            var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "30", "--scene", "RenderTest"], removeDisplay: true, timeoutSeconds: 60);

            Assert.True(exit == 0, error);
            Assert.Contains("cannot be read", error, StringComparison.Ordinal);
            // A FIFO reports a length of 0, so a greater length means that a regular file has
            // taken its place.
            Assert.False(File.Exists(prefs) && new FileInfo(prefs).Length > 0, "the FIFO was replaced by a file");
        }
        finally
        {
            File.Delete(prefs);
            if (hadFile is not null)
            {
                File.WriteAllBytes(prefs, hadFile);
            }
        }
    }

    [Theory]
    [InlineData("0", "Main Menu")]
    [InlineData("Level 3", "Level 3")]
    [InlineData("rendertest", "RenderTest")]
    public void A_scene_is_chosen_by_build_index_or_by_name_in_any_capitals(string requested, string opened)
    {
        var report = PathOf("scene.json");
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "2", "--scene", requested, "--report", report, "--prefs", PathOf("prefs.json")], removeDisplay: true);

        Assert.True(exit == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The report gives the scene's own spelling, so "rendertest" must come back as
        // "RenderTest" and index 0 as "Main Menu".
        Assert.Equal(opened, json.RootElement.GetProperty("scene").GetProperty("name").GetString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (exit, output, _) = GameProcess.Run(["--help"], removeDisplay: true);
        Assert.Equal(0, exit);
        // This list is kept by hand: a new option is not checked until it is added here.
        foreach (var option in new[] { "--scene", "--headless", "--frames", "--screenshot", "--report", "--prefs", "--offline", "--seed", "--width", "--height", "--fullscreen", "--audio-out" })
        {
            Assert.Contains(option, output);
        }

        // And the scenes it can open, by index and by name.
        foreach (var scene in new[] { "0 Main Menu", "21 Finale", "RenderTest" })
        {
            Assert.Contains(scene, output);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_display_a_windowed_run_explains_and_exits_1(bool unreachableDisplay)
    {
        // Run removes DISPLAY first and then sets the given one, so null tests an absent variable
        // and a value tests a server that does not answer.
        var display = unreachableDisplay ? UnusedDisplay() : null;
        var (exit, _, error) = GameProcess.Run(["--frames", "5"], removeDisplay: true, display: display);
        Assert.Equal(1, exit);
        Assert.Contains("No display", error);
        Assert.Contains("--headless", error);
    }

    /// <summary>A display number no X server listens on (other test runs may have servers up).</summary>
    private static string UnusedDisplay()
    {
        // The search starts between 7000 and 7999 depending on the process ID, for example 7345
        // for process 12345, which keeps parallel test processes apart in most cases.
        var n = 7000 + (Environment.ProcessId % 1000);
        // An X server for display n normally leaves a lock file and a socket under these names;
        // either one is enough to pass over the number.
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            n++;
        }

        return ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void F12_saves_a_timestamped_screenshot_in_the_user_data_folder_and_nothing_in_the_working_folder()
    {
        GameProcess.RequireWindow();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            Assert.Skip("Needs xdotool to press F12 in the window.");
        }

        var data = PathOf("data");
        // The script runs in this empty folder, so the last assertion can show that the game wrote
        // nothing there.
        var work = Directory.CreateDirectory(PathOf("work")).FullName;
        // The run is long enough for a slow machine; once the picture is there it is ended early.
        var script = $"""
            XDG_DATA_HOME='{data}' '{GameProcess.DotnetHost}' '{GameProcess.GameDll}' --frames 20000 --prefs '{PathOf("prefs.json")}' &
            game=$!
            '{xdotool}' search --sync --name Switchback >/dev/null
            # A loaded machine may take seconds for the first frames: press until a picture lands.
            for i in $(seq 20); do
                sleep 0.5
                '{xdotool}' keydown F12; sleep 0.3; '{xdotool}' keyup F12
                for j in $(seq 10); do ls '{data}'/switchback/screenshots/*.png >/dev/null 2>&1 && break 2; sleep 0.1; done
            done
            sleep 0.3
            kill -TERM $game
            wait $game
            """;
        // The script ends with wait on the game, so its exit code is the game's own after SIGTERM.
        // Twenty rounds of about 1.8 s stay well inside the default timeout of 120 s.
        var (exit, _, error) = GameProcess.RunScript(script, work);

        Assert.True(exit == 0, error);
        var shots = Directory.GetFiles(Path.Combine(data, "switchback", "screenshots"), "Switchback *.png");
        // Assert.All passes on an empty list, so this check has to come first. More than one
        // picture is fine, as F12 may be pressed repeatedly.
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.Matches(@"Switchback \d{4}-\d{2}-\d{2} \d{2}-\d{2}-\d{2}-\d{3}\.png$", s));
        var shot = shots[0];
        Assert.True(Png.Read(shot).DistinctColours() > 1000);
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }

    [Fact]
    public void The_window_draws_the_scene_and_the_screenshot_is_a_real_picture()
    {
        GameProcess.RequireWindow();
        var shot = PathOf("shot.png");
        var report = PathOf("window.json");
        var (exit, _, error) = GameProcess.Run(["--frames", "120", "--screenshot", shot, "--report", report, "--prefs", PathOf("prefs.json")], window: true);

        Assert.True(exit == 0, error);
        var png = Png.Read(shot);
        // No --width or --height is passed, so this pins the default window size.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 1000, $"only {png.DistinctColours()} colours");
        Assert.True(png.CommonestShare() < 0.5, "one colour covers half the picture");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
        Assert.False(json.RootElement.GetProperty("headless").GetBoolean());
        // Run uses this folder as the working directory, so a picture saved under a relative
        // default name would turn up here.
        Assert.Empty(Directory.EnumerateFiles(AppContext.BaseDirectory, "screenshot*.png"));
    }
}
