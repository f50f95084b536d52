using System.Diagnostics;
using System.Globalization;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>fairness [--spins N] [--seed S]</c>: whole spins played headless through the real scene and
/// the play screen, from swipes drawn like a person's (100 to 800 px, 0.08 to 0.6 s, the disc
/// starting where the last spin left it), on five wheels. For each wheel: the chi-square p of the
/// declared results against the peg shares, the largest deviation of a share in percentage points,
/// and the share of spins whose declared result is the sector over the pointer by geometry.
/// <para>Each wheel's spins run as chains of at most <see cref="ChainSpins"/>, each chain in its
/// own process (the app keeps class-level state, one scene per process), all cores at a time. The
/// split does not depend on the machine, so a seed gives the same figures everywhere.</para>
/// </summary>
sealed class FairnessRunner : IRunner
{
    /// <summary>Spins per chain: short enough that the scene's float clock stays exact to well
    /// under a frame.</summary>
    public const int ChainSpins = 1000;

    public static readonly (string Name, int[] Weights)[] Wheels =
    [
        ("3 equal choices", [1, 1, 1]),
        ("the default 4", [2, 2, 2, 2]),
        ("12 equal choices", Enumerable.Repeat(1, 12).ToArray()),
        ("weights 1/3/8", [1, 3, 8]),
        ("40 equal choices", Enumerable.Repeat(1, 40).ToArray()),
    ];

    public string Name => "fairness";

    public string Help => "[--spins N] [--seed S] [--workers W]: odds and result agreement over whole spins";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--worker")
            return RunChain(args);
        var spins = IntOption(args, "--spins", 20000);
        var seed = IntOption(args, "--seed", 1);
        var workers = IntOption(args, "--workers", Environment.ProcessorCount);
        if (spins < 1)
        {
            Console.Error.WriteLine("--spins must be at least 1");
            return 2;
        }

        var jobs = new List<(int wheel, int chain, int spins)>();
        for (var w = 0; w < Wheels.Length; w++)
        {
            for (int c = 0, left = spins; left > 0; c++, left -= ChainSpins)
                jobs.Add((w, c, Math.Min(ChainSpins, left)));
        }
        Console.WriteLine(Invariant($"fairness: {spins} spins per wheel, seed {seed}, {jobs.Count} chains on {workers} workers"));
        var watch = Stopwatch.StartNew();
        var results = new ChainResult?[jobs.Count];
        var failed = 0;
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, i =>
        {
            var (w, c, n) = jobs[i];
            results[i] = RunWorker(w, c, n, seed);
            if (results[i] is null)
                Interlocked.Increment(ref failed);
        });
        if (failed > 0)
        {
            Console.Error.WriteLine(Invariant($"fairness: {failed} chain(s) failed"));
            return 1;
        }

        var worstP = 1.0;
        var maxDeviation = 0.0;
        var worstAgreement = 1.0;
        for (var w = 0; w < Wheels.Length; w++)
        {
            var (name, weights) = Wheels[w];
            var chains = jobs.Select((j, i) => (j, r: results[i]!)).Where(x => x.j.wheel == w).Select(x => x.r).ToList();
            var counts = new long[weights.Length];
            foreach (var r in chains)
            {
                for (var k = 0; k < counts.Length; k++)
                    counts[k] += r.Counts[k];
            }
            var total = chains.Sum(r => r.Spins);
            var agree = chains.Sum(r => r.Agree);
            var undeclared = chains.Sum(r => r.Undeclared);
            var nearest = chains.Min(r => r.NearestEdge);
            var seconds = chains.Sum(r => r.Seconds);
            var longest = chains.Max(r => r.Longest);
            var (p, deviation) = Fit(counts, weights, total);
            var agreement = agree / (double)total;
            worstP = Math.Min(worstP, p);
            maxDeviation = Math.Max(maxDeviation, deviation);
            worstAgreement = Math.Min(worstAgreement, agreement);
            var shares = string.Join(" ", counts.Select(c => Invariant($"{100.0 * c / total:F2}")));
            Console.WriteLine(Invariant($"{name} ({string.Join("/", weights.Distinct().Count() == 1 ? [weights[0]] : weights)}): spins={total} p={P(p)} max deviation={deviation:F2} points agreement={Percent(agree, total)}% undeclared={undeclared} nearest edge={nearest:E2} rad mean spin={seconds / total:F2} s longest={longest:F2} s"));
            if (weights.Length <= 12)
                Console.WriteLine(Invariant($"  shares %: {shares}"));
        }
        Console.WriteLine(Invariant($"({watch.Elapsed.TotalSeconds:F0} s)"));
        Console.WriteLine(Invariant($"fairness: worst p={P(worstP)} max deviation={maxDeviation:F2} points agreement={Percent(worstAgreement)}%"));
        return 0;
    }

    /// <summary>The chi-square p of the counts against the peg shares, and the largest deviation of
    /// a share from its peg share in percentage points.</summary>
    public static (double P, double Deviation) Fit(long[] counts, int[] weights, long total)
    {
        var sum = weights.Sum();
        var chi = 0.0;
        var deviation = 0.0;
        for (var k = 0; k < counts.Length; k++)
        {
            var expected = total * (double)weights[k] / sum;
            chi += (counts[k] - expected) * (counts[k] - expected) / expected;
            deviation = Math.Max(deviation, Math.Abs(100.0 * counts[k] / total - 100.0 * weights[k] / sum));
        }
        return (Statistics.ChiSquareP(chi, counts.Length - 1), deviation);
    }

    static string P(double p) => p >= 0.001 ? Invariant($"{p:F4}") : Invariant($"{p:E2}");

    /// <summary>A percentage that never rounds up to 100 unless it is 100.</summary>
    static string Percent(long part, long total) => part == total ? "100" : Percent(part / (double)total);

    static string Percent(double share) => share >= 1.0 ? "100" : Invariant($"{Math.Floor(share * 100000) / 1000:F3}");

    static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>The seed of one chain: a fixed mix of the run's seed, the wheel and the chain.</summary>
    static int ChainSeed(int seed, int wheel, int chain) => unchecked((seed * 1_000_003) ^ (wheel * 7919 + chain * 104_729 + 17));

    /// <summary>One chain in its own process: this program, in worker mode.</summary>
    static ChainResult? RunWorker(int wheel, int chain, int spins, int seed)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run from a built executable or from "dotnet Pegwheel.Bench.dll".
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(FairnessRunner).Assembly.Location);
        foreach (var a in new[] { "fairness", "--worker", Invariant($"{wheel}"), Invariant($"{chain}"), Invariant($"{spins}"), Invariant($"{seed}") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
            lines.Add(line);
        process.WaitForExit();
        var result = lines.Select(ChainResult.Parse).LastOrDefault(r => r is not null);
        if (process.ExitCode != 0 || result is null)
        {
            Console.Error.WriteLine(Invariant($"chain {wheel}/{chain} failed ({process.ExitCode}): {stderr.Result}"));
            return null;
        }
        return result;
    }

    static int RunChain(string[] args)
    {
        var wheel = int.Parse(args[1], CultureInfo.InvariantCulture);
        var chain = int.Parse(args[2], CultureInfo.InvariantCulture);
        var spins = int.Parse(args[3], CultureInfo.InvariantCulture);
        var seed = int.Parse(args[4], CultureInfo.InvariantCulture);
        var weights = Wheels[wheel].Weights;
        var chainSeed = ChainSeed(seed, wheel, chain);
        var result = Play(weights, spins, chainSeed);
        Console.WriteLine(result.Format());
        return 0;
    }

    /// <summary>Plays <paramref name="spins"/> spins on a fresh rig, swipes drawn from <paramref name="seed"/>.</summary>
    public static ChainResult Play(int[] weights, int spins, int seed)
    {
        var rig = new SpinRig(weights, seed);
        var draw = new Random(seed);
        var counts = new long[weights.Length];
        long agree = 0, undeclared = 0;
        var nearest = double.PositiveInfinity;
        double seconds = 0, longest = 0;
        for (var i = 0; i < spins; i++)
        {
            var pixels = 100f + 700f * draw.NextSingle();
            var duration = 0.08f + 0.52f * draw.NextSingle();
            var o = rig.Spin(pixels, duration);
            if (!o.Declaring || o.Declared < 0)
                undeclared++;
            else
                counts[o.Declared]++;
            if (o.Declaring && o.Declared == o.Geometric)
                agree++;
            nearest = Math.Min(nearest, o.EdgeDistance);
            seconds += o.Seconds;
            longest = Math.Max(longest, o.Seconds);
        }
        return new ChainResult(spins, counts, agree, undeclared, nearest, seconds, longest);
    }
}

