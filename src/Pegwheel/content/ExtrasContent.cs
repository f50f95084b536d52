using System.Globalization;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.services;
using Pegwheel.toolkit;
using Pegwheel.wheel;
using Glyph = Pegwheel.content.ExtrasKit.Glyph;

namespace Pegwheel.content;

/// <summary>What <see cref="ExtrasContent.Build"/> made.</summary>
public sealed record ExtrasParts(
    Canvas Canvas,
    ExtrasLayout Layout,
    HistoryPanel History,
    SettingsPanel Settings,
    SoundControl Sound,
    WheelTools Tools,
    Celebration Celebration,
    PasteList Paste,
    EliminationRounds Elimination,
    Button HistoryButton,
    Button SoundButton,
    Button PasteButton,
    Button ShuffleButton,
    Button SortButton,
    Button RemoveWinner,
    Button RestoreAll,
    Button RestoreCorner);

/// <summary>
/// The features beside the play screen: round buttons in the window's top corners (history and
/// sound on the play screen), laid out by <see cref="ExtrasLayout"/>, and the history panel on a
/// canvas of its own over the screen and under the exit question.
/// </summary>
public static class ExtrasContent
{
    /// <summary>The corner buttons' canvas: just over the play screen's.</summary>
    public const int SortingOrder = PlayContent.SortingOrder + 1;

    /// <summary>The history panel: over the edit popup and the gallery, under the exit question.</summary>
    public const int PanelSortingOrder = PlayContent.ExitSortingOrder - 2;

    public static ExtrasParts Build(Scene scene, WheelParts wheelParts, FlapperParts flapper, PlayParts play)
    {
        var wheel = wheelParts.Wheel;
        var spinLength = scene.CreateObject("SpinLength").AddComponent<SpinLengthControl>();
        spinLength.wheel = wheel;
        spinLength.disc = wheelParts.Body;
        spinLength.axle = flapper.Axle;

        var canvas = ExtrasKit.Canvas(scene, "ExtrasCanvas", SortingOrder);
        var corners = canvas.sceneObject;
        var layout = corners.AddComponent<ExtrasLayout>();
        layout.screen = play.Play;
        layout.follow = play.Canvas;

        var (historyButton, _) = ExtrasKit.Round(scene, corners, "HistoryButton", Glyph.Clock);
        var (settingsButton, _) = ExtrasKit.Round(scene, corners, "SettingsButton", Glyph.Gear);
        var (soundButton, soundGlyph) = ExtrasKit.Round(scene, corners, "SoundButton", Glyph.Speaker);
        layout.playLeft = [historyButton];
        layout.playRight = [settingsButton, soundButton];

        var sound = corners.AddComponent<SoundControl>();
        sound.button = soundButton;
        sound.glyph = soundGlyph;
        sound.soundOn = ExtrasKit.GlyphSprite(Glyph.Speaker);
        sound.soundOff = ExtrasKit.GlyphSprite(Glyph.SpeakerOff);

        var history = BuildHistory(scene, wheel, play);
        history.openButton = historyButton;
        var settings = BuildSettings(scene, play);
        settings.openButton = settingsButton;

        // Edit mode: paste a list on the left, shuffle and sort on the right.
        var (pasteButton, _) = ExtrasKit.Round(scene, corners, "PasteButton", Glyph.Paste);
        var (shuffleButton, _) = ExtrasKit.Round(scene, corners, "ShuffleButton", Glyph.Shuffle);
        var (sortButton, _) = ExtrasKit.Round(scene, corners, "SortButton", Glyph.Sort);
        layout.editLeft = [pasteButton];
        layout.editRight = [shuffleButton, sortButton];
        var tools = corners.AddComponent<WheelTools>();
        tools.screen = play.Play;
        tools.wheel = wheel;
        tools.shuffleButton = shuffleButton;
        tools.sortButton = sortButton;
        var paste = BuildPaste(scene, wheel, play);
        paste.openButton = pasteButton;

        // Elimination rounds: a row where the play bar stands, shown on the result screen, and a
        // round restore button beside the history one while choices are out.
        var resultRow = ExtrasKit.Group(scene, "ResultRow", corners);
        var follow = resultRow.sceneObject.AddComponent<FollowRect>();
        follow.source = play.Canvas.GetComponent<PlayLayout>()?.playBar;
        follow.target = resultRow;
        var removeWinner = ExtrasKit.Pill(scene, resultRow.sceneObject, "RemoveWinner", "Remove winner: off");
        var restoreAll = ExtrasKit.Pill(scene, resultRow.sceneObject, "RestoreAll", "Restore all");
        resultRow.sceneObject.AddComponent<ButtonRow>();
        var (restoreCorner, restoreGlyph) = ExtrasKit.Round(scene, corners, "RestoreCorner", Glyph.Clock);
        restoreGlyph.sprite = PlayArt.Shared[PlayArt.Glyph.Replay];
        layout.playLeft = [historyButton, restoreCorner];
        layout.optional = [restoreCorner];
        layout.resultOnly = [resultRow];
        var elimination = corners.AddComponent<EliminationRounds>();
        elimination.screen = play.Play;
        elimination.wheel = wheel;
        elimination.removeSwitch = removeWinner;
        elimination.switchLabel = removeWinner.GetComponentInChildren<Text>();
        elimination.restoreButtons = [restoreAll, restoreCorner];
        elimination.restoreLabel = restoreAll.GetComponentInChildren<Text>();
        elimination.onFace = ExtrasKit.Accent;
        elimination.offFace = ExtrasKit.Card;
        elimination.ink = ExtrasKit.Ink;
        // Edit mode works on the whole wheel: the rounds give it back before the edit starts.
        play.Edit.onClick.AddListener(elimination.BeforeEdit);

        var celebration = BuildCelebration(scene, wheel, play);

        historyButton.accessibleName = "History";
        settingsButton.accessibleName = "Settings";
        pasteButton.accessibleName = "Paste a list";
        shuffleButton.accessibleName = "Shuffle";
        sortButton.accessibleName = "Sort A to Z";
        restoreCorner.accessibleName = "Restore all";

        layout.Relayout();
        return new ExtrasParts(canvas, layout, history, settings, sound, tools, celebration, paste, elimination, historyButton, soundButton,
            pasteButton, shuffleButton, sortButton, removeWinner, restoreAll, restoreCorner);
    }

