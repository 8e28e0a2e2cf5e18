using Switchback.Engine;

namespace Switchback.Game.Actors;

/// <summary>A demonstration car: drives on at 10 units per second and turns by the wheel's steering.</summary>
public sealed class CarExample : Component
{
    public float rotate;

    public override void OnStart() => Application.TargetFrameRate = 300;

    public override void OnFixedUpdate()
    {
        Transform.Position += Transform.Forward * (Time.DeltaTime * 10f);

        // Once per step, not scaled by the step time.
        rotate += SteeringWheel.Wrap(SteeringWheel.axis);
        Transform.Rotation = Quat.AngleAxis(rotate, Vec3.Up);
    }
}
