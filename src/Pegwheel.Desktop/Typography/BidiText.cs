using System.Globalization;

namespace Pegwheel.Desktop.Typography;

/// <summary>
/// A line of text in the order its glyphs are drawn, left to right: Arabic joined into its
/// presentation forms, then right-to-left runs (Hebrew, Arabic) reversed by the bidirectional
/// rules for plain text: the paragraph takes the direction of its first strong letter, numbers
/// keep their own order inside right-to-left text, neutral characters between two runs of one
/// direction take it, and brackets in right-to-left runs are mirrored. Explicit embedding
/// controls are not interpreted (names and prize texts do not carry them).
/// </summary>
static class BidiText
{
    enum Kind : byte
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        NSM,
        WS,
        ON,
    }

    /// <summary>The codepoints of <paramref name="line"/> in display order (no line breaks in it).</summary>
    public static int[] Display(string line)
    {
        var cps = new List<int>(line.Length);
        foreach (var r in line.EnumerateRunes())
            cps.Add(r.Value);
        var anyRtl = false;
        foreach (var c in cps)
        {
            if (IsRtlRange(c))
            {
                anyRtl = true;
                break;
            }
        }
        if (!anyRtl)
            return [.. cps];
        if (ArabicShaping.Needed(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps)))
            cps = ArabicShaping.Shape(cps);
        return Reorder(cps);
    }

    static bool IsRtlRange(int c) => c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    static Kind KindOf(int c)
    {
        if (c is >= 0x0660 and <= 0x0669 or >= 0x066B and <= 0x066C)
            return Kind.AN;
        if (c is >= 0x06F0 and <= 0x06F9)
            return Kind.EN;
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return Kind.NSM;
        if (c is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x1EE00 and <= 0x1EEFF)
            return category == UnicodeCategory.DecimalDigitNumber ? Kind.AN : Kind.AL;
        if (IsRtlRange(c))
            return Kind.R;
        if (c is >= '0' and <= '9')
            return Kind.EN;
        if (c is '+' or '-')
            return Kind.ES;
        if (c is ',' or '.' or '/' or ':' or 0x00A0)
            return Kind.CS;
        if (c is '#' or '$' or '%' or 0x00B0 or 0x00B1 || category == UnicodeCategory.CurrencySymbol)
            return Kind.ET;
        if (category is UnicodeCategory.SpaceSeparator || c is '\t')
            return Kind.WS;
        if (category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.OtherNumber)
            return Kind.L;
        return Kind.ON;
    }

    static int[] Reorder(List<int> cps)
    {
        var n = cps.Count;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++)
            kinds[i] = KindOf(cps[i]);

        // The paragraph's direction: its first strong letter's.
        var level = 0;
        foreach (var k in kinds)
        {
            if (k == Kind.L)
                break;
            if (k is Kind.R or Kind.AL)
            {
                level = 1;
                break;
            }
        }
        var sor = level == 1 ? Kind.R : Kind.L;

        // Weak types: marks take the type before them; numbers after Arabic letters are Arabic
        // numbers; Arabic letters count as right-to-left from here on.
        var lastStrong = sor;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.NSM)
                kinds[i] = i == 0 ? sor : kinds[i - 1];
            if (kinds[i] is Kind.L or Kind.R or Kind.AL)
                lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.AL)
                kinds[i] = Kind.AN;
        }
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.AL)
                kinds[i] = Kind.R;
        }
        // One separator between two numbers of a kind joins them.
        for (var i = 1; i < n - 1; i++)
        {
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN)
                kinds[i] = Kind.EN;
            else if (kinds[i] == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN)
                kinds[i] = kinds[i - 1];
        }
        // Terminators next to European numbers belong to them.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET)
                continue;
            var j = i;
            while (j < n && kinds[j] == Kind.ET)
                j++;
            var toNumber = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            for (var k = i; k < j; k++)
                kinds[k] = toNumber ? Kind.EN : Kind.ON;
            i = j - 1;
        }
        lastStrong = sor;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.ES or Kind.CS or Kind.ET)
                kinds[i] = Kind.ON;
            if (kinds[i] is Kind.L or Kind.R)
                lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L)
                kinds[i] = Kind.L;
        }

        // Neutrals: the direction around them when both sides agree (numbers count as
        // right-to-left), else the paragraph's.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON))
                continue;
            var j = i;
            while (j < n && kinds[j] is Kind.WS or Kind.ON)
                j++;
            var before = i == 0 ? sor : Strong(kinds[i - 1]);
            var after = j == n ? sor : Strong(kinds[j]);
            var resolved = before == after ? before : sor;
            for (var k = i; k < j; k++)
                kinds[k] = resolved;
            i = j - 1;
        }

        var levels = new int[n];
        for (var i = 0; i < n; i++)
        {
            levels[i] = (level, kinds[i]) switch
            {
                (0, Kind.R) => 1,
                (0, Kind.EN or Kind.AN) => 2,
                (1, Kind.L or Kind.EN or Kind.AN) => 2,
                _ => level,
            };
        }
        // Spaces at the end of the line take the paragraph's level.
        for (var i = n - 1; i >= 0 && KindOf(cps[i]) == Kind.WS; i--)
            levels[i] = level;

        var order = new int[n];
        for (var i = 0; i < n; i++)
            order[i] = i;
        var highest = levels.Max();
        for (var l = highest; l >= 1; l--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[order[i]] < l)
                    continue;
                var j = i;
                while (j < n && levels[order[j]] >= l)
                    j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        var output = new int[n];
        for (var i = 0; i < n; i++)
        {
            var c = cps[order[i]];
            output[i] = levels[order[i]] % 2 == 1 ? Mirror(c) : c;
        }
        return output;
    }

    static Kind Strong(Kind k) => k is Kind.EN or Kind.AN ? Kind.R : k;

    static int Mirror(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
