using System.Runtime.InteropServices;

namespace Pegwheel.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: raylib's InitWindow crashes the
/// process (instead of failing) when its window system cannot connect, so on Linux the X display
/// is opened and closed once here first, through libX11 directly.
/// </summary>
static class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return false;
        // Kept loaded when the display answers: the window library loads it next, and reading it
        // (with the libraries it needs) from disk twice cost the start several milliseconds.
        var usable = NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            && TryOpen(open, close);
        if (!usable)
            NativeLibrary.Free(x11);
        return usable;
    }

    static unsafe bool TryOpen(nint open, nint close)
    {
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0)
            return false;
        ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }
}
