namespace Switchback.Engine;

/// <summary>Which texts can be prefs keys: they must survive the file unchanged and stay readable.</summary>
public static class PrefsKey
{
    public const int MaxLength = 256;

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength)
        {
            return false;
        }

        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsControl(c))
            {
                return false;
            }

            // A lone surrogate cannot be written as UTF-8, so it would not come back from the file.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                {
                    return false;
                }

                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    public static void Validate(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValid(key))
        {
            throw new ArgumentException(
                $"Invalid prefs key \"{Describe(key)}\": a key is 1 to {MaxLength} characters without control characters.",
                nameof(key));
        }
    }

    // Keeps a bad key printable in a message.
    private static string Describe(string key)
    {
        var shown = key.Length > 40 ? key[..40] + "..." : key;
        return string.Create(shown.Length, shown, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
            {
                span[i] = char.IsControl(s[i]) || char.IsSurrogate(s[i]) ? '?' : s[i];
            }
        });
    }
}
