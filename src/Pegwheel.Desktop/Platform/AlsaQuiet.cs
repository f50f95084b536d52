using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pegwheel.Desktop.Platform;

/// <summary>
/// Silences the messages the ALSA library prints straight to stderr while the audio device is
/// probed: on a machine without a sound card it prints some forty lines ("cannot find card '0'"),
/// none of which a user can act on. Our own log says "No audio device; sounds are silent" once
/// instead. Linux only; nothing happens where the library is not installed. The library stays
/// loaded for the rest of the run, so the handler stays in place when the audio code loads it too.
/// </summary>
static unsafe class AlsaQuiet
{
    static nint library_;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || library_ != 0)
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out library_))
            return;
        if (!NativeLibrary.TryGetExport(library_, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic (a printf format and its arguments follow); a handler that reads
    // none of them may take only the fixed ones.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
