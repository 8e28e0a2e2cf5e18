/*
 * Builds particle objects in code and hands each back switched off, so nothing shows until the
 * caller activates the returned object. Confetti is a root with one child system per colour, while
 * sparkles and smoke are a single object each. Each call makes new objects and materials, so
 * effects share no state.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>Particle effects for the celebrations and the crash.</summary>
public static class Effects
{
    /// <summary>Confetti shooting up from a point in a few colours; inactive until switched on.</summary>
    public static SceneObject Confetti(string name, Vec3 position, float spread = 30f, float speed = 11f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        Color[] colors = [new(1f, 0.3f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.7f, 1f), new(0.4f, 0.95f, 0.45f)];
        for (var i = 0; i < colors.Length; i++)
        {
            var so = new SceneObject($"{name} {i}");
            // The child keeps its local zero position, so all colours burst from the root's point.
            so.Transform.SetParent(root.Transform, false);
            // The quarter turn about x aims the emission upwards.
            so.Transform.LocalEulerAngles = new Vec3(-90f, 0f, 0f);
            var ps = so.AddComponent<ParticleSystem>();
            ps.StartColor = colors[i];
            // Each colour flies a little faster than the last, which spreads them in height: at
            // speed 11 they start at 9.35, 10.45, 11.55 and 12.65.
            ps.StartSpeed = speed * (0.85f + (0.1f * i));
            ps.StartSize = 0.22f;
            ps.StartLifetime = 2.6f;
            ps.GravityModifier = 0.35f;
            ps.ShapeAngle = spread;
            ps.ShapeRadius = 0.6f;
            ps.Emission.RateOverTime = 45f;
            // 45 a second living 2.6 seconds is about 117 at once, so the cap does not cut the
            // flow; raise it along with rate or lifetime.
            ps.MaxParticles = 200;
            ps.SharedMaterial = new Material(Shader.UnlitTransparentName) { Name = "Confetti" };
        }

        // Switching the root off holds back all its children, so one call on it starts every
        // colour together.
        root.SetActive(false);
        return root;
    }

    /// <summary>Soft sparkles rising around a point, for the car on its stand.</summary>
    public static SceneObject Sparkles(string name, Vec3 position, Color color)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        var ps = so.AddComponent<ParticleSystem>();
        ps.StartColor = color;
        ps.StartSpeed = 1.6f;
        ps.StartSize = 0.14f;
        ps.StartLifetime = 2.2f;
        ps.ShapeAngle = 70f;
        ps.ShapeRadius = 2.6f;
        ps.Emission.RateOverTime = 30f;
        ps.MaxParticles = 120;
        ps.SharedMaterial = new Material(Shader.UnlitTransparentName) { Name = "Sparkles" };
        so.SetActive(false);
        return so;
    }

    /// <summary>Dark smoke rising from where the car was.</summary>
    public static SceneObject Smoke(string name)
    {
        // No position is set here: the caller must move the smoke to the spot before switching it
        // on.
        var so = new SceneObject(name);
        so.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        var ps = so.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.18f, 0.18f, 0.2f, 0.7f);
        ps.StartSpeed = 2.2f;
        ps.StartSize = 1.1f;
        ps.StartLifetime = 2.5f;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.8f;
        ps.Emission.RateOverTime = 24f;
        ps.MaxParticles = 100;
        ps.SharedMaterial = new Material(Shader.UnlitTransparentName) { Name = "Smoke" };
        so.SetActive(false);
        return so;
    }
}
