using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.services;
using Pegwheel.toolkit;
using Pegwheel.wheel;
using Glyph = Pegwheel.content.PlayArt.Glyph;

namespace Pegwheel.content;

/// <summary>What <see cref="PlayContent.Build"/> made: the screen component and every control the
/// scene binds, for the head's helpers and for tests.</summary>
public sealed record PlayParts(
    play Play,
    AdController Ads,
    Canvas Canvas,
    SceneObject PlayUI,
    SceneObject PrizeUI,
    SceneObject EditUI,
    SceneObject ExitUI,
    Button Start,
    Button Again,
    Button PlayPrev,
    Button PlayNext,
    Button PlayNew,
    Button Theme,
    Button Edit,
    Button EditPrev,
    Button EditNext,
    Button EditNew,
    Button EditSave,
    Button Cancel,
    Button ExitLeave,
    Button ExitSave,
    Button ExitKeep,
    InputField PrizeInput,
    Text PrizeText,
    SceneObject[] Themes,
    Button EditWheel,
    WheelPanel WheelPanel,
    ChoiceList ChoiceList);

/// <summary>
/// The play screen's scene data: the themes, a screen-space canvas with the play, result and edit
/// panels, the exit question on a canvas of its own above the gallery, and the <see cref="play"/>
/// object with the <see cref="AdController"/> beside it, wired to all of them. The panels are laid
/// out for portrait windows with the controls below the disc, and beside it when the window is too
/// wide for that (see <see cref="PlayLayout"/>). Canvas units are window pixels divided by the
/// canvas's scale factor, y up.
/// </summary>
public static class PlayContent
{
    /// <summary>The play screen's canvas: under the edit popup and the gallery.</summary>
    public const int SortingOrder = 5;

    /// <summary>The exit question's canvas: over the gallery and the popup, under the ads.</summary>
    public const int ExitSortingOrder = 30;

    public const string ObjectName = "play";

    /// <summary>Rounds the swipe hint's finger plays before the hint rests.</summary>
    public const int HelpRounds = 3;

    internal static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B2340");
    internal static readonly ColorRGBA Card = ColorRGBA.FromHex("#F4F1FA");
    internal static readonly ColorRGBA FieldBack = ColorRGBA.FromHex("#E4DEEF");
    internal static readonly ColorRGBA Accent = ColorRGBA.FromHex("#6C4FD8");
    internal static readonly ColorRGBA Danger = ColorRGBA.FromHex("#D64545");
    static readonly ColorRGBA HintBack = ColorRGBA.FromHex("#2B2340").WithAlpha(0.82f);
    internal static readonly ColorRGBA Backdrop = new(0.05f, 0.04f, 0.09f, 0.6f);

    internal enum Look
    {
        Primary,
        Plain,
        Warning,
    }

