using Pegwheel.Desktop.Rendering;
using Pegwheel.Desktop.Typography;
using Raylib_cs;

namespace Pegwheel.Tests.Desktop;

/// <summary>Text is measured from the fonts' own metrics instead of a rasterised atlas: every
/// advance must be the very number the rasteriser gives the glyph it draws, or measured text and
/// drawn text drift apart (labels cut short, centred text off centre).</summary>
public sealed class GlyphAdvanceTests
{
    static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", name);

    /// <summary>The shipped faces, and system faces with other character maps where installed:
    /// a CJK fallback (tens of thousands of glyphs) and a symbol font reaching past the basic plane.</summary>
    public static TheoryData<string> Fonts()
    {
        var data = new TheoryData<string> { Shipped("DejaVuSans.ttf"), Shipped("DejaVuSans-Bold.ttf") };
        foreach (var path in new[] { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf" })
        {
            if (File.Exists(path))
                data.Add(path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public unsafe void Advance_EqualsTheRasterisersAdvance(string path)
    {
        var face = FontFace.Load(path, 0, out var reason);
        Assert.True(face is not null, reason);
        // The atlases' own set, then a spread of everything else the face maps (CJK, emoji, ...).
        var mapped = Enumerable.Range(0x100, 0x1FF00).Where(face.Has).ToArray();
        var codepoints = FontSet.Codepoints.Where(face.Has).Concat(mapped.Where((_, i) => i % Math.Max(1, mapped.Length / 400) == 0)).ToArray();
        var compared = 0;
        foreach (var size in new[] { 20, 64, 97 })
        {
            GlyphInfo* glyphs;
            fixed (byte* file = face.Data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(file, face.Data.Length, size, cps, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    // A zero advance is left to the atlas (the glyph's box), so it is not compared.
                    if (glyphs[i].AdvanceX == 0)
                        continue;
                    Assert.True(glyphs[i].AdvanceX == face.Advance(codepoints[i], size), $"U+{codepoints[i]:X4} at {size} px: {glyphs[i].AdvanceX} against {face.Advance(codepoints[i], size)}");
                    compared++;
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        Assert.True(compared > 3 * 150, $"only {compared} advances compared");
    }

    [Fact]
    public void Advance_OfACharacterTheFaceLacks_IsUnknown()
    {
        var face = FontFace.Load(Shipped("DejaVuSans.ttf"), 0, out _)!;
        Assert.False(face.Has('寿'));
        Assert.Null(face.Advance('寿', 64));
        Assert.NotNull(face.Advance('W', 64));
    }
}
