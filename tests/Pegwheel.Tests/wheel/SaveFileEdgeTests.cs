/*
 * Plants awkward things at the wheel's save path, such as a folder, a FIFO, a dangling link or an
 * oversized file, and checks what ReadSelections loads and whether WriteSelections may touch them
 * afterwards. A typical test builds a WheelHarness, puts the file in place, reads, and then looks
 * at Wheel.curSet_, the warnings, the notices and the folder. The read has to come before the
 * write, because its outcome decides whether saving is allowed. The loaded wheels are held in
 * static members of Wheel, hence the shared test collection.
 */
using System.Text;
using Pegwheel.Engine.Platform;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>Save files that are not what they seem: not regular files, unreadable, damaged in ways
/// the parser accepts, or larger than a wheel may be.</summary>
[Collection("static state")]
public class SaveFileEdgeTests
{
    /// <summary>
    /// Flattens a wheel to one string such as "ITEM1:2,ITEM2:2", so a single comparison covers the
    /// order, names and weights of its choices.
    /// </summary>
    static string Describe(SelectionSet set) => string.Join(",", set.Selections.Select(s => $"{s._Name}:{s._Weight}"));

    public static TheoryData<string> NotRegular => new() { "folder", "fifo", "device" };

    [UnixTheory]
    [MemberData(nameof(NotRegular))]
    public void ReadSelections_SaveFileIsNoRegularFile_IsLeftAloneUnopenedAndNeverOverwritten(string kind)
    {
        using var h = new WheelHarness();
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(h.SavePath);
                break;
            case "fifo":
                // Opening a FIFO for reading blocks until a writer comes: a read would hang here.
                UnixFiles.MkFifo(h.SavePath);
                break;
            default:
                // /dev/zero never comes to an end, so reading it as a file would not finish.
                File.CreateSymbolicLink(h.SavePath, "/dev/zero");
                break;
        }

        h.Wheel.ReadSelections();
        // Marks the wheels as changed, so that the write has a reason to run and its false result
        // comes from the blocked path. The flag must still be set afterwards, because the change
        // was not saved.
        h.Wheel.updated = true;
        var written = h.Wheel.WriteSelections();

