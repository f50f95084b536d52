using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Platform.Ads;

/// <summary>
/// What the local ads share: the network, the unit id, and a load whose outcome lands on the
/// worker. State flags are written by the main thread (load, show, destroy) and read by the worker
/// before it raises an event, so they are volatile; a load superseded by a later one, or an ad
/// destroyed meanwhile, reports nothing.
/// </summary>
public abstract class LocalAd
{
    volatile bool destroyed_;
    volatile bool loaded_;
    int generation_;

    private protected LocalAd(LocalAdNetwork network, string adUnitId)
    {
        Network = network;
        AdUnitId = adUnitId ?? "";
    }

    internal LocalAdNetwork Network { get; }

    public string AdUnitId { get; }

    public bool IsDestroyed => destroyed_;

    /// <summary>Loaded and not yet shown.</summary>
    public bool IsLoaded() => loaded_ && !destroyed_;

    /// <summary>Whether the ad has been shown since it loaded.</summary>
    public bool WasShown { get; private protected set; }

    private protected abstract AdFormat Format { get; }

    private protected void MarkDestroyed() => destroyed_ = true;

    private protected void Consume() => loaded_ = false;

    /// <summary>For the formats that come back from their load call already loaded.</summary>
    private protected void MarkLoaded() => loaded_ = true;

    /// <summary>Starts a load: decided now, reported after the network's latency on the worker.</summary>
    private protected void StartLoad(AdRequest request, Action onLoaded, Action<AdError> onFailed)
    {
        var failure = Network.Decide(Format, AdUnitId, request);
        var generation = Interlocked.Increment(ref generation_);
        loaded_ = false;
        WasShown = false;
        if (destroyed_)
            return;
        Network.After(Network.Options.LoadLatency, () =>
        {
            if (!IsCurrent(generation))
                return;
            if (failure is not null)
            {
                Network.Report(() =>
                {
                    if (IsCurrent(generation))
                        onFailed(failure);
                });
                return;
            }
            CompleteLoad(generation, onLoaded);
        });
    }

    /// <summary>Runs on the worker once a load has filled. Marks the ad loaded and reports it.</summary>
    private protected virtual void CompleteLoad(int generation, Action onLoaded) =>
        Network.Report(() =>
        {
            if (!IsCurrent(generation))
                return;
            loaded_ = true;
            onLoaded();
        });

    private protected bool IsCurrent(int generation) => !destroyed_ && Volatile.Read(ref generation_) == generation;

    /// <summary>Why a full-window ad cannot show now, or null when it can.</summary>
    private protected AdError? ShowRefusal()
    {
        if (destroyed_)
            return new AdError(AdError.NotReady, "The ad was destroyed.");
        if (WasShown)
            return new AdError(AdError.NotReady, "The ad has already been shown.");
        if (!loaded_)
            return new AdError(AdError.NotReady, "The ad has not loaded yet.");
        if (!Network.CanOpenFullWindow)
            return new AdError(AdError.NotReady, "Another full-window ad is showing.");
        if (Network.DrawShowFailure())
            return new AdError(AdError.NotReady, "The ad could not be shown.");
        return null;
    }

    public override string ToString() => $"{Format} ad {AdUnitId}";
}

/// <summary>The banner strip: shown by the network as soon as it loads. A tap opens a full-window
/// view about the app (opening), whose close button closes it (closed).</summary>
public sealed class LocalBannerAd : LocalAd, IBannerAd
{
    HouseAdView? view_;

