using System.Diagnostics;

namespace Switchback.Tests;

/// <summary>Runs the built game executable as a player or a script would.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Switchback.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    private static int s_server = 200 + (Environment.ProcessId % 400 * 20);

    /// <summary>
    /// xvfb-run's arguments. Runs started at the same moment with plain "-a" can pick the same
    /// display number, and one then loses its X server mid-run: each run starts its search at a
    /// number of its own.
    /// </summary>
    public static string[] XvfbArguments(string screen = "1280x720x24") =>
        ["-a", "-n", Interlocked.Increment(ref s_server).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {screen}"];

    /// <summary>Skips the calling test unless a window can open (a display, or xvfb-run to make one).</summary>
    public static void RequireWindow()
    {
        if (!HasDisplay && XvfbRun is null)
        {
            Assert.Skip("Needs a display: neither DISPLAY nor xvfb-run is available on this machine.");
        }
    }

    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Runs a bash script on a display (xvfb-run's own one when there is none).</summary>
    public static (int Exit, string Output, string Error) RunScript(string script, string workingDirectory, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        if (!HasDisplay)
        {
            info.FileName = XvfbRun!;
            foreach (var a in XvfbArguments())
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add("bash");
        }
        else
        {
            info.FileName = "bash";
        }

        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        return Wait(info, timeoutSeconds);
    }

    public static (int Exit, string Output, string Error) Run(IEnumerable<string> args, bool window = false, bool removeDisplay = false, int timeoutSeconds = 120, TimeSpan? terminateAfter = null, string? display = null)
    {
        var dotnet = DotnetHost;
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };

        if (window && !HasDisplay)
        {
            info.FileName = XvfbRun!;
            foreach (var a in XvfbArguments())
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add(dotnet);
        }
        else
        {
            info.FileName = dotnet;
        }

        info.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (removeDisplay)
        {
            info.Environment.Remove("DISPLAY");
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        // Keep the player's own progress out of test runs.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "switchback-tests-data");
        return Wait(info, timeoutSeconds, terminateAfter);
    }

    private static (int Exit, string Output, string Error) Wait(ProcessStartInfo info, int timeoutSeconds, TimeSpan? terminateAfter = null)
    {
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (terminateAfter is { } delay && !process.WaitForExit(delay))
        {
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
