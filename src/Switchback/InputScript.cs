using System.Globalization;
using Switchback.Engine.Input;

namespace Switchback;

/// <summary>
/// Keyboard input played from a file, for runs that must repeat exactly (a test drives the same
/// level in several processes and compares their state hashes). One change per line:
/// <c>FRAME KEY down|up</c>, frames counted from 0; blank lines and lines starting with # are skipped.
/// </summary>
internal sealed class InputScript
{
    private readonly List<(int Frame, Key Key, bool Down)> _events;
    private int _next;

    private InputScript(List<(int Frame, Key Key, bool Down)> events) => _events = events;

    public ScriptedInput Input { get; } = new();

    /// <summary>Reads a script; the message says which line is wrong.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        var events = new List<(int, Key, bool)>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || !KeyNames.TryParse(parts[1], out var key)
                || parts[2] is not ("down" or "up"))
            {
                throw new FormatException($"line {number}: expected \"FRAME KEY down|up\" (got \"{line}\")");
            }

            events.Add((frame, key, parts[2] == "down"));
        }

        // Stable: changes of one frame keep their order in the file.
        return new InputScript([.. events.OrderBy(e => e.Item1)]);
    }

    /// <summary>Applies the changes due before this frame (0 for the first).</summary>
    public void BeforeFrame(int frame)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var (_, key, down) = _events[_next++];
            if (down)
            {
                Input.Press(key);
            }
            else
            {
                Input.Release(key);
            }
        }
    }
}
