using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>Curve helpers shared by the nodes, the former and the lofting.</summary>
public static class VellowayVector3Extensions
{
    /// <summary>Cubic Bézier point; t is clamped to [0, 1] first.</summary>
    public static Vec3 Bezier(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        // Written with explicit comparisons so a NaN t stays NaN here and is caught by the callers' guards.
        if (t < 0f)
        {
            t = 0f;
        }
        else if (t > 1f)
        {
            t = 1f;
        }

        var u = 1f - t;
        var uu = u * u;
        var tt = t * t;
        return p0 * (uu * u) + p1 * (3f * t * uu) + p2 * (3f * u * tt) + p3 * (tt * t);
    }

    /// <summary>Component-wise product.</summary>
    public static Vec3 Mul(this Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