    /// <summary>
    /// Builds the play screen after the wheel (so the wheel starts first), for the wheel
    /// <paramref name="wheel"/> seen through <paramref name="mainCamera"/>.
    /// </summary>
    public static PlayParts Build(Scene scene, Wheel wheel, Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(wheel);
        var art = PlayArt.Shared;
        var themes = ThemeContent.Build(scene);

        var canvasObject = scene.CreateObject("PlayCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var layout = canvasObject.AddComponent<PlayLayout>();
        layout.camera = mainCamera;
        layout.wheel = wheel.sceneObject;

        // ---- play panel ----
        var playUI = Group(scene, "PlayUI", canvasObject);
        var (playTop, playPrev, wheelText, playNext, _) = CounterRow(scene, playUI, "PlayTop", art);
        var playBar = Group(scene, "PlayBar", playUI);
        var playNew = MakeButton(scene, playBar, "PlayNew", "New wheel", Glyph.Plus, Look.Plain, art);
        var theme = MakeButton(scene, playBar, "Theme", "Theme", Glyph.Palette, Look.Plain, art);
        var edit = MakeButton(scene, playBar, "Edit", "Edit", Glyph.Pencil, Look.Plain, art);
        var playAction = Group(scene, "PlayAction", playUI);
        var start = MakeButton(scene, playAction, "StartButton", "Start", Glyph.Play, Look.Primary, art);
        var (help, helpAni) = HelpHint(scene, playAction, art);

        // ---- prize line (shown by the result and, as a preview, while editing) ----
        // The play screen switches the text's object; the card under it follows (see PlayLayout).
        var prizeCard = scene.CreateObject("PrizeLine", canvasObject).AddComponent<Image>();
        prizeCard.sprite = PlayArt.Panel(480, 60, 22);
        prizeCard.color = ColorRGBA.white;
        var prizeText = Styled(scene.CreateObject("PrizeText", prizeCard.sceneObject).AddComponent<Text>(), Ink, 30, 14, TextAnchor.MiddleCenter);
        prizeText.SetStretch(18, 4, 18, 4);
        prizeText.sceneObject.SetActive(false);
        // The play screen's record of the line; ResultLine draws it in two parts instead.
        prizeText.alpha = 0f;
        var prizeCaption = Styled(scene.CreateObject("PrizeCaption", prizeCard.sceneObject).AddComponent<Text>(),
            Ink.WithAlpha(0.78f), 14, 10, TextAnchor.MiddleCenter);
        var winner = Styled(scene.CreateObject("Winner", prizeCard.sceneObject).AddComponent<Text>(),
            Ink, ResultLine.NameSize, ResultLine.NameMinSize, TextAnchor.MiddleCenter, wrap: true);
        prizeCard.sceneObject.SetActive(false);

        // ---- result panel ----
        var prizeUI = Group(scene, "PrizeUI", canvasObject);
        var badgeObject = scene.CreateObject("prizeImageBg", prizeUI.sceneObject);
        var badge = badgeObject.AddComponent<Image>();
        badge.sprite = art.Circle;
        badge.color = ColorRGBA.white;
        var prizeAni = badgeObject.AddComponent<Animator>();
        prizeAni.AddClip("Prize", new AnimationClip(0.5f, (a, t) =>
        {
            a.SetScale(new Vector2(0.3f + 0.7f * Ease.OutBack(t)));
            a.SetAlpha(Math.Clamp(t * 5f, 0f, 1f));
        }));
        var badgeRing = scene.CreateObject("ring", badgeObject).AddComponent<Image>();
        badgeRing.sprite = art.Circle;
        badgeRing.color = Accent;
        badgeRing.SetStretch(6, 6, 6, 6);
        var badgeFace = scene.CreateObject("face", badgeObject).AddComponent<Image>();
        badgeFace.sprite = art.Circle;
        badgeFace.color = ColorRGBA.white;
        badgeFace.SetStretch(12, 12, 12, 12);
        var prizeImage = scene.CreateObject("prizeImage", badgeObject).AddComponent<Image>();
        prizeImage.preserveAspect = true;
        prizeImage.SetStretch(30, 30, 30, 30);
        badgeObject.SetActive(false);
        var prizeAction = Group(scene, "PrizeAction", prizeUI);
        var again = MakeButton(scene, prizeAction, "Again", "Spin again", Glyph.Replay, Look.Primary, art);

        // ---- edit panel ----
        var editUI = Group(scene, "EditUI", canvasObject);
        var (editTop, editPrev, editWheelText, editNext, editWheel) = CounterRow(scene, editUI, "EditTop", art, editable: true);
        var editBar = Group(scene, "EditBar", editUI);
        var cancel = MakeButton(scene, editBar, "Cancel", "Cancel", Glyph.Cross, Look.Plain, art);
        var editNew = MakeButton(scene, editBar, "EditNew", "New wheel", Glyph.Plus, Look.Plain, art);
        var save = MakeButton(scene, editBar, "Save", "Save", Glyph.Check, Look.Primary, art);
        var editAction = Group(scene, "EditAction", editUI);
        var prizeInput = PrizeRow(scene, editAction);

        // ---- exit question: inside the edit panel, so it goes with it, on a canvas above the gallery ----
        var (exitUI, exitCard, keep, leave, exitSave) = ExitQuestion(scene, editUI, art);

        var debugText = scene.CreateObject("DebugText", canvasObject).AddComponent<Text>();
        debugText.color = ColorRGBA.white.WithAlpha(0.85f);
        debugText.fontSize = 15;
        debugText.bold = true;
        debugText.alignment = TextAnchor.UpperLeft;
        debugText.anchorMin = debugText.anchorMax = new Vector2(0, 1);
        debugText.offsetMin = new Vector2(8, -26);
        debugText.offsetMax = new Vector2(120, -4);
        // Switched on by the play screen in development builds only.
        debugText.enabled = false;

        // ---- the screen component, after the wheel ----
        var playObject = scene.CreateObject(ObjectName);
        var p = playObject.AddComponent<play>();
        var ads = playObject.AddComponent<AdController>();
        p._Wheel = wheel;
        p._DebugText = debugText;
        p._EditSave = save;
        p.StartButton = start;
        p.NewButton = editNew;
        p.exitUI = exitUI;
        p.themes = themes;
        p.wheelText = wheelText;
        p.PlayUI = playUI.sceneObject;
        p.PrizeUI = prizeUI.sceneObject;
        p.EditUI = editUI.sceneObject;
        p._PrizeText = prizeText;
        p.prizeAni = prizeAni;
        p.prizeImage = prizeImage;
        p.prizeImageBg = badge;
        p.helpAni = helpAni;
        p.editWheelText = editWheelText;
        p.playNewButton = playNew;
        p.mainCamera = mainCamera;
        p.prizeInput = prizeInput;
        prizeInput.onValueChanged.AddListener(p.previewPrize);

        var wheelPanel = WheelPanelContent.Build(scene, editUI.sceneObject, wheel, p, canvas);
        editWheel!.onClick.AddListener(wheelPanel.open);
        var choiceList = ChoiceListContent.Build(scene, editUI.sceneObject, wheel, p, layout, [prizeCard, editTop, editAction, editBar]);

        start.onClick.AddListener(p.onAgain);
        again.onClick.AddListener(p.onAgain);
        playPrev.onClick.AddListener(p.onPrev);
        playNext.onClick.AddListener(p.onNext);
        playNew.onClick.AddListener(p.onNew);
        theme.onClick.AddListener(p.onTheme);
        edit.onClick.AddListener(p.onEdit);
        editPrev.onClick.AddListener(p.onPrev);
        editNext.onClick.AddListener(p.onNext);
        editNew.onClick.AddListener(p.onNew);
        save.onClick.AddListener(p.onSave);
        cancel.onClick.AddListener(p.onExit);
        keep.onClick.AddListener(p.hideExit);
        leave.onClick.AddListener(p.onDONE);
        leave.onClick.AddListener(p.finishExit);
        exitSave.onClick.AddListener(p.onSave);
        exitSave.onClick.AddListener(p.finishExit);

        p.keyBindings =
        [
            new(Key.Enter, false, start),
            new(Key.Enter, false, again),
            new(Key.Left, false, playPrev),
            new(Key.Left, false, editPrev),
            new(Key.Right, false, playNext),
            new(Key.Right, false, editNext),
            new(Key.T, false, theme),
            new(Key.E, false, edit),
            new(Key.S, true, save),
            new(Key.S, true, exitSave),
        ];

        var resultLine = canvasObject.AddComponent<ResultLine>();
        resultLine.source = prizeText;
        resultLine.wheel = wheel;
        resultLine.card = prizeCard;
        resultLine.caption = prizeCaption;
        resultLine.winner = winner;

        layout.playTop = playTop;
        layout.editTop = editTop;
        layout.prizeLine = prizeCard;
        layout.playBar = playBar;
        layout.editBar = editBar;
        layout.playAction = playAction;
        layout.prizeAction = prizeAction;
        layout.editAction = editAction;
        layout.badge = badge;
        layout.start = start;
        layout.again = again;
        layout.help = help;
        layout.prizeRow = prizeInput.parentWidget!;
        layout.exitCard = exitCard;
        layout.prizeText = prizeText;
        layout.buttons = [start, again, playPrev, playNext, playNew, theme, edit, editPrev, editNext, cancel, editNew, save, keep, leave, exitSave, editWheel];
        layout.Relayout();

        return new PlayParts(p, ads, canvas, playUI.sceneObject, prizeUI.sceneObject, editUI.sceneObject, exitUI,
            start, again, playPrev, playNext, playNew, theme, edit, editPrev, editNext, editNew, save, cancel,
            leave, exitSave, keep, prizeInput, prizeText, themes, editWheel, wheelPanel, choiceList);
    }

    /// <summary>An empty widget that other widgets are laid out in; fills its parent until laid out.</summary>
    static Widget Group(Scene scene, string name, SceneObject parent)
    {
        var w = scene.CreateObject(name, parent).AddComponent<Widget>();
        w.SetStretch();
        return w;
    }

    static Widget Group(Scene scene, string name, Widget parent) => Group(scene, name, parent.sceneObject);

    /// <summary>The previous and next buttons round the wheel counter.</summary>
    static (Widget row, Button prev, Text counter, Button next, Button? pill) CounterRow(Scene scene, Widget parent, string name, PlayArt.Set art, bool editable = false)
    {
        var row = Group(scene, name, parent);
        var prev = RoundButton(scene, row, "Prev", Glyph.Prev, art);
        prev.anchorMin = new Vector2(0, 0.5f);
        prev.anchorMax = new Vector2(0, 0.5f);
        prev.offsetMin = new Vector2(0, -24);
        prev.offsetMax = new Vector2(48, 24);
        var next = RoundButton(scene, row, "Next", Glyph.Next, art);
        next.anchorMin = new Vector2(1, 0.5f);
        next.anchorMax = new Vector2(1, 0.5f);
        next.offsetMin = new Vector2(-48, -24);
        next.offsetMax = new Vector2(0, 24);

        // The pill fills the row between the arrows, so a wheel's title has room beside the counter.
        // In the edit panel it is a button, with a pencil, that opens the wheel's own card.
        var pillObject = scene.CreateObject("Counter", row.sceneObject);
        var pill = editable ? pillObject.AddComponent<Button>() : pillObject.AddComponent<Image>();
        pill.sprite = PlayArt.Panel(112, 44, 22);
        pill.color = Card;
        pill.anchorMin = new Vector2(0, 0.5f);
        pill.anchorMax = new Vector2(1, 0.5f);
        pill.offsetMin = new Vector2(56, -22);
        pill.offsetMax = new Vector2(-56, 22);
        var counter = Styled(scene.CreateObject("wheelText", pill.sceneObject).AddComponent<Text>(), Ink, 24, 15, TextAnchor.MiddleCenter);
        counter.SetStretch(12, 0, editable ? 36 : 12, 0);
        if (editable)
        {
            var pencil = scene.CreateObject("glyph", pill.sceneObject).AddComponent<Image>();
            pencil.sprite = art[Glyph.Pencil];
            pencil.color = Accent;
            pencil.anchorMin = pencil.anchorMax = new Vector2(1, 0.5f);
            pencil.offsetMin = new Vector2(-34, -10);
            pencil.offsetMax = new Vector2(-14, 10);
        }
        return (row, prev, counter, next, pill as Button);
    }

    /// <summary>The screen's usual text look: bold, shrinking to fit down to <paramref name="minSize"/>, on one line unless <paramref name="wrap"/>.</summary>
    static Text Styled(Text t, ColorRGBA colour, float size, float minSize, TextAnchor alignment, bool wrap = false)
    {
        t.color = colour;
        t.fontSize = size;
        t.minFontSize = minSize;
        t.bold = true;
        t.bestFit = true;
        t.wrap = wrap;
        t.alignment = alignment;
        return t;
    }

    static Button RoundButton(Scene scene, Widget parent, string name, Glyph glyph, PlayArt.Set art)
    {
        var b = scene.CreateObject(name, parent.sceneObject).AddComponent<Button>();
        b.sprite = PlayArt.Panel(48, 48, 24);
        b.color = Card;
        b.disabledColor = new ColorRGBA(0.85f, 0.85f, 0.85f, 1f);
        var g = scene.CreateObject("glyph", b.sceneObject).AddComponent<Image>();
        g.sprite = art[glyph];
        g.color = Accent;
        g.SetStretch(13, 13, 13, 13);
        return b;
    }

    /// <summary>A button with a glyph on the left and its label filling the rest.</summary>
    internal static Button MakeButton(Scene scene, Widget parent, string name, string label, Glyph? glyph, Look look, PlayArt.Set art)
    {
        var b = scene.CreateObject(name, parent.sceneObject).AddComponent<Button>();
        b.sprite = PlayArt.Panel(160, 60, 18);
        b.color = look switch { Look.Primary => Accent, Look.Warning => Danger, _ => Card };
        b.disabledColor = new ColorRGBA(0.85f, 0.85f, 0.85f, 1f);
        var ink = look == Look.Plain ? Ink : ColorRGBA.white;

        if (glyph is { } shape)
        {
            var g = scene.CreateObject("glyph", b.sceneObject).AddComponent<Image>();
            g.sprite = art[shape];
            g.color = look == Look.Plain ? Accent : ColorRGBA.white;
            g.anchorMin = new Vector2(0, 0.5f);
            g.anchorMax = new Vector2(0, 0.5f);
            g.offsetMin = new Vector2(14, -13);
            g.offsetMax = new Vector2(40, 13);
        }

        var t = Styled(scene.CreateObject("label", b.sceneObject).AddComponent<Text>(), ink, 20, 11, TextAnchor.MiddleCenter);
        t.text = label;
        t.SetStretch(glyph is null ? 12 : 44, 0, 12, 0);
        return b;
    }

    /// <summary>
    /// The swipe hint: a dark pill with the instruction and a fingertip that sweeps across above it.
    /// "help" fades it in and sweeps the finger round and round; "hide" fades it out from wherever it is.
    /// </summary>
    static (Image pill, Animator animator) HelpHint(Scene scene, Widget parent, PlayArt.Set art)
    {
        var o = scene.CreateObject("help", parent.sceneObject);
        var pill = o.AddComponent<Image>();
        pill.sprite = PlayArt.Panel(340, 44, 22);
        pill.color = HintBack;
        var text = Styled(o.AddComponent<Text>(), ColorRGBA.white, 18, 11, TextAnchor.MiddleCenter);
        text.text = "Swipe across the wheel to spin";

        var finger = scene.CreateObject("finger", o).AddComponent<Image>();
        finger.sprite = art[Glyph.Finger];
        finger.color = ColorRGBA.white;
        finger.anchorMin = finger.anchorMax = new Vector2(0.5f, 1f);
        finger.offsetMin = new Vector2(-22, 14);
        finger.offsetMax = new Vector2(22, 58);

        pill.alpha = text.alpha = 0f;
        var animator = o.AddComponent<Animator>();
        const float sweep = 120f;
        // The clips set the widgets' alpha themselves: they run every frame the hint shows.
        // A few rounds of the finger, then the pill rests on its own until the hint is asked for again.
        const float round = 2.2f;
        animator.AddClip("help", new AnimationClip(round * HelpRounds, (a, _) =>
        {
            pill.alpha = text.alpha = Math.Clamp(a.time / 0.35f, 0f, 1f);
            var t = a.time >= round * HelpRounds ? 0f : a.time % round / round;
            var move = Ease.InOutSine(Math.Clamp((t - 0.15f) / 0.6f, 0f, 1f));
            finger.translation = new Vector2(-sweep + 2f * sweep * move, 0f);
            finger.alpha = Math.Clamp(MathF.Min((t - 0.05f) / 0.15f, (0.88f - t) / 0.15f), 0f, 1f);
        }));
        var from = 0f;
        animator.AddClip("hide", new AnimationClip(0.25f, (a, t) =>
        {
            if (t == 0f)
                from = pill.alpha;
            pill.alpha = text.alpha = from * (1f - t);
            finger.alpha = MathF.Min(finger.alpha, from * (1f - t));
        }));
        return (pill, animator);
    }

    /// <summary>The prize text field on a card with its caption; returns the field.</summary>
    static InputField PrizeRow(Scene scene, Widget parent)
    {
        var card = scene.CreateObject("PrizeRow", parent.sceneObject).AddComponent<Image>();
        card.sprite = PlayArt.Panel(504, 64, 18);
        card.color = Card;
        card.raycastTarget = true;
        card.SetStretch();
        var caption = Styled(scene.CreateObject("caption", card.sceneObject).AddComponent<Text>(), Ink, 17, 10, TextAnchor.MiddleLeft);
        caption.text = "Prize text";
        caption.anchorMin = new Vector2(0, 0);
        caption.anchorMax = new Vector2(0.26f, 1);
        caption.offsetMin = new Vector2(16, 0);
        caption.offsetMax = Vector2.Zero;
        var field = scene.CreateObject("PrizeInput", card.sceneObject).AddComponent<InputField>();
        field.backgroundColor = ColorRGBA.white;
        field.textColor = Ink;
        field.placeholder = "Shown before the winner's name";
        field.placeholderColor = ColorContrast.Hint(Ink, field.backgroundColor);
        field.fontSize = 20;
        field.characterLimit = 40;
        field.anchorMin = new Vector2(0.26f, 0);
        field.anchorMax = new Vector2(1, 1);
        field.offsetMin = new Vector2(8, 10);
        field.offsetMax = new Vector2(-12, -10);
        return field;
    }

    /// <summary>
    /// "Leave without saving?": a dim backdrop that takes every touch, and a card with the question
    /// and three answers (keep editing, leave without saving, save).
    /// </summary>
    static (SceneObject root, Image card, Button keep, Button leave, Button save) ExitQuestion(Scene scene, Widget editUI, PlayArt.Set art)
    {
        var root = scene.CreateObject("exitUI", editUI.sceneObject);
        root.AddComponent<Canvas>().sortingOrder = ExitSortingOrder;
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        backdrop.raycastTarget = true;
        backdrop.SetStretch();

        var cardObject = scene.CreateObject("card", root);
        var card = cardObject.AddComponent<Image>();
        card.sprite = PlayArt.Panel(440, 236, 22);
        card.color = Card;
        card.raycastTarget = true;
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 236));

