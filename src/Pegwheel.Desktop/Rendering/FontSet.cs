using System.Globalization;
using Pegwheel.Desktop.Typography;
using Pegwheel.Engine.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Text of any script: the shipped DejaVu fonts first, then the machine's fonts in fontconfig's
/// order, each character drawn from the first face that has it. A face's glyphs are rasterised
/// into atlases at a few pixel sizes (text is drawn from the atlas at or just above its size, so
/// it stays sharp); an atlas is built again with every character the face has been asked for
/// when a new one appears. Faces are read once and kept in memory; system fonts are read where
/// they lie, never copied. A character no face has is drawn as a box and logged once. Lines are
/// measured and drawn in display order (<see cref="BidiText"/>). Main thread only.
/// </summary>
sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96, 128];

    /// <summary>Size whose atlas measures text (advances at 1/64 px of a unit size).</summary>
    const int MeasureSize = 64;

    /// <summary>An atlas for fewer characters than this also gets the digits (see <see cref="AtlasOf"/>).</summary>
    const int AtlasFillerBelow = 16;

    /// <summary>Width of the box drawn for a character no font has, in ems.</summary>
    const float MissingAdvance = 0.6f;

    /// <summary>Printable ASCII, Latin-1, the Windows-1252 extras and a few signs the app shows:
    /// rasterised together, so the first of them a text uses brings in the rest with one new
    /// atlas instead of one new atlas per character.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>What the shipped fonts' atlases hold from the start: printable ASCII. Most
    /// screens show nothing else, and the first frame's atlases are rasterised while the user
    /// waits for it.</summary>
    const int FirstBeyond = 127;

    sealed class Face(FontFace data, string name)
    {
        public FontFace Data { get; } = data;
        public string Name { get; } = name;
        public SortedSet<int> Codepoints { get; } = [];
        public int Version { get; set; }

        /// <summary>Line height (ascent − descent) in ems: the rasteriser sizes a font by it.</summary>
        public float LineEms => Data.Ascent - Data.Descent;
    }

    sealed class Atlas
    {
        public Font Font;
        public int Version = -1;
        public int Size;
        public Dictionary<int, float> Advances = [];
    }

    readonly Log log_;
    readonly Face? regular_, bold_;
    readonly List<Face> fallbacks_ = [];
    readonly HashSet<(string, int)> triedFallbacks_ = [];
    readonly Dictionary<(Face, int), Atlas> atlases_ = [];
    readonly Dictionary<int, Face?> regularOf_ = [], boldOf_ = [];
    readonly HashSet<int> reportedMissing_ = [];
    readonly Dictionary<string, int[]> display_ = [];
    readonly Func<bool, IReadOnlyList<SystemFont>?> systemQuery_;
    readonly Dictionary<bool, IReadOnlyList<SystemFont>?> system_ = [];
    bool warned_;

    /// <param name="systemFonts">The machine's fonts in order of preference, for bold or regular
    /// text (default: asked of fontconfig once each, when a character first needs them).</param>
    public FontSet(Log log, string assetsDir, Func<bool, IReadOnlyList<SystemFont>?>? systemFonts = null)
    {
        log_ = log;
        regular_ = Shipped(Path.Combine(assetsDir, "DejaVuSans.ttf"));
        bold_ = Shipped(Path.Combine(assetsDir, "DejaVuSans-Bold.ttf"));
        systemQuery_ = systemFonts ?? (bold =>
        {
            var list = SystemFonts.Query(bold, out var reason);
            if (list is null && !bold)
                log_.Warning($"System fonts are not available ({reason}); only the shipped fonts draw text");
            return list;
        });
    }

    /// <summary>The fonts shipped beside the program, then the machine's. Reads the shipped
    /// files and needs no window, so it may be made on another thread than the one that draws
    /// with it (handed over before the first draw).</summary>
    public static FontSet Shipped(Log log) => new(log, Path.Combine(AppContext.BaseDirectory, "Assets"));

    Face? Shipped(string path)
    {
        var data = FontFace.Load(path, 0, out var reason);
        if (data is null)
        {
            log_.Warning($"Font {path} could not be read ({reason})");
            return null;
        }
        var face = new Face(data, Path.GetFileName(path));
        foreach (var c in Codepoints)
        {
            if (c < FirstBeyond && data.Has(c))
                face.Codepoints.Add(c);
        }
        return face;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange("€‚„…†‡‰‹›‘’“”•–—™ŒœŠšŽžŸƒˆ˜−×÷←→↑↓✓✗★☆●○▶◀".EnumerateRunes().Select(r => r.Value));
        return list.Distinct().Order().ToArray();
    }

    Face? Primary(bool bold) => bold ? bold_ ?? regular_ : regular_ ?? bold_;

    /// <summary>The glyphs of <paramref name="text"/> (one line) in the order they are drawn.</summary>
    int[] Glyphs(string text)
    {
        if (display_.TryGetValue(text, out var cps))
            return cps;
        if (display_.Count > 4096)
            display_.Clear();
        cps = BidiText.Display(text);
        display_[text] = cps;
        return cps;
    }

    /// <summary>Hangul syllables and letters (the jamo blocks, modern and compatibility).</summary>
    static bool IsHangul(int c) => c is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F);

    /// <summary>The face that draws <paramref name="codepoint"/>; null when no face has it.</summary>
    Face? FaceOf(int codepoint, bool bold)
    {
        var cache = bold ? boldOf_ : regularOf_;
        if (cache.TryGetValue(codepoint, out var face))
            return face;
        face = Find(codepoint, bold);
        cache[codepoint] = face;
        if (face is null && reportedMissing_.Add(codepoint))
            log_.Warning($"No font has the character U+{codepoint:X4}; it shows as a box until a font that has it is installed ({(IsHangul(codepoint) ? "for Korean, one such as NanumGothic" : "for emoji, a monochrome one such as Symbola")})");
        if (face is not null && face.Codepoints.Add(codepoint))
        {
            if (Array.BinarySearch(Codepoints, codepoint) >= 0)
            {
                foreach (var c in Codepoints)
                {
                    if (face.Data.Has(c))
                        face.Codepoints.Add(c);
                }
            }
            face.Version++;
        }
        return face;
    }

    Face? Find(int codepoint, bool bold)
    {
        if (codepoint < 32)
            return null;
        foreach (var shipped in bold ? new[] { bold_, regular_ } : [regular_, bold_])
        {
            if (shipped is not null && shipped.Data.Has(codepoint))
                return shipped;
        }
        if (!system_.TryGetValue(bold, out var system))
            system_[bold] = system = systemQuery_(bold);
        if (system is null)
            return null;
        foreach (var s in system)
        {
            if (!s.Covers(codepoint))
                continue;
            if (fallbacks_.Find(f => f.Data.Path == s.File && f.Data.Index == s.Index) is { } loaded)
                return loaded;
            if (!triedFallbacks_.Add((s.File, s.Index)))
                continue;
            var data = FontFace.Load(s.File, s.Index, out var reason);
            if (data is null)
            {
                log_.Info($"Font {s.File} ({s.Index}) is not used: {reason}");
                continue;
            }
            var face = new Face(data, Path.GetFileName(s.File));
            fallbacks_.Add(face);
            log_.Info($"Font {s.File} ({s.Index}) draws the characters the shipped fonts lack, from U+{codepoint:X4} on");
            if (data.Has(codepoint))
                return face;
        }
        return null;
    }

    /// <summary>The characters <paramref name="codepoint"/>'s face rasterises into its atlases
    /// (those asked for so far); empty when no face has it.</summary>
    internal IReadOnlyCollection<int> Rasterised(int codepoint, bool bold) => (IReadOnlyCollection<int>?)FaceOf(codepoint, bold)?.Codepoints ?? [];

    /// <summary>The file of the face that draws <paramref name="codepoint"/>; null when it shows as a box.</summary>
    internal string? FaceFile(int codepoint, bool bold) => FaceOf(codepoint, bold)?.Data.Path;

    /// <summary>Width of <paramref name="text"/> (one line) at font size 1, in pixels.</summary>
    public float UnitWidth(string text, bool bold)
    {
        if (text.Length == 0)
            return 0;
        var glyphs = Glyphs(text);
        var primary = Primary(bold);
        foreach (var c in glyphs)
            FaceOf(c, bold);
        var width = 0f;
        foreach (var c in glyphs)
            width += Advance(c, bold, primary);
        return width;
    }

    /// <summary>Advance of one glyph at font size 1 (the shipped face's line height). Read from
    /// the face's metrics, truncated as the atlas would have it; only a glyph the metrics cannot
    /// answer for builds the measuring atlas (a rasterisation of every glyph the face was asked
    /// for, which the first frame cannot afford).</summary>
    float Advance(int codepoint, bool bold, Face? primary)
    {
        // A mark that sits on the letter before it (a Thai tone mark, a combining accent) takes no
        // room of its own: the rasteriser would give a zero advance the glyph's box instead, and
        // the mark would stand apart from its letter with a gap after it.
        if (IsMark(codepoint))
            return 0f;
        var face = FaceOf(codepoint, bold);
        var lineEms = primary?.LineEms ?? 1f;
        if (face is null)
            return MissingAdvance / lineEms;
        var scale = face.LineEms / lineEms;
        if (face.Data.Advance(codepoint, MeasureSize) is { } pixels)
            return (float)pixels / MeasureSize * scale;
        if (AtlasOf(face, MeasureSize) is not { } atlas)
            return MissingAdvance / lineEms;
        return atlas.Advances.TryGetValue(codepoint, out var a) ? a / atlas.Size * scale : MissingAdvance / lineEms;
    }

    static bool IsMark(int codepoint) =>
        codepoint is >= 0x300 and <= 0x10FFFF && !(codepoint is >= 0xD800 and <= 0xDFFF)
        && CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Draws one line with its top-left corner at <paramref name="position"/>, <paramref name="size"/>
    /// units tall (the current matrix's units), picking atlases for <paramref name="pixelSize"/>
    /// window pixels per line.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, float pixelSize, bool bold, Color colour)
    {
        if (text.Length == 0 || size <= 0)
            return;
        var glyphs = Glyphs(text);
        var primary = Primary(bold);
        foreach (var c in glyphs)
            FaceOf(c, bold);
        var lineEms = primary?.LineEms ?? 1f;
        var em = size / lineEms;
        var x = position.X;
        foreach (var c in glyphs)
        {
            var face = FaceOf(c, bold);
            var advance = Advance(c, bold, primary) * size;
            if (face is null)
            {
                if (c > 32)
                    DrawBox(new Vector2(x, position.Y), em, size, colour);
                x += advance;
                continue;
            }
            var scale = face.LineEms / lineEms;
            var atlas = AtlasOf(face, Bucket(pixelSize * scale));
            if (atlas is not null && c != ' ')
            {
                var shift = primary is null ? 0f : (primary.Data.Ascent - face.Data.Ascent) * em;
                Raylib.DrawTextCodepoint(atlas.Font, c, new Vector2(x, position.Y + shift), size * scale, colour);
            }
            x += advance;
        }
    }

    /// <summary>A visible stand-in for a character no font has: an outlined box of the letters' height.</summary>
    static void DrawBox(Vector2 at, float em, float size, Color colour)
    {
        var thickness = Math.Max(em * 0.06f, size * 0.04f);
        var top = at.Y + size * 0.18f;
        var box = new Rectangle(at.X + em * 0.08f, top, em * (MissingAdvance - 0.16f), size * 0.62f);
        Raylib.DrawRectangleLinesEx(box, thickness, colour);
    }

    static int Bucket(float size)
    {
        foreach (var s in Sizes)
        {
            if (s >= size)
                return s;
        }
        return Sizes[^1];
    }

    Atlas? AtlasOf(Face face, int size)
    {
        if (!atlases_.TryGetValue((face, size), out var atlas))
        {
            atlas = new Atlas { Size = size };
            atlases_[(face, size)] = atlas;
        }
        if (atlas.Version == face.Version)
            return Raylib.IsFontValid(atlas.Font) ? atlas : null;
        if (atlas.Version >= 0 && Raylib.IsFontValid(atlas.Font))
        {
            // Glyphs of this atlas may still wait in the draw batch: draw them before the texture goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(atlas.Font);
        }
        atlas.Version = face.Version;
        atlas.Advances.Clear();
        var cps = face.Codepoints.ToArray();
        // The rasteriser sizes its atlas from the glyphs' total width: for one or two large glyphs
        // it makes the atlas lower than a glyph with its padding and writes past its end. The
        // digits widen a small set so the atlas always holds a full row.
        if (cps.Length is > 0 and < AtlasFillerBelow)
            cps = [.. cps.Union(Enumerable.Range('0', 10))];
        atlas.Font = cps.Length == 0 ? default : Raylib.LoadFontFromMemory(".ttf", face.Data.Data, size, cps, cps.Length);
        if (!Raylib.IsFontValid(atlas.Font))
        {
            if (!warned_)
            {
                warned_ = true;
                log_.Warning($"Font {face.Name} could not be rasterised at {size} px");
            }
            return null;
        }
        Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        unsafe
        {
            for (var i = 0; i < atlas.Font.GlyphCount; i++)
            {
                var g = atlas.Font.Glyphs[i];
                var advance = g.AdvanceX != 0 ? g.AdvanceX : atlas.Font.Recs[i].Width + g.OffsetX;
                atlas.Advances[g.Value] = advance;
            }
        }
        return atlas;
    }

    public void Dispose()
    {
        foreach (var atlas in atlases_.Values)
        {
            if (atlas.Version >= 0 && Raylib.IsFontValid(atlas.Font))
                Raylib.UnloadFont(atlas.Font);
        }
        atlases_.Clear();
    }
}
