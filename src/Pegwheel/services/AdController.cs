using System.Globalization;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;

namespace Pegwheel.services;

/// <summary>
/// Owns every advertisement of the app: configures and starts the advertising service, shows the
/// bottom banner once the service is ready, and loads and shows the interstitial (edit-mode save)
/// and the rewarded ad (each wheel beyond the second) for the play screen, a sibling component on
/// the same object. The app-open ad and the rewarded interstitial are offered to the scene but not
/// used by the app.
/// <para>Threads: the public operations run on the main thread. The service reports its events on
/// its worker thread; handlers that only log do so where they arrive, every other one carries the
/// event's data into one step queued through the service's main-thread queue. The ad handles and
/// the play screen's buttons are touched only on the main thread; the one field the worker writes
/// is <see cref="isShowingAppOpenAd"/>, an atomic flag.</para>
/// </summary>
public sealed class AdController : Component
{
    /// <summary>The entry that stands for the simulator, always first in the test device list.</summary>
    public const string SimulatorDeviceId = "SIMULATOR";

    /// <summary>The one keyword of every ad request.</summary>
    public const string Keyword = "game";

    public string idBanner = AdBuildSettings.BannerUnitId;
    public string idInterstitial = AdBuildSettings.InterstitialUnitId;
    public string idRewarded = AdBuildSettings.RewardedUnitId;
    public string idRewardedInterstitial = AdBuildSettings.RewardedInterstitialUnitId;
    public string idAppOpen = AdBuildSettings.AppOpenUnitId;

    /// <summary>Test devices after <see cref="SimulatorDeviceId"/>, in order; a build setting.</summary>
    public IReadOnlyList<string> testDeviceIds = AdBuildSettings.TestDeviceIds;

    Log? log_;

    // Written by the service's worker thread, read on the main thread; 1 is true.
    int isShowingAppOpenAd_;

    /// <summary>The current banner; none until the service is ready.</summary>
    public IBannerAd? bannerView { get; private set; }

    /// <summary>The current interstitial; kept after it was shown until the next request replaces it.</summary>
    public IInterstitialAd? interstitialAd { get; private set; }

    /// <summary>The current rewarded ad; kept after it was shown until the next request replaces it.</summary>
    public IRewardedAd? rewardedAd { get; private set; }

    /// <summary>The loaded app-open ad, until it is dismissed or fails to present.</summary>
    public IAppOpenAd? appOpenAd { get; private set; }

    /// <summary>The loaded rewarded interstitial, until it is dismissed or fails to present.</summary>
    public IRewardedInterstitialAd? rewardedInterstitialAd { get; private set; }

    /// <summary>From the moment the service reports the app-open ad presented until it reports it dismissed or failed to present.</summary>
    public bool isShowingAppOpenAd => Volatile.Read(ref isShowingAppOpenAd_) == 1;

    IAdsSdk Sdk => Scene.Ads;

    // The log as captured when the component was added: handlers that log where they arrive use
    // it from the worker thread, which must not walk the scene graph.
    Log AdLog => log_!;

    play? Play => GetComponent<play>();

    protected override void Awake() => log_ = Scene.Log;

    protected override void Start()
    {
        var sdk = Sdk;
        sdk.SetPauseOnBackground(true);
        List<string> devices = [SimulatorDeviceId, .. testDeviceIds];
        sdk.SetConfiguration(new AdsConfiguration(ChildDirectedTreatment.Unspecified, devices));
        sdk.Initialize(HandleInitCompleteAction);
    }

    /// <summary>The service's start-up callback (worker thread): the banner is requested on the main thread.</summary>
    void HandleInitCompleteAction(AdsInitStatus status)
    {
        _ = status;
        Queue(() =>
        {
            AdLog.Info("Initialization complete");
            RequestBanner();
        });
    }

    /// <summary>A fresh request with the single keyword "game".</summary>
    static AdRequest CreateAdRequest() => new(Keyword);

    /// <summary>Queues a step on the main thread; it does nothing once the controller is gone.</summary>
    void Queue(Action step) =>
        Sdk.RunOnMainThread(() =>
        {
            if (this.IsAlive())
                step();
        });

    // ---- banner ----------------------------------------------------------------------------

