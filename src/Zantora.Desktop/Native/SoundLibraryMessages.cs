using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// ALSA prints its own error lines to stderr while the sound library looks for a device (a dozen lines
/// on a machine without a sound card). The game says what matters in one line of its own, so ALSA's
/// lines are dropped: its error handler is replaced before the device is opened.
/// </summary>
internal static unsafe class SoundLibraryMessages
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        // The same library the sound device code opens: one copy per process, so the handler is shared.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all this one reads (none), which is safe to declare.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
