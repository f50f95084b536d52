/*
 * Checks how ChoiceListText turns pasted text into wheel choices and back. Parse yields the
 * accepted names with their pegs, the number of lines read and a reason for each skipped line.
 * Format has to write text that Parse reads back unchanged.
 */
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

public class ChoiceListTextTests
{
    /// <summary>
    /// A row holds the text, the accepted choices, the lines read and the skip reasons. Blank lines
    /// are not counted, but skipped ones are. A last comma splits only before a number, so "Smith,
    /// John" and "D," stay whole names, while a tab followed by "x" is an error.
    /// </summary>
    public static TheoryData<string, (string, int)[], int, string[]> Lists => new()
    {
        { "Pizza\nSushi\n", [("Pizza", 1), ("Sushi", 1)], 2, [] },
        { "Pizza, 3\r\nSushi\t2\r\n\r\n   \n", [("Pizza", 3), ("Sushi", 2)], 2, [] },
        { "Smith, John\nRoom 4, 2", [("Smith, John", 1), ("Room 4", 2)], 2, [] },
        { "  寿司 🍣  ,  4 \nÉlodie\tx\nمرحبا", [("寿司 🍣", 4), ("مرحبا", 1)], 3, ["line 2: pegs must be a whole number from 1 to 1000"] },
        { ", 3\nA, 0\nB, -2\nC, 1001\nD,", [("D,", 1)], 5, ["line 1: no name", "line 2: pegs must be a whole number from 1 to 1000", "line 3: pegs must be a whole number from 1 to 1000", "line 4: pegs must be a whole number from 1 to 1000"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Parse_ReadsNamesAndPegs_SkipsBadLinesWithTheReason(string text, (string, int)[] choices, int read, string[] skipped)
    {
        var p = ChoiceListText.Parse(text);
        Assert.Equal(choices, p.Choices);
        Assert.Equal(read, p.LinesRead);
        Assert.Equal(skipped, p.Skipped.Select(s => $"line {s.Line}: {s.Reason}"));
    }

    [Fact]
    public void Parse_PastTheCaps_SkipsTheRest()
    {
        // Five distinct names beyond the cap, so exactly five lines must be skipped.
        var many = string.Join("\n", Enumerable.Range(0, Wheel.MaxChoicesPerWheel + 5).Select(i => $"c{i}"));
        var p = ChoiceListText.Parse(many);
        Assert.Equal(Wheel.MaxChoicesPerWheel, p.Choices.Count);
        Assert.Equal(5, p.Skipped.Count);
        Assert.All(p.Skipped, s => Assert.StartsWith("over 1,000 choices", s.Reason, StringComparison.Ordinal));

        var longest = new string('x', Selection.MaxNameLength);
        var named = ChoiceListText.Parse(longest + "\n" + longest + "y, 2");
        Assert.Equal([(longest, 1)], named.Choices);
        Assert.Equal("name over 200 characters", Assert.Single(named.Skipped).Reason);

        // Ten lines of 1000 pegs reach the 10,000 limit exactly and are kept; the eleventh would
        // make 11,000.
        var heavy = string.Join("\n", Enumerable.Range(0, 11).Select(i => $"c{i}, 1000"));
        var q = ChoiceListText.Parse(heavy);
        Assert.Equal(10, q.Choices.Count);
        Assert.Equal("over 10,000 pegs on the wheel", Assert.Single(q.Skipped).Reason);
    }

    [Fact]
    public void Format_ThenParse_GivesTheSameChoices()
    {
        (string, int)[] wheel = [("Pizza", 1), ("Smith, John", 1), ("Room, 3", 1), ("Room, 3", 7), ("寿司 🍣", 12), ("a,b,c", 2), ("-", 1)];
        // "Room, 3" with one peg needs its count written out, or it would read back as "Room" with
        // three pegs.
        var text = ChoiceListText.Format(wheel);
        Assert.Equal(wheel, ChoiceListText.Parse(text).Choices);
        Assert.StartsWith("Pizza\nSmith, John\nRoom, 3\t1\n", text, StringComparison.Ordinal);
    }
}
