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

    public void Movement() =>
        MovementAxis = Waves(MovementDistance, MovementFrequency, CheckForSin_X_Move, CheckForSin_Y_Move, CheckForSin_Z_Move, StartingPosition);

    public void Rotation() =>
        RotationAxis = Waves(RoationAngle, RotationFrequency, CheckForSin_X_Rotate, CheckForSin_Y_Rotate, CheckForSin_Z_Rotate, Startingrotation);

    private static Vec3 Waves(Vec3 amplitude, Vec3 frequency, bool sineX, bool sineY, bool sineZ, Vec3 start)
    {
        var t = Time.Elapsed;
        return new Vec3(
            (amplitude.X * Wave(sineX, t * frequency.X)) + start.X,
            (amplitude.Y * Wave(sineY, t * frequency.Y)) + start.Y,
            (amplitude.Z * Wave(sineZ, t * frequency.Z)) + start.Z);
    }

    private static float Wave(bool sine, float v) => sine ? MathF.Sin(v) : MathF.Cos(v);
}
