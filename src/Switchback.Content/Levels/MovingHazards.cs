using Switchback.Content.Toolkit;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;
using Switchback.Game.Progress;

namespace Switchback.Content.Levels;

/// <summary>What moves across the road.</summary>
public enum HazardKind
{
    /// <summary>A spiked block hanging from a gantry, swinging from side to side: touching it ends the run.</summary>
    Pendulum,

    /// <summary>A barrier sliding across the road and back: bump into it and lose time.</summary>
    Slider,
}

/// <summary>One moving hazard by its distance along the built road.</summary>
public readonly record struct MovingItem(HazardKind Kind, float Distance);

/// <summary>
/// The swinging and sliding hazards of the middle and late levels. They go into the longest
/// open stretches between the plan's items, on straight road, so there is room to wait for a
/// gap and none comes right after another thing on the road.
/// </summary>
public static class MovingHazards
{
    public const int FirstLevel = 8;

    /// <summary>Degrees either side of hanging straight down.</summary>
    public const float PendulumAngle = 35f;

    /// <summary>Radians per second of game time: one swing there and back in about six seconds.</summary>
    public const float PendulumFrequency = 1.0f;

    public const float SliderFrequency = 0.9f;

    public const float GantryHeight = 5.6f;

    private const float RodLength = 4.7f;
    private static readonly Vec3 BlockSize = new(1.5f, 1.2f, 0.9f);
    private static readonly Vec3 SliderSize = new(2.4f, 1.0f, 0.7f);

    // Clear road either side of a hazard, away from the plan's items.
    private const float Clearance = 25f;

    public static IReadOnlyList<MovingItem> Plan(LevelPlan plan, RoadPath path)
    {
        if (plan.Level < FirstLevel)
        {
            return [];
        }

        var count = plan.Level < 12 ? 1 : plan.Level < 16 ? 2 : 3;
        var marks = new List<float> { 60f };
        marks.AddRange(plan.Items.Select(i => i.Distance));
        marks.Add(path.Length - LevelPlan.FinishFromEnd - 45f);
        var spots = new List<(float At, float Room)>();
        for (var i = 1; i < marks.Count; i++)
        {
            // The straight spot nearest the middle of the stretch, if any.
            var (a, b) = (marks[i - 1], marks[i]);
            var middle = (a + b) * 0.5f;
            for (var off = 0f; middle - off >= a + Clearance; off += 2f)
            {
                var at = Straight(path, middle - off) ? middle - off : Straight(path, middle + off) ? middle + off : -1f;
                if (at >= 0f)
                {
                    spots.Add((at, b - a));
                    break;
                }
            }
        }

        var chosen = spots.OrderByDescending(s => s.Room).Take(count).OrderBy(s => s.At).ToList();
        var items = new List<MovingItem>();
        for (var i = 0; i < chosen.Count; i++)
        {
            // The late levels mix in sliders where the road runs along a world axis (the slide's).
            var kind = i % 2 == 1 && plan.Level >= 12 && SlideAxis(path.At(chosen[i].At)) is not null ? HazardKind.Slider : HazardKind.Pendulum;
            items.Add(new MovingItem(kind, chosen[i].At));
        }

        return items;
    }

    private static bool Straight(RoadPath path, float at)
    {
        if (at - 16f < 0f || at + 16f > path.Length)
        {
            return false;
        }

        var before = path.At(at - 16f).Forward;
        var after = path.At(at + 16f).Forward;
        return Vec3.Angle(new Vec3(before.X, 0f, before.Z), new Vec3(after.X, 0f, after.Z)) < 18f && MathF.Abs(path.At(at).Right.Y) < 0.1f;
    }

    /// <summary>The world axis a slider moves along (its movement is in world axes): the one nearest across the road.</summary>
    private static Vec3? SlideAxis(RoadFrame frame)
    {
        var r = frame.Right;
        return MathF.Abs(r.X) >= 0.85f ? new Vec3(1f / r.X, 0f, 0f)
            : MathF.Abs(r.Z) >= 0.85f ? new Vec3(0f, 0f, 1f / r.Z)
            : null;
    }

