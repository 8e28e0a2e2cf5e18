/*
 * Gives each keyboard key a small integer and translates the text names used in game code into
 * those values. The integers index the per-key state arrays, which KeyNames.Count sizes, and the
 * name table is built once from runs of consecutive enum values plus a list of special names.
 * Parse and TryParse look up the same table and differ in how they answer an unknown or null name.
 */
namespace Switchback.Engine.Input;

/// <summary>Keyboard keys the engine knows by name.</summary>
public enum Key
{
    None = 0,
    /// <summary>
    /// Build reaches the letters, digits, function keys and keypad digits by adding an offset to
    /// the first of each run, so these runs must stay whole and in order. The values must also run
    /// from 0 without gaps, as Count is the number of entries and not the largest value.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    PageUp, PageDown, Home, End, Insert, Delete,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

/// <summary>The names keys go by in game code ("g", "page up", "left shift", "escape"...).</summary>
public static class KeyNames
{
    /// <summary>Number of entries in <see cref="Key"/>, for state arrays.</summary>
    public static readonly int Count = Enum.GetValues<Key>().Length;

    private static readonly Dictionary<string, Key> ByName = Build();

    /// <summary>The key for a name; case and surrounding spaces do not matter.</summary>
    public static Key Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ByName.TryGetValue(name.Trim(), out var key))
            return key;
        throw new ArgumentException($"Input key named: {name} is unknown", nameof(name));
    }

    public static bool TryParse(string name, out Key key)
    {
        // Needed because a null name skips the lookup that would otherwise set key.
        key = Key.None;
        return name is not null && ByName.TryGetValue(name.Trim(), out key);
    }

    private static Dictionary<string, Key> Build()
    {
        var map = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var c = 'a'; c <= 'z'; c++)
            map[c.ToString()] = Key.A + (c - 'a');
        for (var d = 0; d <= 9; d++)
        {
            // Plain "7" is the digit row and "[7]" is the keypad.
            map[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + d;
            map[$"[{d}]"] = Key.Keypad0 + d;
        }
        for (var f = 1; f <= 12; f++)
            map[$"f{f}"] = Key.F1 + (f - 1);
        (string, Key)[] named =
        [
            ("space", Key.Space), ("return", Key.Return), ("escape", Key.Escape), ("esc", Key.Escape),
            ("backspace", Key.Backspace), ("tab", Key.Tab),
            ("left shift", Key.LeftShift), ("right shift", Key.RightShift),
            ("left ctrl", Key.LeftControl), ("right ctrl", Key.RightControl),
            ("left alt", Key.LeftAlt), ("right alt", Key.RightAlt),
            ("up", Key.UpArrow), ("down", Key.DownArrow), ("left", Key.LeftArrow), ("right", Key.RightArrow),
            ("page up", Key.PageUp), ("page down", Key.PageDown), ("home", Key.Home), ("end", Key.End),
            ("insert", Key.Insert), ("delete", Key.Delete),
            ("-", Key.Minus), ("=", Key.Equals), (",", Key.Comma), (".", Key.Period), ("/", Key.Slash),
            (";", Key.Semicolon), ("'", Key.Quote), ("[", Key.LeftBracket), ("]", Key.RightBracket),
            ("\\", Key.Backslash), ("`", Key.BackQuote),
            ("enter", Key.KeypadEnter), ("[+]", Key.KeypadPlus), ("[-]", Key.KeypadMinus),
            ("[*]", Key.KeypadMultiply), ("[/]", Key.KeypadDivide), ("[.]", Key.KeypadPeriod),
        ];
        // Aliases such as "esc" and "escape" share one key. "enter" is the keypad key, while
        // "return" is the main one.
        foreach (var (name, key) in named)
            map[name] = key;
        return map;
    }
}
