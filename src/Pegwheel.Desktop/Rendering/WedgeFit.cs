namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Fits a name into its sector of the disc, in window pixels: the text ends at the sector's outer
/// end and runs inwards along the bisector, and the block must lie inside the wedge (no wider
/// than the sector where the text begins) and keep clear of what sits nearer the centre. It keeps
/// the largest size from the asked one down to the smallest readable one, on one line or wrapped
/// to more, and cuts with an ellipsis only when the most lines at the smallest size do not hold
/// it. A sector too thin for even that leaves its name out, unless its place in the wheel makes
/// it every n-th one (n a power of two): that one uses the room of n sectors, so a disc of many
/// thin sectors still names a readable selection of them.
/// </summary>
static class WedgeFit
{
    /// <summary>The widest half angle counted: beyond it the block's height is no longer what limits it.</summary>
    const float MaxHalfAngle = 1.3f;

    const int MaxThinning = 4096;

    /// <param name="text">The name (one paragraph).</param>
    /// <param name="size">Asked line height, pixels (the label's own size).</param>
    /// <param name="minSize">Smallest readable line height, pixels.</param>
    /// <param name="apex">Distance from the text's outer end to the wedge's apex, pixels.</param>
    /// <param name="halfAngle">Half the sector's angle, radians.</param>
    /// <param name="inner">How near the apex the text may begin, pixels.</param>
    /// <param name="maxLines">Most lines to wrap to.</param>
    /// <param name="index">The sector's place, for thinning.</param>
    /// <param name="unitWidth">Width of a string at size 1.</param>
    /// <param name="leastSize">Smallest line height, pixels, the fit may fall back to below
    /// <paramref name="minSize"/> (the readable minimum at the designed text size, where the user
    /// asked for larger text): a name that <paramref name="minSize"/> would cut or leave out takes
    /// the largest size down to this one that shows it whole, or this one.</param>
    /// <returns>The lines and their size; null when this name is not shown.</returns>
    public static TextLayout? Fit(string text, float size, float minSize, float apex, float halfAngle, float inner, int maxLines, int index, Func<string, float> unitWidth, float leastSize = 0f)
    {
        var fit = FitAt(text, size, minSize, apex, halfAngle, inner, maxLines, index, unitWidth, out var thinned);
        if (!(leastSize > 0f) || !(leastSize < minSize) || (fit is not null && !IsCut(fit) && !thinned))
            return fit;
        // Larger text that cuts every name of a crowded disc, or names only every n-th sector,
        // tells the choices apart no better: a smaller size that shows every name whole reads
        // better, down to the designed minimum, where the disc is named as at the designed size.
        for (var s = minSize * 0.92f; s > leastSize; s *= 0.92f)
        {
            if (FitAt(text, size, s, apex, halfAngle, inner, maxLines, index, unitWidth, out thinned) is { } whole && !IsCut(whole) && !thinned)
                return whole;
        }
        return FitAt(text, size, leastSize, apex, halfAngle, inner, maxLines, index, unitWidth, out _);
    }

