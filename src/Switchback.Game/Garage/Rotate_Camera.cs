using Switchback.Engine;

namespace Switchback.Game.Garage;

/// <summary>
/// The garage's spin on its own, for screens that show a vehicle without a garage (a claim
/// stand): the object it sits on turns about the vertical axis through <see cref="vehicleRoot"/>.
/// </summary>
public class Rotate_Camera : Component
{
    public Transform? vehicleRoot;
    public float cameraRotateSpeed = 5f;
    public float x;

    public override void OnUpdate() => x = GarageSpin.Step(x, cameraRotateSpeed, Transform, vehicleRoot);
}
