using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Engine.Platform.Ads;

/// <summary>The words of one house ad: the app talking about itself.</summary>
internal sealed record HouseMessage(string Title, string Body);

/// <summary>
/// The house ads' look, built from plain UI widgets on screen-space canvases above the app's own
/// UI. A full-window view covers the window with a shade that takes every touch, so nothing behind
/// it reacts while it shows. All of it runs on the main thread.
/// </summary>
public sealed partial class LocalAdNetwork
{
    internal static readonly HouseMessage[] BannerMessages =
    [
        new("Pegwheel", "Keep every decision on its own wheel"),
        new("Pegwheel", "Flick the disc to spin, or press Space"),
        new("Pegwheel", "Press T for the next theme"),
        new("Pegwheel", "Give any choice an icon, or draw your own"),
    ];

    internal static readonly HouseMessage Interstitial =
        new("Did you know?", "Every wheel keeps its own choices, pegs, colours and icons. Step between your wheels with the arrow keys.");

    internal static readonly HouseMessage Rewarded =
        new("A new wheel is on its way", "Watch to the end of the countdown and your new wheel is yours.");

    internal static readonly HouseMessage RewardedGranted =
        new("Thanks for watching", "Your new wheel is ready.");

    internal static readonly HouseMessage RewardedInterstitial =
        new("A small reward is on its way", "Watch to the end of the countdown, then it is back to your wheels.");

    internal static readonly HouseMessage RewardedInterstitialGranted =
        new("Thanks for watching", "Back to your wheels.");

    internal static readonly HouseMessage AppOpen =
        new("Welcome back", "Your wheels are where you left them.");

    internal static readonly HouseMessage BannerDetail =
        new("Pegwheel", "A prize wheel for every decision: name the choices, weigh them in pegs, spin.");

    static readonly ColorRGBA Ink = new(0.13f, 0.15f, 0.2f, 1f);
    static readonly ColorRGBA Paper = new(0.98f, 0.97f, 0.94f, 1f);
    static readonly ColorRGBA Accent = new(0.93f, 0.55f, 0.18f, 1f);

    HouseAdView? fullWindow_;

    /// <summary>Whether a full-window ad could open now.</summary>
    internal bool CanOpenFullWindow => fullWindow_ is null || !fullWindow_.IsAlive();

    /// <summary>Puts a loaded banner in the window.</summary>
    internal HouseAdView OpenBannerView(LocalBannerAd banner)
    {
        var root = Scene.CreateObject("house ad banner");
        var view = root.AddComponent<HouseAdView>();
        view.Owner = banner;
        view.Network = this;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = Options.SortingOrder;
        view.Canvas = canvas;

        var strip = Add<Button>(root, "banner");
        strip.color = Ink;
        strip.normalColor = ColorRGBA.white;
        strip.pressedColor = new(0.85f, 0.85f, 0.85f, 1f);
        view.Strip = strip;
        view.Position = banner.Position;
        strip.onClick.AddListener(() => banner.OnClicked());

        var message = NextMessage(BannerMessages);
        strip.accessibleName = $"Ad: {message.Title}, {message.Body}";
        strip.focusByTabOnly = true;
        var title = AddText(strip.sceneObject, "title", message.Title, 18, TextAnchor.MiddleLeft, Accent, bold: true);
        title.anchorMin = new(0, 0);
        title.anchorMax = new(0.3f, 1);
        title.offsetMin = new(12, 0);
        var body = AddText(strip.sceneObject, "body", message.Body, 16, TextAnchor.MiddleLeft, Paper);
        body.anchorMin = new(0.3f, 0);
        body.anchorMax = new(1, 1);
        body.offsetMax = new(-44, 0);
        body.bestFit = true;
        body.wrap = true;
        AddBadge(strip.sceneObject);
        view.Relayout();
        AddBanner(banner);
        return view;
    }

