/*
 * Turns a fixed list of named drawing routines into one RGBA texture plus the pixel rect of each
 * icon. A routine layers coloured shapes on a Painter; a shape maps a point to a signed distance,
 * which Fill converts to edge coverage and blends over the earlier layers. Paint computes the grid
 * and rects at once, then gives the texture a callback that renders each icon in a buffer of its
 * own and copies it to its cell as bytes. Order counts twice: later shapes cover earlier ones, and
 * list position decides the cell. Names is initialised from Icons, so it has to stay below it in
 * the class.
 */
using Pegwheel.Engine.Rendering;

namespace Pegwheel.content;

/// <summary>
/// The built-in icons, painted in code from signed distance shapes so the app ships no art files.
/// Each icon fills one square cell of the atlas texture; coordinates inside a cell run from -1 to 1
/// with y up. The last cell is the "broken picture" placeholder: the gallery never lists the
/// atlas's last sprite, so it doubles as the picture shown for files that do not decode.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// At 128 a pixel is 2/128 = 0.0156 shape units, so the default 0.06 outline comes out nearly 4
    /// pixels wide.
    /// </summary>
    public const int Cell = 128;

    /// <summary>
    /// A new icon goes above this entry in the list, so that the placeholder stays last.
    /// </summary>
    public const string BrokenName = "broken";

    /// <summary>
    /// Returns a distance in cell units, not just a sign: Fill reads its size near the edge, so a
    /// result that is scaled up or down sharpens or blurs the anti-aliasing.
    /// </summary>
    delegate float Shape(Vector2 p);

    /// <summary>
    /// Canvas for a single icon. Whatever a shape covers beyond -1 to 1 is cut off at the cell
    /// border, so leave room for the outline too.
    /// </summary>
    sealed class Painter(int size)
    {
        /// <summary>
        /// Four floats a pixel, top row first, with colour not multiplied by alpha. It starts fully
        /// transparent.
        /// </summary>
        public readonly float[] rgba = new float[size * size * 4];

        /// <summary>Paints a shape with anti-aliased edges, over what is there.</summary>
        public void Fill(Shape shape, ColorRGBA c)
        {
            // Width of one pixel in shape units, as the cell spans 2 units.
            var px = 2f / size;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Samples the pixel's centre and flips y, since rows run down while shapes
                    // have y up. For size 128, pixel (0, 0) samples (-0.992, 0.992).
                    var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                    var d = shape(p);
                    // The edge fades over one pixel: d = 0 gives half coverage, d = px / 4 gives
                    // 0.25, and half a pixel inside or outside gives 1 or 0.
                    var cover = Math.Clamp(0.5f - d / px, 0f, 1f) * c.a;
                    // Besides saving work, this keeps the combined alpha above zero for the
                    // divisions below.
                    if (cover <= 0)
                        continue;
                    var i = (y * size + x) * 4;
                    var a0 = rgba[i + 3];
                    // Source-over blending. Dividing the weighted colours by the new alpha keeps
                    // them unfaded: 0.5 coverage on an empty pixel stores the full colour with
                    // alpha 0.5.
                    var a = cover + a0 * (1 - cover);
                    rgba[i] = (c.r * cover + rgba[i] * a0 * (1 - cover)) / a;
                    rgba[i + 1] = (c.g * cover + rgba[i + 1] * a0 * (1 - cover)) / a;
                    rgba[i + 2] = (c.b * cover + rgba[i + 2] * a0 * (1 - cover)) / a;
                    rgba[i + 3] = a;
                }
            }
        }

        /// <summary>Fills with a dark outline of <paramref name="width"/> around the shape.</summary>
        public void Outlined(Shape shape, ColorRGBA c, float width = 0.06f)
        {
            // Subtracting from a distance grows the shape by that much. The larger dark copy goes
            // first, so the coloured fill leaves only a rim of it visible.
            Fill(p => shape(p) - width, Outline);
            Fill(shape, c);
        }
    }

    static readonly ColorRGBA Outline = ColorRGBA.FromHex("#2B2340");

    // ---- distance functions (negative inside) ----------------------------------------------

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The half extents include the rounding: the box shrinks by round, then grows back by it. With
    /// half (0.1, 0.38) and round 0.05, the point (0.1, 0) gives 0.05 - 0.05 = 0, exactly on the
    /// edge.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term measures points outside the shrunken box and is zero inside; the second
        // is the negative depth inside and is zero outside.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    /// <summary>
    /// A line of half-width r with round ends. The two ends must differ, or the projection divides
    /// zero by zero.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the line, 0 at a and 1 at b; the clamp is what makes
        // the caps round.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Convex or concave polygon by winding; exact distance to the edges.</summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        // Works in squared distances so that a single square root at the end is enough.
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Vector from the nearest point on this edge to p. Neighbouring vertices must differ,
            // because a zero-length edge would divide zero by zero.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge crossed on one side of p, so an odd count means inside.
            // Pairing >= with < counts a vertex level with p once. For the heart's tip and p = (0,
            // 0), only the edge between (0, -0.78) and (0.72, 0.08) flips it, giving a negative
            // result.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Alternates outer and inner corners at equal angles, beginning with a tip at turn, which by
    /// default points up. Five points give 10 vertices, 36 degrees apart.
    /// </summary>
    static Vector2[] StarPoints(Vector2 c, int points, float outer, float inner, float turn = MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = turn + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    static float Heart(Vector2 p)
    {
        // Two circles and a triangle tip.
        var l = Circle(p, new(-0.34f, 0.2f), 0.4f);
        var r = Circle(p, new(0.34f, 0.2f), 0.4f);
        // The top corners lie about 0.398 from the circle centres, just within their 0.4 radius,
        // so the parts join without a notch. Move them together.
        var tip = Polygon(p, [new(-0.72f, 0.08f), new(0.72f, 0.08f), new(0, -0.78f)]);
        return MathF.Min(MathF.Min(l, r), tip);
    }

    static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>
    /// Negating b swaps its inside and outside, so the maximum keeps the part of a that is not in
    /// b.
    /// </summary>
    static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>
    /// Turns the sample point clockwise, which makes the shape drawn from it appear turned
    /// counter-clockwise by the same angle.
    /// </summary>
    static Vector2 Rot(Vector2 p, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
    }

    static ColorRGBA H(string hex) => ColorRGBA.FromHex(hex);

    // ---- the icons, in atlas order ---------------------------------------------------------

    static readonly (string Name, Action<Painter> Paint)[] Icons =
    [
        ("star", g => g.Outlined(p => Polygon(p, StarPoints(new(0, -0.04f), 5, 0.9f, 0.38f)), H("#FFC83D"))),
        ("heart", g => g.Outlined(Heart, H("#F0506E"))),
        ("coin", g =>
        {
            g.Outlined(p => Circle(p, Vector2.Zero, 0.82f), H("#F5B82E"));
            g.Fill(p => Circle(p, Vector2.Zero, 0.6f), H("#FFD866"));
            g.Fill(p => Box(p, Vector2.Zero, new(0.1f, 0.38f), 0.05f), H("#E09A1B"));
        }),
        ("gift", g =>
        {
            g.Outlined(p => Box(p, new(0, -0.25f), new(0.7f, 0.55f), 0.06f), H("#6C8CFF"));
            g.Outlined(p => Box(p, new(0, 0.38f), new(0.82f, 0.18f), 0.05f), H("#8FA8FF"));
            g.Fill(p => Box(p, new(0, -0.1f), new(0.12f, 0.7f)), H("#FF5C7A"));
            g.Fill(p => Union(Circle(p, new(-0.22f, 0.7f), 0.18f), Circle(p, new(0.22f, 0.7f), 0.18f)), H("#FF5C7A"));
        }),
        ("pizza", g =>
        {
            Vector2[] slice = [new(-0.75f, 0.6f), new(0.75f, 0.6f), new(0, -0.85f)];
            g.Outlined(p => Polygon(p, slice), H("#FFD36E"));
            g.Fill(p => Box(p, new(0, 0.62f), new(0.78f, 0.13f), 0.1f), H("#D98A3D"));
            foreach (var c in new Vector2[] { new(-0.22f, 0.25f), new(0.22f, 0.2f), new(0, -0.25f) })
                g.Fill(p => Circle(p, c, 0.13f), H("#D9412B"));
        }),
        ("cup", g =>
        {
            g.Outlined(p => Union(Box(p, new(0, 0.15f), new(0.5f, 0.55f), 0.12f), Segment(p, new(0.55f, 0.35f), new(0.55f, 0f), 0.2f)), H("#F2F2F2"));
            // The handle's hole is painted in the outline colour; the pixels there stay opaque.
            g.Fill(p => Circle(p, new(0.55f, 0.18f), 0.1f), Outline);
            g.Fill(p => Box(p, new(0, 0.55f), new(0.42f, 0.08f)), H("#8B5A3C"));
            g.Outlined(p => Box(p, new(0, -0.62f), new(0.75f, 0.08f), 0.06f), H("#D0D0D8"));
        }),
        ("ball", g =>
        {
            g.Outlined(p => Circle(p, Vector2.Zero, 0.82f), H("#FF8A3D"));
            // The maximum of two distances is their overlap: a band 0.08 wide, clipped to the
            // ball.
            g.Fill(p => MathF.Max(MathF.Abs(p.X) - 0.04f, Circle(p, Vector2.Zero, 0.82f)), Outline.WithAlpha(0.8f));
            g.Fill(p => MathF.Max(MathF.Abs(p.Y) - 0.04f, Circle(p, Vector2.Zero, 0.82f)), Outline.WithAlpha(0.8f));
            // Taking the absolute value turns a circle into a ring, here a curved seam crossing
            // the ball at x = -0.3.
            g.Fill(p => MathF.Max(MathF.Abs(Circle(p, new(-1.05f, 0), 0.75f)) - 0.04f, Circle(p, Vector2.Zero, 0.82f)), Outline.WithAlpha(0.8f));
            g.Fill(p => MathF.Max(MathF.Abs(Circle(p, new(1.05f, 0), 0.75f)) - 0.04f, Circle(p, Vector2.Zero, 0.82f)), Outline.WithAlpha(0.8f));
        }),
        ("music", g =>
        {
            // Joined into one shape before outlining, so no dark lines appear where heads, stems
            // and beam meet.
            Shape note = p => Union(Union(Circle(p, new(-0.38f, -0.5f), 0.25f), Circle(p, new(0.42f, -0.35f), 0.25f)),
                Union(Union(Segment(p, new(-0.16f, -0.5f), new(-0.16f, 0.62f), 0.07f), Segment(p, new(0.64f, -0.35f), new(0.64f, 0.78f), 0.07f)),
                    Segment(p, new(-0.16f, 0.6f), new(0.64f, 0.76f), 0.12f)));
            g.Outlined(note, H("#9B6CFF"));
        }),
        ("sun", g =>
        {
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                g.Outlined(p => Segment(p, dir * 0.62f, dir * 0.86f, 0.07f), H("#FFB020"), 0.04f);
            }
            // Painted after the rays so that its rim, reaching 0.54, covers their outlines, which
            // start at 0.51.
            g.Outlined(p => Circle(p, Vector2.Zero, 0.48f), H("#FFD23D"));
        }),
        ("moon", g => g.Outlined(p => Cut(Circle(p, Vector2.Zero, 0.78f), Circle(p, new(0.4f, 0.3f), 0.62f)), H("#F4E27A"))),
        ("crown", g =>
        {
            Vector2[] crown = [new(-0.8f, -0.45f), new(0.8f, -0.45f), new(0.85f, 0.5f), new(0.42f, 0.05f), new(0, 0.65f), new(-0.42f, 0.05f), new(-0.85f, 0.5f)];
            g.Outlined(p => Polygon(p, crown), H("#FFC83D"));
            g.Outlined(p => Box(p, new(0, -0.55f), new(0.82f, 0.12f), 0.05f), H("#F0A020"));
            g.Fill(p => Circle(p, new(0, -0.12f), 0.12f), H("#F0506E"));
        }),
        ("flag", g =>
        {
            g.Outlined(p => Segment(p, new(-0.6f, -0.85f), new(-0.6f, 0.8f), 0.06f), H("#C9C9D2"));
            Vector2[] cloth = [new(-0.55f, 0.78f), new(0.75f, 0.52f), new(-0.55f, 0.12f)];
            g.Outlined(p => Polygon(p, cloth), H("#3DC47E"));
        }),
        ("bolt", g =>
        {
            Vector2[] bolt = [new(0.15f, 0.9f), new(-0.55f, -0.08f), new(-0.05f, -0.08f), new(-0.2f, -0.9f), new(0.55f, 0.12f), new(0.05f, 0.12f)];
            g.Outlined(p => Polygon(p, bolt), H("#FFE03D"));
        }),
        ("leaf", g =>
        {
            Shape leaf = p =>
            {
                var q = Rot(p, MathF.PI / 4);
                // The overlap of two offset circles is a lens lying along x, which the rotation
                // tilts to the upper right.
                return MathF.Max(Circle(q, new(0, -0.45f), 0.82f), Circle(q, new(0, 0.45f), 0.82f));
            };
            g.Outlined(leaf, H("#5BC45A"));
            // The vein starts beyond the lens's lower tip, near (-0.48, -0.48), so its end shows
            // as a stalk.
            g.Fill(p => Segment(p, new(-0.6f, -0.6f), new(0.42f, 0.42f), 0.04f), H("#2F8A3A"));
        }),
        ("diamond", g =>
        {
            Vector2[] gem = [new(-0.8f, 0.3f), new(-0.45f, 0.7f), new(0.45f, 0.7f), new(0.8f, 0.3f), new(0, -0.8f)];
            g.Outlined(p => Polygon(p, gem), H("#5CD6F0"));
            g.Fill(p => Polygon(p, [new(-0.45f, 0.7f), new(0.45f, 0.7f), new(0.25f, 0.3f), new(-0.25f, 0.3f)]), H("#B3F0FF"));
        }),
        ("bell", g =>
        {
            Shape bell = p => Union(Union(Circle(p, new(0, 0.25f), 0.45f), Box(p, new(0, -0.15f), new(0.45f, 0.4f))),
                Box(p, new(0, -0.5f), new(0.72f, 0.1f), 0.06f));
            // The clapper comes first so that the bell's rim hides its top.
            g.Outlined(p => Circle(p, new(0, -0.7f), 0.14f), H("#E0A020"));
            g.Outlined(bell, H("#FFC83D"));
            g.Fill(p => Circle(p, new(0, 0.78f), 0.09f), Outline);
        }),
        ("cake", g =>
        {
            g.Outlined(p => Box(p, new(0, -0.35f), new(0.75f, 0.35f), 0.08f), H("#F7A8C8"));
            g.Fill(p => Box(p, new(0, -0.12f), new(0.72f, 0.07f)), H("#FFFFFF"));
            g.Outlined(p => Box(p, new(0, 0.25f), new(0.07f, 0.22f)), H("#6CC3FF"), 0.04f);
            g.Fill(p => Circle(p, new(0, 0.6f), 0.11f), H("#FFB020"));
        }),
        ("dice", g =>
        {
            g.Outlined(p => Box(p, Vector2.Zero, new(0.72f, 0.72f), 0.16f), H("#FAFAFA"));
            foreach (var c in new Vector2[] { new(-0.36f, 0.36f), new(0.36f, 0.36f), Vector2.Zero, new(-0.36f, -0.36f), new(0.36f, -0.36f) })
                g.Fill(p => Circle(p, c, 0.12f), Outline);
        }),
        ("rocket", g =>
        {
            Shape body = p => MathF.Max(Circle(p, new(-0.55f, -0.1f), 0.85f), Circle(p, new(0.55f, -0.1f), 0.85f));
            g.Outlined(p => Polygon(p, [new(-0.55f, -0.75f), new(-0.2f, -0.2f), new(-0.2f, -0.55f)]), H("#F0506E"));
            g.Outlined(p => Polygon(p, [new(0.55f, -0.75f), new(0.2f, -0.2f), new(0.2f, -0.55f)]), H("#F0506E"));
            // Drawn over the fins, hiding their inner corners.
            g.Outlined(body, H("#E8E8F0"));
            g.Fill(p => Circle(p, new(0, 0.2f), 0.15f), H("#5CD6F0"));
        }),
        ("clover", g =>
        {
            foreach (var c in new Vector2[] { new(0, 0.38f), new(0.38f, 0), new(0, -0.38f), new(-0.38f, 0) })
                g.Outlined(p => Circle(p, c, 0.33f), H("#3DBE5C"), 0.05f);
            // Has no outline, so it covers the dark rims where the four leaves meet.
            g.Fill(p => Circle(p, Vector2.Zero, 0.2f), H("#3DBE5C"));
        }),
        (BrokenName, g =>
        {
            g.Outlined(p => Box(p, Vector2.Zero, new(0.78f, 0.62f), 0.08f), H("#D8D8E0"));
            g.Fill(p => Polygon(p, [new(-0.62f, -0.45f), new(-0.15f, 0.15f), new(0.2f, -0.2f), new(0.35f, 0f), new(0.62f, -0.45f)]), H("#9A9AAE"));
            g.Fill(p => Union(Segment(p, new(-0.5f, 0.5f), new(0.5f, -0.5f), 0.08f), Segment(p, new(-0.5f, -0.5f), new(0.5f, 0.5f), 0.08f)), H("#E04848"));
        }),
    ];

    /// <summary>Names of all cells in atlas order, the placeholder last.</summary>
    public static IReadOnlyList<string> Names { get; } = Icons.Select(i => i.Name).ToArray();

    /// <summary>
    /// Lays every icon out in one texture, <see cref="Cell"/> pixels a cell, in rows of
    /// <paramref name="columns"/>, painted when its pixels are first read (its first draw).
    /// Returns the texture and each icon's pixel rect (x, y from the top-left corner of the
    /// texture, width, height).
    /// </summary>
    public static (Texture Texture, (string Name, int X, int Y, int W, int H)[] Cells) Paint(int columns = 5)
    {
        // Rounds up: 21 icons in 5 columns take 5 rows, leaving four cells unpainted. The column
        // count must be at least 1.
        var rows = (Icons.Length + columns - 1) / columns;
        var width = columns * Cell;
        var height = rows * Cell;
        var cells = new (string, int, int, int, int)[Icons.Length];
        for (var k = 0; k < Icons.Length; k++)
            cells[k] = (Icons[k].Name, k % columns * Cell, k / columns * Cell, Cell, Cell);
        // Icons can be painted in parallel without locks because each writes only its own cell; a
        // paint routine must therefore not change shared state.
        var texture = Texture.Painted(width, height, pixels => Parallel.For(0, Icons.Length, k =>
        {
            var painter = new Painter(Cell);
            Icons[k].Paint(painter);
            var cx = k % columns * Cell;
            var cy = k / columns * Cell;
            for (var y = 0; y < Cell; y++)
            {
                for (var x = 0; x < Cell; x++)
                {
                    var s = (y * Cell + x) * 4;
                    // Byte offset in the whole texture. With 5 columns, icon 7 has its corner at
                    // (256, 128), so its first byte is (128 * 640 + 256) * 4 = 328704.
                    var d = ((cy + y) * width + cx + x) * 4;
                    for (var ch = 0; ch < 4; ch++)
                        pixels[d + ch] = (byte)Math.Clamp(MathF.Round(painter.rgba[s + ch] * 255f), 0, 255);
                }
            }
        }), "icons");
        return (texture, cells);
    }
}
