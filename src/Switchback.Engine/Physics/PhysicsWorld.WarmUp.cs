using Switchback.Engine.Rendering;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Lock s_warmUpGate = new();
    private static bool s_warmedUp;
    // The warm-up's own world asks for it again on the same thread, inside the gate.
    private static bool s_warming;

    /// <summary>Whether a new physics world warms the process up (on by default; benchmarks turn it off to compare).</summary>
    public static bool AutoWarmUp { get; set; } = true;

    /// <summary>True once this process has run <see cref="WarmUp"/>.</summary>
    public static bool IsWarmedUp => Volatile.Read(ref s_warmedUp);

    /// <summary>
    /// Runs every kind of contact, trigger, ray cast and wheel once in a throwaway game, so the
    /// first touch in play costs no compilation. Once per process; the first physics world calls it
    /// while its scene is built, and a loader may call it earlier.
    /// </summary>
    public static void WarmUp()
    {
        if (Volatile.Read(ref s_warmedUp))
        {
            return;
        }

        lock (s_warmUpGate)
        {
            if (s_warmedUp || s_warming)
            {
                return;
            }

            // Done is raised only once it is: a world made meanwhile on another thread waits at
            // the gate, so its first touches find everything already compiled and allocated.
            s_warming = true;
            var previous = EngineContext.CurrentOrNull;
            try
            {
                using var context = new EngineContext();
                context.MakeCurrent();
                context.Scenes.StartEmptyScene("Physics warm-up", -1);
                BuildWarmUpScene();
                for (var i = 0; i < 40; i++)
                {
                    context.Frame(0.02f);
                    Physics.Raycast(new Vec3(0.3f, 5f, 0.2f), Vec3.Down, out _, 10f);
                }
            }
            catch (Exception e)
            {
                previous?.Log.Warning($"Physics warm-up failed: {e.Message}");
            }
            finally
            {
                previous?.MakeCurrent();
                s_warming = false;
                Volatile.Write(ref s_warmedUp, true);
            }
        }
    }

    private static void BuildWarmUpScene()
    {
        var ground = new SceneObject("Ground").AddComponent<MeshCollider>();
        var mesh = new Mesh("Warm-up ground")
        {
            Vertices = [new Vec3(-20f, 0f, -20f), new Vec3(20f, 0f, -20f), new Vec3(-20f, 0f, 20f), new Vec3(20f, 0f, 20f)],
            Triangles = [0, 2, 1, 1, 2, 3],
        };
        ground.Mesh = mesh;

        var block = new SceneObject("Block");
        block.Transform.Position = new Vec3(6f, 0.5f, 0f);
        block.AddComponent<BoxCollider>();
        var post = new SceneObject("Post");
        post.Transform.Position = new Vec3(6f, 0.5f, 3f);
        post.AddComponent<SphereCollider>();
        var rail = new SceneObject("Rail");
        rail.Transform.Position = new Vec3(6f, 0.5f, -3f);
        rail.AddComponent<CapsuleCollider>();
        var zone = new SceneObject("Zone").AddComponent<BoxCollider>();
        zone.Size = new Vec3(30f, 4f, 30f);
        zone.IsTrigger = true;
        var flat = new SceneObject("Flat").AddComponent<CircleCollider2D>();
        flat.IsTrigger = true;

        // Every pair of shape kinds meets: dropped on each other, on the statics and on the ground.
        var x = -6f;
        foreach (var kind in new[] { 0, 1, 2 })
        {
            for (var level = 0; level < 2; level++)
            {
                var o = new SceneObject("Falling");
                o.Transform.Position = new Vec3(x, 1f + (level * 1.5f), level * 0.3f);
                switch ((kind + level) % 3)
                {
                    case 0:
                        o.AddComponent<BoxCollider>();
                        break;
                    case 1:
                        o.AddComponent<SphereCollider>();
                        break;
                    default:
                        o.AddComponent<CapsuleCollider>().Direction = 0;
                        break;
                }

                o.AddComponent<Rigidbody>();
            }

            var onStatic = new SceneObject("OnStatic");
            onStatic.Transform.Position = new Vec3(6f, 1.6f + kind, (kind - 1) * 3f);
            onStatic.AddComponent<SphereCollider>().Radius = 0.3f + (0.1f * kind);
            onStatic.AddComponent<Rigidbody>();
            x += 2.5f;
        }

        var car = VehicleRig.Create("Car", new Vec3(0f, VehicleRig.RestHeight + 0.5f, -10f), Quat.Identity);
        car.AddComponent<BoxCollider2D>();
        var driver = car.GetComponent<VehicleRigDriver>()!;
        driver.Throttle = 0.5f;
        driver.Steer = 0.3f;
    }
}
