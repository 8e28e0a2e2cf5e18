using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>Syncing a directory, which .NET does not offer.</summary>
internal static class PosixFile
{
    private const int ReadOnly = 0;

    /// <summary>Makes a rename inside <paramref name="directory"/> durable. Linux only; a no-op elsewhere.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = open(directory, ReadOnly);
        if (fd < 0)
        {
            throw Failure("open", directory);
        }

        try
        {
            if (fsync(fd) != 0)
            {
                throw Failure("fsync", directory);
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    private static IOException Failure(string call, string path) =>
        new($"{call} '{path}' failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
