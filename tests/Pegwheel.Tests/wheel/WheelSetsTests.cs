/*
 * Tests how a wheel edits its set of wheels in memory and when such an edit reaches the save file.
 * Most tests put a known container straight into the static fields Wheel.SelectionC and
 * Wheel.curSet_ through Load or Coloured, act through the harness's wheel, then check the
 * container, the updated flag, the log and the file. The harness has to be created first, because
 * its constructor resets those same fields. ReadFresh clears them again and puts a new wheel in
 * h.Wheel, so values checked after it come from disk. The shared collection name keeps xUnit from
 * running these tests in parallel with others that use the same static state.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>Stepping between wheels, adding and removing choices, and picking palette colours.</summary>
[Collection("static state")]
public class WheelSetsTests
{
    static readonly ColorRGBA Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    static string Names(IEnumerable<Selection> s) => string.Join(",", s.Select(x => x._Name));

    /// <summary>A container of <paramref name="wheels"/> wheels of three choices each ("w0a", ...),
    /// current at <paramref name="current"/>.</summary>
    static void Load(int wheels, int current = 0)
    {
        // LastSet and curSet_ are two records of the same position, so a test that fills the
        // fields by hand has to set both to match.
        var c = new SelectionContainer { LastSet = current };
        for (var k = 0; k < wheels; k++)
            c.SelectionSets.Add(new SelectionSet { Selections = { new(1, $"w{k}a", Red), new(1, $"w{k}b", Green), new(1, $"w{k}c", Blue) } });
        Wheel.SelectionC = c;
        // The indexer throws unless current is below wheels, so Load cannot set up an empty
        // container.
        Wheel.curSet_ = c.SelectionSets[current];
    }

    [Fact]
    public void NewSelections_OnTwoWheels_AppendsADefaultWheelAlreadyInTheFile()
    {
        using var h = new WheelHarness();
        Load(2, current: 0);

        h.Wheel.NewSelections();

        // The new wheel goes to the end and becomes current: from wheel 0 of two, LastSet jumps to
        // 2, not to 1.
        Assert.Equal((2, 3), (h.Wheel.LastSet, h.Wheel.SetCount));
        Assert.Same(Wheel.SelectionC.SelectionSets[2], Wheel.curSet_);
        Assert.Equal("ITEM1,ITEM2,ITEM3,ITEM4", Names(h.Wheel.Selections));
        Assert.All(h.Wheel.Selections, s => Assert.Equal(2, s._Weight));
        Assert.Equal(Wheel.DefaultPalette[..4], h.Wheel.Selections.Select(s => s._Color));
        // A cleared flag means the new wheel has already been saved; the fresh read below confirms
        // it from the file.
        Assert.False(h.Wheel.updated);
        h.ReadFresh();
        Assert.Equal((2, 3), (h.Wheel.LastSet, h.Wheel.SetCount));
        Assert.Equal("ITEM1,ITEM2,ITEM3,ITEM4", Names(Wheel.curSet_!.Selections));
    }

    [Fact]
    public void NewSelections_AtTheWheelCap_AddsNothingAndSaysWhy()
    {
        using var h = new WheelHarness();
        Load(Wheel.MaxWheels, current: 3);
        // Set explicitly so that the check after the call shows the refused request did not mark a
        // change.
        h.Wheel.updated = false;

        h.Wheel.NewSelections();

        Assert.Equal((3, Wheel.MaxWheels), (h.Wheel.LastSet, h.Wheel.SetCount));
        Assert.False(h.Wheel.updated);
        // A successful NewSelections writes the file at once, so a missing file shows that the
        // refusal came before any save.
        Assert.False(File.Exists(h.SavePath));
        // The number is spelled out here and not taken from MaxWheels, so the digit grouping in
        // the message is checked too.
        Assert.Contains("1,000 wheels", Assert.Single(h.Log.LinesAt(LogLevel.Warning)));
    }

    /// <summary>
    /// With three wheels, next from 2 wraps to 0 and prev from 0 wraps to 2. A single wheel steps
    /// onto itself in both directions.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, 0)]
    [InlineData(3, 0, true, 1)]
    [InlineData(3, 2, true, 0)]
    [InlineData(3, 0, false, 2)]
    [InlineData(3, 2, false, 1)]
    [InlineData(1, 0, false, 0)]
    public void NextAndPrev_StepAndWrapAtTheEnds(int wheels, int start, bool next, int expected)
    {
        using var h = new WheelHarness();
        Load(wheels, start);

        if (next)
            h.Wheel.NextSelections(isEdit: true);
        else
            h.Wheel.PrevSelections(isEdit: true);

        Assert.Equal(expected, h.Wheel.LastSet);
        Assert.Same(Wheel.SelectionC.SelectionSets[expected], Wheel.curSet_);
        Assert.Equal($"w{expected}a,w{expected}b,w{expected}c", Names(h.Wheel.Selections));
        // The flag is set even when a single wheel steps onto itself and LastSet stays 0.
        Assert.True(h.Wheel.updated);
        Assert.False(File.Exists(h.SavePath));
    }

    [Fact]
    public void NextSelections_InEditMode_LeavesTheFileAndMarksTheChange()
    {
        using var h = new WheelHarness();
        Load(2);
        // Saves once so that there is a file to compare with; it holds LastSet 0, and a write
        // after the step would change its bytes.
        h.Wheel.WriteSelections();
        var before = File.ReadAllBytes(h.SavePath);

        h.Wheel.NextSelections(isEdit: true);

        Assert.Equal(before, File.ReadAllBytes(h.SavePath));
        Assert.True(h.Wheel.updated);
    }

    /// <summary>
    /// The single-wheel case also proves a write: without a file, ReadFresh would build the default
    /// wheel and the names would be ITEM1 to ITEM4, not w0a to w0c.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void NextSelections_OutsideEditMode_WritesTheNewLastSet(int wheels, int expected)
    {
        using var h = new WheelHarness();
        Load(wheels);
        // Starts as changed, so the false below can only come from the save made by the step.
        h.Wheel.updated = true;

        h.Wheel.NextSelections(isEdit: false);

        Assert.False(h.Wheel.updated);
        h.ReadFresh();
        Assert.Equal(expected, h.Wheel.LastSet);
        Assert.Equal($"w{expected}a,w{expected}b,w{expected}c", Names(Wheel.curSet_!.Selections));
    }

    [Fact]
    public void PrevSelections_OutsideEditMode_WritesTheStepAtOnce_InItLeavesTheFile()
    {
        using var h = new WheelHarness();
        Load(3);
        h.Wheel.WriteSelections();
        var before = File.ReadAllBytes(h.SavePath);

        // Starting at 0 of three wheels, this step wraps to 2 in memory only. The second call goes
        // on from there to 1, and that is the value found in the file.
        h.Wheel.PrevSelections(isEdit: true);
        Assert.Equal(before, File.ReadAllBytes(h.SavePath));
        Assert.True(h.Wheel.updated);

        // Leaving out isEdit behaves as outside edit mode: the step is saved and the flag cleared.
        h.Wheel.PrevSelections();
        Assert.False(h.Wheel.updated);
        Assert.Equal(1, SelectionStore.Parse(File.ReadAllBytes(h.SavePath)).LastSet);
    }

    [Fact]
    public void AddInsertAndAddDefault_ColourByTheNumberOfChoicesBeforeAdding()
    {
        using var h = new WheelHarness();
        // With three colours, a new choice takes entry count % 3. The four default choices are
        // loaded first, so the additions below start from counts 4, 5, 6 and 7, giving Green,
        // Blue, Red and Green before neighbours are considered.
        h.Wheel._Pallete = [Red, Green, Blue];
        h.Wheel.ReadSelections();

        h.Wheel.InsertSelection(0, 1, "first");
        Assert.True(h.Wheel.updated);
        h.Wheel.AddSelection(3, "last");
        // Six choices exist by now, so index 6 equals the count and appends. Insertion accepts 0
        // up to and including the count.
        h.Wheel.InsertSelection(6, 2, "at end");
        h.Wheel.AddDefault();

        Assert.Equal("first,ITEM1,ITEM2,ITEM3,ITEM4,last,at end,NewItem", Names(h.Wheel.Selections));
        var s = h.Wheel.Selections;
        Assert.Equal((1, Green), (s[0]._Weight, s[0]._Color));
        Assert.Equal((3, Blue), (s[5]._Weight, s[5]._Color));
        Assert.Equal((2, Red), (s[6]._Weight, s[6]._Color));
        // Green would stand beside "first" round the rim: the next colour instead.
        Assert.Equal((1, Blue), (s[7]._Weight, s[7]._Color));
        Assert.All(s, x => Assert.Equal("none", x._icon));
    }

    /// <summary>
    /// The default wheel has four choices, so positions 0 to 4 are valid and these two values lie
    /// just outside either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void InsertSelection_OutsideTheList_ThrowsAndChangesNothing(int pos)
    {
        using var h = new WheelHarness();
        h.Wheel.ReadSelections();

        Assert.Throws<ArgumentOutOfRangeException>(() => h.Wheel.InsertSelection(pos, 1, "x"));

        Assert.Equal(4, h.Wheel.Selections.Count);
        // The position has to be checked before the list or the flag is touched, or a failed
        // insert would leave a change to save.
        Assert.False(h.Wheel.updated);
    }

    [Fact]
    public void RemoveSelection_RemovesAtTheIndex_AndOnAnEmptyWheelOnlyMarksTheChange()
    {
        using var h = new WheelHarness();
        h.Wheel.ReadSelections();

        h.Wheel.RemoveSelection(1);
        Assert.Equal("ITEM1,ITEM3,ITEM4", Names(h.Wheel.Selections));

        // Empties the list behind the wheel's back. Removing index 0 must then not throw, though
        // no such entry exists, and it still sets the flag.
        Wheel.curSet_!.Selections.Clear();
        h.Wheel.updated = false;
        h.Wheel.RemoveSelection(0);
        Assert.Empty(h.Wheel.Selections);
        Assert.True(h.Wheel.updated);
    }

    /// <summary>Deleting wheel <c>current</c> of <c>wheels</c>: the one after it takes its place, or
    /// the one before when it was the last; an unsaved change, laid out at once.</summary>
    [Theory]
    [InlineData(3, 0, "w1a", 0)]
    [InlineData(3, 1, "w2a", 1)]
    [InlineData(3, 2, "w1a", 1)]
    public void DeleteSelections_ShowsTheWheelThatTakesItsPlace_WithoutWriting(int wheels, int current, string shown, int lastSet)
    {
        using var h = new WheelHarness();
        Load(wheels, current);
        // Kept before the call, since curSet_ points to another wheel afterwards.
        var deleted = Wheel.curSet_;

        Assert.True(h.Wheel.DeleteSelections());

        // Deleting index 2 of three leaves two wheels, so LastSet drops to 1. For the other cases
        // the index stays and the following wheel moves into it.
        Assert.Equal((wheels - 1, lastSet), (h.Wheel.SetCount, h.Wheel.LastSet));
        Assert.DoesNotContain(deleted, Wheel.SelectionC.SelectionSets);
        Assert.Same(Wheel.SelectionC.SelectionSets[lastSet], Wheel.curSet_);
        Assert.Equal(shown, h.Wheel.Selections[0]._Name);
        Assert.True(h.Wheel.updated);
        Assert.False(File.Exists(h.SavePath));
    }

    [Fact]
    public void DeleteSelections_TheOnlyWheel_IsKept()
    {
        using var h = new WheelHarness();
        Load(1);

        // The refusal is reported by the return value and one warning, not by an exception; at
        // least one wheel must remain for curSet_ to point to.
        Assert.False(h.Wheel.DeleteSelections());

        Assert.Equal(1, h.Wheel.SetCount);
        Assert.Equal("w0a,w0b,w0c", Names(h.Wheel.Selections));
        Assert.False(h.Wheel.updated);
        Assert.Single(h.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void WheelTitle_IsTheCurrentWheels_TrimmedAndAChangeOnlyWhenItDiffers()
    {
        using var h = new WheelHarness();
        Load(2, current: 1);

        h.Wheel.WheelTitle = "  Lunch ";
        // The title is stored on the current set itself, trimmed, and wheel 0 keeps its empty
        // title.
        Assert.Equal(("Lunch", "", "Lunch"), (h.Wheel.WheelTitle, Wheel.SelectionC.SelectionSets[0].Title, Wheel.SelectionC.SelectionSets[1].Title));
        Assert.True(h.Wheel.updated);

        h.Wheel.updated = false;
        // Equal to the stored, trimmed title, so assigning it again must not count as an unsaved
        // change.
        h.Wheel.WheelTitle = "Lunch";
        Assert.False(h.Wheel.updated);
    }

    [Fact]
    public void SumAndCount_SumCountsEveryWeight_CountOnlyPositiveOnes()
    {
        using var h = new WheelHarness();
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = new SelectionSet { Selections = { new(3, "a", Red), new(0, "b", Red), new(-2, "c", Red), new(1, "d", Red) } };
        Wheel.SelectionC.SelectionSets.Add(Wheel.curSet_);

        // Sum is 3 + 0 - 2 + 1 = 2, with the negative weight subtracted. Count is also 2, but for
        // another reason: only the weights 3 and 1 are above zero.
        Assert.Equal((2, 2), (h.Wheel.Sum, h.Wheel.Count));
    }

    [Fact]
    public void Values_ReadAndWriteTheContainer()
    {
        using var h = new WheelHarness();
        Load(3, current: 2);

        h.Wheel.LastTheme = 5;
        h.Wheel.PrizeText = "Prize!";

        Assert.Equal((5, "Prize!"), (Wheel.SelectionC.LastTheme, Wheel.SelectionC.Prize));
        Assert.Equal((3, 2), (h.Wheel.SetCount, h.Wheel.LastSet));
        // The property hands out the current set's own list, so a change made through one is seen
        // through the other.
        Assert.Same(Wheel.curSet_!.Selections, h.Wheel.Selections);
    }

    [Fact]
    public void Selections_BeforeAnyWheelIsLoaded_ThrowsAClearError()
    {
        // The harness constructor has set curSet_ to null and nothing has been read yet. The
        // message must name ReadSelections, the call that has to come first.
        using var h = new WheelHarness();
        var e = Assert.Throws<InvalidOperationException>(() => h.Wheel.Selections);
        Assert.Contains("ReadSelections", e.Message);
    }

    /// <summary>
    /// Each row holds a label, the palette, the colour asked for and the expected answer. A colour
    /// with no match gives the first entry. The two tolerance rows differ from Green by 0.000009
    /// and 0.000011 in blue, so the limit for a match lies between them.
    /// </summary>
    public static TheoryData<string, ColorRGBA[], ColorRGBA, ColorRGBA> NextColours() => new()
    {
        { "middle entry", [Red, Green, Blue], Green, Blue },
        { "last wraps to first", [Red, Green, Blue], Blue, Red },
        { "not in palette", [Red, Green, Blue], new ColorRGBA(0.5f, 0.5f, 0.5f), Red },
        { "twice in palette: after the first", [Red, Blue, Green, Blue, Red], Blue, Green },
        { "palette alpha differs", [Red, Green.WithAlpha(0.5f), Blue], Green, Red },
        { "within the tolerance", [Red, Green, Blue], new ColorRGBA(0, 1, 0.000009f), Blue },
        { "just outside the tolerance", [Red, Green, Blue], new ColorRGBA(0, 1, 0.000011f), Red },
        { "single entry", [Green], Green, Green },
    };

    [Theory]
    [MemberData(nameof(NextColours))]
    public void GetNextColor_ReturnsTheEntryAfterTheFirstMatch(string what, ColorRGBA[] palette, ColorRGBA c, ColorRGBA expected)
    {
        using var h = new WheelHarness();
        h.Wheel._Pallete = palette;

        // Assert.True takes a message, so a failing row is reported by its label.
        Assert.True(expected == h.Wheel.GetNextColor(c), what);
    }

    [Fact]
    public void GetNextColor_OfAChoiceColour_MatchesOnlyOpaqueEntries()
    {
        using var h = new WheelHarness();
        h.Wheel._Pallete = [Red, Green.WithAlpha(0.5f), Blue];
        // A choice gives its colour back with alpha 1, so this one no longer equals the
        // half-transparent Green in the palette. Had the alpha been kept, the entry would match
        // and the answer would be Blue.
        var choice = new Selection(1, "x", Green.WithAlpha(0.5f));

        Assert.Equal(Red, h.Wheel.GetNextColor(choice._Color));
    }

    [Fact]
    public void GetDummyColor_WrapsByThePaletteLength()
    {
        using var h = new WheelHarness();
        h.Wheel._Pallete = [Red, Green, Blue];

        Assert.Equal([Red, Green, Blue, Red, Green], Enumerable.Range(0, 5).Select(h.Wheel.GetDummyColor));
    }

    /// <summary>A wheel whose choices take these palette entries, in order.</summary>
    static void Coloured(params int[] entries)
    {
        // The entries are indexes into DefaultPalette, so the expected results can be given as
        // indexes too. LastSet is left unset, as the container has just one wheel.
        var set = new SelectionSet();
        for (var i = 0; i < entries.Length; i++)
            set.Selections.Add(new Selection(1, "c" + i, Wheel.DefaultPalette[entries[i]]));
        Wheel.SelectionC = new SelectionContainer { SelectionSets = { set } };
        Wheel.curSet_ = set;
    }

    // The new choice's colour comes from the number of choices; a neighbour's colour (round the
    // rim) is passed over for the next palette colour that neither neighbour has.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 0, 4)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 1, 2)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 8, 1)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 0, 1)]
    [InlineData(new[] { 1, 2, 3 }, 2, 4)]
    public void InsertSelection_NeverTakesANeighboursColour(int[] entries, int pos, int expected)
    {
        using var h = new WheelHarness();
        Coloured(entries);

        // With entries 0 to 7 the count of 8 wraps to entry 0. At position 1 the neighbours hold 0
        // and 1, so the result is 2; at positions 0 and 8 they hold 7 and 0, so it is 1. With
        // entries 1, 2, 3 at position 2, the count gives 3, which the right neighbour has, so 4 is
        // taken.
        h.Wheel.InsertSelection(pos, 1, "new");

        Assert.Equal(Wheel.DefaultPalette[expected], h.Wheel.Selections[pos]._Color);
    }

    /// <summary>
    /// The search starts after the choice's own colour. For entries 0, 1, 2 and choice 0, entry 1
    /// is the next choice's and entry 2 belongs to the last choice, its neighbour round the rim, so
    /// 3 is taken. A lone choice has no neighbours and simply moves from 5 to 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 0, 3)]
    [InlineData(new[] { 0, 1 }, 0, 2)]
    [InlineData(new[] { 5 }, 0, 6)]
    [InlineData(new[] { 7, 0, 1 }, 1, 2)]
    public void NextColorFor_PassesOverTheNeighboursColours(int[] entries, int choice, int expected)
    {
        using var h = new WheelHarness();
        Coloured(entries);

        Assert.Equal(Wheel.DefaultPalette[expected], h.Wheel.NextColorFor(h.Wheel.Selections[choice]));
    }

    [Fact]
    public void NeighbourColours_WithNoOtherColourInThePalette_TheUsualOneIsKept()
    {
        using var h = new WheelHarness();
        h.Wheel._Pallete = [Red, Green];
        Wheel.curSet_ = new SelectionSet { Selections = { new(1, "a", Red), new(1, "b", Green) } };
        Wheel.SelectionC = new SelectionContainer { SelectionSets = { Wheel.curSet_ } };

        // Two choices give entry 2 % 2 = 0, Red. The neighbours hold Red and Green, so no colour
        // is free and Red stays.
        h.Wheel.InsertSelection(1, 1, "new");
        Assert.Equal(Red, h.Wheel.Selections[1]._Color);
        Assert.Equal(Green, h.Wheel.NextColorFor(h.Wheel.Selections[0]));
    }

    [Fact]
    public void EmptyPalette_FallsBackToTheBuiltInColoursWithOneError()
    {
        using var h = new WheelHarness();
        h.Wheel._Pallete = [];

        Assert.Equal(Wheel.DefaultPalette[1], h.Wheel.GetDummyColor(1));
        Assert.Equal(Wheel.DefaultPalette[0], h.Wheel.GetNextColor(Red));
        // Both calls above meet the empty palette, yet the error is logged once per wheel and not
        // once per call.
        Assert.Single(h.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void DefaultPalette_EightOrMoreDistinctColoursThatWhiteTextReadsOn()
    {
        // Converts an sRGB channel to linear light, which the luminance weights below need.
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        Assert.True(Wheel.DefaultPalette.Length >= 8);
        // GetNextColor goes on from the first match, so a repeated colour would send it back and
        // leave the entries after the repeat out of reach.
        Assert.Equal(Wheel.DefaultPalette.Length, Wheel.DefaultPalette.Distinct().Count());
        foreach (var c in Wheel.DefaultPalette)
        {
            var luminance = 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
            var contrast = 1.05f / (luminance + 0.05f);
            // White has luminance 1, so the ratio is 1.05 / (luminance + 0.05), and 3 allows a
            // luminance of up to 0.30. Pure green, at about 0.72, would give only 1.37.
            Assert.True(contrast >= 3f, $"{c}: contrast with white {contrast:0.00}");
            // Choice colours are always opaque, so a translucent entry would never be matched by
            // GetNextColor.
            Assert.Equal(1f, c.a);
        }
    }
}
