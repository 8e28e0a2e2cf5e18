using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Driving;

/// <summary>Feeds the scene's skid marks while its wheel slides sideways.</summary>
public sealed class WheelSkidmarks : Component
{
    public SceneObject? skidCaller;
    public float startSlipValue = 0.4f;
    public Skidmarks? skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;

    private Rigidbody? _carBody;

    public override void OnCreate()
    {
        skidCaller = Transform.Root.SceneObject;
        wheel_col = GetComponent<WheelCollider>();
        _carBody = wheel_col?.AttachedRigidbody ?? skidCaller.GetComponent<Rigidbody>();
        skidmarks = SceneObject.FindObjectOfType<Skidmarks>();
        if (skidmarks is null)
        {
            Log.Info("No skidmarks object found. Skidmarks will not be drawn");
        }
    }

    public override void OnFixedUpdate()
    {
        if (wheel_col is null || skidmarks is null || skidmarks.IsDestroyed)
        {
            return;
        }

        // In the air the hit is zero: no slip, so the strip ends.
        wheel_col.GetGroundHit(out var hit);
        Slide(hit, _carBody?.Velocity ?? Vec3.Zero, Time.DeltaTime);
    }

    /// <summary>Lays the next section of the strip while the wheel slides past its start slip; otherwise ends the strip.</summary>
    internal void Slide(in WheelHit hit, Vec3 carVelocity, float stepTime)
    {
        var s = MathF.Abs(hit.SidewaysSlip);
        if (s > startSlipValue && skidmarks is not null)
        {
            var ahead = carVelocity * (2f * stepTime);
            lastSkidmark = skidmarks.AddSkidMark(hit.Point + ahead, hit.Normal, s * 0.5f, lastSkidmark);
        }
        else
        {
            lastSkidmark = -1;
        }
    }
}
