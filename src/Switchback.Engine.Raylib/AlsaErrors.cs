using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its own errors while the sound device is probed: on
/// a machine without a sound card every start would print dozens of lines about missing
/// cards, where one line from the game says all that matters.
/// </summary>
internal static unsafe class AlsaErrors
{
    // Held for the life of the process, so the handler stays set in the library raylib uses.
    private static nint s_library;

    /// <summary>Installs a handler that drops ALSA's messages; false where there is no ALSA.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        if (s_library == 0 && !NativeLibrary.TryLoad("libasound.so.2", out s_library))
            return false;
        if (!NativeLibrary.TryGetExport(s_library, "snd_lib_error_set_handler", out var setHandler))
            return false;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        return set(&Ignore) == 0;
    }

    // ALSA's handler is variadic; the fixed arguments come first, so this one can take them and drop the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
