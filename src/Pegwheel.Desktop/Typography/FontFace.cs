using System.Buffers.Binary;

namespace Pegwheel.Desktop.Typography;

/// <summary>
/// One face of a TrueType or OpenType font file, read far enough to know which characters it
/// has (its character map), how tall its lines are, and whether the glyph rasteriser can draw it.
/// A face of a collection (.ttc) is copied into a stand-alone font in memory, because the
/// rasteriser reads only single fonts. Pure data: no window library here.
/// </summary>
sealed class FontFace
{
    /// <summary>Files larger than this are not read (the largest system CJK collections are ~30 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The font data the rasteriser is given: the file itself, or one face of a collection.</summary>
    public byte[] Data { get; }

    public string Path { get; }

    public int Index { get; }

    /// <summary>Ascender and descender over the em (the descender negative), from the horizontal header.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    readonly (int First, int Last)[] ranges_;
    readonly Metrics metrics_;

    /// <summary>Where the tables that give a character's advance lie: the character map the
    /// rasteriser itself reads (it may differ from the one <see cref="ranges_"/> came from) and
    /// the horizontal metrics.</summary>
    readonly record struct Metrics(int Cmap, int Hmtx, int HmtxLength, int LongMetrics, int LineUnits, int Glyphs);

    FontFace(string path, int index, byte[] data, (int, int)[] ranges, float ascent, float descent, Metrics metrics)
    {
        Path = path;
        Index = index;
        Data = data;
        ranges_ = ranges;
        Ascent = ascent;
        Descent = descent;
        metrics_ = metrics;
    }

    /// <summary>
    /// The advance of <paramref name="codepoint"/>'s glyph in whole pixels for a line
    /// <paramref name="pixelHeight"/> pixels tall (ascent − descent), truncated exactly as the
    /// rasteriser truncates the advances of the glyphs it draws, so text measured here lines up
    /// with text drawn from its atlases; null when the face cannot say (no metrics, no glyph, or
    /// a zero advance, which the atlas answers from the glyph's box instead).
    /// </summary>
    public int? Advance(int codepoint, int pixelHeight)
    {
        var m = metrics_;
        if (m.Cmap < 0 || m.LineUnits == 0 || m.LongMetrics == 0)
            return null;
        int glyph;
        try
        {
            glyph = GlyphIndex(Data, m.Cmap, codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
        if (glyph <= 0 || glyph >= m.Glyphs)
            return null;
        var entry = m.Hmtx + 4 * Math.Min(glyph, m.LongMetrics - 1);
        if (entry + 2 > m.Hmtx + m.HmtxLength)
            return null;
        int units = (short)U16(Data, entry);
        if (units <= 0)
            return null;
        var scale = pixelHeight / (float)m.LineUnits;
        return (int)(units * scale);
    }

    /// <summary>The glyph a character maps to in the subtable at <paramref name="sub"/> (formats
    /// 0, 4, 6 and 12); 0 (the missing glyph) when none.</summary>
    static int GlyphIndex(byte[] d, int sub, int codepoint)
    {
        switch (U16(d, sub))
        {
            case 0:
                return codepoint is >= 0 and < 256 ? d[sub + 6 + codepoint] : 0;
            case 6:
                {
                    int first = U16(d, sub + 6), count = U16(d, sub + 8);
                    return codepoint >= first && codepoint < first + count ? U16(d, sub + 10 + 2 * (codepoint - first)) : 0;
                }
            case 4:
                {
                    if (codepoint > 0xFFFF)
                        return 0;
                    var segX2 = U16(d, sub + 6);
                    var ends = sub + 14;
                    var starts = ends + segX2 + 2;
                    var deltas = starts + segX2;
                    var rangeOffsets = deltas + segX2;
                    int lo = 0, hi = segX2 / 2 - 1;
                    while (lo <= hi)
                    {
                        var mid = (lo + hi) >> 1;
                        if (U16(d, ends + 2 * mid) < codepoint)
                            lo = mid + 1;
                        else
                            hi = mid - 1;
                    }
                    if (lo >= segX2 / 2)
                        return 0;
                    int start = U16(d, starts + 2 * lo);
                    if (codepoint < start)
                        return 0;
                    var delta = U16(d, deltas + 2 * lo);
                    var rangeOffset = U16(d, rangeOffsets + 2 * lo);
                    if (rangeOffset == 0)
                        return (codepoint + delta) & 0xFFFF;
                    // As the rasteriser reads it: the glyph stored there, without the delta.
                    return U16(d, rangeOffsets + 2 * lo + rangeOffset + 2 * (codepoint - start));
                }
            case 12:
                {
                    int lo = 0, hi = (int)U32(d, sub + 12) - 1;
                    while (lo <= hi)
                    {
                        var mid = (lo + hi) >> 1;
                        var p = sub + 16 + 12 * mid;
                        if (codepoint < U32(d, p))
                            hi = mid - 1;
                        else if (codepoint > U32(d, p + 4))
                            lo = mid + 1;
                        else
                            return (int)(U32(d, p + 8) + (uint)codepoint - U32(d, p));
                    }
                    return 0;
                }
            default:
                return 0;
        }
    }

    /// <summary>The character map subtable the rasteriser reads: the last Microsoft Unicode (BMP
    /// or full) or Unicode-platform one listed; -1 when there is none.</summary>
    static int RasteriserCmap(byte[] d, int cmap)
    {
        var found = -1;
        var n = U16(d, cmap + 2);
        for (var i = 0; i < n; i++)
        {
            var r = cmap + 4 + 8 * i;
            var platform = U16(d, r);
            var encoding = U16(d, r + 2);
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))
                found = cmap + (int)U32(d, r + 4);
        }
        return found;
    }

