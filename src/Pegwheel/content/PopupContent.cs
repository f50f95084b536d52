using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// The edit popup's scene data: a modal panel on a screen-space canvas, and the edit camera.
/// <para>The window is shared like this while the popup is open: a dimmed backdrop covers the
/// whole window (nothing behind it reacts), the edit camera's picture of the edited choice fills
/// the top part, and the card with the controls sits at the bottom, above the strip a banner ad
/// takes. The prize text, one text for all wheels, keeps its field on the edit screen; the popup
/// fills and reads that field. The edit camera renders into a
/// square picture that the top part shows whole, centred, at whatever size the window leaves it, so
/// the main camera and its fitting are never disturbed.</para>
/// <para>The edit camera stands <see cref="editpopup.EditCamLift"/> world units above the name tag
/// and looks down the tag's own axes: the sector's bisector runs to the right, the hub to the
/// left. Its narrow field of view is chosen for that height, so the picture spans
/// <see cref="EditViewSpan"/> world units around the tag: the whole sector from the hub to the rim
/// band. It leaves out the "drawing" layer (the drawing pad, put halfway between the camera and
/// the tag, would otherwise cover the view) except in Draw mode, when the view shows the pad and
/// a drag over it paints.</para>
/// </summary>
public static class PopupContent
{
    public const string CanvasName = "PopupCanvas";

    /// <summary>Name of the object carrying <see cref="editpopup"/> (the full-window backdrop).</summary>
    public const string ObjectName = "EditPopup";

    public const string CameraName = "EditCamera";

    /// <summary>Above the play screen's canvases, below the gallery (which the popup opens).</summary>
    public const int SortingOrder = 10;

    /// <summary>Side of the square edit-view picture, pixels.</summary>
    public const int ViewPictureSize = 768;

    /// <summary>
    /// World units the edit view shows across, at the tag's distance. The tag stands on the bisector
    /// 3 units from the hub and the rim band ends 2.4 units beyond it, so 7.4 units centred on the
    /// tag show the hub and the rim with a margin on both sides.
    /// </summary>
    public const float EditViewSpan = 7.4f;

    /// <summary>Height of the card, canvas units; the edit view gets what is left above it.</summary>
    public const float CardHeight = 388f;

    /// <summary>Widest the card gets, canvas units (a wide window centres it).</summary>
    public const float CardMaxWidth = 560f;

    /// <summary>Width the card's rows are laid out for (the pegs row with the colour beside it):
    /// a larger text size grows the card no narrower than this.</summary>
    public const float CardMinWidth = 490f;

    /// <summary>Width the card's rows are laid out for with the colour on a row of its own, and the
    /// height that row adds.</summary>
    public const float NarrowWidth = 380f, NarrowExtra = Row + 12f;

    /// <summary>Room around the card and the view, canvas units.</summary>
    public const float Margin = 12f;

    internal const float Row = 48f, LabelWidth = 86f, Inset = 18f;

    static readonly ColorRGBA Backdrop = ColorRGBA.FromHex("#0E1018").WithAlpha(0.82f);
    static readonly ColorRGBA Card = ColorRGBA.FromHex("#F4F1FA");
    static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B2340");
    static readonly ColorRGBA Muted = ColorRGBA.FromHex("#6B6482");
    static readonly ColorRGBA Field = ColorRGBA.white;
    static readonly ColorRGBA Accent = ColorRGBA.FromHex("#6C4FD8");
    static readonly ColorRGBA Secondary = ColorRGBA.FromHex("#E4DEEF");
    static readonly ColorRGBA Danger = ColorRGBA.FromHex("#C62828");
    static readonly ColorRGBA ViewBackground = ColorRGBA.FromHex("#1D2230");

    /// <summary>Vertical (and, the picture being square, horizontal) field of view of the edit
    /// camera, degrees: <see cref="EditViewSpan"/> across at the camera's height over the tag.</summary>
    public static float EditFieldOfView => 2f * MathF.Atan(EditViewSpan * 0.5f / editpopup.EditCamLift) * MathUtil.Rad2Deg;

