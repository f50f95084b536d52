namespace Pegwheel.Desktop.Typography;

/// <summary>
/// Arabic letters joined as the script writes them: each letter takes its isolated, initial,
/// medial or final presentation form by whether it joins the letters beside it, and lam before
/// alef becomes one ligature. Works in logical (reading) order, before the line is reordered for
/// display. Fonts carry these forms as plain characters, so the glyph atlas needs no shaping engine.
/// </summary>
static class ArabicShaping
{
    enum Join : byte
    {
        None,
        Right,
        Dual,
        Causing,
        Transparent,
    }

    /// <summary>Per letter: how it joins, and its first presentation form (isolated; then final,
    /// and for dual-joining letters initial and medial, follow it).</summary>
    static readonly Dictionary<int, (Join Join, int Form)> Letters = Build();

    static Dictionary<int, (Join, int)> Build()
    {
        var d = new Dictionary<int, (Join, int)>();
        // The basic letters in code order take consecutive forms from U+FE81 on: two for a letter
        // that joins only on its right, four for one that joins on both sides.
        const string basic = "RRRRDRDRDDDDDRRRRDDDDDDDD" + "DDDDDDDRRD";
        var form = 0xFE81;
        var letters = new List<int>();
        for (var c = 0x0622; c <= 0x063A; c++)
            letters.Add(c);
        for (var c = 0x0641; c <= 0x064A; c++)
            letters.Add(c);
        for (var i = 0; i < letters.Count; i++)
        {
            var join = basic[i] == 'R' ? Join.Right : Join.Dual;
            d[letters[i]] = (join, form);
            form += join == Join.Right ? 2 : 4;
        }
        d[0x0621] = (Join.None, 0xFE80);
        d[0x0640] = (Join.Causing, 0);
        // Letters of Persian and Urdu that the basic block lacks.
        d[0x0671] = (Join.Right, 0xFB50);
        d[0x067E] = (Join.Dual, 0xFB56);
        d[0x0686] = (Join.Dual, 0xFB7A);
        d[0x0698] = (Join.Right, 0xFB8A);
        d[0x06A9] = (Join.Dual, 0xFB8E);
        d[0x06AF] = (Join.Dual, 0xFB92);
        d[0x06CC] = (Join.Dual, 0xFBFC);
        return d;
    }

    static Join JoinOf(int c)
    {
        if (Letters.TryGetValue(c, out var l))
            return l.Join;
        if (c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06DC or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8 or >= 0x06EA and <= 0x06ED or 0x200D)
            return c == 0x200D ? Join.Causing : Join.Transparent;
        return Join.None;
    }

    static bool JoinsLeft(Join j) => j is Join.Dual or Join.Causing;

    static bool JoinsRight(Join j) => j is Join.Dual or Join.Right or Join.Causing;

    /// <summary>Whether <paramref name="codepoints"/> hold any letter this shaping changes.</summary>
    public static bool Needed(ReadOnlySpan<int> codepoints)
    {
        foreach (var c in codepoints)
        {
            if (c is >= 0x0621 and <= 0x06FF)
                return true;
        }
        return false;
    }

    /// <summary>The presentation forms of <paramref name="codepoints"/>, in the same (logical) order.</summary>
    public static List<int> Shape(IReadOnlyList<int> codepoints)
    {
        var n = codepoints.Count;
        var joins = new Join[n];
        for (var i = 0; i < n; i++)
            joins[i] = JoinOf(codepoints[i]);
        var output = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            var c = codepoints[i];
            var j = joins[i];
            if (j is Join.None or Join.Transparent or Join.Causing || !Letters.TryGetValue(c, out var letter))
            {
                output.Add(c);
                continue;
            }
            var prev = Neighbour(joins, i, -1);
            var next = Neighbour(joins, i, +1);
            var joinPrev = prev >= 0 && JoinsLeft(joins[prev]);
            // Lam then alef: one ligature, isolated or final.
            if (c == 0x0644 && next >= 0 && LamAlef(codepoints[next]) is { } ligature)
            {
                output.Add(ligature + (joinPrev ? 1 : 0));
                // The marks between them stay; the alef is taken into the ligature.
                for (var k = i + 1; k < next; k++)
                    output.Add(codepoints[k]);
                i = next;
                continue;
            }
            var joinNext = j == Join.Dual && next >= 0 && JoinsRight(joins[next]);
            var offset = (joinPrev, joinNext) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            output.Add(letter.Form + offset);
        }
        return output;
    }

    /// <summary>The nearest letter before (-1) or after (+1) <paramref name="i"/> that is not a
    /// transparent mark; -1 when there is none.</summary>
    static int Neighbour(Join[] joins, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < joins.Length; k += step)
        {
            if (joins[k] != Join.Transparent)
                return k;
        }
        return -1;
    }

    static int? LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => null,
    };
}
