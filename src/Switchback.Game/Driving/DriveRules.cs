using Switchback.Engine;

namespace Switchback.Game.Driving;

/// <summary>The controller's engine and steering arithmetic, kept free of physics so it reads (and tests) on its own.</summary>
internal static class DriveRules
{
    /// <summary>Rigid-body speed (world units per second) to the speed the game shows and tunes against.</summary>
    public const float SpeedFactor = 2.7f;

    public const float RpmCeiling = 5500f;
    public const float RpmAfterCeiling = 5200f;

    /// <summary>Band of the efficiency table for an engine speed: whole bands, clamped to the table.</summary>
    public static int EfficiencyBand(float motorRpm, float bandWidth, int tableLength)
    {
        if (tableLength <= 0)
        {
            return -1;
        }

        if (!(bandWidth > 0f) || !(motorRpm > 0f))
        {
            return 0;
        }

        var band = motorRpm / bandWidth;
        return band >= tableLength - 1 ? tableLength - 1 : (int)band;
    }

    /// <summary>The engine follows the drive wheels' mean speed through the gear ratio, with a rev limiter.</summary>
    public static float EngineSpeed(float motorRpm, float sampleSum, int sampleCount, float gearRatio)
    {
        var mean = sampleCount > 1 ? sampleSum / sampleCount : sampleSum;
        var rpm = (0.95f * motorRpm) + (0.05f * MathF.Abs(mean * gearRatio));
        return rpm > RpmCeiling ? RpmAfterCeiling : rpm;
    }

    /// <summary>Full lock up to a speed of <paramref name="maxSteerAngle"/>, then less as speed grows.</summary>
    public static float SteerAngle(float steer, float maxSteer, float speed, float maxSteerAngle)
    {
        var reduction = maxSteerAngle >= 1f ? Mathx.Clamp(speed / maxSteerAngle, 1f, maxSteerAngle) : 1f;
        return steer * maxSteer / reduction;
    }
}
