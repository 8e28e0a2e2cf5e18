/*
 * Checks 2D trigger colliders that live in the ground plane: their x is world x, their y is world
 * z, and height plays no part. Carrier builds a kinematic car with a rectangle, and Coin a trigger
 * circle without a body. The tests move the car by its transform, run a step so that the overlap
 * is found, and compare what the recorders or counters on both sides received. Most start the car
 * clear of its targets and step once, so the touch under test begins in a later step.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>
/// xUnit runs the classes of one named collection one after another, so this one does not overlap
/// with others there that count allocations.
/// </summary>
[Collection(AllocationCounting.Name)]
public class Trigger2DTests
{
    /// <summary>
    /// The body is kinematic, so the car stays where a test puts it. The rectangle spans 2 m in x
    /// and 4 m in z around the given position.
    /// </summary>
    private static (SceneObject Car, ContactRecorder Log) Carrier(Vec3 position)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = position;
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        var collector = car.AddComponent<BoxCollider2D>();
        collector.Size = new Vec2(2f, 4f);
        return (car, car.AddComponent<ContactRecorder>());
    }

    /// <summary>
    /// No body is added, so a coin reports only when something with a body reaches it.
    /// </summary>
    private static ContactRecorder Coin(string name, Vec3 position)
    {
        var coin = new SceneObject(name);
        coin.Transform.Position = position;
        var circle = coin.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;
        circle.IsTrigger = true;
        return coin.AddComponent<ContactRecorder>();
    }

    [Fact]
    public void A_car_carrying_a_2d_collider_collects_coins_in_the_ground_plane_whatever_their_height()
    {
        using var host = PhysicsScene.NewHost();
        var (car, carLog) = Carrier(new Vec3(0f, 0.5f, -10f));
        var low = Coin("Low", new Vec3(0f, 1f, 0f));
        var high = Coin("High", new Vec3(0.5f, 30f, 5f));
        // The car sweeps x from -1 to 1, while this coin spans 3.5 to 4.5. The high one spans 0 to
        // 1 in x, so it is touched although it hangs 30 m up.
        var aside = Coin("Aside", new Vec3(4f, 1f, 2f));

        // The car travels from z = -10 to 15. Each move of 0.5 m is shorter than a coin is wide,
        // so none is jumped over.
        for (var i = 0; i < 50; i++)
        {
            car.Transform.Position += new Vec3(0f, 0f, 0.5f);
            host.RunSteps(1);
        }

        Assert.Equal(["trigger2d.begin:Car"], low.Journal);
        Assert.Equal(["trigger2d.begin:Car"], high.Journal);
        Assert.Empty(aside.Journal);
        // The order follows the drive: Low lies at z = 0, High at z = 5.
        Assert.Equal(["trigger2d.begin:Low", "trigger2d.begin:High"], carLog.Journal);
    }

    [Fact]
    public void The_first_touches_of_a_car_with_many_components_allocate_nothing()
    {
        using var host = PhysicsScene.NewHost();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vec3(0f, 0.5f, -10f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider2D>().Size = new Vec2(2f, 4f);
        // With 24 listeners on the car, each touch has to be passed to many components, which puts
        // the dispatch itself under the allocation check.
        for (var i = 0; i < 24; i++)
        {
            car.AddComponent<TouchCounter>();
        }

        var coins = new TouchCounter[6];
        for (var i = 0; i < coins.Length; i++)
        {
            var coin = new SceneObject($"Coin{i}");
            // The coins lie 0.6 m apart over 3 m, less than the car's 4 m length, so several
            // touches are open at once.
            coin.Transform.Position = new Vec3(i % 2 == 0 ? 0.3f : -0.3f, 1f, i * 0.6f);
            var circle = coin.AddComponent<CircleCollider2D>();
            circle.Radius = 0.5f;
            circle.IsTrigger = true;
            coins[i] = coin.AddComponent<TouchCounter>();
        }

        // Setup and the first step stay outside the measurement.
        host.RunSteps(1);
        // Through all six and out the other side, so every touch begins and ends.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            car.Transform.Position += new Vec3(0f, 0f, 0.5f);
            host.RunSteps(1);
        }

        // The difference is computed before the assertion runs, so the assertion's own allocations
        // are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(coins, c => Assert.Equal(1, c.Touches));
        Assert.Equal(6, car.GetComponent<TouchCounter>()!.Touches);
    }

    /// <summary>
    /// Counts begins in an int, so the callback adds nothing to the measured bytes.
    /// </summary>
    private sealed class TouchCounter : Component
    {
        public int Touches { get; private set; }

        public override void OnTriggerBegin2D(Collider2D other) => Touches++;
    }

    /// <summary>
    /// The words of the case pick the setup: the start decides which component is added first, and
    /// the ending puts the collider on a child of the car.
    /// </summary>
    [Theory]
    [InlineData("body, then collider")]
    [InlineData("collider, then body")]
    [InlineData("collider, then body on the parent")]
    public void A_2d_collider_moves_with_its_body_whichever_came_first(string order)
    {
        using var host = PhysicsScene.NewHost();
        var coin = Coin("Coin", Vec3.Zero);
        var car = new SceneObject("Car");
        car.Transform.Position = new Vec3(0f, 0f, -10f);
        var holder = car;
        if (order.EndsWith("parent", StringComparison.Ordinal))
        {
            holder = new SceneObject("Collector");
            holder.Transform.SetParent(car.Transform, worldPositionStays: false);
        }

        if (order.StartsWith("body", StringComparison.Ordinal))
        {
            car.AddComponent<Rigidbody>().IsKinematic = true;
            holder.AddComponent<BoxCollider2D>();
        }
        else
        {
            holder.AddComponent<BoxCollider2D>();
            // The collider spends one step in the world without a body, so the body added next has
            // to take over a collider already registered as static.
            host.RunSteps(1);
            car.AddComponent<Rigidbody>().IsKinematic = true;
        }

        host.RunSteps(1);
        car.Transform.Position = Vec3.Zero;
        host.RunSteps(1);

        // The coin is told the name of the object holding the collider, which is the child
        // "Collector" in the parent case and not the car.
        Assert.Equal([$"trigger2d.begin:{holder.Name}"], coin.Journal);
        Assert.Same(car.GetComponent<Rigidbody>(), holder.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void Static_2d_colliders_overlapping_each_other_never_report()
    {
        using var host = PhysicsScene.NewHost();
        var a = Coin("A", Vec3.Zero);
        // The centres are 0.3 apart and the radii add up to 1, so the circles do overlap; the
        // silence comes from neither having a body.
        var b = Coin("B", new Vec3(0.3f, 0f, 0f));

        host.RunSteps(10);

        Assert.Empty(a.Journal);
        Assert.Empty(b.Journal);
    }

    /// <summary>
    /// The limits are 1.4 unturned and about 1.81 at 45 degrees, and each pair of distances lies
    /// just either side of its limit. Testing the turned car as if it were straight would miss the
    /// overlap at 1.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f, true)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(45f, 1.7f, true)]
    [InlineData(45f, 1.9f, false)]
    public void A_turned_rectangle_overlaps_by_its_true_outline(float yaw, float distance, bool overlaps)
    {
        using var host = PhysicsScene.NewHost();
        // The car starts 10 m further out, so the first step sees no overlap and the begin has to
        // come from the move.
        var (car, _) = Carrier(new Vec3(distance + 10f, 0f, 0f));
        car.GetComponent<BoxCollider2D>()!.Size = new Vec2(2f, 2f);
        car.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var box = new SceneObject("Box");
        var square = box.AddComponent<BoxCollider2D>();
        square.Size = new Vec2(0.8f, 0.8f);
        square.IsTrigger = true;
        var log = box.AddComponent<ContactRecorder>();
        host.RunSteps(1);

        // Edge to edge at 1 + 0.4; turned, the car's corner reaches sqrt(2) + 0.4.
        car.Transform.Position = new Vec3(distance, 0f, 0f);
        host.RunSteps(1);

        Assert.Equal(overlaps, log.Journal.Count == 1);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("car")]
    public void Switching_a_2d_collider_off_in_its_callback_ends_its_part_in_the_step_but_keeps_the_pair_whole(string switchedOff)
    {
        using var host = PhysicsScene.NewHost();

        // The coins are older than the car: their pairs are delivered coin side first.
        var coins = new[] { Coin("A", new Vec3(-0.5f, 0f, 0f)), Coin("B", new Vec3(0.5f, 0f, 0f)) };
        var (car, carLog) = Carrier(new Vec3(0f, 0f, 10f));
        var collector = car.GetComponent<BoxCollider2D>()!;
        foreach (var coin in coins)
        {
            coin.OnEvent = (r, _, _) =>
            {
                if (switchedOff == "coin")
                {
                    r.GetComponent<CircleCollider2D>()!.Enabled = false;
                }
            };
        }

        // The car hears of a pair after the coin has, so switching off here leaves the first pair
        // delivered to both sides and drops the second.
        carLog.OnEvent = (_, _, _) =>
        {
            if (switchedOff == "car")
            {
                collector.Enabled = false;
            }
        };
        host.RunSteps(1);

        // At the origin the rectangle covers x from -1 to 1, so both coins are met in the same
        // step.
        car.Transform.Position = Vec3.Zero;
        host.RunSteps(1);

        if (switchedOff == "coin")
        {
            // Each coin goes out after its own pick-up, and the car still hears of both.
            Assert.All(coins, c => Assert.Single(c.Journal));
            Assert.Equal(["trigger2d.begin:A", "trigger2d.begin:B"], carLog.Journal);
        }
        else
        {
            // The car stops collecting after the first coin: the second never hears of it.
            Assert.Single(carLog.Journal);
            // Which coin came first is left open; just one of the two may have been told.
            Assert.Equal(1, coins.Sum(c => c.Journal.Count));
        }
    }

    [Fact]
    public void Ignored_layers_do_not_collect()
    {
        using var host = PhysicsScene.NewHost();
        // The car lands right on the coin, so the ignored layer pair is what keeps the journal
        // empty.
        Engine.Physics.Physics.IgnoreLayerCollision(3, 4);
        var (car, _) = Carrier(new Vec3(0f, 0f, 10f));
        car.Layer = 3;
        var coin = Coin("Coin", Vec3.Zero);
        coin.SceneObject.Layer = 4;
        host.RunSteps(1);

        car.Transform.Position = Vec3.Zero;
        host.RunSteps(1);

        Assert.Empty(coin.Journal);
    }
}
