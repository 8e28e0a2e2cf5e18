using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;
using Switchback.Engine.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

namespace Switchback.Benchmarks.Rendering;

/// <summary>What a drawn level frame carries.</summary>
public enum LevelFrame
{
    /// <summary>
    /// The level's meshes with raylib's default shader, no shadow pass: the reference. It draws
    /// what the lit frame draws, after the same culling (the bent view, a mirror's shown area)
    /// and, with instancing on, the same instanced groups through an instanced copy of raylib's
    /// default program.
    /// </summary>
    Bare,

    /// <summary>The lit shader, no sun shadow and no added reflecting surface (the level's own wet road still mirrors).</summary>
    Plain,

    /// <summary>The lit shader with the sun's shadow and a large reflecting surface in view.</summary>
    ShadowsAndMirror,

    /// <summary>The sun's shadow alone: its depth pass and its lookups.</summary>
    Shadows,

    /// <summary>The reflecting surface alone: its mirrored pass and its sampling.</summary>
    Mirror,
}

/// <summary>
/// Level 20 drawn in a real window at 1280×720 (software GL under Xvfb on CI machines; run
/// with xvfb-run): the bare-raylib reference, the plain level, and the level with shadows and a
/// reflecting surface. The goal is 90 fps or more for the last. <see cref="UniformPaths"/> draws
/// with the one program whose features are switched by uniforms instead of one per feature set.
/// <see cref="DrawCalls"/> and <see cref="Vertices"/> say what a frame sent.
/// </summary>
[MemoryDiagnoser]
public class LevelSceneFrameBenchmarks : IDisposable
{
    private LevelRig _rig = null!;

    [Params(LevelFrame.Bare, LevelFrame.Plain, LevelFrame.Shadows, LevelFrame.Mirror, LevelFrame.ShadowsAndMirror)]
    public LevelFrame Case { get; set; }

    [Params(false, true)]
    public bool UniformPaths { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LevelRig(20);
        _rig.Set(Case, UniformPaths);
        _rig.Run(200);
        _rig.Freeze();
        FrameGarbage.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        FrameGarbage.Begin();
        _rig.Window.RunFrame();
        FrameGarbage.End();
    }

    /// <summary>Mesh draw calls and immediate batches in one frame, for reading the timing.</summary>
    public int DrawCalls => _rig.Window.Renderer.DrawCalls;

