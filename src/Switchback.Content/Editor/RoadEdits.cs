using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Editor;

/// <summary>
/// The editor's operations on a road, each a new document from the old one. Positions are
/// kept within the file's range, so whatever is edited can be saved and read back.
/// </summary>
public static class RoadEdits
{
    /// <summary>Nodes closer than this are one node to the road builder's eye.</summary>
    public const float MinNodeSpacing = 1f;

    public static Vec3 Clamp(Vec3 p) => new(
        Math.Clamp(p.X, -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate),
        Math.Clamp(p.Y, -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate),
        Math.Clamp(p.Z, -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate));

    public static RoadDocument MoveNode(RoadDocument road, int index, Vec3 position)
    {
        position = Clamp(position);
        // A node dropped onto its neighbour would fold the road: it stops short of it.
        foreach (var other in new[] { index - 1, index + 1 })
        {
            if (other >= 0 && other < road.Nodes.Count && Vec3.Distance(road.Nodes[other].Position, position) < MinNodeSpacing)
            {
                return road;
            }
        }

        return road.WithNode(index, road.Nodes[index] with { Position = position });
    }

    /// <summary>A new node after <paramref name="index"/>: halfway along the road to the next node, or 25 m on past the last one.</summary>
    public static RoadDocument InsertAfter(RoadDocument road, int index, RoadPath? path)
    {
        if (road.Nodes.Count >= RoadDocument.MaxNodes || index < 0 || index >= road.Nodes.Count)
        {
            return road;
        }

        var node = road.Nodes[index];
        Vec3 at;
        if (index == road.Nodes.Count - 1)
        {
            var before = road.Nodes[index - 1].Position;
            var direction = (node.Position - before).Normalized;
            at = node.Position + (direction * 25f);
        }
        else
        {
            var next = road.Nodes[index + 1];
            at = path is null
                ? (node.Position + next.Position) * 0.5f
                : path.At((path.DistanceOf(node.Position) + path.DistanceOf(next.Position)) * 0.5f).Position;
        }

        return Insert(road, index + 1, node with { Position = Clamp(at), Bank = index + 1 < road.Nodes.Count ? (node.Bank + road.Nodes[index + 1].Bank) * 0.5f : node.Bank });
    }

    /// <summary>Splits the segment that holds this distance along the road with a node on the curve there.</summary>
    public static RoadDocument SplitAt(RoadDocument road, RoadPath path, float distance)
    {
        if (road.Nodes.Count >= RoadDocument.MaxNodes)
        {
            return road;
        }

        var index = SegmentAt(road, path, distance);
        var a = road.Nodes[index];
        var b = road.Nodes[index + 1];
        var da = path.DistanceOf(a.Position);
        var db = path.DistanceOf(b.Position);
        var t = db > da ? Math.Clamp((distance - da) / (db - da), 0f, 1f) : 0.5f;
        var at = Clamp(path.At(distance).Position);
        if (Vec3.Distance(at, a.Position) < MinNodeSpacing || Vec3.Distance(at, b.Position) < MinNodeSpacing)
        {
            return road;
        }

        return Insert(road, index + 1, a with { Position = at, Bank = Mathx.Lerp(a.Bank, b.Bank, t) });
    }

    /// <summary>The node index that starts the segment holding a distance along the road.</summary>
    public static int SegmentAt(RoadDocument road, RoadPath path, float distance)
    {
        for (var i = road.Nodes.Count - 2; i > 0; i--)
        {
            if (path.DistanceOf(road.Nodes[i].Position) <= distance)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Takes a node out; a road keeps at least two.</summary>
    public static RoadDocument RemoveNode(RoadDocument road, int index)
    {
        if (road.Nodes.Count <= 2 || index < 0 || index >= road.Nodes.Count)
        {
            return road;
        }

        var nodes = road.Nodes.ToList();
        nodes.RemoveAt(index);
        return road with { Nodes = nodes };
    }

    public static RoadDocument AddItem(RoadDocument road, RoadItem item) =>
        road.Items.Count >= RoadDocument.MaxItems ? road : road with { Items = [.. road.Items, Fit(item)] };

    public static RoadDocument SetItem(RoadDocument road, int index, RoadItem item) => road.WithItem(index, Fit(item));

    public static RoadDocument RemoveItem(RoadDocument road, int index)
    {
        if (index < 0 || index >= road.Items.Count)
        {
            return road;
        }

        var items = road.Items.ToList();
        items.RemoveAt(index);
        return road with { Items = items };
    }

    /// <summary>A node's value stepped within the file's ranges.</summary>
    public static RoadNode Fit(RoadNode node) => node with
    {
        Position = Clamp(node.Position),
        Bank = Math.Clamp(node.Bank, -RoadDocument.MaxBank, RoadDocument.MaxBank),
        LeftTangent = Math.Clamp(node.LeftTangent, 0f, RoadDocument.MaxTangent),
        RightTangent = Math.Clamp(node.RightTangent, 0f, RoadDocument.MaxTangent),
    };

    public static RoadItem Fit(RoadItem item) => item with
    {
        Distance = Math.Clamp(item.Distance, 0f, RoadDocument.MaxCoordinate * 4),
        Offset = Math.Clamp(item.Offset, -RoadDocument.MaxOffset, RoadDocument.MaxOffset),
        Width = Math.Clamp(item.Width, 0.5f, RoadDocument.MaxItemWidth),
    };

    /// <summary>The road's own settings kept within the file's ranges.</summary>
    public static RoadDocument Fit(RoadDocument road) => road with
    {
        Width = Math.Clamp(road.Width, RoadDocument.MinWidth, RoadDocument.MaxWidth),
        Segments = Math.Clamp(road.Segments, 0, RoadDocument.MaxSegments),
        Smoothness = Math.Clamp(road.Smoothness, 0f, 1f),
        LoftAngle = Math.Clamp(road.LoftAngle, -RoadDocument.MaxBank, RoadDocument.MaxBank),
        Look = Math.Clamp(road.Look, 1, LevelPlan.LevelCount),
        Start = Math.Max(0f, road.Start),
        FinishFromEnd = Math.Max(0f, road.FinishFromEnd),
    };

    private static RoadDocument Insert(RoadDocument road, int at, RoadNode node)
    {
        var nodes = road.Nodes.ToList();
        nodes.Insert(at, node);
        return road with { Nodes = nodes };
    }
}
