/*
 * Checks how CarRatings turns four driving parameters into bars from 0 to 100 and a price, and how
 * CarParameters reads them from the vehicle's settings. Most cases start from Middle and change
 * one value, so a difference in the result comes from that value. The second argument of Rate and
 * Price is the car's index, and index 0 costs nothing.
 */
using Switchback.Game.Driving;
using Switchback.Game.Garage;

namespace Switchback.Game.Tests.Garage;

public sealed class CarRatingsTests
{
    private static readonly CarParameters Middle = new(210f, 9000f, 80f, 170f);

    /// <summary>
    /// A bar is the position within the weak-to-strong range, clamped at both ends: (210 - 120) /
    /// (300 - 120) gives 50. Values that are not finite give 0, even positive infinity.
    /// </summary>
    [Theory]
    [InlineData(120f, 0)]
    [InlineData(300f, 100)]
    [InlineData(210f, 50)]
    [InlineData(60f, 0)]
    [InlineData(400f, 100)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void A_bar_is_the_parameters_place_between_a_weak_and_a_strong_car(float topSpeed, int bar) =>
        Assert.Equal(bar, CarRatings.Rate(Middle with { TopSpeed = topSpeed }, 1).Speed);

    [Fact]
    public void Each_bar_reads_its_own_parameter()
    {
        // Strong and weak ends alternate, so two neighbouring parameters read in each other's
        // place would show.
        var rating = CarRatings.Rate(new CarParameters(CarRatings.FastTopSpeed, CarRatings.SoftBrake, CarRatings.StrongMotor, CarRatings.WeakBoost), 2);

        Assert.Equal((100, 0, 100, 0), (rating.Speed, rating.Brake, rating.Engine, rating.Nitro));
    }

    public static TheoryData<CarParameters> Stronger => new()
    {
        Middle with { TopSpeed = 250f },
        Middle with { BrakeTorque = 12000f },
        Middle with { MotorPower = 100f },
        Middle with { BoostPower = 220f },
    };

    [Theory]
    [MemberData(nameof(Stronger))]
    public void A_stronger_parameter_gives_a_longer_bar_and_a_higher_price(CarParameters stronger)
    {
        // Index 3 is used because index 0 would make both prices 0 and hide the difference.
        var weak = CarRatings.Rate(Middle, 3);
        var strong = CarRatings.Rate(stronger, 3);

        Assert.True(strong.Total > weak.Total);
        Assert.True(strong.Price > weak.Price);
    }

    [Fact]
    public void Prices_never_fall_as_the_bars_grow_and_come_in_whole_coin_icons()
    {
        var last = 0;
        // Four bars of at most 100 give totals from 0 to 400, so the loop covers the whole range,
        // one point at a time.
        for (var total = 0; total <= 400; total++)
        {
            var price = CarRatings.Price(total, 1);
            Assert.True(price >= last, $"A total of {total} costs less than {total - 1}.");
            Assert.Equal(0, price % 50);
            last = price;
        }
    }

    [Fact]
    public void The_starting_car_is_free_however_strong_it_is()
    {
        var best = new CarParameters(CarRatings.FastTopSpeed, CarRatings.HardBrake, CarRatings.StrongMotor, CarRatings.StrongBoost);

        Assert.Equal(0, CarRatings.Rate(best, 0).Price);
        Assert.True(CarRatings.Rate(best, 1).Price > 0);
    }

    [Fact]
    public void The_controllers_own_settings_are_read_as_its_parameters()
    {
        // Four different numbers are used so that a setting copied into the wrong parameter cannot
        // pass.
        var setting = new VehicleControl.CarSetting { LimitForwardSpeed = 180f, brakePower = 6000f, carPower = 60f, shiftPower = 150f };

        Assert.Equal(new CarParameters(180f, 6000f, 60f, 150f), CarParameters.Of(setting));
    }
}
