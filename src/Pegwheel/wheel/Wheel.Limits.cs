using static System.FormattableString;

namespace Pegwheel.wheel;

// How big a wheel and a file may grow, and the repairs a loaded file gets before it is used. Every
// peg is a body shape and a scene object, so the layout's cost grows with the pegs of a wheel; the
// caps keep the worst wheel a file or the editor can make within a fast start.
public sealed partial class Wheel
{
    /// <summary>Most pegs all choices of one wheel may have together.</summary>
    public const int MaxPegsPerWheel = 10_000;

    /// <summary>Most choices one wheel may have.</summary>
    public const int MaxChoicesPerWheel = 1_000;

    /// <summary>Most wheels one save file may hold.</summary>
    public const int MaxWheels = 1_000;

    /// <summary>Pegs of the choices of <paramref name="set"/> that are laid out (weight above 0).</summary>
    public static long PegsOf(SelectionSet set) => PegsOf(set.Selections);

    /// <summary>Pegs of those of <paramref name="choices"/> that are laid out (weight above 0).</summary>
    public static long PegsOf(IEnumerable<Selection> choices)
    {
        long sum = 0;
        foreach (var s in choices)
        {
            if (s._Weight > 0)
                sum += s._Weight;
        }
        return sum;
    }

    /// <summary>Why <paramref name="s"/> cannot take one more peg, or null when it can.</summary>
    public string? PegLimitReason(Selection s)
    {
        if (s._Weight >= Selection.MaxPins)
            return Invariant($"{Selection.MaxPins} pegs is the most a choice can have");
        if (s._Weight >= 0 && curSet_ is { } set && PegsOf(set) + 1 > MaxPegsPerWheel)
            return Invariant($"{MaxPegsPerWheel:N0} pegs is the most a wheel can have");
        return null;
    }

    /// <summary>Why the save file can take no further wheel, or null when it can.</summary>
    public string? WheelLimitReason() =>
        SelectionC.SelectionSets.Count >= MaxWheels ? Invariant($"{MaxWheels:N0} wheels is the most a save file can hold") : null;

    /// <summary>Why the current wheel cannot take one more choice of one peg, or null when it can.</summary>
    public string? ChoiceLimitReason()
    {
        if (curSet_ is not { } set)
            return null;
        if (set.Selections.Count >= MaxChoicesPerWheel)
            return Invariant($"{MaxChoicesPerWheel:N0} choices is the most a wheel can have");
        if (PegsOf(set) + 1 > MaxPegsPerWheel)
            return Invariant($"{MaxPegsPerWheel:N0} pegs is the most a wheel can have");
        return null;
    }

