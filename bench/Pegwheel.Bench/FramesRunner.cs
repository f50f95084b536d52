using System.Globalization;
using System.Text.RegularExpressions;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>frames [--pairs 5] [--frames 300] [--only default,c500,c1000,spinning_c1000] [--msaa auto]</c>, in a
/// display (run it under xvfb-run): the median frame time of the app's window at 540×960,
/// uncapped and drawing every frame (<c>bigwheel window</c> in its own process), for the default
/// wheel, 500 and 1000 choices at rest and 1000 held spinning; each beside the bare reference
/// program drawing as many triangles over the same window (same flags, 4x MSAA), the two taken in
/// turns. <c>--msaa on,off</c> runs the app once per edge smoothing in each turn (default: the
/// app's own choice, auto). Prints <c>frames: default= c500= c1000= spinning_c1000=</c> in ms
/// (one such line per smoothing when several are given), the references, and the process's CPU
/// time a frame over all its threads (a software rasteriser's included), which a loaded machine
/// stretches far less than the wall time.
/// </summary>
sealed partial class FramesRunner : IRunner
{
    public string Name => "frames";

    public string Help => "window frame times vs a bare program drawing as many triangles: [--pairs 5] [--frames 300] [--only default,c500,c1000,spinning_c1000] [--msaa auto|on|off|on,off]";

    static readonly (string Name, int Choices, bool Spin)[] Cases =
    [
        ("default", 4, false),
        ("c500", 500, false),
        ("c1000", 1000, false),
        ("spinning_c1000", 1000, true),
    ];

    [GeneratedRegex(@"median (?<ms>[0-9.]+) ms\) over \d+ frames, (?<tris>\d+) triangles, cpu (?<cpu>[0-9.]+) ms")]
    private static partial Regex AppLine();

    [GeneratedRegex(@"median=(?<ms>[0-9.]+)ms frames=\d+ cpu=(?<cpu>[0-9.]+)ms")]
    private static partial Regex BareLine();

    public int Run(string[] args)
    {
        if (!Processes.HasDisplay)
        {
            Console.Error.WriteLine("frames needs a display: run it under xvfb-run -a");
            return 2;
        }
        var pairs = Processes.IntOption(args, "--pairs", 5);
        var frames = Processes.IntOption(args, "--frames", 300).ToString(CultureInfo.InvariantCulture);
        var only = Processes.Option(args, "--only")?.Split(',');
        var modes = (Processes.Option(args, "--msaa") ?? "auto").Split(',');
        var self = Environment.ProcessPath!;
        var summary = modes.ToDictionary(m => m, _ => new List<string>());
        var cpuSummary = modes.ToDictionary(m => m, _ => new List<string>());
        var cpuReferences = new List<string>();
        var references = new List<string>();
        foreach (var (name, choices, spin) in Cases.Where(c => only is null || only.Contains(c.Name)))
        {
            List<string> appArgs = ["bigwheel", "window", "--choices", choices.ToString(CultureInfo.InvariantCulture), "--frames", frames];
            if (spin)
                appArgs.Add("--spin");
            var app = modes.ToDictionary(m => m, _ => new List<double>());
            var cpu = modes.ToDictionary(m => m, _ => new List<double>());
            var bare = new List<double>();
            var bareCpu = new List<double>();
            var triangles = 0;
            void RunApp(string mode)
            {
                var m = AppLine().Match(Processes.Run(self, [.. appArgs, "--msaa", mode]).Output);
                if (!m.Success)
                    throw new InvalidOperationException($"no frame line from bigwheel window for {name}");
                triangles = int.Parse(m.Groups["tris"].Value, CultureInfo.InvariantCulture);
                app[mode].Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                cpu[mode].Add(double.Parse(m.Groups["cpu"].Value, CultureInfo.InvariantCulture));
            }
            void RunBare()
            {
                var m = BareLine().Match(Processes.Run(Processes.Bare, ["--triangles", triangles.ToString(CultureInfo.InvariantCulture), "--frames", frames]).Output);
                if (!m.Success)
                    throw new InvalidOperationException("no frame line from the bare program");
                bare.Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                bareCpu.Add(double.Parse(m.Groups["cpu"].Value, CultureInfo.InvariantCulture));
            }
            // The app's runs and the bare one in turns, the order turning by one each round; the
            // app goes first in the first round: it tells how many triangles to draw.
            List<Action> runs = [.. modes.Select(m => (Action)(() => RunApp(m))), RunBare];
            for (var round = 0; round < pairs; round++)
            {
                for (var k = 0; k < runs.Count; k++)
                    runs[(k + round) % runs.Count]();
            }
            var b = Processes.Median(bare);
            foreach (var mode in modes)
            {
                var a = Processes.Median(app[mode]);
                var c = Processes.Median(cpu[mode]);
                Console.WriteLine(Invariant($"  {name,-15} app (--msaa {mode}) {a:F2} ms (runs {Processes.Spread(app[mode], "F2")}; cpu {c:F2} ms, runs {Processes.Spread(cpu[mode], "F1")}), bare {triangles} triangles {b:F2} ms (runs {Processes.Spread(bare, "F2")}), ratio {a / b:F2}"));
                summary[mode].Add(Invariant($"{name}={a:F2}"));
                cpuSummary[mode].Add(Invariant($"{name}={c:F2}"));
            }
            references.Add(Invariant($"{name}={b:F2}"));
            cpuReferences.Add(Invariant($"{name}={Processes.Median(bareCpu):F2}"));
        }
        foreach (var mode in modes)
            Console.WriteLine((modes.Length == 1 ? "frames: " : $"frames (--msaa {mode}): ") + string.Join(' ', summary[mode]));
        foreach (var mode in modes)
            Console.WriteLine($"frames cpu (--msaa {mode}): " + string.Join(' ', cpuSummary[mode]));
        Console.WriteLine("frames (bare triangles): " + string.Join(' ', references));
        Console.WriteLine("frames cpu (bare triangles): " + string.Join(' ', cpuReferences));
        return 0;
    }
}
