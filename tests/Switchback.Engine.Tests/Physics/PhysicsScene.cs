using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Small worlds for physics tests: a host with a scene, a floor, roads and bodies.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>A game with an empty scene whose frames are one fixed step each.</summary>
    public static TestHost NewHost(int seed = 0) => new(seed, Step, "Physics");

    public static PhysicsWorld World(this TestHost host) => PhysicsWorld.Of(host.Context);

    public static PhysicsWorld World(this HeadlessHost host) => PhysicsWorld.Of(host.Context);

    /// <summary>A static slab whose top face is at y = 0 (tilted by the given angle about x).</summary>
    public static BoxCollider Floor(float size = 200f, float slopeDegrees = 0f, string name = "Floor")
    {
        var floor = new SceneObject(name);
        floor.Transform.Rotation = Quat.Euler(slopeDegrees, 0f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vec3(size, 1f, size);
        box.Center = new Vec3(0f, -0.5f, 0f);
        return box;
    }

    /// <summary>A flat grid of triangles facing up, its top at y = height, rising by slope (rise per metre along z).</summary>
    public static Mesh GridMesh(int cells, float size, float slope = 0f, float height = 0f)
    {
        var vertices = new Vec3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var px = (-size / 2f) + (size * x / cells);
                var pz = (-size / 2f) + (size * z / cells);
                vertices[(z * (cells + 1)) + x] = new Vec3(px, height + (slope * pz), pz);
            }
        }

        var triangles = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * (cells + 1)) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;

                // Clockwise seen from above: the front faces up.
                triangles[k++] = a;
                triangles[k++] = c;
                triangles[k++] = b;
                triangles[k++] = b;
                triangles[k++] = c;
                triangles[k++] = d;
            }
        }

        var mesh = new Mesh("Grid") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    public static MeshCollider Road(Mesh mesh, string name = "Road")
    {
        var road = new SceneObject(name);
        var collider = road.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    public static Rigidbody Box(string name, Vec3 position, Vec3 size, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vec3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static (Rigidbody Body, VehicleRigDriver Driver, WheelCollider[] Wheels) Car(Vec3 position, float yawDegrees = 0f, float mass = 1250f)
    {
        var car = VehicleRig.Create("Car", position, Quat.Euler(0f, yawDegrees, 0f), mass);
        var driver = car.GetComponent<VehicleRigDriver>()!;
        return (car.GetComponent<Rigidbody>()!, driver, driver.Wheels);
    }

    /// <summary>Runs whole fixed steps at the given frame time.</summary>
    public static void RunSteps(this TestHost host, int steps, float frameTime = Step) => host.RunFixedSteps(steps, frameTime);
}
