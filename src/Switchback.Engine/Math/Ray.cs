/*
 * Pairs a start point with a direction that the constructor normalises, so a distance passed to
 * GetPoint is in the same units as Origin. Both fields stay writable, and a later assignment to
 * Direction is stored as given.
 */
namespace Switchback.Engine;

/// <summary>Half-line from Origin along a unit Direction.</summary>
public struct Ray : IEquatable<Ray>, IFormattable
{
    public Vec3 Origin;

    /// <summary>Unit length when built through the constructor.</summary>
    public Vec3 Direction;

    /// <param name="origin">Start point.</param>
    /// <param name="direction">Any non-zero length; stored normalised.</param>
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        // A direction of length 1e-5 or less becomes the zero vector, and GetPoint then stays at
        // Origin for every finite distance.
        Direction = direction.Normalized;
    }

    /// <summary>
    /// Negative distances give points behind Origin.
    /// </summary>
    public readonly Vec3 GetPoint(float distance) => Origin + (Direction * distance);

    public static bool operator ==(Ray a, Ray b) => a.Origin == b.Origin && a.Direction == b.Direction;

    public static bool operator !=(Ray a, Ray b) => !(a == b);

    public readonly bool Equals(Ray other) => Origin.Equals(other.Origin) && Direction.Equals(other.Direction);

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Origin, Direction);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Origin: " + Origin.ToString(format, formatProvider) + ", Dir: " + Direction.ToString(format, formatProvider);
}
