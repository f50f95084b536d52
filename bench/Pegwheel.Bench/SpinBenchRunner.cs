using System.Diagnostics;
using System.Globalization;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>spinbench [--spins N] [--choices C]</c>: whole spins headless on one core, from the swipe's
/// release to the declared result and the next "again", through the real scene and the play
/// screen (<see cref="SpinRig"/>). Prints the wall time per spin and the simulated seconds per
/// wall second (goal: at least 200, so a 6 s spin costs at most 30 ms). Swipes are drawn like the
/// fairness runner's; the first 30 spins warm the code up and are not counted.
/// </summary>
sealed class SpinBenchRunner : IRunner
{
    public string Name => "spinbench";

    public string Help => "[--spins N] [--choices C]: wall time of whole spins and simulated seconds per wall second, one core";

    public int Run(string[] args)
    {
        var spins = Option(args, "--spins", 300);
        var choices = Option(args, "--choices", 4);
        int[] weights = choices == 4 ? [2, 2, 2, 2] : Enumerable.Repeat(1, choices).ToArray();
        var rig = new SpinRig(weights, 1);
        var draw = new Random(1);
        (float, float) Swipe() => (100f + 700f * draw.NextSingle(), 0.08f + 0.52f * draw.NextSingle());
        for (var i = 0; i < 30; i++)
        {
            var (p, t) = Swipe();
            rig.Spin(p, t);
        }
        var times = new List<double>(spins);
        var simulated = 0.0;
        var watch = new Stopwatch();
        for (var i = 0; i < spins; i++)
        {
            var (p, t) = Swipe();
            watch.Restart();
            var o = rig.Spin(p, t);
            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // The swipe's own frames, the spin, the result frame and "again".
            simulated += o.Seconds + (Math.Round(t / SpinRig.FrameTime) + 2) * SpinRig.FrameTime;
        }
        times.Sort();
        var wall = times.Sum() / 1000.0;
        Console.WriteLine(Invariant($"spinbench: {spins} spins on {choices} choices: {times.Average():F1} ms per spin (median {times[times.Count / 2]:F1}, slowest {times[^1]:F1}), {simulated / spins:F2} s simulated per spin, {simulated / wall:F0} simulated s per wall s"));
        return 0;
    }

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
