using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Platform.Ads;

/// <summary>
/// The advertising service of the desktop build: it serves the app's own house ads, drawn in the
/// window as UI (a banner strip, full-window interstitial, rewarded and app-open ads), and never
/// fetches, loads or runs anything from outside the program. Whether a load fills and how long it
/// takes are <see cref="Settings"/>, drawn from a seeded random source on the main thread, so a
/// scene test can make loads succeed or fail exactly as it needs.
/// <para>Threads: like a real service it reports every event from a worker thread, one event at a
/// time in the order they happened. Calls come from the main thread; the views are built and
/// removed on the main thread. Background work is counted on the scene's main-thread queue, so
/// <c>HeadlessHost.DrainBackgroundWork</c> waits for loads and events too.</para>
/// </summary>
public sealed partial class LocalAdNetwork : IAdsSdk
{
    /// <summary>How the network behaves. The defaults suit the desktop app: every load fills.</summary>
    public sealed record Settings
    {
        /// <summary>Share of loads that fill, 0 to 1; the rest fail with <see cref="AdError.NoFill"/>.</summary>
        public double FillRate { get; init; } = 1.0;

        /// <summary>Share of shows of a loaded ad that fail, 0 to 1 (a fault runner sets it); drawn
        /// from the same seeded source as the fills, only when above 0.</summary>
        public double ShowFailRate { get; init; }

        /// <summary>Real time from a load call to its loaded or failed event.</summary>
        public TimeSpan LoadLatency { get; init; } = TimeSpan.FromMilliseconds(400);

        /// <summary>Waits out a latency on a worker; a test gives a task it completes itself, so
        /// what happens before a load lands does not depend on the machine's speed.</summary>
        public Func<TimeSpan, Task> Delay { get; init; } = delay => Task.Delay(delay);

        /// <summary>Real time from <see cref="Initialize"/> to its completion callback.</summary>
        public TimeSpan InitLatency { get; init; } = TimeSpan.FromMilliseconds(100);

        /// <summary>Seed of the source the fill decisions are drawn from, one draw per load in call order.</summary>
        public int Seed { get; init; } = 1;

        /// <summary>Seconds a rewarded ad counts down (unscaled frame time) before it grants its reward.</summary>
        public float RewardSeconds { get; init; } = 5f;

        public AdReward Reward { get; init; } = new(1, "wheel");

        /// <summary>What an app-open impression reports as earned. House ads earn nothing.</summary>
        public AdRevenue Revenue { get; init; } = new("XXX", 0);

        /// <summary>This device's id; when the configuration lists it, ads carry a "Test ad" badge.</summary>
        public string DeviceId { get; init; } = "desktop";

        /// <summary>Sorting order of the banner's canvas; full-window ads draw 100 above it.</summary>
        public int SortingOrder { get; init; } = 30000;
    }

    readonly object gate_ = new();
    readonly Random random_;
    readonly List<AdLoadRecord> requests_ = [];
    readonly List<LocalBannerAd> banners_ = [];
    Task tail_ = Task.CompletedTask;
    Scene? scene_;
    AdsConfiguration? configuration_;
    volatile bool initialized_;
    int messageIndex_;

    public LocalAdNetwork(Settings? settings = null)
    {
        Options = settings ?? new Settings();
        random_ = new Random(Options.Seed);
    }

    public Settings Options { get; }

    /// <summary>The option the app set; the desktop does not pause for ads.</summary>
    public bool PauseOnBackground { get; private set; }

    public AdsConfiguration? Configuration => configuration_;

    /// <summary>Set on the worker thread just before the completion callback runs.</summary>
    public bool IsInitialized => initialized_;

    /// <summary>Loads kept in <see cref="Requests"/>: every entry into edit mode asks for two, so a
    /// long session would otherwise pile them up for as long as the app runs.</summary>
    public const int KeptRequests = 100;

    /// <summary>The last <see cref="KeptRequests"/> loads asked for, in call order.</summary>
    public IReadOnlyList<AdLoadRecord> Requests
    {
        get
        {
            lock (gate_)
                return requests_.ToArray();
        }
    }

    /// <summary>Banners that have loaded and are in the window now (main thread).</summary>
    public IReadOnlyList<LocalBannerAd> VisibleBanners => banners_.ToArray();

    /// <summary>The full-window ad in the window now, if any (main thread).</summary>
    public object? Showing => fullWindow_.IsAlive() ? fullWindow_.Owner : null;

    internal Scene Scene => scene_ ?? throw new InvalidOperationException("The ad network is not attached to a scene");

