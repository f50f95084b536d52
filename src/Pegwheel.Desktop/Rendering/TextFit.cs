namespace Pegwheel.Desktop.Rendering;

/// <summary>Lines of text fitted into a box, and the font size (pixels) to draw them at.</summary>
sealed record TextLayout(float Size, IReadOnlyList<string> Lines, float LineHeight)
{
    /// <summary>Height of the block in pixels.</summary>
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Fits text into a box so it is never drawn outside it: lines are wrapped at spaces when
/// wrapping is on (and within a word too long for a line at the smallest size), the size shrinks (when allowed, down to a given smallest size), and what
/// still does not fit is cut with an ellipsis. Works on a
/// measure of the text's width at size 1, so it is independent of the font library.
/// </summary>
static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>Line height as a factor of the font size.</summary>
    public const float LineFactor = 1.2f;

    /// <param name="text">The text; '\n' breaks lines.</param>
    /// <param name="size">Asked font size in pixels.</param>
    /// <param name="width">Box width in pixels.</param>
    /// <param name="height">Box height in pixels.</param>
    /// <param name="unitWidth">Width of a string at font size 1.</param>
    /// <param name="wrap">Break lines at spaces to fit the width.</param>
    /// <param name="minSize">Shrink down to this size before cutting; null keeps the asked size.</param>
    public static TextLayout Fit(string text, float size, float width, float height, Func<string, float> unitWidth, bool wrap = false, float? minSize = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || width <= 0 || height <= 0)
            return new TextLayout(Math.Max(size, 0), [], Math.Max(size, 0) * LineFactor);
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        var smallest = minSize is { } m && m > 0 ? Math.Min(size, m) : size;

        bool Fits(List<string> laid, float at) => laid.Count * at * LineFactor <= height + 0.01f && laid.All(l => unitWidth(l) * at <= width + 0.01f);

        // Shrink step by step until everything fits, or the smallest size is reached. Words are
        // broken only when whole words do not fit even then.
        var s = size;
        List<string> lines;
        var breakWords = false;
        while (true)
        {
            lines = Lay(paragraphs, s, width, unitWidth, wrap, breakWords);
            if (Fits(lines, s))
                break;
            if (s <= smallest)
            {
                if (!wrap || breakWords)
                    break;
                breakWords = true;
                s = size;
                continue;
            }
            s = Math.Max(smallest, s * 0.92f);
        }

        // Shrunk: the last step may have passed a size that fits (the designed one, say); close in on it.
        if (s < size && Fits(lines, s))
        {
            var (lo, hi) = (s, Math.Min(size, s / 0.92f));
            for (var i = 0; i < 4; i++)
            {
                var mid = (lo + hi) * 0.5f;
                var tried = Lay(paragraphs, mid, width, unitWidth, wrap, breakWords);
                if (Fits(tried, mid))
                    (lo, lines) = (mid, tried);
                else
                    hi = mid;
            }
            s = lo;
        }

        // Still too big: keep the lines that fit the height, cut the last kept one and every
        // over-long one with an ellipsis.
        var lineHeight = s * LineFactor;
        var maxLines = Math.Max(1, (int)MathF.Floor((height + 0.01f) / lineHeight));
        if (lineHeight > height + 0.01f)
            maxLines = 1;
        var cut = lines.Count > maxLines;
        if (cut)
            lines = lines.Take(maxLines).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var last = cut && i == lines.Count - 1;
            if (last || unitWidth(lines[i]) * s > width + 0.01f)
                lines[i] = Cut(lines[i], s, width, unitWidth, forceEllipsis: last);
        }
        return new TextLayout(s, lines, lineHeight);
    }

    static List<string> Lay(string[] paragraphs, float size, float width, Func<string, float> unitWidth, bool wrap, bool breakWords)
    {
        var lines = new List<string>();
        foreach (var p in paragraphs)
        {
            if (!wrap || unitWidth(p) * size <= width)
            {
                lines.Add(p);
                continue;
            }
            var line = "";
            foreach (var whole in p.Split(' '))
            {
                // A word longer than the line is broken, so that wrapping shows it whole.
                foreach (var word in breakWords ? Pieces(whole, size, width, unitWidth) : [whole])
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    if (line.Length > 0 && unitWidth(candidate) * size > width)
                    {
                        lines.Add(line);
                        line = word;
                    }
                    else
                    {
                        line = candidate;
                    }
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary><paramref name="word"/> itself when it fits <paramref name="width"/>, else its pieces
    /// that each fit, cut between whole text elements (at least one element a piece). Pieces after
    /// the first stand on lines of their own, so joining them with blanks never happens.</summary>
    static IEnumerable<string> Pieces(string word, float size, float width, Func<string, float> unitWidth)
    {
        if (unitWidth(word) * size <= width)
        {
            yield return word;
            yield break;
        }
        var stops = System.Globalization.StringInfo.ParseCombiningCharacters(word);
        string Slice(int a, int b) => word[stops[a]..(b < stops.Length ? stops[b] : word.Length)];
        for (var from = 0; from < stops.Length;)
        {
            var to = from + 1;
            while (to < stops.Length && unitWidth(Slice(from, to + 1)) * size <= width)
                to++;
            yield return Slice(from, to);
            from = to;
        }
    }

    /// <summary>The longest start of <paramref name="line"/> that fits with an ellipsis after it
    /// (whole text elements, so no surrogate pair or accent is split).</summary>
    internal static string Cut(string line, float size, float width, Func<string, float> unitWidth, bool forceEllipsis)
    {
        if (!forceEllipsis && unitWidth(line) * size <= width)
            return line;
        var stops = System.Globalization.StringInfo.ParseCombiningCharacters(line);
        int lo = 0, hi = stops.Length;
        // Largest count of text elements whose prefix plus the ellipsis fits.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var prefix = mid < stops.Length ? line[..stops[mid]] : line;
            if (unitWidth(prefix.TrimEnd() + Ellipsis) * size <= width)
                lo = mid;
            else
                hi = mid - 1;
        }
        var kept = lo < stops.Length ? line[..stops[lo]] : line;
        var result = kept.TrimEnd() + Ellipsis;
        return unitWidth(result) * size <= width ? result : "";
    }
}
