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

    /// <summary>Whether every scripted press has been given.</summary>
    public bool Done => presses.All(p => p.Frame <= frame_);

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

    /// <summary>Every key the app knows, by its lower-case name ("enter", "backspace", "t"), and "esc".</summary>
    static readonly Dictionary<string, Key> Names = BuildNames();

    static Dictionary<string, Key> BuildNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
                names[key.ToString().ToLowerInvariant()] = key;
        }
        names["esc"] = Key.Escape;
        return names;
    }

    /// <summary>The key names <see cref="Parse"/> takes, for the usage text and error messages.</summary>
    public static string KnownNames => string.Join(' ', Names.Keys.Where(n => n != "escape"));

    /// <summary>Parses "frame:key,frame:ctrl+key,..."; null with <paramref name="error"/> naming the
    /// entry that is not understood.</summary>
    public static List<(int Frame, Key Key, bool Control)>? Parse(string text, out string? error)
    {
        error = null;
        var list = new List<(int, Key, bool)>();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
            {
                error = $"'{entry}' is not frame:key (the frame a whole number from 1)";
                return null;
            }
            var name = entry[(colon + 1)..];
            var control = name.StartsWith("ctrl+", StringComparison.OrdinalIgnoreCase);
            if (control)
                name = name[5..];
            if (!Names.TryGetValue(name, out var key))
            {
                error = $"unknown key '{name}' in '{entry}' (keys: {KnownNames})";
                return null;
            }
            list.Add((at, key, control));
        }
        if (list.Count == 0)
        {
            error = "no frame:key entries";
            return null;
        }
        return list;
    }
}