    internal LocalBannerAd(LocalAdNetwork network, string adUnitId, BannerSize size, BannerPosition position)
        : base(network, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public BannerSize Size { get; }

    public BannerPosition Position { get; }

    /// <summary>In the window now (main thread).</summary>
    public bool IsVisible => view_.IsAlive() && !view_!.closed_;

    private protected override AdFormat Format => AdFormat.Banner;

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    public void Load(AdRequest request) =>
        StartLoad(request, () => Loaded?.Invoke(this, EventArgs.Empty), e => FailedToLoad?.Invoke(this, e));

    /// <summary>The view is built on the main thread first, then the loaded event goes out from the worker.</summary>
    private protected override void CompleteLoad(int generation, Action onLoaded) =>
        Network.RunOnMainThread(() =>
        {
            if (!IsCurrent(generation))
                return;
            Network.CloseView(view_);
            view_ = Network.OpenBannerView(this);
            base.CompleteLoad(generation, onLoaded);
        });

    internal void OnClicked()
    {
        if (IsDestroyed || !Network.CanOpenFullWindow)
            return;
        Network.OpenFullWindow(this, "banner detail", LocalAdNetwork.BannerDetail, "Close", 0, null,
            () => Network.Report(() => Closed?.Invoke(this, EventArgs.Empty)));
        Network.Report(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        MarkDestroyed();
        Network.CloseView(view_);
        view_ = null;
        if (Network.Showing == this)
            Network.CloseFullWindow();
    }
}

/// <summary>A full-window house ad with a close button.</summary>
public sealed class LocalInterstitialAd : LocalAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalAdNetwork network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    private protected override AdFormat Format => AdFormat.Interstitial;

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    public void Load(AdRequest request) =>
        StartLoad(request, () => Loaded?.Invoke(this, EventArgs.Empty), e => FailedToLoad?.Invoke(this, e));

    /// <summary>Shows it if it can; an interstitial has no failure event, so a refusal is a warning in the log.</summary>
    public void Show()
    {
        if (ShowRefusal() is { } refusal)
        {
            Network.Log.Warning($"Interstitial {AdUnitId} not shown: {refusal.Message}");
            return;
        }
        Consume();
        WasShown = true;
        Network.OpenFullWindow(this, "interstitial", LocalAdNetwork.Interstitial, "Close", 0, null,
            () => Network.Report(() => Closed?.Invoke(this, EventArgs.Empty)));
        Network.Report(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        MarkDestroyed();
        if (Network.Showing == this)
            Network.CloseFullWindow();
    }
}

/// <summary>A full-window house ad that counts down, grants its reward at the end, and only then
/// offers its close button.</summary>
public sealed class LocalRewardedAd : LocalAd, IRewardedAd
{
    internal LocalRewardedAd(LocalAdNetwork network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    private protected override AdFormat Format => AdFormat.Rewarded;

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler<AdError>? FailedToShow;
    public event EventHandler? Closed;
    public event EventHandler<AdReward>? EarnedReward;

    public void Load(AdRequest request) =>
        StartLoad(request, () => Loaded?.Invoke(this, EventArgs.Empty), e => FailedToLoad?.Invoke(this, e));

    public void Show()
    {
        if (ShowRefusal() is { } refusal)
        {
            Network.Report(() => FailedToShow?.Invoke(this, refusal));
            return;
        }
        Consume();
        WasShown = true;
        var reward = Network.Options.Reward;
        Network.OpenFullWindow(this, "rewarded", LocalAdNetwork.Rewarded, "Close", Network.Options.RewardSeconds,
            () => Network.Report(() => EarnedReward?.Invoke(this, reward)),
            () => Network.Report(() => Closed?.Invoke(this, EventArgs.Empty)), LocalAdNetwork.RewardedGranted);
        Network.Report(() => Opening?.Invoke(this, EventArgs.Empty));
    }
}

/// <summary>A full-window welcome ad. Presenting it records an impression and a paid event.</summary>
public sealed class LocalAppOpenAd : LocalAd, IAppOpenAd
{
    internal LocalAppOpenAd(LocalAdNetwork network, string adUnitId, AdOrientation orientation)
        : base(network, adUnitId)
    {
        Orientation = orientation;
        MarkLoaded();
    }

    public AdOrientation Orientation { get; }

    private protected override AdFormat Format => AdFormat.AppOpen;

    public event EventHandler? Presented;
    public event EventHandler? Dismissed;
    public event EventHandler<AdError>? FailedToPresent;
    public event EventHandler? ImpressionRecorded;
    public event EventHandler<AdRevenue>? Paid;

    public void Show()
    {
        if (ShowRefusal() is { } refusal)
        {
            Network.Report(() => FailedToPresent?.Invoke(this, refusal));
            return;
        }
        Consume();
        WasShown = true;
        var revenue = Network.Options.Revenue;
        Network.OpenFullWindow(this, "app open", LocalAdNetwork.AppOpen, "Continue", 0, null,
            () => Network.Report(() => Dismissed?.Invoke(this, EventArgs.Empty)));
        Network.Report(() =>
        {
            Presented?.Invoke(this, EventArgs.Empty);
            ImpressionRecorded?.Invoke(this, EventArgs.Empty);
            Paid?.Invoke(this, revenue);
        });
    }

    /// <summary>Removes it, from the window too if it still shows; no event follows.</summary>
    public void Destroy()
    {
        MarkDestroyed();
        if (Network.Showing == this)
            Network.CloseFullWindow();
    }
}

/// <summary>A full-window ad that counts down and grants a reward, like the rewarded ad, reported
/// through the callback given to <see cref="Show"/>.</summary>
public sealed class LocalRewardedInterstitialAd : LocalAd, IRewardedInterstitialAd
{
    internal LocalRewardedInterstitialAd(LocalAdNetwork network, string adUnitId)
        : base(network, adUnitId) => MarkLoaded();

    private protected override AdFormat Format => AdFormat.RewardedInterstitial;

    public event EventHandler? Presented;
    public event EventHandler? Dismissed;
    public event EventHandler<AdError>? FailedToPresent;

    public void Show(Action<AdReward> onReward)
    {
        if (ShowRefusal() is { } refusal)
        {
            Network.Report(() => FailedToPresent?.Invoke(this, refusal));
            return;
        }
        Consume();
        WasShown = true;
        var reward = Network.Options.Reward;
        Network.OpenFullWindow(this, "rewarded interstitial", LocalAdNetwork.RewardedInterstitial, "Close", Network.Options.RewardSeconds,
            () => Network.Report(() => onReward(reward)),
            () => Network.Report(() => Dismissed?.Invoke(this, EventArgs.Empty)), LocalAdNetwork.RewardedInterstitialGranted);
        Network.Report(() => Presented?.Invoke(this, EventArgs.Empty));
    }
}