        var title = Styled(scene.CreateObject("title", cardObject).AddComponent<Text>(), Ink, 26, 14, TextAnchor.MiddleCenter);
        title.text = "Leave without saving?";
        title.SetTopRow(top: 24, height: 40, left: 20, right: 20);

        var body = scene.CreateObject("body", cardObject).AddComponent<Text>();
        body.text = "The changes to your wheels since the last save will be lost.";
        body.color = Ink.WithAlpha(0.8f);
        body.fontSize = 18;
        body.minFontSize = 11;
        body.bestFit = true;
        body.alignment = TextAnchor.UpperCenter;
        body.SetTopRow(top: 72, height: 60, left: 28, right: 28);

        var row = Group(scene, "answers", card);
        row.anchorMin = new Vector2(0, 0);
        row.anchorMax = new Vector2(1, 0);
        row.offsetMin = new Vector2(16, 20);
        row.offsetMax = new Vector2(-16, 76);
        var keep = MakeButton(scene, row, "Keep", "Keep editing", null, Look.Plain, art);
        var leave = MakeButton(scene, row, "Leave", "Leave", Glyph.Cross, Look.Warning, art);
        var save = MakeButton(scene, row, "ExitSave", "Save", Glyph.Check, Look.Primary, art);
        PlayLayout.Arrange([keep, leave, save], horizontal: true, gap: 10);
        // "Keep editing" is the longest answer: a wider share of the row keeps air between its
        // words and the border; the two short ones have room to spare beside their glyphs.
        keep.anchorMax = new Vector2(0.4f, 1);
        leave.anchorMin = new Vector2(0.4f, 0);
        leave.anchorMax = new Vector2(0.7f, 1);
        save.anchorMin = new Vector2(0.7f, 0);
        keep.GetComponentInChildren<Text>()?.SetStretch(16, 0, 16, 0);
        root.SetActive(false);
        return (root, card, keep, leave, save);
    }
}

