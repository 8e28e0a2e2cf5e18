using Switchback.Content.Toolkit;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// The land a road crosses: rolling ground far below, trees or rocks on it, a ring of mountains
/// on the horizon, and the pillars that carry the road. Each kind is one vertex-coloured mesh.
/// </summary>
public static class Scenery
{
    /// <summary>How far below the road's lowest point the ground lies.</summary>
    public const float GroundDrop = 30f;

    /// <summary>The ground's height at a point: gentle rolling hills around a base height.</summary>
    public static float GroundHeight(float baseHeight, float x, float z) =>
        baseHeight
        + (2.6f * MathF.Sin((x * 0.011f) + 0.7f) * MathF.Cos(z * 0.013f))
        + (1.2f * MathF.Sin((z * 0.031f) + (x * 0.017f)));

    /// <summary>A square of ground centred on <paramref name="center"/>, its colours mottled between the theme's two ground colours.</summary>
    public static Mesh Ground(Vec3 center, float size, int cells, float baseHeight, LevelTheme theme, LevelRandom rng)
    {
        var vertices = new Vec3[(cells + 1) * (cells + 1)];
        var colors = new Color[vertices.Length];
        var normals = new Vec3[vertices.Length];
        var uv = new Vec2[vertices.Length];
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                var x = center.X + (((i / (float)cells) - 0.5f) * size);
                var z = center.Z + (((j / (float)cells) - 0.5f) * size);
                var k = (j * (cells + 1)) + i;
                vertices[k] = new Vec3(x, GroundHeight(baseHeight, x, z), z);
                var mix = Mathx.Clamp01(0.5f + (0.5f * MathF.Sin((x * 0.02f) + (z * 0.027f))) + rng.Range(-0.25f, 0.25f));
                colors[k] = Color.Lerp(theme.Ground, theme.GroundAlt, mix);
                uv[k] = new Vec2(x * 0.1f, z * 0.1f);
            }
        }

        var triangles = new List<int>(cells * cells * 6);
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                var a = (j * (cells + 1)) + i;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                // Front side up: cross(b − a, c − a) points to +y for (a, c, b).
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }

        for (var k = 0; k < vertices.Length; k++)
        {
            var i = k % (cells + 1);
            var j = k / (cells + 1);
            var left = vertices[(j * (cells + 1)) + Math.Max(i - 1, 0)];
            var right = vertices[(j * (cells + 1)) + Math.Min(i + 1, cells)];
            var down = vertices[(Math.Max(j - 1, 0) * (cells + 1)) + i];
            var up = vertices[(Math.Min(j + 1, cells) * (cells + 1)) + i];
            normals[k] = Vec3.Cross(up - down, right - left).Normalized;
        }

        var mesh = new Mesh("Ground");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Trees (or rocks, in a treeless theme) scattered near the road but never on the ground right under it.</summary>
    public static Mesh Vegetation(RoadPath road, Vec3 center, float size, float baseHeight, LevelTheme theme, LevelRandom rng, int count)
    {
        var model = new ModelBuilder();
        var placed = 0;
        for (var attempt = 0; attempt < count * 4 && placed < count; attempt++)
        {
            // Most things stand close to the road, where they are seen.
            var along = road.At(rng.Range(0f, road.Length));
            var spread = rng.Chance(0.7f) ? rng.Range(14f, 90f) : rng.Range(90f, size * 0.45f);
            var angle = rng.Range(0f, MathF.PI * 2f);
            var x = along.Position.X + (MathF.Cos(angle) * spread);
            var z = along.Position.Z + (MathF.Sin(angle) * spread);
            if (MathF.Abs(x - center.X) > size * 0.48f || MathF.Abs(z - center.Z) > size * 0.48f || road.HorizontalDistanceTo(new Vec3(x, 0f, z)) < 12f)
            {
                continue;
            }

            var y = GroundHeight(baseHeight, x, z);
            var scale = rng.Range(0.7f, 1.5f);
            var at = ModelBuilder.At(new Vec3(x, y - 0.2f, z), Quat.Euler(0f, rng.Range(0f, 360f), 0f), new Vec3(scale, scale, scale));
            if (theme.Trees && rng.Chance(0.8f))
            {
                Tree(model, at, theme, rng);
            }
            else
            {
                model.Rock(at, rng.Range(1.2f, 3.2f), Color.Lerp(theme.Rock, theme.Ground, rng.Range(0f, 0.3f)), rng);
            }

            placed++;
        }

        return model.ToMesh("Vegetation");
    }

    private static void Tree(ModelBuilder model, in Mat4 at, LevelTheme theme, LevelRandom rng)
    {
        var trunk = new Color(0.42f, 0.30f, 0.20f);
        var leaves = Color.Lerp(theme.Foliage, theme.Ground, rng.Range(0f, 0.25f));
        var height = rng.Range(4f, 7f);
        model.Frustum(at, 0.35f, 0.25f, height * 0.3f, 5, trunk);
        model.Frustum(at * ModelBuilder.At(new Vec3(0f, height * 0.25f, 0f)), height * 0.32f, 0f, height * 0.5f, 7, leaves);
        model.Frustum(at * ModelBuilder.At(new Vec3(0f, height * 0.52f, 0f)), height * 0.24f, 0f, height * 0.48f, 7, leaves * 1.08f);
    }

    /// <summary>Big cones in a ring far out, which the fog turns into a hazy skyline.</summary>
    public static Mesh Mountains(Vec3 center, float radius, float baseHeight, LevelTheme theme, LevelRandom rng)
    {
        var model = new ModelBuilder();
        const int count = 26;
        for (var i = 0; i < count; i++)
        {
            var angle = ((i + rng.Range(-0.3f, 0.3f)) / count) * MathF.PI * 2f;
            var r = radius * rng.Range(0.9f, 1.25f);
            var position = new Vec3(center.X + (MathF.Cos(angle) * r), baseHeight - 6f, center.Z + (MathF.Sin(angle) * r));
            var height = rng.Range(70f, 170f);
            var width = height * rng.Range(0.9f, 1.5f);
            var shade = Color.Lerp(theme.Mountain, theme.Fog, rng.Range(0f, 0.35f));
            model.Frustum(ModelBuilder.At(position, Quat.Euler(0f, rng.Range(0f, 360f), 0f)), width, width * 0.12f, height, 7, shade, topColor: Color.Lerp(shade, Color.White, 0.35f));
        }

        return model.ToMesh("Mountains");
    }

    /// <summary>Pillars under the road every <paramref name="spacing"/> metres wherever it stands high enough above the ground.</summary>
    public static Mesh Pillars(RoadPath road, float roadWidth, float baseHeight, Color color, float spacing = 26f)
    {
        var model = new ModelBuilder();
        for (var d = 14f; d < road.Length - 6f; d += spacing)
        {
            var frame = road.At(d);
            var top = frame.Position - new Vec3(0f, 0.55f, 0f);
            var ground = GroundHeight(baseHeight, top.X, top.Z);
            var height = top.Y - ground;
            if (height < 2f)
            {
                continue;
            }

            var flat = new Vec3(frame.Forward.X, 0f, frame.Forward.Z);
            var turn = Quat.LookRotation(flat.SqrMagnitude > 1e-6f ? flat.Normalized : Vec3.Forward, Vec3.Up);
            model.Frustum(ModelBuilder.At(new Vec3(top.X, ground - 0.5f, top.Z), turn), 1.1f, 0.75f, height + 0.5f, 8, color * 0.92f);
            model.Box(ModelBuilder.At(top - new Vec3(0f, 0.35f, 0f), turn), new Vec3(roadWidth * 0.7f, 0.7f, 1.6f), color);
        }

        return model.ToMesh("Pillars");
    }
}
