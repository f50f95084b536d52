using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Desktop.Rendering;

enum UiKind
{
    Fill,
    Picture,
    Text,
    Caret,
}

/// <summary>
/// One thing a canvas draws, already placed on the screen: a box of <see cref="Size"/> canvas
/// units centred at <see cref="Center"/> (raylib pixels, y down), its canvas x axis along
/// <see cref="Right"/> and its downward axis along <see cref="Down"/> (pixels per canvas unit).
/// For world-space canvases the axes are never mirrored and never upside down, so pictures and
/// text read correctly while the box sits where the mirrored 3D view and picking put it.
/// </summary>
struct UiItem
{
    public UiKind Kind;
    public Vector2 Center;
    public Vector2 Right;
    public Vector2 Down;
    public Vector2 Size;
    public ColorRGBA Color;

    /// <summary>Picture: the texture and the part of it (pixels, top-left origin).</summary>
    public Texture? Texture;
    public int TextureVersion;
    public Rect Source;

    /// <summary>Text: what, at which size (canvas units) and how laid out in the box.</summary>
    public string? Text;
    public float FontSize;
    public float MinFontSize;
    public bool BestFit;
    public bool Wrap;
    public bool Bold;
    public TextAnchor Alignment;

    /// <summary>Text of an input field: keep this many UTF-16 units (the caret's place) in view.</summary>
    public int KeepVisible;

    /// <summary>Where drawing is cut off, raylib pixels (x, y of the top-left corner, width, height); null for none.</summary>
    public Rect? Clip;

    /// <summary>Top-left corner of the box on the screen.</summary>
    public readonly Vector2 TopLeft => Center - Right * (Size.X * 0.5f) - Down * (Size.Y * 0.5f);

    /// <summary>Screen pixels per canvas unit along the box's height.</summary>
    public readonly float PixelsPerUnit => Down.Length();
}

/// <summary>
/// Turns the scene's canvases into <see cref="UiItem"/>s: screen-space canvases into
/// <see cref="Frame.ScreenUi"/>, world-space ones into the pass of the camera that shows them.
/// Touches no window library.
/// </summary>
sealed class UiCollector
{
    readonly List<Widget> widgets_ = [];
    readonly List<Canvas> canvases_ = [];

    /// <summary>Seconds per caret blink phase.</summary>
    const double CaretBlink = 0.53;

    /// <summary>Adds the canvases' items and returns when the clock next changes what they show
    /// (a visible caret's next blink), infinity when it does not.</summary>
    public double Collect(Scene scene, Frame frame, ref Signature sig, double now)
    {
        var clockChangeAt = double.PositiveInfinity;
        scene.UI.GetCanvasesInDrawOrder(canvases_);
        foreach (var canvas in canvases_)
        {
            List<UiItem> into;
            Mapper map;
            if (canvas.renderMode == CanvasRenderMode.ScreenSpace)
            {
                into = frame.ScreenUi;
                var f = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
                map = new Mapper(f, frame.Height);
            }
            else
            {
                var cam = canvas.eventCamera;
                var pass = PassOf(frame.Passes, cam) ?? PassOf(frame.TargetPasses, cam);
                if (cam is null || pass is null || (cam.cullingMask & (1 << canvas.sceneObject.layer)) == 0)
                    continue;
                into = pass.Ui;
                map = new Mapper(canvas, pass.ViewProjection, pass.Width, pass.Height);
            }
            var start = into.Count;
            canvas.CollectWidgets(widgets_);
            foreach (var w in widgets_)
            {
                if (!w.isVisible)
                    continue;
                Add(w, map, into, scene, now);
                if (w is InputField { isFocused: true })
                    clockChangeAt = Math.Min(clockChangeAt, (Math.Floor(now / CaretBlink) + 1) * CaretBlink);
            }
            for (var i = start; i < into.Count; i++)
                sig.Add(Sign(into[i]));
        }
        var ringStart = frame.ScreenUi.Count;
        AddFocusRing(scene, frame);
        for (var i = ringStart; i < frame.ScreenUi.Count; i++)
            sig.Add(Sign(frame.ScreenUi[i]));
        return clockChangeAt;
    }