    internal Log Log => Scene.Log;

    /// <summary>Whether this device gets test ads under the current configuration.</summary>
    internal bool IsTestDevice => configuration_?.TestDeviceIds.Contains(Options.DeviceId) == true;

    public void Attach(Scene scene)
    {
        if (scene_ is not null && scene_ != scene)
            throw new InvalidOperationException("An ad network serves one scene; make one per scene");
        scene_ = scene;
    }

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetConfiguration(AdsConfiguration configuration) =>
        configuration_ = configuration with { TestDeviceIds = [.. configuration.TestDeviceIds] };

    public void Initialize(Action<AdsInitStatus> onComplete)
    {
        _ = Scene;
        After(Options.InitLatency, () => Report(() =>
        {
            initialized_ = true;
            onComplete(new AdsInitStatus(true));
        }));
    }

    public void RunOnMainThread(Action action) => Scene.MainThread.Post(action);

    public IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position) =>
        new LocalBannerAd(this, adUnitId, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new LocalRewardedAd(this, adUnitId);

    public void LoadAppOpen(string adUnitId, AdOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> done)
    {
        var outcome = Decide(AdFormat.AppOpen, adUnitId, request);
        After(Options.LoadLatency, () => Report(() =>
        {
            if (outcome is null)
                done(new LocalAppOpenAd(this, adUnitId, orientation), null);
            else
                done(null, outcome);
        }));
    }

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done)
    {
        var outcome = Decide(AdFormat.RewardedInterstitial, adUnitId, request);
        After(Options.LoadLatency, () => Report(() =>
        {
            if (outcome is null)
                done(new LocalRewardedInterstitialAd(this, adUnitId), null);
            else
                done(null, outcome);
        }));
    }

    /// <summary>
    /// Records a load and decides it now, on the calling (main) thread, so the seeded draws happen
    /// in call order whatever the worker does. Null means it fills; otherwise the failure to report.
    /// </summary>
    internal AdError? Decide(AdFormat format, string adUnitId, AdRequest? request)
    {
        _ = Scene;
        lock (gate_)
        {
            if (requests_.Count >= KeptRequests)
                requests_.RemoveRange(0, requests_.Count - KeptRequests + 1);
            requests_.Add(new AdLoadRecord(format, adUnitId, request));
            // Always draw, so one load's outcome does not shift with another's validity.
            var fills = random_.NextDouble() < Options.FillRate;
            if (string.IsNullOrWhiteSpace(adUnitId))
                return new AdError(AdError.InvalidRequest, "Invalid request: the ad unit id is empty.");
            if (request is null)
                return new AdError(AdError.InvalidRequest, "Invalid request: no ad request was given.");
            return fills ? null : new AdError(AdError.NoFill, "No fill: the local ad network had no ad to serve.");
        }
    }

    /// <summary>Whether the show asked for now fails (<see cref="Settings.ShowFailRate"/>).</summary>
    internal bool DrawShowFailure()
    {
        if (Options.ShowFailRate <= 0)
            return false;
        lock (gate_)
            return random_.NextDouble() < Options.ShowFailRate;
    }

    /// <summary>The next house message, in turn.</summary>
    internal HouseMessage NextMessage(IReadOnlyList<HouseMessage> from) => from[messageIndex_++ % from.Count];

    /// <summary>Runs <paramref name="then"/> on a worker after <paramref name="delay"/> of real time.</summary>
    internal void After(TimeSpan delay, Action then)
    {
        var queue = Scene.MainThread;
        queue.BeginWork();
        var wait = delay > TimeSpan.Zero ? Options.Delay(delay) : Task.CompletedTask;
        wait.ContinueWith(_ =>
        {
            try
            {
                then();
            }
            finally
            {
                queue.EndWork();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Raises an event on the worker: events run one at a time, in the order reported, on a
    /// thread-pool thread (never inline on the caller). A handler that throws is logged and the
    /// next event still runs.
    /// </summary>
    internal void Report(Action raise)
    {
        var queue = Scene.MainThread;
        var log = Scene.Log;
        queue.BeginWork();
        lock (gate_)
        {
            tail_ = tail_.ContinueWith(_ =>
            {
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    log.Error("Ad event handler failed: " + e);
                }
                finally
                {
                    queue.EndWork();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    internal void AddBanner(LocalBannerAd banner)
    {
        if (!banners_.Contains(banner))
            banners_.Add(banner);
    }

    internal void RemoveBanner(LocalBannerAd banner) => banners_.Remove(banner);
}

/// <summary>One load the network was asked for.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, AdRequest? Request);