    static HistoryPanel BuildHistory(Scene scene, Wheel wheel, PlayParts play)
    {
        var (root, card, title) = ExtrasKit.Modal(scene, "HistoryPanel", PanelSortingOrder, new Vector2(460, 680), "History");

        var list = scene.CreateObject("rows", card.sceneObject).AddComponent<ScrollContent>();
        list.anchorMin = Vector2.Zero;
        list.anchorMax = Vector2.One;
        list.offsetMin = new Vector2(18, 84);
        list.offsetMax = new Vector2(-18, -64);
        list.spacing = 2;
        list.backgroundColor = ColorRGBA.white;

        var buttons = ExtrasKit.Group(scene, "buttons", card.sceneObject);
        PlaceBottomRow(buttons);
        var clear = ExtrasKit.Pill(scene, buttons.sceneObject, "Clear", "Clear history");
        var close = ExtrasKit.Pill(scene, buttons.sceneObject, "Close", "Close", ExtrasKit.Accent);
        ExtrasKit.Row([clear, close], 12);

        var confirm = ExtrasKit.Group(scene, "confirm", card.sceneObject);
        PlaceBottomRow(confirm);
        var question = ExtrasKit.Label(scene, confirm.sceneObject, "question", "Clear every result?", 18, TextAnchor.MiddleLeft, bold: true);
        question.anchorMin = Vector2.Zero;
        question.anchorMax = new Vector2(0.44f, 1);
        question.offsetMin = question.offsetMax = Vector2.Zero;
        var answers = ExtrasKit.Group(scene, "answers", confirm.sceneObject);
        answers.anchorMin = new Vector2(0.46f, 0);
        var keep = ExtrasKit.Pill(scene, answers.sceneObject, "Keep", "Keep");
        var yes = ExtrasKit.Pill(scene, answers.sceneObject, "ClearNow", "Clear", ExtrasKit.Danger);
        ExtrasKit.Row([keep, yes], 10);
        confirm.sceneObject.SetActive(false);

        // On an object of its own: the panel's root is switched off while it is closed, and H must still reach it.
        var panel = scene.CreateObject("History").AddComponent<HistoryPanel>();
        panel.screen = play.Play;
        panel.wheel = wheel;
        panel.root = root;
        panel.follow = play.Canvas;
        panel.list = list;
        panel.title = title;
        panel.closeButton = close;
        panel.clearButton = clear;
        panel.confirmButton = yes;
        panel.keepButton = keep;
        panel.buttonRow = buttons.sceneObject;
        panel.confirmRow = confirm.sceneObject;
        panel.makeRow = (colour, texts, heading) => Row(scene, list, colour, texts, heading);
        return panel;
    }

