/*
 * Turns a list of floats into one bracketed text and holds the default number format, which Plane
 * also uses for its distance.
 */
using System.Globalization;

namespace Switchback.Engine;

/// <summary>Shared text form of the math types: "(1.00, 2.00)" in the invariant culture.</summary>
internal static class MathFormat
{
    public const string DefaultFormat = "F2";

    public static string Join(string? format, IFormatProvider? provider, ReadOnlySpan<float> values)
    {
        // An empty format counts as none. The values 1.5 and 2 then give (1.50, 2.00).
        format = string.IsNullOrEmpty(format) ? DefaultFormat : format;
        provider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(values.Length * 8);
        sb.Append('(');
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(values[i].ToString(format, provider));
        }

        sb.Append(')');
        return sb.ToString();
    }
}
