using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.content;

/// <summary>
/// Widgets in the play screen's look for the panels and corner buttons that sit beside it (history,
/// pasting a list, sound, elimination rounds): cards, labels, pill buttons with a label and round
/// buttons with a glyph, and the glyphs those need. Canvas units, y up.
/// </summary>
public static class ExtrasKit
{
    public static readonly ColorRGBA Ink = PlayContent.Ink;
    public static readonly ColorRGBA Card = PlayContent.Card;
    public static readonly ColorRGBA Accent = PlayContent.Accent;
    public static readonly ColorRGBA Danger = PlayContent.Danger;
    public static readonly ColorRGBA FieldBack = PlayContent.FieldBack;
    static readonly ColorRGBA BackdropColour = new(0.05f, 0.04f, 0.09f, 0.6f);

    /// <summary>The glyphs of the corner buttons.</summary>
    public enum Glyph
    {
        Clock,
        Speaker,
        SpeakerOff,
        Shuffle,
        Sort,
        Paste,
        Gear,
    }

    static Sprite[]? glyphs_;
    static readonly object gate_ = new();

    public static Sprite GlyphSprite(Glyph g)
    {
        lock (gate_)
        {
            glyphs_ ??= PlayArt.PaintGlyphs("extra glyphs", Clock, Speaker, SpeakerOff, Shuffle, Sort, Paste, Gear);
            return glyphs_[(int)g];
        }
    }

    /// <summary>A screen-space canvas of its own, drawn at <paramref name="sortingOrder"/>.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty widget filling its parent.</summary>
    public static Widget Group(Scene scene, string name, SceneObject parent)
    {
        var w = scene.CreateObject(name, parent).AddComponent<Widget>();
        w.SetStretch();
        return w;
    }

    /// <summary>A dim backdrop that takes every touch under a modal card.</summary>
    public static Image Backdrop(Scene scene, SceneObject parent)
    {
        var b = scene.CreateObject("backdrop", parent).AddComponent<Image>();
        b.color = BackdropColour;
        b.raycastTarget = true;
        b.SetStretch();
        return b;
    }

    /// <summary>
    /// A modal panel on a canvas of its own: a dim backdrop over everything under it and a card in
    /// the middle, as large as <paramref name="size"/> where the window has room, with its title
    /// across the top. The root starts switched on; its owner closes it.
    /// </summary>
    public static (SceneObject root, Image card, Text title) Modal(Scene scene, string name, int sortingOrder, Vector2 size, string title)
    {
        var root = Canvas(scene, name, sortingOrder).sceneObject;
        Backdrop(scene, root);
        var card = CardPanel(scene, root, "card", (int)size.X, (int)size.Y);
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
        var fit = root.AddComponent<CardFit>();
        fit.card = card;
        fit.maxSize = size;
        var heading = Label(scene, card.sceneObject, "title", title, 26, TextAnchor.MiddleCenter, bold: true);
        heading.SetTopRow(top: 16, height: 40, left: 20, right: 20);
        return (root, card, heading);
    }

    /// <summary>A rounded card that takes the touches on it.</summary>
    public static Image CardPanel(Scene scene, SceneObject parent, string name, int width, int height)
    {
        var card = scene.CreateObject(name, parent).AddComponent<Image>();
        card.sprite = PlayArt.Panel(width, height, 22);
        card.color = Card;
        card.raycastTarget = true;
        card.sceneObject.AddComponent<PanelFit>().radius = 22;
        return card;
    }

