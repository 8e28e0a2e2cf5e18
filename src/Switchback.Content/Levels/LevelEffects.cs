using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

namespace Switchback.Content.Levels;

/// <summary>What a level's surface mirrors: nothing, lakes in the valley, or a wet stretch of road.</summary>
public enum MirrorKind
{
    None,
    Lake,
    WetRoad,
}

/// <summary>How a theme's world bends and what it mirrors.</summary>
public sealed record ThemeEffects(float EndX, float EndY, float TimeToChange, float SpeedToChange, float Distance, MirrorKind Mirror, float ReflectionStrength);

/// <summary>
/// The visual effects a level adds on top of its road and land: the bending world with the
/// cull fixer, the camera shake, the free-flight camera, a reflecting surface where the theme
/// suits one, and the swinging and sliding hazards of the middle and late levels.
/// </summary>
public static class LevelEffects
{
    /// <summary>Layer of reflecting surfaces: reflections leave it out, so none shows itself.</summary>
    public const int MirrorLayer = Reflection.HiddenLayer;

    /// <summary>Layer of a lake level's ground: the lake leaves it out of its reflection, where little of it stands above the water.</summary>
    public const int LandLayer = 9;

    /// <summary>The reflection is drawn on a flat sheet this far above the road's centre line (over its crown).</summary>
    public const float WetSheetHeight = 0.075f;

    /// <summary>Length of the wet stretch from the road's start.</summary>
    public const float WetStretch = 40f;

    // Gentle swells in open country, steep drops in the mountains, a slow lean in the dark.
    private static readonly ThemeEffects Countryside = new(0.0012f, 0.0015f, 8f, 0.5f, 10f, MirrorKind.Lake, 0.8f);
    private static readonly ThemeEffects Mountains = new(0.002f, 0.0025f, 6f, 0.6f, 8f, MirrorKind.None, 0f);
    private static readonly ThemeEffects Snow = new(0.0017f, 0.0022f, 7f, 0.55f, 9f, MirrorKind.Lake, 0.7f);
    private static readonly ThemeEffects Evening = new(0.001f, 0.0013f, 9f, 0.45f, 11f, MirrorKind.Lake, 0.8f);
    private static readonly ThemeEffects City = new(0.0008f, 0.001f, 10f, 0.4f, 12f, MirrorKind.WetRoad, 0.5f);

    public static ThemeEffects For(LevelTheme theme) =>
        theme == LevelTheme.Canyon ? Mountains
        : theme == LevelTheme.Alpine ? Snow
        : theme == LevelTheme.Dusk ? Evening
        : theme == LevelTheme.Night ? City
        : Countryside;

    /// <summary>Adds the effects to a level being built; <paramref name="reflections"/> off leaves the surface plain (for comparing costs).</summary>
    public static void Build(Scene scene, LevelContents contents, bool reflections = true)
    {
        var effects = For(contents.Plan.Theme);
        Bend(effects);
        LevelCameraEffects.Build(contents.MainCamera);
        if (effects.Mirror == MirrorKind.Lake && Ground(scene) is { } ground)
        {
            Lake(ground, effects.ReflectionStrength, reflections);
        }
        else if (effects.Mirror == MirrorKind.WetRoad)
        {
            WetRoad(scene, contents, effects.ReflectionStrength, reflections);
        }

        MovingHazards.Build(contents);
    }

    /// <summary>The bending world with a theme's values; build it after the main camera, whose roll it takes.</summary>
    public static CurveController Bend(ThemeEffects effects)
    {
        // Built inactive: the controller reads its settings when it is created.
        var curve = new SceneObject("Curve");
        curve.SetActive(false);
        var controller = curve.AddComponent<CurveController>();
        controller.EndX = effects.EndX;
        controller.EndY = effects.EndY;
        controller.TimeToChange = effects.TimeToChange;
        controller.SpeedToChange = effects.SpeedToChange;
        controller.Distance = effects.Distance;
        controller.canUpdate = true;
        curve.SetActive(true);
        return controller;
    }

    private static MeshFilter? Ground(Scene scene) => LandPart(scene, "Ground")?.GetComponent<MeshFilter>();

    private static SceneObject? LandPart(Scene scene, string name) =>
        scene.RootObjects.FirstOrDefault(o => o.Name == "Land")?.Transform.Children
            .FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject;

