using System.Globalization;

namespace Switchback.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// The log of one running game. Keeps the lines in memory (tests read them) and
/// forwards each line to its sinks (console, file).
/// </summary>
public sealed class Logger
{
    // Enough for any test or report; older lines drop off so a long session stays bounded.
    private const int MaxKeptLines = 20_000;

    // Room for the lines of an ordinary run, so a line logged in play grows no list.
    private const int FirstRoom = 256;

    private readonly List<LogLine> _lines = new(FirstRoom);
    private readonly List<Action<LogLine>> _sinks = [];
    private readonly int[] _counts = new int[3];

    /// <summary>Frame number stamped on new lines; the loop keeps it current.</summary>
    public int Frame { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public int Count(LogLevel level) => _counts[(int)level];

    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception exception) =>
        Write(LogLevel.Error, exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Frame);
        if (_lines.Count >= MaxKeptLines)
        {
            _lines.RemoveRange(0, MaxKeptLines / 10);
        }

        _lines.Add(line);
        _counts[(int)level]++;
        foreach (var sink in _sinks)
        {
            sink(line);
        }
    }

    /// <summary>Writes every line as <see cref="Format"/> has it; a line makes no string on the way.</summary>
    public static Action<LogLine> ConsoleSink(TextWriter? writer = null) => new LineWriter(writer ?? Console.Error).Write;

    /// <summary>Appends every line to a file; the writer is flushed per line so a crash keeps the log.</summary>
    public static Action<LogLine> FileSink(string path) =>
        new LineWriter(new StreamWriter(path, append: true) { AutoFlush = true }).Write;

    public static string Format(LogLine line) =>
        string.Create(CultureInfo.InvariantCulture, $"[{line.Frame,6}] {Tag(line.Level)} {line.Text}");

    /// <summary>The line as <see cref="Format"/> has it, into <paramref name="destination"/>; false when it does not fit.</summary>
    public static bool TryFormat(LogLine line, Span<char> destination, out int written) =>
        destination.TryWrite(CultureInfo.InvariantCulture, $"[{line.Frame,6}] {Tag(line.Level)} {line.Text}", out written);

    // Formats into a buffer it keeps (grown for a longer line) and writes the characters.
    private sealed class LineWriter(TextWriter output)
    {
        private readonly Lock _gate = new();
        private char[] _buffer = new char[256];

        public void Write(LogLine line)
        {
            lock (_gate)
            {
                int written;
                while (!TryFormat(line, _buffer, out written))
                {
                    _buffer = new char[_buffer.Length * 2];
                }

                output.WriteLine(_buffer.AsSpan(0, written));
            }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>The running game's log.</summary>
public static class Log
{
    public static void Info(string text) => EngineContext.Current.Log.Info(text);

    public static void Warning(string text) => EngineContext.Current.Log.Warning(text);

    public static void Error(string text) => EngineContext.Current.Log.Error(text);

    public static void Exception(Exception exception) => EngineContext.Current.Log.Exception(exception);
}
