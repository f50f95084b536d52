using Pegwheel.Engine.Platform;
using Raylib_cs;

namespace Pegwheel.Desktop;

/// <summary>
/// The system's content scale (150 % or 200 % on most laptops and 4K monitors; on X11 the
/// <c>Xft.dpi</c> resource over 96): the window opens that much larger in pixels than its layout
/// size, within the monitor, and the scene is told the density, so every control, text and hit box
/// is drawn at the screen's own resolution rather than blown up. When the window moves to a
/// monitor of another scale it is resized by the ratio. Main thread only, while the window is open.
/// </summary>
static class ContentScale
{
    /// <summary>The window's content scale now; 1 when the window system reports none.</summary>
    public static float Read()
    {
        var v = Raylib.GetWindowScaleDPI();
        var s = MathF.Max(v.X, v.Y);
        return float.IsFinite(s) && s >= 0.5f && s <= 8f ? s : 1f;
    }

    public static bool IsScaled(float scale) => MathF.Abs(scale - 1f) > 0.01f;

    /// <summary>Screen density for the scene: 96 dpi times the content scale when the system
    /// scales, else what the monitor's size says (0: unknown).</summary>
    public static float Dpi(float scale, float monitorDpi) => IsScaled(scale) ? 96f * scale : monitorDpi;

    /// <summary>Sizes the window to <paramref name="width"/> × <paramref name="height"/> layout
    /// pixels times <paramref name="scale"/>, shrunk to fit the monitor (keeping its shape) and
    /// centred on it when it had to shrink.</summary>
    public static void Resize(int width, int height, float scale, Log log)
    {
        var w = width * scale;
        var h = height * scale;
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var fit = 1f;
        // Room for panels and the title bar.
        if (mw > 0 && mh > 0)
            fit = Math.Min(1f, Math.Min((mh - 64f * scale) / h, (mw - 32f * scale) / w));
        var pw = Math.Max(1, (int)MathF.Round(w * fit));
        var ph = Math.Max(1, (int)MathF.Round(h * fit));
        Raylib.SetWindowSize(pw, ph);
        if (fit < 1f)
            Raylib.SetWindowPosition(Math.Max(0, (mw - pw) / 2), Math.Max(0, (mh - ph) / 2));
        log.Info($"Content scale {scale:0.##}: window {pw}x{ph} for a {width}x{height} layout");
    }
}
