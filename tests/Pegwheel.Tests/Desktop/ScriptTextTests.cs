using System.Buffers.Binary;
using Pegwheel.Desktop.Rendering;
using Pegwheel.Desktop.Typography;
using Pegwheel.Engine.Platform;
using Pegwheel.Tests.wheel;
using Pegwheel.wheel;

namespace Pegwheel.Tests.Desktop;

/// <summary>Text in any script: which font draws each character, reading order, Arabic joining.</summary>
public sealed class ScriptTextTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");

    static string Shipped(string name) => Path.Combine(Assets, name);

    static string Cps(IEnumerable<int> cps) => string.Join(" ", cps.Select(c => c.ToString("X4")));

    static int[] Runes(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    [Fact]
    public void ShippedFont_CoversEuropeanAndRightToLeftScriptsButNotCjk()
    {
        var face = FontFace.Load(Shipped("DejaVuSans.ttf"), 0, out var reason);
        Assert.True(face is not null, reason);
        foreach (var c in Runes("AéПλשبﺑﻻ😀"))
            Assert.True(face.Has(c), $"U+{c:X4}");
        foreach (var c in Runes("寿ラ비"))
            Assert.False(face.Has(c), $"U+{c:X4}");
        Assert.InRange(face.Ascent, 0.7f, 1.1f);
        Assert.InRange(face.Descent, -0.4f, -0.1f);
    }

    /// <summary>A collection of the two shipped fonts, built in memory: each face read from it is
    /// a font of its own, with its own character map and metrics.</summary>
    [Fact]
    public void Collection_EachFaceReadsAsItsOwnFont()
    {
        var a = File.ReadAllBytes(Shipped("DejaVuSans.ttf"));
        var b = File.ReadAllBytes(Shipped("DejaVuSans-Bold.ttf"));
        var header = 12 + 4 * 2;
        var ttc = new byte[header + a.Length + b.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        var at = header;
        var i = 0;
        foreach (var font in new[] { a, b })
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * i++), (uint)at);
            font.CopyTo(ttc, at);
            // Table offsets in a collection count from the start of the file.
            var n = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(at + 4));
            for (var t = 0; t < n; t++)
            {
                var field = ttc.AsSpan(at + 12 + 16 * t + 8);
                BinaryPrimitives.WriteUInt32BigEndian(field, BinaryPrimitives.ReadUInt32BigEndian(field) + (uint)at);
            }
            at += font.Length;
        }

        var bold = FontFace.Parse("fonts.ttc", 1, ttc, out var reason);
        var direct = FontFace.Parse("bold.ttf", 0, b, out _)!;
        Assert.True(bold is not null, reason);
        Assert.Equal((direct.Ascent, direct.Descent), (bold.Ascent, bold.Descent));
        foreach (var c in Runes("Aשب😀寿"))
            Assert.Equal(direct.Has(c), bold.Has(c));
        // The extracted face is a plain font again: it parses on its own.
        Assert.NotNull(FontFace.Parse("again.ttf", 0, bold.Data, out _));
        Assert.Null(FontFace.Parse("fonts.ttc", 2, ttc, out var missing));
        Assert.Contains("no face 2", missing);
    }

    [Fact]
    public void FontconfigList_KeepsReadableFacesInOrderWithTheirCharsets()
    {
        var output = string.Join('\n',
            "/f/NotoSansCJK-Regular.ttc\t2\tCFF\t20-7e 4e00-9fff 3040",
            "/f/Type1/NimbusSans.pfb\t0\tType 1\t20-7e",
            "/f/Emoji.ttf\t0\tTrueType\t1f300-1f64f",
            "broken line",
            "/f/Emoji.ttf\t0\tTrueType\t1f300-1f64f",
            "/f/Bitmap.pcf.gz\t0\tPCF\t20-7e",
            "");
        var list = SystemFonts.Parse(output);
        Assert.Equal(["/f/NotoSansCJK-Regular.ttc", "/f/Emoji.ttf"], list.Select(f => f.File));
        var cjk = list[0];
        Assert.Equal(2, cjk.Index);
        Assert.True(cjk.Covers(0x5BFF) && cjk.Covers(0x3040) && cjk.Covers('A'));
        Assert.False(cjk.Covers(0x3041) || cjk.Covers(0x1F600));
    }

    public static TheoryData<string, string> DisplayOrders => new()
    {
        // Left-to-right text is left alone, whatever its script.
        { "Pizza 12", "Pizza 12" },
        { "Пельмени", "Пельмени" },
        // Hebrew reads right to left: drawn reversed; its numbers keep their own order.
        { "שלום", "םולש" },
        { "שלום 123", "123 םולש" },
        // A Latin paragraph with a Hebrew word: only the word is reversed.
        { "Eat שלום now", "Eat םולש now" },
        // Brackets in right-to-left text are mirrored.
        { "(שלום)", "(םולש)" },
    };

    [Theory]
    [MemberData(nameof(DisplayOrders))]
    public void Line_DrawnInReadingOrder(string logical, string display) =>
        Assert.Equal(Cps(Runes(display)), Cps(BidiText.Display(logical)));

    public static TheoryData<string, int[]> ArabicForms => new()
    {
        // Beh alone; two behs: initial then final, drawn right to left (final first on screen).
        { "ب", [0xFE8F] },
        { "بب", [0xFE90, 0xFE91] },
        // Beh Beh Beh: initial, medial, final.
        { "ببب", [0xFE90, 0xFE92, 0xFE91] },
        // Alef joins only the letter before it: beh then alef join, alef then beh do not.
        { "با", [0xFE8E, 0xFE91] },
        { "اب", [0xFE8F, 0xFE8D] },
        // Lam-alef becomes one ligature, joined to the letter before it.
        { "لا", [0xFEFB] },
        { "بلا", [0xFEFC, 0xFE91] },
        // A vowel mark between two letters does not break their join.
        { "بَب", [0xFE90, 0x064E, 0xFE91] },
        // "كباب": kaf initial, beh medial, alef final, beh isolated.
        { "كباب", [0xFE8F, 0xFE8E, 0xFE92, 0xFEDB] },
    };

    [Theory]
    [MemberData(nameof(ArabicForms))]
    public void Arabic_JoinedIntoPresentationForms(string logical, int[] display) =>
        Assert.Equal(Cps(display), Cps(BidiText.Display(logical)));

    /// <summary>The names and prize of a saved wheel in six scripts: every character comes from a
    /// font (the shipped one for European and right-to-left scripts and the emoji face, the
    /// machine's for CJK), and a character no font has is logged once.</summary>
    [Fact]
    public void SavedNamesInManyScripts_EachCharacterHasAFontAndMissingOnesAreLoggedOnce()
    {
        var container = SelectionStore.Parse(WheelHarness.Fixture("many-scripts.xml"));
        var names = container.SelectionSets[0].Selections.Select(s => s._Name).Append(container.Prize).ToList();
        Assert.Contains(names, n => n.Contains("寿司"));
        Assert.Contains(names, n => n.Contains("كباب"));
        Assert.Contains(names, n => n.Contains("😀"));

        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var fonts = new FontSet(log, Assets);
        foreach (var bold in new[] { false, true })
        {
            foreach (var name in names)
            {
                foreach (var c in BidiText.Display(name))
                {
                    var face = fonts.FaceFile(c, bold);
                    Assert.True(face is not null, $"U+{c:X4} of \"{name}\" has no font (bold {bold})");
                    if (c < 0x2E80)
                        Assert.StartsWith(Assets, face);
                }
            }
        }
        Assert.DoesNotContain(memory.Lines, m => m.Contains("No font has"));

        // An unassigned code point: no font, a box, and one warning however often it is drawn.
        Assert.Null(fonts.FaceFile(0x0378, false));
        Assert.Null(fonts.FaceFile(0x0378, true));
        Assert.Single(memory.Lines, m => m.Contains("No font has the character U+0378"));
    }

    /// <summary>Characters the shipped fonts lack come from the machine's fonts (those
    /// <c>.ci/run</c> installs), in both weights, rather than drawing as boxes: emoji (food,
    /// party) from a monochrome emoji font, Korean syllables and letters from a Korean font.</summary>
    [Theory]
    [InlineData(0x1F355)]
    [InlineData(0x1F389)]
    [InlineData(0x1F32E)]
    [InlineData(0xAC00)]
    [InlineData(0xD55C)]
    [InlineData(0x3131)]
    public void CharactersTheShippedFontsLack_ComeFromTheMachinesFonts(int codepoint)
    {
        Assert.Null(new FontSet(new Log(), Assets, _ => null).FaceFile(codepoint, false));
        var machine = new FontSet(new Log(), Assets);
        foreach (var bold in new[] { false, true })
        {
            var face = machine.FaceFile(codepoint, bold);
            Assert.True(face is not null, $"U+{codepoint:X4} has no font (bold {bold})");
            Assert.DoesNotContain(Assets, face);
        }
    }

    /// <summary>An atlas rasterises what text asks for: ASCII at first; the first Latin-1 or
    /// typographic character brings the whole common set in (one new atlas, not one per letter);
    /// any other character only itself.</summary>
    [Fact]
    public void Atlases_HoldAsciiUntilTextAsksForMore()
    {
        var fonts = new FontSet(new Log(), Assets, _ => null);
        Assert.All(fonts.Rasterised('A', false), c => Assert.InRange(c, 32, 126));
        Assert.Equal(95, fonts.Rasterised('A', false).Count);

        var common = fonts.Rasterised('é', false);
        Assert.Contains('ü', common);
        Assert.Contains('€', common);
        Assert.Contains('é', common);
        Assert.DoesNotContain('П', common);
        // The bold face has its own atlases, still ASCII only.
        Assert.Equal(95, fonts.Rasterised('A', true).Count);

        var before = common.Count;
        Assert.Contains('П', fonts.Rasterised('П', false));
        Assert.Equal(before + 1, fonts.Rasterised('A', false).Count);
    }

    /// <summary>Without the machine's fonts, only the shipped ones draw: CJK falls to boxes.</summary>
    [Fact]
    public void WithoutSystemFonts_CjkHasNoFont()
    {
        var fonts = new FontSet(new Log(), Assets, _ => null);
        Assert.NotNull(fonts.FaceFile('A', true));
        Assert.NotNull(fonts.FaceFile(0x05E9, false));
        Assert.Null(fonts.FaceFile(0x5BFF, false));
    }

    /// <summary>A mark that sits on the letter before it (a Thai tone mark, a combining accent, an
    /// enclosing circle) takes no width of its own, with or without a font that has the script:
    /// measured wider, it pushed the rest of a Thai name away from its first letter and shrank it.</summary>
    [Theory]
    [InlineData("ร้าน", "ราน")]
    [InlineData("อร่อย", "อรอย")]
    [InlineData("Zoe\u0308 cafe\u0301", "Zoe cafe")]
    [InlineData("1\u20DD", "1")]
    public void CombiningMarks_AddNoWidth(string marked, string bare)
    {
        marked = System.Text.RegularExpressions.Regex.Unescape(marked);
        foreach (var fonts in new[] { new FontSet(new Log(), Assets, _ => null), new FontSet(new Log(), Assets) })
        {
            foreach (var bold in new[] { false, true })
                Assert.Equal(fonts.UnitWidth(bare, bold), fonts.UnitWidth(marked, bold), 4);
        }
    }
}
