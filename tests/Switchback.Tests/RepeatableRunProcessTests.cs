/*
 * Plays one keyboard script through the game five times and requires equal step counts and hashes
 * from the reports. WriteScript makes the key file, Arguments gives the runs the same options but
 * separate output files, and Read takes the figures from a finished run's report. The first three
 * runs share this process, so state left over from one would show in the next, while the last two
 * start afresh. A second test feeds in malformed scripts and expects the faulty line to be named.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Switchback.Tests;

/// <summary>
/// The game run from its command line with a seed and a keyboard script: three runs in this
/// process (its code warming through the compilation tiers) and one in a fresh process report
/// the same state hash after every step (folded into the report's chain) and the same last one,
/// as does a fresh process with tiered compilation off.
/// </summary>
public sealed class RepeatableRunProcessTests : IDisposable
{
    /// <summary>
    /// 30 seconds at 60 frames a second, 1800 frames.
    /// </summary>
    private const int Frames = 30 * 60;

    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-repeat-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>W held throughout; a left tap and a right tap every three seconds.</summary>
    private string WriteScript()
    {
        var lines = new List<string> { "# frame key down|up", "0 W down" };
        // Ten cycles of 180 frames fit into the run. The last starts at 1620 and releases D at
        // 1755, so no tap is cut off by the end.
        for (var cycle = 0; cycle < Frames; cycle += 180)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{cycle + 60} A down"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{cycle + 80} A up"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{cycle + 120} D down"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{cycle + 135} D up"));
        }

        var path = Path.Combine(_folder, "keys.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The name keeps the runs' preferences and reports apart, so that nothing saved by one run is
    /// an input of the next.
    /// </summary>
    private string[] Arguments(string script, string name) =>
    [
        "--headless", "--scene", "2", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--offline",
        "--prefs", Path.Combine(_folder, name + ".prefs"), "--input-script", script, "--report", Path.Combine(_folder, name + ".json"),
    ];

    /// <summary>
    /// Also asserts that the run succeeded and logged no errors, so call it only after the run with
    /// this name has ended.
    /// </summary>
    private (int Steps, string Hash, string Chain) Read(string name)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, name + ".json")));
        var root = json.RootElement;
        Assert.Equal(0, root.GetProperty("exitCode").GetInt32());
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        return (root.GetProperty("fixedSteps").GetInt32(), root.GetProperty("stateHash").GetString()!, root.GetProperty("stateHashChain").GetString()!);
    }

    [Fact]
    public void A_scripted_drive_repeats_in_this_process_and_in_a_fresh_one()
    {
        var script = WriteScript();
        var runs = new List<(int, string, string)>();
        for (var i = 0; i < 3; i++)
        {
            var error = new StringWriter();
            Assert.True(GameCommandLine.Run(Arguments(script, $"here{i}"), TextWriter.Null, error) == GameCommandLine.Ok, error.ToString());
            runs.Add(Read($"here{i}"));
        }

        var (exit, _, stderr) = GameProcess.Run(Arguments(script, "child"), timeoutSeconds: 300);
        Assert.True(exit == 0, stderr);
        runs.Add(Read("child"));

        RunWithoutTiers(Arguments(script, "untiered"));
        runs.Add(Read("untiered"));

        // Physics takes 50 steps a second against 60 frames, so 1800 frames give 1500 steps, with
        // one allowed to be missing. Without this floor, runs that hashed nothing would agree with
        // each other and pass.
        Assert.True(runs[0].Item1 >= Frames * 5 / 6 - 1, $"only {runs[0].Item1} fixed steps were hashed");
        // Tuples compare by value, so the step count, the last hash and the chain must all match
        // the first run.
        Assert.All(runs, r => Assert.Equal(runs[0], r));
    }

    /// <summary>The game in a fresh process whose code is compiled fully optimised from the start.</summary>
    private static void RunWithoutTiers(string[] args)
    {
        var info = new ProcessStartInfo(GameProcess.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        info.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_TieredCompilation"] = "0";
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        // The output is not used but still has to be drained, because a full pipe would block the
        // child and it would never exit.
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The untiered run did not exit within 5 minutes.");
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
    }

    [Theory]
    [InlineData("12 W sideways", "line 1")]
    [InlineData("# keys\nW 12 down", "line 2")]
    [InlineData("12 NoSuchKey down", "line 1")]
    public void A_script_that_cannot_be_read_is_refused_with_the_line(string text, string where)
    {
        var path = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(path, text);
        var error = new StringWriter();

        var exit = GameCommandLine.Run(["--headless", "--frames", "1", "--prefs", Path.Combine(_folder, "bad.prefs"), "--input-script", path], TextWriter.Null, error);

        Assert.Equal(GameCommandLine.BadArguments, exit);
        Assert.Contains(where, error.ToString(), StringComparison.Ordinal);
    }
}