    public static void Build(LevelContents contents)
    {
        var items = Plan(contents.Plan, contents.Path);
        if (items.Count == 0)
        {
            return;
        }

        var root = new SceneObject("Moving Hazards");
        var props = new Props();
        foreach (var item in items)
        {
            var frame = contents.Path.At(item.Distance);
            var so = item.Kind == HazardKind.Pendulum
                ? Pendulum(props, frame, contents.Plan.RoadWidth, root.Transform)
                : Slider(props, frame, contents.Plan.RoadWidth);
            so.Transform.SetParent(root.Transform, true);
            var hazard = so.GetComponent<MovingHazard>()!;
            hazard.Distance = item.Distance;
            hazard.RestPosition = so.Transform.Position;
            hazard.RestAngles = so.Transform.EulerAngles;
        }
    }

    internal static SceneObject Pendulum(Props props, RoadFrame frame, float roadWidth, Transform parent)
    {
        // The gantry stands still; the pivot under its beam swings the rod and the block.
        var gantry = new ModelBuilder();
        var steel = new Color(0.34f, 0.36f, 0.42f);
        var across = (roadWidth * 0.5f) + RoadProfile.Default.KerbWidth + 0.7f;
        var upright = Mat4.TRS(frame.Point(0f), frame.Rotation, Vec3.One);
        foreach (var side in new[] { -1f, 1f })
        {
            gantry.Box(upright * ModelBuilder.At(new Vec3(side * across, (GantryHeight + 0.4f) * 0.5f, 0f)), new Vec3(0.3f, GantryHeight + 0.4f, 0.3f), steel);
        }

        gantry.Box(upright * ModelBuilder.At(new Vec3(0f, GantryHeight + 0.15f, 0f)), new Vec3((2f * across) + 0.3f, 0.3f, 0.4f), steel);

        var pivot = new SceneObject("Pendulum");
        pivot.Transform.SetPositionAndRotation(frame.Point(0f, GantryHeight), frame.Rotation);
        Props.Show("Gantry", gantry.ToMesh("Gantry"), props.VertexColoured, parent);
        var rod = new ModelBuilder();
        rod.Box(ModelBuilder.At(new Vec3(0f, -(RodLength - (BlockSize.Y * 0.5f)) * 0.5f, 0f)), new Vec3(0.12f, RodLength - (BlockSize.Y * 0.5f), 0.12f), new Color(0.72f, 0.74f, 0.78f));
        rod.Box(ModelBuilder.At(Vec3.Zero), new Vec3(0.4f, 0.3f, 0.5f), steel);
        var spikes = new Color(0.80f, 0.82f, 0.86f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Spikes out of both flanks, the way it swings.
            for (var k = 0; k < 3; k++)
            {
                var y = -RodLength + ((k - 1) * 0.35f);
                rod.Frustum(ModelBuilder.At(new Vec3(side * BlockSize.X * 0.5f, y, 0f), Quat.Euler(0f, 0f, -side * 90f)), 0.13f, 0f, 0.45f, 5, spikes);
            }
        }

        Props.Show("Rod", rod.ToMesh("Pendulum rod"), props.VertexColoured, pivot.Transform);
        var block = Props.Show("Block", Props.StripedBox(BlockSize, 0.9f), props.Hazard, pivot.Transform);
        block.Transform.LocalPosition = new Vec3(0f, -RodLength, 0f);

        var box = pivot.AddComponent<BoxCollider>();
        box.Size = BlockSize + new Vec3(0.6f, 0f, 0f);
        box.Center = new Vec3(0f, -RodLength, 0f);
        pivot.AddComponent<Game_over_script>();

        var swing = pivot.AddComponent<TrignometricMovement>();
        swing.RoationAngle = new Vec3(0f, 0f, PendulumAngle);
        swing.RotationFrequency = new Vec3(0f, 0f, PendulumFrequency);
        swing.CheckForSin_Z_Rotate = true;
        var hazard = pivot.AddComponent<MovingHazard>();
        hazard.Kind = HazardKind.Pendulum;
        hazard.BoxCenter = box.Center;
        hazard.BoxSize = box.Size;
        return pivot;
    }