    /// <summary>Yellow between two black bands: one of the two always stands out, whatever the
    /// theme, the control or the picture behind it.</summary>
    internal static readonly ColorRGBA RingDark = new(0f, 0f, 0f, 1f);
    internal static readonly ColorRGBA RingBright = ColorRGBA.FromHex("#FFD60A");

    /// <summary>The focus ring round the focused control, over everything else on the screen:
    /// 2 px black, 3 px yellow, 2 px black (at 96 dpi; more on denser screens), just outside the
    /// control's drawn rect.</summary>
    static void AddFocusRing(Scene scene, Frame frame)
    {
        var nav = scene.UI.navigation;
        if (!nav.ringVisible || nav.focused is not { } w || !w.isVisible || FocusNavigator.ScreenRect(w) is not { } r)
            return;
        var unit = MathF.Max(1f, MathF.Round(scene.Screen.dpi / 96f));
        // Engine pixels (y up) to raylib pixels (y down).
        var box = new Rect(r.x, frame.Height - r.yMax, r.width, r.height);
        Band(frame.ScreenUi, box, 1f * unit, 8f * unit, RingDark);
        Band(frame.ScreenUi, box, 3f * unit, 6f * unit, RingBright);
    }

    /// <summary>A frame round <paramref name="box"/> from <paramref name="inner"/> to <paramref name="outer"/> pixels outside it.</summary>
    static void Band(List<UiItem> into, Rect box, float inner, float outer, ColorRGBA colour)
    {
        var o = new Rect(box.x - outer, box.y - outer, box.width + 2 * outer, box.height + 2 * outer);
        var t = outer - inner;
        Span<Rect> sides =
        [
            new(o.x, o.y, o.width, t),
            new(o.x, o.yMax - t, o.width, t),
            new(o.x, o.y + t, t, o.height - 2 * t),
            new(o.xMax - t, o.y + t, t, o.height - 2 * t),
        ];
        foreach (var s in sides)
        {
            into.Add(new UiItem
            {
                Kind = UiKind.Fill,
                Color = colour,
                Center = s.center,
                Right = new Vector2(1, 0),
                Down = new Vector2(0, 1),
                Size = s.size,
                KeepVisible = -1,
            });
        }
    }

    static CameraPass? PassOf(List<CameraPass> passes, Camera? cam)
    {
        foreach (var p in passes)
        {
            if (p.Camera == cam)
                return p;
        }
        return null;
    }

