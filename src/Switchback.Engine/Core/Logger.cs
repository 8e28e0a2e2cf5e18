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

    private readonly List<LogLine> _lines = [];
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

    public static Action<LogLine> ConsoleSink(TextWriter? writer = null)
    {
        var output = writer ?? Console.Error;
        return line => output.WriteLine(Format(line));
    }

    /// <summary>Appends every line to a file; the writer is flushed per line so a crash keeps the log.</summary>
    public static Action<LogLine> FileSink(string path)
    {
        var writer = new StreamWriter(path, append: true) { AutoFlush = true };
        return line => writer.WriteLine(Format(line));
    }

    public static string Format(LogLine line) =>
        string.Create(CultureInfo.InvariantCulture, $"[{line.Frame,6}] {Tag(line.Level)} {line.Text}");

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
