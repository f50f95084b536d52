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

    FontFace(string path, int index, byte[] data, (int, int)[] ranges, float ascent, float descent)
    {
        Path = path;
        Index = index;
        Data = data;
        ranges_ = ranges;
        Ascent = ascent;
        Descent = descent;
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
        return new FontFace(path, index, data, ranges, ascent, descent);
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
