using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Content.Vehicles;

/// <summary>One car of the game: its look and its tune. Car 0 is the starting car.</summary>
public sealed record CarEntry(string Name, Color Paint, Color Glass, float CabinHeight, float CabinLength, bool Spoiler, float Power, float Boost, float Mass);

/// <summary>
/// The game's cars, in the order of the car index space. Every car list of a scene (the cars a
/// level places, the cars the finish and game-over screens offer) is made from this one list,
/// so the same index means the same car everywhere. Each car is <see cref="CarBuilder"/>'s car,
/// repainted, reshaped above the wheels and retuned.
/// </summary>
public static class CarCatalogue
{
    public static IReadOnlyList<CarEntry> Cars { get; } =
    [
        new("Comet", new Color(0.86f, 0.16f, 0.12f), new Color(0.12f, 0.16f, 0.22f), 1.00f, 1.00f, true, 60f, 150f, 1150f),
        new("Glacier", new Color(0.92f, 0.94f, 0.96f), new Color(0.10f, 0.18f, 0.30f), 1.12f, 1.08f, false, 58f, 145f, 1220f),
        new("Lagoon", new Color(0.10f, 0.62f, 0.70f), new Color(0.10f, 0.14f, 0.18f), 0.92f, 0.94f, true, 63f, 155f, 1120f),
        new("Citrine", new Color(0.98f, 0.76f, 0.10f), new Color(0.12f, 0.12f, 0.14f), 0.86f, 0.90f, true, 66f, 160f, 1090f),
        new("Midnight", new Color(0.14f, 0.18f, 0.42f), new Color(0.60f, 0.70f, 0.85f), 0.96f, 1.04f, false, 64f, 165f, 1160f),
        new("Emerald", new Color(0.12f, 0.55f, 0.26f), new Color(0.08f, 0.10f, 0.12f), 1.04f, 0.98f, true, 68f, 170f, 1140f),
    ];

    public static int Count => Cars.Count;

    /// <summary>A drivable template of car <paramref name="index"/>, tagged as the player's vehicle.</summary>
    public static SceneObject Drivable(int index)
    {
        var entry = Cars[index];
        var car = CarBuilder.Build(entry.Paint);
        car.Name = entry.Name;
        Reshape(car, entry);
        var body = car.GetComponent<Rigidbody>()!;
        body.Mass = entry.Mass;
        var control = car.GetComponent<VehicleControl>()!;
        control.carSetting.carPower = entry.Power;
        control.carSetting.shiftPower = entry.Boost;
        return car;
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
            if (component is VehicleControl or VehicleDamage or Rigidbody or Collider or AudioSource or ParticleSystem)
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

    private static void Reshape(SceneObject car, CarEntry entry)
    {
        if (car.Transform.Find("Cabin") is { } cabin)
        {
            var scale = new Vec3(1f, entry.CabinHeight, entry.CabinLength);
            cabin.LocalScale = Vec3.Scale(cabin.LocalScale, scale);
            // A taller cabin sits on the same roof line of the body, not sunk into it.
            cabin.LocalPosition += new Vec3(0f, (entry.CabinHeight - 1f) * 0.24f, 0f);
            if (cabin.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial is { } glass)
            {
                glass.Color = entry.Glass;
            }
        }

        if (!entry.Spoiler && car.Transform.Find("Spoiler") is { } spoiler)
        {
            SceneObject.DestroyImmediate(spoiler.SceneObject);
        }
    }
}

/// <summary>Marks a car on show with the name its screen shows.</summary>
public sealed class CarBadge : Component
{
    public string CarName = "";
}
