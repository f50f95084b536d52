using Pegwheel.Desktop.Rendering;

namespace Pegwheel.Tests.Desktop;

public class TextFitTests
{
    // A monospace measure: every text element is half the font size wide, the ellipsis too.
    static float Mono(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 0.5f;

    [Fact]
    public void Fit_WithoutShrinking_CutsAtTheAskedSize()
    {
        var layout = TextFit.Fit("Strawberry", 20, 80, 30, Mono);
        Assert.Equal(20, layout.Size);
        Assert.Equal(["Strawbe…"], layout.Lines);
    }

    [Fact]
    public void Fit_TextThatFits_KeepsSizeAndText()
    {
        var layout = TextFit.Fit("Pizza", 20, 100, 30, Mono);
        Assert.Equal(20, layout.Size);
        Assert.Equal(["Pizza"], layout.Lines);
    }

    [Fact]
    public void Fit_SlightlyTooWide_ShrinksWithoutCutting()
    {
        // 10 characters at 20 px are 100 px wide; the box is 80.
        var layout = TextFit.Fit("Strawberry", 20, 80, 30, Mono, minSize: 10);
        Assert.Equal(["Strawberry"], layout.Lines);
        Assert.True(layout.Size < 20 && layout.Size >= 10);
        Assert.True(Mono("Strawberry") * layout.Size <= 80);
    }

    [Fact]
    public void Fit_FarTooWide_CutsWithEllipsisAtSmallestSize()
    {
        var layout = TextFit.Fit("A very long name for a choice", 20, 60, 30, Mono, minSize: 10);
        Assert.Equal(10, layout.Size);
        var line = Assert.Single(layout.Lines);
        Assert.EndsWith(TextFit.Ellipsis, line);
        Assert.StartsWith("A very", line);
        Assert.True(Mono(line) * layout.Size <= 60);
    }

    [Fact]
    public void Fit_TooManyLines_KeepsWhatFitsAndMarksTheCut()
    {
        var layout = TextFit.Fit("one\ntwo\nthree\nfour", 10, 100, 25, Mono);
        Assert.Equal(["one", "two…"], layout.Lines);
    }

    /// <summary>A word is broken only when it does not fit whole at the smallest size: then it is
    /// spread over lines that keep every character, and nothing is cut while the lines hold it.</summary>
    [Theory]
    [InlineData("Strawberry", 1)]
    [InlineData("Strawberryfields", 0)]
    [InlineData("ab Strawberryfieldsforever", 0)]
    public void Fit_Wrap_BreaksAWordOnlyWhenItCannotFitWhole(string text, int wholeLines)
    {
        // 30 px hold 10 characters at the smallest size, 6.
        var layout = TextFit.Fit(text, 20, 30, 100, Mono, wrap: true, minSize: 6);

        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(layout.Lines).Replace(" ", "", StringComparison.Ordinal));
        Assert.DoesNotContain(layout.Lines, l => l.Contains(TextFit.Ellipsis, StringComparison.Ordinal));
        Assert.All(layout.Lines, l => Assert.True(Mono(l) * layout.Size <= 30.01f, l));
        if (wholeLines > 0)
            Assert.Equal([text], layout.Lines);
        else
            Assert.True(layout.Lines.Count > 1);
    }

    [Fact]
    public void Fit_Wrap_BreaksAtSpaces()
    {
        var layout = TextFit.Fit("red green blue", 10, 50, 100, Mono, wrap: true);
        Assert.Equal(10, layout.Size);
        Assert.Equal(["red green", "blue"], layout.Lines);
    }

    /// <summary>Shrinking in steps must not jump past the size that fits: a label grown to twice its
    /// size in a box that holds it at its own size comes back to that size, not a step below it.</summary>
    [Theory]
    [InlineData(36f, 90f, 18f)]
    [InlineData(40f, 100f, 20f)]
    [InlineData(30f, 77f, 15.4f)]
    public void Fit_Shrinking_LandsCloseUnderTheLargestSizeThatFits(float size, float width, float largest)
    {
        // "Strawberry" is 5 em wide in the monospace measure.
        var layout = TextFit.Fit("Strawberry", size, width, 40, Mono, minSize: 8);
        Assert.InRange(layout.Size, largest * 0.99f, largest + 0.01f);
        Assert.Equal(["Strawberry"], layout.Lines);
    }

    [Fact]
    public void Fit_NeverSplitsASurrogatePairOrAccent()
    {
        // "e" + combining acute, and an emoji outside the basic plane.
        var layout = TextFit.Fit("e\u0301e\u0301😀😀😀😀😀", 10, 25, 12, Mono);
        var line = Assert.Single(layout.Lines);
        Assert.Equal("e\u0301e\u0301😀😀" + TextFit.Ellipsis, line);
    }

    [Fact]
    public void Fit_AnyTextAndBox_StaysInsideTheBox()
    {
        var random = new Random(11);
        const string alphabet = "abc defgh ijklmnop\nqrs tuvwxyzäöüé€ ";
        for (var i = 0; i < 500; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 60)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            float w = random.Next(5, 300), h = random.Next(5, 120), size = random.Next(6, 60);
            var layout = TextFit.Fit(text, size, w, h, Mono, wrap: random.Next(2) == 0, minSize: random.Next(2) == 0 ? null : size / 2);
            foreach (var line in layout.Lines)
                Assert.True(Mono(line) * layout.Size <= w + 0.01f, $"'{line}' wider than {w} at {layout.Size}");
            Assert.True(layout.Lines.Count <= 1 || layout.Height <= h + 0.01f, $"{layout.Lines.Count} lines taller than {h}");
            Assert.True(layout.Size <= size);
        }
    }
}