    /// <summary>
    /// Brings a container read from a file within what the app can show: wheels past
    /// <see cref="MaxWheels"/> and choices past <see cref="MaxChoicesPerWheel"/> are left out, peg
    /// counts are clamped to <see cref="Selection.MaxPins"/> and a wheel's pegs scaled down to
    /// <see cref="MaxPegsPerWheel"/> (every choice keeps at least one), negative counts read as 0
    /// (off the disc), names cut to <see cref="Selection.MaxNameLength"/>, and colour channels
    /// clamped to 0..1 (NaN as 0). One warning per repair.
    /// </summary>
    /// <returns>What was left out or changed that the next write would lose from the file, one
    /// plain sentence each for the user; empty when nothing was.</returns>
    List<string> RepairLoaded(SelectionContainer container)
    {
        var trimmed = new List<string>();
        var sets = container.SelectionSets;
        if (sets.Count > MaxWheels)
        {
            Log.Warning(Invariant($"The save file holds {sets.Count} wheels; only the first {MaxWheels} are loaded"));
            trimmed.Add(Invariant($"It holds {sets.Count:N0} wheels; the first {MaxWheels:N0} are shown."));
            sets.RemoveRange(MaxWheels, sets.Count - MaxWheels);
        }
        for (var k = 0; k < sets.Count; k++)
        {
            // A wheel written as an explicit nil reads as none.
            var set = sets[k] ??= new SelectionSet();
            set.Selections ??= [];
            var list = set.Selections;
            list.RemoveAll(s => s is null);
            if (list.Count > MaxChoicesPerWheel)
            {
                Log.Warning(Invariant($"Wheel {k + 1} has {list.Count} choices; only the first {MaxChoicesPerWheel} are loaded"));
                trimmed.Add(Invariant($"Wheel {k + 1} has {list.Count:N0} choices; the first {MaxChoicesPerWheel:N0} are shown."));
                list.RemoveRange(MaxChoicesPerWheel, list.Count - MaxChoicesPerWheel);
            }
            var clampedPins = 0;
            var cutNames = 0;
            foreach (var s in list)
            {
                s._Name ??= "";
                if (s._Name.Length > Selection.MaxNameLength)
                {
                    var cut = Pegwheel.Engine.UI.InputField.Limit(s._Name, Selection.MaxNameLength);
                    Log.Warning(Invariant($"Choice \"{cut}…\" has a name of {s._Name.Length} characters; cut to {cut.Length}"));
                    s._Name = cut;
                    cutNames++;
                }
                s._icon ??= "none";
                if (s._Weight > Selection.MaxPins)
                {
                    Log.Warning(Invariant($"Choice \"{s._Name}\" has {s._Weight} pins; clamped to {Selection.MaxPins}"));
                    clampedPins++;
                    s._Weight = Selection.MaxPins;
                }
                else if (s._Weight < 0)
                {
                    Log.Warning(Invariant($"Choice \"{s._Name}\" has {s._Weight} pins; read as 0, off the disc"));
                    s._Weight = 0;
                }
                RepairColour(s);
            }
            if (cutNames > 0)
                trimmed.Add(Invariant($"Wheel {k + 1} has {cutNames:N0} name(s) longer than {Selection.MaxNameLength} characters; each is cut to {Selection.MaxNameLength}."));
            if (clampedPins > 0)
                trimmed.Add(Invariant($"Wheel {k + 1} has {clampedPins:N0} choice(s) of more than {Selection.MaxPins:N0} pegs; each keeps {Selection.MaxPins:N0}."));
            if (ScalePegs(set, k))
                trimmed.Add(Invariant($"Wheel {k + 1} has more than {MaxPegsPerWheel:N0} pegs; they are scaled down in proportion."));
        }
        return trimmed;
    }

    void RepairColour(Selection s)
    {
        static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        var (r, g, b) = (Clamp(s._r), Clamp(s._g), Clamp(s._b));
        if (r.Equals(s._r) && g.Equals(s._g) && b.Equals(s._b))
            return;
        Log.Warning(Invariant($"Choice \"{s._Name}\" has the colour ({s._r}, {s._g}, {s._b}) outside 0 to 1; read as ({r}, {g}, {b})"));
        (s._r, s._g, s._b) = (r, g, b);
    }

    /// <summary>Scales the pegs of a wheel over <see cref="MaxPegsPerWheel"/> down in proportion,
    /// so the odds stay close to the stored ones; each choice keeps at least one peg.</summary>
    bool ScalePegs(SelectionSet set, int index)
    {
        var sum = PegsOf(set);
        if (sum <= MaxPegsPerWheel)
            return false;
        var laidOut = set.Selections.Count(s => s._Weight > 0);
        // Each choice keeps one peg; the rest of the budget is shared by the pegs above one.
        double budget = MaxPegsPerWheel - laidOut, extra = sum - laidOut;
        foreach (var s in set.Selections)
        {
            if (s._Weight > 0)
                s._Weight = 1 + (int)Math.Floor((s._Weight - 1) * budget / extra);
        }
        Log.Warning(Invariant($"Wheel {index + 1} has {sum} pegs; scaled down to {PegsOf(set)}, the most a wheel can have is {MaxPegsPerWheel}"));
        return true;
    }
}
