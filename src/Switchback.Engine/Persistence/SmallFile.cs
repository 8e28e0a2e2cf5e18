namespace Switchback.Engine;

/// <summary>Reads a small file that came from anywhere: never blocks on a FIFO or a device, and stops at a size cap.</summary>
public static class SmallFile
{
    /// <summary>
    /// The whole file. Throws <see cref="FileNotFoundException"/> when nothing is there,
    /// <see cref="IOException"/> for a folder, FIFO or device or a file over <paramref name="maxBytes"/>,
    /// and <see cref="UnauthorizedAccessException"/> when it may not be read.
    /// </summary>
    public static byte[] Read(string path, long maxBytes)
    {
        using var handle = PosixFile.OpenForRead(path, out var kind);
        if (handle is null || kind != FileKind.Regular)
        {
            throw kind switch
            {
                FileKind.Missing => new FileNotFoundException("There is no such file.", path),
                FileKind.Directory => new IOException("It is a folder, not a file."),
                _ => new IOException("It is not a regular file."),
            };
        }

        using var stream = new FileStream(handle, FileAccess.Read);
        if (stream.Length > maxBytes)
        {
            throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"It is larger than {maxBytes / 1024} KiB."));
        }

        // Read to the cap plus one, in case the file grew after its length was asked.
        var buffer = new byte[stream.Length + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        if (total > maxBytes)
        {
            throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"It is larger than {maxBytes / 1024} KiB."));
        }

        return buffer[..total];
    }
}