    static SettingsPanel BuildSettings(Scene scene, PlayParts play)
    {
        var (root, card, title) = ExtrasKit.Modal(scene, "SettingsPanel", PanelSortingOrder, new Vector2(440, 480), "Settings");
        root.GetComponent<CardFit>()!.minSize = new Vector2(300, 480);

        Widget Line(string name, float top, string caption)
        {
            var row = ExtrasKit.Group(scene, name, card.sceneObject);
            row.SetTopRow(top, 48, 20, 20);
            var label = ExtrasKit.Label(scene, row.sceneObject, "caption", caption, 18, TextAnchor.MiddleLeft, bold: true);
            label.anchorMin = Vector2.Zero;
            label.anchorMax = new Vector2(0.3f, 1f);
            label.offsetMin = label.offsetMax = Vector2.Zero;
            var controls = ExtrasKit.Group(scene, "controls", row.sceneObject);
            controls.anchorMin = new Vector2(0.32f, 0f);
            return controls;
        }

        var soundRow = Line("sound", 66, "Sound");
        var sound = ExtrasKit.Pill(scene, soundRow.sceneObject, "SoundToggle", "Sound on");
        sound.SetStretch();
        var volumeRow = Line("volume", 122, "Volume");
        var quieter = ExtrasKit.Pill(scene, volumeRow.sceneObject, "Quieter", "−");
        var volume = ExtrasKit.Label(scene, volumeRow.sceneObject, "value", "100 %", 20, TextAnchor.MiddleCenter, bold: true);
        var louder = ExtrasKit.Pill(scene, volumeRow.sceneObject, "Louder", "+");
        ExtrasKit.Row([quieter, volume, louder], 8);
        var lengthRow = Line("length", 178, "Spin length");
        var lengths = SettingsPanel.Lengths.Select(l => ExtrasKit.Pill(scene, lengthRow.sceneObject, "Length" + l, l.ToString())).ToArray();
        ExtrasKit.Row(lengths, 8);

        var hint = ExtrasKit.Label(scene, card.sceneObject, "hint", "A short spin stops sooner, a long one later: the axle brakes harder or softer. The odds stay the peg shares.", 15, TextAnchor.UpperLeft);
        hint.wrap = true;
        hint.color = ExtrasKit.Ink.WithAlpha(0.75f);
        hint.SetTopRow(top: 232, height: 50, left: 22, right: 22);

        var sizeRow = Line("textSize", 290, "Text size");
        var sizes = Settings.TextScales.Select(p => ExtrasKit.Pill(scene, sizeRow.sceneObject, "TextSize" + p, p.ToString(CultureInfo.InvariantCulture) + " %")).ToArray();
        ExtrasKit.Row(sizes, 6);
        var speechRow = Line("speech", 346, "Speech");
        var speech = ExtrasKit.Pill(scene, speechRow.sceneObject, "SpeechToggle", "Speech on");
        speech.SetStretch();

        var close = ExtrasKit.Pill(scene, card.sceneObject, "Close", "Close", ExtrasKit.Accent);
        PlaceBottomRow(close);

        var panel = scene.CreateObject("Settings").AddComponent<SettingsPanel>();
        panel.screen = play.Play;
        panel.root = root;
        panel.follow = play.Canvas;
        panel.closeButton = close;
        panel.soundButton = sound;
        panel.soundLabel = sound.GetComponentInChildren<Text>();
        panel.quieter = quieter;
        panel.louder = louder;
        panel.volumeLabel = volume;
        panel.lengthButtons = lengths;
        panel.textSizeButtons = sizes;
        panel.speechButton = speech;
        panel.speechLabel = speech.GetComponentInChildren<Text>();
        panel.chosen = ExtrasKit.Accent;
        panel.unchosen = ExtrasKit.FieldBack;
        panel.PlayInk = ExtrasKit.Ink;
        return panel;
    }

