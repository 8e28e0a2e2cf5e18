using System.Text;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Characters a text was given without a string, in a buffer it keeps and reuses, so a text
/// rewritten every frame makes no garbage once the buffer is large enough. The string is made
/// only when someone asks for it.
/// </summary>
internal sealed class TextChars
{
    private char[] _buffer = [];
    private int _length = -1;

    /// <summary>True from a set until <see cref="Clear"/> or <see cref="TakeString"/>.</summary>
    public bool IsSet => _length >= 0;

    public ReadOnlyMemory<char> Memory => _buffer.AsMemory(0, Math.Max(_length, 0));

    public void Set(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.CopyTo(0, Reserve(text.Length), text.Length);
        _length = text.Length;
    }

    public void Set(ReadOnlySpan<char> text)
    {
        text.CopyTo(Reserve(text.Length));
        _length = text.Length;
    }

    public void Clear() => _length = -1;

    /// <summary>The text's string: the characters set, if any, become <paramref name="text"/> first.</summary>
    public string Resolve(ref string text)
    {
        if (IsSet)
        {
            text = TakeString();
        }

        return text;
    }

    /// <summary>What is shown: the characters set, else <paramref name="text"/>.</summary>
    public ReadOnlyMemory<char> Shown(string text) => IsSet ? Memory : text.AsMemory();

    /// <summary>The characters as a string, after which they are no longer set.</summary>
    public string TakeString()
    {
        var text = new string(_buffer, 0, Math.Max(_length, 0));
        _length = -1;
        return text;
    }

    // Room for a counter, a time or a short label from the first set: such a text is rewritten
    // in play, and growing a digit at a time would make garbage each time it got longer.
    private const int FirstRoom = 16;

    private Span<char> Reserve(int length)
    {
        if (_buffer.Length < length)
        {
            _buffer = new char[Math.Max(length, Math.Max(_buffer.Length * 2, FirstRoom))];
        }

        return _buffer;
    }
}