    public static Text Label(Scene scene, SceneObject parent, string name, string text, float size, TextAnchor alignment, bool bold = false)
    {
        var t = scene.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.color = Ink;
        t.fontSize = size;
        t.minFontSize = Math.Min(size, 11f);
        t.bestFit = true;
        t.wrap = false;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button with its label centred; <paramref name="face"/> null for the plain card look.</summary>
    public static Button Pill(Scene scene, SceneObject parent, string name, string label, ColorRGBA? face = null, int width = 160, int height = 52)
    {
        var b = scene.CreateObject(name, parent).AddComponent<Button>();
        b.sprite = PlayArt.Panel(width, height, Math.Min(18, height / 2));
        b.color = face ?? Card;
        b.disabledColor = new ColorRGBA(0.85f, 0.85f, 0.85f, 1f);
        b.sceneObject.AddComponent<PanelFit>().radius = Math.Min(18, height / 2);
        var t = Label(scene, b.sceneObject, "label", label, 18, TextAnchor.MiddleCenter, bold: true);
        t.color = face is null ? Ink : ColorRGBA.white;
        t.SetStretch(10, 0, 10, 0);
        return b;
    }

    /// <summary>A round button of side <paramref name="side"/> with a glyph in the accent colour.</summary>
    public static (Button button, Image glyph) Round(Scene scene, SceneObject parent, string name, Glyph glyph, int side = 44)
    {
        var b = scene.CreateObject(name, parent).AddComponent<Button>();
        b.sprite = PlayArt.Panel(side, side, side / 2);
        b.color = Card;
        b.disabledColor = new ColorRGBA(0.85f, 0.85f, 0.85f, 1f);
        var g = scene.CreateObject("glyph", b.sceneObject).AddComponent<Image>();
        g.sprite = GlyphSprite(glyph);
        g.color = Accent;
        var inset = side * 0.24f;
        g.SetStretch(inset, inset, inset, inset);
        return (b, g);
    }

    /// <summary>Shares a parent's width among <paramref name="items"/>, with gaps.</summary>
    public static void Row(IReadOnlyList<Widget> items, float gap) => PlayLayout.Arrange(items, horizontal: true, gap: gap);

    // ---- glyphs (signed distances over -1..1, y up) ----

    /// <summary>A clock face with hands at ten past ten.</summary>
    static float Clock(Vector2 p)
    {
        var ring = MathF.Abs(p.Length() - 0.66f) - 0.11f;
        var hands = MathF.Min(PlayArt.Segment(p, Vector2.Zero, new(0f, 0.42f), 0.1f), PlayArt.Segment(p, Vector2.Zero, new(0.3f, -0.16f), 0.1f));
        return MathF.Min(ring, hands);
    }

    static float SpeakerBody(Vector2 p) =>
        MathF.Min(PlayArt.Box(p - new Vector2(-0.52f, 0f), new Vector2(0.16f, 0.2f), 0.04f),
            PlayArt.Convex(p, new(-0.42f, 0.2f), new(-0.02f, 0.56f), new(-0.02f, -0.56f), new(-0.42f, -0.2f)));

    static float Arc(Vector2 p, float radius, float halfAngle, float width)
    {
        var a = MathF.Atan2(p.Y, p.X);
        if (MathF.Abs(a) <= halfAngle)
            return MathF.Abs(p.Length() - radius) - width;
        var e = new Vector2(MathF.Cos(halfAngle), MathF.Sin(halfAngle)) * radius;
        return MathF.Min((p - e).Length(), (p - new Vector2(e.X, -e.Y)).Length()) - width;
    }

    /// <summary>A speaker with two sound waves.</summary>
    static float Speaker(Vector2 p)
    {
        var q = p - new Vector2(-0.04f, 0f);
        return MathF.Min(SpeakerBody(p), MathF.Min(Arc(q, 0.3f, 0.75f, 0.07f), Arc(q, 0.58f, 0.8f, 0.07f)));
    }

    /// <summary>A speaker with a cross beside it.</summary>
    static float SpeakerOff(Vector2 p)
    {
        var c = new Vector2(0.46f, 0f);
        var cross = MathF.Min(PlayArt.Segment(p, c + new Vector2(-0.22f, -0.22f), c + new Vector2(0.22f, 0.22f), 0.08f),
            PlayArt.Segment(p, c + new Vector2(-0.22f, 0.22f), c + new Vector2(0.22f, -0.22f), 0.08f));
        return MathF.Min(SpeakerBody(p), cross);
    }

    static float ArrowHead(Vector2 p, Vector2 tip, Vector2 dir)
    {
        var n = new Vector2(-dir.Y, dir.X);
        return PlayArt.Convex(p, tip + dir * 0.08f, tip - dir * 0.26f + n * 0.2f, tip - dir * 0.26f - n * 0.2f);
    }

    /// <summary>Two arrows that cross on their way right.</summary>
    static float Shuffle(Vector2 p)
    {
        var a = MathF.Min(PlayArt.Segment(p, new(-0.7f, -0.4f), new(0.4f, 0.4f), 0.08f), ArrowHead(p, new(0.62f, 0.4f), Vector2.UnitX));
        var b = MathF.Min(PlayArt.Segment(p, new(-0.7f, 0.4f), new(0.4f, -0.4f), 0.08f), ArrowHead(p, new(0.62f, -0.4f), Vector2.UnitX));
        var ends = MathF.Min(PlayArt.Segment(p, new(0.3f, 0.4f), new(0.4f, 0.4f), 0.08f), PlayArt.Segment(p, new(0.3f, -0.4f), new(0.4f, -0.4f), 0.08f));
        return MathF.Min(MathF.Min(a, b), ends);
    }

    /// <summary>Three bars growing longer downwards and an arrow pointing down beside them.</summary>
    static float Sort(Vector2 p)
    {
        var bars = MathF.Min(MathF.Min(
            PlayArt.Box(p - new Vector2(-0.5f, 0.46f), new Vector2(0.14f, 0.08f), 0.04f),
            PlayArt.Box(p - new Vector2(-0.36f, 0.02f), new Vector2(0.28f, 0.08f), 0.04f)),
            PlayArt.Box(p - new Vector2(-0.22f, -0.42f), new Vector2(0.42f, 0.08f), 0.04f));
        var arrow = MathF.Min(PlayArt.Segment(p, new(0.56f, 0.6f), new(0.56f, -0.3f), 0.08f), ArrowHead(p, new(0.56f, -0.62f), -Vector2.UnitY));
        return MathF.Min(bars, arrow);
    }

    /// <summary>A cog wheel of eight teeth round a hole.</summary>
    static float Gear(Vector2 p)
    {
        var a = MathF.Atan2(p.Y, p.X);
        // Teeth: the outline's radius steps between 0.58 and 0.78, softened by a cosine.
        var tooth = Math.Clamp(MathF.Cos(a * 8f) * 2.2f, -1f, 1f);
        var outline = p.Length() - (0.68f + 0.11f * tooth);
        return MathF.Max(outline, -(p.Length() - 0.24f));
    }

    /// <summary>A clipboard: a board with a clip at the top and lines of text.</summary>
    static float Paste(Vector2 p)
    {
        var board = MathF.Abs(PlayArt.Box(p - new Vector2(0f, -0.08f), new Vector2(0.48f, 0.62f), 0.1f)) - 0.07f;
        var clip = PlayArt.Box(p - new Vector2(0f, 0.58f), new Vector2(0.22f, 0.1f), 0.05f);
        var lines = MathF.Min(MathF.Min(
            PlayArt.Box(p - new Vector2(0f, 0.16f), new Vector2(0.26f, 0.05f)),
            PlayArt.Box(p - new Vector2(0f, -0.1f), new Vector2(0.26f, 0.05f))),
            PlayArt.Box(p - new Vector2(-0.08f, -0.36f), new Vector2(0.18f, 0.05f)));
        return MathF.Min(MathF.Min(board, clip), lines);
    }
}

/// <summary>Repaints a rounded panel's picture at the size its widget is laid out at, so its
/// corners stay round and its rim thin however the layout stretches it.</summary>
public sealed class PanelFit : Component
{
    public int radius = 18;
    (int, int) size_;