/// <summary>
/// Lays out the play screen's canvas for the window: the scale factor, the rows and bars, and the
/// result badge over the disc's centre. Portrait windows get the wheel counter at the top and the
/// controls below the disc; when the disc leaves no room below it, the counter and the action go to
/// the left of the disc and the bar to its right. The disc's place on the screen comes from the
/// camera, so the layout follows the camera fitting. Runs before the play screen each frame and
/// re-lays out only when the window or the camera changed. Main thread.
/// </summary>
public sealed class PlayLayout : Component
{
    /// <summary>Window size (pixels) at which one canvas unit is one pixel: the shorter side over this.</summary>
    public const float ReferenceSide = 540f;

    public Camera? camera;
    public SceneObject? wheel;
    public Widget? playTop, editTop, playBar, editBar, playAction, prizeAction, editAction, prizeLine, badge, prizeRow, exitCard;
    public Button? start, again;
    public Image? help;

    /// <summary>The prize line's text; the card <see cref="prizeLine"/> under it shows exactly while
    /// the text's object is switched on.</summary>
    public Text? prizeText;

    /// <summary>Buttons whose whole look (label and glyph too) fades while they are not interactable.</summary>
    public Button[] buttons = [];

    (int, int, Vec3, Quat, Vector2, float, float) key_;

