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

        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.True(box.Velocity.Magnitude < 0.01f);
    }
}