    /// <summary>
    /// Water over the low ground: the ground's own grid laid flat, so the bend moves shore and
    /// water alike and the shoreline stays where the hills dip under it.
    /// </summary>
    private static void Lake(MeshFilter ground, float strength, bool reflections)
    {
        if (ground.SharedMesh is not { } land)
        {
            return;
        }

        var vertices = land.Vertices;
        var low = vertices.Min(v => v.Y);
        var high = vertices.Max(v => v.Y);
        var level = Mathx.Lerp(low, high, 0.42f);
        var flat = new Vec3[vertices.Length];
        var normals = new Vec3[vertices.Length];
        var uv = new Vec2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // Local to the water's own origin, which is where the mirror plane goes.
            flat[i] = new Vec3(vertices[i].X, 0f, vertices[i].Z);
            normals[i] = Vec3.Up;
            uv[i] = new Vec2(vertices[i].X * 0.05f, vertices[i].Z * 0.05f);
        }

        var mesh = new Mesh("Lake");
        mesh.SetVertices(flat);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetTriangles(land.Triangles);
        mesh.RecalculateBounds();
        var water = Mirror("Lake", mesh, new Color(0.16f, 0.30f, 0.40f), null, strength, reflections);
        water.Transform.Position = new Vec3(0f, level, 0f);

        // Most of the ground lies under the water, and the car's image lies under the road deck
        // from wherever the level is watched: drawing them again for the reflection would cost
        // a third of the frame for the few banks above the water.
        ground.SceneObject.Layer = LandLayer;
        if (water.GetComponent<Reflection>() is { } reflection)
        {
            reflection.m_ReflectLayers = ~((1 << LandLayer) | (1 << CarBuilder.Layer));
        }
    }

    /// <summary>A wet stretch on the flat start straight, where the car stands over its own reflection.</summary>
    private static void WetRoad(Scene scene, LevelContents contents, float strength, bool reflections)
    {
        var path = contents.Path;
        var half = (contents.Plan.RoadWidth * 0.5f) - 0.05f;
        var height = path.At(0f).Position.Y + WetSheetHeight;
        const int across = 4;
        var along = (int)(WetStretch / 2f);
        var vertices = new List<Vec3>();
        var uv = new List<Vec2>();
        for (var j = 0; j <= along; j++)
        {
            var frame = path.At(WetStretch * j / along);
            for (var i = 0; i <= across; i++)
            {
                var p = frame.Point(Mathx.Lerp(-half, half, i / (float)across));
                vertices.Add(new Vec3(p.X, 0f, p.Z));
                // The asphalt's own tiling: across the road once, one tile per segment along it.
                uv.Add(new Vec2(i / (float)across, WetStretch * j / along / LevelLand.SegmentLength));
            }
        }

        var triangles = new List<int>();
        for (var j = 0; j < along; j++)
        {
            for (var i = 0; i < across; i++)
            {
                var a = (j * (across + 1)) + i;
                var c = a + across + 1;
                // Up-facing for a road running along its frames' forward with right to +x.
                triangles.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        }

        var mesh = new Mesh("Wet road");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(Enumerable.Repeat(Vec3.Up, vertices.Count).ToArray());
        mesh.SetUv(uv.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        var asphalt = contents.Road.LoftingGroups?[0].MeshFilter?.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture;
        var sheet = Mirror("Wet Road", mesh, new Color(0.55f, 0.58f, 0.66f), asphalt, strength, reflections);
        sheet.Transform.Position = new Vec3(0f, height, 0f);

        // The ground and what lies on it are far below the start, so never in the reflection.
        foreach (var part in new[] { "Ground", "Vegetation" })
        {
            if (LandPart(scene, part) is { } land)
            {
                land.Layer = LandLayer;
            }
        }

        if (sheet.GetComponent<Reflection>() is { } reflection)
        {
            reflection.m_ReflectLayers = ~(1 << LandLayer);
        }
    }

    private static SceneObject Mirror(string name, Mesh mesh, Color tint, Texture? texture, float strength, bool reflections)
    {
        var so = new SceneObject(name) { Layer = MirrorLayer };
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.MirrorName) { Name = name, Color = tint };
        if (texture is not null)
        {
            material.MainTexture = texture;
        }

        material.SetFloat("_ReflectionStrength", reflections ? strength : 0f);
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (reflections)
        {
            so.AddComponent<Reflection>().reflectionQuality = ReflectionQuality.Low;
        }

        return so;
    }
}
