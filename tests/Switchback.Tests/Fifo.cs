/*
 * Wraps the C library's mkfifo so that tests can put a named pipe where the game expects a file.
 */
using System.Runtime.InteropServices;

namespace Switchback.Tests;

internal static class Fifo
{
    /// <summary>Makes a named pipe; 0 on success.</summary>
    public static int Make(string path) => mkfifo(path, 0x180 /* 0600 */);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
