using Switchback.Content.Toolkit;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>What stands on the road.</summary>
public enum ItemKind
{
    /// <summary>A concrete barrier across part of the road: bump into it and lose time.</summary>
    Barrier,

    /// <summary>A row of cones, knocked over harmlessly.</summary>
    Cones,

    /// <summary>A stack of crates.</summary>
    Crates,

    /// <summary>A spiked block: touching it ends the run.</summary>
    Spikes,

    /// <summary>A wide striped wall with a gap on one side: touching it ends the run.</summary>
    CrashWall,
}

/// <summary>One thing on the road, by its distance from the road's start and its offset from the centre line (+ to the right).</summary>
public readonly record struct PlacedItem(ItemKind Kind, float Distance, float Offset, float Width)
{
    /// <summary>Touching it ends the level.</summary>
    public bool Fatal => Kind is ItemKind.Spikes or ItemKind.CrashWall;
}

/// <summary>A run of nodes (by index, inclusive) that carries guard rails.</summary>
public readonly record struct NodeSpan(int First, int Last);

/// <summary>
/// The layout of one level, made from its number alone: the road's control nodes, their
/// banking, the guard-rail spans, the items on the road and the look. Higher levels are longer,
/// twist more and tighter, climb steeper, bank harder, narrow the road, drop guard rails and
/// put more on the road; from level 4 on they climb through switchback hairpins.
/// </summary>
public sealed class LevelPlan
{
    public const int LevelCount = 20;

    /// <summary>Distance of the start point from the road's first node.</summary>
    public const float StartDistance = 9f;

    /// <summary>Distance of the finish line from the road's end.</summary>
    public const float FinishFromEnd = 28f;

    private const float StraightNodeSpacing = 12f;
    private const float StartStraight = 44f;
    private const float FinishStraight = 66f;
    private const float SeparationMargin = 14f;
    private const float VerticalClearance = 11f;

    private LevelPlan(int level)
    {
        Level = level;
        Difficulty = (level - 1) / (float)(LevelCount - 1);
        Theme = LevelTheme.For(level);
        RoadWidth = Mathx.Lerp(9f, 7f, Difficulty);
    }

    public int Level { get; }

    /// <summary>0 for the first level, 1 for the last.</summary>
    public float Difficulty { get; }

    public LevelTheme Theme { get; }

    /// <summary>Width of the asphalt between the kerbs.</summary>
    public float RoadWidth { get; }

    /// <summary>The road's control nodes in world space, start to end.</summary>
    public IReadOnlyList<Vec3> Nodes => _nodes;

    /// <summary>Banking per node in degrees; positive tilts the road down to the right.</summary>
    public IReadOnlyList<float> Banks => _banks;

    /// <summary>Node runs that carry guard rails on both sides.</summary>
    public IReadOnlyList<NodeSpan> Rails => _rails;

    /// <summary>Items by distance along the road.</summary>
    public IReadOnlyList<PlacedItem> Items => _items;

    /// <summary>Length of the node polyline: close to the road's length.</summary>
    public float PolylineLength { get; private set; }

    /// <summary>Total turning along the road, in degrees.</summary>
    public float TotalTurning { get; private set; }

    /// <summary>Number of switchback hairpins.</summary>
    public int Hairpins { get; private set; }

    /// <summary>Steepest grade of a piece (rise over run).</summary>
    public float MaxGrade { get; private set; }

    private readonly List<Vec3> _nodes = [];
    private readonly List<float> _banks = [];
    private readonly List<NodeSpan> _rails = [];
    private readonly List<PlacedItem> _items = [];
    private readonly List<(float From, float To)> _tight = [];

    // Bends where a crash object would come too suddenly: only harmless things stand there.
    private readonly List<(float From, float To)> _bendy = [];

    // Points every few metres along the accepted road, with their distance, for the overlap test.
    private readonly List<(Vec3 Point, float Distance)> _trace = [];

    public static LevelPlan For(int level)
    {
        if (level is < 1 or > LevelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "Levels run from 1 to 20.");
        }

