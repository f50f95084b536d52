/*
 * Tests loading and saving with real files in the harness's temporary folder. A test prepares file
 * bytes or a container, calls ReadSelections or WriteSelections, and checks the static container,
 * the updated flag, the log and what is left in the folder. Reading fills Wheel.SelectionC and
 * points curSet_ at the wheel chosen by LastSet; a missing or unreadable file leads to the default
 * wheel. ReadFresh stands for the next start of the app: it clears the static state and the log
 * and replaces h.Wheel, so log checks about a save must come before it.
 */
using System.Text;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>Loading and storing the wheels through the save file of a temporary data folder.</summary>
[Collection("static state")]
public class WheelStorageTests
{
    /// <summary>
    /// GetBytes adds no byte order mark, so the preamble is put in front. The test documents carry
    /// no encoding declaration, and the mark is what tells an XML reader that they are UTF-16.
    /// </summary>
    static byte[] Utf16(string xml) => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(xml)).ToArray();

    /// <summary>
    /// Gives "name:weight" pairs in order. Colours and icons are left out, so tests that care about
    /// them check them separately.
    /// </summary>
    static string Describe(SelectionSet set) => string.Join(",", set.Selections.Select(s => $"{s._Name}:{s._Weight}"));

    [Fact]
    public void WriteThenRead_FreshWheel_GetsTheSameContainer()
    {
        using var h = new WheelHarness();
        // Each name is hard for XML in its own way: markup characters, accents, surrogate pairs,
        // outer spaces, line breaks and tabs, and no text. A reader turns raw line breaks and tabs
        // in an attribute into spaces, so they survive only when written as character references.
        var names = new[] { "<&>\"'", "Crème brûlée", "😀🎉 party", "  spaced  ", "line\nbreak\r\ttab", "" };
        var c = new SelectionContainer { Prize = "  And the winner: <is> ", LastSet = 1, LastTheme = 3 };
        var first = new SelectionSet();
        // The weights come out as 0, 0, 1, 2, 3, 4, so zero is covered. The colour fractions have
        // no short decimal form and test that floats are written with enough digits; the alpha of
        // 0.25 is expected to be lost.
        for (var i = 0; i < names.Length; i++)
            first.Selections.Add(new Selection(Math.Max(i - 1, 0), names[i], new ColorRGBA(i / 7f, 1f / (i + 3), 0.123456789f, 0.25f)) { _icon = i % 2 == 0 ? "none" : "icon " + i });
        var second = new SelectionSet { Selections = { new Selection(Selection.MaxPins, "max", ColorRGBA.white), new Selection(1, "b", ColorRGBA.black), new Selection(2, "c", ColorRGBA.white) } };
        // The third wheel is empty and must stay so. Only an empty current wheel is filled with
        // default choices, and LastSet points to the second.
        c.SelectionSets.AddRange([first, second, new SelectionSet()]);
        Wheel.SelectionC = c;
        h.Wheel.updated = true;

        Assert.True(h.Wheel.WriteSelections());
        Assert.False(h.Wheel.updated);
        var w = h.ReadFresh();

        var back = Wheel.SelectionC;
        // A different object shows that the values below were built from the file and are not the
        // ones still in memory.
        Assert.NotSame(c, back);
        Assert.Equal((c.Prize, 1, 3, 3), (back.Prize, back.LastSet, back.LastTheme, back.SelectionSets.Count));
        Assert.Same(back.SelectionSets[1], Wheel.curSet_);
        for (var k = 0; k < c.SelectionSets.Count; k++)
        {
            var expected = c.SelectionSets[k].Selections;
            var actual = back.SelectionSets[k].Selections;
            Assert.Equal(expected.Count, actual.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal((expected[i]._Name, expected[i]._Weight, expected[i]._icon), (actual[i]._Name, actual[i]._Weight, actual[i]._icon));
                // Compared without a tolerance, so a rounding of the last digit in the file would
                // fail here.
                Assert.Equal((expected[i]._r, expected[i]._g, expected[i]._b), (actual[i]._r, actual[i]._g, actual[i]._b));
                Assert.Equal(1f, actual[i]._Color.a);
            }
        }
        Assert.False(w.updated);
        // ReadFresh emptied the log before reading, so this covers the read alone: a weight of
        // exactly MaxPins is accepted without a warning.
        Assert.Empty(h.Log.LinesAt(LogLevel.Warning));
        // Neither a temporary file nor a set-aside copy may remain beside the save.
        Assert.Equal(["selections_new.xml"], Directory.GetFiles(h.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void ReadSelections_SerializerStyleFile_ReadsWheelsAndLogsEachChoice()
    {
        using var h = new WheelHarness();
        h.PutFixture("compat-serializer.xml");

        h.Wheel.ReadSelections();

        var c = Wheel.SelectionC;
        Assert.Equal(2, c.SelectionSets.Count);
        Assert.Equal("Pizza:2,Sushi:3,Tacos & more:1,Crêpes:2", Describe(c.SelectionSets[0]));
        Assert.Equal(("Tonight we eat", 1, 2), (c.Prize, c.LastSet, c.LastTheme));
        Assert.Same(c.SelectionSets[1], Wheel.curSet_);
        Assert.Equal("fish", c.SelectionSets[0].Selections[1]._icon);
        Assert.Equal(0.956862748f, c.SelectionSets[0].Selections[0]._r);
        // The whole log is compared, in order, so any extra line fails the test. LastSet is 1, and
        // only the choices of that wheel are listed; those of the first wheel are not.
        Assert.Equal(
            [
                "Save File : " + h.SavePath,
                "SelectionSets Count = 2",
                "curSet_ Count = 3",
                "Read : Yes 1",
                "Read : No 1",
                "Read : Maybe 4",
            ],
            h.Log.Lines);
        Assert.False(h.Wheel.updated);
    }

    [Fact]
    public void ReadSelections_NoFile_BuildsTheDefaultWheelAndWritesNothing()
    {
        using var h = new WheelHarness();
        // Set beforehand to show that loading clears it, even when there was no file to load.
        h.Wheel.updated = true;

        h.Wheel.ReadSelections();

        var set = Assert.Single(Wheel.SelectionC.SelectionSets);
        Assert.Same(set, Wheel.curSet_);
        Assert.Equal("ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2", Describe(set));
        Assert.Equal(Wheel.DefaultPalette[..4], set.Selections.Select(s => s._Color));
        Assert.All(set.Selections, s => Assert.Equal("none", s._icon));
        Assert.Equal(("Result is", 0, 0), (Wheel.SelectionC.Prize, Wheel.SelectionC.LastSet, Wheel.SelectionC.LastTheme));
        Assert.Equal(["Save File : " + h.SavePath, "No Save File : " + h.SavePath], h.Log.Lines);
        Assert.False(h.Wheel.updated);
        // The default wheel lives only in memory until something saves it.
        Assert.Empty(Directory.GetFiles(h.Dir));
    }

    [Fact]
    public void ReadSelections_AgainWithoutAFile_DropsEditsInsteadOfAppendingAWheel()
    {
        using var h = new WheelHarness();
        h.Wheel.ReadSelections();
        h.Wheel.AddSelection(5, "edited");
        h.Wheel.PrizeText = "changed";
        Wheel.SelectionC.SelectionSets.Add(new SelectionSet());

        // A second read starts from a new container. The added choice, the prize text and the
        // extra wheel must all go, and the default wheel must not be appended to what was there.
        h.Wheel.ReadSelections();

        var set = Assert.Single(Wheel.SelectionC.SelectionSets);
        Assert.Equal("ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2", Describe(set));
        Assert.Equal("Result is", h.Wheel.PrizeText);
        Assert.False(h.Wheel.updated);
    }

    /// <summary>
    /// A missing pins attribute reads as 1 and a missing name as empty text, while an explicit 0 is
    /// kept. Default choices appear only when the file has no wheel or the current one has no
    /// choices; a wheel with one nameless choice is left alone.
    /// </summary>
    [Theory]
    [InlineData("<Selections1><Selection name='a' pins='3'/><Selection name='b'/></Selections1>", "a:3,b:1")]
    [InlineData("<Selections1><Selection name='a'/><Selection name='b'/><Selection name='c' pins='0'/></Selections1>", "a:1,b:1,c:0")]
    [InlineData("<Selections1><Selection/></Selections1>", ":1")]
    [InlineData("<Selections1><Selection name='a' pins='0'/><Selection name='b' pins='0'/><Selection name='c' pins='1000'/></Selections1>", "a:0,b:0,c:1000")]
    [InlineData("<Prize>x</Prize>", "ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2")]
    [InlineData("<Selections1 />", "ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2")]
    public void ReadSelections_OnlyAnEmptyCurrentWheel_GetsTheDefaultChoices(string body, string expected)
    {
        using var h = new WheelHarness();
        h.PutSaveFile(Utf16("<SelectionContainer>" + body + "</SelectionContainer>"));

        h.Wheel.ReadSelections();

        Assert.Equal(expected, Describe(Wheel.curSet_!));
        var set = Wheel.curSet_!.Selections;
        for (var p = 0; p < set.Count; p++)
        {
            // Only the default choices have known colours; the choices in these files give none,
            // so they are passed over.
            if (set[p]._Name.StartsWith("ITEM", StringComparison.Ordinal))
                Assert.Equal(Wheel.DefaultPalette[p], set[p]._Color);
        }
        // Filling in default choices does not count as an edit, so nothing asks to be saved.
        Assert.False(h.Wheel.updated);
        Assert.Empty(h.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void ReadSelections_TwoChoiceWheel_IsKept_AndSavedAsItWas()
    {
        using var h = new WheelHarness();
        h.PutFixture("two-choices.xml");

        h.Wheel.ReadSelections();
        Assert.Equal("Heads:1,Tails:1", Describe(Wheel.curSet_!));
        Assert.Equal("A:1,B:1,C:1", Describe(Wheel.SelectionC.SelectionSets[1]));

        // Saved and read back to show that the two choices are not padded to a larger number on
        // either path.
        Assert.True(h.Wheel.WriteSelections());
        h.ReadFresh();
        Assert.Equal("Heads:1,Tails:1", Describe(Wheel.curSet_!));
    }

    /// <summary>
    /// An empty element is a stored value and gives empty text. Only a missing element leaves the
    /// default "Result is".
    /// </summary>
    [Theory]
    [InlineData("<Prize>x</Prize>", "x")]
    [InlineData("<Prize />", "")]
    [InlineData("<Prize></Prize>", "")]
    [InlineData("<LastSet>0</LastSet>", "Result is")]
    public void ReadSelections_Prize_IsReadOrKeptAtItsDefault(string body, string prize)
    {
        using var h = new WheelHarness();
        h.PutSaveFile(Utf16("<SelectionContainer>" + body + "</SelectionContainer>"));

        h.Wheel.ReadSelections();

        Assert.Equal(prize, h.Wheel.PrizeText);
    }

    [Theory]
    [InlineData("truncated.xml")]
    [InlineData("entity-expansion.xml")]
    public void ReadSelections_UnreadableFile_IsKeptByteForByteAndTheDefaultWheelLoads(string fixture)
    {
        using var h = new WheelHarness();
        var original = WheelHarness.Fixture(fixture);
        h.PutSaveFile(original);

        h.Wheel.ReadSelections();

        var copy = Assert.Single(h.BadCopies());
        // The suffix is a date and time to the second, in the form 8 digits, T, 6 digits, Z.
        Assert.Matches(@"^selections_new\.xml\.bad-\d{8}T\d{6}Z$", copy);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(h.Dir, copy)));
        // The file is moved and not copied, so the save path is free again.
        Assert.False(File.Exists(h.SavePath));
        Assert.Equal("ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2", Describe(Assert.Single(Wheel.SelectionC.SelectionSets)));
        var warning = Assert.Single(h.Log.LinesAt(LogLevel.Warning));
        Assert.Contains(copy, warning);
        // Once the file is set aside, loading carries on as if there had been none, down to the
        // same log line.
        Assert.Contains("No Save File : " + h.SavePath, h.Log.Lines);
        Assert.False(h.Wheel.updated);

        // The next save writes a fresh file and leaves the copy alone.
        Assert.True(h.Wheel.WriteSelections());
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(h.Dir, copy)));
        h.ReadFresh();
        Assert.Equal(4, Wheel.curSet_!.Selections.Count);
        // The log was emptied by ReadFresh, so this shows that a set-aside copy lying in the
        // folder does not disturb a later start.
        Assert.Empty(h.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void ReadSelections_TwoUnreadableFilesInOneSecond_KeepsBoth()
    {
        using var h = new WheelHarness();
        h.PutFixture("truncated.xml");
        h.Wheel.ReadSelections();
        // Three bytes that are no XML document. The copy's name has a resolution of one second, so
        // this second copy can meet a name already taken and must not replace the first.
        h.PutSaveFile([1, 2, 3]);
        h.Wheel.ReadSelections();

        var copies = h.BadCopies().Select(n => File.ReadAllBytes(Path.Combine(h.Dir, n))).ToList();
        Assert.Equal(2, copies.Count);
        Assert.Contains(copies, b => b.SequenceEqual(WheelHarness.Fixture("truncated.xml")));
        Assert.Contains(copies, b => b.SequenceEqual(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void ReadSelections_FileLargerThanTheBound_IsSetAsideUnread()
    {
        using var h = new WheelHarness();
        // Setting the length makes a file one byte over the bound without building its contents in
        // memory. The using block closes it before the read, since File.Create opens the file
        // without sharing.
        using (var f = File.Create(h.SavePath))
            f.SetLength(SelectionStore.MaxFileBytes + 1);

        h.Wheel.ReadSelections();

        var copy = Assert.Single(h.BadCopies());
        Assert.Equal(SelectionStore.MaxFileBytes + 1, new FileInfo(Path.Combine(h.Dir, copy)).Length);
        Assert.Single(h.Log.LinesAt(LogLevel.Warning));
        Assert.Equal(4, Wheel.curSet_!.Selections.Count);
    }

    [Fact]
    public void ReadSelections_ExternalEntity_NeverPullsInTheLocalFile()
    {
        using var h = new WheelHarness();
        var secret = Path.Combine(h.Dir, "secret.txt");
        File.WriteAllText(secret, "TOP-SECRET");
        // Point the fixture's entity at the file by its full path, so a resolving reader would find it.
        var xml = Encoding.Unicode.GetString(WheelHarness.Fixture("external-entity.xml")[2..]);
        // The fixture's two-byte order mark was cut off for decoding, and Utf16 puts one back. A
        // full file URI does not depend on the reader's base path.
        h.PutSaveFile(Utf16(xml.Replace("\"secret.txt\"", "\"" + new Uri(secret).AbsoluteUri + "\"")));

        h.Wheel.ReadSelections();

        // The whole document is rejected and set aside, so the checks below look at the default
        // wheel, the default prize and the log.
        Assert.Single(h.BadCopies());
        Assert.DoesNotContain(Wheel.SelectionC.SelectionSets.SelectMany(s => s.Selections), s => s._Name.Contains("SECRET"));
        Assert.DoesNotContain("SECRET", Wheel.SelectionC.Prize);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("TOP-SECRET"));
    }

    /// <summary>
    /// The clamp goes to the nearest valid index: 7 with two wheels gives 1, and -3 gives 0. The
    /// stored value is repeated here because the warning must quote it.
    /// </summary>
    [Theory]
    [InlineData("lastset-out-of-range.xml", 7, 1)]
    [InlineData("", -3, 0)]
    public void ReadSelections_LastSetOutsideTheWheels_IsClampedWithAWarning(string fixture, int stored, int clamped)
    {
        using var h = new WheelHarness();
        // An empty fixture name means that the document is built here from the stored value, with
        // a single wheel.
        if (fixture.Length > 0)
            h.PutFixture(fixture);
        else
            h.PutSaveFile(Utf16($"<SelectionContainer><Selections1><Selection/><Selection/><Selection/></Selections1><LastSet>{stored}</LastSet></SelectionContainer>"));

        h.Wheel.ReadSelections();

        Assert.Equal(clamped, h.Wheel.LastSet);
        Assert.Same(Wheel.SelectionC.SelectionSets[clamped], Wheel.curSet_);
        var warning = Assert.Single(h.Log.LinesAt(LogLevel.Warning));
        Assert.Contains($"LastSet {stored}", warning);
        // A wrong LastSet is repaired in memory; it does not make the file count as unreadable.
        Assert.Empty(h.BadCopies());
    }

    [Fact]
    public void ReadSelections_LastSetWithNoStoredWheel_UsesTheAppendedOne()
    {
        using var h = new WheelHarness();
        h.PutSaveFile(Utf16("<SelectionContainer><LastSet>4</LastSet></SelectionContainer>"));

        h.Wheel.ReadSelections();

        Assert.Equal((0, 1), (h.Wheel.LastSet, h.Wheel.SetCount));
        // The count is logged before the default wheel is appended, so the log says 0 while
        // SetCount is 1. LastSet 4 then comes down to 0, the only index there is.
        Assert.Contains("SelectionSets Count = 0", h.Log.Lines);
        Assert.Single(h.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void ReadSelections_PinsAboveTheMaximum_AreClampedWithAWarning()
    {
        using var h = new WheelHarness();
        h.PutFixture("huge-pins.xml");

        h.Wheel.ReadSelections();

        Assert.Equal("Many:1000,Some:1000,Few:3", Describe(Wheel.curSet_!));
        var warning = Assert.Single(h.Log.LinesAt(LogLevel.Warning));
        // The warning quotes the number found in the file, while the "Read" line is written after
        // clamping and shows 1000.
        Assert.Contains("2000000000", warning);
        Assert.Contains("Read : Many 1000", h.Log.Lines);
    }

    [Fact]
    public void WriteSelections_FailedWrite_KeepsTheOldFileAndUpdated()
    {
        using var h = new WheelHarness();
        // The temporary file's name is longer than the target's; near the file system's limit of
        // 255 bytes the target can exist while the temporary file cannot be created.
        h.Wheel._XmlFile = new string('s', 245) + ".xml";
        // The name is 249 characters long, so the file itself fits within 255, but only six
        // characters are left for whatever the temporary name adds.
        var target = Path.Combine(h.Dir, h.Wheel._XmlFile);
        var old = WheelHarness.Fixture("compat-serializer.xml");
        File.WriteAllBytes(target, old);
        h.Wheel.ReadSelections();
        h.Wheel.AddSelection(1, "unsaved");

        Assert.False(h.Wheel.WriteSelections());

        // The edit is still unsaved, so the flag has to stay set for a later save to be asked for.
        Assert.True(h.Wheel.updated);
        Assert.Equal(old, File.ReadAllBytes(target));
        Assert.Contains(target, Assert.Single(h.Log.LinesAt(LogLevel.Error)));
        // Only the target remains; the failed attempt leaves no partial file behind.
        Assert.Single(Directory.GetFileSystemEntries(h.Dir));
    }

    [Fact]
    public void WriteSelections_WithoutADataFolder_FailsWithAnErrorAndKeepsUpdated()
    {
        using var h = new WheelHarness(withDataFolder: false);
        h.Wheel.ReadSelections();
        h.Wheel.updated = true;

        Assert.False(h.Wheel.WriteSelections());

        Assert.True(h.Wheel.updated);
        Assert.Single(h.Log.LinesAt(LogLevel.Error));
        // Without a data folder there is no path to show, so the log gives the bare file name.
        // Reading still succeeds with the default wheel; only saving fails.
        Assert.Contains("No Save File : selections_new.xml", h.Log.Lines);
    }

    [Fact]
    public void WriteSelections_BadFileThatCouldNotBeSetAside_IsNeverOverwritten()
    {
        using var h = new WheelHarness();
        // A copy named "<name>.bad-<time>" cannot exist beside a name this long.
        h.Wheel._XmlFile = new string('s', 236) + ".xml";
        // The name is 240 characters long. The suffix ".bad-" and its 16-character time add 21,
        // making 261, which is over the limit, so the unreadable file has to stay where it is.
        var target = Path.Combine(h.Dir, h.Wheel._XmlFile);
        var bad = WheelHarness.Fixture("truncated.xml");
        File.WriteAllBytes(target, bad);

        h.Wheel.ReadSelections();
        // Loading still ends with a usable default wheel, although the unreadable file is in the
        // way.
        Assert.Equal(4, Wheel.curSet_!.Selections.Count);
        h.Wheel.updated = true;
        var written = h.Wheel.WriteSelections();

        // Writing now would destroy the only copy of the user's data, so the save is refused and
        // the changes stay marked as unsaved.
        Assert.False(written);
        Assert.True(h.Wheel.updated);
        Assert.Equal(bad, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFileSystemEntries(h.Dir));
        // Only the last error is checked, which leaves room for earlier ones logged while reading.
        Assert.StartsWith("Could not write the save file", h.Log.LinesAt(LogLevel.Error)[^1]);
    }

    [Fact]
    public void WriteSelections_TextXmlCannotCarry_IsDroppedWithAWarningAndTheSaveSucceeds()
    {
        using var h = new WheelHarness();
        h.Wheel.ReadSelections();
        // XML 1.0 allows neither these control characters nor half of a surrogate pair. Each is
        // dropped and the text around it is kept, giving "bell and half".
        h.Wheel.Selections[0]._Name = "bell\u0007 and \uD800half";
        h.Wheel.PrizeText = "ok\u001B";

        Assert.True(h.Wheel.WriteSelections());

        // Three characters are dropped but there are two warnings, one for each text. This has to
        // be checked before ReadFresh empties the log.
        Assert.Equal(2, h.Log.LinesAt(LogLevel.Warning).Count);
        h.ReadFresh();
        Assert.Equal("bell and half", Wheel.curSet_!.Selections[0]._Name);
        Assert.Equal("ok", Wheel.SelectionC.Prize);
    }

    [Fact]
    public void WriteSelections_ReplacesTheFileAndLeavesNoTemporaryFile()
    {
        using var h = new WheelHarness();
        h.PutFixture("compat-serializer.xml");
        h.Wheel.ReadSelections();
        h.Wheel.PrizeText = "new prize";

        Assert.True(h.Wheel.WriteSelections());

        Assert.Equal(["selections_new.xml"], Directory.GetFileSystemEntries(h.Dir).Select(Path.GetFileName));
        var bytes = File.ReadAllBytes(h.SavePath);
        // The file starts with the UTF-16 little-endian byte order mark, which must agree with the
        // declared encoding. The check below skips these two bytes before decoding.
        Assert.Equal([0xFF, 0xFE], bytes[..2]);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2));
        h.ReadFresh();
        // The prize is the edited one, while LastSet 1 comes from the fixture and shows that the
        // untouched values are written back too.
        Assert.Equal(("new prize", 1), (Wheel.SelectionC.Prize, Wheel.SelectionC.LastSet));
    }
}
