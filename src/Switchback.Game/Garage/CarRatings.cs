using Switchback.Game.Driving;

namespace Switchback.Game.Garage;

/// <summary>A car's driving parameters as the vehicle controller uses them.</summary>
/// <param name="TopSpeed">Forward speed limit, km/h.</param>
/// <param name="BrakeTorque">Brake torque on each wheel.</param>
/// <param name="MotorPower">Steady engine torque.</param>
/// <param name="BoostPower">Engine torque while the boost burns.</param>
public readonly record struct CarParameters(float TopSpeed, float BrakeTorque, float MotorPower, float BoostPower)
{
    public static CarParameters Of(VehicleControl.CarSetting setting) =>
        new(setting.LimitForwardSpeed, setting.brakePower, setting.carPower, setting.shiftPower);
}

/// <summary>The four garage bars of a car, 0 to 100 each, and what it costs.</summary>
public readonly record struct CarRating(int Speed, int Brake, int Engine, int Nitro, int Price)
{
    public int Total => Speed + Brake + Engine + Nitro;
}

/// <summary>
/// Turns a car's real driving parameters into its garage bars and price, so a longer bar is a car
/// that really goes faster, stops shorter or pulls harder. Each bar is its parameter's place
/// between a weak and a strong car, and the price rises with the bars; the starting car is free.
/// </summary>
public static class CarRatings
{
    // Weak and strong ends of each bar, spanning the cars the controller drives well.
    public const float SlowTopSpeed = 120f;
    public const float FastTopSpeed = 300f;
    public const float SoftBrake = 2000f;
    public const float HardBrake = 16000f;
    public const float WeakMotor = 30f;
    public const float StrongMotor = 130f;
    public const float WeakBoost = 80f;
    public const float StrongBoost = 260f;

    // Coins arrive 50 at a time, so prices are whole multiples of that.
    public const int PriceStep = 50;
    // A price follows the bar points above those of a weak all-round car, so that one good run
    // of the first level buys the cheapest car and the best ones take a few levels more.
    public const int FreePoints = 100;
    public const int PricePerPoint = 15;

    /// <summary>The bars and price of car <paramref name="carIndex"/>; car 0 costs nothing.</summary>
    public static CarRating Rate(CarParameters car, int carIndex)
    {
        var speed = Bar(car.TopSpeed, SlowTopSpeed, FastTopSpeed);
        var brake = Bar(car.BrakeTorque, SoftBrake, HardBrake);
        var engine = Bar(car.MotorPower, WeakMotor, StrongMotor);
        var nitro = Bar(car.BoostPower, WeakBoost, StrongBoost);
        return new CarRating(speed, brake, engine, nitro, Price(speed + brake + engine + nitro, carIndex));
    }

    /// <summary>The price of a car whose four bars add up to <paramref name="total"/>.</summary>
    public static int Price(int total, int carIndex)
    {
        if (carIndex == 0)
        {
            return 0;
        }

        var raw = PricePerPoint * (Math.Clamp(total, 0, 400) - FreePoints);
        var steps = (int)MathF.Round(raw / (float)PriceStep, MidpointRounding.AwayFromZero);
        return Math.Max(1, steps) * PriceStep;
    }

    /// <summary>Where <paramref name="value"/> lies between the weak and the strong end, 0 to 100.</summary>
    public static int Bar(float value, float weak, float strong)
    {
        if (!float.IsFinite(value))
        {
            return 0;
        }

        var t = (value - weak) / (strong - weak);
        return (int)MathF.Round(100f * Math.Clamp(t, 0f, 1f));
    }
}
