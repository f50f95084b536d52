using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.services;

namespace Pegwheel.Tests.services;

/// <summary>Every log line with the thread that wrote it.</summary>
sealed class ThreadLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message, int Thread)> entries_ = [];

    public IReadOnlyList<(LogLevel Level, string Message, int Thread)> Entries
    {
        get
        {
            lock (entries_)
                return entries_.ToArray();
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    public void Write(LogLevel level, string message)
    {
        lock (entries_)
            entries_.Add((level, message, Environment.CurrentManagedThreadId));
    }

    /// <summary>The one entry with exactly this text.</summary>
    public (LogLevel Level, string Message, int Thread) Single(string message) => Entries.Single(e => e.Message == message);
}

/// <summary>
/// The play object with its ad controller on a headless scene over a local ad network that
/// answers at once (no latency), with the play screen's two buttons disabled as edit mode leaves
/// them. The play component stays disabled: these tests need its buttons and its reward hook, not
/// its start.
/// </summary>
sealed class AdHarness
{
    public AdHarness(double fillRate = 1, float rewardSeconds = 1, AdRevenue? revenue = null, int seed = 7)
    {
        Network = new LocalAdNetwork(new LocalAdNetwork.Settings
        {
            FillRate = fillRate,
            LoadLatency = TimeSpan.Zero,
            InitLatency = TimeSpan.Zero,
            RewardSeconds = rewardSeconds,
            Revenue = revenue ?? new("XXX", 0),
            Seed = seed,
        });
        var log = new Log();
        log.AddSink(Log);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = log, Ads = Network, Analytics = new MemoryAnalytics() }));
        MainThread = Environment.CurrentManagedThreadId;

        var canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        EditSave = Scene.CreateObject("save", canvas.sceneObject).AddComponent<Button>();
        NewButton = Scene.CreateObject("new", canvas.sceneObject).AddComponent<Button>();
        EditSave.interactable = false;
        NewButton.interactable = false;

        var obj = Scene.CreateObject("play");
        Play = obj.AddComponent<play>();
        Play.enabled = false;
        Play._EditSave = EditSave;
        Play.NewButton = NewButton;
        Ads = obj.AddComponent<AdController>();
    }

    public ThreadLogSink Log { get; } = new();

    public LocalAdNetwork Network { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public int MainThread { get; }

    public play Play { get; }

    public AdController Ads { get; }

    public Button EditSave { get; }

    public Button NewButton { get; }

    /// <summary>Runs the controller's start and waits until the service is ready and the banner has settled.</summary>
    public AdHarness Started()
    {
        Host.Step();
        Settle();
        return this;
    }

    /// <summary>Runs frames until every load, event and queued step has finished.</summary>
    public void Settle()
    {
        Host.DrainBackgroundWork();
        Assert.Equal(0, Scene.MainThread.Pending);
    }

    /// <summary>Frames of 1/60 s, then settles.</summary>
    public void Wait(double seconds)
    {
        Host.Step((int)Math.Ceiling(seconds * 60));
        Settle();
    }

    /// <summary>The visible button with this name on the ad network's views.</summary>
    public Button? VisibleButton(string name) => Scene.FindAll<Button>().SingleOrDefault(b => b.name == name && b.isVisible);

    /// <summary>Taps the full-window ad's close button and lets its closed event land.</summary>
    public void Close()
    {
        var close = VisibleButton("close");
        Assert.NotNull(close);
        Assert.True(close.Click());
        Host.Step();
        Settle();
    }

    public int Count(string message) => Log.Lines.Count(l => l == message);
}
