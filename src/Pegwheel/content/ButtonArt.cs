using Pegwheel.Engine.Rendering;

namespace Pegwheel.content;

/// <summary>
/// The pictures of the labels' edit-mode buttons, painted in code: a round button face with a soft
/// dark rim, a pencil and a plus. The pencil and the plus are white so a tint gives them any colour
/// (the layout tints them with their choice's colour). Cell coordinates run from -1 to 1 with y up.
/// </summary>
public static class ButtonArt
{
    public const int Cell = 96;

    public const string FaceName = "button", PencilName = "pencil", PlusName = "plus";

    delegate float Shape(Vector2 p);

    /// <summary>The three sprites, in the order face, pencil, plus, cut from one texture.</summary>
    public static (Sprite Face, Sprite Pencil, Sprite Plus) Paint()
    {
        var texture = new Texture(Cell * 3, Cell, name: "buttons");
        PaintCell(texture, 0, p => Circle(p, 0.94f), ColorRGBA.FromHex("#2B2340").WithAlpha(0.55f));
        PaintCell(texture, 0, p => Circle(p, 0.84f), ColorRGBA.white);
        PaintCell(texture, 1, Pencil, ColorRGBA.white);
        PaintCell(texture, 2, Plus, ColorRGBA.white);
        texture.MarkChanged();
        Sprite Cut(int i, string name) => Sprite.Create(texture, new Rect(i * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f), Cell, name);
        return (Cut(0, FaceName), Cut(1, PencilName), Cut(2, PlusName));
    }

    static float Circle(Vector2 p, float r) => p.Length() - r;

    static float Box(Vector2 p, Vector2 half, float round = 0)
    {
        var d = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    /// <summary>A pencil lying from the lower left (tip) to the upper right (eraser), with a gap
    /// between the body and the eraser band.</summary>
    static float Pencil(Vector2 p)
    {
        // Turn the pencil onto the x axis, tip towards -x.
        var (s, c) = MathF.SinCos(-MathF.PI / 4);
        var q = new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
        var body = Box(q - new Vector2(0.06f, 0), new Vector2(0.34f, 0.2f), 0.03f);
        var eraser = Box(q - new Vector2(0.6f, 0), new Vector2(0.12f, 0.2f), 0.06f);
        // The tip: a triangle from the body's end (overlapping it, so no seam shows) to a point.
        const float slope = 0.2f / 0.46f, edgeScale = 0.917f;
        var tip = MathF.Max(q.X + 0.22f, (MathF.Abs(q.Y) - (q.X + 0.7f) * slope) * edgeScale);
        return MathF.Min(MathF.Min(body, eraser), tip);
    }

    static float Plus(Vector2 p) =>
        MathF.Min(Box(p, new Vector2(0.6f, 0.15f), 0.12f), Box(p, new Vector2(0.15f, 0.6f), 0.12f));

    /// <summary>Paints a shape with anti-aliased edges over what is in cell <paramref name="cell"/>.</summary>
    static void PaintCell(Texture texture, int cell, Shape shape, ColorRGBA color)
    {
        var px = 2f / Cell;
        var pixels = texture.pixels;
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                var cover = Math.Clamp(0.5f - shape(p) / px, 0f, 1f) * color.a;
                if (cover <= 0)
                    continue;
                var i = (y * texture.width + cell * Cell + x) * 4;
                var a0 = pixels[i + 3] / 255f;
                var a = cover + a0 * (1 - cover);
                for (var ch = 0; ch < 3; ch++)
                {
                    var src = ch switch { 0 => color.r, 1 => color.g, _ => color.b };
                    var dst = pixels[i + ch] / 255f;
                    pixels[i + ch] = (byte)MathF.Round(Math.Clamp((src * cover + dst * a0 * (1 - cover)) / a, 0f, 1f) * 255f);
                }
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
    }
}
