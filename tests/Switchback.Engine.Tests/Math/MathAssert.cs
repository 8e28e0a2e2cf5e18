/*
 * Holds the tolerant comparisons and small fixtures that the math tests share. Each check fails
 * the running test with both values in its message, and those for unit length and angles reduce to
 * the float comparison. Rotations and angles have their own checks because different numbers can
 * stand for the same orientation.
 */
namespace Switchback.Engine.Tests.Math;

internal static class MathAssert
{
    /// <summary>A culture writing decimal commas, to prove text output ignores the current culture.</summary>
    public static System.Globalization.CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only, but its clone can be changed. The group separator changes
        // too, so that it does not collide with the decimal comma.
        var c = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    /// <summary>Unit axis by name, for readable case tables.</summary>
    public static Vec3 Dir(string name) => name switch
    {
        "Up" => Vec3.Up,
        "Down" => Vec3.Down,
        "Right" => Vec3.Right,
        "Left" => Vec3.Left,
        "Forward" => Vec3.Forward,
        "Back" => Vec3.Back,
        _ => throw new ArgumentException("Unknown axis " + name, nameof(name)),
    };

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        // Written as a negated "within tolerance" so that NaN fails; a plain "greater than" would
        // be false for NaN and let it pass. Two equal infinities fail as well, since their
        // difference is NaN.
        if (!(MathF.Abs(expected - actual) <= tolerance))
        {
            Assert.Fail($"Expected {expected:R} but got {actual:R} (tolerance {tolerance})");
        }
    }

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the length of the difference, not each component.
        if (!((expected - actual).Magnitude <= tolerance))
        {
            Assert.Fail($"Expected {expected:F5} but got {actual:F5} (tolerance {tolerance})");
        }
    }

    public static void Near(Vec2 expected, Vec2 actual, float tolerance = 1e-4f)
    {
        if (!((expected - actual).Magnitude <= tolerance))
        {
            Assert.Fail($"Expected {expected:F5} but got {actual:F5} (tolerance {tolerance})");
        }
    }

    /// <summary>Same rotation, allowing q and -q.</summary>
    public static void SameRotation(Quat expected, Quat actual, float toleranceDegrees = 0.01f)
    {
        var angle = Quat.Angle(expected, actual);
        if (!(angle <= toleranceDegrees))
        {
            Assert.Fail($"Expected rotation {expected:F5} but got {actual:F5} ({angle} degrees apart)");
        }
    }

    public static void Near(in Mat4 expected, in Mat4 actual, float tolerance = 1e-4f)
    {
        // Here the tolerance holds for each element separately. The flat index is row-major, so 6
        // is reported as 1,2.
        for (var i = 0; i < 16; i++)
        {
            if (!(MathF.Abs(expected[i] - actual[i]) <= tolerance))
            {
                Assert.Fail($"Element {i / 4},{i % 4}: expected\n{expected:F5}\nbut got\n{actual:F5}");
            }
        }
    }

    /// <summary>
    /// The dot product of q with itself is its squared length.
    /// </summary>
    public static void IsUnit(Quat q) => Near(1f, MathF.Sqrt(Quat.Dot(q, q)), 1e-5f);

    /// <summary>Angle equality on the circle (359.99 and 0 are equal).</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Near(0f, Mathx.DeltaAngle(expected, actual), tolerance);
}
