using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Platform.Ads;

/// <summary>
/// The advertising service. Threads: every call is made on the main thread, except
/// <see cref="RunOnMainThread"/> and subscribing to events, which any thread may do. Events and
/// callbacks arrive on the service's own worker thread, never on the main thread; a handler that
/// touches the scene must go through <see cref="RunOnMainThread"/>.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Called once by the scene that hosts the service: ads are drawn in it and the
    /// main-thread queue runs on its frames.</summary>
    void Attach(Scene scene);

    /// <summary>Whether the app pauses while it is in the background on platforms that pause apps
    /// for full-window ads; recorded on platforms that do not.</summary>
    void SetPauseOnBackground(bool pause);

    /// <summary>Applies the request configuration to every later request.</summary>
    void SetConfiguration(AdsConfiguration configuration);

    /// <summary>Starts the service; <paramref name="onComplete"/> runs once, on the worker thread, when it is ready.</summary>
    void Initialize(Action<AdsInitStatus> onComplete);

    /// <summary>Runs <paramref name="action"/> on the main thread during a later frame. Callable from any thread.</summary>
    void RunOnMainThread(Action action);

    IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);

    /// <summary>Loads an app-open ad; <paramref name="done"/> gets the ad, or null and the failure, on the worker thread.</summary>
    void LoadAppOpen(string adUnitId, AdOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> done);

    /// <summary>Loads a rewarded interstitial; <paramref name="done"/> gets the ad, or null and the failure, on the worker thread.</summary>
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done);
}

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum ChildDirectedTreatment
{
    /// <summary>Not said either way.</summary>
    Unspecified = -1,
    No = 0,
    Yes = 1,
}

/// <summary>The service-wide request configuration: the child-directed tag and the devices that get test ads.</summary>
public sealed record AdsConfiguration(ChildDirectedTreatment ChildDirected, IReadOnlyList<string> TestDeviceIds);

/// <summary>What the service reports when it has started.</summary>
public sealed record AdsInitStatus(bool Ready);

/// <summary>One ad request: the keywords that describe the app's content. A fresh one per load.</summary>
public sealed class AdRequest
{
    public AdRequest(params IEnumerable<string> keywords) => Keywords = [.. keywords];

    public IReadOnlyList<string> Keywords { get; }

    public override string ToString() => $"AdRequest [{string.Join(", ", Keywords)}]";
}

/// <summary>A failure of a load or a show: a code and the service's message. The text form is both.</summary>
public sealed class AdError(int code, string message)
{
    /// <summary>The request was malformed (an empty ad unit id, say).</summary>
    public const int InvalidRequest = 1;

    /// <summary>The network had no ad to serve.</summary>
    public const int NoFill = 3;

    /// <summary>The ad cannot be shown now (not loaded, already shown, another ad on screen).</summary>
    public const int NotReady = 4;

    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What a rewarded ad grants: an amount and what it is of.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>What an impression earned: an ISO 4217 currency code and a value in millionths of it.</summary>
public readonly record struct AdRevenue(string CurrencyCode, long Value);

/// <summary>Banner sizes. <see cref="Smart"/> spans the window's width at a height that suits the window.</summary>
public enum BannerSize
{
    Smart,
}

public enum BannerPosition
{
    Bottom,
    Top,
}

public enum AdOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The ad formats, as the service records requests.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
    RewardedInterstitial,
}

/// <summary>A strip ad the service shows by itself once it has loaded.</summary>
public interface IBannerAd
{
    event EventHandler? Loaded;
    event EventHandler<AdError>? FailedToLoad;

    /// <summary>The user opened the ad (a full-window view over the app).</summary>
    event EventHandler? Opening;

    /// <summary>The view the ad opened was closed.</summary>
    event EventHandler? Closed;

    void Load(AdRequest request);

    /// <summary>Removes the banner from the window and stops anything it still had in flight; no event follows.</summary>
    void Destroy();
}

/// <summary>A full-window ad shown at a pause in the app, closed by the user.</summary>
public interface IInterstitialAd
{
    event EventHandler? Loaded;
    event EventHandler<AdError>? FailedToLoad;
    event EventHandler? Opening;
    event EventHandler? Closed;

    void Load(AdRequest request);

    /// <summary>Loaded and not shown yet: an ad is shown once.</summary>
    bool IsLoaded();

    void Show();

    /// <summary>Removes it (from the window too, if it shows) and stops anything in flight; no event follows.</summary>
    void Destroy();
}

/// <summary>A full-window ad that grants a reward when the user has watched it to the end.</summary>
public interface IRewardedAd
{
    event EventHandler? Loaded;
    event EventHandler<AdError>? FailedToLoad;
    event EventHandler? Opening;
    event EventHandler<AdError>? FailedToShow;
    event EventHandler? Closed;
    event EventHandler<AdReward>? EarnedReward;

    void Load(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows it; when it cannot be shown, <see cref="FailedToShow"/> says why.</summary>
    void Show();
}

/// <summary>A full-window ad shown when the app opens or returns to the front.</summary>
public interface IAppOpenAd
{
    event EventHandler? Presented;
    event EventHandler? Dismissed;
    event EventHandler<AdError>? FailedToPresent;
    event EventHandler? ImpressionRecorded;
    event EventHandler<AdRevenue>? Paid;

    void Show();

    void Destroy();
}

/// <summary>A full-window ad at a pause in the app that grants a reward when watched to the end.</summary>
public interface IRewardedInterstitialAd
{
    event EventHandler? Presented;
    event EventHandler? Dismissed;
    event EventHandler<AdError>? FailedToPresent;

    /// <summary>Shows it; <paramref name="onReward"/> runs on the worker thread when the reward is earned.</summary>
    void Show(Action<AdReward> onReward);
}
