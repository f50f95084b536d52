using Pegwheel.Desktop.Rendering;

namespace Pegwheel.Tests.Desktop;

/// <summary>Names fitted into their sectors on screen, measured with a plain 0.6 em per character.</summary>
public sealed class WedgeFitTests
{
    static float Unit(string s) => s.Length * 0.6f;

    const float Min = 11f;

    /// <summary>A disc of 480 px: names end 209 px from the centre, hub at 34 px.</summary>
    static TextLayout? Fit(string name, int sectors, float size = 36f, int index = 0, float inner = 34f) =>
        WedgeFit.Fit(name, size, Min, 209f, MathF.PI / sectors, inner, 2, index, Unit);

    /// <summary>Where the block of a layout begins, pixels from the centre, and its half height.</summary>
    static (float Start, float HalfHeight) Extent(TextLayout l) =>
        (209f - l.Lines.Max(Unit) * l.Size, l.Size * (1f + TextFit.LineFactor * (l.Lines.Count - 1)) * 0.5f);

    static void AssertInside(TextLayout l, int sectors, float inner = 34f)
    {
        var (start, half) = Extent(l);
        Assert.True(start >= inner - 0.01f, $"begins at {start}, inside {inner}");
        Assert.True(half <= start * MathF.Tan(MathF.PI / sectors) + 0.01f, $"{half} px high at {start} px from the centre");
    }

    [Theory]
    [InlineData("Pizza", 4)]
    [InlineData("Pizza", 12)]
    [InlineData("Go for a long walk in the park", 12)]
    [InlineData("Choice 12", 60)]
    [InlineData("Spaghetti carbonara with extra cheese", 12)]
    public void Name_FitsInsideItsSectorAtOrAboveTheMinimum(string name, int sectors)
    {
        var l = Fit(name, sectors);
        Assert.NotNull(l);
        Assert.InRange(l.Size, Min, 36f);
        AssertInside(l, sectors);
    }

    /// <summary>Wide letters (a bold face): the name still shows whole, never as an empty line.</summary>
    [Fact]
    public void WideLetters_NameShownWholeNotEmpty()
    {
        var l = WedgeFit.Fit("Choice 1", 37f, Min, 215f, MathF.PI / 60, 34.6f, 2, 1, s => s.Length * 0.72f)!;
        Assert.Equal(["Choice 1"], l.Lines);
    }

    [Fact]
    public void ShortName_InAWideSector_KeepsTheAskedSizeOnOneLine()
    {
        var l = Fit("Pizza", 4)!;
        Assert.Equal(36f, l.Size);
        Assert.Equal(["Pizza"], l.Lines);
    }

    [Fact]
    public void LongName_WrapsToTwoLinesBeforeAnyEllipsis()
    {
        var l = Fit("Go for a long walk in the park", 12)!;
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal("Go for a long walk in the park", string.Join(" ", l.Lines));
    }

    /// <summary>Words that each fit a line are never broken while shrinking still holds them.</summary>
    [Theory]
    [InlineData("Cook something new")]
    [InlineData("Nothing at all")]
    public void Words_ShrunkBeforeBroken(string name)
    {
        var l = WedgeFit.Fit(name, 30f, Min, 209f, MathF.PI / 12, 34f, 2, 0, s => s.Length * 0.7f)!;
        Assert.Equal(name, string.Join(" ", l.Lines));
    }

    [Fact]
    public void TooLongForTwoLinesAtTheMinimum_EndsInAnEllipsisAtTheMinimum()
    {
        var name = string.Join(" ", Enumerable.Repeat("word", 30));
        var l = Fit(name, 12)!;
        Assert.Equal(Min, l.Size);
        Assert.Equal(2, l.Lines.Count);
        Assert.EndsWith(TextFit.Ellipsis, l.Lines[^1]);
        AssertInside(l, 12);
    }

    [Fact]
    public void OneLongWord_BreaksAcrossTwoLinesBeforeAnEllipsis()
    {
        var l = Fit("Supercalifragilisticexpialidocious", 12)!;
        Assert.Equal("Supercalifragilisticexpialidocious", string.Concat(l.Lines));
        Assert.True(l.Size >= Min);
        AssertInside(l, 12);
    }

    [Fact]
    public void InnerLimit_KeepsTheNameOutsideIt()
    {
        var l = Fit("Go for a long walk in the park", 12, inner: 118f)!;
        AssertInside(l, 12, 118f);
    }

