using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.scene;

/// <summary>A headless scene with an in-memory log; <see cref="Start"/> runs one frame, which starts every component.</summary>
sealed class SceneHarness
{
    public SceneHarness(IPermissions? permissions = null)
    {
        var log = new Log();
        log.AddSink(Sink);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = log, Permissions = permissions ?? new DesktopPermissions() }));
    }

    public MemoryLogSink Sink { get; } = new();

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public void Start() => Host.Step();
}
