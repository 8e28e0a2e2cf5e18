/*
 * Defines five fixed looks and chooses one from a level number. LevelPlan's constructor calls For
 * and keeps the result as its Theme, so a look follows from the level alone and draws nothing from
 * the plan's random generator. The looks are built once, when the type is initialised, and levels
 * in the same group of four share one instance. That sharing works because the properties can be
 * set only during initialisation; a variant needs a with-copy.
 */
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The look of a level: sky, fog, sun, ground and scenery colours.</summary>
public sealed record LevelTheme
{
    /// <summary>
    /// Being required, this must be set in every object initialiser or the code does not compile,
    /// as with the other required members. Lamps is the exception: a look that leaves it out gets
    /// false.
    /// </summary>
    public required string Name { get; init; }

    public required Color SkyTop { get; init; }

    /// <summary>The horizon and the fog that fades distant things into it.</summary>
    public required Color Fog { get; init; }

    /// <summary>
    /// Smaller than FogEnd in all five looks; keep that order when tuning, since the two bound the
    /// distance over which fog builds up.
    /// </summary>
    public required float FogStart { get; init; }

    public required float FogEnd { get; init; }

    public required Color Ambient { get; init; }

    public required Color Sun { get; init; }

    /// <summary>
    /// Not capped at 1: Canyon uses 1.05, while Night goes down to 0.75.
    /// </summary>
    public required float SunIntensity { get; init; }

    /// <summary>Sun direction as Euler angles (pitch down, yaw).</summary>
    public required Vec3 SunAngles { get; init; }

    public required Color Ground { get; init; }

    /// <summary>
    /// Second ground shade, with no fixed order of brightness: lighter than Ground in Meadow, Dusk
    /// and Night, darker in Canyon and Alpine.
    /// </summary>
    public required Color GroundAlt { get; init; }

    /// <summary>
    /// Required even where Trees is false, so Canyon and Night set it too.
    /// </summary>
    public required Color Foliage { get; init; }

    public required Color Rock { get; init; }

    public required Color Mountain { get; init; }

    public required Color Asphalt { get; init; }

    public required Color Pillar { get; init; }

    /// <summary>Trees (cones) or rocks only.</summary>
    public required bool Trees { get; init; }

    /// <summary>Street lamps line the road (the dark themes).</summary>
    public bool Lamps { get; init; }

    /// <summary>The colour that stands for the theme on the menu's level buttons.</summary>
    public required Color Badge { get; init; }

    /// <summary>
    /// Levels 1 to 4, with the farthest fog of the five looks (90 to 520).
    /// </summary>
    public static readonly LevelTheme Meadow = new()
    {
        Name = "Meadow",
        Badge = new Color(0.26f, 0.64f, 0.38f),
        SkyTop = new Color(0.25f, 0.50f, 0.88f),
        Fog = new Color(0.72f, 0.83f, 0.93f),
        FogStart = 90f,
        FogEnd = 520f,
        Ambient = new Color(0.42f, 0.45f, 0.50f),
        Sun = new Color(1f, 0.96f, 0.86f),
        SunIntensity = 1.0f,
        SunAngles = new Vec3(50f, -30f, 0f),
        Ground = new Color(0.36f, 0.58f, 0.28f),
        GroundAlt = new Color(0.46f, 0.64f, 0.30f),
        Foliage = new Color(0.16f, 0.44f, 0.22f),
        Rock = new Color(0.52f, 0.50f, 0.47f),
        Mountain = new Color(0.42f, 0.52f, 0.58f),
        Asphalt = new Color(0.30f, 0.31f, 0.34f),
        Pillar = new Color(0.78f, 0.77f, 0.74f),
        Trees = true,
    };

    /// <summary>
    /// Levels 5 to 8. Trees is false, which leaves rocks only.
    /// </summary>
    public static readonly LevelTheme Canyon = new()
    {
        Name = "Canyon",
        Badge = new Color(0.90f, 0.50f, 0.22f),
        SkyTop = new Color(0.30f, 0.55f, 0.85f),
        Fog = new Color(0.93f, 0.80f, 0.64f),
        FogStart = 80f,
        FogEnd = 480f,
        Ambient = new Color(0.50f, 0.42f, 0.36f),
        Sun = new Color(1f, 0.90f, 0.74f),
        SunIntensity = 1.05f,
        SunAngles = new Vec3(42f, 60f, 0f),
        Ground = new Color(0.82f, 0.58f, 0.36f),
        GroundAlt = new Color(0.74f, 0.48f, 0.30f),
        Foliage = new Color(0.45f, 0.52f, 0.24f),
        Rock = new Color(0.70f, 0.40f, 0.25f),
        Mountain = new Color(0.76f, 0.50f, 0.36f),
        Asphalt = new Color(0.33f, 0.31f, 0.30f),
        Pillar = new Color(0.84f, 0.74f, 0.62f),
        Trees = false,
    };

