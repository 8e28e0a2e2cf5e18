using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;

namespace Switchback.Game.Effects;

/// <summary>
/// A free-flying camera for looking around a scene: it turns while the right mouse button is
/// held and flies with the movement axes along its own view, faster while left shift is held.
/// </summary>
public class CameraFreeflight : Component
{
    public float speedNormal = 10f;
    public float speedFast = 50f;
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;

    /// <summary>Accumulated pitch in degrees, kept short of straight up or down.</summary>
    public float rotY;

    public override void OnStart()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.FreezeRotation = true;
        }
    }

    public override void OnUpdate()
    {
        if (Input.GetMouseButton(1))
        {
            var yaw = Transform.LocalEulerAngles.Y + (Input.GetAxis("Mouse X") * mouseSensitivityX);
            rotY = Mathx.Clamp(rotY + (Input.GetAxis("Mouse Y") * mouseSensitivityY), -89.5f, 89.5f);
            Transform.LocalEulerAngles = new Vec3(-rotY, yaw, 0f);
        }

        var v = Input.GetAxis("Vertical");
        var h = Input.GetAxis("Horizontal");
        if (v != 0f)
        {
            Transform.LocalPosition += Transform.LocalRotation * new Vec3(0f, 0f, v * Speed() * Time.DeltaTime);
        }

        if (h != 0f)
        {
            Transform.LocalPosition += Transform.LocalRotation * new Vec3(h * Speed() * Time.DeltaTime, 0f, 0f);
        }
    }

    private float Speed() => Input.GetKey(Key.LeftShift) ? speedFast : speedNormal;
}
