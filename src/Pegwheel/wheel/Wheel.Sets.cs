using Pegwheel.Engine.Rendering;
using static System.FormattableString;

namespace Pegwheel.wheel;

// Operations on the list of wheels and on the current wheel, and the palette. All of them work on
// the class-level SelectionC and curSet_; the ones that change what the disc shows end with Init.
public sealed partial class Wheel
{
    /// <summary>Colour distance below which two colours count as the same: the sum of the squared
    /// differences of red, green, blue and alpha.</summary>
    const float SameColour = 1e-10f;

    bool warnedPalette_;

    /// <summary>The current wheel; throws when no wheel has been loaded yet (a caller running before
    /// the wheel's start).</summary>
    static SelectionSet Current =>
        curSet_ ?? throw new InvalidOperationException("No wheel is loaded yet: ReadSelections has not run");

    /// <summary>The current wheel's own list of choices: changing it changes the wheel.</summary>
    public List<Selection> Selections => Current.Selections;

    /// <summary>Sum of the weights of the current wheel, those of 0 or less included.</summary>
    public int Sum
    {
        get
        {
            var sum = 0;
            foreach (var s in Current.Selections)
                sum += s._Weight;
            return sum;
        }
    }

    /// <summary>Number of choices of the current wheel with a weight above 0.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in Current.Selections)
            {
                if (s._Weight > 0)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Number of wheels.</summary>
    public int SetCount => SelectionC.SelectionSets.Count;

    /// <summary>Index of the current wheel, from 0.</summary>
    public int LastSet => SelectionC.LastSet;

    /// <summary>Index of the last theme; the play screen wraps it to its own themes.</summary>
    public int LastTheme
    {
        get => SelectionC.LastTheme;
        set => SelectionC.LastTheme = value;
    }

    /// <summary>Shown before the winning choice's name.</summary>
    public string PrizeText
    {
        get => SelectionC.Prize;
        set => SelectionC.Prize = value;
    }

    /// <summary>The current wheel's title; empty for none (and before any wheel is loaded). Setting
    /// another title is an unsaved change; surrounding white space is dropped.</summary>
    public string WheelTitle
    {
        get => curSet_?.Title ?? "";
        set
        {
            var title = (value ?? "").Trim();
            if (title == WheelTitle)
                return;
            Current.Title = title;
            updated = true;
        }
    }

    /// <summary>
    /// Deletes the current wheel, as an unsaved change, and shows the wheel that takes its place (the
    /// one after it, or the one before it when it was the last); false, changing nothing, when it is
    /// the only wheel.
    /// </summary>
    public bool DeleteSelections()
    {
        var sets = SelectionC.SelectionSets;
        if (sets.Count <= 1 || curSet_ is not { } current)
        {
            Log.Warning("The only wheel cannot be deleted");
            return false;
        }
        var index = sets.IndexOf(current);
        sets.RemoveAt(index < 0 ? SelectionC.LastSet : index);
        updated = true;
        SelectionC.LastSet = Math.Clamp(index < 0 ? SelectionC.LastSet : index, 0, sets.Count - 1);
        curSet_ = sets[SelectionC.LastSet];
        FillIfEmpty(curSet_);
        Init();
        return true;
    }

    /// <summary>Appends a wheel of ITEM1 to ITEM4, makes it current, saves and rebuilds the disc.</summary>
    public void NewSelections()
    {
        if (WheelLimitReason() is { } full)
        {
            Log.Warning(full + "; no wheel was added");
            return;
        }
        updated = true;
        SelectionC.SelectionSets.Add(new SelectionSet());
        SelectionC.LastSet = SelectionC.SelectionSets.Count - 1;
        curSet_ = SelectionC.SelectionSets[SelectionC.LastSet];
        FillIfEmpty(curSet_);
        WriteSelections();
        Init();
    }

    /// <summary>Steps to the next wheel, from the last back to the first, and rebuilds the disc. In
    /// edit mode the step is an unsaved change; otherwise the file records the new wheel at once
    /// (a write that fails leaves the change marked unsaved).</summary>
    public void NextSelections(bool isEdit)
    {
        SelectionC.LastSet = (SelectionC.LastSet + 1) % SelectionC.SelectionSets.Count;
        curSet_ = SelectionC.SelectionSets[SelectionC.LastSet];
        FillIfEmpty(curSet_);
        updated = true;
        if (!isEdit)
            WriteSelections();
        Init();
    }

    /// <summary>Steps to the previous wheel, from the first to the last, and rebuilds the disc; like
    /// <see cref="NextSelections"/>, outside edit mode the file records the new wheel at once.</summary>
    public void PrevSelections(bool isEdit = false)
    {
        updated = true;
        SelectionC.LastSet--;
        if (SelectionC.LastSet < 0)
            SelectionC.LastSet = SelectionC.SelectionSets.Count - 1;
        curSet_ = SelectionC.SelectionSets[SelectionC.LastSet];
        FillIfEmpty(curSet_);
        if (!isEdit)
            WriteSelections();
        Init();
    }

    /// <summary>Appends a choice coloured by the wheel's number of choices before it (or a later
    /// palette colour, when that one is a neighbour's: the last and the first choice).</summary>
    public void AddSelection(int weight_, string name_)
    {
        updated = true;
        var list = Current.Selections;
        list.Add(new Selection(weight_, name_, ColourBetween(GetDummyColor(list.Count), list, list.Count)));
    }

    /// <summary>Inserts a choice at <paramref name="pos_"/> (0 to the number of choices), moving the
    /// one there and all after it on. Its colour comes from the number of choices, not the position,
    /// except that it never takes the colour of the choice before or after it while the palette has
    /// another: the palette is then walked on to the first colour neither neighbour has.</summary>
    public void InsertSelection(int pos_, int weight_, string name_)
    {
        var list = Current.Selections;
        ArgumentOutOfRangeException.ThrowIfNegative(pos_);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pos_, list.Count);
        updated = true;
        list.Insert(pos_, new Selection(weight_, name_, ColourBetween(GetDummyColor(list.Count), list, pos_)));
    }

