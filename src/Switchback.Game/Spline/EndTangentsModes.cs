namespace Switchback.Game.Spline;

/// <summary>Tangent rule at the two ends of an open chain.</summary>
public enum EndTangentsModes
{
    Clamp = 0,
    Balanced = 1,
}