    /// <summary>500 sectors of a 480 px disc are 3 px wide at the rim: no name fits its own
    /// sector, so only every n-th sector is named, with the room of n sectors.</summary>
    [Fact]
    public void ThinSectors_NameOnlyEveryNthWithTheRoomOfN()
    {
        var shown = Enumerable.Range(0, 500).Where(i => Fit("Choice " + i, 500, index: i) is not null).ToList();
        Assert.NotEmpty(shown);
        Assert.True(shown.Count < 100, $"{shown.Count} names shown");
        var step = shown[1] - shown[0];
        Assert.True(step > 1 && (step & (step - 1)) == 0, $"every {step}th");
        Assert.All(shown, i => Assert.Equal(0, i % step));
        var l = Fit("Choice 0", 500)!;
        Assert.True(l.Size >= Min);
        var (start, half) = Extent(l);
        Assert.True(half <= start * MathF.Tan(MathF.PI / 500 * step) + 0.01f);
    }

    /// <summary>Names with spaces in the sectors of a small disc (a 960×540 window: names end 150 px
    /// from the centre) and of a larger one at twice the text size: lines end at spaces, and a
    /// name that does not fit ends in an ellipsis, never in half a word carried to the next line.</summary>
    [Theory]
    [InlineData("Double cheeseburger with fries", 150f, 24f)]
    [InlineData("Vegetarian ramen with soft egg", 150f, 24f)]
    [InlineData("Mushroom risotto with parmesan", 150f, 24f)]
    [InlineData("Fish and chips by the seaside", 150f, 24f)]
    [InlineData("Burritos from the food truck downtown", 150f, 24f)]
    [InlineData("Double cheeseburger with fries", 209f, 48f)]
    [InlineData("Chicken tikka masala takeaway", 209f, 48f)]
    public void NameWithSpaces_LinesBreakOnlyAtSpaces(string name, float apex, float size)
    {
        var l = WedgeFit.Fit(name, size, Min, apex, MathF.PI / 12, 21f, 2, 0, s => s.Length * 0.62f);
        Assert.NotNull(l);
        var at = 0;
        for (var i = 0; i < l.Lines.Count; i++)
        {
            var line = l.Lines[i];
            var last = i == l.Lines.Count - 1;
            var cut = line.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal);
            Assert.True(!cut || last, $"an ellipsis before the last line: {string.Join(" | ", l.Lines)}");
            var shown = cut ? line[..^1].TrimEnd() : line;
            Assert.Equal(shown, name.Substring(at, shown.Length));
            at += shown.Length;
            if (!cut)
                Assert.True(at == name.Length || name[at] == ' ', $"'{line}' ends inside a word");
            at++;
        }
    }

    [Theory]
    // x axis, y axis (projected), half angle laid, half angle seen
    [InlineData(10f, 0f, 0f, 10f, 0.2f, 0.2f)]
    [InlineData(0f, 10f, -10f, 0f, 0.2f, 0.2f)]
    // The disc seen at a tilt that halves what runs across the label: a narrower wedge.
    [InlineData(10f, 0f, 0f, 5f, 0.3f, 0.1534f)]
    // The tilt along the label instead: a wider one.
    [InlineData(5f, 0f, 0f, 10f, 0.3f, 0.5540f)]
    // Half a turn and more keep their angle.
    [InlineData(10f, 0f, 0f, 5f, 1.6f, 1.6f)]
    public void ScreenHalfAngle_FollowsTheProjectedAxes(float xx, float xy, float yx, float yy, float laid, float seen)
    {
        Assert.Equal(seen, FrameCollector.ScreenHalfAngle(new(xx, xy), new(yx, yy), laid), 3);
    }

    /// <summary>At a larger text size the smallest size grows too; where that cuts a name on a crowded
    /// disc, the name falls back towards the designed minimum rather than being cut, and keeps the
    /// larger size wherever it fits.</summary>
    [Theory]
    [InlineData("Choice num 22", 60, false)]
    [InlineData("Pizza", 12, false)]
    [InlineData("Choice num 22 with a much longer tail than any sector holds", 60, true)]
    public void LargerText_CutName_FallsBackTowardsTheDesignedMinimum(string name, int sectors, bool cutAnyway)
    {
        const float scaled = 2f * Min;
        var atScaled = WedgeFit.Fit(name, 72f, scaled, 209f, MathF.PI / sectors, 34f, 2, 0, Unit);
        var l = WedgeFit.Fit(name, 72f, scaled, 209f, MathF.PI / sectors, 34f, 2, 0, Unit, leastSize: Min)!;

        Assert.NotNull(l);
        var cut = l.Lines[^1].EndsWith(TextFit.Ellipsis, StringComparison.Ordinal);
        Assert.Equal(cutAnyway, cut);
        if (atScaled is not null && !atScaled.Lines[^1].EndsWith(TextFit.Ellipsis, StringComparison.Ordinal))
        {
            Assert.Equal(atScaled.Size, l.Size);
            Assert.Equal(atScaled.Lines, l.Lines);
        }
        else
            Assert.InRange(l.Size, Min, scaled);
        if (cutAnyway)
            Assert.Equal(Min, l.Size);
        else
            Assert.Equal(name, string.Join(" ", l.Lines));
        AssertInside(l, sectors);
    }
}