    static void Add(Widget w, in Mapper map, List<UiItem> into, Scene scene, double now)
    {
        Rect? clip = w.clipRect is { } c ? map.Bounds(c) : null;
        if (clip is { } cr && (cr.width <= 0 || cr.height <= 0))
            return;
        switch (w)
        {
            case Image image:
                var colour = image.drawColor;
                if (colour.a <= 0)
                    return;
                var box = image.pictureRect;
                if (image.sprite is { } sprite)
                {
                    var item = map.Place(box, UiKind.Picture, colour, clip);
                    item.Texture = sprite.texture;
                    item.TextureVersion = sprite.texture.Version;
                    item.Source = sprite.rect;
                    into.Add(item);
                }
                else
                {
                    into.Add(map.Place(box, UiKind.Fill, colour, clip));
                }
                break;
            case Text text:
                if (string.IsNullOrEmpty(text.text) || text.drawColor.a <= 0)
                    return;
                var t = map.Place(text.drawRect, UiKind.Text, text.drawColor, clip);
                t.Text = text.text;
                t.FontSize = text.fontSize * text.drawScale.Y;
                t.MinFontSize = text.minFontSize * text.drawScale.Y;
                t.BestFit = text.bestFit;
                var rest = map.ScreenSpace ? text.canvas!.textRest : 1f;
                if (rest > 1f)
                {
                    // Larger text fills its rect as far as it fits, down to its designed size (and
                    // a text made to shrink, to its designed smallest), and never spills out of it.
                    t.MinFontSize = text.bestFit ? t.MinFontSize : t.FontSize;
                    t.FontSize *= rest;
                    t.BestFit = true;
                }
                t.Wrap = text.wrap;
                t.Bold = text.bold;
                t.Alignment = text.alignment;
                t.KeepVisible = -1;
                into.Add(t);
                break;
            case InputField field:
                var r = field.drawRect;
                var alpha = field.drawAlpha;
                if (field.backgroundColor.a > 0)
                    into.Add(map.Place(r, UiKind.Fill, field.backgroundColor.WithAlpha(field.backgroundColor.a * alpha), clip));
                var pad = field.textPadding * field.drawScale.X;
                var inner = new Rect(r.x + pad, r.y, Math.Max(0, r.width - 2 * pad), r.height);
                var showPlaceholder = field.text.Length == 0;
                var shown = showPlaceholder ? field.placeholder : field.text;
                var focused = field.isFocused;
                if (shown.Length > 0)
                {
                    // The colour's own alpha counts too: a placeholder is a faint hint, not typed text.
                    var ink = showPlaceholder ? field.placeholderColor : field.textColor;
                    var it = map.Place(inner, UiKind.Text, ink.WithAlpha(ink.a * alpha), clip);
                    it.Text = shown;
                    it.FontSize = FieldFontSize(field, map.ScreenSpace ? field.canvas!.textRest : 1f);
                    it.MinFontSize = it.FontSize;
                    it.Alignment = field.alignment;
                    it.KeepVisible = focused && !showPlaceholder ? field.caretPosition : -1;
                    into.Add(it);
                }
                // The caret blinks on the real clock; its place is measured when drawn.
                if (focused && ((long)(now / CaretBlink) & 1) == 0)
                {
                    var caret = map.Place(inner, UiKind.Caret, field.textColor.WithAlpha(alpha), clip);
                    caret.Text = showPlaceholder ? "" : field.text;
                    caret.FontSize = FieldFontSize(field, map.ScreenSpace ? field.canvas!.textRest : 1f);
                    caret.Alignment = field.alignment;
                    caret.KeepVisible = showPlaceholder ? 0 : field.caretPosition;
                    into.Add(caret);
                }
                break;
            case ScrollContent scroll:
                if (scroll.backgroundColor.a > 0)
                    into.Add(map.Place(scroll.drawRect, UiKind.Fill, scroll.backgroundColor.WithAlpha(scroll.backgroundColor.a * scroll.drawAlpha), clip));
                break;
        }
    }

    /// <summary>A field's one line grows with the text size as far as the field is tall.</summary>
    static float FieldFontSize(InputField field, float textScale)
    {
        var size = field.fontSize * field.drawScale.Y;
        if (textScale <= 1f)
            return size;
        var room = field.drawRect.height / 1.3f;
        return Math.Max(size, Math.Min(size * textScale, room));
    }

    /// <summary>What an item shows, hashed on its own (in a register; the caller folds it in).</summary>
    static ulong Sign(in UiItem i)
    {
        var sig = new Signature();
        sig.Add((uint)i.Kind, (uint)i.KeepVisible);
        sig.AddPixels(i.Center);
        // The axes to a thousandth of a pixel per unit.
        const float perStep = Signature.PixelStep / 1e-3f;
        sig.AddPixels(i.Right * perStep);
        sig.AddPixels(i.Down * perStep);
        sig.Add(i.Size);
        sig.Add(i.Color);
        sig.AddIdentities(i.Texture, null);
        sig.Add((uint)i.TextureVersion, (uint)i.Alignment | (i.BestFit ? 0x100u : 0) | (i.Wrap ? 0x200u : 0) | (i.Bold ? 0x400u : 0) | (i.Clip is null ? 0x800u : 0));
        sig.Add(new Vector2(i.Source.x, i.Source.y));
        sig.Add(new Vector2(i.Source.width, i.Source.height));
        sig.Add(i.Text);
        sig.Add(new Vector2(i.FontSize, i.MinFontSize));
        if (i.Clip is { } clip)
        {
            sig.Add(new Vector2(clip.x, clip.y));
            sig.Add(new Vector2(clip.width, clip.height));
        }
        return sig.Value;
    }

