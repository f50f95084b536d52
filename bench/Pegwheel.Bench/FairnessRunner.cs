using System.Diagnostics;
using System.Globalization;
using Pegwheel.content;
using Pegwheel.services;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>fairness [--spins N] [--seed S]</c>: whole spins played headless through the real scene and
/// the play screen, from swipes drawn like a person's (100 to 800 px, 0.08 to 0.6 s, the disc
/// starting where the last spin left it), on seven wheels (Yes/No and 1 against 11 among them); with <c>--spin-length</c> at
/// that length's physics, with <c>--chart</c> also a PNG of every share's deviation. For each wheel: the chi-square p of the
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
        ("Yes/No", [1, 1]),
        ("1 against 11", [1, 11]),
    ];

    public string Name => "fairness";

    public string Help => "[--spins N] [--seed S] [--workers W] [--wheel I] [--spin-length short|normal|long] [--max-force F] [--axle-friction T] [--drag D] [--max-speed W] [--inertia I] [--chart FILE.png]: odds and result agreement over whole spins";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--worker")
            return RunChain(args);
        var spins = IntOption(args, "--spins", 20000);
        var seed = IntOption(args, "--seed", 1);
        var workers = IntOption(args, "--workers", Environment.ProcessorCount);
        var only = IntOption(args, "--wheel", -1);
        if (LengthOption(args) is not { } length)
        {
            Console.Error.WriteLine("--spin-length must be short, normal or long");
            return 2;
        }
        // Tuning runs: other values for the length's physics, passed on to every chain.
        var tuning = Tuning.Select(t => (t, StringOption(args, t))).Where(x => x.Item2 is not null).SelectMany(x => new[] { x.t, x.Item2! }).ToArray();
        if (spins < 1)
        {
            Console.Error.WriteLine("--spins must be at least 1");
            return 2;
        }

        var jobs = new List<(int wheel, int chain, int spins)>();
        for (var w = 0; w < Wheels.Length; w++)
        {
            if (only >= 0 && w != only)
                continue;
            for (int c = 0, left = spins; left > 0; c++, left -= ChainSpins)
                jobs.Add((w, c, Math.Min(ChainSpins, left)));
        }
        Console.WriteLine(Invariant($"fairness: spin length {length.ToString().ToLowerInvariant()}, {spins} spins per wheel, seed {seed}, {jobs.Count} chains on {workers} workers"));
        var watch = Stopwatch.StartNew();
        var results = new ChainResult?[jobs.Count];
        var failed = 0;
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, i =>
        {
            var (w, c, n) = jobs[i];
            results[i] = RunWorker(w, c, n, seed, length, tuning);
            if (results[i] is null)
                Interlocked.Increment(ref failed);
        });
        if (failed > 0)
        {
            Console.Error.WriteLine(Invariant($"fairness: {failed} chain(s) failed"));
            return 1;
        }

        var chart = new List<(string, int[], long[])>();
        var worstP = 1.0;
        var maxDeviation = 0.0;
        var worstAgreement = 1.0;
        for (var w = 0; w < Wheels.Length; w++)
        {
            var (name, weights) = Wheels[w];
            var chains = jobs.Select((j, i) => (j, r: results[i]!)).Where(x => x.j.wheel == w).Select(x => x.r).ToList();
            if (chains.Count == 0)
                continue;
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
            chart.Add((name, weights, counts));
            var agreement = agree / (double)total;
            worstP = Math.Min(worstP, p);
            maxDeviation = Math.Max(maxDeviation, deviation);
            worstAgreement = Math.Min(worstAgreement, agreement);
            var shares = string.Join(" ", counts.Select(c => Invariant($"{100.0 * c / total:F2}")));
            Console.WriteLine(Invariant($"{name} ({string.Join("/", weights.Distinct().Count() == 1 ? [weights[0]] : weights)}): spins={total} p={P(p)} max deviation={deviation:F2} points agreement={Percent(agree, total)}% undeclared={undeclared} nearest edge={nearest:E2} rad mean spin={seconds / total:F2} s longest={longest:F2} s"));
            if (weights.Length <= 12)
                Console.WriteLine(Invariant($"  shares %: {shares}"));
            // Spins in a row are independent when a result repeats as often as chance says: the
            // sum of the squared shares. A wheel that takes turns (or sticks) shows here, not in p.
            var pairs = total - chains.Count;
            var sumW = (double)weights.Sum();
            var expectRepeat = weights.Sum(w => (w / sumW) * (w / sumW));
            var repeatShare = chains.Sum(r => r.Repeats) / (double)Math.Max(1, pairs);
            var z = (repeatShare - expectRepeat) / Math.Sqrt(expectRepeat * (1 - expectRepeat) / Math.Max(1, pairs));
            Console.WriteLine(Invariant($"  same result as the spin before: {100 * repeatShare:F2}% (independent spins: {100 * expectRepeat:F2}%, z={z:F1})"));
            foreach (var m in chains.SelectMany(r => r.Mismatches))
                Console.WriteLine("  mismatch: " + m);
        }
        Console.WriteLine(Invariant($"({watch.Elapsed.TotalSeconds:F0} s)"));
        Console.WriteLine(Invariant($"fairness: worst p={P(worstP)} max deviation={maxDeviation:F2} points agreement={Percent(worstAgreement)}%"));
        if (StringOption(args, "--chart") is { } chartPath)
        {
            FairnessChart.Write(chartPath, Invariant($"Fairness, spin length {length.ToString().ToLowerInvariant()}: {spins} spins per wheel"), chart);
            Console.WriteLine($"chart: {chartPath}");
        }
        return 0;
    }

    /// <summary>The chi-square p of the counts against the peg shares, and the largest deviation of
    /// a share from its peg share in percentage points.</summary>
    public static (double P, double Deviation) Fit(long[] counts, int[] weights, long total)
    {
        var (p, deviation, _) = Statistics.Fit(counts, weights.Select(w => (double)w).ToArray());
        return (p, deviation);
    }

    static string P(double p) => p >= 0.001 ? Invariant($"{p:F4}") : Invariant($"{p:E2}");

    /// <summary>A percentage that never rounds up to 100 unless it is 100.</summary>
    static string Percent(long part, long total) => part == total ? "100" : Percent(part / (double)total);

    static string Percent(double share) => share >= 1.0 ? "100" : Invariant($"{Math.Floor(share * 100000) / 1000:F3}");

    /// <summary>The <c>--spin-length</c> option (normal when absent), or null when it names no length.</summary>
    public static SpinLength? LengthOption(string[] args)
    {
        var i = Array.IndexOf(args, "--spin-length");
        if (i < 0)
            return SpinLength.Normal;
        return i + 1 < args.Length && Enum.TryParse<SpinLength>(args[i + 1], ignoreCase: true, out var l) && Enum.IsDefined(l) && !int.TryParse(args[i + 1], out _) ? l : null;
    }

    static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>The seed of one chain: a fixed mix of the run's seed, the wheel and the chain.</summary>
    static int ChainSeed(int seed, int wheel, int chain) => unchecked((seed * 1_000_003) ^ (wheel * 7919 + chain * 104_729 + 17));

    /// <summary>Options that put other values into the spin length's physics, for tuning.</summary>
    static readonly string[] Tuning = ["--max-force", "--axle-friction", "--drag", "--max-speed", "--inertia"];

    internal static SpinSettings Tuned(SpinSettings s, string[] args)
    {
        float? F(string name) => StringOption(args, name) is { } v ? float.Parse(v, CultureInfo.InvariantCulture) : null;
        return s with
        {
            MaxForce = F("--max-force") ?? s.MaxForce,
            AxleFriction = F("--axle-friction") ?? s.AxleFriction,
            AngularDrag = F("--drag") ?? s.AngularDrag,
            MaxAngularVelocity = F("--max-speed") ?? s.MaxAngularVelocity,
            DiscInertia = F("--inertia") ?? s.DiscInertia,
        };
    }

    /// <summary>One chain in its own process: this program, in worker mode.</summary>
    static ChainResult? RunWorker(int wheel, int chain, int spins, int seed, SpinLength length, string[] tuning)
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
        foreach (var a in new[] { "fairness", "--worker", Invariant($"{wheel}"), Invariant($"{chain}"), Invariant($"{spins}"), Invariant($"{seed}"), length.ToString().ToLowerInvariant() }.Concat(tuning))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
            lines.Add(line);
        process.WaitForExit();
        var result = lines.Select(ChainResult.Parse).LastOrDefault(r => r is not null);
        if (result is not null)
            result = result with { Mismatches = lines.Where(l => l.StartsWith("mismatch ", StringComparison.Ordinal)).Select(l => Invariant($"chain {chain}, ") + l["mismatch ".Length..]).ToList() };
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
        var length = Enum.Parse<SpinLength>(args[5], ignoreCase: true);
        var result = Play(weights, spins, chainSeed, Tuned(SpinLengths.For(length), args));
        Console.WriteLine(result.Format());
        return 0;
    }

    /// <summary>Plays <paramref name="spins"/> spins on a fresh rig, swipes drawn from <paramref name="seed"/>.</summary>
    public static ChainResult Play(int[] weights, int spins, int seed, SpinSettings? settings = null)
    {
        var rig = new SpinRig(weights, seed, settings);
        var draw = new Random(seed);
        var counts = new long[weights.Length];
        long agree = 0, undeclared = 0, repeats = 0;
        var previous = -1;
        var nearest = double.PositiveInfinity;
        double seconds = 0, longest = 0;
        var mismatches = new List<string>();
        for (var i = 0; i < spins; i++)
        {
            var pixels = 100f + 700f * draw.NextSingle();
            var duration = 0.08f + 0.52f * draw.NextSingle();
            var o = rig.Spin(pixels, duration);
            if (!o.Declaring || o.Declared < 0)
                undeclared++;
            else
                counts[o.Declared]++;
            if (o.Declaring && o.Declared >= 0 && o.Declared == previous)
                repeats++;
            previous = o.Declaring ? o.Declared : -1;
            if (o.Declaring && o.Declared == o.Geometric)
                agree++;
            else
                mismatches.Add(Invariant($"spin {i}: declared {o.Declared}, under the pointer {o.Geometric}, {o.EdgeDistance:E2} rad from an edge, after {o.Seconds:F2} s"));
            nearest = Math.Min(nearest, o.EdgeDistance);
            seconds += o.Seconds;
            longest = Math.Max(longest, o.Seconds);
        }
        return new ChainResult(spins, counts, agree, undeclared, nearest, seconds, longest) { Mismatches = mismatches, Repeats = repeats };
    }
}

/// <summary>What one chain of spins gave, as one line between the worker and the runner.</summary>
sealed record ChainResult(long Spins, long[] Counts, long Agree, long Undeclared, double NearestEdge, double Seconds, double Longest)
{
    const string Tag = "chain ";

    /// <summary>One line for each spin whose declared result was not the sector under the pointer.</summary>
    public List<string> Mismatches { get; init; } = [];

    /// <summary>Spins whose result was the one before it again (a chain's first spin has none before it).</summary>
    public long Repeats { get; init; }

    public string Format() => string.Concat(Mismatches.Select(m => "mismatch " + m + "\n"))
        + Tag + Invariant($"spins={Spins} counts={string.Join(",", Counts)} agree={Agree} undeclared={Undeclared} nearest={NearestEdge:R} seconds={Seconds:R} longest={Longest:R} repeats={Repeats}");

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
            double.Parse(fields["longest"], c))
        {
            Repeats = fields.TryGetValue("repeats", out var r) ? long.Parse(r, c) : 0,
        };
    }
}
