/*
 * Steps the wheel's rotation towards zero, turns its own transform by the negated value and
 * republishes the steering axis, from the wheel's release until it reaches centre or is pressed
 * again.
 */
using Switchback.Engine;

namespace Switchback.Game.Actors;

/// <summary>Winds the wheel back to centre at a fixed speed; enabled only while it springs back.</summary>
public sealed class SteeringWheelRotateBack : Component
{
    public SteeringWheel? steeringWheel;

    public override void OnUpdate()
    {
        var wheel = steeringWheel;
        if (wheel == null)
        {
            return;
        }

        var s = Time.DeltaTime * wheel.spinBackToCenterPositionSpeed;
        if (wheel.rotation < 0f)
        {
            wheel.rotation += s;
            Turn(-wheel.rotation);
        }

        if (wheel.rotation > 0f)
        {
            wheel.rotation -= s;
            Turn(-wheel.rotation);
        }

        // Less than one step from centre counts as centred: with a step of 8, 5 becomes -3 and
        // snaps to 0.
        if (wheel.rotation > -s && wheel.rotation < s)
        {
            wheel.rotation = 0f;
            Turn(0f);
            Enabled = false;
        }

        SteeringWheel.axis = wheel.AxisOf(wheel.rotation);
    }

    private void Turn(float degrees) => Transform.Rotation = Quat.AngleAxis(degrees, Vec3.Forward);
}
