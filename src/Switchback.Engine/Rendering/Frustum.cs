/*
 * Takes clip planes from a matrix and tests boxes against them, in the space the matrix maps from:
 * BentFrustum passes a bare projection and so tests view-space boxes.
 */
namespace Switchback.Engine.Rendering;

/// <summary>The six planes of a view-projection, for culling boxes.</summary>
public struct Frustum
{
    private Vec4 _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum FromMatrix(in Mat4 viewProjection)
    {
        var r0 = viewProjection.GetRow(0);
        var r1 = viewProjection.GetRow(1);
        var r2 = viewProjection.GetRow(2);
        var r3 = viewProjection.GetRow(3);
        // From -w <= x <= w: x >= -w becomes (r3 + r0)·p >= 0. Only signs matter, so nothing is
        // normalised.
        return new Frustum
        {
            _p0 = r3 + r0,
            _p1 = r3 - r0,
            _p2 = r3 + r1,
            _p3 = r3 - r1,
            _p4 = r3 + r2,
            _p5 = r3 - r2,
        };
    }

    public readonly bool Intersects(in AxisBox box)
    {
        return Inside(_p0, box) && Inside(_p1, box) && Inside(_p2, box)
            && Inside(_p3, box) && Inside(_p4, box) && Inside(_p5, box);
    }

    private static bool Inside(Vec4 p, in AxisBox box)
    {
        var c = box.Center;
        var e = box.Extents;
        var distance = (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;
        // The box's reach along the normal: distance -1 with radius 0.5 is out, with radius 1 it
        // touches and stays.
        var radius = (MathF.Abs(p.X) * e.X) + (MathF.Abs(p.Y) * e.Y) + (MathF.Abs(p.Z) * e.Z);
        return distance + radius >= 0f;
    }
}
