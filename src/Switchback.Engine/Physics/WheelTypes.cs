namespace Switchback.Engine.Physics;

/// <summary>
/// Tyre grip against slip. Along the wheel, slip is the tread's excess speed over the ground as a
/// share of the rolling speed (below 1 m/s, of 1 m/s): 0.5 spins half again as fast as the car
/// goes, -1 is a locked wheel. Across the wheel, slip is the speed (m/s) at which the tyre slides
/// sideways. Up to <see cref="ExtremumSlip"/> the tyre holds with up to <see cref="ExtremumValue"/>;
/// beyond it the grip eases to <see cref="AsymptoteValue"/>, reached at <see cref="AsymptoteSlip"/>
/// and kept for harder slides, until the slip falls back below the extremum. Values are grip in
/// ten-thousandths of the wheel's load: 10000 lets the tyre push with a force equal to the load
/// it carries. <see cref="Stiffness"/> scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Driving and braking grip along the wheel.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.3f, 10000f, 1f, 6000f);

    /// <summary>Cornering grip across the wheel.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.5f, 10000f, 2f, 7500f);

    /// <summary>Grip available at this slip, as a multiple of the wheel's load.</summary>

    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (!(slip > ExtremumSlip))
        {
            value = ExtremumValue;
        }
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip)
        {
            value = AsymptoteValue;
        }
        else
        {
            var t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - (2f * t));
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * t);
        }

        var grip = MathF.Max(0f, value) * MathF.Max(0f, Stiffness) * 1e-4f;
        return float.IsFinite(grip) ? grip : 0f;
    }
}

/// <summary>A suspension spring: stiffness (N/m), damping (N·s/m) and the rest point along the travel.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;

    /// <summary>Where along its travel the wheel rests under the car's weight: 0 hanging fully out, 1 fully in.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition = 0.5f)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Where a wheel touches the ground, and how its tyre slides there.</summary>
public struct WheelHit
{
    public Vec3 Point;
    public Vec3 Normal;

    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vec3 ForwardDir;

    /// <summary>The wheel's axle direction along the ground (to its right).</summary>
    public Vec3 SidewaysDir;

    public Collider Collider;

    /// <summary>Tread slip along the wheel as a share of the rolling speed: positive spinning, -1 locked.</summary>
    public float ForwardSlip;

    /// <summary>Speed (m/s) at which the tyre slides sideways over the ground (positive to the right).</summary>
    public float SidewaysSlip;

    /// <summary>Load the suspension pushes with (N).</summary>
    public float Force;
}
