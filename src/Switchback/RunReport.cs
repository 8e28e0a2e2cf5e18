using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>What a run did, written by --report at exit.</summary>
internal sealed class RunReport
{
    public SceneInfo? Scene { get; set; }

    public SceneInfo? StartScene { get; set; }

    public int Frames { get; set; }

    public double GameTime { get; set; }

    /// <summary>Fixed steps whose simulation state was hashed (every step of the run).</summary>
    public int FixedSteps { get; set; }

    /// <summary>The simulation's state hash after the last fixed step (bodies, wheels, random numbers), hex.</summary>
    public string StateHash { get; set; } = "";

    /// <summary>Every step's state hash folded in order, hex: two runs that repeat exactly have the same.</summary>
    public string StateHashChain { get; set; } = "";

    /// <summary>Wall-clock seconds from start to exit.</summary>
    public double RealTime { get; set; }

    /// <summary>Wall time per frame in milliseconds (everything the frame did, drawing and waiting included).</summary>
    public FrameTimes? FrameTimeMs { get; set; }

    public double FramesPerSecond { get; set; }

    /// <summary>Frames from two seconds after a scene loaded, the ones whose garbage is counted.</summary>
    public int SteadyFrames { get; set; }

    /// <summary>Managed bytes allocated per steady frame, on average.</summary>
    public double AllocatedBytesPerSteadyFrame { get; set; }

    public long PeakWorkingSetBytes { get; set; }

    public bool Headless { get; set; }

    public int ExitCode { get; set; }

    /// <summary>Every key read or written, with its value at exit (0 when absent).</summary>
    public Dictionary<string, int> Prefs { get; set; } = [];

    public Dictionary<string, int> LogCounts { get; set; } = [];

    public ErrorInfo? UnhandledException { get; set; }

    public sealed class SceneInfo
    {
        public string Name { get; set; } = "";

        public int BuildIndex { get; set; }
    }

    public sealed class FrameTimes
    {
        public double Median { get; set; }

        public double P99 { get; set; }

        public double Max { get; set; }
    }

    public sealed class ErrorInfo
    {
        public string Type { get; set; } = "";

        public string Message { get; set; } = "";

        public string? StackTrace { get; set; }
    }

    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Renaming over a device node or a FIFO would replace it with a regular file.
        if (!OutputPath.IsRegularOrNew(path))
        {
            throw new IOException($"'{path}' is not a regular file");
        }

        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, ReportJsonContext.Default.RunReport));
        File.Move(temp, path, overwrite: true);
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;
