using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Tests.Progress;

/// <summary>Counts the contact callbacks an object receives, to tell "no contact" from "contact ignored".</summary>
public sealed class ContactProbe : Component
{
    public int Collisions;
    public int Triggers;

    public override void OnCollisionBegin(Collision collision) => Collisions++;

    public override void OnTriggerBegin(Collider other) => Triggers++;
}

/// <summary>Bodies and contacts through the real physics, as a level delivers them.</summary>
internal static class Contacts
{
    /// <summary>A static box of 2 m at the origin, a solid wall or a trigger volume.</summary>
    public static SceneObject Box(string name, bool trigger)
    {
        var o = new SceneObject(name);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(2f, 2f, 2f);
        box.IsTrigger = trigger;
        o.AddComponent<ContactProbe>();
        return o;
    }

    /// <summary>The player's car: a 1 m body with the "Vehicle" tag, 6 m in front of the origin.</summary>
    public static SceneObject Vehicle(string name = "Car") => Body(name, "Vehicle");

    public static SceneObject Body(string name, string tag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = new Vec3(0f, 0f, -6f);
        o.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        o.AddComponent<Rigidbody>().UseGravity = false;
        return o;
    }

    /// <summary>A car whose collider sits on an untagged child of the tagged body.</summary>
    public static SceneObject VehicleWithChildCollider()
    {
        var o = new SceneObject("Car") { Tag = "Vehicle" };
        o.Transform.Position = new Vec3(0f, 0f, -6f);
        o.AddComponent<Rigidbody>().UseGravity = false;
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(o.Transform, worldPositionStays: false);
        shell.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        return o;
    }

    /// <summary>Sends <paramref name="body"/> towards the origin and steps until <paramref name="target"/> reports the contact.</summary>
    public static void DriveInto(ProgressWorld world, SceneObject body, SceneObject target)
    {
        var probe = target.GetComponent<ContactProbe>()!;
        var before = probe.Collisions + probe.Triggers;
        body.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, 0f, 20f);
        Assert.True(
            world.RunUntil(() => probe.Collisions + probe.Triggers > before, 3f),
            $"{body.Name} never touched {target.Name}.");
    }

    /// <summary>Delivers <paramref name="other"/> entering <paramref name="target"/>'s trigger directly, at a chosen moment.</summary>
    public static void Enter(Component target, SceneObject other) =>
        target.OnTriggerBegin(other.GetComponent<Collider>()!);
}