    protected override void Update()
    {
        if (GetComponent<Image>() is not { } image || image.sprite is null)
            return;
        var size = image.rect.size;
        var w = (int)MathF.Round(size.X / 4f) * 4;
        var h = (int)MathF.Round(size.Y / 4f) * 4;
        if (w < 8 || h < 8 || (w, h) == size_)
            return;
        size_ = (w, h);
        image.sprite = PlayArt.Panel(w, h, Math.Min(radius, h / 2));
    }
}

/// <summary>Shares its rect among its shown buttons: side by side in a rect of one button's
/// height, stacked from the bottom (each <see cref="maxHeight"/> tall) in a taller one, as the
/// play bar it stands in for is laid out. Main thread.</summary>
public sealed class ButtonRow : Component
{
    public float gap = 12f, maxHeight = 56f;
    (int, bool, Vector2) key_;

    protected override void Update()
    {
        if (GetComponent<Widget>() is not { } row)
            return;
        var shown = sceneObject.children.Where(c => c.activeSelf).Select(c => c.GetComponent<Button>()).OfType<Button>().ToList();
        var size = row.rect.size;
        var tall = size.Y > maxHeight * 1.5f;
        var key = (shown.Count, tall, size);
        if (key == key_)
            return;
        key_ = key;
        if (!tall)
        {
            PlayLayout.Arrange(shown, horizontal: true, gap: gap);
            return;
        }
        for (var i = 0; i < shown.Count; i++)
        {
            // From the bottom up, the first button lowest.
            var bottom = (shown.Count - 1 - i) * (maxHeight + gap);
            var b = shown[i];
            b.anchorMin = Vector2.Zero;
            b.anchorMax = new Vector2(1, 0);
            b.offsetMin = new Vector2(0, bottom);
            b.offsetMax = new Vector2(0, bottom + maxHeight);
        }
    }
}