    /// <summary>Appends a choice "NewItem" of one peg, coloured as <see cref="AddSelection"/> does,
    /// and rebuilds the disc.</summary>
    public void AddDefault()
    {
        updated = true;
        var list = Current.Selections;
        list.Add(new Selection(1, "NewItem", ColourBetween(GetDummyColor(list.Count), list, list.Count)));
        Init();
    }

    /// <summary>
    /// The colour the edit popup's Next colour gives <paramref name="s"/>: the palette colour after
    /// its own (<see cref="GetNextColor"/>), walked on past any colour of its neighbours on the disc,
    /// so two sectors side by side never share a colour while the palette has another.
    /// </summary>
    public ColorRGBA NextColorFor(Selection s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var list = Current.Selections;
        var next = GetNextColor(new ColorRGBA(s._r, s._g, s._b, 1f));
        var at = list.IndexOf(s);
        if (at < 0)
            return next;
        var others = new List<Selection>(list);
        others.RemoveAt(at);
        return ColourBetween(next, others, at);
    }

    /// <summary>
    /// <paramref name="wanted"/>, or when a choice that would stand beside a new one at
    /// <paramref name="pos"/> of <paramref name="list"/> (before it and after it, round the rim) has
    /// that colour, the first palette colour after it that neither has. When every palette colour
    /// is a neighbour's, <paramref name="wanted"/>.
    /// </summary>
    ColorRGBA ColourBetween(ColorRGBA wanted, List<Selection> list, int pos)
    {
        if (list.Count == 0)
            return wanted;
        var before = list[(pos - 1 + list.Count) % list.Count]._Color;
        var after = list[pos % list.Count]._Color;
        var palette = Palette;
        var start = IndexIn(palette, wanted);
        var c = wanted;
        for (var step = 0; step <= palette.Length; step++)
        {
            if (!Same(c, before) && !Same(c, after))
                return c;
            c = palette[((start < 0 ? -1 : start) + step + 1) % palette.Length];
        }
        return wanted;
    }

    static int IndexIn(ColorRGBA[] palette, ColorRGBA c)
    {
        for (var i = 0; i < palette.Length; i++)
        {
            if (Same(palette[i], c))
                return i;
        }
        return -1;
    }

    /// <summary>Red, green and blue alike (a choice's colour has no alpha of its own).</summary>
    static bool Same(ColorRGBA a, ColorRGBA b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return dr * dr + dg * dg + db * db < SameColour;
    }

    /// <summary>Removes the choice at <paramref name="index_"/>, a valid position; on an empty wheel
    /// only marks the change.</summary>
    public void RemoveSelection(int index_)
    {
        updated = true;
        var list = Current.Selections;
        if (list.Count > 0)
            list.RemoveAt(index_);
    }

    /// <summary>The palette entry at <paramref name="seed_"/> modulo the palette's length.</summary>
    public ColorRGBA GetDummyColor(int seed_)
    {
        var palette = Palette;
        var i = seed_ % palette.Length;
        return palette[i < 0 ? i + palette.Length : i];
    }

    /// <summary>
    /// The palette colour after the first entry equal to <paramref name="c"/> (alpha included), the
    /// last followed by the first; the first entry when none is equal.
    /// </summary>
    public ColorRGBA GetNextColor(ColorRGBA c)
    {
        var palette = Palette;
        for (var i = 0; i < palette.Length; i++)
        {
            var p = palette[i];
            float dr = p.r - c.r, dg = p.g - c.g, db = p.b - c.b, da = p.a - c.a;
            if (dr * dr + dg * dg + db * db + da * da < SameColour)
                return palette[(i + 1) % palette.Length];
        }
        return palette[0];
    }

    /// <summary>Gives a wheel without any choice the default ones, ITEM1 to ITEM4 of two pegs each
    /// in palette colours 0 to 3, so the disc always has something to show. A wheel of one or more
    /// choices is kept as the user made it (a Yes/No wheel stays two choices).</summary>
    void FillIfEmpty(SelectionSet set)
    {
        if (set.Selections.Count > 0)
            return;
        for (var p = 0; p < 4; p++)
            set.Selections.Add(new Selection(2, Invariant($"ITEM{p + 1}"), GetDummyColor(p)));
    }

    /// <summary>The scene's palette, or the built-in one (with an error, once) when the scene left
    /// it empty: new choices need a colour.</summary>
    ColorRGBA[] Palette
    {
        get
        {
            if (_Pallete is { Length: > 0 })
                return _Pallete;
            if (!warnedPalette_)
            {
                warnedPalette_ = true;
                Log.Error("The wheel's palette is empty; using the built-in colours");
            }
            return DefaultPalette;
        }
    }
}
