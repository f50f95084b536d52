/*
 * Turns the program's arguments into one HeadOptions object that the rest of the program only
 * reads, since every setter is private. Parse walks the list once, and its local function Value
 * takes the argument after an option when that option needs one. The first invalid argument ends
 * the walk with null and a message; otherwise the filled object comes back with a null error.
 * Rules that involve two options are applied after the walk, so the order on the command line does
 * not matter. The key list and the edge smoothing word are checked by KeyScript and EdgeSmoothing.
 */
using System.Globalization;

namespace Pegwheel.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class HeadOptions
{
    /// <summary>Frames run before a screenshot when <c>--screenshot</c> comes without <c>--frames</c>.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// Null when the option is not given; Parse refuses a blank value, so a non-null one always
    /// holds some text.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// A headless run also logs at its end whether the window library was loaded when this is set.
    /// </summary>
    public bool Dev { get; private set; }

    /// <summary>Quit after this many frames; null runs until the app quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// When Parse succeeds with this set, Frames is set too and Headless is false.
    /// </summary>
    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>Keep no usage events (<c>--no-analytics</c>): nothing is written to analytics.jsonl.</summary>
    public bool NoAnalytics { get; private set; }

    /// <summary><c>--speech on</c> (true) or <c>off</c> (false); null: the user's setting, spoken
    /// when a speech service is found.</summary>
    public bool? Speech { get; private set; }

    /// <summary>
    /// Parse goes on after setting this, so an invalid argument after --help still gives an error
    /// instead of the help text.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Show the engine's demo scene instead of the app (checks of the window, sound and physics paths).</summary>
    public bool Demo { get; private set; }

    /// <summary>Frame-rate cap of the window; 0 draws every frame as fast as the machine can (for measuring).</summary>
    public int Fps { get; private set; } = 60;

    /// <summary>Keys pressed at given frames (<c>--keys</c>), for scripted screenshots of any state.</summary>
    public IReadOnlyList<(int Frame, Pegwheel.Engine.Input.Key Key, bool Control)> Keys { get; private set; } = [];

    /// <summary>Window size asked for at start (<c>--size</c>); null for the default portrait size.</summary>
    public (int Width, int Height)? Size { get; private set; }

    /// <summary><c>--msaa on|off|auto</c> as given; null when not given (then the environment
    /// variable, else auto: see <see cref="Rendering.EdgeSmoothing"/>).</summary>
    public string? Msaa { get; private set; }

    /// <summary>
    /// Plain text that nothing ties to the parser: a new option, a changed default (60 frames, 60
    /// frames a second) or a changed set of words must be edited here as well.
    /// </summary>
    public const string Usage =
        """
        Usage: Pegwheel.Desktop [options]

        Options:
          --data-dir DIR      keep the save file, pictures and pegwheel.log in DIR
                              (default: the per-user application data folder, "Pegwheel")
          --dev               development build: trace lines on the console and the frame-rate text
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame to FILE, then quit
                              (after --frames N, or after 60 frames)
          --fps N             cap the window at N frames a second (default 60;
                              0: no cap and every frame drawn, for measuring)
          --keys LIST         press keys at given frames, e.g. 30:enter,90:space,200:ctrl+s
                              (keys: enter esc space left right up down home end
                              backspace delete tab and letters; works with --headless)
          --size WxH          open the window at this size, e.g. 960x540
          --msaa on|off|auto  smooth edges by 4x multisampling (on) or by a cheaper
                              filter over the picture (off); auto (the default) picks
                              multisampling on graphics hardware and the filter on a
                              software renderer (also PEGWHEEL_MSAA=on|off|auto)
          --headless          no window: null renderer and silent audio, same frame loop
          --no-analytics      keep no usage events (nothing is written to analytics.jsonl)
          --speech on|off     say results, focus moves and dialogs aloud through spd-say
                              (default: on when spd-say is found, unless settings.json says off)
          --demo              show the engine's demo scene instead of the app: a disc
                              that spins at start, ticking on its flapper
          --help              show this text
        """;

    /// <summary>Parses the arguments; returns null with <paramref name="error"/> set when they are not valid.</summary>
    public static HeadOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HeadOptions();
        error = null;
        // Value also advances i, so an option with a value uses up two turns of the list.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // An argument starting with two dashes counts as the next option, so "--data-dir
                // --dev" is reported as a missing folder rather than taking "--dev" as its name. A
                // single dash is accepted as a value.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            // Matching is case-sensitive, and an option given twice keeps its last value.
            switch (arg)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--frames":
                    var n = Value();
                    // NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" fail,
                    // as does a number too large for an int. Zero parses and is refused by the
                    // last test.
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    o.Frames = frames;
                    break;
                case "--fps":
                    var f = Value();
                    // Only the upper bound needs a test, because a minus sign already fails to
                    // parse; 0 passes and means no cap.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                    {
                        error = "--fps needs a whole number from 0 to 1000";
                        return null;
                    }
                    o.Fps = fps;
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    break;
                case "--keys":
                    var keyList = Value();
                    string? keyError = null;
                    // keyError stays null when the value is missing, and the message below then
                    // ends after its example. For "0:enter" KeyScript supplies the reason, which
                    // is added after a colon.
                    var keys = keyList is null ? null : KeyScript.Parse(keyList, out keyError);
                    if (keys is null)
                    {
                        error = "--keys needs a list of frame:key entries, e.g. 30:enter,90:space"
                            + (keyError is null ? "" : ": " + keyError);
                        return null;
                    }
                    o.Keys = keys;
                    break;
                case "--size":
                    var size = Value()?.Split('x');
                    // The pattern demands exactly two parts: "960x540" gives 960 and 540, while
                    // "960", "960X540", "1x2x3" and a missing value (null) all fail before any
                    // number is parsed.
                    if (size is not [var sw, var sh]
                        || !int.TryParse(sw, NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(sh, NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 240 || h < 240 || w > 8192 || h > 8192)
                    {
                        error = "--size needs WIDTHxHEIGHT, at least 240x240 and at most 8192 a side";
                        return null;
                    }
                    o.Size = (w, h);
                    break;
                case "--speech":
                    var speech = Value();
                    // A missing value is null and fails this pattern too, so Speech stays null
                    // only when the option is absent.
                    if (speech is not ("on" or "off"))
                    {
                        error = "--speech needs on or off";
                        return null;
                    }
                    o.Speech = speech == "on";
                    break;
                case "--msaa":
                    var msaa = Value();
                    // Called only to learn whether the word is known; its result is dropped and
                    // the text itself is kept.
                    Rendering.EdgeSmoothing.Parse(msaa, out var knownMsaa);
                    if (msaa is null || !knownMsaa)
                    {
                        error = "--msaa needs on, off or auto";
                        return null;
                    }
                    o.Msaa = msaa;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--no-analytics":
                    o.NoAnalytics = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Tested here because either option may come first.
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        // An explicit count wins: "--screenshot a.png --frames 5" keeps 5, and without --frames it
        // becomes 60. Doing this inside the loop would depend on which option came first.
        if (o.Screenshot is not null && o.Frames is null)
            o.Frames = DefaultScreenshotFrames;
        return o;
    }
}
