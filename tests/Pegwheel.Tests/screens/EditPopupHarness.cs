using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Scenes;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>
/// The real app scene on a headless host, started (the wheel has laid out ITEM1 to ITEM4 of two
/// pegs each, the popup has hidden itself, the play screen's start report is forgotten), with its
/// own temporary data folder, an in-memory log and an in-memory analytics sink with collection on. Resets the class-level state of the wheel and
/// the pieces on creation and on dispose.
/// </summary>
sealed class EditPopupHarness : IDisposable
{
    public EditPopupHarness()
    {
        ResetClassState();
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.AddSink(Sink);
        Analytics.SetCollectionEnabled(true);
        Host = new HeadlessHost(new Scene(new SceneServices
        {
            Log = Log,
            Files = new DataFolder(Dir, new MainThreadQueue()),
            Analytics = Analytics,
        }));
        Parts = PegwheelScene.Build(Host.Scene);
        Host.Step();
        Popup = Parts.Wheel.editpopup!;
        StartErrors = Sink.LinesAt(LogLevel.Error).ToArray();
        Forget();
    }

    public string Dir { get; }

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public MemoryAnalytics Analytics { get; } = new();

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public PegwheelSceneParts Parts { get; }

    public Wheel Wheel => Parts.Wheel;

    public editpopup Popup { get; }

    /// <summary>The errors logged while the scene started (missing scene set-up among them).</summary>
    public string[] StartErrors { get; }

    public Selection Choice(string name) => Wheel.Selections.Single(s => s._Name == name);

    /// <summary>Active objects under the wheel whose name starts with <paramref name="prefix"/>.</summary>
    public List<SceneObject> Built(string prefix) =>
        Wheel.sceneObject.SelfAndDescendants().Where(o => o.activeInHierarchy && o.name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>The select-content reports since the last <see cref="Forget"/>, each as its
    /// parameters (name=value, texts quoted) in order.</summary>
    public string[] Reports() =>
        Analytics.Events.Select(e => $"{e.Name} {string.Join(" ", e.Parameters)}").ToArray();

    /// <summary>Forgets what was reported and logged so far.</summary>
    public void Forget()
    {
        Analytics.Clear();
        Sink.Clear();
    }

    /// <summary>Opens the popup on a choice as its label's edit button does, and forgets that report.</summary>
    public Selection Open(string name)
    {
        var s = Choice(name);
        Wheel.PopupEdit(s);
        Forget();
        return s;
    }

    static void ResetClassState()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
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
