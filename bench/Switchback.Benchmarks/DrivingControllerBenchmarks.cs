/*
 * Times two separate pieces of driving code against one prepared car. Setup builds a yard and a
 * car template, instantiates the template and drives the copy until it is moving, then records its
 * body mesh, a copy of the vertices and a hit point. The benchmarks call the components directly
 * and never step the host, so the scene's frame loop stays out of the timings.
 */
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Benchmarks;

/// <summary>The controller's physics step for one car driving on the ground, and a dent in a 5,000-vertex body.</summary>
[MemoryDiagnoser]
public class DrivingControllerBenchmarks : IDisposable
{
    private HeadlessHost? _host;
    private VehicleControl _car = null!;
    private VehicleDamage _damage = null!;
    private Vec3[] _pristine = [];
    private Mesh _body = null!;
    private Vec3 _hit;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene("Bench");
        var yard = new SceneObject("Yard") { Tag = "street" };
        // The box is 1 thick and centred at -0.5, which puts its top face at height 0.
        yard.Transform.Position = new Vec3(0f, -0.5f, 0f);
        yard.AddComponent<BoxCollider>().Size = new Vec3(2000f, 1f, 2000f);

        var template = SceneObject.CreateTemplate("Car");
        template.AddComponent<BoxCollider>().Size = new Vec3(1.8f, 0.8f, 4f);
        template.AddComponent<Rigidbody>().Mass = 1200f;
        var control = template.AddComponent<VehicleControl>();
        Transform Wheel(string name, float x, float z)
        {
            var w = new SceneObject(name);
            w.Transform.SetParent(template.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vec3(x, 0.1f, z);
            return w.Transform;
        }

        control.carWheels.wheels.frontRight = Wheel("FR", 0.8f, 1.3f);
        control.carWheels.wheels.frontLeft = Wheel("FL", -0.8f, 1.3f);
        control.carWheels.wheels.backRight = Wheel("BR", 0.8f, -1.3f);
        control.carWheels.wheels.backLeft = Wheel("BL", -0.8f, -1.3f);
        control.activeControl = true;
        control.controlMode = ControlMode.touch;

        // A 50 × 100 grid wrapped over the body: 5,000 vertices.
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(template.Transform, worldPositionStays: false);
        var vertices = new Vec3[5000];
        for (var i = 0; i < vertices.Length; i++)
        {
            var u = (i % 50) / 49f;
            // Integer division picks the row: i = 4999 gives column 49 and row 99, so u = v = 1,
            // the last corner at (-0.9, 0.2, 2).
            var v = (i / 50) / 99f;
            var angle = u * MathF.PI;
            vertices[i] = new Vec3(MathF.Cos(angle) * 0.9f, 0.2f + (MathF.Sin(angle) * 0.7f), (v * 4f) - 2f);
        }

        var mesh = new Mesh("Shell") { Vertices = vertices };
        shell.AddComponent<MeshFilter>().SharedMesh = mesh;
        template.AddComponent<VehicleDamage>();

        var car = SceneObject.Instantiate(template, new Vec3(0f, 0.45f, 0f), Quat.Identity);
        _car = car.GetComponent<VehicleControl>()!;
        _damage = car.GetComponent<VehicleDamage>()!;
        _car.accelFwd = 1f;
        _car.steerAmount = 0.3f;
        // 150 steps of 0.02 s give the car 3 s under throttle and steering before anything is
        // measured.
        _host.Run(150, 0.02f);

        _body = _damage.meshfilters[0]!.Mesh!;
        // Must be a clone: the dent benchmark overwrites the live array from it, and a shared
        // reference would restore nothing.
        _pristine = (Vec3[])_body.Vertices.Clone();
        // Converted to world space after the run, because the car has moved away from where it was
        // placed.
        _hit = car.Transform.TransformPoint(new Vec3(0.95f, 0.6f, 1.2f));
    }

    [Benchmark]
    public void ControllerStep() => _car.OnFixedUpdate();

    [Benchmark]
    public void Dent5000Vertices()
    {
        // Undoes the previous call's dent so that every call deforms the same shape; this copy is
        // part of the measured time.
        _pristine.AsSpan().CopyTo(_body.Vertices);
        _damage.OnMeshForce(_hit, 1f);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}
