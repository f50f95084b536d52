using System.Diagnostics;
using Pegwheel.Desktop.Platform;
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Timing;
using Raylib_cs;

namespace Pegwheel.Desktop;

/// <summary>
/// The windowed run: opens the raylib window, then runs the frame loop until the app quits or
/// <c>--frames</c> is reached. When a frame would look exactly like the last one drawn, nothing is
/// drawn and the loop sleeps out the rest of the frame, polling events; once the picture has
/// rested a while, whole frames thin out to ten a second (<see cref="RestRule"/>) while events
/// are still taken thirty times a second, so an idle window costs almost nothing and still
/// answers input within two frames.
/// </summary>
static class WindowRun
{
    public static int Run(HeadOptions options, Log log, string dataDir)
    {
        // raylib writes to the console itself; outside --dev only its errors (our own log reports a missing
        // sound device or a failed shader).
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Info : TraceLogLevel.Error);
        // One sample a pixel: the renderer smooths edges itself, by the way that suits the GL
        // driver it finds (EdgeSmoother).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var settings = Pegwheel.services.Settings.Load(dataDir, log);
        var (width, height, kept) = WindowState.InitialSize(options, settings);
        // Opening the window keeps the main thread waiting on the window system and the GL driver
        // for a good part of the start: the sound device is opened, the scene built and its
        // components started (the save file read, the disc laid out, the camera fitted) and the
        // panel art the first frame shows painted on a worker meanwhile (raylib's audio stands
        // apart from its window), and the fonts read on another. Nothing else touches them until
        // that is done; the window's real size and density reach the scene before its first
        // frame, and lay it out again only where they differ from what was asked for. Sounds go
        // to the device only when first played.
        var fonts = Task.Run(() => FontSet.Shipped(log));
        var build = Task.Run(() =>
        {
            var audio = new RaylibAudio(log, probeNoise: options.Dev);
            var scene = Program.CreateScene(options, log, dataDir, audio);
            Pegwheel.services.Settings.Attach(scene, settings);
            scene.Screen.SetSize(width, height);
            Program.SceneFactory(scene);
            scene.StartPending();
            FirstPictures.Paint(scene);
            return (audio, scene);
        });
        Raylib.InitWindow(width, height, Program.Title);
        var windowAt = SinceProcessStart();
        var (audio, scene) = build.GetAwaiter().GetResult();
        using var _ = audio;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(Program.NoDisplayMessage);
            log.Info("The window could not be opened");
            return 1;
        }
        try
        {
            log.Info($"Window open {windowAt:F3} s after the process started; scene built {SinceProcessStart():F3} s after");
            return Loop(options, log, settings, kept, scene, audio, fonts.GetAwaiter().GetResult());
        }
        finally
        {
            WindowState.Remember(settings);
            settings.Save();
            Raylib.CloseWindow();
        }
    }

    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    static int Loop(HeadOptions options, Log log, Pegwheel.services.Settings settings, bool keptSize, Pegwheel.Engine.Scenes.Scene scene, RaylibAudio audio, FontSet fonts)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Fps);
        Raylib.SetWindowMinSize(WindowState.MinSide, WindowState.MinSide);
        var scale = ContentScale.Read();
        if (!keptSize && ContentScale.IsScaled(scale))
            ContentScale.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scale, log);
        else if (options.Size is null && !keptSize)
            FitToMonitor(log);
        else if (keptSize)
            WindowState.KeepOnMonitor(log);
        WindowState.SetIcon(log);
        WindowState.Restore(settings, log);

        scene.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.Screen.SetDpi(ContentScale.Dpi(scale, MonitorDpi()), log);
        scene.UI.Clipboard = new RaylibClipboard();

        using var renderer = new RaylibRenderer(log, fonts, options.Msaa) { AlwaysDraw = options.Fps == 0 };
        var input = new RaylibInput();
        IInputSource source = options.Keys.Count > 0 ? new KeyScript(input, options.Keys) : input;
        var host = new GameHost(scene, Program.ClockFactory(), source, renderer);

        var interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref interrupted, 1);
        };
        Console.CancelKeyPress += onCancel;

        var frames = 0;
        bool focused = Raylib.IsWindowFocused();
        bool over = Raylib.IsCursorOnScreen();
        var frameTicks = options.Fps > 0 ? Stopwatch.Frequency / options.Fps : 0;
        var drawWatch = new Stopwatch();
        var firstDrawnAt = 0.0;
        // Runs of a set length (screenshots, tests) and uncapped measuring runs keep every frame.
        var mayRest = options.Fps > 0 && options.Frames is null;
        var rest = new RestRule();
        var script = source as KeyScript;
        static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        bool Woken() => input.Stirred() || Raylib.IsWindowResized() || Raylib.IsWindowFocused() != focused
            || Raylib.IsCursorOnScreen() != over || Raylib.IsWindowMinimized() != renderer.Suspended || Volatile.Read(ref interrupted) == 1
            || scene.MainThread.Pending > 0;
        try
        {
            while (true)
            {
                var frameStart = Stopwatch.GetTimestamp();
                var nowScale = ContentScale.Read();
                if (MathF.Abs(nowScale - scale) > 0.01f)
                {
                    // Moved to a monitor of another scale: the same layout at the new density.
                    ContentScale.Resize((int)MathF.Round(Raylib.GetScreenWidth() / scale), (int)MathF.Round(Raylib.GetScreenHeight() / scale), nowScale, log);
                    scale = nowScale;
                    scene.Screen.SetDpi(ContentScale.Dpi(scale, MonitorDpi()), log);
                    renderer.Invalidate();
                }
                if (Raylib.IsWindowResized())
                {
                    scene.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    renderer.Invalidate();
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    renderer.Invalidate();
                }
                // The pointer coming over the window: what was over it may have hidden the picture.
                bool nowOver = Raylib.IsCursorOnScreen();
                if (nowOver && !over)
                    renderer.Invalidate();
                over = nowOver;
                renderer.Suspended = Raylib.IsWindowMinimized();

                frames++;
                var last = frames >= options.Frames;
                if (last && options.Screenshot is { } shot)
                    renderer.CaptureNextFrame(shot);

                // Esc in a text field ends the edit; only outside one does it ask to leave.
                var editing = scene.UI.focusedField is not null;
                host.RunFrame();
                if (renderer.LastFrameDrawn && renderer.DrawnFrames == 1)
                {
                    firstDrawnAt = SinceProcessStart();
                    drawWatch.Start();
                    // The gallery's icons, painted while the user looks at the first frame, so the
                    // gallery opens at once; a frame that needs one sooner paints it itself.
                    if (!options.Demo)
                        _ = Task.Run(() => Pegwheel.content.PegwheelScene.WarmUp(icons: true));
                }

                var raw = scene.Input.Raw;
                WindowState.HandleKeys(raw, settings, log);
                if (ExitRequest.Wanted(raw, editing) || Interlocked.Exchange(ref interrupted, 0) == 1)
                    scene.Application.RequestExit();
                if (scene.Application.QuitRequested && !last && options.Screenshot is { } early)
                {
                    // The app quit before --frames ran out: the screen as it stands is the last frame.
                    renderer.CaptureNextFrame(early);
                    renderer.Render(scene);
                }
                if (scene.Application.QuitRequested || last)
                    break;

                if (!renderer.LastFrameDrawn)
                {
                    // Nothing was drawn, so EndDrawing did not wait or poll: do both here.
                    var left = frameTicks - (Stopwatch.GetTimestamp() - frameStart);
                    if (left > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
                    Raylib.PollInputEvents();
                }

                if (mayRest)
                {
                    var hadInput = input.Active || raw.KeysPressed.Count > 0 || raw.Touches.Count > 0;
                    var quiet = renderer.Quiet && !renderer.LastFrameDrawn && (script?.Done ?? true);
                    rest.Ran(Seconds(), hadInput, quiet, scene.MainThread.Pending > 0);
                    if (rest.Resting)
                    {
                        // Only the window's events are taken until a frame is due; the frame that
                        // ends the rest stands for the ones left out, so it is looked at for changes.
                        while (!rest.FrameDue(Seconds(), Woken()))
                        {
                            scene.MainThread.WaitForPost(TimeSpan.FromSeconds(RestRule.EventsEvery));
                            Raylib.PollInputEvents();
                        }
                        renderer.LookNext();
                    }
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        var drawn = renderer.DrawnFrames;
        log.Info($"First frame drawn {firstDrawnAt:F3} s after the process started; drew {drawn} of {frames} frames");
        if (drawn > 1 && options.Dev)
            log.Info($"Mean time between drawn frames: {drawWatch.Elapsed.TotalMilliseconds / (drawn - 1):F2} ms");
        if (options.Dev)
            log.Info($"Sounds played: {audio.Played}");
        if (options.Dev)
            log.Info($"Window library loaded: {(Program.WindowLibraryLoaded() ? "yes" : "no")}");
        if (renderer.ScreenshotSaved == false)
            return 1;
        return 0;
    }

    /// <summary>Shrinks the window to fit a monitor smaller than the default size, keeping its shape.</summary>
    static void FitToMonitor(Log log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        var mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0)
            return;
        // Leave room for panels and the title bar.
        var scale = Math.Min(1f, Math.Min((mh - 64f) / Program.DefaultHeight, (mw - 32f) / Program.DefaultWidth));
        if (scale >= 1f)
            return;
        var w = (int)(Program.DefaultWidth * scale);
        var h = (int)(Program.DefaultHeight * scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        log.Info($"Window fitted to the {mw}x{mh} monitor: {w}x{h}");
    }

    /// <summary>Dots per inch of the window's monitor from its pixel and physical width; 0 when the monitor reports no size.</summary>
    static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mm = Raylib.GetMonitorPhysicalWidth(monitor);
        var px = Raylib.GetMonitorWidth(monitor);
        return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }
}
