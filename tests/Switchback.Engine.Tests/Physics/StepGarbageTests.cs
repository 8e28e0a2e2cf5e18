using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// Physics steps of busy driving allocate nothing: the library's sets and pools have room from
/// the load for the contacts, pairs and islands that come and go.
/// </summary>
[Collection(AllocationCounting.Name)]
public class StepGarbageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Karts_lapping_a_mesh_road_through_crates_allocate_nothing_in_any_step(bool sphereKarts)
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Road(PhysicsScene.GridMesh(40, 200f));
        for (var i = 0; i < 16; i++)
        {
            Kart(i, sphereKarts);
        }

        // Loose crates on the lap, so karts push them, meet them and part from them again.
        for (var i = 0; i < 8; i++)
        {
            var crate = new SceneObject($"Crate{i}");
            crate.Transform.Position = Quat.Euler(0f, (i * 45f) + 10f, 0f) * new Vec3(0f, 0.5f, 30f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 20f;
        }

        host.Run(150);
        var garbage = new List<(int Step, long Bytes)>();
        for (var i = 0; i < 3000; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                garbage.Add((i, bytes));
            }
        }

        Assert.True(garbage.Count == 0, "steps with garbage: " + string.Join(", ", garbage.Take(10)));
        Assert.True(host.World().ContactPairCount > 16, "the karts never touched the road");
    }

    [Fact]
    public void A_first_deep_overlap_on_a_new_thread_allocates_nothing()
    {
        // The library resolves deep overlaps with scratch it keeps per thread; a thread that has
        // stepped no world before has none yet (the process's warm-up ran elsewhere).
        PhysicsWorld.WarmUp();
        var garbage = -1L;
        var overlapped = false;
        var thread = new Thread(() =>
        {
            using var host = PhysicsScene.NewHost();
            PhysicsScene.Floor();
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vec3(0f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>();
            var rb = crate.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var other = new SceneObject("Other");
            other.Transform.Position = new Vec3(10f, 0.5f, 0f);
            other.AddComponent<BoxCollider>();
            other.AddComponent<Rigidbody>().UseGravity = false;
            host.Run(30);

            // Dropped half into the crate: far past what the quick test settles.
            other.Transform.Position = new Vec3(0.4f, 0.6f, 0.1f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(3);
            garbage = GC.GetAllocatedBytesForCurrentThread() - before;
            overlapped = host.World().ContactPairCount > 1;
        });
        thread.Start();
        thread.Join();

        Assert.True(overlapped, "the boxes never touched");
        Assert.Equal(0, garbage);
    }

    private static void Kart(int index, bool sphere)
    {
        var kart = new SceneObject($"Kart{index}");
        var angle = index * (360f / 16f);
        kart.Transform.SetPositionAndRotation(Quat.Euler(0f, angle, 0f) * new Vec3(0f, 1f, 30f), Quat.Euler(0f, angle + 90f, 0f));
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

        // Every other kart laps the other way, so karts meet head on.
        kart.AddComponent<Lap>().Direction = index % 2 == 0 ? 1f : -1f;
    }

    private sealed class Lap : Component
    {
        private Rigidbody _body = null!;

        public float Direction { get; set; } = 1f;

        public override void OnStart() => _body = GetComponent<Rigidbody>()!;

        public override void OnFixedUpdate()
        {
            var p = Transform.Position;
            var around = MathF.Atan2(p.X, p.Z) + (0.35f * Direction);
            var heading = new Vec3((MathF.Sin(around) * 30f) - p.X, 0f, (MathF.Cos(around) * 30f) - p.Z);
            if (heading.SqrMagnitude > 1e-4f && _body.Velocity.Magnitude < 10f)
            {
                _body.AddForce(heading.Normalized * 10f, ForceMode.Acceleration);
            }
        }
    }
}
