/*
 * Checks which contact and trigger callbacks the physics world sends, to which objects and how
 * often. Each test creates a host, builds a few objects, puts a ContactRecorder on those of
 * interest, runs fixed steps and then reads the journals. The host comes first because scene
 * objects are constructed without being handed one. A step is 0.02 s, so 50 steps make one second,
 * and the step counts must leave time for the motion under test.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void A_landing_box_begins_once_stays_while_resting_and_ends_when_it_leaves_on_both_sides()
    {
        using var host = PhysicsScene.NewHost();
        var floor = PhysicsScene.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 1.5f, 0f), Vec3.One, 5f);
        var boxLog = box.SceneObject.AddComponent<ContactRecorder>();

        // The crate's underside starts 1 m above the floor, so it lands after about 0.45 s, near
        // step 23. That leaves some 37 steps of rest for the stay count below.
        host.RunSteps(60);
        Assert.Equal(1, boxLog.Count("collision.begin"));
        Assert.Equal(1, floorLog.Count("collision.begin"));
        Assert.Equal("collision.begin:Floor", boxLog.Journal[0]);
        Assert.Equal("collision.begin:Crate", floorLog.Journal[0]);
        Assert.True(boxLog.Count("collision.stay") > 10);
        Assert.Equal(0, boxLog.Count("collision.end"));

        // At 8 m/s upwards the crate is about 1.4 m off the floor after 10 steps (1.6 m less 0.2 m
        // for gravity), so the contact has ended and it has not come down again.
        box.Velocity = new Vec3(0f, 8f, 0f);
        host.RunSteps(10);
        Assert.Equal(1, boxLog.Count("collision.end"));
        Assert.Equal(1, floorLog.Count("collision.end"));
        Assert.Equal("collision.end:Floor", boxLog.Journal.Last(j => !j.Contains("stay")));
    }

    [Fact]
    public void A_collision_names_the_other_side_and_its_contacts_face_the_receiver()
    {
        using var host = PhysicsScene.NewHost();
        var floor = PhysicsScene.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball("Ball", new Vec3(0f, 3f, 0f), 0.5f, 2f);
        var ballLog = ball.SceneObject.AddComponent<ContactRecorder>();

        host.RunSteps(60);

        var seenByBall = ballLog.LastBegin!;
        Assert.Same(floor, seenByBall.Collider);
        // The floor has no Rigidbody, so the ball sees null here and SceneObject is the collider's
        // own object. The floor's side of the same collision does carry the ball's body.
        Assert.Null(seenByBall.Rigidbody);
        Assert.Same(floor.SceneObject, seenByBall.SceneObject);
        Assert.Same(floor, floorLog.LastBegin!.ThisCollider);
        Assert.Same(ball, floorLog.LastBegin!.Rigidbody);
        Assert.Same(ball.SceneObject, floorLog.LastBegin.SceneObject);

        Assert.NotEmpty(ballLog.BeginContacts);
        foreach (var c in ballLog.BeginContacts)
        {
            Assert.True(c.Normal.Y > 0.99f, $"the floor pushes the ball up: {c.Normal}");
            Assert.Equal(0f, c.Point.Y, 0.1f);
        }

        // Seen from the floor the normal is reversed, because it points towards the object that
        // receives the callback.
        Assert.True(floorLog.BeginContacts[0].Normal.Y < -0.99f);

        // A 2.5 m fall: about 7 m/s at impact, the floor rising towards the ball.
        Assert.InRange(ballLog.BeginRelativeVelocity.Y, 6f, 7.6f);
        // Relative velocity is the other side's velocity minus the receiver's: about 0 - (-7) = 7
        // for the ball and -7 for the floor.
        Assert.Equal(-ballLog.BeginRelativeVelocity.Y, floorLog.BeginRelativeVelocity.Y, 0.001f);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vec3(0f, 2f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<ContactRecorder>();
        var part = new SceneObject("Part");
        // With worldPositionStays false the part keeps its local pose, so the child collider moves
        // to where the body is and falls with it.
        part.Transform.SetParent(body.Transform, worldPositionStays: false);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<ContactRecorder>();

        host.RunSteps(60);

        Assert.Equal(1, bodyLog.Count("collision.begin"));
        Assert.Equal(1, partLog.Count("collision.begin"));
        Assert.Same(rb, part.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_trigger_reports_begin_stay_and_end_and_does_not_slow_what_passes_through()
    {
        using var host = PhysicsScene.NewHost();
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vec3(0f, -5f, 0f);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 2f, 4f);
        box.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Ball("Ball", Vec3.Zero);
        var ballLog = ball.SceneObject.AddComponent<ContactRecorder>();

        // The gate spans y = -6 to -4. A ball of radius 0.5 touches it from y = -3.5 to -6.5,
        // roughly steps 42 to 58, so 100 steps cover entry, passage and exit.
        host.RunSteps(100);

        Assert.Equal(1, gateLog.Count("trigger.begin"));
        Assert.True(gateLog.Count("trigger.stay") >= 1);
        Assert.Equal(1, gateLog.Count("trigger.end"));
        Assert.Equal(["trigger.begin:Gate"], ballLog.Journal.Where(j => j.Contains("begin")).ToArray());
        Assert.Equal(0, gateLog.Count("collision.begin"));

        // Free fall for 2 s: v = g t, untouched by the gate.
        Assert.Equal(-9.81f * 2f, ball.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_without_events_and_others_still_collide()
    {
        using var host = PhysicsScene.NewHost();
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        // The pair is set as (8, 9) and read back as (9, 8), so the order of the layers must not
        // matter.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        var floor = PhysicsScene.Floor();
        floor.SceneObject.Layer = 9;
        var ghost = PhysicsScene.Ball("Ghost", new Vec3(-2f, 1f, 0f));
        ghost.SceneObject.Layer = 8;
        var ghostLog = ghost.SceneObject.AddComponent<ContactRecorder>();
        var solid = PhysicsScene.Ball("Solid", new Vec3(2f, 1f, 0f));
        solid.SceneObject.Layer = 10;

        // In 1.2 s of free fall the ghost drops about 7 m, from y = 1 to about -6, while the ball
        // on layer 10 stops with its centre one radius above the floor.
        host.RunSteps(60);

        Assert.True(ghost.Transform.Position.Y < -5f, "the ignored layer falls through");
        Assert.Empty(ghostLog.Journal);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Disabling_a_collider_inside_its_begin_callback_lets_the_body_through_and_ends_the_contact()
    {
        using var host = PhysicsScene.NewHost();
        var line = PhysicsScene.Floor(10f, name: "Finish");
        var lineLog = line.SceneObject.AddComponent<ContactRecorder>();
        lineLog.OnEvent = (r, kind, _) =>
        {
            if (kind == "collision.begin")
            {
                // The collider goes off while a begin is still being delivered. The ball's journal
                // must nevertheless hold one begin and one matching end.
                line.Enabled = false;
            }
        };
        var ball = PhysicsScene.Ball("Car", new Vec3(0f, 1f, 0f));
        var carLog = ball.SceneObject.AddComponent<ContactRecorder>();

        host.RunSteps(100);

        Assert.Equal(1, lineLog.Count("collision.begin"));
        Assert.Equal(1, carLog.Count("collision.begin"));
        Assert.Equal(1, carLog.Count("collision.end"));
        Assert.True(ball.Transform.Position.Y < -3f, "no more contacts once the collider is off");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_off_in_a_callback_reports_nothing_more_from_the_same_step(bool trigger)
    {
        using var host = PhysicsScene.NewHost();
        var line = PhysicsScene.Floor(10f, name: "Finish");
        line.IsTrigger = trigger;
        var lineLog = line.SceneObject.AddComponent<ContactRecorder>();
        lineLog.OnEvent = (_, kind, _) =>
        {
            if (kind.EndsWith(".begin", StringComparison.Ordinal))
            {
                line.Enabled = false;
            }
        };

        // A level plank with two boxes under it: both touch the line in the same step.
        var car = new SceneObject("Car");
        car.Transform.Position = new Vec3(0f, 0.6f, 0f);
        car.AddComponent<Rigidbody>().Mass = 100f;
        var carLog = car.AddComponent<ContactRecorder>();
        foreach (var x in new[] { -1f, 1f })
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(car.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = new Vec3(x, 0f, 0f);
            part.AddComponent<BoxCollider>();
        }

        host.RunSteps(100);

        var kind = trigger ? "trigger" : "collision";
        // Two boxes reach the line in one step, yet the first begin switches the line off, so the
        // second pair must stay silent: one begin on each side and one end, not two.
        Assert.Equal(1, lineLog.Count(kind + ".begin"));
        Assert.Equal(1, carLog.Count(kind + ".begin"));
        Assert.Equal(1, carLog.Count(kind + ".end"));
        Assert.True(car.Transform.Position.Y < -3f, "no more contacts once the collider is off");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_objects_inside_a_trigger_callback_is_safe(bool immediately)
    {
        using var host = PhysicsScene.NewHost();
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vec3(10f, 1f, 10f);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        zoneLog.OnEvent = (_, kind, other) =>
        {
            if (kind == "trigger.begin")
            {
                // Trigger events pass the other Collider as the argument, whereas collision events
                // pass a Collision, so this cast relies on the kind check above.
                var target = ((Collider)other).SceneObject;
                if (immediately)
                {
                    SceneObject.DestroyImmediate(target);
                }
                else
                {
                    SceneObject.Destroy(target);
                }
            }
        };
        // The centres are at x = -2, 0 and 2, so the balls do not touch each other and reach the
        // zone together. Callbacks for the others are still due when the first ball is destroyed.
        var balls = Enumerable.Range(0, 3).Select(i => PhysicsScene.Ball($"Coin{i}", new Vec3((i * 2f) - 2f, 1f, 0f))).ToArray();

        host.RunSteps(60);

        Assert.Equal(3, zoneLog.Count("trigger.begin"));
        Assert.All(balls, b => Assert.True(b.SceneObject.IsDestroyed));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Equal(0, host.World().ContactPairCount);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_it()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 2f, 4f);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vec3(0f, 0.5f, 0f), Vec3.One);

        host.RunSteps(200);

        Assert.True(crate.IsSleeping);
        // The static floor overlaps the zone too (y = -1 to 0), so a count of one also shows that
        // two colliders without a body raise no trigger event.
        Assert.Equal(1, zoneLog.Count("trigger.begin"));
        Assert.Equal(0, zoneLog.Count("trigger.end"));
    }
}
