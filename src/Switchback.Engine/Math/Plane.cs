namespace Switchback.Engine;

/// <summary>
/// Plane of points p with Dot(Normal, p) + Distance = 0. Normal is unit length and points to
/// the positive side; Distance is the signed distance from the plane to the origin.
/// </summary>
public struct Plane : IEquatable<Plane>, IFormattable
{
    public Vec3 Normal;
    public float Distance;

    public Plane(Vec3 normal, float distance)
    {
        Normal = normal.Normalized;
        Distance = distance;
    }

    public Plane(Vec3 normal, Vec3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vec3.Dot(Normal, point);
    }

    /// <summary>Plane through three points; a, b, c clockwise seen from the positive side.</summary>
    public Plane(Vec3 a, Vec3 b, Vec3 c)
    {
        Normal = Vec3.Cross(b - a, c - a).Normalized;
        Distance = -Vec3.Dot(Normal, a);
    }

    public void SetNormalAndPosition(Vec3 normal, Vec3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vec3.Dot(Normal, point);
    }

    /// <summary>Signed: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vec3 point) => Vec3.Dot(Normal, point) + Distance;

    public readonly bool GetSide(Vec3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vec3 a, Vec3 b) => GetSide(a) == GetSide(b);

    public readonly Vec3 ClosestPointOnPlane(Vec3 point) => point - (Normal * GetDistanceToPoint(point));

    public readonly Plane Flipped => new() { Normal = -Normal, Distance = -Distance };

    /// <summary>
    /// Where the ray meets the plane. True for a hit in front of the origin. A ray heading away
    /// gives false with the (negative) distance of the hit behind it; a parallel ray gives false and 0.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var along = Vec3.Dot(ray.Direction, Normal);
        var toPlane = -Vec3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }

        enter = toPlane / along;
        return enter > 0f;
    }

    public static bool operator ==(Plane a, Plane b) => a.Normal == b.Normal && a.Distance == b.Distance;

    public static bool operator !=(Plane a, Plane b) => !(a == b);

    public readonly bool Equals(Plane other) => Normal.Equals(other.Normal) && Distance.Equals(other.Distance);

    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Normal, Distance);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Normal: " + Normal.ToString(format, formatProvider) + ", Distance: "
        + Distance.ToString(string.IsNullOrEmpty(format) ? MathFormat.DefaultFormat : format, formatProvider ?? System.Globalization.CultureInfo.InvariantCulture);
}
