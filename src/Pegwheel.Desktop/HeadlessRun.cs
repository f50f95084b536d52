using System.Diagnostics;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Desktop;

/// <summary>
/// The same frame loop with no window: a null renderer, silent audio, and as input only the keys
/// of <c>--keys</c>, which go through the same path as in a window (Esc and all). With
/// <c>--frames N</c> it runs N frames of 1/60 s each as fast as it can (repeatable); without, it
/// keeps to real time until the app quits or Ctrl+C asks it to. No window library is touched.
/// </summary>
static class HeadlessRun
{
    const double FrameSeconds = 1.0 / 60.0;

    public static int Run(HeadOptions options, Log log, string dataDir)
    {
        // With --frames the frames run faster than real time, so ads that take real time to load
        // would never be ready for a scripted save: they answer at once instead.
        var ads = options.Frames is null ? null : new LocalAdNetwork(new LocalAdNetwork.Settings { LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero });
        var scene = Program.CreateScene(options, log, dataDir, new SilentAudio(), ads);
        scene.Screen.SetSize(Program.DefaultWidth, Program.DefaultHeight);
        Program.SceneFactory(scene);
        var clock = new ManualClock();
        IInputSource input = options.Keys.Count > 0 ? new KeyScript(new NoInput(), options.Keys) : new NoInput();
        var host = new GameHost(scene, clock, input, new NullRenderer());

        var interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref interrupted, 1);
        };
        Console.CancelKeyPress += onCancel;
        var watch = Stopwatch.StartNew();
        var frames = 0;
        try
        {
            while (true)
            {
                // A scripted run waits for work in flight (a file read, an ad load) before each
                // frame, so the same script gives the same run on a fast or a busy machine.
                if (options.Frames is not null)
                    scene.MainThread.WaitForWork(TimeSpan.FromSeconds(5));
                clock.Advance(FrameSeconds);
                var editing = scene.UI.focusedField is not null;
                host.RunFrame();
                frames++;
                if (ExitRequest.Wanted(scene.Input.Raw, editing) || Interlocked.Exchange(ref interrupted, 0) == 1)
                    scene.Application.RequestExit();
                if (scene.Application.QuitRequested || frames >= options.Frames)
                    break;
                if (options.Frames is null)
                {
                    var ahead = frames * FrameSeconds - watch.Elapsed.TotalSeconds;
                    if (ahead > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        log.Info($"Headless run ended after {frames} frames in {watch.Elapsed.TotalSeconds:F2} s");
        if (options.Dev)
            log.Info($"Window library loaded: {(Program.WindowLibraryLoaded() ? "yes" : "no")}");
        return 0;
    }
}
