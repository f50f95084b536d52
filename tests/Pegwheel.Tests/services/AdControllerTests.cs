/*
 * Runs an AdController inside an AdHarness, a headless scene over a local ad network with no
 * latency, and checks the requests that reach the network, the ads shown, the play screen's
 * buttons and the log. A test builds a harness, calls Started() to run the controller's start and
 * let the banner load, then calls the controller and Settle() so that background loads and queued
 * main-thread steps finish before it asserts. A fill rate of 1 lets loads succeed, 0 makes them
 * fail, and rates between depend on the seed. Log entries carry their thread, which shows where
 * each handler ran.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.services;

namespace Pegwheel.Tests.services;

public class AdControllerTests
{
    [Fact]
    public void Start_ConfiguresThenInitialises_BannerRequestedOnlyOnceReady()
    {
        var h = new AdHarness();
        // Set before the first frame because the controller's start reads the ids. They are out of
        // alphabetical order, so the later comparison also proves that their order is kept, behind
        // SIMULATOR.
        h.Ads.testDeviceIds = ["dev-b", "dev-a"];

        // A single step without Settle() stops between configuration and the end of
        // initialisation, the state the next assertions look at.
        h.Host.Step();

        var config = h.Network.Configuration;
        Assert.NotNull(config);
        Assert.Equal(-1, (int)config.ChildDirected);
        Assert.Equal(["SIMULATOR", "dev-b", "dev-a"], config.TestDeviceIds);
        Assert.True(h.Network.PauseOnBackground);
        // The completion step can only run in a later frame's queue: nothing was requested yet.
        Assert.Empty(h.Network.Requests);
        Assert.Null(h.Ads.bannerView);

        h.Settle();

        var request = Assert.Single(h.Network.Requests);
        Assert.Equal((AdFormat.Banner, AdBuildSettings.BannerUnitId), (request.Format, request.AdUnitId));
        var banner = Assert.IsType<LocalBannerAd>(h.Ads.bannerView);
        Assert.Equal(BannerPosition.Bottom, banner.Position);
        Assert.Equal(BannerSize.Smart, banner.Size);
        Assert.True(banner.IsVisible);
        Assert.Equal(["Initialization complete", "HandleAdLoaded event received"], h.Log.Lines);
        // Completion is logged on the main thread, but the banner's load event is handled on
        // another one, so that handler cannot count on main-thread-only state.
        Assert.Equal(h.MainThread, h.Log.Single("Initialization complete").Thread);
        Assert.NotEqual(h.MainThread, h.Log.Single("HandleAdLoaded event received").Thread);

        // Two seconds are 120 more frames; a request repeated from a per-frame update would show
        // up here.
        h.Wait(2);
        Assert.Single(h.Network.Requests);
    }

    [Fact]
    public void Banner_FailedLoad_WarnsWithTheFailureAndIsNotShown()
    {
        // Started() already requests the banner, so a fill rate of 0 gives the failed load without
        // another call.
        var h = new AdHarness(fillRate: 0).Started();

        var warning = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("HandleFailedToReceiveAd event received with message: No fill", warning.Message);
        Assert.Empty(h.Network.VisibleBanners);
    }

    [Fact]
    public void RequestBanner_Again_DestroysTheOldBannerFirst()
    {
        var h = new AdHarness().Started();
        var first = Assert.IsType<LocalBannerAd>(h.Ads.bannerView);

        h.Ads.RequestBanner();
        h.Settle();

        Assert.True(first.IsDestroyed);
        Assert.False(first.IsVisible);
        var second = Assert.IsType<LocalBannerAd>(h.Ads.bannerView);
        Assert.NotSame(first, second);
        Assert.Equal([second], h.Network.VisibleBanners);
    }

    [Theory]
    [InlineData(1.0, true, LogLevel.Info, "HandleInterstitialLoaded event received")]
    [InlineData(0.0, false, LogLevel.Warning, "HandleInterstitialFailedToLoad event received")]
    public void RequestInterstitialAd_Load_SaveButtonFollowsIt(double fillRate, bool usable, LogLevel level, string line)
    {
        var h = new AdHarness(fillRate).Started();
        // Started() has already logged the end of initialisation and the banner's outcome, and the
        // fill rate applies to that banner too; counting from here leaves those lines out.
        var before = h.Log.Entries.Count;

        h.Ads.RequestInterstitialAd();
        h.Settle();

        Assert.Equal(usable, h.EditSave.interactable);
        Assert.False(h.NewButton.interactable);
        var entry = Assert.Single(h.Log.Entries.Skip(before));
        // Level, text and thread are compared together. The main thread matters because this load
        // also switches a button in the scene.
        Assert.Equal((level, line, h.MainThread), entry);
    }

    /// <summary>
    /// Mirrors the interstitial case with the buttons swapped: a rewarded load drives NewButton and
    /// leaves the save button alone. Its failure line also carries the network's message and code,
    /// which the interstitial's leaves out.
    /// </summary>
    [Theory]
    [InlineData(1.0, true, LogLevel.Info, "HandleRewardAdLoaded event received")]
    [InlineData(0.0, false, LogLevel.Warning, "HandleRewardAdFailedToLoad event received with message: No fill: the local ad network had no ad to serve. (code 3)")]
    public void RequestAndLoadRewardedAd_Load_NewButtonFollowsIt(double fillRate, bool usable, LogLevel level, string line)
    {
        var h = new AdHarness(fillRate).Started();
        var before = h.Log.Entries.Count;

        h.Ads.RequestAndLoadRewardedAd();
        h.Settle();

        Assert.Equal(usable, h.NewButton.interactable);
        Assert.False(h.EditSave.interactable);
        var entry = Assert.Single(h.Log.Entries.Skip(before));
        Assert.Equal((level, line, h.MainThread), entry);
    }

    // Seed 26 at fill rate 0.5 fills the banner and the first interstitial and fails the second.
    [Theory]
    [InlineData(1.0, 7, true)]
    [InlineData(0.5, 26, false)]
    public void RequestInterstitialAd_Twice_DestroysTheFirst_SaveButtonFollowsTheSecond(double fillRate, int seed, bool usable)
    {
        var h = new AdHarness(fillRate, seed: seed).Started();
        h.Ads.RequestInterstitialAd();
        var first = Assert.IsType<LocalInterstitialAd>(h.Ads.interstitialAd);

        // No frame runs between the two requests, so the first ad is replaced before a queued
        // main-thread step of its load could touch the button.
        h.Ads.RequestInterstitialAd();

        Assert.True(first.IsDestroyed);
        var second = Assert.IsType<LocalInterstitialAd>(h.Ads.interstitialAd);
        Assert.False(second.IsDestroyed);
        Assert.False(h.EditSave.interactable);

        h.Settle();
        // With seed 26 the first ad would have filled and the second fails, so a late event from
        // the destroyed ad would enable the button and break this check.
        Assert.Equal(usable, h.EditSave.interactable);
        Assert.Equal(usable, second.IsLoaded());
        Assert.False(first.IsLoaded());
        Assert.Equal(usable ? 0 : 1, h.Count("HandleInterstitialFailedToLoad event received"));
    }

    [Fact]
    public void ShowInterstitialAd_NoneOrNotLoaded_OnlyLogs_LoadedShowsOnce()
    {
        // A rate of 0 covers two ways to have nothing to show: no ad before the request, then one
        // whose load failed. Both attempts log the same line, hence the count of 2.
        var h = new AdHarness(fillRate: 0).Started();
        h.Ads.ShowInterstitialAd();
        h.Ads.RequestInterstitialAd();
        h.Settle();
        h.Ads.ShowInterstitialAd();
        Assert.Equal(2, h.Count("InterstitialAd is not ready yet"));
        Assert.Null(h.Network.Showing);

        var filled = new AdHarness().Started();
        filled.Ads.RequestInterstitialAd();
        filled.Settle();
        filled.Ads.ShowInterstitialAd();
        filled.Settle();
        Assert.Same(filled.Ads.interstitialAd, filled.Network.Showing);
        Assert.NotEqual(filled.MainThread, filled.Log.Single("HandleInterstitialOpened event received").Thread);

        filled.Close();
        Assert.Null(filled.Network.Showing);
        Assert.Equal(1, filled.Count("HandleInterstitialClosed event received"));
        // Kept, but an ad shows once: saving again in the same edit shows nothing.
        Assert.NotNull(filled.Ads.interstitialAd);
        filled.Ads.ShowInterstitialAd();
        Assert.Equal(1, filled.Count("InterstitialAd is not ready yet"));
    }

    [Fact]
    public void RewardedAd_WatchedToTheEnd_CallsOnRewardOnceOnTheMainThread()
    {
        var h = new AdHarness(rewardSeconds: 1).Started();
        h.Ads.RequestAndLoadRewardedAd();
        h.Settle();

        h.Ads.ShowRewardedAd();
        // Half a second is 30 of the 60 frames the reward needs, so there is no close button and
        // no reward yet. The next wait adds 36 frames and passes the mark.
        h.Wait(0.5);
        Assert.NotEqual(h.MainThread, h.Log.Single("HandleRewardAdOpened event received").Thread);
        Assert.Null(h.VisibleButton("close"));
        Assert.Equal(0, h.Count("play.onReward"));

        h.Wait(0.6);

        var rewarded = h.Log.Single("HandleRewardAdRewarded event received for 1 wheel");
        var onReward = h.Log.Single("play.onReward");
        Assert.Equal(h.MainThread, rewarded.Thread);
        Assert.Equal(h.MainThread, onReward.Thread);
        var lines = h.Log.Lines.ToList();
        // The controller's own line comes before the hook's, so the hook runs after the reward has
        // been logged.
        Assert.True(lines.IndexOf(rewarded.Message) < lines.IndexOf(onReward.Message));

        h.Close();
        Assert.Equal(1, h.Count("HandleRewardAdClosed event received"));
        Assert.Equal(1, h.Count("play.onReward"));
        // Closing changes nothing: the button stays as the load left it.
        Assert.True(h.NewButton.interactable);
    }

    [Fact]
    public void ShowRewardedAd_NoneRequested_LogsNotReady_FailedShowDisablesNewButton()
    {
        var h = new AdHarness().Started();
        h.Ads.ShowRewardedAd();
        Assert.Equal(1, h.Count("Rewarded ad is not ready yet."));

        h.Ads.RequestInterstitialAd();
        h.Ads.RequestAndLoadRewardedAd();
        h.Settle();
        Assert.True(h.NewButton.interactable);
        h.Ads.ShowInterstitialAd();

        // Only one full-window ad at a time: the rewarded ad fails to show.
        h.Ads.ShowRewardedAd();
        h.Settle();

        Assert.False(h.NewButton.interactable);
        // With a fill rate of 1 no load fails, so this lone warning comes from the failed show. It
        // has the same prefix as a failed load; the message after it tells the two apart.
        var warning = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("HandleRewardAdFailedToLoad event received with message: Another full-window ad is showing.", warning.Message);
        Assert.Equal(h.MainThread, warning.Thread);
    }

    [Fact]
    public void EveryRequest_OfEveryFormat_CarriesOnlyTheKeywordGame()
    {
        var h = new AdHarness().Started();
        h.Ads.RequestInterstitialAd();
        h.Ads.RequestAndLoadRewardedAd();
        h.Ads.RequestAndLoadRewardedInterstitialAd();
        h.Ads.RequestAndLoadAppOpenAd();
        h.Ads.RequestInterstitialAd();
        h.Settle();

        var requests = h.Network.Requests;
        Assert.Equal(
            [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial, AdFormat.AppOpen, AdFormat.Interstitial],
            requests.Select(r => r.Format));
        Assert.All(requests, r => Assert.Equal(["game"], r.Request!.Keywords));
        // Six different objects: a request is built for each load and not shared between ads.
        Assert.Equal(requests.Count, requests.Select(r => r.Request).Distinct().Count());
    }

    [Fact]
    public void AppOpenAd_LoadedShowsAtOnce_PaidLine_SecondShowSilent_DismissClears()
    {
        var h = new AdHarness(revenue: new AdRevenue("EUR", 1234)).Started();
        h.Ads.RequestAndLoadAppOpenAd();
        h.Settle();

        var ad = Assert.IsType<LocalAppOpenAd>(h.Ads.appOpenAd);
        // The test has not called ShowAppOpenAd() up to here: a finished load shows the ad by
        // itself.
        Assert.Same(ad, h.Network.Showing);
        Assert.True(h.Ads.isShowingAppOpenAd);
        // Skips the initialisation and banner lines, so the list is the full log of one load and
        // show, in order.
        Assert.Equal(
        [
            "AppOpenAd loaded. Please background the app and return.",
            "AppOpenAd presented.",
            "AppOpenAd recorded an impression.",
            "AppOpenAd received a paid event. (currency: EUR, value: 1234",
        ], h.Log.Lines.Skip(2));

        // Six lines so far. A show while the ad is up must add none.
        var lines = h.Log.Entries.Count;
        h.Ads.ShowAppOpenAd();
        h.Settle();
        Assert.Equal(lines, h.Log.Entries.Count);

        h.Close();
        Assert.False(h.Ads.isShowingAppOpenAd);
        Assert.True(ad.IsDestroyed);
        Assert.Null(h.Ads.appOpenAd);
        Assert.Equal("AppOpenAd dismissed.", h.Log.Lines[^1]);

        h.Ads.ShowAppOpenAd();
        h.Settle();
        // Seven lines: the dismissal added one, and showing with no ad kept added nothing.
        Assert.Equal(lines + 1, h.Log.Entries.Count);
    }

    [Fact]
    public void AppOpenAd_FailedLoad_LogsAndKeepsNoAd()
    {
        var h = new AdHarness(fillRate: 0).Started();
        h.Ads.RequestAndLoadAppOpenAd();
        h.Settle();

        Assert.Equal("AppOpenAd load failed, error: No fill: the local ad network had no ad to serve. (code 3)", h.Log.Lines[^1]);
        Assert.Null(h.Ads.appOpenAd);
        Assert.Null(h.Network.Showing);
    }

    [Fact]
    public void RewardedInterstitial_RewardOnlyLogs_DismissClears_ThenNotReady()
    {
        var h = new AdHarness(rewardSeconds: 0.5f).Started();
        // Nothing has been requested, so this adds a third line to the two from Started(); that is
        // why the next log check skips three.
        h.Ads.ShowRewardedInterstitialAd();
        Assert.Equal(1, h.Count("Rewarded ad is not ready yet."));

        h.Ads.RequestAndLoadRewardedInterstitialAd();
        h.Settle();
        Assert.NotNull(h.Ads.rewardedInterstitialAd);
        Assert.Equal(["Requesting Rewarded Interstitial Ad.", "RewardedInterstitialAd loaded"], h.Log.Lines.Skip(3));

        h.Ads.ShowRewardedInterstitialAd();
        h.Wait(1);
        Assert.Equal(1, h.Count("Rewarded Interstitial presented."));
        Assert.Equal(h.MainThread, h.Log.Single("User Rewarded: 1").Thread);
        // Unlike the rewarded ad, this format's reward stops at the log: the play hook is not
        // called and NewButton stays as the harness left it.
        Assert.Equal(0, h.Count("play.onReward"));
        Assert.False(h.NewButton.interactable);

        h.Close();
        Assert.Equal(1, h.Count("Rewarded Interstitial dismissed."));
        Assert.Null(h.Ads.rewardedInterstitialAd);
        h.Ads.ShowRewardedInterstitialAd();
        Assert.Equal(2, h.Count("Rewarded ad is not ready yet."));
    }
}
