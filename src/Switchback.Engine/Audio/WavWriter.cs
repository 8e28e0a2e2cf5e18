/*
 * Converts interleaved float samples to 16-bit little-endian PCM behind a fixed 44-byte header,
 * and parses such files back into floats. The constructor creates the file with a header for zero
 * samples; each write then places its samples after those already stored and rewrites the header.
 * The running byte count ties these together: it gives the next write position, the sizes in the
 * header and the frame count. The reader walks the chunks in file order and needs the format chunk
 * before the data chunk.
 */
using System.Buffers.Binary;

namespace Switchback.Engine.Audio;

/// <summary>
/// Writes sound to a 16-bit PCM WAV file as it comes. The header's sizes are brought up to date
/// after every write, so the file stays playable even if the game is stopped abruptly.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderSize = 44;
    private readonly FileStream _stream;
    private readonly byte[] _header = new byte[HeaderSize];
    private byte[] _buffer = new byte[8192];
    private long _dataBytes;

    public WavWriter(string path, int sampleRate, int channels)
    {
        // Arguments are checked before the file is opened, because opening truncates an existing
        // file.
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        ChannelCount = channels;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public int SampleRate { get; }
    public int ChannelCount { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => _dataBytes / (2 * ChannelCount);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        // Callers pass whole frames: with two channels, an odd length would swap left and right in
        // everything written afterwards.
        var bytes = interleaved.Length * 2;
        if (_buffer.Length < bytes)
            _buffer = new byte[bytes];
        for (var i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), ToPcm16(interleaved[i]));
        // Writing the header leaves the position at byte 44, so each write seeks past the stored
        // samples: with 400 data bytes, the next go to 444.
        _stream.Seek(HeaderSize + _dataBytes, SeekOrigin.Begin);
        // Only the converted bytes go out; a larger buffer still holds samples of an earlier call
        // behind them.
        _stream.Write(_buffer, 0, bytes);
        _dataBytes += bytes;
        WriteHeader();
    }

    /// <summary>Writes a whole buffer of interleaved samples to a file.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        using var w = new WavWriter(path, sampleRate, channels);
        w.Write(interleaved);
    }

    public static short ToPcm16(float sample)
    {
        // NaN passes through Math.Clamp, so it is turned into silence here.
        if (float.IsNaN(sample))
            return 0;
        var s = Math.Clamp(sample, -1f, 1f);
        // Halves round to even: 0.5 gives 16383.5, stored as 16384. The range is symmetric, so -1
        // gives -32767.
        return (short)MathF.Round(s * 32767f);
    }

    public void Dispose()
    {
        WriteHeader();
        _stream.Flush();
        _stream.Dispose();
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        // Capped so that adding 36 below still fits in 32 bits; past the cap the sizes stop
        // growing instead of wrapping to small values.
        var data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // data.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)ChannelCount);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * ChannelCount * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(ChannelCount * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _stream.Seek(0, SeekOrigin.Begin);
        _stream.Write(_header, 0, HeaderSize);
        _stream.Flush();
    }
}

/// <summary>A 16-bit PCM WAV file read back as floats (tests and tools).</summary>
public sealed record WavData(int SampleRate, int Channels, float[] Samples)
{
    public int Frames => Samples.Length / Channels;

    public static WavData Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int rate = 0, channels = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(s[body..]) != 1)
                    throw new InvalidDataException("only PCM is read");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both values stay 0 until a format chunk is read, so this also rejects data that
                // comes before it.
                if (bits != 16 || channels == 0)
                    throw new InvalidDataException("expected 16-bit PCM with a format chunk first");
                // A declared size beyond the end of the file is cut to the bytes present, and an
                // odd last byte is dropped: 101 bytes give 50 samples.
                var n = Math.Min(size, s.Length - body) / 2;
                var samples = new float[n];
                for (var i = 0; i < n; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(body + i * 2)..]) / 32767f;
                return new WavData(rate, channels, samples);
            }
            // Chunks start at even offsets, so an odd size is followed by one padding byte: size 5
            // advances 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