    /// <summary>The confetti's canvas, under the play screen's: over the disc, under the result line.</summary>
    public const int CelebrationSortingOrder = PlayContent.SortingOrder - 1;

    /// <summary>C6, E6, G6 and C7.</summary>
    static readonly float[] ChimeNotes = [1046.5f, 1318.5f, 1568f, 2093f];

    static Celebration BuildCelebration(Scene scene, Wheel wheel, PlayParts play)
    {
        var canvas = ExtrasKit.Canvas(scene, "Celebration", CelebrationSortingOrder);
        var c = canvas.sceneObject.AddComponent<Celebration>();
        c.screen = play.Play;
        c.camera = play.Play.mainCamera;
        c.disc = wheel.sceneObject;
        c.canvas = canvas;
        c.follow = play.Canvas;
        // No picture: plain rectangles of colour.
        c.sprite = null;
        var chime = canvas.sceneObject.AddComponent<AudioSource>();
        chime.clip = ClipSynth.Chime("win chime", ChimeNotes);
        chime.volume = 0.8f;
        c.chime = chime;
        return c;
    }

    static PasteList BuildPaste(Scene scene, Wheel wheel, PlayParts play)
    {
        var (root, card, title) = ExtrasKit.Modal(scene, "PasteListPanel", PanelSortingOrder, new Vector2(480, 620), "Paste a list");
        root.GetComponent<CardFit>()!.minSize = new Vector2(300, 420);

        var input = scene.CreateObject("line", card.sceneObject).AddComponent<InputField>();
        input.backgroundColor = ColorRGBA.white;
        input.textColor = ExtrasKit.Ink;
        input.placeholder = "Type a choice, Enter adds it; Ctrl+V pastes a list";
        input.placeholderColor = ColorContrast.Hint(ExtrasKit.Ink, input.backgroundColor);
        input.fontSize = 17;
        input.characterLimit = 200;
        input.SetTopRow(top: 66, height: 44, left: 20, right: 124);
        var pasteButton = ExtrasKit.Pill(scene, card.sceneObject, "Paste", "Paste", height: 44);
        pasteButton.SetTopRow(top: 66, height: 44, left: 0, right: 20);
        pasteButton.anchorMin = new Vector2(1, 1);
        pasteButton.offsetMin = new Vector2(-116, -110);

        var box = scene.CreateObject("preview box", card.sceneObject).AddComponent<Image>();
        box.color = ColorRGBA.white;
        box.anchorMin = Vector2.Zero;
        box.anchorMax = Vector2.One;
        box.offsetMin = new Vector2(20, 214);
        box.offsetMax = new Vector2(-20, -122);
        var preview = ExtrasKit.Label(scene, box.sceneObject, "preview", "", 17, TextAnchor.UpperLeft);
        preview.bestFit = false;
        preview.SetStretch(10, 8, 10, 8);

        var status = ExtrasKit.Label(scene, card.sceneObject, "status", "", 15, TextAnchor.UpperLeft);
        status.wrap = true;
        status.color = ExtrasKit.Ink.WithAlpha(0.8f);
        status.anchorMin = Vector2.Zero;
        status.anchorMax = new Vector2(1, 0);
        status.offsetMin = new Vector2(22, 150);
        status.offsetMax = new Vector2(-22, 208);

        var options = ExtrasKit.Group(scene, "options", card.sceneObject);
        options.anchorMin = Vector2.Zero;
        options.anchorMax = new Vector2(1, 0);
        options.offsetMin = new Vector2(20, 88);
        options.offsetMax = new Vector2(-20, 136);
        var replace = ExtrasKit.Pill(scene, options.sceneObject, "Replace", "Replace this wheel", height: 48);
        var newWheel = ExtrasKit.Pill(scene, options.sceneObject, "NewWheel", "Make a new wheel", height: 48);
        ExtrasKit.Row([replace, newWheel], 10);

        var buttons = ExtrasKit.Group(scene, "buttons", card.sceneObject);
        PlaceBottomRow(buttons);
        var clear = ExtrasKit.Pill(scene, buttons.sceneObject, "Clear", "Clear");
        var cancel = ExtrasKit.Pill(scene, buttons.sceneObject, "Cancel", "Cancel");
        var use = ExtrasKit.Pill(scene, buttons.sceneObject, "Use", "Use list", ExtrasKit.Accent);
        ExtrasKit.Row([clear, cancel, use], 10);

        var panel = scene.CreateObject("PasteList").AddComponent<PasteList>();
        panel.screen = play.Play;
        panel.wheel = wheel;
        panel.root = root;
        panel.follow = play.Canvas;
        panel.field = input;
        panel.preview = preview;
        panel.status = status;
        panel.pasteButton = pasteButton;
        panel.clearButton = clear;
        panel.closeButton = cancel;
        panel.useButton = use;
        panel.replaceOption = replace;
        panel.newWheelOption = newWheel;
        panel.chosen = ExtrasKit.Accent;
        panel.unchosen = ExtrasKit.FieldBack;
        panel.ink = ExtrasKit.Ink;
        return panel;
    }