        var plan = new LevelPlan(level);
        plan.Generate(new LevelRandom(0x5157_C4BAUL + ((ulong)level * 7919UL)));
        return plan;
    }

    // ---- layout --------------------------------------------------------------------------

    private struct Turtle
    {
        public Vec3 Position;

        /// <summary>Degrees clockwise from +z seen from above: 90 is +x.</summary>
        public float Heading;

        public readonly Vec3 Forward => new(MathF.Sin(Heading * Mathx.Deg2Rad), 0f, MathF.Cos(Heading * Mathx.Deg2Rad));
    }

    private sealed class Piece
    {
        public readonly List<Vec3> Points = [];
        public readonly List<float> Banks = [];

        /// <summary>Per point: the radius of the arc it lies on (infinite on straight road).</summary>
        public readonly List<float> TightPoints = [];
        public float Turning;
        public int Hairpins;
        public float Grade;
    }

    private void Generate(LevelRandom rng)
    {
        var d = Difficulty;
        var target = 420f + (42f * (Level - 1));
        var maxGrade = 0.015f + (0.085f * d);
        var maxHeight = 12f + (46f * d);

        var turtle = new Turtle { Position = Vec3.Zero, Heading = 0f };
        _nodes.Add(turtle.Position);
        _banks.Add(0f);
        _trace.Add((turtle.Position, 0f));
        Accept(Straight(ref turtle, StartStraight, 0f), railed: Level <= 6);

        var railsEverywhere = Level <= 6;
        var failures = 0;
        while (PolylineLength < target - FinishStraight && failures < 12)
        {
            var grade = PickGrade(rng, turtle.Position.Y, maxGrade, maxHeight);
            var kind = PickKind(rng);
            var sign = rng.Sign();
            var saved = turtle;
            Piece? piece = null;
            for (var attempt = 0; attempt < 3 && piece is null; attempt++)
            {
                turtle = saved;
                var candidate = kind switch
                {
                    0 => Straight(ref turtle, rng.Range(Mathx.Lerp(50f, 22f, d), Mathx.Lerp(90f, 45f, d)), grade),
                    1 => Curve(ref turtle, sign * rng.Range(28f, 50f + (75f * d)), Mathx.Lerp(78f, 30f, d) * rng.Range(0.85f, 1.2f), grade, d),
                    2 => SBend(ref turtle, sign, rng, grade, d),
                    _ => Switchbacks(ref turtle, sign, rng, grade, d),
                };
                // A piece must leave open road ahead, so the finish always has room.
                var ahead = turtle;
                var exit = Straight(ref ahead, FinishStraight, 0f);
                if (!Overlaps(candidate) && !Overlaps(Joined(candidate, exit)))
                {
                    piece = candidate;
                }
                else if (attempt == 0)
                {
                    // The mirror image turns the other way, often into open ground.
                    sign = -sign;
                }
                else
                {
                    kind = 0;
                }
            }

            if (piece is null)
            {
                turtle = saved;
                failures++;
                continue;
            }

            var railed = railsEverywhere || piece.Turning > 0f;
            _undo.Push(new Saved(saved, _nodes.Count, _trace.Count, _rails.Count, _tight.Count, _bendy.Count, PolylineLength, TotalTurning, Hairpins, MaxGrade));
            Accept(piece, railed);
        }

        // The finish straight levels out so the celebration plays on flat ground. Where it
        // would cross earlier road, the last pieces go until it fits.
        while (true)
        {
            var end = turtle;
            var finish = Straight(ref end, FinishStraight, 0f);
            if (!Overlaps(finish) || _undo.Count == 0)
            {
                Accept(finish, railed: true);
                break;
            }

            turtle = Undo();
        }

        MergeRails();
        PlaceItems(rng);
    }

    private int PickKind(LevelRandom rng)
    {
        var d = Difficulty;
        var weights = new[]
        {
            1.3f - (0.7f * d),
            1.6f,
            0.35f + (0.9f * d),
            Level >= 4 ? 0.35f + (1.1f * d) : 0f,
        };
        var total = weights.Sum();
        var pick = rng.Range(0f, total);
        for (var i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick < 0f)
            {
                return i;
            }
        }

        return 1;
    }

    private static float PickGrade(LevelRandom rng, float height, float maxGrade, float maxHeight)
    {
        // Keep the road between its floor and its ceiling: near either, head the other way.
        var grade = rng.Range(-maxGrade, maxGrade);
        if (height > maxHeight * 0.8f)
        {
            grade = -MathF.Abs(grade);
        }
        else if (height < maxHeight * 0.2f)
        {
            grade = MathF.Abs(grade);
        }

        return grade;
    }

    private static Piece Straight(ref Turtle turtle, float length, float grade)
    {
        var piece = new Piece { Grade = MathF.Abs(grade) };
        var steps = Math.Max(1, (int)MathF.Ceiling(length / StraightNodeSpacing));
        var step = length / steps;
        for (var i = 0; i < steps; i++)
        {
            turtle.Position += (turtle.Forward * step) + new Vec3(0f, step * grade, 0f);
            piece.Points.Add(turtle.Position);
            piece.Banks.Add(0f);
            piece.TightPoints.Add(float.PositiveInfinity);
        }

        return piece;
    }

    /// <summary>An arc turning by <paramref name="angle"/> degrees (positive to the right), banked into the turn.</summary>
    private static Piece Arc(ref Turtle turtle, float angle, float radius, float grade, float bank)
    {
        var piece = new Piece { Turning = MathF.Abs(angle), Grade = MathF.Abs(grade) };
        var arcLength = MathF.Abs(angle) * Mathx.Deg2Rad * radius;
        var spacing = MathF.Min(10f, radius * 0.6f);
        var steps = Math.Max(2, (int)MathF.Ceiling(arcLength / spacing));
        var delta = angle / steps;
        var chord = 2f * radius * MathF.Sin(MathF.Abs(delta) * 0.5f * Mathx.Deg2Rad);
        var signedBank = MathF.Sign(angle) * bank;
        for (var i = 0; i < steps; i++)
        {
            turtle.Heading += delta * 0.5f;
            turtle.Position += (turtle.Forward * chord) + new Vec3(0f, chord * grade, 0f);
            turtle.Heading += delta * 0.5f;
            piece.Points.Add(turtle.Position);
            // Full banking inside the arc, none at its last node where the road straightens.
            piece.Banks.Add(i == steps - 1 ? signedBank * 0.35f : signedBank);
            piece.TightPoints.Add(radius);
        }

        return piece;
    }

    private static Piece Curve(ref Turtle turtle, float angle, float radius, float grade, float d) =>
        Arc(ref turtle, angle, radius, grade * 0.7f, 3f + (9f * d));

    private static Piece SBend(ref Turtle turtle, float sign, LevelRandom rng, float grade, float d)
    {
        var angle = rng.Range(30f, 45f + (45f * d));
        var radius = Mathx.Lerp(60f, 26f, d) * rng.Range(0.9f, 1.15f);
        var first = Arc(ref turtle, sign * angle, radius, grade * 0.6f, 3f + (8f * d));
        var second = Arc(ref turtle, -sign * angle, radius, grade * 0.6f, 3f + (8f * d));
        first.Points.AddRange(second.Points);
        first.Banks.AddRange(second.Banks);
        first.TightPoints.AddRange(second.TightPoints);
        first.Turning += second.Turning;
        return first;
    }

    /// <summary>A zig-zag up (or down) a slope: hairpin, a straight back, hairpin the other way.</summary>
    private static Piece Switchbacks(ref Turtle turtle, float sign, LevelRandom rng, float grade, float d)
    {
        var radius = Mathx.Lerp(21f, 14f, d);
        var climb = MathF.Sign(grade == 0f ? 1f : grade) * MathF.Min(0.06f, 0.03f + (0.04f * d));
        var bank = 6f + (8f * d);
        var piece = Arc(ref turtle, sign * 180f, radius, climb, bank);
        var back = Straight(ref turtle, rng.Range(18f, 40f), climb * 1.2f);
        var again = Arc(ref turtle, -sign * 180f, radius, climb, bank);
        piece.Points.AddRange(back.Points);
        piece.Banks.AddRange(back.Banks);
        piece.TightPoints.AddRange(back.TightPoints);
        piece.Points.AddRange(again.Points);
        piece.Banks.AddRange(again.Banks);
        piece.TightPoints.AddRange(again.TightPoints);
        piece.Turning = 360f;
        piece.Hairpins = 2;
        piece.Grade = MathF.Abs(climb * 1.2f);
        return piece;
    }

    private static Piece Joined(Piece a, Piece b)
    {
        var joined = new Piece();
        joined.Points.AddRange(a.Points);
        joined.Points.AddRange(b.Points);
        return joined;
    }

    private bool Overlaps(Piece piece)
    {
        var minSeparation = (RoadWidth * 1.2f) + SeparationMargin;
        var end = _trace[^1];
        var distance = end.Distance;
        var previous = end.Point;
        foreach (var p in Densify(previous, piece.Points))
        {
            distance += Vec3.Distance(previous, p);
            previous = p;
            foreach (var (point, along) in _trace)
            {
                // Road just behind the new piece is its own lead-in, not a crossing.
                if (distance - along < 70f)
                {
                    continue;
                }

                var dx = point.X - p.X;
                var dz = point.Z - p.Z;
                if ((dx * dx) + (dz * dz) < minSeparation * minSeparation && MathF.Abs(point.Y - p.Y) < VerticalClearance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static IEnumerable<Vec3> Densify(Vec3 from, List<Vec3> points)
    {
        var previous = from;
        foreach (var p in points)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Vec3.Distance(previous, p) / 4f));
            for (var i = 1; i <= n; i++)
            {
                yield return Vec3.Lerp(previous, p, i / (float)n);
            }

            previous = p;
        }
    }

    private readonly record struct Saved(Turtle Turtle, int Nodes, int Trace, int Rails, int Tight, int Bendy, float Length, float Turning, int Hairpins, float Grade);

    private readonly Stack<Saved> _undo = new();

    /// <summary>Takes the last accepted piece back off the road and returns where it began.</summary>
    private Turtle Undo()
    {
        var s = _undo.Pop();
        _nodes.RemoveRange(s.Nodes, _nodes.Count - s.Nodes);
        _banks.RemoveRange(s.Nodes, _banks.Count - s.Nodes);
        _trace.RemoveRange(s.Trace, _trace.Count - s.Trace);
        _rails.RemoveRange(s.Rails, _rails.Count - s.Rails);
        _tight.RemoveRange(s.Tight, _tight.Count - s.Tight);
        _bendy.RemoveRange(s.Bendy, _bendy.Count - s.Bendy);
        PolylineLength = s.Length;
        TotalTurning = s.Turning;
        Hairpins = s.Hairpins;
        MaxGrade = s.Grade;
        return s.Turtle;
    }

    private void Accept(Piece piece, bool railed)
    {
        var firstNode = _nodes.Count - 1;
        var previous = _nodes[^1];
        var tightFrom = -1f;
        var bendyFrom = -1f;
        for (var i = 0; i < piece.Points.Count; i++)
        {
            var p = piece.Points[i];
            foreach (var q in Densify(previous, [p]))
            {
                PolylineLength += Vec3.Distance(previous, q);
                previous = q;
                _trace.Add((q, PolylineLength));
            }

            // Runs of points on tight arcs, with margins (a longer one after the exit), are kept
            // clear of items; runs on sharp bends are kept clear of crash objects.
            var last = i == piece.Points.Count - 1;
            Mark(piece.TightPoints[i] < TightRadius, last, ref tightFrom, _tight, 22f, 25f);
            Mark(piece.TightPoints[i] < BendyRadius, last, ref bendyFrom, _bendy, 15f, 18f);
        }

        _nodes.AddRange(piece.Points);
        _banks.AddRange(piece.Banks);
        TotalTurning += piece.Turning;
        Hairpins += piece.Hairpins;
        MaxGrade = MathF.Max(MaxGrade, piece.Grade);
        if (railed)
        {
            _rails.Add(new NodeSpan(firstNode, _nodes.Count - 1));
        }
    }

    private const float TightRadius = 26f;
    private const float BendyRadius = 31f;

    private void Mark(bool inside, bool last, ref float from, List<(float From, float To)> zones, float before, float after)
    {
        if (inside && from < 0f)
        {
            from = PolylineLength;
        }

        if ((!inside || last) && from >= 0f)
        {
            zones.Add((from - before, PolylineLength + after));
            from = -1f;
        }
    }

    private void MergeRails()
    {
        var merged = new List<NodeSpan>();
        foreach (var span in _rails)
        {
            if (merged.Count > 0 && merged[^1].Last >= span.First)
            {
                merged[^1] = new NodeSpan(merged[^1].First, Math.Max(merged[^1].Last, span.Last));
            }
            else
            {
                merged.Add(span);
            }
        }

        _rails.Clear();
        _rails.AddRange(merged);
    }

    // ---- items ---------------------------------------------------------------------------

    /// <summary>Room a car needs to pass an item.</summary>
    public const float PassingGap = 3.6f;

    /// <summary>Room left beside a crash object: wide in the first levels, where a line still wanders, down to <see cref="PassingGap"/> in the last.</summary>
    public float CrashGap => Mathx.Lerp(5.6f, PassingGap, Difficulty);

    private void PlaceItems(LevelRandom rng)
    {
        var d = Difficulty;
        var half = RoadWidth * 0.5f;
        var end = PolylineLength - FinishFromEnd - 40f;
        var at = 75f;
        var fatalShare = Mathx.Lerp(0.2f, 0.75f, d);
        var lastSide = 0f;
        while (at < end)
        {
            if (_tight.Any(t => at > t.From && at < t.To))
            {
                at = _tight.First(t => at > t.From && at < t.To).To + 4f;
                continue;
            }

            var fatal = rng.Chance(fatalShare) || (_items.Count == 0 && Level > 1 && rng.Chance(0.5f));
            if (fatal && _bendy.Any(b => at > b.From && at < b.To))
            {
                fatal = false;
            }

            // Alternate sides more often than not, so the player weaves.
            var side = lastSide != 0f && rng.Chance(0.7f) ? -lastSide : rng.Sign();
            lastSide = side;
            PlacedItem item;
            if (fatal)
            {
                if (rng.Chance(0.45f + (0.3f * d)))
                {
                    var width = RoadWidth - CrashGap - rng.Range(0f, 1.2f);
                    item = new PlacedItem(ItemKind.CrashWall, at, side * (half - (width * 0.5f)), width);
                }
                else
                {
                    // Against one kerb, or a little in from it where the road is wide enough.
                    var width = rng.Range(1.8f, 2.6f);
                    var inset = MathF.Min(rng.Range(0f, 1.2f), RoadWidth - CrashGap - width);
                    var offset = side * (half - (width * 0.5f) - MathF.Max(0f, inset));
                    item = new PlacedItem(ItemKind.Spikes, at, offset, width);
                }
            }
            else
            {
                var kind = rng.Range(0, 3) switch { 0 => ItemKind.Barrier, 1 => ItemKind.Cones, _ => ItemKind.Crates };
                var width = kind switch
                {
                    ItemKind.Barrier => MathF.Min(RoadWidth - PassingGap, rng.Range(2.8f, 4.2f)),
                    ItemKind.Cones => MathF.Min(RoadWidth - PassingGap, RoadWidth * 0.55f),
                    _ => rng.Range(1.6f, 2.4f),
                };
                item = new PlacedItem(kind, at, side * (half - (width * 0.5f)), width);
            }

            _items.Add(item);
            at += Mathx.Lerp(72f, 26f, d) * rng.Range(0.8f, 1.3f);
        }
    }
}
