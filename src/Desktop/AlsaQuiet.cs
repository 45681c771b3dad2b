using System.Runtime.InteropServices;

namespace RouteSiege.Desktop;

/// <summary>
/// Keeps the sound library's own complaints (a machine with no sound card prints a screenful) off the
/// terminal; the game logs one line about missing sound itself.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool applied;

    public static void Apply()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The real handler is variadic; the fixed leading arguments are all it reads, and this one reads none.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
