using Pegwheel.Engine.Rendering;

namespace Pegwheel.content;

/// <summary>
/// The play screen's pictures, painted in code: a round disc (whose quarters make the rounded
/// corners of panels and buttons) and white glyphs that a tint gives any colour. Shapes are signed
/// distance functions in cell coordinates from -1 to 1 with y up, painted with anti-aliased edges.
/// </summary>
public static class PlayArt
{
    /// <summary>Side of one glyph cell, pixels.</summary>
    public const int Cell = 96;

    /// <summary>Side of the round disc's texture, pixels.</summary>
    public const int Round = 128;

    /// <summary>The glyphs, in the order of their cells.</summary>
    public enum Glyph
    {
        Prev,
        Next,
        Plus,
        Palette,
        Pencil,
        Check,
        Cross,
        Replay,
        Play,
        Finger,
    }

    /// <summary>The painted pictures.</summary>
    public sealed class Set
    {
        internal Set(Sprite circle, Sprite[] corners, Sprite[] glyphs)
        {
            Circle = circle;
            Corners = corners;
            glyphs_ = glyphs;
        }

        readonly Sprite[] glyphs_;

        /// <summary>A white disc filling its picture.</summary>
        public Sprite Circle { get; }

        /// <summary>The disc's quarters: top-left, top-right, bottom-left, bottom-right.</summary>
        public Sprite[] Corners { get; }

        public Sprite this[Glyph glyph] => glyphs_[(int)glyph];
    }

    static readonly Lazy<Set> shared_ = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One painted set for the process: the pictures never change once painted. Thread
    /// safe: the desktop head has it painted on a worker while the window opens.</summary>
    public static Set Shared => shared_.Value;

    delegate float Shape(Vector2 p);

    /// <summary>Paints every picture.</summary>
    public static Set Paint()
    {
        var round = new Texture(Round, Round, name: "play round");
        PaintShape(round, 0, 0, Round, p => p.Length() - 1f, ColorRGBA.white);
        round.MarkChanged();
        var h = Round / 2;
        var circle = Sprite.Create(round, new Vector2(0.5f, 0.5f), Round, "round");
        Sprite Quarter(int x, int y, string name) => Sprite.Create(round, new Rect(x, y, h, h), new Vector2(0.5f, 0.5f), h, name);
        Sprite[] corners = [Quarter(0, 0, "corner tl"), Quarter(h, 0, "corner tr"), Quarter(0, h, "corner bl"), Quarter(h, h, "corner br")];

        Shape[] shapes = [Prev, Next, Plus, Palette, Pencil, Check, Cross, Replay, Play, Finger];
        var glyphs = new Texture(Cell * shapes.Length, Cell, name: "play glyphs");
        for (var i = 0; i < shapes.Length; i++)
            PaintShape(glyphs, i * Cell, 0, Cell, shapes[i], ColorRGBA.white);
        glyphs.MarkChanged();
        var sprites = new Sprite[shapes.Length];
        for (var i = 0; i < shapes.Length; i++)
            sprites[i] = Sprite.Create(glyphs, new Rect(i * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f), Cell, ((Glyph)i).ToString().ToLowerInvariant());
        return new Set(circle, corners, sprites);
    }

    static readonly Dictionary<(int, int, int), Sprite> panels_ = [];

    /// <summary>
    /// A white rounded rectangle of <paramref name="width"/> × <paramref name="height"/> canvas units
    /// with corners of <paramref name="radius"/>, edged by a thin translucent dark rim that is a little
    /// deeper at the bottom, so a panel or button lifts off any background. Painted at twice its size
    /// for sharp edges, once per size. A tint gives the face its colour and darkens the rim with it.
    /// </summary>
    public static Sprite Panel(int width, int height, int radius)
    {
        var key = (width, height, radius);
        // Scenes built on several threads at once (tests) share the painted panels.
        lock (panels_)
        {
            if (!panels_.TryGetValue(key, out var sprite))
                panels_[key] = sprite = PaintPanel(width, height, radius);
            return sprite;
        }
    }

    /// <summary>A panel's picture, painted on its first draw: most panels are on screens that may
    /// never open in a run.</summary>
    static Sprite PaintPanel(int width, int height, int radius)
    {
        const int scale = 2;
        var w = width * scale;
        var h = height * scale;
        var texture = Texture.Painted(w, h, pixels => PaintPanelPixels(pixels, w, h, radius * scale), $"panel {width}x{height}");
        return Sprite.Create(texture, new Vector2(0.5f, 0.5f), scale, texture.name);
    }

