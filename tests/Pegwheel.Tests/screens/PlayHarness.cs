using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>How a <see cref="PlayHarness"/> scene is made.</summary>
sealed record PlaySetup
{
    public bool Dev { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float Dpi { get; init; } = 96f;
    public double FillRate { get; init; } = 1;
    public float RewardSeconds { get; init; } = 0.2f;

    /// <summary>The sound device; silent by default.</summary>
    public IAudioDevice? Audio { get; init; }

    /// <summary>A save file written into the data folder before the scene starts.</summary>
    public SelectionContainer? SaveFile { get; init; }

    /// <summary>Raw bytes written as the save file before the scene starts (a damaged file).</summary>
    public byte[]? SaveFileBytes { get; init; }

    /// <summary>The save file is made this long (sparse, zeros) before the scene starts.</summary>
    public long? SaveFileLength { get; init; }

    /// <summary>Picture files (name with extension → bytes) put in the data folder's picture folder.</summary>
    public IReadOnlyDictionary<string, byte[]>? Pictures { get; init; }

    /// <summary>A folder stands where the save file goes when the scene starts.</summary>
    public bool SaveFileIsAFolder { get; init; }

    /// <summary>How the data folder opens files for reading (a test makes it fail as permissions would).</summary>
    public Func<string, Stream>? OpenRead { get; init; }

    /// <summary>The scene is started at this size and density ahead of its first frame (as the
    /// window head starts it while the window opens), then given <see cref="Width"/>,
    /// <see cref="Height"/> and <see cref="Dpi"/> before that frame.</summary>
    public (int Width, int Height, float Dpi)? StartedAt { get; init; }
}

/// <summary>
/// The real app scene on a headless host: its own temporary data folder, an in-memory log and
/// analytics, and a local ad network that answers at once. Built and started (one frame: the wheel
/// has read the save file, the play screen is in its first state). Resets the class-level state of
/// the wheel, the pieces and the touch dispatcher on creation and on dispose.
/// </summary>
sealed class PlayHarness : IDisposable
{
    public PlayHarness(PlaySetup? setup = null)
    {
        setup ??= new PlaySetup();
        ResetClassState();
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (setup.SaveFile is { } file)
            File.WriteAllBytes(Path.Combine(Dir, "selections_new.xml"), SelectionStore.Serialize(file));
        if (setup.SaveFileBytes is { } bytes)
            File.WriteAllBytes(Path.Combine(Dir, "selections_new.xml"), bytes);
        if (setup.SaveFileLength is { } length)
        {
            using var stream = File.Create(Path.Combine(Dir, "selections_new.xml"));
            stream.SetLength(length);
        }
        if (setup.Pictures is { } pictures)
        {
            Directory.CreateDirectory(Path.Combine(Dir, "image"));
            foreach (var (name, picture) in pictures)
                File.WriteAllBytes(Path.Combine(Dir, "image", name), picture);
        }
        if (setup.SaveFileIsAFolder)
            Directory.CreateDirectory(Path.Combine(Dir, "selections_new.xml"));
        Log.AddSink(Sink);
        Ads = new LocalAdNetwork(new LocalAdNetwork.Settings
        {
            FillRate = setup.FillRate,
            LoadLatency = TimeSpan.Zero,
            InitLatency = TimeSpan.Zero,
            RewardSeconds = setup.RewardSeconds,
        });
        var scene = new Scene(new SceneServices
        {
            Log = Log,
            Files = setup.OpenRead is { } open ? new DataFolder(Dir, new MainThreadQueue()) { OpenRead = open } : new DataFolder(Dir, new MainThreadQueue()),
            Application = new AppLifetime { isDevelopment = setup.Dev },
            Random = new SeededRandom(3),
            Ads = Ads,
            Analytics = Analytics,
            Speech = Speech,
            Audio = setup.Audio ?? new SilentAudio(),
        });
        var (w, h, dpi) = setup.StartedAt ?? (setup.Width, setup.Height, setup.Dpi);
        scene.Screen.SetSize(w, h);
        scene.Screen.SetDpi(dpi, Log);
        Host = new HeadlessHost(scene);
        Parts = PegwheelScene.Build(scene);
        if (setup.StartedAt is not null)
        {
            scene.StartPending();
            scene.Screen.SetSize(setup.Width, setup.Height);
            scene.Screen.SetDpi(setup.Dpi, Log);
        }
        Host.Step();
    }

    public string Dir { get; }

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public MemoryAnalytics Analytics { get; } = new();

    /// <summary>Every utterance the app handed to its speech service.</summary>
    public RecordingSpeech Speech { get; } = new();

    public LocalAdNetwork Ads { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public PegwheelSceneParts Parts { get; }

    public PlayParts UI => Parts.Play;

    public play Play => Parts.Play.Play;

    public Wheel Wheel => Parts.Wheel;

    public StateManager<PLAY_STATE> Machine => Play.StateMgr!;

    public Camera Camera => Parts.MainCamera;

    public ScriptedInput Input => Host.Input;

    public void Step(int frames = 1, double dt = 1.0 / 60.0) => Host.Step(frames, dt);

    /// <summary>Runs frames until the ads' worker threads have answered and their steps have run.</summary>
    public void Settle() => Host.DrainBackgroundWork();

    public string[] Lines(LogLevel? level = null) =>
        Sink.Entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();

    public int Count(string line) => Lines().Count(l => l == line);

    /// <summary>The disc's centre on the screen, pixels.</summary>
    public Vector2 DiscCentre()
    {
        var p = Camera.WorldToScreenPoint(new Vec3(0f, Wheel.BoardPlane * WheelContent.WheelScale, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A tap on the middle of a widget, as the UI sees it: a button runs its listeners
    /// when it is shown, usable and not covered; a text field takes the focus.</summary>
    public void Tap(Widget widget)
    {
        var canvas = widget.canvas!;
        var at = canvas.CanvasToScreen(widget.drawRect.center);
        Input.Tap(at);
        Step(2);
    }

    /// <summary>A key pressed in one frame, with Ctrl held when <paramref name="control"/> is set.</summary>
    public void Press(Key key, bool control = false)
    {
        Input.Key(key, control);
        Step();
    }

    /// <summary>A firm swipe across the disc's centre, then frames until the result shows.</summary>
    public void SpinToResult()
    {
        var c = DiscCentre();
        Input.Swipe(c - new Vector2(150f, 0), c + new Vector2(150f, 0), 8);
        Assert.True(Host.StepUntil(() => Machine.Is(PLAY_STATE._RESULT), 60 * 90), "the disc never came to rest");
    }

    /// <summary>From the first state into the waiting state, through the start button.</summary>
    public void StartWaiting()
    {
        Tap(UI.Start);
        Assert.True(Machine.Is(PLAY_STATE._WAITING));
    }

    /// <summary>Lays the current wheel out with these choices (palette colours, no icons).</summary>
    public void Lay(params (string Name, int Weight)[] choices)
    {
        var list = Wheel.Selections;
        list.Clear();
        for (var i = 0; i < choices.Length; i++)
            list.Add(new Selection(choices[i].Weight, choices[i].Name, Wheel.GetDummyColor(i)));
        Wheel.Init();
        Step();
    }

    public Piece PieceOf(string name) => Scene.FindAll<Piece>().Single(p => p._Name == name && p.sceneObject.activeInHierarchy);

    public static void ResetClassState()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
    }

    public void Dispose()
    {
        ResetClassState();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
