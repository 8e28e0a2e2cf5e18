namespace Switchback.Engine;

/// <summary>Axis-aligned box given by its centre and half-size.</summary>
public struct AxisBox : IEquatable<AxisBox>, IFormattable
{
    public Vec3 Center;

    /// <summary>Half the size on each axis.</summary>
    public Vec3 Extents;

    /// <param name="center">Centre of the box.</param>
    /// <param name="size">Full size (twice the extents).</param>
    public AxisBox(Vec3 center, Vec3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static AxisBox FromCenterExtents(Vec3 center, Vec3 extents) => new() { Center = center, Extents = extents };

    // Halves first: (min + max) and (max - min) overflow for finite corners near the float range.
    public static AxisBox FromMinMax(Vec3 min, Vec3 max) => FromCenterExtents((min * 0.5f) + (max * 0.5f), (max * 0.5f) - (min * 0.5f));

    public Vec3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public Vec3 Min
    {
        readonly get => Center - Extents;
        set => SetMinMax(value, Max);
    }

    public Vec3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vec3 min, Vec3 max)
    {
        // Halved before subtracting so corners near the float range do not overflow.
        Extents = (max * 0.5f) - (min * 0.5f);
        Center = min + Extents;
    }

    /// <summary>Grows the box to include point.</summary>
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(Min, point), Vec3.Max(Max, point));

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(AxisBox box) => SetMinMax(Vec3.Min(Min, box.Min), Vec3.Max(Max, box.Max));

    /// <summary>Grows the size by amount on every axis (half on each side).</summary>
    public void Expand(float amount) => Extents += new Vec3(amount, amount, amount) * 0.5f;

    /// <summary>Inclusive of the faces.</summary>
    public readonly bool Contains(Vec3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(AxisBox other)
    {
        var aMin = Min;
        var aMax = Max;
        var bMin = other.Min;
        var bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>Point of the box nearest to point (point itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 point) => Vec3.Min(Vec3.Max(point, Min), Max);

    public readonly float SqrDistance(Vec3 point) => (ClosestPoint(point) - point).SqrMagnitude;

    /// <summary>Slab test; distance is 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var min = Min;
        var max = Max;
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var inv = 1f / d;
            var t1 = (min[i] - o) * inv;
            var t2 = (max[i] - o) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }

        distance = tMin;
        return true;
    }

    public static bool operator ==(AxisBox a, AxisBox b) => a.Center == b.Center && a.Extents == b.Extents;

    public static bool operator !=(AxisBox a, AxisBox b) => !(a == b);

    public readonly bool Equals(AxisBox other) => Center.Equals(other.Center) && Extents.Equals(other.Extents);

    public override readonly bool Equals(object? obj) => obj is AxisBox other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Center: " + Center.ToString(format, formatProvider) + ", Extents: " + Extents.ToString(format, formatProvider);
}