    static void PlaceBottomRow(Widget w)
    {
        w.anchorMin = Vector2.Zero;
        w.anchorMax = new Vector2(1, 0);
        w.offsetMin = new Vector2(18, 18);
        w.offsetMax = new Vector2(-18, 70);
    }

    /// <summary>Column starts of the table, 0..1 of a row: swatch, name, wins, seen, pegs.</summary>
    static readonly float[] Columns = [0f, 0.07f, 0.52f, 0.66f, 0.83f, 1f];

    /// <summary>One row of the history table: a swatch and four columns, or one line across.</summary>
    /// <summary>Font size of the history's body rows.</summary>
    const float BodySize = 16f;

    static SceneObject Row(Scene scene, ScrollContent list, ColorRGBA? colour, string[] texts, bool heading)
    {
        var row = scene.CreateObject("row", list.sceneObject).AddComponent<Widget>();
        var height = texts.Length == 1 && heading ? 34f : 28f;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.offsetMin = new Vector2(0, -height);
        row.offsetMax = Vector2.Zero;
        // Body rows keep one size: a long name is cut with an ellipsis rather than drawn smaller
        // than the rows round it.
        if (texts.Length == 1)
        {
            var t = ExtrasKit.Label(scene, row.sceneObject, "line", texts[0], heading ? 17 : BodySize, TextAnchor.MiddleLeft, bold: heading);
            if (!heading)
                t.minFontSize = BodySize;
            t.SetStretch(6, 0, 6, 0);
            return row.sceneObject;
        }
        if (colour is { } c)
        {
            var swatch = scene.CreateObject("swatch", row.sceneObject).AddComponent<Image>();
            swatch.sprite = PlayArt.Panel(16, 16, 8);
            swatch.color = c;
            swatch.anchorMin = new Vector2(Columns[0], 0.5f);
            swatch.anchorMax = new Vector2(Columns[0], 0.5f);
            swatch.offsetMin = new Vector2(6, -8);
            swatch.offsetMax = new Vector2(22, 8);
        }
        for (var i = 0; i < texts.Length && i < 4; i++)
        {
            var t = ExtrasKit.Label(scene, row.sceneObject, "col", texts[i], BodySize, i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: heading);
            if (heading)
                t.color = ExtrasKit.Ink.WithAlpha(0.7f);
            else
                t.minFontSize = BodySize;
            t.anchorMin = new Vector2(Columns[i + 1], 0);
            t.anchorMax = new Vector2(Columns[i + 2], 1);
            t.offsetMin = new Vector2(4, 0);
            t.offsetMax = new Vector2(-4, 0);
        }
        return row.sceneObject;
    }
}

