using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// A <see cref="Wheel"/> on its own scene with its own temporary data folder and an in-memory log.
/// Resets the wheel's class-level state on creation and on dispose, and deletes the folder.
/// </summary>
sealed class WheelHarness : IDisposable
{
    public readonly string Dir;
    public readonly MemoryLogSink Log = new();
    public Wheel Wheel { get; private set; }

    public WheelHarness(bool withDataFolder = true)
    {
        ResetClassState();
        Dir = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        WithDataFolder = withDataFolder;
        Wheel = NewWheel();
    }

    public bool WithDataFolder { get; }

    public string SavePath => Path.Combine(Dir, "selections_new.xml");

    /// <summary>Fixture bytes by file name (tests/Pegwheel.Tests/Fixtures/wheel).</summary>
    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "wheel", name));

    public void PutSaveFile(byte[] bytes) => File.WriteAllBytes(SavePath, bytes);

    public void PutFixture(string name) => PutSaveFile(Fixture(name));

    /// <summary>A second run of the app on the same folder: class-level state cleared, a new scene
    /// and wheel, the log emptied.</summary>
    public Wheel Restart()
    {
        ResetClassState();
        Log.Clear();
        Wheel = NewWheel();
        return Wheel;
    }

    /// <summary>Reads the save file with a fresh wheel, as the next start of the app would.</summary>
    public Wheel ReadFresh()
    {
        var w = Restart();
        w.ReadSelections();
        return w;
    }

    public string[] BadCopies() =>
        Directory.GetFiles(Dir, "selections_new.xml.bad-*").Select(Path.GetFileName).ToArray()!;

    Wheel NewWheel()
    {
        var log = new Log();
        log.AddSink(Log);
        var scene = new Scene(new SceneServices
        {
            Log = log,
            Files = WithDataFolder ? new DataFolder(Dir, new MainThreadQueue()) : null,
        });
        return scene.CreateObject("Wheel").AddComponent<Wheel>();
    }

    static void ResetClassState()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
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
