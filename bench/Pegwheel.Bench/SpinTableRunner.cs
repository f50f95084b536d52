using Pegwheel.content;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>spintable [--repeats N]</c>: the tuning table. For each of the fairness runner's wheels and
/// a ladder of swipes (desktop, 96 dpi: the weakest accepted, 3 px in 0.6 s, up to the strongest,
/// 900 px in 0.1 s), N spins in a row, each from where the last left the disc: how long until the
/// result, how far the disc turned, and how long after the disc visibly stopped (its rim slower
/// than about a pixel a frame) the result came. Targets: the weakest at least a full turn; 300 px
/// in 0.2 s 4 to 8 s; the strongest at rest within 15 s; the result within 0.5 s of the stop.
/// </summary>
sealed class SpinTableRunner : IRunner
{
    static readonly (string Name, float Pixels, float Seconds)[] Swipes =
    [
        ("weakest 3 px / 0.6 s", 3f, 0.6f),
        ("gentle 100 px / 0.6 s", 100f, 0.6f),
        ("typical 300 px / 0.2 s", 300f, 0.2f),
        ("hard 600 px / 0.15 s", 600f, 0.15f),
        ("strongest 900 px / 0.1 s", 900f, 0.1f),
    ];

    public string Name => "spintable";

    public string Help => "[--repeats N] [--spin-length short|normal|long]: spin time, turns and the delay of the result, per wheel and swipe";

    public int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--repeats");
        var repeats = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) ? r : 10;
        if (FairnessRunner.LengthOption(args) is not { } length)
        {
            Console.Error.WriteLine("--spin-length must be short, normal or long");
            return 2;
        }
        Console.WriteLine(Invariant($"spin length {length.ToString().ToLowerInvariant()}"));
        Console.WriteLine(Invariant($"{"wheel",-18} {"swipe",-26} {"force",7} {"seconds (min..max)",20} {"turns (min..max)",18} {"result after stop",18}"));
        var all = new List<SpinOutcome>();
        var weakest = new List<SpinOutcome>();
        foreach (var (name, weights) in FairnessRunner.Wheels)
        {
            var rig = new SpinRig(weights, 1, FairnessRunner.Tuned(SpinLengths.For(length), args));
            foreach (var (label, pixels, seconds) in Swipes)
            {
                var runs = Enumerable.Range(0, repeats).Select(_ => rig.Spin(pixels, seconds)).ToList();
                var tails = runs.Select(o => o.Seconds - o.VisibleStop).ToList();
                all.AddRange(runs);
                if (label == Swipes[0].Name)
                    weakest.AddRange(runs);
                Console.WriteLine(Invariant($"{name,-18} {label,-26} {runs[0].Force,7:F0} {runs.Average(o => o.Seconds),6:F2} ({runs.Min(o => o.Seconds):F2}..{runs.Max(o => o.Seconds):F2}) {runs.Average(o => o.Turns),6:F2} ({runs.Min(o => o.Turns):F2}..{runs.Max(o => o.Turns):F2}) {tails.Average(),6:F2} (max {tails.Max():F2}) s"));
            }
        }
        Console.WriteLine(Invariant($"spin length {length.ToString().ToLowerInvariant()}: mean spin {all.Average(o => o.Seconds):F2} s, longest {all.Max(o => o.Seconds):F2} s over the swipes above; the weakest swipe turns the disc {weakest.Average(o => o.Turns):F2} turns on average, {weakest.Min(o => o.Turns):F2} at the least"));
        return 0;
    }
}
