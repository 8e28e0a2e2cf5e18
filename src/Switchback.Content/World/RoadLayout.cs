using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>
/// What a road that is not a level tells a driver reading it: its width and the widths of the
/// things under its "Obstacles" object, in their order (a level's come from its plan).
/// </summary>
public sealed class RoadLayout : Component
{
    public float RoadWidth;
    public float[] ItemWidths = [];
}
