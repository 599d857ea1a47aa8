using System.Runtime.InteropServices;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// What the native libraries under the window may print to the console. Quiet (the default start): the window
/// library's errors only, and none of the Linux sound library's own lines ("ALSA lib ...", a screenful on a
/// machine without a sound card, before the game's one-line warning). Verbose: the window library's
/// information lines and the sound library's lines. Both settings are process-wide.
/// </summary>
internal static unsafe class LibraryMessages
{
    private static bool alsaSilenced;

    public static void Configure(bool verbose)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(verbose ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Error);
        if (!verbose)
        {
            SilenceAlsa();
        }
    }

    // The sound library's error handler is its own global: once set, it covers every later open.
    private static void SilenceAlsa()
    {
        if (alsaSilenced || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
            alsaSilenced = true;
        }
    }

    // The library calls this with a format and its arguments after these; they are never read.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
