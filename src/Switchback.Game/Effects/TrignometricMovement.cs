using Switchback.Engine;

namespace Switchback.Game.Effects;

/// <summary>
/// Swings a level object: each frame its world position and Euler angles are their first-frame
/// values plus a sine or cosine wave per axis. The waves run on absolute game time, so movers
/// with the same settings move in step and all of them stand still while the game is paused.
/// </summary>
public class TrignometricMovement : Component
{
    public bool CheckForSin_X_Move;
    public bool CheckForSin_Y_Move;
    public bool CheckForSin_Z_Move;
    public Vec3 StartingPosition;
    public Vec3 MovementAxis;
    public Vec3 MovementDistance;
    public Vec3 MovementFrequency;
    public bool CheckForSin_X_Rotate;
    public bool CheckForSin_Y_Rotate;
    public bool CheckForSin_Z_Rotate;
    public Vec3 Startingrotation;
    public Vec3 RotationAxis;
    public Vec3 RoationAngle;
    public Vec3 RotationFrequency;

    public override void OnStart()
    {
        StartingPosition = Transform.Position;
        Startingrotation = Transform.EulerAngles;
    }

    public override void OnUpdate()
    {
        Movement();
        Rotation();
        Transform.Position = MovementAxis;
        Transform.EulerAngles = RotationAxis;
    }

    public void Movement()
    {
        var t = Time.Elapsed;
        MovementAxis = new Vec3(
            (MovementDistance.X * Wave(CheckForSin_X_Move, t * MovementFrequency.X)) + StartingPosition.X,
            (MovementDistance.Y * Wave(CheckForSin_Y_Move, t * MovementFrequency.Y)) + StartingPosition.Y,
            (MovementDistance.Z * Wave(CheckForSin_Z_Move, t * MovementFrequency.Z)) + StartingPosition.Z);
    }

    public void Rotation()
    {
        var t = Time.Elapsed;
        RotationAxis = new Vec3(
            (RoationAngle.X * Wave(CheckForSin_X_Rotate, t * RotationFrequency.X)) + Startingrotation.X,
            (RoationAngle.Y * Wave(CheckForSin_Y_Rotate, t * RotationFrequency.Y)) + Startingrotation.Y,
            (RoationAngle.Z * Wave(CheckForSin_Z_Rotate, t * RotationFrequency.Z)) + Startingrotation.Z);
    }

    private static float Wave(bool sine, float v) => sine ? MathF.Sin(v) : MathF.Cos(v);
}
