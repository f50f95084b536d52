using System.Globalization;
using Pegwheel.Engine.Input;

namespace Pegwheel.Desktop;

/// <summary>
/// Keys pressed at given frames, on top of the real input: <c>--keys 30:enter,90:space,200:ctrl+s</c>.
/// For scripted runs that take screenshots of states other than the first (the keys do what the
/// user's keys do, Esc included). Frames count from 1, as <c>--frames</c> does.
/// </summary>
sealed class KeyScript(IInputSource inner, IReadOnlyList<(int Frame, Key Key, bool Control)> presses) : IInputSource
{
    int frame_;

    public void Read(InputFrame frame)
    {
        inner.Read(frame);
        frame_++;
        foreach (var (at, key, control) in presses)
        {
            if (at != frame_)
                continue;
            frame.KeysPressed.Add(key);
            frame.Control |= control;
        }
    }

    static readonly Dictionary<string, Key> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["enter"] = Key.Enter,
        ["esc"] = Key.Escape,
        ["space"] = Key.Space,
        ["left"] = Key.Left,
        ["right"] = Key.Right,
        ["t"] = Key.T,
        ["e"] = Key.E,
        ["s"] = Key.S,
        ["tab"] = Key.Tab,
        ["up"] = Key.Up,
        ["down"] = Key.Down,
        ["minus"] = Key.Minus,
        ["plus"] = Key.Plus,
    };

    /// <summary>Parses "frame:key,frame:ctrl+key,..."; null when any entry is not understood.</summary>
    public static List<(int Frame, Key Key, bool Control)>? Parse(string text)
    {
        var list = new List<(int, Key, bool)>();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
                return null;
            var name = entry[(colon + 1)..];
            var control = name.StartsWith("ctrl+", StringComparison.OrdinalIgnoreCase);
            if (control)
                name = name[5..];
            if (!Names.TryGetValue(name, out var key))
                return null;
            list.Add((at, key, control));
        }
        return list.Count > 0 ? list : null;
    }
}