    /// <summary>
    /// Builds the popup, its canvas and the edit camera, wires the popup to
    /// <paramref name="wheel"/> (the labels' edit buttons open it), to <paramref name="images"/>
    /// (a picked slot comes to <see cref="editpopup.onImageSelect"/>) and to the edit screen's
    /// <paramref name="prizeField"/>, and returns it. The play screen reference,
    /// <see cref="editpopup.play"/>, is the caller's to set.
    /// </summary>
    public static editpopup Build(Scene scene, Wheel wheel, Images images, drawing? pad, InputField? prizeField)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(wheel);
        ArgumentNullException.ThrowIfNull(images);

        var canvas = scene.CreateObject(CanvasName).AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        var root = scene.CreateObject(ObjectName, canvas.sceneObject);
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        backdrop.raycastTarget = true;
        backdrop.SetStretch();
        var popup = root.AddComponent<editpopup>();

        var camera = BuildEditCamera(scene, out var picture);
        var view = BuildView(scene, root, picture, out var viewImage);
        var card = scene.CreateObject("EditCard", root).AddComponent<Image>();
        card.color = Card;
        card.raycastTarget = true;
        var c = card.sceneObject;
        var layout = root.AddComponent<PopupLayout>();
        layout.canvas = canvas;
        layout.card = card;
        layout.view = view;
        layout.Relayout();

        var title = AddText(scene, c, "EditTitle", "Edit choice", 22, Ink, TextAnchor.MiddleLeft, bold: true);
        title.SetTopRow(top: 14, height: 32, left: Inset, right: Inset);
        var limitNote = AddText(scene, c, "limitNote", "", 15, Accent, TextAnchor.MiddleRight);
        limitNote.SetTopRow(top: 14, height: 32, left: Inset + 150, right: Inset);

        // Name: a finished edit (Enter, Esc, a tap elsewhere) renames, once per edit that typed.
        RowLabel(scene, c, "Name", top: 56);
        var name = AddField(scene, c, "inputName", "Name of the choice");
        name.characterLimit = Selection.MaxNameLength;
        name.SetTopRow(top: 56, height: Row, left: Inset + LabelWidth, right: Inset);
        BindFinishedEdit(name, popup.rename);
        name.onValueChanged.AddListener(popup.previewName);

        // Pegs, and the colour beside them.
        const float pegsTop = 116;
        RowLabel(scene, c, "Pegs", top: pegsTop);
        var minus = AddButton(scene, c, "minus", "\u2212", Accent, ColorRGBA.white, 28);
        Place(minus, Inset + LabelWidth, pegsTop, Row, Row);
        minus.onClick.AddListener(popup.minus);
        var counter = AddText(scene, c, "pinCounter", "", 24, Ink, TextAnchor.MiddleCenter, bold: true);
        Place(counter, Inset + LabelWidth + Row, pegsTop, 64, Row);
        var plus = AddButton(scene, c, "plus", "+", Accent, ColorRGBA.white, 28);
        Place(plus, Inset + LabelWidth + Row + 64, pegsTop, Row, Row);
        plus.onClick.AddListener(popup.add);

        const float colourLeft = Inset + LabelWidth + Row * 2 + 64 + 22;
        var swatchFrame = AddImage(scene, c, "swatchFrame", Ink);
        Place(swatchFrame, colourLeft, pegsTop, Row, Row);
        var swatch = AddImage(scene, swatchFrame.sceneObject, "color", ColorRGBA.white);
        swatch.SetStretch(3, 3, 3, 3);
        var nextColour = AddButton(scene, c, "nextColor", "Next colour", Secondary, Ink, 18);
        nextColour.anchorMin = new Vector2(0, 1);
        nextColour.anchorMax = new Vector2(1, 1);
        nextColour.offsetMin = new Vector2(colourLeft + Row + 8, -pegsTop - Row);
        nextColour.offsetMax = new Vector2(-Inset, -pegsTop);
        nextColour.onClick.AddListener(popup.next_color);