    internal void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = Sdk.CreateBanner(idBanner, BannerSize.Smart, BannerPosition.Bottom);
        bannerView = banner;
        banner.Loaded += HandleAdLoaded;
        banner.FailedToLoad += HandleAdFailedToLoad;
        banner.Opening += HandleAdOpened;
        banner.Closed += HandleAdClosed;
        banner.Load(CreateAdRequest());
    }

    /// <summary>Destroys the current banner through the service; the handle itself stays.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();

    void HandleAdLoaded(object? sender, EventArgs e) => AdLog.Info("HandleAdLoaded event received");

    void HandleAdFailedToLoad(object? sender, AdError error) =>
        AdLog.Warning("HandleFailedToReceiveAd event received with message: " + error);

    void HandleAdOpened(object? sender, EventArgs e) => AdLog.Info("HandleAdOpened event received");

    void HandleAdClosed(object? sender, EventArgs e) => AdLog.Info("HandleAdClosed event received");

    // ---- interstitial ----------------------------------------------------------------------

    /// <summary>Replaces the interstitial (the old one is destroyed first) and starts loading it.
    /// The edit-mode save button follows the load.</summary>
    public void RequestInterstitialAd()
    {
        interstitialAd?.Destroy();
        var ad = Sdk.CreateInterstitial(idInterstitial);
        interstitialAd = ad;
        ad.Loaded += HandleInterstitialLoaded;
        ad.FailedToLoad += HandleInterstitialFailedToLoad;
        ad.Opening += HandleInterstitialOpened;
        ad.Closed += HandleInterstitialClosed;
        ad.Load(CreateAdRequest());
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise only logs.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitialAd is { } ad && ad.IsLoaded())
            ad.Show();
        else
            AdLog.Info("InterstitialAd is not ready yet");
    }

    /// <summary>Destroys the current interstitial through the service; the handle itself stays.</summary>
    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    // The load handlers switch the save button only for the interstitial the controller holds: a
    // load that lands after its ad was replaced must not make the button stand for the new one.
    void HandleInterstitialLoaded(object? sender, EventArgs e) =>
        Queue(() =>
        {
            if (sender == interstitialAd)
                SetInteractable(Play?._EditSave, true);
            AdLog.Info("HandleInterstitialLoaded event received");
        });

    void HandleInterstitialFailedToLoad(object? sender, AdError error) =>
        Queue(() =>
        {
            if (sender == interstitialAd)
                SetInteractable(Play?._EditSave, false);
            AdLog.Warning("HandleInterstitialFailedToLoad event received");
        });

    void HandleInterstitialOpened(object? sender, EventArgs e) => AdLog.Info("HandleInterstitialOpened event received");

    void HandleInterstitialClosed(object? sender, EventArgs e) => AdLog.Info("HandleInterstitialClosed event received");

    // ---- rewarded ad -----------------------------------------------------------------------

    /// <summary>Replaces the rewarded ad (the old one is let go without a destroy) and starts loading
    /// it. The new-wheel button follows the load.</summary>
    public void RequestAndLoadRewardedAd()
    {
        var ad = Sdk.CreateRewarded(idRewarded);
        rewardedAd = ad;
        ad.Loaded += HandleRewardAdLoaded;
        ad.FailedToLoad += HandleRewardAdFailedToLoad;
        ad.Opening += HandleRewardAdOpened;
        ad.FailedToShow += HandleRewardAdFailedToShow;
        ad.Closed += HandleRewardAdClosed;
        ad.EarnedReward += HandleRewardAdRewarded;
        ad.Load(CreateAdRequest());
    }

    /// <summary>Asks the service to show the rewarded ad, loaded or not (a failure comes back as an event).</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is { } ad)
            ad.Show();
        else
            AdLog.Info("Rewarded ad is not ready yet.");
    }

    void HandleRewardAdLoaded(object? sender, EventArgs e) =>
        Queue(() =>
        {
            AdLog.Info("HandleRewardAdLoaded event received");
            if (sender == rewardedAd)
                SetInteractable(Play?.NewButton, true);
        });

    void HandleRewardAdFailedToLoad(object? sender, AdError error) =>
        Queue(() =>
        {
            AdLog.Warning("HandleRewardAdFailedToLoad event received with message: " + error);
            if (sender == rewardedAd)
                SetInteractable(Play?.NewButton, false);
        });

    void HandleRewardAdFailedToShow(object? sender, AdError error)
    {
        var message = error.Message;
        Queue(() =>
        {
            AdLog.Warning("HandleRewardAdFailedToLoad event received with message: " + message);
            SetInteractable(Play?.NewButton, false);
        });
    }

    void HandleRewardAdOpened(object? sender, EventArgs e) => AdLog.Info("HandleRewardAdOpened event received");

    void HandleRewardAdClosed(object? sender, EventArgs e) => AdLog.Info("HandleRewardAdClosed event received");

    void HandleRewardAdRewarded(object? sender, AdReward reward) =>
        Queue(() =>
        {
            AdLog.Info("HandleRewardAdRewarded event received for " + Number(reward.Amount) + " " + reward.Type);
            // The reward's amount as a whole number; the play screen does not use it.
            Play?.onReward((int)reward.Amount);
        });

    // ---- app-open ad -----------------------------------------------------------------------

    /// <summary>Loads an app-open ad and shows it as soon as it has loaded.</summary>
    public void RequestAndLoadAppOpenAd() =>
        Sdk.LoadAppOpen(idAppOpen, AdOrientation.Portrait, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null)
            {
                var text = error?.ToString() ?? "";
                Queue(() => AdLog.Info("AppOpenAd load failed, error: " + text));
                return;
            }
            Queue(() =>
            {
                appOpenAd = ad;
                AdLog.Info("AppOpenAd loaded. Please background the app and return.");
                ShowAppOpenAd();
            });
        });

    /// <summary>Shows the loaded app-open ad unless one is showing; with none, does nothing.</summary>
    public void ShowAppOpenAd()
    {
        if (isShowingAppOpenAd)
            return;
        if (appOpenAd is not { } ad)
            return;
        ad.Dismissed += HandleAppOpenDismissed;
        ad.FailedToPresent += HandleAppOpenFailedToPresent;
        ad.Presented += HandleAppOpenPresented;
        ad.ImpressionRecorded += HandleAppOpenImpression;
        ad.Paid += HandleAppOpenPaid;
        ad.Show();
    }

    void HandleAppOpenPresented(object? sender, EventArgs e)
    {
        Volatile.Write(ref isShowingAppOpenAd_, 1);
        Queue(() => AdLog.Info("AppOpenAd presented."));
    }

    void HandleAppOpenDismissed(object? sender, EventArgs e)
    {
        Volatile.Write(ref isShowingAppOpenAd_, 0);
        Queue(() =>
        {
            AdLog.Info("AppOpenAd dismissed.");
            DestroyAppOpenAd();
        });
    }

    void HandleAppOpenFailedToPresent(object? sender, AdError error)
    {
        Volatile.Write(ref isShowingAppOpenAd_, 0);
        var message = error.Message;
        Queue(() =>
        {
            AdLog.Info("AppOpenAd present failed, error: " + message);
            DestroyAppOpenAd();
        });
    }

    void HandleAppOpenImpression(object? sender, EventArgs e) =>
        Queue(() => AdLog.Info("AppOpenAd recorded an impression."));

    void HandleAppOpenPaid(object? sender, AdRevenue revenue)
    {
        var currency = revenue.CurrencyCode;
        var value = revenue.Value;
        Queue(() => AdLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}",
            "AppOpenAd received a paid event.", currency, value.ToString(CultureInfo.InvariantCulture))));
    }

    void DestroyAppOpenAd()
    {
        if (appOpenAd is null)
            return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    // ---- rewarded interstitial -------------------------------------------------------------

    /// <summary>Loads a rewarded interstitial and keeps it until it is shown and dismissed.</summary>
    public void RequestAndLoadRewardedInterstitialAd()
    {
        AdLog.Info("Requesting Rewarded Interstitial Ad.");
        Sdk.LoadRewardedInterstitial(idRewardedInterstitial, CreateAdRequest(), (ad, error) =>
        {
            if (ad is null)
            {
                var text = error?.ToString() ?? "";
                Queue(() => AdLog.Info("RewardedInterstitialAd load failed, error: " + text));
                return;
            }
            Queue(() =>
            {
                rewardedInterstitialAd = ad;
                AdLog.Info("RewardedInterstitialAd loaded");
            });
            ad.Presented += (_, _) => Queue(() => AdLog.Info("Rewarded Interstitial presented."));
            ad.Dismissed += (_, _) => Queue(() =>
            {
                AdLog.Info("Rewarded Interstitial dismissed.");
                rewardedInterstitialAd = null;
            });
            ad.FailedToPresent += (_, _) => Queue(() =>
            {
                AdLog.Warning("Rewarded Interstitial failed to present.");
                rewardedInterstitialAd = null;
            });
        });
    }

    /// <summary>Shows the kept rewarded interstitial; its reward is only logged.</summary>
    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd is not { } ad)
        {
            AdLog.Info("Rewarded ad is not ready yet.");
            return;
        }
        ad.Show(reward =>
        {
            var amount = reward.Amount;
            Queue(() => AdLog.Info("User Rewarded: " + Number(amount)));
        });
    }

    // ---- helpers ---------------------------------------------------------------------------

    static void SetInteractable(Button? button, bool value)
    {
        if (button.IsAlive())
            button.interactable = value;
    }

    /// <summary>A double in its shortest round-trip text, with a point whatever the user's culture.</summary>
    static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
