/*
 * Tests the logger's console sink for its exact text and for writing without allocating. The sink
 * must give the same line as Logger.Format, though it writes to a TextWriter. The allocation test
 * swaps StringWriter for KeptWriter, whose fixed buffer keeps the writer's own memory out of the
 * count, and the class joins the AllocationCounting collection so that it runs alone.
 */
using System.Text;

namespace Switchback.Engine.Tests.Core;

[Collection(AllocationCounting.Name)]
public class LoggerTests
{
    [Theory]
    [InlineData(LogLevel.Info, 0, "Initialization complete.")]
    [InlineData(LogLevel.Warning, 123456, "Prefs file 'p.json' is missing.")]
    [InlineData(LogLevel.Error, 7, "")]
    [InlineData(LogLevel.Info, 1234567, "a line far longer than the writer's first buffer, ")]
    public void The_console_sink_writes_each_line_as_format_has_it(LogLevel level, int frame, string text)
    {
        // Attribute arguments are constants, so a trailing comma and space marks the text to be
        // stretched, here from 50 characters to 1000.
        if (text.EndsWith(", ", StringComparison.Ordinal))
        {
            text = string.Concat(Enumerable.Repeat(text, 20));
        }

        var output = new StringWriter();
        var log = new Logger { Frame = frame };
        log.AddSink(Logger.ConsoleSink(output));

        log.Write(level, text);
        // A short line after a long one shows that nothing of the earlier line is left in the
        // output.
        log.Write(level, "next");

        Assert.Equal(
            Logger.Format(new LogLine(level, text, frame)) + Environment.NewLine + Logger.Format(new LogLine(level, "next", frame)) + Environment.NewLine,
            output.ToString());
    }

    [Fact]
    public void Once_the_sink_has_written_a_line_another_line_allocates_nothing()
    {
        var output = new KeptWriter();
        var log = new Logger { Frame = 897 };
        log.AddSink(Logger.ConsoleSink(output));
        // The first line lets the sink set up whatever it keeps; only the second is measured.
        log.Info("Requesting Interstitial ad.");
        output.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        log.Info("Initialization complete.");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frame number is right-aligned to six places. Text builds a new string, so it is read
        // only after the count is taken.
        Assert.Equal("[   897] INFO  Initialization complete." + Environment.NewLine, output.Text);
        Assert.Equal(2, log.Count(LogLevel.Info));
    }

    // Keeps what is written in a buffer of its own, so the writer itself allocates nothing.
    private sealed class KeptWriter : TextWriter
    {
        /// <summary>
        /// Fixed at 1024 characters; writing past the end throws instead of growing.
        /// </summary>
        private readonly char[] _chars = new char[1024];
        private int _length;

        public override Encoding Encoding => Encoding.UTF8;

        public string Text => new(_chars, 0, _length);

        public void Clear() => _length = 0;

        public override void Write(char value) => _chars[_length++] = value;

        /// <summary>
        /// Copies straight into the buffer, where the base method would go through a rented array.
        /// </summary>
        public override void Write(ReadOnlySpan<char> buffer)
        {
            buffer.CopyTo(_chars.AsSpan(_length));
            _length += buffer.Length;
        }

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            Write(buffer);
            Write(CoreNewLine);
        }
    }
}