    internal static SceneObject Slider(Props props, RoadFrame frame, float roadWidth)
    {
        var slider = new SceneObject("Sliding Barrier");
        slider.Transform.SetPositionAndRotation(frame.Point(0f, 0.02f), frame.Rotation);
        var body = Props.Show("Body", Props.StripedBox(SliderSize, 1.2f), props.Warning, slider.Transform);
        body.Transform.LocalPosition = new Vec3(0f, SliderSize.Y * 0.5f, 0f);
        var box = slider.AddComponent<BoxCollider>();
        box.Size = SliderSize;
        box.Center = new Vec3(0f, SliderSize.Y * 0.5f, 0f);

        // From kerb to kerb: the lateral swing is the amplitude, the axis scales it to the world.
        var reach = (roadWidth * 0.5f) - (SliderSize.X * 0.5f) - 0.15f;
        var slide = slider.AddComponent<TrignometricMovement>();
        slide.MovementDistance = SlideAxis(frame)!.Value * reach;
        slide.MovementFrequency = new Vec3(SliderFrequency, 0f, SliderFrequency);
        slide.CheckForSin_X_Move = true;
        slide.CheckForSin_Z_Move = true;
        var hazard = slider.AddComponent<MovingHazard>();
        hazard.Kind = HazardKind.Slider;
        hazard.BoxCenter = box.Center;
        hazard.BoxSize = box.Size;
        return slider;
    }
}

/// <summary>
/// Describes a moving hazard for whoever has to get past it: where its box will be across the
/// road at any game time, from its mover's waves.
/// </summary>
public sealed class MovingHazard : Component
{
    public HazardKind Kind;

    /// <summary>Distance along the road.</summary>
    public float Distance;

    /// <summary>Pose the mover swings about (its first-frame values).</summary>
    public Vec3 RestPosition;

    public Vec3 RestAngles;

    /// <summary>The box that hits, in the mover's own frame.</summary>
    public Vec3 BoxCenter;

    public Vec3 BoxSize;

    /// <summary>The lowest and highest offset across the road (+ right of <paramref name="frame"/>) the box covers at game time <paramref name="time"/>.</summary>
    public (float Min, float Max) SpanAt(float time, RoadFrame frame)
    {
        var mover = GetComponent<TrignometricMovement>();
        var position = RestPosition;
        var angles = RestAngles;
        if (mover is not null)
        {
            position += Waves(mover.MovementDistance, mover.MovementFrequency, mover.CheckForSin_X_Move, mover.CheckForSin_Y_Move, mover.CheckForSin_Z_Move, time);
            angles += Waves(mover.RoationAngle, mover.RotationFrequency, mover.CheckForSin_X_Rotate, mover.CheckForSin_Y_Rotate, mover.CheckForSin_Z_Rotate, time);
        }

        var pose = Mat4.TRS(position, Quat.Euler(angles), Vec3.One);
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var c = 0; c < 8; c++)
        {
            var corner = BoxCenter + Vec3.Scale(BoxSize * 0.5f, new Vec3((c & 1) == 0 ? -1f : 1f, (c & 2) == 0 ? -1f : 1f, (c & 4) == 0 ? -1f : 1f));
            var across = Vec3.Dot(pose.MultiplyPoint(corner) - frame.Position, frame.Right);
            min = MathF.Min(min, across);
            max = MathF.Max(max, across);
        }

        return (min, max);
    }

    // The mover's offsets at a given time, as it computes them for the current one.
    private static Vec3 Waves(Vec3 amplitude, Vec3 frequency, bool sineX, bool sineY, bool sineZ, float t) =>
        new(amplitude.X * Wave(sineX, t * frequency.X), amplitude.Y * Wave(sineY, t * frequency.Y), amplitude.Z * Wave(sineZ, t * frequency.Z));

    private static float Wave(bool sine, float v) => sine ? MathF.Sin(v) : MathF.Cos(v);
}