/// <summary>A card centred in its canvas above the banner's strip, as large as <see cref="maxSize"/>
/// where the canvas has room and 16 units short of the canvas's edges (and the strip) where it has not.</summary>
public sealed class CardFit : Component
{
    public Widget? card;
    public Vector2 maxSize = new(460, 640);

    /// <summary>Smallest card its contents are laid out for (a card without a scrolling list needs
    /// its whole height); null: the card may get as small as the window makes it.</summary>
    public Vector2? minSize;

    /// <summary>The banner's strip, window pixels.</summary>
    float Reserve => PlayLayout.BannerReserve(Scene.Screen.height, Scene.Screen.dpi / 96f);

    /// <summary>The largest scale factor at which the card still gets its whole <see cref="maxSize"/>:
    /// a larger text size grows the card's canvas no further than that.</summary>
    public float MostScale() =>
        MathF.Min(Scene.Screen.width / (maxSize.X + 32f), (Scene.Screen.height - Reserve) / (maxSize.Y + 32f));

    /// <summary>The largest scale factor at which the card gets its <see cref="minSize"/>: a window
    /// too small for it draws the whole card smaller rather than its rows over each other.</summary>
    public float FitScale() => minSize is { } min
        ? MathF.Min(Scene.Screen.width / (min.X + 32f), (Scene.Screen.height - Reserve) / (min.Y + 32f))
        : float.PositiveInfinity;

    protected override void Update()
    {
        if (!card.IsAlive() || GetComponent<Canvas>() is not { } canvas)
            return;
        var reserve = Reserve / (canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f);
        var room = canvas.rect.size - new Vector2(32f, 32f + reserve);
        var size = Vector2.Max(Vector2.Min(maxSize, room), new Vector2(200f, 200f));
        var min = new Vector2(-size.X * 0.5f, reserve * 0.5f - size.Y * 0.5f);
        if (card.offsetMin != min || card.offsetMax != min + size)
        {
            card.offsetMin = min;
            card.offsetMax = min + size;
        }
    }
}

/// <summary>
/// Places the corner buttons for the play screen's state and shape: on a portrait screen the
/// left group in the top-left corner and the right group in the top-right one, beside the wheel
/// counter; when the controls stand beside the disc (the counter in the top-left corner) both
/// groups in one row at the top right. Groups show only in the states they belong to; a button in
/// <see cref="optional"/> is shown or hidden by its owner and takes a place only while shown.
/// Takes the play screen's canvas scale, so the buttons grow and shrink with its own. Main thread.
/// </summary>
public sealed class ExtrasLayout : Component
{
    public const float Side = 42f, Gap = 8f, Inset = 10f;

    public play? screen;
    public Canvas? follow;

    /// <summary>Buttons of the play states (all but editing), left and right.</summary>
    public Button[] playLeft = [], playRight = [];

    /// <summary>Buttons of edit mode, left and right.</summary>
    public Button[] editLeft = [], editRight = [];

    /// <summary>Buttons whose owner decides whether they show (outside edit mode).</summary>
    public Button[] optional = [];

    /// <summary>Widgets shown only on the result screen.</summary>
    public Widget[] resultOnly = [];

    (float, bool, bool, float, float, int) key_;

