using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop;

/// <summary>
/// The desktop program: parses the options, opens the data folder and the log, builds the scene
/// and runs it in a window or headless. This file and the headless path reference no window
/// library type, so a headless run never loads raylib's native library.
/// </summary>
public static class Program
{
    public const string Title = "Pegwheel";

    /// <summary>Window size asked for at start, in pixels (portrait, as on a phone).</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public const string NoDisplayMessage =
        "Pegwheel: no display to open a window on; run it in a desktop session or under xvfb-run (xvfb-run -a dotnet run --project src/Pegwheel.Desktop), or pass --headless";

    /// <summary>
    /// Fills the freshly made scene with the app's objects. This is the one place that decides
    /// what the program shows; the head gives the scene its services (log, files, audio, screen)
    /// first.
    /// </summary>
    public static Action<Scene> SceneFactory { get; set; } = scene => Pegwheel.content.PegwheelScene.Build(scene);

    /// <summary>The window's clock (the real one; benchmarks that compare pictures give frames a fixed length).</summary>
    public static Func<Pegwheel.Engine.Timing.IClock> ClockFactory { get; set; } = () => new Pegwheel.Engine.Timing.StopwatchClock();

    public static int Main(string[] args)
    {
        var options = HeadOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Pegwheel: {error}");
            Console.Error.WriteLine(HeadOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HeadOptions.Usage);
            return 0;
        }
        if (options.Demo)
            SceneFactory = DemoSetup.Build;
        // The serializers and the shared pictures are made on a worker while the main thread looks
        // for the display, opens the window and builds the scene. The icons wait: a window paints
        // them once its first frame is shown (they would only compete with it for the cores), a
        // headless run may never need them, nor the settings' serializer (a window writes the
        // settings as it closes).
        if (!options.Demo)
            _ = Task.Run(() => Pegwheel.content.PegwheelScene.WarmUp(icons: false, settings: !options.Headless));
        if (!options.Headless && !DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.DefaultPath());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Pegwheel: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }

        // Before anything in the folder is touched (the log's rotation first of all).
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockOutcome, out var lockError);
        if (lockOutcome == DataFolderLock.Outcome.HeldByAnother)
        {
            var busy = AlreadyRunningMessage(dataDir);
            Console.Error.WriteLine(busy);
            if (!options.Headless)
                AlreadyRunningNotice.Show(busy);
            return AlreadyRunningExitCode;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink(options.Dev ? LogLevel.Info : LogLevel.Warning) { TakesTraces = options.Dev });
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(dataDir, "pegwheel.log"));
            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot write pegwheel.log in {dataDir}: {e.Message}");
        }
        if (lockOutcome == DataFolderLock.Outcome.Unavailable)
            log.Warning($"Cannot lock the data folder {dataDir} ({lockError}); a second copy of Pegwheel on it would not be noticed");
        else
            RemoveLeftovers(dataDir, log);
        // An error line goes to the disk at once, with every buffered line before it.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"Unhandled exception: {e.ExceptionObject}");
        try
        {
            log.Info($"Pegwheel starting; data folder {dataDir}");
            return options.Headless ? HeadlessRun.Run(options, log, dataDir) : WindowRun.Run(options, log, dataDir);
        }
        finally
        {
            if (file is not null)
            {
                log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>Exit code of a start that found another copy of the app on its data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static string AlreadyRunningMessage(string dataDir) =>
        $"Pegwheel is already running with the data folder {dataDir}; close that window first, or pass another --data-dir";

    /// <summary>Temporary files of saves that a crash or a kill cut short. Only the holder of the
    /// folder's lock may remove them: another copy's save in progress looks the same.</summary>
    static void RemoveLeftovers(string dataDir, Log log)
    {
        try
        {
            foreach (var path in new DataFolder(dataDir, new MainThreadQueue()).RemoveLeftoverTemporaryFiles(Pegwheel.images.Images.FolderName))
                log.Info($"Removed {path}, left by a save that was cut short");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not look for leftover temporary files in {dataDir}: {e.Message}");
        }
    }

    /// <summary>A scene with the head's services; the caller sets the screen and calls <see cref="SceneFactory"/>.</summary>
    internal static Scene CreateScene(HeadOptions options, Log log, string dataDir, IAudioDevice audio, IAdsSdk? ads = null)
    {
        var scene = new Scene(new SceneServices
        {
            Log = log,
            Ads = ads,
            Files = new DataFolder(dataDir, new MainThreadQueue()),
            Application = new AppLifetime { isDevelopment = options.Dev },
            Audio = audio,
            Analytics = options.NoAnalytics ? new NoAnalytics() : null,
            Speech = SpeechEngine(options, log),
        });
        if (options.Speech is { } on)
        {
            scene.Speech.enabled = on;
            scene.Speech.fixedByCommandLine = true;
        }
        return scene;
    }

    /// <summary>spd-say from PATH unless <c>--speech off</c>; without it the app is silent, with one log line.</summary>
    static ISpeechEngine SpeechEngine(HeadOptions options, Log log)
    {
        if (options.Speech == false)
            return new SilentSpeech();
        if (SpeechDispatcherSpeech.Find(log) is { } found)
        {
            // The words of the last frames still reach the service when the app quits.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => found.WaitUntilQuiet(TimeSpan.FromSeconds(2));
            return found;
        }
        var line = $"No speech service: {SpeechDispatcherSpeech.Command} is not on PATH; nothing is spoken";
        if (options.Speech == true)
            log.Warning(line);
        else
            log.Info(line);
        return new SilentSpeech();
    }

    /// <summary>Whether raylib's managed wrapper or its native library is loaded into this process.
    /// Logged at the end of a development run, so a test can see that a headless run loaded neither.</summary>
    internal static bool WindowLibraryLoaded()
    {
        if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Raylib-cs"))
            return true;
        try
        {
            return File.Exists("/proc/self/maps") && File.ReadAllText("/proc/self/maps").Contains("raylib", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
