using Switchback.Content.Demos;
using Switchback.Content.Toolkit;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Vehicles;

/// <summary>The pieces cars and bikes share: wheels, tubes, lamps and the objects that show them.</summary>
internal static class VehicleParts
{
    /// <summary>Shade of a colour, keeping its alpha.</summary>
    public static Color Shade(Color c, float f) => new(Mathx.Clamp01(c.R * f), Mathx.Clamp01(c.G * f), Mathx.Clamp01(c.B * f), c.A);

    /// <summary>White and lit: the mesh's vertex colours give every face its colour.</summary>
    public static Material Painted(string name) => new(Shader.Lit) { Name = name, Color = Color.White };

    public static Material Glow(Color color, float strength)
    {
        var m = new Material(Shader.Lit) { Name = "Lamp", Color = color };
        m.SetColor("_EmissionColor", color * strength);
        return m;
    }

    public static Transform Child(Transform parent, string name, Vec3 local, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    public static MeshFilter Show(Transform parent, string name, Mesh mesh, Material material, Vec3 local, int layer)
    {
        var o = Props.Show(name, mesh, material, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = local;
        return o.GetComponent<MeshFilter>()!;
    }

    /// <summary>A round bar from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Tube(ModelBuilder b, Vec3 a, Vec3 c, float radius, Color color, int sides = 8, float endRadius = -1f)
    {
        var along = c - a;
        if (along.SqrMagnitude < 1e-8f)
        {
            return;
        }

        var placement = ModelBuilder.At(a, Quat.FromToRotation(Vec3.Up, along));
        b.Frustum(placement, radius, endRadius < 0f ? radius : endRadius, along.Magnitude, sides, color, bottomCap: true);
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public static void Box(ModelBuilder b, Vec3 centre, Vec3 size, Color color, Quat? rotation = null) =>
        b.Box(ModelBuilder.At(centre, rotation), size, color);

    /// <summary>How a wheel looks: rim colour and pattern, tyre tread.</summary>
    public readonly record struct WheelLook(Color Rim, int Spokes, float RimShare, bool Knobbly = false, bool DeepDish = false, bool BothFaces = false);

    /// <summary>
    /// A wheel about its axle along x, outer face towards +x: tyre with tread facets, a rim barrel,
    /// spokes and a hub cap. Turn it half round about y for the other side.
    /// </summary>
    public static Mesh Wheel(string name, float radius, float width, WheelLook look)
    {
        var b = new ModelBuilder();
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var wall = new Color(0.13f, 0.13f, 0.14f);
        var sideways = Quat.Euler(0f, 0f, -90f);
        var h = width / 2f;

        // Tyre: a many-sided drum; its caps are the sidewalls. Knobs stand on a smaller drum and
        // end at the radius, so a knobbly tyre touches the ground where a smooth one does.
        var drum = look.Knobbly ? radius - 0.03f : radius;
        b.Frustum(ModelBuilder.At(new Vec3(-h, 0f, 0f), sideways), drum, drum, width, 20, tyre, bottomCap: true, topColor: wall);
        if (look.Knobbly)
        {
            for (var i = 0; i < 14; i++)
            {
                var a = i * MathF.Tau / 14f;
                var at = new Vec3(((i % 2) - 0.5f) * width * 0.35f, MathF.Sin(a) * (radius - 0.025f), MathF.Cos(a) * (radius - 0.025f));
                Box(b, at, new Vec3(width * 0.4f, 0.05f, 0.07f), tyre, Quat.Euler(90f - (a * 180f / MathF.PI), 0f, 0f));
            }
        }

        // Rim barrel showing through on both faces, then the pattern on the outer face (on both for bikes).
        var rim = radius * look.RimShare;
        var dark = Shade(look.Rim, 0.45f);
        b.Frustum(ModelBuilder.At(new Vec3(-h - 0.004f, 0f, 0f), sideways), rim, rim, width + 0.008f, 16, dark, bottomCap: true, topColor: dark);
        var face = h + (look.DeepDish ? 0.006f : 0.012f);
        foreach (var side in look.BothFaces ? (ReadOnlySpan<float>)[1f, -1f] : [1f])
        {
            var outward = Quat.Euler(0f, 0f, -90f * side);
            b.Frustum(ModelBuilder.At(new Vec3(side * h, 0f, 0f), outward), rim, rim * 0.96f, face - h + 0.006f, 16, look.Rim, topColor: dark);
            for (var i = 0; i < look.Spokes; i++)
            {
                var turn = Quat.Euler(i * 360f / look.Spokes, 0f, 0f);
                var mid = turn * new Vec3(0f, rim * 0.52f, 0f);
                Box(b, mid + new Vec3(side * (face + 0.012f), 0f, 0f), new Vec3(0.025f, rim * 0.82f, Math.Max(0.03f, rim * 0.9f / look.Spokes)), look.Rim, turn);
            }

            b.Frustum(ModelBuilder.At(new Vec3(side * face, 0f, 0f), outward), rim * 0.28f, rim * 0.2f, 0.05f, 10, Shade(look.Rim, 1.15f));
        }

        return b.ToMesh(name);
    }

    /// <summary>
    /// A wheel pivot (the transform a controller spins and steers) holding the wheel, its outer face
    /// turned away from the vehicle's middle.
    /// </summary>
    public static Transform WheelPivot(Transform vehicle, string name, Vec3 position, Mesh wheel, Material material, int layer)
    {
        var pivot = Child(vehicle, name, position, layer);
        var shown = Show(pivot, "Wheel", wheel, material, Vec3.Zero, layer);
        if (position.X < 0f)
        {
            shown.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        }

        return pivot;
    }

    /// <summary>A lamp lens with a light that starts dark; the lens glows as brightly as the light shines.</summary>
    public static Light Lamp(Transform vehicle, string name, Vec3 position, Vec3 size, Color color, int layer)
    {
        var lens = Show(vehicle, name, Primitive.CreateMesh(PrimitiveType.Cube), new Material(Shader.Lit) { Name = name, Color = color * 0.6f }, position, layer);
        lens.Transform.LocalScale = size;
        var light = lens.SceneObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        // A short reach: the glow marks the car's own tail, not a stretch of road behind it.
        light.Range = 0.8f;
        light.Intensity = 0f;
        lens.SceneObject.AddComponent<LampGlow>();
        return light;
    }
}