    /// <summary>
    /// Levels 9 to 12. The weaker sun (0.85) is paired with the brightest ambient colour of the
    /// set, over near-white ground.
    /// </summary>
    public static readonly LevelTheme Alpine = new()
    {
        Name = "Alpine",
        Badge = new Color(0.30f, 0.58f, 0.88f),
        SkyTop = new Color(0.36f, 0.55f, 0.80f),
        Fog = new Color(0.84f, 0.89f, 0.95f),
        FogStart = 60f,
        FogEnd = 400f,
        Ambient = new Color(0.52f, 0.56f, 0.64f),
        Sun = new Color(0.98f, 0.98f, 1f),
        SunIntensity = 0.85f,
        SunAngles = new Vec3(35f, 150f, 0f),
        Ground = new Color(0.90f, 0.93f, 0.97f),
        GroundAlt = new Color(0.80f, 0.85f, 0.92f),
        Foliage = new Color(0.12f, 0.30f, 0.24f),
        Rock = new Color(0.45f, 0.47f, 0.52f),
        Mountain = new Color(0.70f, 0.76f, 0.86f),
        Asphalt = new Color(0.26f, 0.27f, 0.30f),
        Pillar = new Color(0.66f, 0.68f, 0.72f),
        Trees = true,
    };

    /// <summary>
    /// Levels 13 to 16. A pitch of 16 degrees puts the sun lowest here, and the fog lies farther
    /// out than in Alpine, so visibility does not shrink steadily with level.
    /// </summary>
    public static readonly LevelTheme Dusk = new()
    {
        Name = "Dusk",
        Lamps = true,
        Badge = new Color(0.76f, 0.34f, 0.58f),
        SkyTop = new Color(0.22f, 0.18f, 0.42f),
        Fog = new Color(0.95f, 0.58f, 0.42f),
        FogStart = 70f,
        FogEnd = 440f,
        Ambient = new Color(0.44f, 0.34f, 0.40f),
        Sun = new Color(1f, 0.66f, 0.42f),
        SunIntensity = 1.0f,
        SunAngles = new Vec3(16f, -75f, 0f),
        Ground = new Color(0.34f, 0.30f, 0.36f),
        GroundAlt = new Color(0.42f, 0.34f, 0.38f),
        Foliage = new Color(0.20f, 0.22f, 0.26f),
        Rock = new Color(0.36f, 0.30f, 0.34f),
        Mountain = new Color(0.50f, 0.36f, 0.50f),
        Asphalt = new Color(0.28f, 0.27f, 0.31f),
        Pillar = new Color(0.70f, 0.62f, 0.64f),
        Trees = true,
    };

    /// <summary>
    /// Levels 17 to 20, with the nearest fog (50 to 360). The bluish Sun colour at low intensity
    /// still comes from a steep 55 degrees.
    /// </summary>
    public static readonly LevelTheme Night = new()
    {
        Name = "Night",
        Lamps = true,
        Badge = new Color(0.38f, 0.36f, 0.82f),
        SkyTop = new Color(0.03f, 0.05f, 0.14f),
        Fog = new Color(0.12f, 0.16f, 0.30f),
        FogStart = 50f,
        FogEnd = 360f,
        Ambient = new Color(0.30f, 0.34f, 0.48f),
        Sun = new Color(0.62f, 0.72f, 1f),
        SunIntensity = 0.75f,
        SunAngles = new Vec3(55f, 20f, 0f),
        Ground = new Color(0.10f, 0.14f, 0.22f),
        GroundAlt = new Color(0.14f, 0.18f, 0.28f),
        Foliage = new Color(0.08f, 0.20f, 0.22f),
        Rock = new Color(0.20f, 0.22f, 0.30f),
        Mountain = new Color(0.16f, 0.20f, 0.34f),
        Asphalt = new Color(0.22f, 0.23f, 0.28f),
        Pillar = new Color(0.40f, 0.44f, 0.56f),
        Trees = false,
    };

    /// <summary>
    /// Must stay below the five looks: static initialisers run in textual order, so placed above
    /// them it would capture nulls. The order here is the level order, because For indexes it by
    /// integer division: level 8 gives 7 / 4 = 1, Canyon, and level 9 gives 2, Alpine. The clamp
    /// sends level 21 (index 5) to Night and levels below 1 to Meadow. A sixth look added at the
    /// end would first appear at level 21.
    /// </summary>
    public static IReadOnlyList<LevelTheme> All { get; } = [Meadow, Canyon, Alpine, Dusk, Night];

    /// <summary>Four levels per look, in order: meadow, canyon, alpine, dusk, night.</summary>
    public static LevelTheme For(int level) => All[Math.Clamp((level - 1) / 4, 0, All.Count - 1)];
}