        // Icon: the current picture in a light box, and the button that opens the gallery.
        const float iconTop = 176, iconSide = 64;
        var iconLabel = RowLabel(scene, c, "Icon", top: iconTop + (iconSide - Row) * 0.5f);
        var iconBox = AddImage(scene, c, "iconBox", Secondary);
        Place(iconBox, Inset + LabelWidth, iconTop, iconSide, iconSide);
        var iconImage = AddImage(scene, iconBox.sceneObject, "icon", ColorRGBA.white);
        iconImage.preserveAspect = true;
        iconImage.SetStretch(6, 6, 6, 6);
        var choose = AddButton(scene, c, "chooseIcon", "Choose icon\u2026", Secondary, Ink, 18);
        choose.anchorMin = new Vector2(0, 1);
        choose.anchorMax = new Vector2(1, 1);
        choose.offsetMin = new Vector2(Inset + LabelWidth + iconSide + 12, -iconTop - (iconSide + Row) * 0.5f);
        choose.offsetMax = new Vector2(-Inset, -iconTop - (iconSide - Row) * 0.5f);
        choose.onClick.AddListener(() => images.show(true));

        // Drawing: Draw shows the pad in the edit view and paints on it there; the pad also saves
        // itself every few seconds, "Save drawing" writes it now.
        const float drawTop = 252;
        var drawLabel = RowLabel(scene, c, "Drawing", top: drawTop);
        // Draw | Clear | Save drawing, after the row's label.
        Button DrawButton(string name, string caption, float from, float to, float left, float right)
        {
            var b = AddButton(scene, c, name, caption, Secondary, Ink, 18);
            b.anchorMin = new Vector2(from, 1);
            b.anchorMax = new Vector2(to, 1);
            b.offsetMin = new Vector2(left, -drawTop - Row);
            b.offsetMax = new Vector2(right, -drawTop);
            return b;
        }
        var draw = DrawButton("drawToggle", editpopup.DrawOffCaption, 0, 0.45f, Inset + LabelWidth, -4);
        draw.onClick.AddListener(popup.toggle_draw);
        var clearDrawing = DrawButton("clearDrawing", "Clear", 0.45f, 0.64f, 4, -4);
        clearDrawing.onClick.AddListener(popup.clear_drawing);
        var saveDrawing = DrawButton("saveDrawing", "Save drawing", 0.64f, 1, 4, -Inset);
        saveDrawing.onClick.AddListener(popup.save_drawing);
        var drawStatus = AddText(scene, c, "drawStatus", "", 14, Muted, TextAnchor.MiddleLeft);
        drawStatus.minFontSize = 9;
        drawStatus.SetTopRow(top: drawTop + Row + 1, height: 18, left: Inset + LabelWidth, right: Inset);

        // A narrow card (a large text size) gives the colour a row of its own under the pegs.
        var colourLabel = RowLabel(scene, c, "Colour", top: pegsTop + NarrowExtra);
        colourLabel.sceneObject.SetActive(false);
        layout.Narrowing(colourLabel, [swatchFrame, nextColour], colourLeft - (Inset + LabelWidth),
            [iconLabel, iconBox, choose, drawLabel, draw, clearDrawing, saveDrawing, drawStatus], drawLabel, [draw, drawStatus]);

        // The prize text is one text for all wheels: its field is the edit screen's, not the
        // card's. The popup fills it and takes it when an edit that typed finishes.
        if (prizeField is not null)
            BindFinishedEdit(prizeField, () => popup.onPrizeEdit(prizeField));

        // Delete beside Done; on a wheel's last choice it is greyed, and the title row says why.
        var delete = AddButton(scene, c, "deleteChoice", "Delete", Danger, ColorRGBA.white, 20);
        delete.disabledColor = new ColorRGBA(1f, 1f, 1f, 0.4f);
        delete.anchorMin = Vector2.Zero;
        delete.anchorMax = new Vector2(0.36f, 0);
        delete.offsetMin = new Vector2(Inset, 16);
        delete.offsetMax = new Vector2(-6, 16 + 54);
        delete.onClick.AddListener(popup.delete_choice);
        var deleteReason = AddText(scene, c, "deleteReason", editpopup.LastChoiceReason, 15, Muted, TextAnchor.MiddleRight);
        deleteReason.minFontSize = 10;
        deleteReason.anchorMin = new Vector2(0.4f, 1);
        deleteReason.anchorMax = new Vector2(1, 1);
        deleteReason.offsetMin = new Vector2(0, -14 - 32);
        deleteReason.offsetMax = new Vector2(-Inset, -14);
        deleteReason.sceneObject.SetActive(false);