    /// <summary>Whether the face maps <paramref name="codepoint"/> to a glyph.</summary>
    public bool Has(int codepoint) => InRanges(ranges_, codepoint);

    /// <summary>Whether <paramref name="codepoint"/> lies in one of <paramref name="ranges"/>
    /// (sorted, inclusive, not overlapping).</summary>
    public static bool InRanges((int First, int Last)[] ranges, int codepoint)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var (first, last) = ranges[mid];
            if (codepoint < first)
                hi = mid - 1;
            else if (codepoint > last)
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    /// <summary>Reads face <paramref name="index"/> of a font file; null (with the reason) when the
    /// file is missing, too large, damaged, or holds only pictures (colour bitmap emoji) or no outlines.</summary>
    public static FontFace? Load(string path, int index, out string? reason)
    {
        reason = null;
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "no such file";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                reason = $"{info.Length} bytes, over the {MaxFileBytes} read";
                return null;
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
        try
        {
            return Parse(path, index, file, out reason);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            reason = "damaged font data";
            return null;
        }
    }

    /// <summary>Parses font data held in memory (see <see cref="Load"/>).</summary>
    public static FontFace? Parse(string path, int index, byte[] file, out string? reason)
    {
        reason = null;
        var data = file;
        var dir = 0;
        if (Tag(file, 0) == "ttcf")
        {
            var count = (int)U32(file, 8);
            if (index < 0 || index >= count)
            {
                reason = $"the collection has no face {index}";
                return null;
            }
            dir = (int)U32(file, 12 + 4 * index);
            data = Extract(file, dir);
            dir = 0;
        }
        var tables = Tables(data, dir);
        if (tables.ContainsKey("CBDT") || tables.ContainsKey("sbix"))
        {
            reason = "colour bitmap glyphs only";
            return null;
        }
        if (!(tables.ContainsKey("glyf") && tables.ContainsKey("loca")) && !tables.ContainsKey("CFF "))
        {
            reason = "no glyph outlines the rasteriser reads";
            return null;
        }
        if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea))
        {
            reason = "a required table is missing";
            return null;
        }
        var unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm == 0)
        {
            reason = "no em size";
            return null;
        }
        var ascent = (short)U16(data, hhea.Offset + 4) / (float)unitsPerEm;
        var descent = (short)U16(data, hhea.Offset + 6) / (float)unitsPerEm;
        var ranges = ReadCmap(data, cmap.Offset);
        if (ranges.Length == 0)
        {
            reason = "no Unicode character map";
            return null;
        }
        var metrics = new Metrics(-1, 0, 0, 0, 0, 0);
        if (tables.TryGetValue("hmtx", out var hmtx) && tables.TryGetValue("maxp", out var maxp) && maxp.Length >= 6)
        {
            var lineUnits = (short)U16(data, hhea.Offset + 4) - (short)U16(data, hhea.Offset + 6);
            metrics = new Metrics(RasteriserCmap(data, cmap.Offset), hmtx.Offset, hmtx.Length, U16(data, hhea.Offset + 34), lineUnits, U16(data, maxp.Offset + 4));
        }
        return new FontFace(path, index, data, ranges, ascent, descent, metrics);
    }

    static Dictionary<string, (int Offset, int Length)> Tables(byte[] data, int dir)
    {
        var n = U16(data, dir + 4);
        var tables = new Dictionary<string, (int, int)>(n);
        for (var i = 0; i < n; i++)
        {
            var r = dir + 12 + 16 * i;
            var offset = (int)U32(data, r + 8);
            var length = (int)U32(data, r + 12);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new ArgumentOutOfRangeException(nameof(data), "a table lies outside the font data");
            tables[Tag(data, r)] = (offset, length);
        }
        return tables;
    }

    /// <summary>A stand-alone font of the face whose table directory starts at <paramref name="dir"/>:
    /// the directory and its tables copied, each table 4-byte aligned, offsets rewritten.</summary>
    static byte[] Extract(byte[] file, int dir)
    {
        var n = U16(file, dir + 4);
        var header = 12 + 16 * n;
        var size = (long)header;
        for (var i = 0; i < n; i++)
            size += (U32(file, dir + 12 + 16 * i + 12) + 3) & ~3u;
        if (size > MaxFileBytes)
            throw new ArgumentOutOfRangeException(nameof(file), "the face is too large");
        var output = new byte[size];
        Array.Copy(file, dir, output, 0, header);
        var at = header;
        for (var i = 0; i < n; i++)
        {
            var r = dir + 12 + 16 * i;
            var offset = (int)U32(file, r + 8);
            var length = (int)U32(file, r + 12);
            if (offset < 0 || length < 0 || (long)offset + length > file.Length)
                throw new ArgumentOutOfRangeException(nameof(file), "a table lies outside the file");
            Array.Copy(file, offset, output, at, length);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return output;
    }

    /// <summary>The mapped character ranges, merged and sorted, from the best Unicode subtable
    /// (format 12 for the full range, else format 4 for the basic plane).</summary>
    static (int, int)[] ReadCmap(byte[] data, int cmap)
    {
        var n = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < n; i++)
        {
            var r = cmap + 4 + 8 * i;
            var platform = U16(data, r);
            var encoding = U16(data, r + 2);
            var sub = cmap + (int)U32(data, r + 4);
            var format = U16(data, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        var list = new List<(int, int)>();
        if (bestRank == 2)
        {
            var groups = (int)U32(data, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + 12 * g;
                var first = (int)U32(data, p);
                var last = (int)U32(data, p + 4);
                if (U32(data, p + 8) != 0 && last >= first)
                    list.Add((first, last));
                else if (last > first)
                    list.Add((first + 1, last));
            }
        }
        else if (bestRank == 1)
        {
            var segX2 = U16(data, best + 6);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
                if (start == 0xFFFF || end < start)
                    continue;
                var rangeOffset = U16(data, rangeOffsets + 2 * s);
                if (rangeOffset == 0)
                {
                    var delta = U16(data, deltas + 2 * s);
                    // Glyph 0 (missing) is what a code maps to when start + delta wraps to 0.
                    for (int c = start, runStart = -1; c <= end + 1; c++)
                    {
                        var mapped = c <= end && ((c + delta) & 0xFFFF) != 0;
                        if (mapped && runStart < 0)
                            runStart = c;
                        else if (!mapped && runStart >= 0)
                        {
                            list.Add((runStart, c - 1));
                            runStart = -1;
                        }
                    }
                }
                else
                {
                    for (int c = start, runStart = -1; c <= end + 1; c++)
                    {
                        var mapped = false;
                        if (c <= end)
                        {
                            var at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                            mapped = at + 1 < data.Length && U16(data, at) != 0;
                        }
                        if (mapped && runStart < 0)
                            runStart = c;
                        else if (!mapped && runStart >= 0)
                        {
                            list.Add((runStart, c - 1));
                            runStart = -1;
                        }
                    }
                }
            }
        }
        list.Sort();
        var merged = new List<(int First, int Last)>(list.Count);
        foreach (var (first, last) in list)
        {
            if (merged.Count > 0 && first <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, last));
            else
                merged.Add((first, last));
        }
        return [.. merged];
    }

    static string Tag(byte[] d, int at) => at + 4 <= d.Length ? System.Text.Encoding.ASCII.GetString(d, at, 4) : "";

    static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
