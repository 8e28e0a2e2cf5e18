using System.Diagnostics;

namespace Switchback;

/// <summary>
/// Frame timings and garbage for the run report. Frame times go into a fixed histogram (10 µs
/// steps up to 2 s) so collecting them allocates nothing however long the run is; garbage is
/// counted only for steady frames, from <see cref="SteadyAfterSeconds"/> after a scene loads,
/// because loading a scene allocates by nature.
/// </summary>
internal sealed class FrameStats
{
    public const double SteadyAfterSeconds = 2.0;

    private const double BucketSeconds = 1e-5;
    private readonly int[] _buckets = new int[200_000];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _lastTicks;
    private long _lastAllocated;
    private double _max;
    private long _steadyAllocated;

    public int Frames { get; private set; }

    public int SteadyFrames { get; private set; }

    public FrameStats()
    {
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the start of the timed frames (after loading the first scene).</summary>
    public void Start()
    {
        _lastTicks = _wall.ElapsedTicks;
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes one frame: its time since the last call, and its garbage if it was steady.</summary>
    public void FrameEnded(double sinceSceneLoad)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var ticks = _wall.ElapsedTicks;
        var seconds = (ticks - _lastTicks) / (double)Stopwatch.Frequency;
        _lastTicks = ticks;

        Frames++;
        _max = Math.Max(_max, seconds);
        _buckets[Math.Clamp((int)(seconds / BucketSeconds), 0, _buckets.Length - 1)]++;
        if (sinceSceneLoad >= SteadyAfterSeconds)
        {
            SteadyFrames++;
            _steadyAllocated += allocated - _lastAllocated;
        }

        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Seconds since the stats were made: the run's wall clock.</summary>
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public double Percentile(double fraction)
    {
        if (Frames == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(fraction * Frames);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank)
            {
                // The middle of the bucket, but never past the slowest frame really seen.
                return Math.Min((i + 0.5) * BucketSeconds, _max);
            }
        }

        return _max;
    }

    public double Max => _max;

    public double MeanSteadyAllocatedBytes => SteadyFrames == 0 ? 0 : _steadyAllocated / (double)SteadyFrames;

    public void FillInto(RunReport report)
    {
        report.RealTime = WallSeconds;
        report.FrameTimeMs = new RunReport.FrameTimes
        {
            Median = Percentile(0.5) * 1000,
            P99 = Percentile(0.99) * 1000,
            Max = Max * 1000,
        };
        report.FramesPerSecond = WallSeconds > 0 ? Frames / WallSeconds : 0;
        report.SteadyFrames = SteadyFrames;
        report.AllocatedBytesPerSteadyFrame = MeanSteadyAllocatedBytes;
        using var self = Process.GetCurrentProcess();
        report.PeakWorkingSetBytes = self.PeakWorkingSet64;
    }
}
