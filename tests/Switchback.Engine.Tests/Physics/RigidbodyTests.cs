/*
 * Runs small scenes through real physics steps and checks what a body does: falling, force modes,
 * drag, teleports, kinematic pushing, centre of mass, frozen rotation, render interpolation, sleep
 * and moved static colliders. Each test builds its own host first, because the scene helpers take
 * no host argument, then alternates changes to bodies with host.RunSteps and reads the transform
 * or velocity afterwards. Expected numbers are worked out by hand for a step of 0.02 s unless the
 * test sets another, so changing the default step shifts many of them.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_comes_to_rest_on_it()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 3f, 0f), Vec3.One, 10f);

        host.RunSteps(25);
        Assert.True(box.Transform.Position.Y < 3f, "it falls");
        host.RunSteps(150);

        // A unit box rests with its centre half an edge above the floor's top face at y = 0, hence
        // 0.5; the tolerance leaves 2 cm for contact settling.
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.True(box.Velocity.Magnitude < 0.01f);
        Assert.True(box.IsSleeping);
    }

    /// <summary>
    /// The expected values are the speed gained in one step from a push of 10: Force is scaled by
    /// time and divided by mass (10 * 0.02 / 2 = 0.1), Acceleration drops the mass (0.2), Impulse
    /// drops the time (5), and VelocityChange drops both (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f * 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Force, 5f, 10f * 0.02f / 5f)]
    [InlineData(ForceMode.VelocityChange, 5f, 10f)]
    public void Force_modes_change_the_velocity_by_what_they_mean(ForceMode mode, float mass, float expected)
    {
        using var host = PhysicsScene.NewHost();
        var ball = PhysicsScene.Ball("Ball", Vec3.Zero, mass: mass);
        // Without gravity the push is the sole source of speed.
        ball.UseGravity = false;
        host.RunSteps(1);

        ball.AddForce(new Vec3(10f, 0f, 0f), mode);
        host.RunSteps(1);
        Assert.Equal(expected, ball.Velocity.X, 1e-4f);

        // Forces last one step; velocity changes stay.
        host.RunSteps(5);
        Assert.Equal(expected, ball.Velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Drag_is_per_second_whatever_the_step(float fixedStep)
    {
        using var host = PhysicsScene.NewHost();
        host.Time.FixedDeltaTime = fixedStep;
        var ball = PhysicsScene.Ball("Ball", Vec3.Zero);
        ball.UseGravity = false;
        ball.Drag = 0.5f;
        ball.AngularDrag = 0.5f;
        // This step runs before the speeds are set, so exactly the 2 s below count as decay.
        host.RunSteps(1, fixedStep);
        ball.Velocity = new Vec3(10f, 0f, 0f);
        ball.AngularVelocity = new Vec3(0f, 4f, 0f);

        // Both cases cover 2 s, as 100 steps of 0.02 or 200 of 0.01. Rounding keeps a quotient
        // just under a whole number from losing a step in the cast.
        host.RunSteps((int)MathF.Round(2f / fixedStep), fixedStep);

        // Drag 0.5 over 2 s gives an exponent of -1, so 10 falls to about 3.68 and 4 to about 1.47
        // at either step length.
        Assert.Equal(10f * MathF.Exp(-1f), ball.Velocity.X, 0.01f);
        Assert.Equal(4f * MathF.Exp(-1f), ball.AngularVelocity.Y, 0.01f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var host = PhysicsScene.NewHost();
        var ball = PhysicsScene.Ball("Ball", Vec3.Zero);
        ball.UseGravity = false;
        host.RunSteps(1);
        ball.Velocity = new Vec3(1f, 0f, 0f);

        ball.Transform.Position = new Vec3(50f, 0f, 0f);
        host.RunSteps(50);

        // From 50, a kept velocity of 1 m/s over 50 steps of 0.02 s adds 1 m. A teleport read as
        // motion would show up in the velocity check below.
        Assert.Equal(51f, ball.Transform.Position.X, 0.01f);
        Assert.Equal(1f, ball.Velocity.X, 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_targets_ignores_gravity_and_pushes_others()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var pusher = PhysicsScene.Box("Pusher", new Vec3(-3f, 0.5f, 0f), Vec3.One);
        pusher.IsKinematic = true;
        var ball = PhysicsScene.Ball("Ball", new Vec3(0f, 0.5f, 0f));
        host.RunSteps(10);

        for (var i = 0; i < 100; i++)
        {
            // Each target starts from where the last step left the body, so a step that fell short
            // would carry into the final position: -3 + 100 * 0.05 = 2.
            pusher.MovePosition(pusher.Transform.Position + new Vec3(0.05f, 0f, 0f));
            host.RunSteps(1);
        }

        Assert.Equal(2f, pusher.Transform.Position.X, 1e-3f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1e-4f);
        // The pusher's leading face ends at 2 + 0.5 = 2.5, so a ball centred beyond that was moved
        // ahead of it.
        Assert.True(ball.Transform.Position.X > 2.5f, $"pushed along to {ball.Transform.Position.X}");
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_until_set_and_off_centre_forces_turn_the_body()
    {
        using var host = PhysicsScene.NewHost();
        var o = new SceneObject("Dumbbell");
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var heavy = o.AddComponent<BoxCollider>();
        heavy.Center = new Vec3(2f, 0f, 0f);
        heavy.Size = new Vec3(2f, 2f, 2f);
        var light = new SceneObject("Light");
        light.Transform.SetParent(o.Transform, worldPositionStays: false);
        light.AddComponent<BoxCollider>();
        host.RunSteps(1);

        // Volumes 8 and 1 at x = 2 and x = 0.
        Assert.Equal(16f / 9f, rb.CenterOfMass.X, 1e-3f);

        // An assigned centre replaces the one computed from the colliders. The body stands
        // unturned at the origin, so the local and world centres are both zero.
        rb.CenterOfMass = new Vec3(0f, 0f, 0f);
        Assert.Equal(Vec3.Zero, rb.WorldCenterOfMass);
        // With the centre at the origin the torque is (1, 0, 0) x (0, 0, 10) = (0, -10, 0), which
        // is why the spin must come out negative about y.
        rb.AddForceAtPosition(new Vec3(0f, 0f, 10f), new Vec3(1f, 0f, 0f));
        host.RunSteps(1);
        Assert.True(rb.AngularVelocity.Y < -0.01f, "a push forward on the right side turns it left");
        Assert.True(rb.Velocity.Z > 0f);

        rb.ResetCenterOfMass();
        // The computed value is back without another step in between.
        Assert.Equal(16f / 9f, rb.CenterOfMass.X, 1e-3f);
    }

    [Fact]
    public void A_turned_child_collider_turns_with_its_transform()
    {
        using var host = PhysicsScene.NewHost();
        var o = new SceneObject("Body");
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(o.Transform, worldPositionStays: false);
        // A yaw of 90 degrees lays the bar's 4 m length along z, so the half extents swap to 0.5
        // in x and 2 in z. Bounds that ignored the child's rotation would give 2 and 0.5.
        bar.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        bar.Transform.LocalPosition = new Vec3(0f, 0f, 3f);
        var box = bar.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 1f, 1f);
        host.RunSteps(1);

        var bounds = box.Bounds;
        Assert.Equal(new Vec3(0f, 0f, 3f), bounds.Center);
        Assert.Equal(0.5f, bounds.Extents.X, 0.05f);
        Assert.Equal(2f, bounds.Extents.Z, 0.05f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_under_an_off_centre_push()
    {
        using var host = PhysicsScene.NewHost();
        var box = PhysicsScene.Box("Crate", Vec3.Zero, Vec3.One);
        box.UseGravity = false;
        box.FreezeRotation = true;
        host.RunSteps(1);

        // The impulse acts off centre in x and y, so its torque (25, -25, 0) would turn a free
        // body about both axes. The forward speed checked below shows that freezing rotation
        // leaves the linear part alone.
        box.AddForceAtPosition(new Vec3(0f, 0f, 50f), new Vec3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        host.RunSteps(10);

        Assert.Equal(Vec3.Zero, box.AngularVelocity);
        Assert.Equal(Quat.Identity, box.Transform.Rotation);
        Assert.True(box.Velocity.Z > 1f);
    }

    [Fact]
    public void Between_steps_the_body_is_drawn_part_way_while_its_transform_holds_the_last_step()
    {
        using var host = PhysicsScene.NewHost();
        var ball = PhysicsScene.Ball("Ball", Vec3.Zero);
        ball.UseGravity = false;
        var model = new SceneObject("Model");
        model.Transform.SetParent(ball.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        host.RunSteps(1);
        ball.Velocity = new Vec3(10f, 0f, 0f);
        host.Step(0.02f);
        host.Step(0.02f);
        var stepped = ball.Transform.Position.X;

        // A quarter of a step, too short to run one: the simulation stays put while the
        // interpolation factor becomes 0.005 / 0.02 = 0.25.
        host.Step(0.005f);

        Assert.Equal(stepped, ball.Transform.Position.X);
        var world = host.World();
        Assert.Equal(0.25f, world.InterpolationFactor, 1e-3f);
        var drawn = ball.RenderPosition.X;
        // The last step moved the ball 10 * 0.02 = 0.2 m. A factor of 0.25 draws it a quarter of
        // the way from the previous pose to the last, which is 0.15 m behind the transform.
        Assert.Equal(stepped - (0.2f * 0.75f), drawn, 1e-3f);
        var modelMatrix = world.GetRenderMatrix(model.Transform);
        Assert.Equal(new Vec3(drawn, 1f, 0f), modelMatrix.MultiplyPoint3x4(Vec3.Zero));

        // What it carries moved with it; a body brought to rest, and a thing with no body, hold still.
        Assert.True(world.Moved(model.Transform));
        Assert.False(world.Moved(new SceneObject("Sign").Transform));
        ball.Velocity = Vec3.Zero;
        // With the 0.005 s left over this frame runs one step, in which the ball stands still, so
        // the poses before and after it are the same.
        host.Step(0.02f);
        Assert.False(world.Moved(model.Transform));
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        host.RunSteps(150);
        Assert.True(box.IsSleeping);

        // At 20 m/s two steps could cover 0.8 m; the check asks for 0.2, which leaves room for
        // friction.
        box.AddForce(new Vec3(0f, 0f, 20f), ForceMode.VelocityChange);
        host.RunSteps(2);

        Assert.False(box.IsSleeping);
        Assert.True(box.Transform.Position.Z > 0.2f);
    }

    [Fact]
    public void A_static_collider_moved_by_game_code_is_met_where_it_now_is()
    {
        using var host = PhysicsScene.NewHost();
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vec3(50f, 0f, 0f);
        // The shelf has no body, so nothing but the transform change below tells the world that it
        // moved.
        shelf.AddComponent<BoxCollider>().Size = new Vec3(4f, 1f, 4f);
        var ball = PhysicsScene.Ball("Ball", new Vec3(0f, 3f, 0f));
        host.RunSteps(5);

        shelf.Transform.Position = Vec3.Zero;
        host.RunSteps(100);

        // The shelf's top face is at 0.5 and the ball's centre settles 0.5 above it. Had the shelf
        // still counted as being at x = 50, the ball would have dropped past the origin.
        Assert.Equal(1f, ball.Transform.Position.Y, 0.05f);
    }
}
