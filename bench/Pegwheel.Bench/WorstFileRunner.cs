using System.Text;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>worst-file [--count 5]</c>: the largest save files the caps allow, each started headless
/// (<c>--frames 1</c>) <c>--count</c> times: the current wheel at the choice cap with the pegs at
/// the wheel's cap and the file filled with such wheels up to its size limit; ten choices at the
/// pin cap; the wheel cap with small wheels. Reports the median wall time from start to exit and
/// the largest peak resident set. Goal: ≤ 2 s and ≤ 400 MB.
/// </summary>
sealed class WorstFileRunner : IRunner
{
    public string Name => "worst-file";

    public string Help => "start time and memory of the largest files within the caps: [--count 5]";

    public int Run(string[] args)
    {
        var count = Processes.IntOption(args, "--count", 5);
        var app = Processes.App(args);
        var worst = 0.0;
        var peak = 0.0;
        foreach (var (name, bytes) in Files())
        {
            var dir = Processes.NewDataDir("worst-file");
            File.WriteAllBytes(Path.Combine(dir, "selections_new.xml"), bytes);
            var seconds = new List<double>();
            var rss = 0.0;
            for (var i = 0; i < count; i++)
            {
                var r = AppRun.Run(app, ["--headless", "--frames", "1", "--data-dir", dir], TimeSpan.FromSeconds(120));
                seconds.Add(r.Seconds);
                rss = Math.Max(rss, r.PeakMegabytes);
                if (r.ExitCode != 0)
                    Console.WriteLine($"  {name}: exit {r.ExitCode} {r.Stderr.Split('\n')[0]}");
            }
            var median = Processes.Median(seconds);
            worst = Math.Max(worst, median);
            peak = Math.Max(peak, rss);
            Console.WriteLine(Invariant($"  {name}: {bytes.Length / 1048576.0:F1} MB file, start to exit {median:F2} s (median of {count}, {Processes.Spread(seconds, "F2")}), peak {rss:F0} MB"));
            AppRun.Remove(dir);
        }
        Console.WriteLine(Invariant($"worst-file: seconds={worst:F2} maxrss_mb={peak:F0}"));
        return worst <= 2 && peak <= 400 ? 0 : 1;
    }

    static IEnumerable<(string Name, byte[] Bytes)> Files()
    {
        var pegs = Wheel.MaxPegsPerWheel / Wheel.MaxChoicesPerWheel;
        yield return ("1,000 choices x 10 pegs, file full of such wheels", Document(_ => Wheel.MaxChoicesPerWheel, pegs, SelectionStore.MaxFileBytes));
        yield return ("10 choices x 1,000 pegs", Document(_ => Wheel.MaxPegsPerWheel / Selection.MaxPins, Selection.MaxPins, 0));
        yield return ("1,000 wheels of 40 choices", Document(_ => 40, 2, 0, Wheel.MaxWheels));
    }

    /// <summary>A UTF-16 save file of wheels of <paramref name="choices"/> choices of
    /// <paramref name="pins"/> pegs each, as many as fit in <paramref name="fill"/> bytes (or
    /// <paramref name="wheels"/> of them).</summary>
    static byte[] Document(Func<int, int> choices, int pins, long fill, int wheels = 1)
    {
        var s = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SelectionContainer>\n");
        for (var w = 0; w < Wheel.MaxWheels; w++)
        {
            var one = new StringBuilder("  <Selections1>\n");
            for (var k = 0; k < choices(w); k++)
                one.Append(Invariant($"    <Selection name=\"wheel {w} choice number {k}\" pins=\"{pins}\" r=\"0.5\" g=\"0.25\" b=\"0.75\" icon=\"none\" />\n"));
            one.Append("  </Selections1>\n");
            if (w >= wheels && (s.Length + one.Length + 200) * 2L > fill)
                break;
            s.Append(one);
        }
        s.Append("  <Prize>Result is</Prize>\n  <LastSet>0</LastSet>\n  <LastTheme>0</LastTheme>\n</SelectionContainer>\n");
        return [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(s.ToString())];
    }
}
