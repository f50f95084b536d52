/*
 * Drives the local ad network inside a headless scene and checks both its events and the views it
 * draws. Fixture joins the network, an in-memory log and the scene. A test calls Load or Show on
 * an ad, then Settle so that the background work raising the events has finished, and Host.Step so
 * that the views are laid out and take input. Reading events before Settle, or rectangles before a
 * step, would see an older state.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Engine.Platform;

public class AdsTests
{
    /// <summary>A headless 540×960 scene over a local network that answers at once.</summary>
    sealed class Fixture
    {
        public Fixture(double fillRate = 1, int seed = 1, float rewardSeconds = 1)
        {
            // With no latency and a fill rate of 1 by default, a valid load has succeeded by the
            // time Settle returns; tests lower the rate or lengthen the countdown where they need
            // to.
            Network = new LocalAdNetwork(new LocalAdNetwork.Settings
            {
                FillRate = fillRate,
                Seed = seed,
                LoadLatency = TimeSpan.Zero,
                InitLatency = TimeSpan.Zero,
                RewardSeconds = rewardSeconds,
            });
            var log = new Log();
            // The local log is the logger given to the scene; Log is the property with the memory
            // sink, set by its initializer before this constructor body runs.
            log.AddSink(Log);
            Host = new HeadlessHost(new Scene(new SceneServices { Log = log, Ads = Network }));
            Host.Scene.Screen.SetSize(540, 960);
        }

        public MemoryLogSink Log { get; } = new();

        public LocalAdNetwork Network { get; }

        public HeadlessHost Host { get; }

        public Scene Scene => Host.Scene;

        /// <summary>
        /// Call this after Load, Show or a close and before looking at recorded events, which are
        /// raised by background work.
        /// </summary>
        public void Settle() => Host.DrainBackgroundWork();

        /// <summary>Collects an ad's events by name, with whether each came off the main thread.</summary>
        public static (List<string> events, Func<bool> allOffMain) Recorder(out Action<string> record)
        {
            // Taken from the calling thread, so Recorder has to be called on the test's own thread
            // for the comparison to mean anything.
            var main = Environment.CurrentManagedThreadId;
            var events = new List<string>();
            // Starts as true and can only turn false, so with no events it still reports true.
            // Check the event list as well.
            var offMain = true;
            record = name =>
            {
                // Events may arrive from several threads at once, and neither the list nor the
                // flag could take that unguarded.
                lock (events)
                {
                    events.Add(name);
                    offMain &= Environment.CurrentManagedThreadId != main;
                }
            };
            // A function is returned and not the flag's value, because the flag is still changing
            // when the caller gets it.
            return (events, () => offMain);
        }
    }

    [Fact]
    public void Load_SeededFillRate_SameOutcomesForTheSameSeed_FailureNeverLoads()
    {
        static List<string> Outcomes(int seed)
        {
            // A new network for each call starts its random sequence afresh, so only the seed can
            // make two runs differ.
            var f = new Fixture(fillRate: 0.5, seed: seed);
            var (events, offMain) = Fixture.Recorder(out var record);
            var ads = new List<IInterstitialAd>();
            for (var i = 0; i < 12; i++)
            {
                var ad = f.Network.CreateInterstitial("unit");
                // The handlers run after the loop has moved on and would all see the final i; the
                // copy keeps each ad's own number.
                var n = i;
                ad.Loaded += (_, _) => record($"{n} loaded");
                ad.FailedToLoad += (_, e) => record($"{n} failed {e.Code}");
                ad.Load(new AdRequest("game"));
                ads.Add(ad);
            }
            f.Settle();
            Assert.True(offMain());
            for (var i = 0; i < ads.Count; i++)
                Assert.Equal(events.Contains($"{i} loaded"), ads[i].IsLoaded());
            // Sorted, because background loads may finish in any order and only the outcome of
            // each ad is compared.
            return [.. events.Order()];
        }

        var a = Outcomes(5);
        Assert.Equal(a, Outcomes(5));
        // One outcome for each of the 12 ads: none is silent and none reports both.
        Assert.Equal(12, a.Count);
        Assert.Contains(a, e => e.EndsWith("loaded"));
        Assert.Contains(a, e => e.EndsWith($"failed {AdError.NoFill}"));
        Assert.NotEqual(a, Outcomes(6));
    }

    [Fact]
    public void Load_EmptyUnitId_FailsAsInvalid_RewardedNotLoadedFailsToShow()
    {
        // The fill rate is 1 here, so a failure can come only from the empty unit id and not from
        // a missing fill.
        var f = new Fixture();
        var (events, _) = Fixture.Recorder(out var record);
        var ad = f.Network.CreateRewarded("");
        ad.Loaded += (_, _) => record("loaded");
        ad.FailedToLoad += (_, e) => record("failed " + e.Code);
        ad.FailedToShow += (_, e) => record("not shown: " + e.Message);
        ad.Opening += (_, _) => record("opening");

        ad.Load(new AdRequest("game"));
        f.Settle();
        ad.Show();
        f.Settle();

        // The exact list also proves that neither "loaded" nor "opening" was raised, which is why
        // those handlers are attached.
        Assert.Equal([$"failed {AdError.InvalidRequest}", "not shown: The ad has not loaded yet."], events);
        Assert.False(ad.IsLoaded());
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void Banner_Loaded_SpansTheBottom_FollowsTheWindowHeight_TapOpensAndClosesADetailView()
    {
        var f = new Fixture();
        var (events, offMain) = Fixture.Recorder(out var record);
        var banner = (LocalBannerAd)f.Network.CreateBanner("unit", BannerSize.Smart, BannerPosition.Bottom);
        banner.Opening += (_, _) => record("opening");
        banner.Closed += (_, _) => record("closed");
        banner.Load(new AdRequest("game"));
        f.Settle();

        var strip = f.Scene.FindAll<Button>().Single(b => b.name == "banner");
        Assert.True(strip.isVisible);
        // The strip fills the window's width and starts at y = 0, the bottom edge. Its height
        // depends on the window's: 90 at 960 high, 50 at 600.
        Assert.Equal((0f, 0f, 540f, 90f), (strip.drawRect.x, strip.drawRect.y, strip.drawRect.width, strip.drawRect.height));
        Assert.Contains(f.Scene.FindAll<Text>(), t => t.isVisible && t.text == "Ad");

        f.Scene.Screen.SetSize(400, 600);
        // The resize reaches the strip's rectangle through a frame, so step before reading it.
        f.Host.Step();
        Assert.Equal((0f, 0f, 400f, 50f), (strip.drawRect.x, strip.drawRect.y, strip.drawRect.width, strip.drawRect.height));

        // A tap opens a full-window view about the app; closing it leaves the banner in place.
        Assert.True(strip.Click());
        f.Host.Step();
        Assert.Same(banner, f.Network.Showing);
        // Filtered by visibility as well as name, so a hidden close button does not count.
        Assert.True(f.Scene.FindAll<Button>().Single(b => b.name == "close" && b.isVisible).Click());
        f.Host.Step();
        f.Settle();
        Assert.Equal(["opening", "closed"], events);
        Assert.True(offMain());
        // Showing names the ad whose full view is open, so it is null again while the banner
        // itself stays among the visible ones.
        Assert.Null(f.Network.Showing);
        Assert.Equal([banner], f.Network.VisibleBanners);
        Assert.True(strip.isVisible);

        banner.Destroy();
        // The strip is checked only after a frame has run, which lets the banner's removal reach
        // the scene.
        f.Host.Step();
        Assert.False(strip.IsAlive());
    }

    [Fact]
    public void Interstitial_Showing_CoversTheWindowAndTakesItsTouches()
    {
        var f = new Fixture();
        var app = f.Scene.CreateObject("app canvas").AddComponent<Canvas>();
        var under = f.Scene.CreateObject("under", app.sceneObject).AddComponent<Button>();
        var clicks = 0;
        // Counts clicks that get through to the app's own button; the ad on top must keep this at
        // zero.
        under.onClick.AddListener(() => clicks++);
        var ad = f.Network.CreateInterstitial("unit");
        ad.Load(new AdRequest("game"));
        f.Settle();

        ad.Show();
        f.Host.Step();
        f.Host.Input.Touches(new Touch(0, TouchPhase.Began, new Vector2(30, 900)));
        f.Host.Input.Touches(new Touch(0, TouchPhase.Ended, new Vector2(30, 900)));
        // A few frames let the tap be handled, so that zero clicks means it was taken and not
        // merely still waiting.
        f.Host.Step(3);

        Assert.Equal(0, clicks);
        Assert.Same(ad, f.Network.Showing);
        Assert.False(ad.IsLoaded());
        var shade = f.Scene.FindAll<Image>().Single(i => i.name == "shade");
        Assert.Equal(new Rect(0, 0, 540, 960), shade.drawRect);

        // A second show of the same ad is refused: an ad shows once.
        ad.Show();
        // Read straight after Show with no Settle, so the refusal is logged within the call
        // itself.
        Assert.Contains("Interstitial unit not shown: The ad has already been shown.", f.Log.LinesAt(LogLevel.Warning));
    }

    /// <summary>A rewarded ad of a two-second countdown, loaded and shown for 30 frames, its events recorded.</summary>
    static (Fixture F, List<string> Events, Func<bool> OffMain) ShownRewarded()
    {
        var f = new Fixture(rewardSeconds: 2);
        var (events, offMain) = Fixture.Recorder(out var record);
        var ad = f.Network.CreateRewarded("unit");
        ad.Opening += (_, _) => record("opening");
        ad.EarnedReward += (_, r) => record($"reward {r.Amount} {r.Type}");
        ad.Closed += (_, _) => record("closed");
        ad.Load(new AdRequest("game"));
        f.Settle();
        ad.Show();
        f.Host.Step(30);
        return (f, events, offMain);
    }

    [Fact]
    public void Rewarded_CountsDownVisibly_GrantsOnce_ThenOffersClose()
    {
        var (f, events, offMain) = ShownRewarded();
        var countdown = f.Scene.FindAll<Text>().Single(t => t.name == "countdown");
        // Taking a frame as 1/60 s, the 30 frames of ShownRewarded leave 1.5 s of 2, shown rounded
        // up. After 45 more, 0.75 s is left and the text says 1.
        Assert.Equal("Reward in 2 s", countdown.text);
        f.Host.Step(45);
        Assert.Equal("Reward in 1 s", countdown.text);
        Assert.DoesNotContain(f.Scene.FindAll<Button>(), b => b.name == "close" && b.isVisible);

        // This takes the total to 135 frames, past the end of the countdown.
        f.Host.Step(60);
        f.Settle();
        Assert.Equal("Reward granted", countdown.text);
        var close = f.Scene.FindAll<Button>().Single(b => b.name == "close" && b.isVisible);
        // The reward appears once and "closed" is still missing: the reward comes with the end of
        // the countdown, not with closing the ad.
        Assert.Equal(["opening", "reward 1 wheel"], events);

        Assert.True(close.Click());
        f.Host.Step();
        f.Settle();
        Assert.Equal(["opening", "reward 1 wheel", "closed"], events);
        Assert.True(offMain());
        Assert.Null(f.Network.Showing);
    }

    /// <summary>A mouse user can leave a rewarded ad during its countdown, as Esc does: without the reward.</summary>
    [Fact]
    public void Rewarded_DuringTheCountdown_SkipClosesItWithoutTheReward()
    {
        var (f, events, _) = ShownRewarded();

        // During the countdown the visible way out is "skip"; "close" takes over only once the
        // reward is granted.
        var skip = f.Scene.FindAll<Button>().Single(b => b.name == "skip" && b.isVisible);
        Assert.DoesNotContain(f.Scene.FindAll<Button>(), b => b.name == "close" && b.isVisible);
        Assert.True(skip.Click());
        f.Host.Step();
        f.Settle();

        // The whole list is compared, so a reward raised before or after the skip would fail here.
        Assert.Equal(["opening", "closed"], events);
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void Destroyed_BeforeItsLoadLands_ReportsNothing()
    {
        // The load lands only when the test lets it, after the destroy.
        var landing = new TaskCompletionSource();
        // Delay hands back the test's own task, so the load waits for landing and no real time is
        // measured.
        var slow = new LocalAdNetwork(new LocalAdNetwork.Settings { LoadLatency = TimeSpan.FromMilliseconds(50), Delay = _ => landing.Task });
        var scene = new Scene(new SceneServices { Ads = slow });
        var host = new HeadlessHost(scene);
        var (events, _) = Fixture.Recorder(out var record);
        var ad = slow.CreateInterstitial("unit");
        ad.Loaded += (_, _) => record("loaded");
        ad.FailedToLoad += (_, _) => record("failed");

        ad.Load(new AdRequest("game"));
        // Must stay between Load and SetResult: destroying the ad after the load had landed would
        // test a different case.
        ad.Destroy();
        landing.SetResult();
        // Lets the released load run to its end; without this the empty list could just mean that
        // nothing had happened yet.
        host.DrainBackgroundWork();

        // Nothing may be left queued for the main thread either, where it could still report
        // later.
        Assert.Equal(0, scene.MainThread.Pending);
        Assert.Empty(events);
        Assert.False(ad.IsLoaded());
    }
}
