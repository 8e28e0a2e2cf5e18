using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Benchmarks;

/// <summary>Scenes shared by the physics benchmarks: a 20,000-triangle road, a car and karts.</summary>
internal static class PhysicsBenchScene
{
    /// <summary>100 x 100 cells, two triangles each, rolling gently: 20,000 triangles over 400 m.</summary>
    public static Mesh Road(float lift = 0f) => Road(20_000, lift);

    /// <summary>The same rolling square of 400 m, with about this many triangles.</summary>
    public static Mesh Road(int triangleCount, float lift)
    {
        var cells = System.Math.Max(1, (int)MathF.Round(MathF.Sqrt(triangleCount / 2f)));
        const float Size = 400f;
        var vertices = new Vec3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var px = (-Size / 2f) + (Size * x / cells);
                var pz = (-Size / 2f) + (Size * z / cells);
                vertices[(z * (cells + 1)) + x] = new Vec3(px, lift + (0.4f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f)), pz);
            }
        }

        var triangles = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * (cells + 1)) + x;
                var c = a + cells + 1;
                triangles[k++] = a;
                triangles[k++] = c;
                triangles[k++] = a + 1;
                triangles[k++] = a + 1;
                triangles[k++] = c;
                triangles[k++] = c + 1;
            }
        }

        return new Mesh("Bench road") { Vertices = vertices, Triangles = triangles };
    }

    /// <summary>A kart as a designer might set one up: a low box on the road, pushed forward and turned each step.</summary>
    public static void Kart(int index, bool sphere)
    {
        var kart = new SceneObject($"Kart{index}");
        var angle = index * (360f / 20f);
        kart.Transform.SetPositionAndRotation(Quat.Euler(0f, angle, 0f) * new Vec3(0f, 1f, 60f), Quat.Euler(0f, angle + 90f, 0f));
        if (sphere)
        {
            kart.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        else
        {
            kart.AddComponent<BoxCollider>().Size = new Vec3(1.2f, 0.5f, 2f);
        }

        var rb = kart.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.Drag = 0.5f;
        kart.AddComponent<KartMotion>();
    }

    /// <summary>Laps a circle of 60 m around the middle at about 12 m/s, as a bot kart chases its waypoints.</summary>
    private sealed class KartMotion : Component
    {
        private Rigidbody _body = null!;

        public override void OnStart() => _body = GetComponent<Rigidbody>()!;

        public override void OnFixedUpdate()
        {
            var p = Transform.Position;
            var around = MathF.Atan2(p.X, p.Z) + 0.35f;
            var target = new Vec3(MathF.Sin(around) * 60f, p.Y, MathF.Cos(around) * 60f);
            var heading = target - p;
            heading.Y = 0f;
            var forward = Transform.Forward;
            forward.Y = 0f;
            if (heading.SqrMagnitude > 1e-4f && forward.SqrMagnitude > 1e-4f)
            {
                // Turned about its own up axis, as the kart driver turns its karts.
                Transform.Rotate(Vec3.Up, Mathx.Clamp(Vec3.SignedAngle(forward, heading, Vec3.Up), -3f, 3f));
            }

            if (_body.Velocity.Magnitude < 12f)
            {
                _body.AddRelativeForce(new Vec3(0f, 0f, 8f), ForceMode.Acceleration);
            }
        }
    }

    /// <summary>Holds the test car at about 10 m/s on a steady circle.</summary>
    public sealed class CarCruise : Component
    {
        private Rigidbody _body = null!;
        private VehicleRigDriver _driver = null!;

        public override void OnStart()
        {
            _body = GetComponent<Rigidbody>()!;
            _driver = GetComponent<VehicleRigDriver>()!;
            _driver.MaxMotorTorque = 600f;
            _driver.HoldWhenIdle = false;
            _driver.Steer = 0.4f;
        }

        public override void OnFixedUpdate() => _driver.Throttle = _body.Velocity.Magnitude < 10f ? 0.5f : 0f;
    }
}