    /// <summary>Vertices the mesh draws of one frame sent, each instance counted.</summary>
    public int Vertices => _rig.Window.Renderer.Vertices;

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameGarbage.Save(this, nameof(Frame));
        _rig.Dispose();
    }

    public void Dispose()
    {
        _rig?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>One case of <see cref="LevelRig.Alternate"/>.</summary>
public readonly record struct DrawnCase(LevelFrame Frame, bool UniformPaths = false, bool ReflectionShadows = false, bool Instancing = false, bool Unmerged = false, bool FullDetail = false);

/// <summary>
/// A level in a window whose effects can be switched between frames, so the cases can be
/// alternated in one process: on a busy machine their ratio holds where absolute figures drift.
/// </summary>
public sealed class LevelRig : IDisposable
{
    // Beside the car, large enough to fill the lower part of the view.
    private const float MirrorSize = 40f;

    private readonly EngineContext _context;
    private readonly SceneObject _mirror;
    private readonly float _shadowDistance;

    public LevelRig(int level, bool multisampleOnSoftwareGl = false)
    {
        _context = new EngineContext(1).MakeCurrent();
        SceneList.Register(_context);
        _context.Scenes.LoadImmediately(LevelScene.NameOf(level));
        Window = BenchWindow.Open(_context, multisampleOnSoftwareGl: multisampleOnSoftwareGl);
        Run(10);
        _shadowDistance = _context.Module<RenderModule>().ShadowDistance;
        _mirror = AddMirror();
    }

    public RaylibHost Window { get; }

    public void Run(int frames) => BenchWindow.WarmUp(Window, frames);

    /// <summary>
    /// Stops the level's clock, so every frame after draws the same picture: spinning coins and
    /// a road settling into its parts would otherwise change what the cases send as they alternate.
    /// </summary>
    public void Freeze() => Time.TimeScale = 0f;

    public void Set(LevelFrame frame, bool uniformPaths, bool reflectionShadows = false, bool instancing = false, bool unmerged = false, bool fullDetail = false)
    {
        Window.Renderer.LevelsOfDetail = !fullDetail;
        Window.Renderer.Instancing = instancing;
        Window.Renderer.Merging = !unmerged;
        Window.Renderer.ShadowsInReflections = reflectionShadows;
        Window.Renderer.BareReference = frame == LevelFrame.Bare;
        Window.Renderer.UniformPaths = uniformPaths;
        _context.Module<RenderModule>().ShadowDistance = frame is LevelFrame.ShadowsAndMirror or LevelFrame.Shadows ? _shadowDistance : 0f;
        _mirror.SetActive(frame is LevelFrame.ShadowsAndMirror or LevelFrame.Mirror);
    }

    // A flat mirror a little above the ground under the camera, as a reflecting lake or wet road would be.
    private SceneObject AddMirror()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The level has no main camera");
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        forward.Y = 0f;
        var centre = eye + (forward.SqrMagnitude > 1e-6f ? forward.Normalized * (MirrorSize * 0.4f) : Vec3.Zero);
        var height = Physics.Raycast(centre + (Vec3.Up * 50f), Vec3.Down, out var hit, 200f) ? hit.Point.Y : eye.Y - 3f;

        var mirror = Primitive.Create(PrimitiveType.Plane, "Bench Mirror");
        mirror.Layer = Reflection.HiddenLayer;
        mirror.Transform.Position = new Vec3(centre.X, height + 0.05f, centre.Z);
        mirror.Transform.LocalScale = new Vec3(MirrorSize / 10f, 1f, MirrorSize / 10f);
        var material = new Material(Shader.MirrorName) { Color = new Color(0.20f, 0.35f, 0.45f) };
        material.SetFloat("_ReflectionStrength", 0.6f);
        mirror.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        mirror.AddComponent<Reflection>();
        return mirror;
    }

    /// <summary>
    /// Draws rounds of <paramref name="frames"/> frames of each case in turn and prints each
    /// case's median frame time over all rounds, its fps and its ratio to the first case, the
    /// same for the CPU time of the thread that draws (software GL transforms and sets up
    /// triangles there; it holds steadier than wall time while other work shares the machine),
    /// and the CPU time of all the process's threads (software GL's rasterizers among them).
    /// </summary>
    public void Alternate(IReadOnlyList<DrawnCase> cases, int rounds, int frames, TextWriter output)
    {
        var times = cases.Select(_ => new List<double>()).ToArray();
        var cpu = cases.Select(_ => new List<double>()).ToArray();
        var work = cases.Select(_ => new List<double>()).ToArray();
        var sent = new (int Vertices, int Draws)[cases.Count];
        for (var round = 0; round < rounds; round++)
        {
            for (var c = 0; c < cases.Count; c++)
            {
                Set(cases[c].Frame, cases[c].UniformPaths, cases[c].ReflectionShadows, cases[c].Instancing, cases[c].Unmerged, cases[c].FullDetail);
                Run(5);
                for (var f = 0; f < frames; f++)
                {
                    var start = Stopwatch.GetTimestamp();
                    var startCpu = ThreadCpu.Milliseconds();
                    var startWork = ThreadCpu.ProcessMilliseconds();
                    Window.RunFrame();
                    times[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    cpu[c].Add(ThreadCpu.Milliseconds() - startCpu);
                    work[c].Add(ThreadCpu.ProcessMilliseconds() - startWork);
                }

                sent[c] = (Window.Renderer.Vertices, Window.Renderer.DrawCalls);
            }
        }

        var first = Median(times[0]);
        var firstCpu = Median(cpu[0]);
        for (var c = 0; c < cases.Count; c++)
        {
            var median = Median(times[c]);
            var name = cases[c].Frame + (cases[c].UniformPaths ? " (uniform paths)" : string.Empty) + (cases[c].ReflectionShadows ? " (shadows in reflection)" : string.Empty) + (cases[c].Instancing ? " (instanced)" : string.Empty) + (cases[c].Unmerged ? " (a draw per copy)" : string.Empty) + (cases[c].FullDetail ? " (full detail)" : string.Empty);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-48} median {median,7:F2} ms  {1000.0 / median,6:F1} fps  ×{median / first:F2}  main thread {Median(cpu[c]),6:F2} ms ×{Median(cpu[c]) / firstCpu:F2}  all threads {Median(work[c]),7:F2} ms  {sent[c].Vertices,7} vertices {sent[c].Draws,4} draws"));
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) * 0.5;
    }

    public void Dispose()
    {
        Window.Dispose();
        _context.Dispose();
    }
}

/// <summary>CPU time the calling thread has used.</summary>
internal static partial class ThreadCpu
{
    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    public static double Milliseconds() => Read(ThreadCpuClock);

    /// <summary>CPU time all threads of the process have used.</summary>
    public static double ProcessMilliseconds() => Read(ProcessCpuClock);

    private static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        ClockGetTime(clock, out var t);
        return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
