using Switchback.Content.Levels;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Content.Editor;

/// <summary>What can stand on a saved road.</summary>
public enum RoadItemKind
{
    Cones,
    Crates,
    Barrier,
    Spikes,
    CrashWall,
    Coin,

    /// <summary>A spiked block that swings across the road.</summary>
    Swinger,
}

/// <summary>
/// One control node of a saved road, in world metres. <paramref name="Bank"/> is in degrees,
/// positive tilting the road down to the right; <paramref name="Rail"/> puts guard rails from
/// here to the next node; the tangent reaches count only with <paramref name="ManualTangents"/>.
/// </summary>
public sealed record RoadNode(Vec3 Position, float Bank = 0f, bool Rail = false, bool ManualTangents = false, float LeftTangent = 1f, float RightTangent = 1f);

/// <summary>A thing on the road by its distance from the start and its offset across (+ to the right).</summary>
public sealed record RoadItem(RoadItemKind Kind, float Distance, float Offset = 0f, float Width = 3f)
{
    /// <summary>Touching it ends the run.</summary>
    public bool Fatal => Kind is RoadItemKind.Spikes or RoadItemKind.CrashWall or RoadItemKind.Swinger;
}

/// <summary>
/// A road as the editor edits it and a file keeps it: nodes, the former's saved settings, the
/// items on it, the start and the finish. Every edit makes a new document (the lists are
/// never changed in place), so the history can hold the old ones as they were.
/// </summary>
public sealed record RoadDocument
{
    public const int MaxNodes = 1000;
    public const int MaxItems = 400;
    public const int MaxNameLength = 60;

    /// <summary>How far from the origin a node may stand: far inside <see cref="SplineFormer.MaxNodeCoordinate"/>, so land and lengths stay precise.</summary>
    public const float MaxCoordinate = 100_000f;

    public const float MinWidth = 4f;
    public const float MaxWidth = 20f;
    public const float MaxBank = 60f;
    public const int MaxSegments = 5000;
    public const float MaxTangent = 3f;
    public const float MaxOffset = 25f;
    public const float MaxItemWidth = 20f;

    public string Name { get; init; } = "New road";

    /// <summary>The level the road was opened from (its look is that level's), 0 for none.</summary>
    public int BasedOn { get; init; }

    /// <summary>The level whose look (sky, land, asphalt) the road takes: 1 to 20.</summary>
    public int Look { get; init; } = 1;

    /// <summary>Asphalt width between the kerbs, metres.</summary>
    public float Width { get; init; } = 9f;

    /// <summary>Lofted segments over the whole road; 0 picks one per <see cref="LevelLand.SegmentLength"/> metres.</summary>
    public int Segments { get; init; }

    /// <summary>How far the automatic tangents reach towards the neighbours (the former's coefficient).</summary>
    public float Smoothness { get; init; } = 0.25f;

    /// <summary>Extra roll of the whole road, degrees.</summary>
    public float LoftAngle { get; init; }

    public bool QuadraticSmooth { get; init; } = true;

    public bool RollerCoasterFix { get; init; }

    /// <summary>Distance of the start point from the first node.</summary>
    public float Start { get; init; } = LevelPlan.StartDistance;

    /// <summary>Distance of the finish line from the road's end.</summary>
    public float FinishFromEnd { get; init; } = LevelPlan.FinishFromEnd;

    public IReadOnlyList<RoadNode> Nodes { get; init; } = [];

    public IReadOnlyList<RoadItem> Items { get; init; } = [];

    /// <summary>A short road to start from: a gentle bend with a rise.</summary>
    public static RoadDocument NewRoad() => new()
    {
        Name = "New road",
        Nodes =
        [
            new RoadNode(new Vec3(0f, 20f, 0f)),
            new RoadNode(new Vec3(0f, 20f, 30f)),
            new RoadNode(new Vec3(10f, 22f, 65f), Bank: 6f),
            new RoadNode(new Vec3(35f, 25f, 90f), Bank: 6f),
            new RoadNode(new Vec3(70f, 25f, 100f)),
            new RoadNode(new Vec3(110f, 25f, 100f)),
        ],
        Items = [new RoadItem(RoadItemKind.Cones, 70f, -2f, 3f), new RoadItem(RoadItemKind.Coin, 100f)],
    };

    /// <summary>A built-in level as an editable road; saving it makes a new road, the level stays as it is.</summary>
    public static RoadDocument FromLevel(int level)
    {
        var plan = LevelPlan.For(level);
        var railed = new bool[plan.Nodes.Count];
        foreach (var span in plan.Rails)
        {
            for (var i = span.First; i < span.Last; i++)
            {
                railed[i] = true;
            }
        }

        return new RoadDocument
        {
            Name = LevelScene.NameOf(level) + " copy",
            BasedOn = level,
            Look = level,
            Width = plan.RoadWidth,
            Nodes = [.. plan.Nodes.Select((p, i) => new RoadNode(p, plan.Banks[i], railed[i]))],
            Items = [.. plan.Items.Select(i => new RoadItem(KindOf(i.Kind), i.Distance, i.Offset, i.Width))],
        };
    }

    /// <summary>The rail spans as the land builder takes them: runs of railed nodes, each to the node after it.</summary>
    public IReadOnlyList<NodeSpan> RailSpans()
    {
        var spans = new List<NodeSpan>();
        for (var i = 0; i < Nodes.Count - 1; i++)
        {
            if (!Nodes[i].Rail)
            {
                continue;
            }

            var first = i;
            while (i + 1 < Nodes.Count - 1 && Nodes[i + 1].Rail)
            {
                i++;
            }

            spans.Add(new NodeSpan(first, i + 1));
        }

        return spans;
    }

    public RoadDocument WithNode(int index, RoadNode node) => this with { Nodes = Replace(Nodes, index, node) };

    public RoadDocument WithItem(int index, RoadItem item) => this with { Items = Replace(Items, index, item) };

    /// <summary>Same content, compared field by field (records compare lists by reference).</summary>
    public bool SameAs(RoadDocument other) =>
        (this with { Nodes = [], Items = [] }) == (other with { Nodes = [], Items = [] })
        && Nodes.SequenceEqual(other.Nodes)
        && Items.SequenceEqual(other.Items);

    private static RoadItemKind KindOf(ItemKind kind) => kind switch
    {
        ItemKind.Barrier => RoadItemKind.Barrier,
        ItemKind.Cones => RoadItemKind.Cones,
        ItemKind.Crates => RoadItemKind.Crates,
        ItemKind.Spikes => RoadItemKind.Spikes,
        _ => RoadItemKind.CrashWall,
    };

    private static T[] Replace<T>(IReadOnlyList<T> list, int index, T value)
    {
        var copy = list.ToArray();
        copy[index] = value;
        return copy;
    }
}