        var done = AddButton(scene, c, "done", "Done", Accent, ColorRGBA.white, 22);
        done.anchorMin = new Vector2(0.36f, 0);
        done.anchorMax = new Vector2(1, 0);
        done.offsetMin = new Vector2(6, 16);
        done.offsetMax = new Vector2(-Inset, 16 + 54);
        done.onClick.AddListener(popup.done);

        popup.wheel = wheel;
        popup.images = images;
        popup.drawing = pad;
        popup.editCam = camera;
        popup.editView = viewImage;
        popup.drawToggle = draw;
        popup.drawOnColor = Accent;
        popup.drawOffColor = Secondary;
        popup.drawOffInk = Ink;
        popup.drawStatus = drawStatus;
        popup.inputName = name;
        popup.inputPrize = prizeField;
        popup.pinCounter = counter;
        popup.limitNote = limitNote;
        popup.icon = iconImage;
        popup.color = swatch;
        popup.minusButton = minus;
        popup.plusButton = plus;
        popup.deleteButton = delete;
        popup.deleteReason = deleteReason;

        wheel.editpopup = popup;
        images.onSelect = popup.onImageSelect;
        return popup;
    }

    /// <summary>The edit camera, drawing into a square picture of its own; off until the popup opens.</summary>
    static Camera BuildEditCamera(Scene scene, out RenderTexture picture)
    {
        var o = scene.CreateObject(CameraName);
        var camera = o.AddComponent<Camera>();
        camera.fieldOfView = EditFieldOfView;
        // The disc lies about 100 units below; leave room for scenery under it.
        camera.nearClipPlane = 20f;
        camera.farClipPlane = 300f;
        camera.cullingMask = ~(1 << Layers.NameToLayer(drawing.LayerName));
        camera.backgroundColor = ViewBackground;
        picture = new RenderTexture(ViewPictureSize, ViewPictureSize, "edit view");
        picture.Fill(ViewBackground);
        camera.targetTexture = picture;
        camera.enabled = false;
        return camera;
    }

    /// <summary>The top part: the edit camera's picture, whole and centred in the area the layout gives it.</summary>
    static Widget BuildView(Scene scene, SceneObject root, RenderTexture picture, out Image view)
    {
        var area = scene.CreateObject("EditViewArea", root).AddComponent<Widget>();
        view = AddImage(scene, area.sceneObject, "EditView", ColorRGBA.white);
        view.sprite = Sprite.Create(picture, new Vector2(0.5f, 0.5f), name: "edit view");
        view.preserveAspect = true;
        view.SetStretch();
        return area;
    }

    /// <summary>
    /// Runs <paramref name="finished"/> when an edit of <paramref name="field"/> ends (Enter, Esc, a
    /// tap elsewhere, the popup closing) after the user changed its text. An edit that changed
    /// nothing, a tap in and out, takes nothing, so merely visiting a field never counts as a
    /// change of the wheels.
    /// </summary>
    static void BindFinishedEdit(InputField field, Action finished)
    {
        var typed = false;
        field.onValueChanged.AddListener(_ => typed = true);
        field.onEndEdit.AddListener(_ =>
        {
            if (!typed)
                return;
            typed = false;
            finished();
        });
    }

    static Text RowLabel(Scene scene, SceneObject card, string text, float top)
    {
        var label = AddText(scene, card, "label" + text, text, 18, Muted, TextAnchor.MiddleLeft);
        label.SetTopRow(top: top, height: Row, left: Inset, right: 0);
        label.anchorMax = new Vector2(0, 1);
        label.offsetMax = new Vector2(Inset + LabelWidth - 8, -top);
        return label;
    }

    /// <summary>A fixed-size widget with its top-left corner <paramref name="left"/>, <paramref name="top"/> from the parent's top-left.</summary>
    static void Place(Widget w, float left, float top, float width, float height)
    {
        w.anchorMin = w.anchorMax = new Vector2(0, 1);
        w.offsetMin = new Vector2(left, -top - height);
        w.offsetMax = new Vector2(left + width, -top);
    }

    static Image AddImage(Scene scene, SceneObject parent, string name, ColorRGBA colour)
    {
        var image = scene.CreateObject(name, parent).AddComponent<Image>();
        image.color = colour;
        return image;
    }

    /// <summary>A single-line text that shrinks to fit.</summary>
    internal static Text AddText(Scene scene, SceneObject parent, string name, string text, float size, ColorRGBA colour, TextAnchor alignment, bool bold = false)
    {
        var t = scene.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        t.bold = bold;
        t.wrap = false;
        t.bestFit = true;
        return t;
    }

    static InputField AddField(Scene scene, SceneObject parent, string name, string placeholder)
    {
        var field = scene.CreateObject(name, parent).AddComponent<InputField>();
        field.backgroundColor = Field;
        field.textColor = Ink;
        field.placeholder = placeholder;
        field.placeholderColor = ColorContrast.Hint(Ink, Field);
        field.fontSize = 20;
        field.textPadding = 10;
        return field;
    }

    /// <summary>A flat button with a bold caption.</summary>
    internal static Button AddButton(Scene scene, SceneObject parent, string name, string caption, ColorRGBA back, ColorRGBA ink, float size)
    {
        var button = scene.CreateObject(name, parent).AddComponent<Button>();
        button.color = back;
        var label = AddText(scene, button.sceneObject, "label", caption, size, ink, TextAnchor.MiddleCenter, bold: true);
        label.SetStretch(4, 2, 4, 2);
        return button;
    }
}

