using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Garage;

namespace Switchback.Content.Vehicles;

/// <summary>One car of the game: its look and its tune. Car 0 is the starting car.</summary>
public sealed record CarEntry(string Name, float Power, float Boost, float Mass);

/// <summary>
/// The game's cars, in the order of the car index space. Every car list of a scene (the cars a
/// level places, the cars the finish and game-over screens offer) is made from this one list,
/// so the same index means the same car everywhere. Car i is <see cref="CarBuilder"/>'s car on
/// the model of <see cref="CarModels"/> style i, retuned.
/// </summary>
public static class CarCatalogue
{
    public static IReadOnlyList<CarEntry> Cars { get; } =
    [
        new("Comet", 60f, 150f, 1150f),
        new("Glacier", 58f, 145f, 1220f),
        new("Lagoon", 63f, 155f, 1120f),
        new("Citrine", 66f, 160f, 1090f),
        new("Midnight", 64f, 165f, 1160f),
        new("Emerald", 68f, 170f, 1140f),
    ];

    public static int Count => Cars.Count;

    /// <summary>A drivable template of car <paramref name="index"/>, tagged as the player's vehicle.</summary>
    public static SceneObject Drivable(int index)
    {
        var entry = Cars[index];
        var car = CarBuilder.Build(index);
        car.Name = entry.Name;
        var body = car.GetComponent<Rigidbody>()!;
        body.Mass = entry.Mass;
        Retune(car.GetComponent<VehicleControl>()!.carSetting, entry);
        return car;
    }

    /// <summary>What car <paramref name="index"/>'s controller drives with: the same tune its drivable template gets.</summary>
    public static CarParameters Parameters(int index)
    {
        var setting = new VehicleControl.CarSetting();
        CarBuilder.Tune(setting);
        Retune(setting, Cars[index]);
        return CarParameters.Of(setting);
    }

    /// <summary>Car <paramref name="index"/>'s garage bars and price, from its driving parameters.</summary>
    public static CarRating Rating(int index) => CarRatings.Rate(Parameters(index), index);

    private static void Retune(VehicleControl.CarSetting setting, CarEntry entry)
    {
        setting.carPower = entry.Power;
        setting.shiftPower = entry.Boost;
    }

    /// <summary>
    /// A template of car <paramref name="index"/> for showing on a stand: the same body and
    /// paint, without the engine, the physics or the sounds, so it stands still whatever keys
    /// are pressed.
    /// </summary>
    public static SceneObject Showcase(int index)
    {
        var car = Drivable(index);
        car.Name = Cars[index].Name + " (showcase)";
        car.Tag = SceneObject.Untagged;
        car.AddComponent<CarBadge>().CarName = Cars[index].Name;
        foreach (var component in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is VehicleControl or VehicleDamage or Rigidbody or Collider or Collider2D or AudioSource or ParticleSystem)
            {
                SceneObject.DestroyImmediate(component);
            }
        }

        // The tyres' lowest points rest on the stand's surface.
        foreach (var child in car.Transform.Children)
        {
            child.LocalPosition -= new Vec3(0f, TyreBottom, 0f);
        }

        return car;
    }

    /// <summary>Height of the tyres' lowest points above the car's origin.</summary>
    public const float TyreBottom = 0.10f;

    /// <summary>Every car's drivable template's transform, for a follow camera's car list.</summary>
    public static Transform?[] DrivableList() => [.. Enumerable.Range(0, Count).Select(i => Drivable(i).Transform)];

    /// <summary>Every car's showcase template, for a claim screen's car list.</summary>
    public static SceneObject[] ShowcaseList() => [.. Enumerable.Range(0, Count).Select(Showcase)];
}

/// <summary>Marks a car on show with the name its screen shows.</summary>
public sealed class CarBadge : Component
{
    public string CarName = "";
}
