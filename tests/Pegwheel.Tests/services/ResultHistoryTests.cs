/*
 * Checks that spin results survive on disk and that the figures drawn from them are right. xUnit
 * builds a new instance of the class for each test, so each gets its own temporary folder and log,
 * and Dispose() deletes the folder. File tests add entries through one ResultHistory and read them
 * through a fresh one, which proves what the file holds and not what the first instance remembers.
 * The last tests cover the counting per wheel and layout, and the sentence that judges the counts.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.services;

namespace Pegwheel.Tests.services;

public sealed class ResultHistoryTests : IDisposable
{
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-history-").FullName;
    readonly MemoryLogSink lines_ = new();
    readonly Log log_ = new();

    public ResultHistoryTests() => log_.AddSink(lines_);

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    static readonly DateTimeOffset T0 = new(2025, 5, 1, 9, 30, 0, TimeSpan.Zero);

    static HistoryEntry Entry(int minute, int wheel, int index, string name, int pegs = 1, int total = 2, string layout = "aaaa") =>
        new(T0.AddMinutes(minute), wheel, index, name, pegs, total, layout);

    [Fact]
    public void Added_ThenReadByAFreshInstance_SameEntriesInOrder_NamesKeptExactly()
    {
        var a = new ResultHistory(dir_, log_);
        // The names hold what a line-based file could lose: quotation marks, a backslash followed
        // by n, characters outside ASCII, and no text at all.
        HistoryEntry[] added = [Entry(0, 0, 0, "Pizza"), Entry(1, 2, 1, "寿司 \"🍣\"\\n", 3, 4), Entry(2, 0, 1, "")];
        foreach (var e in added)
            a.Add(e);

        var b = new ResultHistory(dir_, log_);
        Assert.Equal(added, b.Entries);
        Assert.Equal(3, File.ReadAllLines(b.FilePath!).Length);
        Assert.Empty(lines_.Lines);
    }

    [Fact]
    public void ResultsThatCouldNotBeWritten_AreWrittenAtTheNextChance_InOrder()
    {
        var h = new ResultHistory(dir_, log_);
        h.Add(Entry(0, 0, 0, "First"));
        // Something stands where the file goes (as a full disk would refuse it): two results wait.
        File.Move(h.FilePath!, h.FilePath + ".aside");
        Directory.CreateDirectory(h.FilePath!);
        h.Add(Entry(1, 0, 1, "Second"));
        h.Add(Entry(2, 0, 0, "Third"));
        // Two writes failed but warned once, so a lasting failure does not fill the log.
        Assert.Single(lines_.LinesAt(LogLevel.Warning));

        Directory.Delete(h.FilePath!);
        File.Move(h.FilePath + ".aside", h.FilePath!);
        // Adding Fourth writes the waiting Second and Third ahead of it, so the file keeps the
        // order in which results were added. The logged count of 2 leaves Fourth out.
        h.Add(Entry(3, 0, 1, "Fourth"));

        Assert.Equal(["First", "Second", "Third", "Fourth"], new ResultHistory(dir_).Entries.Select(e => e.Choice));
        Assert.Contains("history.jsonl: wrote 2 result(s) kept while it could not be written", lines_.Lines);
    }

    [Fact]
    public void DamagedLines_AreSkippedWithOneWarning_GoodOnesKept()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "services", "history-damaged.jsonl"), Path.Combine(dir_, ResultHistory.FileName));

        var h = new ResultHistory(dir_, log_);

        Assert.Equal(["Pizza", "寿司 🍣"], h.Entries.Select(e => e.Choice));
        Assert.Equal(6, h.SkippedLines);
        Assert.Equal("history.jsonl: skipped 6 damaged line(s)", Assert.Single(lines_.LinesAt(LogLevel.Warning)));
        // Appending after damage keeps the file readable.
        h.Add(Entry(9, 0, 0, "Pizza"));
        Assert.Equal(3, new ResultHistory(dir_).Entries.Count);
    }

    [Fact]
    public void PastTheSizeLimit_TheFileRolls_AndBothFilesAreRead_ClearRemovesBoth()
    {
        var lineBytes = ResultHistory.Encode(Entry(0, 0, 0, "Pizza")).Length;
        // Room for three lines of equal length. Entries 0 to 2 fill the file, entry 3 makes it
        // roll, and entries 3 and 4 land in the new one: 3 lines in the previous file, 2 in the
        // current.
        var h = new ResultHistory(dir_, log_, maxBytes: lineBytes * 3);
        for (var i = 0; i < 5; i++)
            h.Add(Entry(i, 0, 0, "Pizza"));

        Assert.Equal(3, File.ReadAllLines(h.PreviousFilePath!).Length);
        Assert.Equal(2, File.ReadAllLines(h.FilePath!).Length);
        // Ascending times show that the previous file's entries come before the current one's.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => T0.AddMinutes(i)), new ResultHistory(dir_, log_).Entries.Select(e => e.Time));

        var changed = 0;
        h.Changed += () => changed++;
        h.Clear();
        Assert.Equal(1, changed);
        Assert.Empty(h.Entries);
        Assert.False(File.Exists(h.FilePath));
        Assert.False(File.Exists(h.PreviousFilePath));
        Assert.Empty(new ResultHistory(dir_, log_).Entries);
    }

    [Fact]
    public void Figures_CountOnlyResultsOfThisWheelUnderThisLayout()
    {
        (string, int)[] now = [("Yes", 1), ("No", 1)];
        var layout = ResultHistory.LayoutOf(now);
        // Without a folder the history works from memory, which is enough for the figures.
        var h = new ResultHistory(null);
        h.Add(Entry(0, 0, 0, "Yes", layout: layout));
        h.Add(Entry(1, 0, 1, "No", layout: layout));
        h.Add(Entry(2, 0, 1, "No", layout: layout));
        h.Add(Entry(3, 1, 0, "Yes", layout: layout));
        h.Add(Entry(4, 0, 0, "Yes", 2, 3, ResultHistory.LayoutOf([("Yes", 2), ("No", 1)])));

        // Of five results, one belongs to wheel 1 and one to a layout with 2 pegs for Yes, so
        // three remain: Yes 1, No 2. Observed for No is 2/3 against an expected 1/2.
        var f = h.FiguresFor(0, now);

        Assert.Equal(3, f.Spins);
        Assert.Equal([1L, 2L], f.Choices.Select(c => c.Count));
        Assert.Equal(2.0 / 3.0, f.Choices[1].Observed, 9);
        Assert.Equal(0.5, f.Choices[1].Expected, 9);
        Assert.NotEqual(layout, ResultHistory.LayoutOf([("No", 1), ("Yes", 1)]));
    }

    /// <summary>
    /// Worked values: with equal weights [4, 3] expects 3.5 each, below the 5 that is enough. [75,
    /// 45] expects 60 each, so the statistic is 225/60 + 225/60 = 7.5, whose chi-square p with one
    /// degree of freedom is 0.0062.
    /// </summary>
    public static TheoryData<long[], double[], string> Summaries => new()
    {
        { [0, 0], [1, 1], "No spins of this wheel yet" },
        { [4, 3], [1, 1], "After 7 spins: too few spins to tell" },
        // 5 expected for the smaller choice is enough.
        { [14, 6], [3, 1], "After 20 spins the results match the shares (p = 0.61)" },
        { [60, 60], [1, 1], "After 120 spins the results match the shares (p = 1.00)" },
        { [75, 45], [1, 1], "After 120 spins the results are a little off the shares (p = 0.0062)" },
        { [100, 20], [1, 1], "After 120 spins the results do not match the shares (p < 0.0001)" },
        { [9], [1], "After 9 spins: a wheel of one choice always gives it" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void Summary_SaysWhetherTheCountsMatchTheShares(long[] counts, double[] weights, string expected)
    {
        var (p, _, minExpected) = Statistics.Fit(counts, weights);
        // The last two arguments stay zero because the sentence is reached from the counts, p and
        // the smallest expected count.
        var choices = counts.Select((c, i) => new ChoiceTally($"C{i}", (int)weights[i], c, 0, 0)).ToList();
        Assert.Equal(expected, new HistoryFigures(choices, counts.Sum(), p, minExpected).Summary);
    }
}