/// <summary>What one chain of spins gave, as one line between the worker and the runner.</summary>
sealed record ChainResult(long Spins, long[] Counts, long Agree, long Undeclared, double NearestEdge, double Seconds, double Longest)
{
    const string Tag = "chain ";

    public string Format() => Tag + Invariant($"spins={Spins} counts={string.Join(",", Counts)} agree={Agree} undeclared={Undeclared} nearest={NearestEdge:R} seconds={Seconds:R} longest={Longest:R}");

    public static ChainResult? Parse(string line)
    {
        if (!line.StartsWith(Tag, StringComparison.Ordinal))
            return null;
        var fields = line[Tag.Length..].Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
        var c = CultureInfo.InvariantCulture;
        return new ChainResult(
            long.Parse(fields["spins"], c),
            fields["counts"].Split(',').Select(x => long.Parse(x, c)).ToArray(),
            long.Parse(fields["agree"], c),
            long.Parse(fields["undeclared"], c),
            double.Parse(fields["nearest"], c),
            double.Parse(fields["seconds"], c),
            double.Parse(fields["longest"], c));
    }
}

/// <summary>The chi-square distribution's upper tail, through the regularised incomplete gamma function.</summary>
static class Statistics
{
    /// <summary>P(X ≥ <paramref name="chiSquare"/>) for X chi-square distributed with <paramref name="degrees"/> degrees of freedom.</summary>
    public static double ChiSquareP(double chiSquare, int degrees)
    {
        if (degrees < 1)
            return 1.0;
        if (chiSquare <= 0)
            return 1.0;
        return UpperGamma(degrees / 2.0, chiSquare / 2.0);
    }

    /// <summary>Q(a, x) = Γ(a, x) / Γ(a): a series below a + 1, a continued fraction above.</summary>
    static double UpperGamma(double a, double x)
    {
        if (x < a + 1)
        {
            var term = 1.0 / a;
            var sum = term;
            for (var n = 1; n < 1000; n++)
            {
                term *= x / (a + n);
                sum += term;
                if (Math.Abs(term) < Math.Abs(sum) * 1e-15)
                    break;
            }
            return Math.Max(0.0, 1.0 - sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a)));
        }
        // Lentz's method for the continued fraction.
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny)
                d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny)
                c = tiny;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15)
                break;
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7).</summary>
    static double LogGamma(double x)
    {
        double[] g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
            -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6,
            1.5056327351493116e-7,
        ];
        if (x < 0.5)
            return Math.Log(Math.PI / Math.Sin(Math.PI * x)) - LogGamma(1 - x);
        x -= 1;
        var a = g[0];
        var t = x + 7.5;
        for (var i = 1; i < 9; i++)
            a += g[i] / (x + i);
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(a);
    }
}