    /// <summary>From canvas units to raylib screen pixels, for one canvas.</summary>
    readonly struct Mapper
    {
        readonly Canvas? canvas_;

        /// <summary>World space: canvas (x, y, 0) to clip space, worked out once for the canvas.</summary>
        readonly Matrix4x4 toClip_;
        readonly float scale_;
        readonly int width_, height_;

        /// <summary>A screen-space canvas (drawn over the 3D view in window pixels).</summary>
        public bool ScreenSpace => canvas_ is null;

        public Mapper(float scale, int height)
        {
            scale_ = scale;
            height_ = height;
        }

        public Mapper(Canvas canvas, Matrix4x4 viewProjection, int width, int height)
        {
            canvas_ = canvas;
            var o = canvas.sceneObject;
            // Through the object's cached matrix into its root's frame: a canvas on a turning
            // disc costs one product a frame, not one per point of every widget.
            var world = o.parent is null ? o.localMatrix : o.rootRelativeMatrix * o.root.localMatrix;
            var corner = canvas.pivot * canvas.size;
            toClip_ = Matrix4x4.CreateTranslation(-corner.X, -corner.Y, 0) * world * viewProjection;
            width_ = width;
            height_ = height;
        }

        /// <summary>A box at a canvas rect; false-sized (zero) when it does not project.</summary>
        public UiItem Place(Rect r, UiKind kind, ColorRGBA colour, Rect? clip)
        {
            var item = new UiItem { Kind = kind, Color = colour, Size = r.size, Clip = clip, KeepVisible = -1 };
            if (canvas_ is null)
            {
                item.Center = ToRaylib(r.center * scale_);
                item.Right = new Vector2(scale_, 0);
                item.Down = new Vector2(0, scale_);
                return item;
            }
            var c = Screen(r.center);
            // Axes from a small step around the centre (canvas units can be large or tiny in world units).
            var step = Math.Max(1e-3f, Math.Max(r.width, r.height) * 0.25f);
            var ex = Screen(r.center + new Vector2(step, 0));
            var ey = Screen(r.center + new Vector2(0, step));
            if (c is not { } cc || ex is not { } xx || ey is not { } yy)
                return item with { Size = Vector2.Zero };
            var right = (xx - cc) / step;
            var down = -(yy - cc) / step;
            // Never mirrored: with x right and y down on screen a readable frame turns clockwise
            // from right to down (positive cross product).
            if (right.X * down.Y - right.Y * down.X < 0)
                right = -right;
            // Never upside down.
            if (down.Y < 0)
            {
                right = -right;
                down = -down;
            }
            item.Center = cc;
            item.Right = right;
            item.Down = down;
            return item;
        }

        /// <summary>The screen-aligned bounds (raylib pixels) of a canvas rect.</summary>
        public Rect Bounds(Rect r)
        {
            Span<Vector2> corners = [r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax)];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in corners)
            {
                Vector2 s;
                if (canvas_ is null)
                    s = ToRaylib(p * scale_);
                else if (Screen(p) is { } projected)
                    s = projected;
                else
                    return new Rect(0, 0, width_, height_);
                lo = Vector2.Min(lo, s);
                hi = Vector2.Max(hi, s);
            }
            return Rect.MinMax(lo, hi);
        }

        /// <summary>Where a canvas point shows, raylib pixels; null behind the camera (as <see cref="CameraMath.Project"/>).</summary>
        Vector2? Screen(Vector2 canvasPoint)
        {
            var clip = Vector4.Transform(new Vector4(canvasPoint.X, canvasPoint.Y, 0f, 1f), toClip_);
            if (clip.W <= 1e-5f)
                return null;
            var half = 0.5f / clip.W;
            return ToRaylib(new Vector2((clip.X * half + 0.5f) * width_, (clip.Y * half + 0.5f) * height_));
        }

        Vector2 ToRaylib(Vector2 engine) => RaylibConvert.ToRaylibScreen(engine, height_);
    }
}
