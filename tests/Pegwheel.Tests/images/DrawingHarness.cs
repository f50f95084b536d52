using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.images;

namespace Pegwheel.Tests.images;

/// <summary>
/// The real drawing pad scene data on a headless host, with its own temporary data folder, an
/// in-memory log that notes the game time of every line, and a renderer a test can use to "draw"
/// into the pad's picture. A camera "MainCamera" 30 units above the origin looks straight down on
/// the pad, which lies at the origin. The pad's start (its load included) has run once built.
/// Frames last <see cref="Dt"/> (exact in binary, so timer thresholds are hit exactly) unless a
/// test says otherwise.
/// </summary>
sealed class DrawingHarness : IDisposable
{
    public const double Dt = 0.25;

    /// <param name="imageFolder">Make the "image" folder first, as the gallery's start does.</param>
    /// <param name="savedPicture">A picture file to be there before the pad starts.</param>
    public DrawingHarness(bool imageFolder = true, byte[]? savedPicture = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (imageFolder || savedPicture is not null)
            Directory.CreateDirectory(ImageDir);
        if (savedPicture is not null)
            File.WriteAllBytes(PicturePath, savedPicture);

        var log = new Log();
        log.AddSink(Sink);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = log, Files = new DataFolder(Dir, new MainThreadQueue()) }), renderer: Renderer);
        Sink.Clock = () => Scene.Time.time;
        Scene.Screen.SetSize(540, 960);

        var cameraObject = Scene.CreateObject("MainCamera");
        cameraObject.localPosition = new Vec3(0f, 30f, 0f);
        cameraObject.localEulerAngles = new Vec3(90f, 0f, 0f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.fieldOfView = 40f;

        Pad = DrawingContent.Build(Scene, Camera, Vec3.Zero);
        Host.Step(1, Dt);
        Drain();
    }

    public string Dir { get; }

    public string ImageDir => Path.Combine(Dir, "image");

    public string PicturePath => Path.Combine(ImageDir, "savedImage.png");

    public TimedLogSink Sink { get; } = new();

    public TestRenderer Renderer { get; } = new();

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public Camera Camera { get; }

    public drawing Pad { get; }

    public SceneObject PadObject => Pad.sceneObject;

    public Texture? PadTexture => Pad.myRenderer!.sharedMaterial!.mainTexture;

    /// <summary>The pad's paper: the child with its mesh, collider and stamps.</summary>
    public SceneObject SheetObject => PadObject.children.Single(c => c.name == DrawingContent.SheetName);

    public SceneObject[] Stamps => SheetObject.children.Where(c => c.name == DrawingContent.BrushName).ToArray();

    /// <summary>Game time of every "Save " line.</summary>
    public float[] SaveTimes => Sink.Entries.Where(e => e.Message.StartsWith("Save ")).Select(e => e.Time).ToArray();

    /// <summary>Where the main camera shows a world point, in pixels.</summary>
    public Vector2 ScreenOf(Vec3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Queues a finger put down at <paramref name="at"/> and held still for <paramref name="frames"/> frames in all.</summary>
    public void Hold(Vector2 at, int frames)
    {
        Host.Input.Touches(new Touch(0, TouchPhase.Began, at));
        for (var i = 1; i < frames; i++)
            Host.Input.Touches(new Touch(0, TouchPhase.Stationary, at));
    }

    /// <summary>One dab on the pad's middle (a frame down, a frame up): the drawing has changed.</summary>
    public void Dab()
    {
        var at = ScreenOf(Vec3.Zero);
        Host.Input.Touches(new Touch(0, TouchPhase.Began, at)).Touches(new Touch(0, TouchPhase.Ended, at));
        Host.Step(2, 0);
    }

    /// <summary>Runs frames until game time reaches <paramref name="time"/>.</summary>
    public void RunUntil(float time) => Host.StepUntil(() => Scene.Time.time >= time, 10_000, Dt);

    /// <summary>
    /// Runs frames that take no game time until the background file reads have continued on the
    /// main thread, so waiting for the disk never moves the timers.
    /// </summary>
    public void Drain()
    {
        Host.DrainBackgroundWork(dt: 0);
        Assert.Equal(0, Scene.MainThread.Pending);
    }

    /// <summary>A picture of one colour, as PNG bytes.</summary>
    public static byte[] Png(int width, int height, ColorRGBA color)
    {
        var t = new Texture(width, height);
        t.Fill(color);
        return ImageCodec.EncodePng(t);
    }

    public static Texture ReadPicture(string path) => ImageCodec.Decode(File.ReadAllBytes(path));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps every log line with the game time it was written at.</summary>
sealed class TimedLogSink : ILogSink
{
    readonly List<(float Time, LogLevel Level, string Message)> entries_ = [];

    public Func<float> Clock { get; set; } = () => 0f;

    public IReadOnlyList<(float Time, LogLevel Level, string Message)> Entries => entries_;

    public string[] Lines => entries_.Select(e => e.Message).ToArray();

    public string[] LinesAt(LogLevel level) => entries_.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Clear() => entries_.Clear();

    public void Write(LogLevel level, string message) => entries_.Add((Clock(), level, message));
}

/// <summary>Stands in for the head: <see cref="OnRender"/> runs where the frame is drawn.</summary>
sealed class TestRenderer : IRenderer
{
    public Action<Scene>? OnRender { get; set; }

    public void Render(Scene scene) => OnRender?.Invoke(scene);
}
