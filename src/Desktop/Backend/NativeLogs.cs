using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Keeps the native libraries' own console output in step with --log-level: the window library's trace
/// log, and the Linux sound library, which prints its configuration errors straight to stderr when a
/// machine has no sound card. The game logs one warning of its own for that.
/// </summary>
internal static unsafe class NativeLogs
{
    public static void Apply(LogVerbosity level)
    {
        // Below debug only the library's errors get through; its warnings repeat what the game reports itself.
        Raylib.SetTraceLogLevel(level == LogVerbosity.Debug ? TraceLogLevel.Info : TraceLogLevel.Error);
        if (level != LogVerbosity.Debug && OperatingSystem.IsLinux())
        {
            SilenceAlsa();
        }
    }

    private static void SilenceAlsa()
    {
        // The audio backend loads the same library later; loading it first lets its error handler be set.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            return;
        }
        _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; the extra arguments are left unread, which the calling conventions allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}
