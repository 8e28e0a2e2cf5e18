/*
 * Checks the pure arithmetic of DriveRules: torque bands, engine speed and steering angle, with
 * plain numbers and no scene.
 */
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public class DriveRulesTests
{
    /// <summary>
    /// 1999 / 250 = 7.996 gives band 7 and 2000 gives 8. 90000 would give 360 but is held at 21,
    /// the last index of 22 entries, and a negative speed is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(249f, 0)]
    [InlineData(1999f, 7)]
    [InlineData(2000f, 8)]
    [InlineData(5400f, 21)]
    [InlineData(90000f, 21)]
    [InlineData(-30f, 0)]
    public void The_efficiency_band_is_the_whole_number_of_band_widths_within_the_table(float rpm, int band) =>
        Assert.Equal(band, DriveRules.EfficiencyBand(rpm, 250f, 22));

    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1999f, 1.0f)]
    [InlineData(2250f, 0.95f)]
    [InlineData(5400f, 0.05f)]
    public void The_default_table_gives_full_torque_at_1999_and_a_twentieth_at_5400(float rpm, float factor)
    {
        var car = new VehicleControl();
        var band = DriveRules.EfficiencyBand(rpm, car.efficiencyTableStep, car.efficiencyTable.Length);
        Assert.Equal(factor, car.efficiencyTable[band]);
    }

    [Fact]
    public void The_engine_follows_the_wheels_through_the_gear_and_drops_to_5200_past_5500()
    {
        // 5 % of the way towards |mean × ratio| per step.
        Assert.Equal(0.95f * 1000f + (0.05f * 1800f), DriveRules.EngineSpeed(1000f, 400f, 2, -9f), 3);
        // One sample (or none) is taken as it is.
        Assert.Equal(0.05f * 900f, DriveRules.EngineSpeed(0f, 100f, 1, 9f), 3);
        // With no samples the sum is not divided, so the engine just decays: 0.95 × 1000 = 950.
        Assert.Equal(0.95f * 1000f, DriveRules.EngineSpeed(1000f, 0f, 0, 9f), 3);

        // The wheels ask for 5600 too, so smoothing changes nothing and the limiter alone yields
        // 5200. Exactly 5500 is still allowed.
        Assert.Equal(5200f, DriveRules.EngineSpeed(5600f, 5600f / 9f, 1, 9f));
        Assert.Equal(5500f, DriveRules.EngineSpeed(5500f, 5500f / 9f, 1, 9f), 2);
    }

    /// <summary>
    /// Above the threshold the angle shrinks as 25 × 25 / speed: 12.5 at 50. At 10000 that would be
    /// 0.0625, but it stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 25f)]
    [InlineData(1f, 25f, 25f)]
    [InlineData(1f, 50f, 12.5f)]
    [InlineData(-0.5f, 100f, -3.125f)]
    [InlineData(1f, 10000f, 1f)]
    public void Steering_keeps_full_lock_up_to_a_speed_of_max_steer_angle_then_reduces(float steer, float speed, float angle) =>
        Assert.Equal(angle, DriveRules.SteerAngle(steer, 25f, speed, 25f), 4);
}