    static bool IsCut(TextLayout fit)
    {
        foreach (var line in fit.Lines)
        {
            if (line.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <param name="thinned">Set when the sector's own room is too small at this size: the name is
    /// shown with the room of several sectors, or not at all.</param>
    static TextLayout? FitAt(string text, float size, float minSize, float apex, float halfAngle, float inner, int maxLines, int index, Func<string, float> unitWidth, out bool thinned)
    {
        thinned = false;
        if (string.IsNullOrEmpty(text) || apex <= 0 || !(halfAngle > 0))
            return null;
        var min = minSize > 0 ? minSize : size;
        for (var n = 1; n <= MaxThinning; n *= 2)
        {
            thinned = n > 1;
            if (index % n != 0)
                return null;
            var tan = MathF.Tan(MathF.Min(halfAngle * n, MaxHalfAngle));
            if (Room(apex, tan, inner, min, 1) < Math.Min(unitWidth(text), unitWidth(FirstElement(text) + TextFit.Ellipsis)) * min)
                continue;
            return FitIn(text, MathF.Max(size, min), min, apex, tan, inner, Math.Max(1, maxLines), unitWidth);
        }
        return null;
    }

    /// <summary>Length along the bisector a block of <paramref name="lines"/> lines of size
    /// <paramref name="s"/> has: from where the wedge is as wide as the block (or the inner limit,
    /// whichever is further out) to the outer end.</summary>
    static float Room(float apex, float tan, float inner, float s, int lines)
    {
        var height = s * (1f + TextFit.LineFactor * (lines - 1));
        return apex - MathF.Max(inner, height * 0.5f / tan);
    }

    /// <summary>A name keeps to one line while that needs it no smaller than this share of the asked size.</summary>
    const float OneLineShare = 0.7f;

    static TextLayout? FitIn(string text, float size, float min, float apex, float tan, float inner, int maxLines, Func<string, float> unitWidth)
    {
        // One line reads best: shrink a little for it before wrapping.
        var floor = MathF.Max(min, size * OneLineShare);
        for (var s = size; ; s = MathF.Max(floor, s * 0.92f))
        {
            if (Whole(text, s, 1, apex, tan, inner, unitWidth) is { } single)
                return single;
            if (s <= floor)
                break;
        }
        // Wrapped at spaces, down to the smallest size: words stay whole while any size holds them.
        for (var s = size; ; s = MathF.Max(min, s * 0.92f))
        {
            for (var lines = 1; lines <= maxLines; lines++)
            {
                if (Whole(text, s, lines, apex, tan, inner, unitWidth) is { } layout)
                    return layout;
            }
            if (s <= min)
                break;
        }
        // A name with no space to wrap at (one long word, a script written without spaces) is
        // broken between any two characters rather than cut: first down to half the asked size,
        // then down to the smallest.
        if (!text.Contains(' '))
        {
            foreach (var bottom in new[] { MathF.Max(min, size * 0.5f), min })
            {
                for (var s = size; maxLines > 1; s = MathF.Max(bottom, s * 0.92f))
                {
                    var room = Room(apex, tan, inner, s, maxLines);
                    if (room > 0)
                    {
                        var broken = BreakAnywhere(text, s, room, unitWidth);
                        if (broken.Count <= maxLines)
                            return new TextLayout(s, broken, s * TextFit.LineFactor);
                    }
                    if (s <= bottom)
                        break;
                }
            }
        }
        // Not whole even at the smallest size: the most lines that have room, wrapped at spaces
        // and cut with an ellipsis (a word too long for a line is cut there too).
        for (var lines = maxLines; lines >= 1; lines--)
        {
            var room = Room(apex, tan, inner, min, lines);
            if (room <= 0)
                continue;
            var cut = CutAtWords(text, min, room, lines, unitWidth);
            if (cut.Count > 0 && cut.Any(l => l.Length > 0 && l != TextFit.Ellipsis))
                return new TextLayout(min, cut, min * TextFit.LineFactor);
        }
        return null;
    }

    /// <summary>The words of <paramref name="text"/> on at most <paramref name="lines"/> lines of
    /// <paramref name="room"/> pixels, never split: what does not fit ends the last line in an
    /// ellipsis, and a word longer than a line is cut with one and ends the text.</summary>
    static List<string> CutAtWords(string text, float s, float room, int lines, Func<string, float> unitWidth)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<string>();
        var line = "";
        for (var i = 0; i < words.Length; i++)
        {
            var candidate = line.Length == 0 ? words[i] : line + " " + words[i];
            if (unitWidth(candidate) * s <= room)
            {
                line = candidate;
                continue;
            }
            if (line.Length == 0 || result.Count == lines - 1)
            {
                // The last line, or a word no line holds: it ends here, with the ellipsis.
                result.Add(TextFit.Cut(candidate, s, room, unitWidth, forceEllipsis: true));
                return result;
            }
            result.Add(line);
            line = words[i];
            if (unitWidth(line) * s > room)
            {
                result.Add(TextFit.Cut(line, s, room, unitWidth, forceEllipsis: true));
                return result.Count <= lines ? result : [];
            }
        }
        if (line.Length > 0)
            result.Add(line);
        return result;
    }

    /// <summary>The whole text on at most <paramref name="lines"/> lines of size <paramref name="s"/>,
    /// wrapped at spaces; null when it does not fit.</summary>
    static TextLayout? Whole(string text, float s, int lines, float apex, float tan, float inner, Func<string, float> unitWidth)
    {
        var room = Room(apex, tan, inner, s, lines);
        if (room <= 0)
            return null;
        var layout = TextFit.Fit(text, s, room, lines * s * TextFit.LineFactor + 0.01f, unitWidth, wrap: lines > 1);
        if (layout.Lines.Count > 0 && layout.Lines.Count <= lines && string.Join(" ", layout.Lines) == text)
            return layout;
        return null;
    }

    static List<string> BreakAnywhere(string text, float s, float room, Func<string, float> unitWidth)
    {
        var lines = new List<string>();
        var stops = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        var begin = 0;
        for (var i = 1; i <= stops.Length; i++)
        {
            var end = i < stops.Length ? stops[i] : text.Length;
            if (unitWidth(text[begin..end].Trim()) * s <= room)
                continue;
            var cut = stops[i - 1];
            if (cut <= begin)
                return [text, text, text];
            lines.Add(text[begin..cut].Trim());
            begin = cut;
        }
        lines.Add(text[begin..].Trim());
        return lines;
    }

    static string FirstElement(string text) =>
        System.Globalization.StringInfo.GetNextTextElement(text, 0);
}
