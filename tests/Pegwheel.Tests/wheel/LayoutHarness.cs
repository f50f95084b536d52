using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// The real app scene on a headless host with its own temporary data folder and an in-memory log,
/// started (one frame: the wheel has scanned the gallery, read the missing save file and laid out
/// ITEM1 to ITEM4). Resets the class-level state of the wheel and the pieces on creation and on
/// dispose.
/// </summary>
sealed class LayoutHarness : IDisposable
{
    public LayoutHarness()
    {
        ResetClassState();
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.AddSink(Sink);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = Log, Files = new DataFolder(Dir, new MainThreadQueue()) }));
        Parts = PegwheelScene.Build(Host.Scene);
        Host.Step();
    }

    public string Dir { get; }

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public PegwheelSceneParts Parts { get; }

    public Wheel Wheel => Parts.Wheel;

    public SceneObject WheelObject => Parts.Wheel.sceneObject;

    /// <summary>Makes the current wheel these choices, in palette colours, and lays it out.</summary>
    public bool Lay(params (string Name, int Weight)[] choices)
    {
        var list = Wheel.curSet_!.Selections;
        list.Clear();
        for (var i = 0; i < choices.Length; i++)
            list.Add(new Selection(choices[i].Weight, choices[i].Name, Wheel.GetDummyColor(i)));
        Sink.Clear();
        return Wheel.Init();
    }

    /// <summary>Active objects under the wheel whose name starts with <paramref name="prefix"/>, in tree order.</summary>
    public List<SceneObject> Built(string prefix) =>
        WheelObject.SelfAndDescendants().Where(o => o.activeInHierarchy && o.name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public SceneObject Board(string name) => Assert.Single(Built("board_" + name));

    public SceneObject Label(string name) => Assert.Single(Built("tag_" + name));

    public string[] Infos() => Sink.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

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