    protected override void Update()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && follow.IsAlive())
            canvas.FollowScale(follow);
        if (Key() != key_)
            Relayout();
        var result = screen?.StateMgr?.Is(PLAY_STATE._RESULT) ?? false;
        foreach (var w in resultOnly)
        {
            if (w.IsAlive() && w.sceneObject.activeSelf != result)
                w.sceneObject.SetActive(result);
        }
    }

    (float, bool, bool, float, float, int) Key()
    {
        var canvas = GetComponent<Canvas>();
        var shown = 0;
        for (var i = 0; i < optional.Length; i++)
        {
            if (optional[i].IsAlive() && optional[i].sceneObject.activeSelf)
                shown |= 1 << i;
        }
        return (canvas?.scaleFactor ?? 1f, screen?.isEdit ?? false, follow?.GetComponent<PlayLayout>()?.sideBySide ?? false,
            canvas?.rect.size.X ?? 0f, canvas?.rect.size.Y ?? 0f, shown);
    }

    public void Relayout()
    {
        var canvas = GetComponent<Canvas>();
        var editing = screen?.isEdit ?? false;
        var side = follow?.GetComponent<PlayLayout>()?.sideBySide ?? false;
        foreach (var b in playLeft.Concat(playRight))
        {
            if (!optional.Contains(b))
                Show(b, !editing);
            else if (editing)
                Show(b, false);
        }
        foreach (var b in editLeft.Concat(editRight))
            Show(b, editing);
        key_ = Key();
        bool Placed(Button b) => b.IsAlive() && b.sceneObject.activeSelf;
        var left = (editing ? editLeft : playLeft).Where(Placed).ToArray();
        var right = (editing ? editRight : playRight).Where(Placed).ToArray();
        var width = canvas?.rect.width ?? 540f;
        // The wheel counter's row is 320 wide in the middle of a portrait screen.
        var counterEdge = (width - MathF.Min(width - 24f, 320f)) * 0.5f;
        var most = Math.Max(left.Length, right.Length);
        var fits = Inset + most * Side + Math.Max(0, most - 1) * Gap + 4f <= counterEdge;
        var top = fits ? 15f : 12f + 48f + 8f;
        // Under the counter they share the prize line's row: it keeps between them.
        if (follow?.GetComponent<PlayLayout>() is { } play)
            play.cornerWidth = fits || side ? 0f : Inset + most * Side + Math.Max(0, most - 1) * Gap + 6f;
        if (side)
        {
            PlaceRow([.. left, .. right], fromRight: true, top);
        }
        else
        {
            PlaceRow(left, fromRight: false, top);
            PlaceRow(right, fromRight: true, top);
        }
    }

    static void Show(Button b, bool on)
    {
        if (b.IsAlive() && b.sceneObject.activeSelf != on)
            b.sceneObject.SetActive(on);
    }

    /// <summary>Buttons in a row from the left or the right edge, in the order given from the
    /// outside in on the left and from the inside out on the right.</summary>
    static void PlaceRow(IReadOnlyList<Button> buttons, bool fromRight, float top)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var slot = fromRight ? buttons.Count - 1 - i : i;
            var x = Inset + slot * (Side + Gap);
            b.anchorMin = b.anchorMax = new Vector2(fromRight ? 1f : 0f, 1f);
            b.offsetMin = new Vector2(fromRight ? -x - Side : x, -top - Side);
            b.offsetMax = new Vector2(fromRight ? -x : x + Side, -top);
        }
    }
}

/// <summary>Keeps a widget where another one is laid out (the same anchors and offsets, in a
/// parent of the same rect), so a panel can stand in a place another layout decides.</summary>
public sealed class FollowRect : Component
{
    public Widget? source, target;

    protected override void Update()
    {
        if (!source.IsAlive() || !target.IsAlive())
            return;
        if (target.anchorMin != source.anchorMin || target.anchorMax != source.anchorMax || target.offsetMin != source.offsetMin || target.offsetMax != source.offsetMax)
        {
            target.anchorMin = source.anchorMin;
            target.anchorMax = source.anchorMax;
            target.offsetMin = source.offsetMin;
            target.offsetMax = source.offsetMax;
        }
    }
}