    static void PaintPanelPixels(byte[] pixels, int w, int h, int r)
    {
        var half = new Vector2(w, h) * 0.5f;
        const float rim = 2.5f * 2, drop = 1.5f * 2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f - half.X, half.Y - (y + 0.5f));
                var outer = Math.Clamp(0.5f - Box(p, half, r), 0f, 1f);
                // The face sits a little high in its rim, so the rim shows most below it.
                var face = Math.Clamp(0.5f - Box(p - new Vector2(0, drop * 0.5f), half - new Vector2(rim, rim + drop * 0.5f), MathF.Max(0, r - rim)), 0f, 1f);
                // Face over rim: white on a dark translucent edge.
                var rimAlpha = outer * 0.35f;
                var a = face + rimAlpha * (1 - face);
                var i = (y * w + x) * 4;
                var shade = a > 0 ? (face + 0.16f * rimAlpha * (1 - face)) / a : 0f;
                var v = (byte)MathF.Round(Math.Clamp(shade, 0f, 1f) * 255f);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
    }

    // ---- shapes --------------------------------------------------------------------------

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * t).Length() - radius;
    }

    internal static float Box(Vector2 p, Vector2 half, float round = 0)
    {
        var d = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    internal static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>A convex polygon: the largest distance to an edge line (corners in either turning order).</summary>
    internal static float Convex(Vector2 p, params Vector2[] corners)
    {
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0)
            Array.Reverse(corners);
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }

    static float Prev(Vector2 p) =>
        MathF.Min(Segment(p, new(0.22f, 0.58f), new(-0.34f, 0f), 0.14f), Segment(p, new(-0.34f, 0f), new(0.22f, -0.58f), 0.14f));

    static float Next(Vector2 p) => Prev(new Vector2(-p.X, p.Y));

    static float Plus(Vector2 p) =>
        MathF.Min(Box(p, new Vector2(0.62f, 0.14f), 0.12f), Box(p, new Vector2(0.14f, 0.62f), 0.12f));

    /// <summary>A painter's palette: a round board with a thumb notch and three paint wells.</summary>
    static float Palette(Vector2 p)
    {
        var board = Circle(p, Vector2.Zero, 0.8f);
        var notch = Circle(p, new(0.5f, -0.36f), 0.24f);
        var wells = MathF.Min(MathF.Min(Circle(p, new(-0.36f, 0.32f), 0.14f), Circle(p, new(0.14f, 0.46f), 0.14f)), Circle(p, new(-0.46f, -0.16f), 0.14f));
        return MathF.Max(board, -MathF.Min(notch, wells));
    }

    /// <summary>A pencil from the lower left (tip) to the upper right (eraser).</summary>
    static float Pencil(Vector2 p)
    {
        var (s, c) = MathF.SinCos(-MathF.PI / 4);
        var q = new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
        var body = Box(q - new Vector2(0.06f, 0), new Vector2(0.34f, 0.2f), 0.03f);
        var eraser = Box(q - new Vector2(0.6f, 0), new Vector2(0.12f, 0.2f), 0.06f);
        var tip = Convex(q, new(-0.2f, -0.2f), new(-0.2f, 0.2f), new(-0.74f, 0f));
        return MathF.Min(MathF.Min(body, eraser), tip);
    }

    static float Check(Vector2 p) =>
        MathF.Min(Segment(p, new(-0.56f, 0.02f), new(-0.16f, -0.4f), 0.14f), Segment(p, new(-0.16f, -0.4f), new(0.58f, 0.42f), 0.14f));

    static float Cross(Vector2 p) =>
        MathF.Min(Segment(p, new(-0.46f, -0.46f), new(0.46f, 0.46f), 0.14f), Segment(p, new(-0.46f, 0.46f), new(0.46f, -0.46f), 0.14f));

    /// <summary>A circular arrow: a ring open at the lower right, its head on the upper end of the
    /// gap pointing on round the circle, clockwise.</summary>
    static float Replay(Vector2 p)
    {
        const float r = 0.5f, w = 0.14f;
        // The ring runs counter-clockwise from 20° round to 290°.
        const float from = 20f * MathF.PI / 180f, to = 290f * MathF.PI / 180f;
        var a = MathF.Atan2(p.Y, p.X);
        if (a < from)
            a += MathF.Tau;
        float ring;
        if (a <= to)
        {
            ring = MathF.Abs(p.Length() - r) - w;
        }
        else
        {
            var e1 = new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
            var e2 = new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
            ring = MathF.Min((p - e1).Length(), (p - e2).Length()) - w;
        }
        var radial = new Vector2(MathF.Cos(from), MathF.Sin(from));
        var clockwise = new Vector2(radial.Y, -radial.X);
        var foot = radial * r;
        var head = Convex(p, foot + radial * 0.34f, foot - radial * 0.34f, foot + clockwise * 0.4f);
        return MathF.Min(ring, head);
    }

    static float Play(Vector2 p) => Convex(p, new(-0.4f, -0.56f), new(0.62f, 0f), new(-0.4f, 0.56f)) - 0.02f;

    /// <summary>A fingertip pressing the screen: a dot inside a ring.</summary>
    static float Finger(Vector2 p) =>
        MathF.Min(Circle(p, Vector2.Zero, 0.42f), MathF.Abs(p.Length() - 0.78f) - 0.07f);

    // ---- painting ------------------------------------------------------------------------

    /// <summary>Paints glyphs of the play screen's look for other screens: white shapes, one cell
    /// each, in the order given (shapes as signed distances over -1..1, y up).</summary>
    internal static Sprite[] PaintGlyphs(string name, params Func<Vector2, float>[] shapes)
    {
        var texture = new Texture(Cell * shapes.Length, Cell, name: name);
        for (var i = 0; i < shapes.Length; i++)
            PaintShape(texture, i * Cell, 0, Cell, new Shape(shapes[i]), ColorRGBA.white);
        texture.MarkChanged();
        var sprites = new Sprite[shapes.Length];
        for (var i = 0; i < shapes.Length; i++)
            sprites[i] = Sprite.Create(texture, new Rect(i * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f), Cell, name + " " + i);
        return sprites;
    }

    /// <summary>Paints a shape with anti-aliased edges over the square of side <paramref name="size"/>
    /// at (<paramref name="left"/>, <paramref name="top"/>) of the texture.</summary>
    static void PaintShape(Texture texture, int left, int top, int size, Shape shape, ColorRGBA color)
    {
        var px = 2f / size;
        var pixels = texture.pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                var cover = Math.Clamp(0.5f - shape(p) / px, 0f, 1f) * color.a;
                if (cover <= 0)
                    continue;
                var i = ((top + y) * texture.width + left + x) * 4;
                var (r, g, b, _) = color.ToBytes();
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
    }
}
