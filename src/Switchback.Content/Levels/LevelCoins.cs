using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Coins;

namespace Switchback.Content.Levels;

/// <summary>Why a coin stands where it does.</summary>
public enum CoinRun
{
    /// <summary>A straight row along a lane.</summary>
    Row,

    /// <summary>An arc from the outside to the apex of a bend and out again.</summary>
    Arc,

    /// <summary>A single coin in front of a crash object: grab it and swerve late.</summary>
    Dare,
}

/// <summary>One coin by its distance along the road and its offset from the centre line (+ right).</summary>
public readonly record struct CoinSpot(float Distance, float Offset, CoinRun Run);

/// <summary>
/// A level's coins: rows on the straights, arcs through the bends and a few dares in front of
/// crash objects, each a 2D trigger in the ground plane that the car's 2D collider collects.
/// The layout comes from the level's plan and road alone, so a reload brings back the same coins.
/// </summary>
public static class LevelCoins
{
    /// <summary>Height of a coin's middle above the road.</summary>
    public const float Height = 0.95f;

    public const float Radius = 0.55f;

    /// <summary>The trigger reaches a little past the coin, so brushing it counts.</summary>
    public const float TriggerRadius = 0.9f;

    public const float Spacing = 4f;

    /// <summary>Road kept clear of coins before and after an item, so coins never lead into one.</summary>
    public const float ItemClearance = 12f;

    /// <summary>Turning, in degrees per metre, from which a stretch counts as a bend and gets an arc.</summary>
    public const float BendTurn = 0.6f;

    /// <summary>Coins keep this far from the kerb.</summary>
    public const float KerbMargin = 1.1f;

    // Most groups a level gets: coins are drawn one by one, and a long road would otherwise hold hundreds.
    private const int MaxGroups = 28;

    /// <summary>Where level <paramref name="plan"/>'s coins stand on its built road.</summary>
    public static IReadOnlyList<CoinSpot> Layout(LevelPlan plan, RoadPath path)
    {
        var spots = new List<CoinSpot>();
        var rng = new LevelRandom(0xC01A5UL + (ulong)plan.Level);
        var half = plan.RoadWidth * 0.5f;
        var reach = half - KerbMargin;
        var items = plan.Items.Select(i => (Item: i, At: path.DistanceOf(path.At(i.Distance).Point(i.Offset)))).ToArray();
        var end = path.Length - LevelPlan.FinishFromEnd - 15f;
        var from = LevelPlan.StartDistance + 22f;
        var gap = MathF.Max(22f, ((end - from) / MaxGroups) - 20f);

        bool Clear(float d0, float d1) => items.All(i => i.At < d0 - ItemClearance || i.At > d1 + ItemClearance);

        var at = from;
        var lane = 0;
        while (at < end)
        {
            var turn = Turn(path, at + 10f);
            var bend = MathF.Abs(turn) > BendTurn;
            var count = bend ? 6 : 5;
            var length = (count - 1) * Spacing;
            if (at + length > end)
            {
                break;
            }

            if (!Clear(at, at + length))
            {
                at += 6f;
                continue;
            }

            for (var k = 0; k < count; k++)
            {
                var t = k / (float)(count - 1);
                var offset = bend
                    ? MathF.Sign(turn) * reach * 0.75f * MathF.Sin(MathF.PI * t)
                    : reach * 0.5f * ((lane % 3) - 1);
                spots.Add(new CoinSpot(at + (k * Spacing), Mathx.Clamp(offset, -reach, reach), bend ? CoinRun.Arc : CoinRun.Row));
            }

            lane += rng.Chance(0.5f) ? 1 : 2;
            at += length + gap * rng.Range(0.8f, 1.25f);
        }

        // A dare before every other crash object, in line with it.
        var fatal = items.Where(i => i.Item.Fatal).ToArray();
        for (var i = 0; i < fatal.Length; i += 2)
        {
            var (item, d) = fatal[i];
            spots.Add(new CoinSpot(d - 9f, Mathx.Clamp(item.Offset, -reach, reach), CoinRun.Dare));
        }

        spots.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return spots;
    }

    /// <summary>The coins of the level on <paramref name="path"/>, under one "Coins" object that spins and lights them all.</summary>
    public static SceneObject Place(LevelPlan plan, RoadPath path)
    {
        var root = new SceneObject("Coins");
        var mesh = CoinMesh();
        var gold = new Material(Shader.Lit) { Name = "Coin", Color = Color.White };
        var shine = root.AddComponent<CoinShine>();
        shine.Material = gold;
        shine.Near = mesh;
        shine.Far = FarCoinMesh();
        var faces = new List<Transform>();
        foreach (var spot in Layout(plan, path))
        {
            var frame = path.At(spot.Distance);
            var coin = new SceneObject("Coin");
            coin.Transform.SetParent(root.Transform, false);
            coin.Transform.Position = frame.Point(spot.Offset, Height);
            var trigger = coin.AddComponent<CircleCollider2D>();
            trigger.IsTrigger = true;
            trigger.Radius = TriggerRadius;
            coin.AddComponent<CollectableItem>();

            var face = Props.Show("Face", mesh, gold, coin.Transform);
            faces.Add(face.Transform);
        }

        shine.Faces = [.. faces];
        return root;
    }