        Assert.Equal("ITEM1:2,ITEM2:2,ITEM3:2,ITEM4:2", Describe(Wheel.curSet_!));
        Assert.Contains(h.SavePath, Assert.Single(h.Log.LinesAt(LogLevel.Warning)));
        Assert.False(written);
        Assert.True(h.Wheel.updated);
        // File.Exists answers false for a folder and true for the FIFO and the device link, so the
        // expected value depends on the kind.
        Assert.Equal(kind != "folder", File.Exists(h.SavePath));
        Assert.NotEqual(FileKind.Regular, FileProbe.Probe(h.SavePath).Kind);
        Assert.Empty(h.BadCopies());
    }

    [Fact]
    public void ReadSelections_NamesPastTheLengthCap_AreCutWithoutSplittingACharacter_AndSaid()
    {
        using var h = new WheelHarness();
        var file = new SelectionContainer();
        var set = new SelectionSet();
        // The emoji takes two UTF-16 units and begins at index 199, so a plain cut at 200 would
        // keep half of it. The cut has to fall before it, which leaves 199 units, while the long
        // run of "b" keeps the full 200.
        set.Selections.Add(new Selection(1, new string('a', Selection.MaxNameLength - 1) + "😀tail", Wheel.DefaultPalette[0]));
        set.Selections.Add(new Selection(1, new string('b', 200_000), Wheel.DefaultPalette[1]));
        set.Selections.Add(new Selection(1, "Short", Wheel.DefaultPalette[2]));
        file.SelectionSets.Add(set);
        h.PutSaveFile(SelectionStore.Serialize(file));

        h.Wheel.ReadSelections();

        Assert.Equal([Selection.MaxNameLength - 1, Selection.MaxNameLength, 5], Wheel.curSet_!.Selections.Select(s => s._Name.Length));
        Assert.True(SelectionStore.IsXmlText(Wheel.curSet_.Selections[0]._Name));
        Assert.Contains("Wheel 1 has 2 name(s) longer than 200 characters; each is cut to 200.", h.Wheel.LoadTrimmed);
    }

    [UnixFact]
    public void WriteSelections_SaveFileIsALink_WritesTheLinkedFileAndKeepsTheLink()
    {
        using var h = new WheelHarness();
        var elsewhere = Directory.CreateDirectory(Path.Combine(h.Dir, "synced")).FullName;
        var linked = Path.Combine(elsewhere, "wheels.xml");
        File.WriteAllBytes(linked, WheelHarness.Fixture("compat-serializer.xml"));
        File.CreateSymbolicLink(h.SavePath, linked);

        h.Wheel.ReadSelections();
        Wheel.curSet_!.Selections[0]._Name = "Through the link";
        h.Wheel.updated = true;

        Assert.True(h.Wheel.WriteSelections());
        // LinkTarget would be null if the save had replaced the link with a regular file.
        Assert.Equal(linked, new FileInfo(h.SavePath).LinkTarget);
        // The renamed choice belongs to the current wheel, so it is looked up through the LastSet
        // index stored in the file itself.
        var stored = SelectionStore.Parse(File.ReadAllBytes(linked));
        Assert.Equal("Through the link", stored.SelectionSets[stored.LastSet].Selections[0]._Name);
        // Looks for hidden temporary files beside the linked file, which a finished save must not
        // leave behind.
        Assert.Empty(Directory.GetFiles(elsewhere, ".*.tmp"));
    }

    [UnixFact]
    public void ReadSelections_LinkToNothing_IsSaidAtStartAndLeftAloneUntilTheFileIsBack()
    {
        using var h = new WheelHarness();
        var elsewhere = Directory.CreateDirectory(Path.Combine(h.Dir, "synced")).FullName;
        var linked = Path.Combine(elsewhere, "wheels.xml");
        File.CreateSymbolicLink(h.SavePath, linked);

        h.Wheel.ReadSelections();
        h.Wheel.updated = true;

        Assert.Contains("is a link to " + linked + ", which is not there", h.Wheel.SaveFileProblem);
        Assert.Contains("is a link to " + linked, Assert.Single(h.Log.LinesAt(LogLevel.Warning)));
        Assert.False(h.Wheel.WriteSelections());
        Assert.Equal(linked, new FileInfo(h.SavePath).LinkTarget);
        // Writing through the dangling link would create its target, so the target's absence shows
        // that nothing was written.
        Assert.False(File.Exists(linked));

        File.WriteAllBytes(linked, WheelHarness.Fixture("compat-serializer.xml"));
        h.Wheel.ReadSelections();
        Assert.Null(h.Wheel.SaveFileProblem);
        // A first name other than ITEM1 shows that the wheels came from the restored file and not
        // from the defaults. The second read is what clears the problem.
        Assert.NotEqual("ITEM1", Wheel.curSet_!.Selections[0]._Name);
    }

    [Fact]
    public void ReadSelections_FileThatMayNotBeRead_StaysInPlaceAndIsNotOverwritten()
    {
        using var h = new WheelHarness();
        h.PutFixture("compat-serializer.xml");
        var original = File.ReadAllBytes(h.SavePath);
        // Swapping the open call gives the same failure on any platform and for any user, without
        // changing real permissions.
        h.Wheel.Scene.Files!.OpenRead = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

        h.Wheel.ReadSelections();
        h.Wheel.updated = true;

        Assert.False(h.Wheel.WriteSelections());
        var warning = Assert.Single(h.Log.LinesAt(LogLevel.Warning));
        Assert.Contains("is denied", warning);
        Assert.Contains("saving is off", warning);
        Assert.Equal(original, File.ReadAllBytes(h.SavePath));
        Assert.Empty(h.BadCopies());

        // Once the permission is fixed, a reload (cancel) brings the wheels back and saving works.
        h.Wheel.Scene.Files!.OpenRead = path => File.OpenRead(path);
        h.Wheel.ReadSelections();
        Assert.True(h.Wheel.SetCount > 1);
        Assert.True(h.Wheel.WriteSelections());
    }

    [Fact]
    public void ReadSelections_OutOfRangeColoursAndNegativePins_AreRepairedWithOneWarningEach()
    {
        using var h = new WheelHarness();
        h.PutFixture("odd-values.xml");

        h.Wheel.ReadSelections();

        var s = Wheel.curSet_!.Selections;
        // Zero pins is an accepted weight, so "gone" keeps 0 without a warning, while the -5 pins
        // of "big" are raised to 0 with one.
        Assert.Equal("nan:2,big:0,ok:3,gone:0", Describe(Wheel.curSet_!));
        Assert.Equal((0f, 1f, 0f), (s[0]._r, s[0]._g, s[0]._b));
        Assert.Equal((1f, 0f, 0.5f), (s[1]._r, s[1]._g, s[1]._b));
        Assert.Equal((1f, 0f, 0.25f), (s[2]._r, s[2]._g, s[2]._b));
        var warnings = h.Log.LinesAt(LogLevel.Warning);
        // One warning for the colour of "nan" and two for "big", whose pins and colour are both
        // out of range; "ok" and "gone" add none.
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("\"nan\"") && w.Contains("colour"));
        Assert.Single(warnings, w => w.Contains("\"big\"") && w.Contains("-5 pins"));
        Assert.Single(warnings, w => w.Contains("\"big\"") && w.Contains("colour"));
    }

    [Fact]
    public void ReadSelections_NameWithALoneSurrogateReference_IsSetAsideAndTheFileLogKeepsAnEscape()
    {
        using var h = new WheelHarness();
        h.PutFixture("lone-surrogate-ref.xml");
        var logPath = Path.Combine(h.Dir, "pegwheel.log");
        // The block closes the log file before it is read back below. The sink is removed first,
        // so the log does not go on writing to a closed one.
        using (var file = new FileLogSink(logPath))
        {
            h.Wheel.Scene.Log.AddSink(file);
            h.Wheel.ReadSelections();
            h.Wheel.Scene.Log.RemoveSink(file);
        }

        Assert.Single(h.BadCopies());
        // The damaged file is set aside as a copy, and the wheel shown instead has the four
        // default choices.
        Assert.Equal(4, Wheel.curSet_!.Selections.Count);
        var line = Assert.Single(File.ReadAllLines(logPath), l => l.StartsWith("[warn] ", StringComparison.Ordinal));
        Assert.Contains("kept it as", line);
    }

    /// <summary>
    /// Builds a save file as UTF-8 without a declaration. The first choice of each wheel gets three
    /// times the pins of the others, and LastSet points at the last wheel: (1005, 3, 1) gives
    /// wheels of 3, 1 and 1 pins and a LastSet of 1004.
    /// </summary>
    static byte[] Document(int wheels, int choices, int pins)
    {
        var sb = new StringBuilder("<SelectionContainer>");
        for (var w = 0; w < wheels; w++)
        {
            sb.Append("<Selections1>");
            for (var c = 0; c < choices; c++)
                sb.Append("<Selection name=\"c").Append(c).Append("\" pins=\"").Append(c == 0 ? pins * 3 : pins).Append("\"/>");
            sb.Append("</Selections1>");
        }
        sb.Append("<LastSet>").Append(wheels - 1).Append("</LastSet></SelectionContainer>");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// The cases go too far in different ways. 1200 choices ask for 150 + 1199 × 50 = 60,100 pegs,
    /// 40 choices for 900 + 39 × 300 = 12,600, and the last case has 1005 wheels of just 5 pegs
    /// each.
    /// </summary>
    [Theory]
    [InlineData(1, 1200, 50)]
    [InlineData(1, 40, 300)]
    [InlineData(1005, 3, 1)]
    public void ReadSelections_FileBeyondTheCaps_LoadsClampedWithAWarning(int wheels, int choices, int pins)
    {
        using var h = new WheelHarness();
        h.PutSaveFile(Document(wheels, choices, pins));

        h.Wheel.ReadSelections();

        Assert.True(h.Wheel.SetCount <= Wheel.MaxWheels);
        foreach (var set in Wheel.SelectionC.SelectionSets)
        {
            Assert.True(set.Selections.Count <= Wheel.MaxChoicesPerWheel);
            Assert.True(Wheel.PegsOf(set) <= Wheel.MaxPegsPerWheel);
            // Scaling a wheel down must not round a choice to 0 pins, so the lower bound is 1.
            Assert.All(set.Selections, s => Assert.InRange(s._Weight, 1, Selection.MaxPins));
        }
        // The first choice had three times the pegs of the others, and keeps about that share.
        var cur = Wheel.curSet_!.Selections;
        // Weights are whole numbers, so rounding can move the ratio away from 3: weights of 5 and
        // 2 still pass at 2.5, and 7 and 2 at 3.5.
        Assert.InRange(cur[0]._Weight / (double)cur[1]._Weight, 2.5, 3.5);
        Assert.NotEmpty(h.Log.LinesAt(LogLevel.Warning));
        // Warnings have to sum up the clamping: one per choice or per wheel would run to hundreds
        // here.
        Assert.True(h.Log.LinesAt(LogLevel.Warning).Count <= 3);
        // The next write keeps only what is shown: the file as it was is copied aside first, and
        // the notice for the screen says what was left out and where the copy is.
        var copy = Assert.Single(Directory.GetFiles(h.Dir, "selections_new.xml.full-*"));
        Assert.Equal(Document(wheels, choices, pins), File.ReadAllBytes(copy));
        Assert.Contains("The whole file is kept as " + copy, h.Wheel.LoadTrimmed);
    }

    [Fact]
    public void ReadSelections_FileWithinTheCaps_IsNeitherCopiedNorNoticed()
    {
        using var h = new WheelHarness();
        // Each wheel has 15 + 11 × 5 = 70 pegs on 12 choices, which has to load without any
        // clamping.
        h.PutSaveFile(Document(2, 12, 5));

        h.Wheel.ReadSelections();

        Assert.Null(h.Wheel.LoadTrimmed);
        Assert.Empty(Directory.GetFiles(h.Dir, "*.full-*"));
    }

    [Fact]
    public void RemoveLeftoverTemporaryFiles_TakesOnlyTheSavesOwnTemporaryFiles()
    {
        using var h = new WheelHarness();
        Directory.CreateDirectory(Path.Combine(h.Dir, "image"));
        // A leftover is named with a leading dot, the final file name, eight lowercase hex digits
        // and ".tmp".
        string[] leftovers = [".selections_new.xml.0a1b2c3d.tmp", "image/.savedImage.png.ffee0011.tmp"];
        // Each name misses the pattern in one way: the save file itself, no hex part, no leading
        // dot, uppercase hex, and four digits instead of eight.
        string[] kept = ["selections_new.xml", ".selections_new.xml.tmp", "notes.0a1b2c3d.tmp", ".x.0A1B2C3D.tmp", "image/.a.png.1234.tmp"];
        foreach (var name in leftovers.Concat(kept))
            File.WriteAllText(Path.Combine(h.Dir, name), "x");

        var removed = h.Wheel.Scene.Files!.RemoveLeftoverTemporaryFiles("image");

        // Both sides are sorted, so the order in which the files are removed does not matter.
        Assert.Equal(leftovers.Select(n => Path.Combine(h.Dir, n)).Order(), removed.Order());
        Assert.All(kept, n => Assert.True(File.Exists(Path.Combine(h.Dir, n)), n));
    }
}
