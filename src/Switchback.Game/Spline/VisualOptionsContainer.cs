namespace Switchback.Game.Spline;

/// <summary>Editor drawing options of a former.</summary>
public class VisualOptionsContainer
{
    /// <summary>Radius of the node spheres, and the unit of the split distance.</summary>
    public float NodeSize = 0.5f;
    public bool ShowTangentNodes = true;
    public bool ShowTangents;
    public bool ShowNodeLinks = true;
    public bool ShowSegmentsPath;
}
