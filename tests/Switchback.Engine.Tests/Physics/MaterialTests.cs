/*
 * Measures friction and bounciness by their effect on motion: a box sliding on the floor and a
 * ball dropped onto it. Materials go on both colliders, and the resulting speed or height is
 * compared with simple mechanics.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class MaterialTests
{
    [Theory]
    [InlineData(0f, 0f, PhysicsMaterialCombine.Average, 0f)]
    [InlineData(0.3f, 0.3f, PhysicsMaterialCombine.Average, 0.3f)]
    [InlineData(0.6f, 0.2f, PhysicsMaterialCombine.Average, 0.4f)]
    [InlineData(0.8f, 0f, PhysicsMaterialCombine.Minimum, 0f)]
    [InlineData(0.8f, 0.8f, PhysicsMaterialCombine.Average, 0.8f)]
    public void Friction_of_the_pair_slows_a_sliding_box_by_mu_g(float boxFriction, float floorFriction, PhysicsMaterialCombine floorCombine, float pairFriction)
    {
        using var host = PhysicsScene.NewHost();
        var floor = PhysicsScene.Floor();
        floor.Material = new PhysicsMaterial("Floor") { DynamicFriction = floorFriction, FrictionCombine = floorCombine };
        var box = PhysicsScene.Box("Crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Crate") { DynamicFriction = boxFriction };
        host.RunSteps(10);

        box.Velocity = new Vec3(5f, 0f, 0f);
        host.RunSteps(50);

        // 50 steps are one second, so the box loses 9.81 times the pair's friction: 0.6 and 0.2
        // average to 0.4, giving 5 - 3.92 = 1.08. At 0.8 the difference is negative, and Max gives
        // 0 because friction stops the box without pushing it back.
        Assert.Equal(MathF.Max(0f, 5f - (9.81f * pairFriction)), box.Velocity.X, 0.15f);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.9f, 2.5f)]
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float bounciness, float minRebound)
    {
        using var host = PhysicsScene.NewHost();
        var floor = PhysicsScene.Floor();
        var material = new PhysicsMaterial("Rubber") { Bounciness = bounciness, BounceCombine = PhysicsMaterialCombine.Maximum };
        floor.Material = material;
        var ball = PhysicsScene.Ball("Ball", new Vec3(0f, 4.5f, 0f));
        ball.GetComponent<SphereCollider>()!.Material = material;

        // The ball falls 4 m before it touches, about 0.9 s or 45 steps, so the search for the
        // highest point leaves out the fall. With bounciness 0.9 the ideal rebound is 0.81 * 4 =
        // 3.2 m, above the 2.5 m required.
        host.RunSteps(45);
        var highest = 0f;
        for (var i = 0; i < 80; i++)
        {
            host.RunSteps(1);
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }

        if (bounciness == 0f)
        {
            Assert.True(highest < 0.5f + minRebound, $"rebound to {highest}");
        }
        else
        {
            Assert.True(highest > 0.5f + minRebound, $"rebound to {highest}");
        }
    }
}
