using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.services;
using Raylib_cs;

namespace Pegwheel.Desktop;

/// <summary>
/// The window's size, place and fullscreen state across runs (kept in settings.json), and the
/// fullscreen keys: F11, and Alt+Enter (which the input turns into F11, so it never also presses
/// the screen's Enter button). Fullscreen is a borderless window over the whole monitor, so
/// leaving it gives back the window as it was. Main thread only, between the window's opening
/// and closing.
/// </summary>
static class WindowState
{
    /// <summary>The size to open the window at: <c>--size</c>, else the size kept from the last
    /// run, else the default (which the head may still fit to the monitor).</summary>
    public static (int Width, int Height, bool Kept) InitialSize(HeadOptions options, Settings settings)
    {
        if (options.Size is { } size)
            return (size.Width, size.Height, false);
        if (settings.WindowWidth is { } w && settings.WindowHeight is { } h)
            return (w, h, true);
        return (Program.DefaultWidth, Program.DefaultHeight, false);
    }

    /// <summary>The window's icon, from Assets/pegwheel.png beside the program; none (with a log
    /// line) when the file is missing or does not decode.</summary>
    public static void SetIcon(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "pegwheel.png");
        if (!File.Exists(path))
        {
            log.Info("No window icon: " + path + " is missing");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning("The window icon " + path + " could not be read");
            return;
        }
        // The window system wants 8-bit RGBA; it copies the pixels, so the image can go at once.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A size kept from a run on a larger monitor is brought within this one (room left for
    /// panels and the title bar, as at a first start), so no control is out of reach.</summary>
    public static void KeepOnMonitor(Log log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (fw, fh) = WithinMonitor(w, h, mw, mh);
        if ((fw, fh) == (w, h))
            return;
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition(Math.Max(0, (mw - fw) / 2), Math.Max(0, (mh - fh) / 2));
        log.Info($"The kept window size {w}x{h} is larger than the {mw}x{mh} monitor: {fw}x{fh}");
    }

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> brought within a
    /// monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/> less 32 and 64 px
    /// (each side on its own: the user chose the shape), never below the window's least size; a
    /// monitor that reports no size changes nothing.</summary>
    internal static (int Width, int Height) WithinMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (width, height);
        return (Math.Max(MinSide, Math.Min(width, monitorWidth - 32)), Math.Max(MinSide, Math.Min(height, monitorHeight - 64)));
    }

    /// <summary>The least width and height of the window, pixels.</summary>
    internal const int MinSide = 240;

    /// <summary>After the window opened: the kept place (when it is still on a monitor) and fullscreen.</summary>
    public static void Restore(Settings settings, Log log)
    {
        if (settings.WindowX is { } x && settings.WindowY is { } y && OnSomeMonitor(x, y))
            Raylib.SetWindowPosition(x, y);
        if (settings.Fullscreen)
            SetFullscreen(true, settings, log);
    }

    /// <summary>Whether the point lies on one of the monitors (one that was unplugged since would
    /// leave the window out of sight).</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            var w = Raylib.GetMonitorWidth(m);
            var h = Raylib.GetMonitorHeight(m);
            if (x + 40 >= p.X && x < p.X + w - 40 && y >= p.Y - 8 && y < p.Y + h - 40)
                return true;
        }
        return false;
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Toggles fullscreen on F11 in this frame's keys.</summary>
    public static void HandleKeys(InputFrame frame, Settings settings, Log log)
    {
        if (!frame.Pressed(Key.F11))
            return;
        SetFullscreen(!IsFullscreen, settings, log);
        settings.Save();
    }

    static void SetFullscreen(bool on, Settings settings, Log log)
    {
        if (on == IsFullscreen)
            return;
        if (on)
            Remember(settings);
        Raylib.ToggleBorderlessWindowed();
        settings.Fullscreen = IsFullscreen;
        log.Info(settings.Fullscreen ? "Fullscreen" : "Windowed");
    }

    /// <summary>Notes the window's size and place (while windowed: fullscreen keeps the windowed
    /// ones noted when it began) and whether it is fullscreen.</summary>
    public static void Remember(Settings settings)
    {
        settings.Fullscreen = IsFullscreen;
        if (settings.Fullscreen || Raylib.IsWindowMinimized())
            return;
        settings.WindowWidth = Raylib.GetScreenWidth();
        settings.WindowHeight = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        settings.WindowX = (int)p.X;
        settings.WindowY = (int)p.Y;
    }
}