    /// <summary>
    /// Opens a full-window ad. With <paramref name="countdown"/> above 0 it counts down first and
    /// shows its close button only when <paramref name="onCountdownEnd"/> has run; then its words
    /// become <paramref name="granted"/>. While it shows it has the keyboard: Esc closes it as a
    /// phone's back button does (a rewarded ad still counting down closes without its reward), Enter
    /// presses the close button when it shows, and no other key reaches the screen under it.
    /// </summary>
    internal HouseAdView OpenFullWindow(object owner, string kind, HouseMessage message, string closeLabel, float countdown,
        Action? onCountdownEnd, Action onClose, HouseMessage? granted = null)
    {
        var root = Scene.CreateObject("house ad " + kind);
        var view = root.AddComponent<HouseAdView>();
        view.Owner = owner;
        view.Network = this;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = Options.SortingOrder + 100;
        view.Canvas = canvas;

        var shade = Add<Image>(root, "shade");
        shade.color = new(0.04f, 0.05f, 0.07f, 0.9f);
        shade.raycastTarget = true;

        var card = Add<Image>(shade.sceneObject, "card");
        card.color = Paper;
        card.anchorMin = new(0.08f, 0.5f);
        card.anchorMax = new(0.92f, 0.5f);
        view.Card = card;
        AddBadge(card.sceneObject);

        var title = AddText(card.sceneObject, "title", message.Title, 30, TextAnchor.UpperCenter, Ink, bold: true);
        title.SetTopRow(48, 44, 20, 20);
        title.bestFit = true;
        var body = AddText(card.sceneObject, "body", message.Body, 20, TextAnchor.UpperCenter, Ink);
        body.SetStretch(28, 150, 28, 112);

        var countdownText = AddText(card.sceneObject, "countdown", "", 22, TextAnchor.MiddleCenter, Accent, bold: true);
        countdownText.anchorMin = new(0, 0);
        countdownText.anchorMax = new(1, 0);
        countdownText.offsetMin = new(20, 96);
        countdownText.offsetMax = new(-20, 136);

        var close = Add<Button>(card.sceneObject, "close");
        close.color = Accent;
        close.SetFixed(new(0.5f, 0), new(0, 56), new(200, 56));
        var label = AddText(close.sceneObject, "label", closeLabel, 22, TextAnchor.MiddleCenter, ColorRGBA.white, bold: true);
        label.wrap = false;
        void Close()
        {
            if (view.IsAlive() && !view.closed_)
            {
                view.closed_ = true;
                CloseView(view);
                onClose();
            }
        }
        close.onClick.AddListener(Close);

        // While a countdown runs, a plain button in the close button's place leaves early without
        // the reward, as Esc does, so a mouse alone is never stuck; Enter never presses it.
        var skip = Add<Button>(card.sceneObject, "skip");
        skip.color = new(0.88f, 0.87f, 0.84f, 1f);
        skip.SetFixed(new(0.5f, 0), new(0, 56), new(240, 48));
        var skipLabel = AddText(skip.sceneObject, "label", "Skip, no reward", 18, TextAnchor.MiddleCenter, Ink, bold: true);
        skipLabel.wrap = false;
        skip.onClick.AddListener(Close);
        skip.sceneObject.SetActive(false);

        view.CloseButton = close;
        view.SkipButton = skip;
        view.Relayout();
        view.CountdownText = countdownText;
        view.Title = title;
        view.Body = body;
        view.Granted = granted;
        view.Back = Close;
        view.StartCountdown(countdown, onCountdownEnd);
        Scene.UI.TakeKeys(view, view.OnKeys);
        fullWindow_ = view;
        return view;
    }

    /// <summary>Takes a view out of the window (at the end of this frame).</summary>
    internal void CloseView(HouseAdView? view)
    {
        if (!view.IsAlive())
            return;
        if (fullWindow_ == view)
            fullWindow_ = null;
        if (view.Strip is not null && view.Owner is LocalBannerAd banner)
            RemoveBanner(banner);
        view.closed_ = true;
        Scene.UI.ReleaseKeys(view);
        Scene.Destroy(view.sceneObject);
    }

    /// <summary>Takes the full-window ad out of the window without an event (its ad was destroyed).</summary>
    internal void CloseFullWindow() => CloseView(fullWindow_);

    void AddBadge(SceneObject parent)
    {
        var badge = Add<Image>(parent, "badge");
        badge.color = Accent;
        badge.SetFixed(new(1, 1), new(-24, -12), new(40, 18));
        var text = AddText(badge.sceneObject, "text", IsTestDevice ? "Test ad" : "Ad", 12, TextAnchor.MiddleCenter, ColorRGBA.white, bold: true);
        text.wrap = false;
        text.bestFit = true;
        text.minFontSize = 6;
    }

    T Add<T>(SceneObject parent, string name)
        where T : Widget, new() => Scene.CreateObject(name, parent).AddComponent<T>();

    Text AddText(SceneObject parent, string name, string text, float size, TextAnchor alignment, ColorRGBA color, bool bold = false)
    {
        var t = Add<Text>(parent, name);
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        t.bold = bold;
        return t;
    }
}

/// <summary>
/// One house ad in the window. It follows the window's density and size, and for a rewarded ad
/// counts down in unscaled frame time (a paused or slowed game does not stretch the wait), then
/// shows its close button.
/// </summary>
internal sealed class HouseAdView : Component
{
    internal bool closed_;
    float remaining_;
    Action? onCountdownEnd_;

    public object? Owner { get; set; }

    public LocalAdNetwork? Network { get; set; }

    public Canvas? Canvas { get; set; }

    public Button? Strip { get; set; }

