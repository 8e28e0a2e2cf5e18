using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Content.Race;

/// <summary>Follows the player's kart from behind and above, along its drawn (interpolated) pose.</summary>
public sealed class KartChaseCamera : Component
{
    public Rigidbody? Target;
    public float Distance = 6.5f;
    public float Height = 3f;

    /// <summary>How quickly the camera swings round behind the kart, per second.</summary>
    public float Follow = 4f;

    private Vec3 _heading = Vec3.Forward;

    public override void OnLateUpdate()
    {
        if (Target == null)
        {
            return;
        }

        var position = Target.RenderPosition;
        var forward = Target.RenderRotation * Vec3.Forward;
        forward.Y = 0f;
        if (forward.SqrMagnitude > 1e-4f)
        {
            _heading = Vec3.Slerp(_heading, forward.Normalized, Mathx.Clamp01(Follow * Time.DeltaTime));
        }

        Transform.Position = position - (_heading * Distance) + (Vec3.Up * Height);
        Transform.Rotation = Quat.LookRotation(position + (Vec3.Up * 1f) - Transform.Position);
    }

    /// <summary>Snaps behind the kart, for the first frame.</summary>
    public void Snap()
    {
        if (Target == null)
        {
            return;
        }

        var forward = Target.Transform.Forward;
        forward.Y = 0f;
        _heading = forward.SqrMagnitude > 1e-4f ? forward.Normalized : Vec3.Forward;
    }

    public override void OnStart() => Snap();
}