    /// <summary>How many flying icons the coins under <paramref name="root"/> release in all.</summary>
    public static int IconsReleased(SceneObject root)
    {
        var icons = 0;
        var coins = root.Transform.Children;
        for (var i = 0; i < coins.Count; i++)
        {
            icons += coins[i].SceneObject.GetComponent<CollectableItem>()?._quantity ?? 0;
        }

        return icons;
    }

    /// <summary>Degrees the road turns per metre around <paramref name="distance"/>, + to the right.</summary>
    public static float Turn(RoadPath path, float distance)
    {
        var a = path.At(distance - 6f);
        var b = path.At(distance + 6f);
        var f1 = new Vec2(a.Forward.X, a.Forward.Z);
        var f2 = new Vec2(b.Forward.X, b.Forward.Z);
        var angle = MathF.Atan2((f1.Y * f2.X) - (f1.X * f2.Y), Vec2.Dot(f1, f2)) * Mathx.Rad2Deg;
        return angle / 12f;
    }

    /// <summary>A thick gold disc facing along z, its face raised in a ring, about 150 vertices.</summary>
    private static Mesh CoinMesh()
    {
        var b = new ModelBuilder();
        var rim = new Color(0.86f, 0.56f, 0.08f);
        var face = new Color(1f, 0.82f, 0.22f);
        var boss = new Color(1f, 0.93f, 0.55f);
        var along = Quat.Euler(90f, 0f, 0f);
        b.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.07f), along), Radius, Radius, 0.14f, 14, rim, bottomCap: true, topColor: face);
        b.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.09f), along), Radius * 0.62f, Radius * 0.55f, 0.18f, 14, boss, bottomCap: true, topColor: boss);
        return b.ToMesh("Coin");
    }

    /// <summary>
    /// The coin as it shows from afar, where its raised face is a pixel or two: a plain disc of
    /// about 60 vertices, its face the full coin's face and boss mixed by the area they cover.
    /// </summary>
    private static Mesh FarCoinMesh()
    {
        var b = new ModelBuilder();
        var along = Quat.Euler(90f, 0f, 0f);
        b.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.07f), along), Radius, Radius, 0.14f, 10, new Color(0.86f, 0.56f, 0.08f), bottomCap: true, topColor: new Color(1f, 0.86f, 0.35f));
        return b.ToMesh("Coin far");
    }
}

/// <summary>
/// Turns every coin of a level on its upright axis and makes their shared material glint, from
/// one place: one update and one material for the lot, however many coins there are.
/// </summary>
public sealed class CoinShine : Component
{
    public Transform[] Faces = [];
    public Material? Material;
    public float DegreesPerSecond = 150f;

    /// <summary>The full coin, and the plain one drawn past <see cref="DetailDistance"/> from the main camera (none: always the full one).</summary>
    public Mesh? Near;
    public Mesh? Far;
    public float DetailDistance = 50f;

    // A coin at the border does not flip between the two every frame.
    private const float Hysteresis = 3f;

    private float _angle;
    private MeshFilter?[] _filters = [];

    public override void OnUpdate()
    {
        _angle = (_angle + (DegreesPerSecond * Time.DeltaTime)) % 360f;
        var turn = Quat.Euler(0f, _angle, 0f);
        if (_filters.Length != Faces.Length)
        {
            _filters = new MeshFilter?[Faces.Length];
            for (var i = 0; i < Faces.Length; i++)
            {
                _filters[i] = Faces[i].IsDestroyed ? null : Faces[i].SceneObject.GetComponent<MeshFilter>();
            }
        }

        var eye = Camera.Main is { } main ? main.Transform.Position : (Vec3?)null;
        var near = DetailDistance * DetailDistance;
        var far = (DetailDistance + Hysteresis) * (DetailDistance + Hysteresis);
        for (var i = 0; i < Faces.Length; i++)
        {
            var face = Faces[i];
            if (face.IsDestroyed)
            {
                continue;
            }

            face.LocalRotation = turn;
            if (eye is { } e && Near is not null && Far is not null && _filters[i] is { } filter)
            {
                var d = Vec3.SqrDistance(face.Position, e);
                if (d < near && filter.SharedMesh != Near)
                {
                    filter.SharedMesh = Near;
                }
                else if (d > far && filter.SharedMesh != Far)
                {
                    filter.SharedMesh = Far;
                }
            }
        }

        // A bright flash every second or so, on a warm glow that keeps coins readable in the fog.
        var flash = MathF.Pow(MathF.Max(0f, MathF.Sin(Time.SinceSceneLoad * 2.6f)), 12f);
        Material?.SetColor("_EmissionColor", Palette.Gold * (0.45f + (0.9f * flash)));
    }
}
