using System.Globalization;
using System.Text;

namespace Pegwheel.wheel;

/// <summary>A line of a pasted list that did not become a choice, and why (1-based line number).</summary>
public readonly record struct SkippedLine(int Line, string Text, string Reason);

/// <summary>What <see cref="ChoiceListText.Parse"/> read: the choices (name and pegs, in order),
/// the lines it read that were not blank, and those it skipped.</summary>
public sealed record ParsedList(IReadOnlyList<(string Name, int Pegs)> Choices, int LinesRead, IReadOnlyList<SkippedLine> Skipped);

/// <summary>
/// A wheel's choices as plain text and back: one choice a line, the name alone (one peg) or the
/// name, then a tab or a comma, then the pegs. Blank lines are ignored; spaces round a name and
/// its pegs are dropped, everything else of the name is kept as written, commas and any script
/// included. A comma ends the name only when a whole number follows it ("Smith, John" is one
/// name). <see cref="Format"/> writes what <see cref="Parse"/> reads back to the same choices.
/// </summary>
public static class ChoiceListText
{
    /// <summary>Reads <paramref name="text"/>. Choices past <see cref="Wheel.MaxChoicesPerWheel"/>,
    /// or whose pegs would take the wheel past <see cref="Wheel.MaxPegsPerWheel"/>, are skipped with
    /// the reason, as are pegs that are not a whole number from 1 to <see cref="Selection.MaxPins"/>.</summary>
    public static ParsedList Parse(string text)
    {
        var choices = new List<(string, int)>();
        var skipped = new List<SkippedLine>();
        var read = 0;
        long pegs = 0;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', '\r');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (string.IsNullOrWhiteSpace(line))
                continue;
            read++;
            var (name, count, error) = ParseLine(line);
            if (error is not null)
            {
                skipped.Add(new SkippedLine(i + 1, line, error));
                continue;
            }
            if (name.Length > Selection.MaxNameLength)
            {
                skipped.Add(new SkippedLine(i + 1, line, string.Create(CultureInfo.InvariantCulture, $"name over {Selection.MaxNameLength} characters")));
                continue;
            }
            if (choices.Count >= Wheel.MaxChoicesPerWheel)
            {
                skipped.Add(new SkippedLine(i + 1, line, string.Create(CultureInfo.InvariantCulture, $"over {Wheel.MaxChoicesPerWheel:N0} choices")));
                continue;
            }
            if (pegs + count > Wheel.MaxPegsPerWheel)
            {
                skipped.Add(new SkippedLine(i + 1, line, string.Create(CultureInfo.InvariantCulture, $"over {Wheel.MaxPegsPerWheel:N0} pegs on the wheel")));
                continue;
            }
            pegs += count;
            choices.Add((name, count));
        }
        return new ParsedList(choices, read, skipped);
    }

    static (string Name, int Pegs, string? Error) ParseLine(string line)
    {
        var tab = line.LastIndexOf('\t');
        var comma = line.LastIndexOf(',');
        string name;
        string? pegsText = null;
        if (tab >= 0)
        {
            name = line[..tab];
            pegsText = line[(tab + 1)..];
        }
        else if (comma >= 0 && LooksLikeANumber(line[(comma + 1)..]))
        {
            name = line[..comma];
            pegsText = line[(comma + 1)..];
        }
        else
        {
            name = line;
        }
        name = name.Trim();
        if (name.Length == 0)
            return ("", 0, "no name");
        if (HasControlCharacters(name))
            return ("", 0, "control characters in the name");
        if (pegsText is null)
            return (name, 1, null);
        pegsText = pegsText.Trim();
        if (pegsText.Length == 0)
            return (name, 1, null);
        if (!int.TryParse(pegsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pegs) || pegs < 1 || pegs > Selection.MaxPins)
            return ("", 0, string.Create(CultureInfo.InvariantCulture, $"pegs must be a whole number from 1 to {Selection.MaxPins}"));
        return (name, pegs, null);
    }

    /// <summary>Text after a comma that the reader takes for pegs: an optional sign and digits, spaces round them.</summary>
    static bool LooksLikeANumber(string s)
    {
        var t = s.Trim();
        if (t.Length > 0 && (t[0] == '-' || t[0] == '+'))
            t = t[1..];
        return t.Length > 0 && t.All(char.IsAsciiDigit);
    }

    static bool HasControlCharacters(string s)
    {
        foreach (var c in s)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }

    /// <summary>The choices as text: "name" for one peg, "name&lt;tab&gt;pegs" otherwise, and always
    /// the tab form when the name alone would read differently (it ends in a comma and a number).</summary>
    public static string Format(IEnumerable<(string Name, int Pegs)> choices)
    {
        var sb = new StringBuilder();
        foreach (var (name, pegs) in choices)
        {
            var comma = name.LastIndexOf(',');
            var ambiguous = comma >= 0 && LooksLikeANumber(name[(comma + 1)..]);
            if (pegs == 1 && !ambiguous)
                sb.Append(name);
            else
                sb.Append(name).Append('\t').Append(pegs.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
