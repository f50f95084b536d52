using Pegwheel.Engine.Rendering;

namespace Pegwheel.toolkit;

/// <summary>
/// Relative luminance and contrast ratio of colours (sRGB, as the web's accessibility guidelines
/// define them), and an ink made readable on its paper. Alpha is ignored.
/// </summary>
public static class ColorContrast
{
    /// <summary>Contrast normal-size text needs to read well.</summary>
    public const float TextRatio = 4.5f;

    public static float Luminance(ColorRGBA c) =>
        0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    /// <summary>Contrast of two colours, 1 (the same) to 21 (black on white).</summary>
    public static float Ratio(ColorRGBA a, ColorRGBA b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// <paramref name="ink"/> itself when it has <paramref name="ratio"/> contrast on
    /// <paramref name="paper"/>; otherwise the least darkened shade of it that has (lightened on a
    /// dark paper), so the hue stays recognisable. Keeps the ink's alpha.
    /// </summary>
    public static ColorRGBA Readable(ColorRGBA ink, ColorRGBA paper, float ratio = TextRatio)
    {
        if (Ratio(ink, paper) >= ratio)
            return ink;
        var towards = Luminance(paper) > 0.18f ? ColorRGBA.black : ColorRGBA.white;
        var (_, reads) = Flip(t => Ratio(Mix(ink, towards, t), paper) < ratio);
        return Mix(ink, towards, reads);
    }

    /// <summary>Contrast at which white text keeps its white and gets a dark edge instead of turning dark.</summary>
    public const float EdgedRatio = 3f;

    /// <summary>Dark ink for text on light colours: a near-black that still reads as ink, not a hole.</summary>
    public static readonly ColorRGBA DarkInk = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>
    /// Text colour for <paramref name="paper"/>, and the edge drawn round the glyphs (clear for
    /// none): white where white reads on it; white with a dark edge on mid colours (a saturated
    /// red or blue), where the edge carries the contrast; the dark ink on light colours (white,
    /// yellow, pastels), made darker still where the paper needs it.
    /// </summary>
    public static (ColorRGBA Ink, ColorRGBA Edge) InkOn(ColorRGBA paper)
    {
        var white = Ratio(ColorRGBA.white, paper);
        if (white >= TextRatio)
            return (ColorRGBA.white, ColorRGBA.clear);
        if (white >= EdgedRatio)
            return (ColorRGBA.white, DarkInk.WithAlpha(0.85f));
        return (Readable(DarkInk, paper), ColorRGBA.clear);
    }

    /// <summary>
    /// The colour of a hint (a text field's placeholder) in <paramref name="ink"/>, the field's
    /// text colour, on <paramref name="paper"/>: the ink faded towards the paper as far as it can
    /// go while it still stands at <paramref name="ratio"/> (and a little over, so rounding to
    /// screen colours keeps it there), so it reads as fainter than typed text yet readable.
    /// Opaque: a translucent hint's contrast would depend on whatever is drawn under the field.
    /// </summary>
    public static ColorRGBA Hint(ColorRGBA ink, ColorRGBA paper, float ratio = TextRatio)
    {
        var opaque = ink.WithAlpha(1f);
        var target = ratio + HintMargin;
        if (Ratio(opaque, paper) < target)
            return Readable(opaque, paper, target);
        var (reads, _) = Flip(t => Ratio(Mix(opaque, paper, t), paper) >= target);
        return Mix(opaque, paper.WithAlpha(1f), reads);
    }

    const float HintMargin = 0.15f;

    /// <summary>Where between 0 and 1 <paramref name="below"/>, true from 0 up to some point and
    /// false after it, turns false: the last value found true and the first found false, 24
    /// halvings apart.</summary>
    static (float Last, float First) Flip(Func<float, bool> below)
    {
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 24; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (below(mid))
                lo = mid;
            else
                hi = mid;
        }
        return (lo, hi);
    }

    static ColorRGBA Mix(ColorRGBA ink, ColorRGBA towards, float t) =>
        new(ink.r + (towards.r - ink.r) * t, ink.g + (towards.g - ink.g) * t, ink.b + (towards.b - ink.b) * t, ink.a);

    static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
