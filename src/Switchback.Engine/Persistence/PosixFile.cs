using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Engine;

/// <summary>What a path names, as far as reading and writing a small file go.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    Other,
}

/// <summary>
/// The few POSIX calls .NET does not offer: syncing a directory, opening without blocking on a
/// FIFO, and asking what an opened file really is.
/// </summary>
internal static class PosixFile
{
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int Interrupted = 4;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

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

    /// <summary>
    /// Writes <paramref name="bytes"/> into a new file at <paramref name="path"/> (whatever was
    /// there is removed first) with <paramref name="mode"/> and syncs it to disk. Linux only.
    /// </summary>
    public static void WriteNewDurably(string path, ReadOnlySpan<byte> bytes, int mode)
    {
        _ = unlink(path);
        var fd = open(path, WriteOnly | Create | Exclusive | CloseOnExec, mode);
        if (fd < 0)
        {
            throw Failure("open", path);
        }

        try
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(fd, ref MemoryMarshal.GetReference(bytes[done..]), bytes.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted)
                    {
                        continue;
                    }

                    throw Failure("write", path);
                }

                done += (int)n;
            }

            if (fsync(fd) != 0)
            {
                throw Failure("fsync", path);
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>Renames over whatever is at <paramref name="to"/>. Linux only.</summary>
    public static void Rename(string from, string to)
    {
        if (rename(from, to) != 0)
        {
            throw Failure("rename", from);
        }
    }

    /// <summary>True when something is at <paramref name="path"/>. Linux only.</summary>
    public static bool Exists(string path) => access(path, 0) == 0;

    /// <summary>
    /// Opens a file for reading without blocking on a FIFO or a device, and says what was opened
    /// (not what the name pointed at a moment before). Null with <see cref="FileKind.Missing"/>
    /// when there is nothing there; throws <see cref="UnauthorizedAccessException"/> or
    /// <see cref="IOException"/> when it exists but cannot be opened.
    /// </summary>
    public static SafeFileHandle? OpenForRead(string path, out FileKind kind)
    {
        if (!OperatingSystem.IsLinux() || ModeOffset() < 0)
        {
            return OpenManaged(path, out kind);
        }

        var fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoSuchFile or NotADirectory)
            {
                kind = FileKind.Missing;
                return null;
            }

            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno == 13 ? new UnauthorizedAccessException(message) : new IOException(message);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        kind = KindOf(handle);
        return handle;
    }

    /// <summary>What the path names, following links; <see cref="FileKind.Missing"/> when nothing.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && ModeOffset() >= 0)
        {
            var buffer = new byte[StatSize];
            try
            {
                return stat(path, buffer) == 0 ? FromMode(buffer) : FileKind.Missing;
            }
            catch (EntryPointNotFoundException)
            {
                // An older C library without the plain symbol: ask .NET instead.
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    /// <summary>True when the current user may create entries in the directory.</summary>
    public static bool CanWriteDirectory(string directory)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            return access(directory, 2 /* W_OK */) == 0;
        }

        return !new DirectoryInfo(directory).Attributes.HasFlag(FileAttributes.ReadOnly);
    }

    private static FileKind KindOf(SafeFileHandle handle)
    {
        var buffer = new byte[StatSize];
        try
        {
            if (fstat((int)handle.DangerousGetHandle(), buffer) != 0)
            {
                throw Failure("fstat", "prefs file");
            }
        }
        catch (EntryPointNotFoundException)
        {
            return FileKind.Regular;
        }

        return FromMode(buffer);
    }

    private static FileKind FromMode(byte[] stat)
    {
        var mode = BitConverter.ToInt32(stat, ModeOffset()) & TypeMask;
        return mode switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    private static SafeFileHandle? OpenManaged(string path, out FileKind kind)
    {
        kind = KindOf(path);
        if (kind is FileKind.Missing or FileKind.Directory or FileKind.Other)
        {
            return null;
        }

        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    // Where st_mode sits in the C library's struct stat: it differs between the 64-bit ABIs.
    private static int ModeOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 => 16,
        _ => -1,
    };

    private const int StatSize = 256;

    private static IOException Failure(string call, string path) =>
        new($"{call} '{path}' failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
