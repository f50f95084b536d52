using ScottPlot;

namespace Pegwheel.Bench;

/// <summary>
/// The fairness runner's chart: for every choice of every wheel of at most 12 choices, how far its
/// observed share lay from its peg share, in percentage points (the purple bar), inside the band
/// that 99 % of fair runs of this many spins stay within (grey: ±2.576 standard errors of the peg
/// share). A fair wheel keeps every purple bar inside its grey band, bar a rare one.
/// </summary>
static class FairnessChart
{
    public const int MaxChoices = 12;

    public static void Write(string path, string title, IReadOnlyList<(string Name, int[] Weights, long[] Counts)> wheels)
    {
        var plot = new Plot();
        var band = new List<Bar>();
        var seen = new List<Bar>();
        var ticks = new List<Tick>();
        var x = 0.0;
        foreach (var (name, weights, counts) in wheels.Where(w => w.Weights.Length <= MaxChoices))
        {
            var total = counts.Sum();
            var sum = (double)weights.Sum();
            if (total == 0)
                continue;
            var first = x;
            for (var k = 0; k < weights.Length; k++)
            {
                var p = weights[k] / sum;
                var sigma = Math.Sqrt(p * (1 - p) / total) * 100.0;
                var deviation = 100.0 * counts[k] / total - 100.0 * p;
                band.Add(new Bar { Position = x, ValueBase = -2.576 * sigma, Value = 2.576 * sigma, FillColor = new Color(210, 205, 222), LineWidth = 0, Size = 0.8 });
                seen.Add(new Bar { Position = x, Value = deviation, FillColor = new Color(108, 79, 216), LineWidth = 0, Size = 0.38 });
                x += 1;
            }
            ticks.Add(new Tick((first + x - 1) / 2, name, isMajor: true));
            x += 1.2;
        }
        plot.Add.Bars(band);
        plot.Add.Bars(seen);
        plot.Add.HorizontalLine(0, 1, new Color(60, 60, 60));
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Title(title);
        plot.YLabel("observed share − peg share (points)");
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "observed − peg share", FillColor = new Color(108, 79, 216) });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "99 % band of a fair wheel", FillColor = new Color(210, 205, 222) });
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        plot.SavePng(path, 1100, 480);
    }
}