/// <summary>
/// One frame with one physics step of the game's busiest driving scene: a car on four wheels and
/// twenty karts on a 20,000-triangle road (the goal: at most 0.5 ms, no allocation).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    private HeadlessHost? _host;

    [Params(false, true)]
    public bool SphereKarts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene("Physics bench");
        new SceneObject("Road").AddComponent<MeshCollider>().Mesh = PhysicsBenchScene.Road();
        VehicleRig.Create("Car", new Vec3(0f, VehicleRig.RestHeight + 0.5f, 0f), Quat.Identity).AddComponent<PhysicsBenchScene.CarCruise>();
        for (var i = 0; i < 20; i++)
        {
            PhysicsBenchScene.Kart(i, SphereKarts);
        }

        // Settle and get everyone moving.
        _host.Run(200, 0.02f);
        FrameGarbage.Reset();
    }

    [Benchmark]
    public void FixedStep()
    {
        FrameGarbage.Begin();
        _host!.Step(0.02f);
        FrameGarbage.End();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        if (_host is not null)
        {
            FrameGarbage.Save(this, nameof(FixedStep));
        }

        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Replacing a 20,000-triangle road collider while cars drive on it: the new triangle mesh is made
/// off the main thread, then a chunk goes in per fixed step. The measured frame is the one that
/// puts the first chunk in; the one-go rebuild is what the chunks save.
/// </summary>
[MemoryDiagnoser]
public class PhysicsMeshSwapBenchmarks : IDisposable
{
    private HeadlessHost? _host;
    private MeshCollider _road = null!;
    private Mesh _meshA = null!;
    private Mesh _meshB = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene("Swap bench");
        _meshA = PhysicsBenchScene.Road();
        _meshB = PhysicsBenchScene.Road(0.05f);
        _road = new SceneObject("Road").AddComponent<MeshCollider>();
        _road.Mesh = _meshA;
        var car = VehicleRig.Create("Car", new Vec3(0f, VehicleRig.RestHeight + 0.5f, 0f), Quat.Identity);
        car.GetComponent<VehicleRigDriver>()!.Throttle = 0.2f;
        _host.Run(50, 0.02f);
    }

    [IterationSetup(Target = nameof(FrameDuringSwap))]
    public void StartSwap()
    {
        _road.Mesh = null;
        _road.Mesh = (_flip = !_flip) ? _meshB : _meshA;
        _host!.Step(0.02f);

        // Wait for the off-thread part, then run up to the step before the first chunk goes in.
        SpinWait.SpinUntil(() => !PhysicsWorld.Of(_host.Context).IsPreparingMesh, 10_000);
        _host.Run(8, 0.02f);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void FrameDuringSwap() => _host!.Step(0.02f);

    [IterationCleanup(Target = nameof(FrameDuringSwap))]
    public void FinishSwap() => PhysicsWorld.Of(_host!.Context).CompleteMeshRebuilds();

    [Benchmark]
    public void RebuildAllAtOnce()
    {
        _road.Mesh = (_flip = !_flip) ? _meshB : _meshA;
        PhysicsWorld.Of(_host!.Context).CompleteMeshRebuilds();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Every frame of whole road swaps while a car drives on the road: one benchmark operation is one
/// 50 Hz frame, frames start 20 ms apart as in play (the off-thread preparation gets the wall
/// time a game would give it), and swaps follow each other back to back, so every frame of a swap
/// (the request, chunks going in, the takeover, old chunks going out) is measured. The figure is
/// the worst frame (Max), whose goal is 4 ms at 20,000 and at 200,000 triangles, and the garbage
/// columns, whose goal is none on the frames between requests; the same frames without swaps show
/// what the machine itself adds to a worst frame. The process runs with the game's runtime
/// settings (no dynamic PGO, whose recompiles stalled a frame of play by 15–35 ms).
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[Config(typeof(GameRuntimeFrames))]
public class PhysicsMeshSwapFrameBenchmarks : IDisposable
{
    private HeadlessHost? _host;
    private MeshCollider _road = null!;
    private Mesh _meshA = null!;
    private Mesh _meshB = null!;
    private bool _flip;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private int _framesPerSwap;
    private int _frame;

    [Params(20_000, 200_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene("Swap frames bench");
        _meshA = PhysicsBenchScene.Road(Triangles, 0f);
        _meshB = PhysicsBenchScene.Road(Triangles, 0.05f);
        _road = new SceneObject("Road").AddComponent<MeshCollider>();
        _road.Mesh = _meshA;
        VehicleRig.Create("Car", new Vec3(0f, VehicleRig.RestHeight + 0.5f, 0f), Quat.Identity).AddComponent<PhysicsBenchScene.CarCruise>();
        var world = PhysicsWorld.Of(_host.Context);

        // Long enough for the new chunks to go in and the old ones to leave.
        var chunks = (Triangles + world.MeshSwapChunkTriangles - 1) / world.MeshSwapChunkTriangles;
        _framesPerSwap = world.MeshSwapDelaySteps + (2 * chunks) + 10;
        _host.Run(50, 0.02f);
        FrameGarbage.Reset();
    }

    [IterationSetup(Target = nameof(FrameWithoutSwaps))]
    public void NextSteadyFrame() => Pace();

    [IterationSetup(Target = nameof(FrameOfSwaps))]
    public void NextFrame()
    {
        Pace();
        if (_frame++ % _framesPerSwap == 0)
        {
            _road.Mesh = null;
            _road.Mesh = (_flip = !_flip) ? _meshB : _meshA;
        }
    }

    private void Pace()
    {
        var wait = 20.0 - _clock.Elapsed.TotalMilliseconds;
        if (wait > 0.5)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }

        _clock.Restart();
    }

    [Benchmark]
    public void FrameOfSwaps() => Frame();

    [Benchmark]
    public void FrameWithoutSwaps() => Frame();

    private void Frame()
    {
        FrameGarbage.Begin();
        _host!.Step(0.02f);
        FrameGarbage.End();
    }

    [GlobalCleanup(Target = nameof(FrameOfSwaps))]
    public void SaveSwapFrames() => Save(nameof(FrameOfSwaps));

    [GlobalCleanup(Target = nameof(FrameWithoutSwaps))]
    public void SaveSteadyFrames() => Save(nameof(FrameWithoutSwaps));

    private void Save(string method)
    {
        if (_host is not null)
        {
            FrameGarbage.Save(this, method);
        }

        Dispose();
    }

    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// 1,700 single frames (a whole 200,000-triangle swap) after 20 of warm-up, in a process with
    /// the game's runtime settings, and no full collection forced between frames: a game makes
    /// none, and at 200,000 triangles one takes longer than the frame the preparation runs in.
    /// </summary>
    private sealed class GameRuntimeFrames : ManualConfig
    {
        public GameRuntimeFrames() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(20)
            .WithIterationCount(1700)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithGcForce(false)
            .WithEnvironmentVariable("DOTNET_TieredPGO", "0"));
    }
}

/// <summary>
/// The first contacts of a fresh process: with the warm-up done at load, and without it (what
/// the warm-up saves the first frame of play). Each run is a new process.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class PhysicsFirstContactBenchmarks : IDisposable
{
    private HeadlessHost? _host;

    [Params(true, false)]
    public bool WarmedUpAtLoad { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PhysicsWorld.AutoWarmUp = WarmedUpAtLoad;
        _host = new HeadlessHost();
        _host.NewScene("First contact");
        new SceneObject("Road").AddComponent<MeshCollider>().Mesh = PhysicsBenchScene.Road();

        // The road goes in with the first frame; the first contacts come in the measured ones.
        _host.Step(0.02f);
        Drop<BoxCollider>("Crate", new Vec3(0f, 1.5f, 0f));
        Drop<SphereCollider>("Ball", new Vec3(3f, 1.5f, 0f));
        Drop<CapsuleCollider>("Post", new Vec3(-3f, 1.8f, 0f));
        VehicleRig.Create("Car", new Vec3(8f, VehicleRig.RestHeight + 1f, 0f), Quat.Identity);
    }

    private static void Drop<T>(string name, Vec3 at) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<T>();
        o.AddComponent<Rigidbody>();
    }

    /// <summary>Half a second of play: the bodies fall and land.</summary>
    [Benchmark]
    public void FirstFramesOfPlay() => _host!.Run(25, 0.02f);

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}