/// <summary>
/// Keeps the open popup laid out for the window: canvas units scale with the window's shorter
/// side as the play screen's do, the card stands at the bottom above the strip a banner ad takes,
/// at most <see cref="PopupContent.CardMaxWidth"/> wide, and the edit view gets the rest above it.
/// Runs only while the popup is open (it sits on the popup's own object).
/// </summary>
public sealed class PopupLayout : Component
{
    public Canvas? canvas;
    public Widget? card;
    public Widget? view;

    (int, int, float, float) key_;

    protected override void Start() => Relayout();

    protected override void Update()
    {
        if ((Scene.Screen.width, Scene.Screen.height, Scene.Screen.dpi, Scene.UI.textScale) != key_)
            Relayout();
    }

    public void Relayout()
    {
        key_ = (Scene.Screen.width, Scene.Screen.height, Scene.Screen.dpi, Scene.UI.textScale);
        if (!canvas.IsAlive() || !card.IsAlive() || !view.IsAlive())
            return;
        float W = Scene.Screen.width, H = Scene.Screen.height;
        var basis = Math.Clamp(MathF.Min(W, H) / PlayLayout.ReferenceSide, 0.8f, 2f);
        // The card keeps its height whole above the banner (a window too low for it makes it smaller);
        // a larger text size grows it as far as the view above keeps some room and the canvas its width.
        var room = H - BannerReserve();
        var designed = MathF.Min(basis, room / (PopupContent.CardHeight + 2 * PopupContent.Margin + MinViewAtDesigned));
        float Scale(float cardWidth, float extra) => MathF.Max(designed, MathF.Min(basis * Scene.UI.textScale,
            MathF.Min(W / (cardWidth + 2 * PopupContent.Margin), room / (PopupContent.CardHeight + extra + 3 * PopupContent.Margin + MinView))));
        var s = Scale(PopupContent.CardMinWidth, 0f);
        var narrow = colourLabel_ is not null && Scale(PopupContent.NarrowWidth, PopupContent.NarrowExtra) > s + 0.01f;
        if (narrow)
            s = Scale(PopupContent.NarrowWidth, PopupContent.NarrowExtra);
        canvas.scaleFactor = s;
        canvas.textZoom = s / designed;
        Narrow(narrow);
        var height = PopupContent.CardHeight + (narrow ? PopupContent.NarrowExtra : 0f);
        var bottom = BannerReserve() / s + PopupContent.Margin;
        const float m = PopupContent.Margin;
        var width = MathF.Min(W / s - 2 * m, PopupContent.CardMaxWidth);
        var (aboveW, aboveH) = (W / s - 2 * m, H / s - bottom - height - 2 * m);
        // A wide window puts the view beside the card, where its square is larger: the drawing pad
        // then has room for a finger, where a strip above the card would leave it a thumbnail.
        var besideWidth = narrow ? PopupContent.NarrowWidth : PopupContent.CardMinWidth;
        var (besideW, besideH) = (W / s - besideWidth - 3 * m, H / s - bottom - m);
        beside = MathF.Min(besideW, besideH) > MathF.Min(aboveW, aboveH) && besideH >= height;
        if (beside)
        {
            width = MathF.Min(PopupContent.CardMaxWidth, MathF.Max(besideWidth, W / s - besideH - 3 * m));
            // The card stands at the right, centred in the height above the banner.
            var lift = bottom + MathF.Max(0f, (besideH - height) * 0.5f);
            card.anchorMin = new Vector2(1, 0);
            card.anchorMax = new Vector2(1, 0);
            card.offsetMin = new Vector2(-m - width, lift);
            card.offsetMax = new Vector2(-m, lift + height);
            view.SetStretch(m, bottom, width + 2 * m, m);
            return;
        }
        card.anchorMin = new Vector2(0.5f, 0);
        card.anchorMax = new Vector2(0.5f, 0);
        card.offsetMin = new Vector2(-width * 0.5f, bottom);
        card.offsetMax = new Vector2(width * 0.5f, bottom + height);
        view.SetStretch(m, bottom + height + m, m, m);
    }

