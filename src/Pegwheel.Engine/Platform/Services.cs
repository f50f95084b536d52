namespace Pegwheel.Engine.Platform;

/// <summary>A uniform random source that tests can seed.</summary>
public interface IRandom
{
    /// <summary>An integer from <paramref name="min"/> up to, but not including, <paramref name="max"/>.</summary>
    int Range(int min, int max);

    /// <summary>A float from 0 (inclusive) to 1 (exclusive).</summary>
    float Value();
}

public sealed class SeededRandom(int seed) : IRandom
{
    readonly Random random_ = new(seed);

    public int Range(int min, int max) => max <= min ? min : random_.Next(min, max);

    public float Value() => random_.NextSingle();
}

/// <summary>Window size in pixels and the display density.</summary>
public sealed class ScreenInfo
{
    public const float FallbackDpi = 96f;

    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;

    /// <summary>Dots per inch; never 0 (a display that reports none is taken as 96).</summary>
    public float dpi { get; private set; } = FallbackDpi;

    /// <summary>Raised after the size changed; screen-space UI and the camera fitting re-lay out.</summary>
    public event Action? Resized;

    public void SetSize(int w, int h)
    {
        if (w == width && h == height)
            return;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        Resized?.Invoke();
    }

    /// <summary>Sets the density; a value of 0 or less (as some displays and Xvfb report) becomes
    /// 96 with a log line. A new density raises <see cref="Resized"/>: what is laid out in
    /// physical sizes (the disc's room, the panels) is laid out again, as after a resize.</summary>
    public void SetDpi(float reported, Log log)
    {
        var was = dpi;
        if (reported > 0 && float.IsFinite(reported))
        {
            dpi = reported;
        }
        else
        {
            dpi = FallbackDpi;
            log.Info($"Screen density reported as {reported}; using {FallbackDpi} dpi");
        }
        if (dpi != was)
            Resized?.Invoke();
    }
}

/// <summary>Run-wide application state: development flag, quit request, exit hook.</summary>
public sealed class AppLifetime
{
    /// <summary>Development build: development-only trace lines and the frame-rate text.</summary>
    public bool isDevelopment { get; init; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Called when the user asks to leave (window close button, Esc with nothing open). The app
    /// decides; when no handler is set the app quits at once.
    /// </summary>
    public Func<bool>? ExitRequested { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Routes a close request through <see cref="ExitRequested"/>; returns whether the app quits.</summary>
    public bool RequestExit()
    {
        if (ExitRequested is null || ExitRequested())
            Quit();
        return QuitRequested;
    }
}
