namespace Switchback.Engine.Physics;

/// <summary>How two surfaces' friction or bounce values combine into the pair's value.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Surface values of a collider: friction (0 slides freely) and bounciness (0 no bounce, 1 fully elastic).
/// A material is an asset: colliders share it, and changes apply to contacts that begin afterwards.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction while sliding; the solver uses one coefficient, this one.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Kept for designers' data; contacts use <see cref="DynamicFriction"/>.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>The value for colliders without a material.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    internal static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB)
    {
        // The stronger rule wins, in the order Average < Minimum < Multiply < Maximum.
        var mode = (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => Name;
}