    public BannerPosition Position { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>A full-window ad's card.</summary>
    public Image? Card { get; set; }

    /// <summary>Shown instead of <see cref="CloseButton"/> while the countdown runs: closes without the reward.</summary>
    public Button? SkipButton { get; set; }

    public Text? CountdownText { get; set; }

    public Text? Title { get; set; }

    public Text? Body { get; set; }

    /// <summary>The words once the reward is granted.</summary>
    internal HouseMessage? Granted { get; set; }

    /// <summary>Closes a full-window ad without its reward, as a phone's back button does.</summary>
    internal Action? Back { get; set; }

    /// <summary>The keys while this full-window ad shows (see <see cref="LocalAdNetwork.OpenFullWindow"/>).</summary>
    internal void OnKeys(InputFrame frame)
    {
        if (closed_)
            return;
        if (frame.Pressed(Key.Escape))
            Back?.Invoke();
        else if (frame.Pressed(Key.Enter) && CloseButton is { } close && close.isVisible)
            close.Click();
    }

    /// <summary>Seconds left before the reward; 0 once granted or when there is none.</summary>
    public float Remaining => remaining_;

    public bool CountingDown => onCountdownEnd_ is not null;

    internal void StartCountdown(float seconds, Action? onEnd)
    {
        if (seconds > 0 && onEnd is not null)
        {
            remaining_ = seconds;
            onCountdownEnd_ = onEnd;
            CloseButton?.sceneObject.SetActive(false);
            SkipButton?.sceneObject.SetActive(true);
            ShowCountdown();
        }
        else
        {
            CountdownText?.sceneObject.SetActive(false);
        }
    }

    protected internal override void Update()
    {
        Relayout();
        if (onCountdownEnd_ is null || closed_)
            return;
        remaining_ -= Time.unscaledDeltaTime;
        if (remaining_ > 0)
        {
            ShowCountdown();
            return;
        }
        remaining_ = 0;
        var end = onCountdownEnd_;
        onCountdownEnd_ = null;
        if (CountdownText is not null)
            CountdownText.text = "Reward granted";
        if (Granted is { } words)
        {
            if (Title is not null)
                Title.text = words.Title;
            if (Body is not null)
                Body.text = words.Body;
        }
        SkipButton?.sceneObject.SetActive(false);
        CloseButton?.sceneObject.SetActive(true);
        end();
    }

    void ShowCountdown()
    {
        if (CountdownText is not null)
            CountdownText.text = $"Reward in {Math.Max(1, (int)MathF.Ceiling(remaining_))} s";
    }

    /// <summary>Canvas units follow the density (96 dpi is one unit per pixel); a banner's height
    /// follows the window's height as a phone's adaptive banner does.</summary>
    internal void Relayout()
    {
        if (Canvas is null)
            return;
        var factor = Math.Max(0.5f, Scene.Screen.dpi / ScreenInfo.FallbackDpi);
        if (Strip is null)
        {
            LayOutCard(factor);
            return;
        }
        if (Canvas.scaleFactor != factor)
            Canvas.scaleFactor = factor;
        var h = Canvas.rect.height;
        var height = h <= 400 ? 32f : h <= 720 ? 50f : 90f;
        var (anchor, min, max) = Position == BannerPosition.Top
            ? (1f, new Vector2(0, -height), Vector2.Zero)
            : (0f, Vector2.Zero, new Vector2(0, height));
        if (Strip.anchorMin.Y != anchor || Strip.offsetMax != max || Strip.offsetMin != min)
        {
            Strip.anchorMin = new(0, anchor);
            Strip.anchorMax = new(1, anchor);
            Strip.offsetMin = min;
            Strip.offsetMax = max;
        }
    }

    /// <summary>Canvas units a full-window ad's card needs: its width and its rows' height.</summary>
    const float CardWidth = 360f, CardHeight = 380f;

    /// <summary>
    /// A full-window ad grows with the user's text size (<see cref="UI.UISystem.textScale"/>) as far as
    /// the window holds its card, and is drawn smaller as a whole in a window too low for the card's
    /// rows. The card takes 40 % of the height, never less than its rows need at the text's size.
    /// </summary>
    void LayOutCard(float factor)
    {
        float W = Scene.Screen.width, H = Scene.Screen.height;
        var zoom = Math.Clamp(MathF.Min(W / factor / (CardWidth / 0.84f), H / factor / (CardHeight + 16f)), 1f, Scene.UI.textScale);
        var f = MathF.Min(factor * zoom, H / (CardHeight + 16f));
        if (Canvas!.scaleFactor != f)
            Canvas.scaleFactor = f;
        Canvas.textZoom = f / factor;
        if (Card is null)
            return;
        // The text the zoom could not carry grows in its rows: the card grows with it as far as the window lets it.
        var height = MathF.Min(MathF.Max(CardHeight * Canvas.textRest, H / f * 0.4f), MathF.Max(CardHeight, H / f - 16f));
        var min = new Vector2(0, -height * 0.5f);
        if (Card.offsetMin != min)
        {
            Card.offsetMin = min;
            Card.offsetMax = -min;
        }
    }
}
