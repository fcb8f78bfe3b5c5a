using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>
/// Keeps the ALSA library's own error lines off the console. Without a sound card its configuration lookup prints a
/// dozen "ALSA lib ... cannot find card" lines while the audio backend probes for a device; the game says in one line
/// that there is no sound device instead.
/// </summary>
internal static unsafe class AlsaErrorSink
{
    /// <summary>Installs a handler that drops ALSA's messages (Linux with libasound only; elsewhere nothing).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The same library the audio backend loads by this name: the handler is process-wide state of that library.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Drop);
    }

    // The C handler is variadic; the trailing arguments are never read, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format) { }
}