    /// <summary>
    /// Canvas units the corner buttons take on each side of the row under the wheel counter, when
    /// they stand there (a window too narrow for them beside the counter); 0 when they do not.
    /// The prize line in that row keeps between them.
    /// </summary>
    public float cornerWidth
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            key_ = default;
        }
    }

    /// <summary>Whether the last layout put the controls beside the disc.</summary>
    public bool sideBySide { get; private set; }

    protected override void Start() => StartCoroutine(FollowPrizeText());

    /// <summary>
    /// Shows the prize card exactly while the play screen shows the prize text. Runs as a per-frame
    /// task, after every component's update and before the frame is drawn, so the card never lags
    /// the text by a frame.
    /// </summary>
    System.Collections.IEnumerator FollowPrizeText()
    {
        while (true)
        {
            if (prizeText.IsAlive() && prizeLine.IsAlive())
            {
                var on = prizeText.sceneObject.activeSelf;
                if (prizeLine.sceneObject.activeSelf != on)
                    prizeLine.sceneObject.SetActive(on);
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        var k = (Scene.Screen.width, Scene.Screen.height, camera?.sceneObject.position ?? default, camera?.sceneObject.rotation ?? default, camera?.lensShift ?? default, Scene.Screen.dpi, Scene.UI.textScale);
        if (k != key_)
            Relayout();
        if (badge.IsAlive())
            PlaceBadge();
        if (help.IsAlive())
            PlaceHelp();
        foreach (var b in buttons)
        {
            if (b.IsAlive())
                b.alpha = b.interactable ? 1f : 0.5f;
        }
    }

    /// <summary>Canvas units the portrait layout needs above the disc (counter row and prize line)
    /// and below it (action and bar), and the side-by-side layout's columns need left and right of
    /// it, margins included.</summary>
    internal const float TopNeed = 130f, BottomNeed = 162f, LeftNeed = 312f, RightNeed = 232f;

    /// <summary>The row the corner buttons take under the wheel counter when they cannot stand beside it.</summary>
    internal const float CornerRow = ExtrasLayout.Side + ExtrasLayout.Gap;

    /// <summary>Narrowest the prize line gets between the corner buttons under the counter; a canvas
    /// narrower than <see cref="NarrowLine"/> gives it a row of its own below them.</summary>
    const float LineBetweenCorners = 220f;

    internal const float NarrowLine = LineBetweenCorners + 2f * (ExtrasLayout.Inset + 2f * ExtrasLayout.Side + ExtrasLayout.Gap + 6f);

    /// <summary>Canvas units the portrait layout needs above the disc on a canvas <paramref name="canvasWidth"/> wide.</summary>
    internal static float TopNeedAt(float canvasWidth) => canvasWidth < NarrowLine ? TopNeed + CornerRow : TopNeed;

    /// <summary>The pointer stands on the disc's rim at the top and reaches this far above the rim
    /// band, in rim band radii; nothing is laid over it.</summary>
    internal const float PointerReach = 0.17f;

    /// <summary>How far the pointer reaches above the rim band, in rim band radii, where the camera
    /// comes nearest (a window as wide as the disc's room between the columns or wider): it stands
    /// above the disc, and perspective shows it further out the nearer the camera looks.</summary>
    internal const float PointerReachNear = 0.24f;

    /// <summary>
    /// Lays the canvas out for the current window and camera. The scale factor starts from the
    /// window's shorter side over <see cref="ReferenceSide"/> and shrinks, where the disc leaves too
    /// little room, until the controls fit beside it: above and below it (portrait), or left and
    /// right of it (side by side), whichever lets them be larger; portrait when both are alike.
    /// </summary>
    public void Relayout()
    {
        var textScale = Scene.UI.textScale;
        key_ = (Scene.Screen.width, Scene.Screen.height, camera?.sceneObject.position ?? default, camera?.sceneObject.rotation ?? default, camera?.lensShift ?? default, Scene.Screen.dpi, textScale);
        var canvas = GetComponent<Canvas>();
        if (canvas is null)
            return;
        float W = Scene.Screen.width, H = Scene.Screen.height;
        var reservePx = BannerReserve(H);
        var discPx = DiscRect(1f) ?? new Rect(W * 0.1f, H * 0.3f, W * 0.8f, W * 0.8f);
        var pointerPx = discPx.height * 0.5f * PointerReach;
        (float s, bool sideBySide) Fit(Rect d, float most)
        {
            var pointer = d.height * 0.5f * PointerReach;
            var topNeed = TopNeedAt(W / most);
            var portrait = MathF.Min(most, MathF.Min((H - d.yMax - pointer) / topNeed, (d.yMin - reservePx) / BottomNeed));
            // A canvas this narrow puts the prize line under the corner buttons: one row more above.
            if (TopNeedAt(W / portrait) > topNeed)
                portrait = MathF.Min(portrait, (H - d.yMax - pointer) / TopNeedAt(W / portrait));
            var side = MathF.Min(most, MathF.Min(d.xMin / LeftNeed, (W - d.xMax) / RightNeed));
            var beside = side > portrait * 1.05f;
            return (Math.Clamp(beside ? side : portrait, 0.6f, 2f * Math.Max(1f, most)), beside);
        }
        (var s, sideBySide) = Fit(discPx, LargestScale(W, H, textScale));
        // What the same window gives at the designed text size: the text zoom is the growth over it.
        var designed = s;
        if (textScale > 1f)
        {
            var (centre, diameter) = DiscRoom(W, H, Scene.Screen.dpi / 96f);
            designed = Fit(new Rect(centre.X - diameter * 0.5f, centre.Y - diameter * 0.5f, diameter, diameter), LargestScale(W, H, 1f)).s;
        }
        canvas.scaleFactor = s;
        canvas.textZoom = Math.Clamp(s / designed, 1f, textScale);
        if (exitCard?.canvas is { } exitCanvas && exitCanvas != canvas)
            exitCanvas.FollowScale(canvas, W / (ExitWidth + 32f));
        float cw = W / s, ch = H / s;
        var reserve = reservePx / s;
        var disc = new Rect(discPx.x / s, discPx.y / s, discPx.width / s, discPx.height / s);

        const float gap = 12f, barH = 64f, actionH = 64f;
        var rowW = MathF.Min(cw - 24f, 320f);
        var lineW = MathF.Min(cw - 32f, 480f);
        var barW = MathF.Min(cw - 24f, 504f);
        if (!sideBySide)
        {
            Top(playTop, rowW, 48, 12);
            Top(editTop, rowW, 48, 12);
            if (cw < NarrowLine)
                Top(prizeLine, lineW, 56, 68 + CornerRow);
            else
                Top(prizeLine, cornerWidth > 0f ? MathF.Min(lineW, cw - 2f * cornerWidth) : lineW, 56, 68);
            Bottom(playBar, barW, barH, reserve + gap);
            Bottom(editBar, barW, barH, reserve + gap);
            foreach (var a in new[] { playAction, prizeAction, editAction })
                Bottom(a, barW, actionH, reserve + gap + barH + 14f);
            Arrange(Children(playBar), horizontal: true, gap: 12);
            Arrange(Children(editBar), horizontal: true, gap: 12);
            Compact(Children(playBar), (barW - 24f) / 3f, canvas.textRest);
            Compact(Children(editBar), (barW - 24f) / 3f, canvas.textRest);
        }
        else
        {
            var leftW = MathF.Min(disc.xMin - 32f, 320f);
            var rightW = MathF.Min(cw - disc.xMax - 32f, 220f);
            Corner(playTop, new Vector2(0, 1), MathF.Min(leftW, 260f), 48, 16, 12);
            Corner(editTop, new Vector2(0, 1), MathF.Min(leftW, 260f), 48, 16, 12);
            // Above the disc and its pointer between the columns when there is room, else under the counter.
            var between = cw - 2f * (16f + leftW + 12f);
            if (ch - disc.yMax - pointerPx / s >= 68f && between >= 240f)
                Top(prizeLine, MathF.Min(lineW, between), 56, 8);
            else
                Corner(prizeLine, new Vector2(0, 1), leftW, 56, 16, 72);
            var barHeight = 3 * 56f + 2 * 10f;
            Corner(playBar, new Vector2(1, 0), rightW, barHeight, 16, reserve + gap);
            Corner(editBar, new Vector2(1, 0), rightW, barHeight, 16, reserve + gap);
            foreach (var a in new[] { playAction, prizeAction, editAction })
                Corner(a, new Vector2(0, 0), leftW, actionH, 16, reserve + gap);
            Arrange(Children(playBar), horizontal: false, gap: 10);
            Arrange(Children(editBar), horizontal: false, gap: 10);
            Compact(Children(playBar), rightW, canvas.textRest);
            Compact(Children(editBar), rightW, canvas.textRest);
        }
        Centre(start, 240, actionH);
        Centre(again, 240, actionH);
        Centre(help, 340, 44);
        if (prizeRow is not null)
            prizeRow.SetStretch();
        if (exitCard is not null)
            exitCard.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MathF.Min(W / (exitCard.canvas?.scaleFactor ?? s) - 32f, ExitWidth), 236f));
        FitSprites();
    }

    /// <summary>The bottom strip a banner ad takes, window pixels: the adaptive banner of a phone,
    /// 32, 50 or 90 density-independent pixels by the window's height, and a little air above it.</summary>
    float BannerReserve(float windowHeight) => BannerReserve(windowHeight, Scene.Screen.dpi / 96f);

    /// <summary>The banner's strip for a window of <paramref name="windowHeight"/> pixels at <paramref name="density"/>.</summary>
    internal static float BannerReserve(float windowHeight, float density)
    {
        var h = windowHeight / density;
        var banner = h <= 400 ? 32f : h <= 720 ? 50f : 90f;
        return (banner + 4f) * density;
    }

    /// <summary>Fewest canvas units across that the screens' layouts are made for: a larger text size
    /// makes the canvas no narrower than this.</summary>
    public const float NarrowestCanvas = 300f;

    /// <summary>The scale factor the controls take where the disc leaves them room: the window's
    /// shorter side over <see cref="ReferenceSide"/>, times the user's text size as far as the canvas
    /// stays <see cref="NarrowestCanvas"/> units wide (never less than at the designed size).</summary>
    public static float LargestScale(float W, float H, float textScale)
    {
        var basis = Math.Clamp(MathF.Min(W, H) / ReferenceSide, 0.8f, 2f);
        return MathF.Max(basis, MathF.Min(basis * textScale, W / NarrowestCanvas));
    }

    /// <summary>Share of its designed diameter the disc keeps beside the columns at a larger text size.</summary>
    const float SideDiscKeep = 0.85f;

    /// <summary>The disc keeps at least this share of the window's shorter side; the controls
    /// shrink (down to their smallest scale) before it gets smaller.</summary>
    const float DiscShare = 0.5f;

    /// <summary>
    /// The largest disc the controls leave in a window of <paramref name="W"/> × <paramref name="H"/>
    /// pixels: its rim band's centre (window pixels, y up) and diameter. Above and below the disc
    /// (portrait) or between columns left and right of it (side by side), whichever gives the larger
    /// disc; the controls keep the scale the window's size gives them unless the disc would fall
    /// under <see cref="DiscShare"/> of the shorter side, then shrink for it. A larger
    /// <paramref name="textScale"/> makes the controls larger (<see cref="LargestScale"/>) and the
    /// disc smaller, down to the same share.
    /// </summary>
    public static (Vector2 Centre, float Diameter) DiscRoom(float W, float H, float density, float textScale = 1f)
    {
        var basis = LargestScale(W, H, textScale);
        var reserve = BannerReserve(H, density);
        // The pointer stands over the disc's top: the disc's diameter and that much more.
        var tall = 1f + PointerReach * 0.5f;
        const float margin = 8f;
        // The room at scale s, and whether it is the room between the columns held by the window's
        // width while the height has more to give.
        (Vector2 Centre, float Diameter, bool Narrow) Room(float s)
        {
            var high = H - reserve - (TopNeedAt(W / s) + BottomNeed) * s;
            var portrait = MathF.Min(W * 0.96f, high / tall);
            float bottom = reserve + margin * s, top = H - margin * s;
            var across = W - (LeftNeed + RightNeed) * s;
            var tallBeside = 1f + PointerReachNear * 0.5f;
            var side = MathF.Min((top - bottom) / tallBeside, across);
            if (side > portrait * 1.05f)
            {
                // In the middle of the room between the columns, its pointer still under the top edge.
                var y = MathF.Min((bottom + top) * 0.5f, top - side * (tallBeside - 0.5f));
                return (new Vector2((LeftNeed * s + W - RightNeed * s) * 0.5f, y), side, side == across);
            }
            // A window taller than the disc needs: in the middle between the rows above and below.
            return (new Vector2(W * 0.5f, reserve + BottomNeed * s + (high - portrait * tall) * 0.5f + portrait * 0.5f), portrait, false);
        }
        var want = DiscShare * MathF.Min(W, H);
        // Beside the columns the disc is all the room the choices' list gets: larger text keeps
        // most of the disc the designed size gives it there, so the list's names do not shrink.
        if (textScale > 1f)
        {
            var (centre, designed) = DiscRoom(W, H, density);
            // Between the columns (wider on the left) the disc stands right of the window's middle.
            if (MathF.Abs(centre.X - W * 0.5f) > 0.5f)
                want = MathF.Max(want, SideDiscKeep * designed);
        }
        var s = basis;
        var room = Room(s);
        // A window about as wide as it is high (4:3, 5:4) squeezes the disc between the columns and
        // leaves bands above and below it: there the controls give up the size the window's height
        // gives them, down to their designed size, for a disc as high as the window allows.
        while ((room.Diameter < want || room.Narrow && s > 1f) && s > 0.6f)
        {
            s = MathF.Max(room.Diameter < want ? 0.6f : 1f, s - 0.05f);
            room = Room(s);
        }
        return (room.Centre, room.Diameter);
    }

    static readonly Vec3[] RimDirections = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ];

    /// <summary>The disc's rim band on the canvas (canvas units, y up), or null without a camera.</summary>
    public Rect? DiscRect(float scale)
    {
        if (!camera.IsAlive() || !wheel.IsAlive())
            return null;
        var centre = wheel.position + new Vec3(0f, Wheel.BoardPlane * wheel.localScale.Y, 0f);
        var r = WheelContent.RimBandRadius * wheel.localScale.X;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var d in RimDirections)
        {
            var p = camera.WorldToScreenPoint(centre + d * r);
            var q = new Vector2(p.X, p.Y) / scale;
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// The swipe hint's finger over the disc's lower part, wherever the hint's pill stands (under
    /// the disc, or in a column beside it): it sweeps across the wheel it asks the user to swipe.
    /// The pill stays off the disc, so a swipe on the disc never lands on it.
    /// </summary>
    void PlaceHelp()
    {
        if (help is null || GetComponent<Canvas>() is not { } canvas || DiscRect(canvas.scaleFactor) is not { } disc)
            return;
        if (help.sceneObject.children.FirstOrDefault(c => c.name == "finger")?.GetComponent<Image>() is not { } finger)
            return;
        var side = new Vector2(44f);
        var min = new Vector2(disc.center.X, disc.yMin + disc.height * 0.22f) - help.rect.min - side * 0.5f;
        if (finger.anchorMin != Vector2.Zero || finger.anchorMax != Vector2.Zero || finger.offsetMin != min || finger.offsetMax != min + side)
        {
            finger.anchorMin = finger.anchorMax = Vector2.Zero;
            finger.offsetMin = min;
            finger.offsetMax = min + side;
        }
    }

    /// <summary>The result badge's side as a share of the disc's width on screen.</summary>
    internal const float BadgeShare = 0.22f;

    void PlaceBadge()
    {
        if (badge is null || GetComponent<Canvas>() is not { } canvas || DiscRect(canvas.scaleFactor) is not { } disc)
            return;
        // Over the hub, inside the ring where the sectors' icons begin, so the names and icons
        // around it stay in view while the result shows.
        var side = Math.Clamp(disc.width * BadgeShare, 64f, 220f);
        var want = Rect.MinMax(disc.center - new Vector2(side * 0.5f), disc.center + new Vector2(side * 0.5f));
        if (badge.anchorMin != Vector2.Zero || badge.anchorMax != Vector2.Zero || badge.offsetMin != want.min || badge.offsetMax != want.max)
        {
            badge.anchorMin = badge.anchorMax = Vector2.Zero;
            badge.offsetMin = want.min;
            badge.offsetMax = want.max;
        }
    }

    /// <summary>Repaints the rounded faces for the sizes the layout gave them, so corners stay round.</summary>
    void FitSprites()
    {
        foreach (var b in buttons)
        {
            if (!b.IsAlive() || b.sprite is null)
                continue;
            var size = b.rect.size;
            if (size.X < 8 || size.Y < 8)
                continue;
            var w = (int)MathF.Round(size.X / 4f) * 4;
            var h = (int)MathF.Round(size.Y / 4f) * 4;
            b.sprite = PlayArt.Panel(w, h, Math.Min(h / 2, h >= 56 && w > h ? 18 : h / 2));
        }
        foreach (var img in new[] { prizeLine as Image, help, prizeRow as Image, exitCard as Image })
        {
            if (img is null || img.sprite is null)
                continue;
            var size = img.rect.size;
            if (size.X < 8 || size.Y < 8)
                continue;
            var w = (int)MathF.Round(size.X / 4f) * 4;
            var h = (int)MathF.Round(size.Y / 4f) * 4;
            img.sprite = PlayArt.Panel(w, h, Math.Min(h / 2, 22));
        }
    }

    static List<Widget> Children(Widget? group)
    {
        var list = new List<Widget>();
        if (group is null)
            return list;
        foreach (var child in group.sceneObject.children)
        {
            if (child.GetComponent<Button>() is { } b)
                list.Add(b);
        }
        return list;
    }

    /// <summary>The exit question's card width; a larger text size grows it no wider than the window.</summary>
    const float ExitWidth = 440f;

    /// <summary>Narrowest a bar button keeps its glyph beside its label at, canvas units.</summary>
    const float GlyphAndLabelWidth = 140f, GlyphColumn = 56f;

    /// <summary>
    /// Bar buttons <paramref name="width"/> units wide: from <see cref="GlyphAndLabelWidth"/> down
    /// (a narrow canvas), or that times <paramref name="textRest"/> (the text size the canvas's scale
    /// does not carry), the glyph gives way and the label takes the whole button, on two lines
    /// where one does not hold it; wider, glyph and label as made.
    /// </summary>
    static void Compact(List<Widget> buttons, float width, float textRest)
    {
        // The glyph's column stays as made; the label's room is what grows with the text.
        var compact = width - GlyphColumn < (GlyphAndLabelWidth - GlyphColumn) * textRest;
        foreach (var b in buttons)
        {
            var glyph = b.sceneObject.children.FirstOrDefault(c => c.name == "glyph");
            var label = b.sceneObject.children.FirstOrDefault(c => c.name == "label")?.GetComponent<Text>();
            if (glyph is null || label is null)
                continue;
            glyph.SetActive(!compact);
            label.wrap = compact;
            if (compact)
                label.SetStretch(6, 4, 6, 4);
            else
                label.SetStretch(44, 0, 12, 0);
        }
    }

    /// <summary>Shares the parent's width (or height) equally among <paramref name="items"/>, with gaps.</summary>
    internal static void Arrange(IReadOnlyList<Widget> items, bool horizontal, float gap)
    {
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var w = items[i];
            float a = i / (float)n, b = (i + 1) / (float)n;
            var lo = i == 0 ? 0f : gap * 0.5f;
            var hi = i == n - 1 ? 0f : gap * 0.5f;
            if (horizontal)
            {
                w.anchorMin = new Vector2(a, 0);
                w.anchorMax = new Vector2(b, 1);
                w.offsetMin = new Vector2(lo, 0);
                w.offsetMax = new Vector2(-hi, 0);
            }
            else
            {
                w.anchorMin = new Vector2(0, 1 - b);
                w.anchorMax = new Vector2(1, 1 - a);
                w.offsetMin = new Vector2(0, hi);
                w.offsetMax = new Vector2(0, -lo);
            }
        }
    }

    static void Top(Widget? w, float width, float height, float top)
    {
        if (w is null)
            return;
        w.anchorMin = w.anchorMax = new Vector2(0.5f, 1);
        w.offsetMin = new Vector2(-width * 0.5f, -top - height);
        w.offsetMax = new Vector2(width * 0.5f, -top);
    }

    static void Bottom(Widget? w, float width, float height, float bottom)
    {
        if (w is null)
            return;
        w.anchorMin = w.anchorMax = new Vector2(0.5f, 0);
        w.offsetMin = new Vector2(-width * 0.5f, bottom);
        w.offsetMax = new Vector2(width * 0.5f, bottom + height);
    }

    /// <summary>A box at a corner: <paramref name="anchor"/> (0 or 1 on each axis), inset from both edges.</summary>
    static void Corner(Widget? w, Vector2 anchor, float width, float height, float insetX, float insetY)
    {
        if (w is null)
            return;
        w.anchorMin = w.anchorMax = anchor;
        var x = anchor.X < 0.5f ? insetX : -insetX - width;
        var y = anchor.Y < 0.5f ? insetY : -insetY - height;
        w.offsetMin = new Vector2(x, y);
        w.offsetMax = new Vector2(x + width, y + height);
    }

    /// <summary>Centred in its parent, at most <paramref name="width"/> wide.</summary>
    static void Centre(Widget? w, float width, float height)
    {
        if (w is null)
            return;
        var parentWidth = w.parentWidget?.rect.width ?? width;
        var wd = MathF.Min(width, parentWidth);
        w.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(wd, height));
    }
}