    /// <summary>The view stands beside the card (a wide window) rather than above it.</summary>
    public bool beside { get; private set; }

    Text? colourLabel_, drawLabel_;
    (Widget w, Vector2 min, Vector2 max)[] colour_ = [], below_ = [];
    Widget[] drawRow_ = [];
    float colourShift_;
    bool narrow_;

    /// <summary>The card's parts that move when it is narrow: the colour's label (shown only then),
    /// the colour's controls (moved <paramref name="shift"/> units left, onto a row of their own)
    /// and the rows under the pegs (moved down a row); the drawing row's label gives way to its
    /// buttons (<paramref name="drawRow"/>: those starting after the label start at the card's inset).</summary>
    public void Narrowing(Text colourLabel, Widget[] colour, float shift, Widget[] below, Text drawLabel, Widget[] drawRow)
    {
        drawLabel_ = drawLabel;
        drawRow_ = drawRow;
        colourLabel_ = colourLabel;
        colour_ = [.. colour.Select(w => (w, w.offsetMin, w.offsetMax))];
        below_ = [.. below.Select(w => (w, w.offsetMin, w.offsetMax))];
        colourShift_ = shift;
        narrow_ = false;
        key_ = default;
    }

    void Narrow(bool on)
    {
        if (on == narrow_ || colourLabel_ is null)
            return;
        narrow_ = on;
        colourLabel_.sceneObject.SetActive(on);
        var down = new Vector2(0f, on ? -PopupContent.NarrowExtra : 0f);
        foreach (var (w, min, max) in colour_)
        {
            var left = new Vector2(on ? -colourShift_ : 0f, 0f);
            w.offsetMin = min + left + down;
            // A control stretched to the card's right edge keeps that edge.
            w.offsetMax = max + (w.anchorMax.X == 0f ? left : Vector2.Zero) + down;
        }
        foreach (var (w, min, max) in below_)
        {
            var widen = on && drawRow_.Contains(w) ? new Vector2(-PopupContent.LabelWidth, 0f) : Vector2.Zero;
            w.offsetMin = min + down + widen;
            w.offsetMax = max + down;
        }
        drawLabel_?.sceneObject.SetActive(!on);
    }

    /// <summary>Least height, canvas units, the view above the card keeps at a larger text size, and at the designed size.</summary>
    const float MinView = 120f, MinViewAtDesigned = 24f;

    /// <summary>The bottom strip a banner ad takes, window pixels, as the play screen keeps it free:
    /// 32, 50 or 90 density-independent pixels by the window's height, and a little air.</summary>
    float BannerReserve()
    {
        var density = Scene.Screen.dpi / 96f;
        var h = Scene.Screen.height / density;
        var banner = h <= 400 ? 32f : h <= 720 ? 50f : 90f;
        return (banner + 4f) * density;
    }
}
