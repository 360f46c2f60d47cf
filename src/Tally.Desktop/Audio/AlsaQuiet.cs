using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tally.Desktop.Audio;

/// <summary>
/// On a Linux machine without a sound card, ALSA writes dozens of lines to the console while the
/// audio device is looked for. The game already says in its log that it runs silent, so ALSA's own
/// messages are turned off before the device is opened.
/// </summary>
public static class AlsaQuiet
{
    public static unsafe void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
