using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>One kart on the race map: whom to follow, its dot's colour, and its lap count.</summary>
public sealed class KartPlace
{
    public Transform? KartTransform;
    public Color Color = Color.White;

    /// <summary>The last path query for the kart; the default value means no history yet.</summary>
    public PathIntersectionData Data;

    public int Laps;

    public SceneObject? Dot { get; set; }

    public Material? Material { get; set; }
}
