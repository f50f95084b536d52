using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>memory [--spins 10000] [--choices 4]</c>: whether whole spins leave anything behind. Plays
/// spins headless through the real scene and play screen (<see cref="SpinRig"/>), and reads the
/// resident set and the managed heap after full, compacting collections once 100 spins are done
/// and again at the end. Goal: within 5 MB (resident) and 1 MB (heap) of the figures after 100.
/// </summary>
sealed class MemoryRunner : IRunner
{
    public string Name => "memory";

    public string Help => "resident set and managed heap after 100 and after N headless spins: [--spins 10000] [--choices 4]";

    public int Run(string[] args)
    {
        var spins = Processes.IntOption(args, "--spins", 10000);
        var choices = Processes.IntOption(args, "--choices", 4);
        int[] weights = choices == 4 ? [2, 2, 2, 2] : [.. Enumerable.Repeat(1, choices)];
        // With a data folder, as the app runs: without one, usage events are kept in memory.
        var dir = Processes.NewDataDir("memory");
        var rig = new SpinRig(weights, 1, dataDir: dir);
        var draw = new Random(1);
        (double Rss, double Heap) after100 = default;
        Dictionary<string, int>? census = null;
        for (var i = 1; i <= spins; i++)
        {
            rig.Spin(100f + 700f * draw.NextSingle(), 0.08f + 0.52f * draw.NextSingle());
            if (i == 100)
            {
                after100 = Settled();
                if (args.Contains("--census"))
                    census = Census.Take(rig);
            }
            if (i % 1000 == 0)
                Console.Error.WriteLine($"  {i} spins");
        }
        var end = Settled();
        if (census is not null)
        {
            var later = Census.Take(rig);
            foreach (var (k, v) in later.Select(kv => (kv.Key, kv.Value - census.GetValueOrDefault(kv.Key))).Where(x => x.Item2 > 50).OrderByDescending(x => x.Item2).Take(25))
                Console.WriteLine($"  +{v} {k}");
        }
        Console.WriteLine(Invariant($"  after 100 spins: RSS {after100.Rss:F1} MB, heap {after100.Heap:F2} MB; after {spins}: RSS {end.Rss:F1} MB, heap {end.Heap:F2} MB"));
        Directory.Delete(dir, recursive: true);
        Console.WriteLine(Invariant($"memory: rss_drift={end.Rss - after100.Rss:F1}MB heap_drift={end.Heap - after100.Heap:F2}MB spins={spins}"));
        return 0;
    }

    static (double Rss, double Heap) Settled()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (self.WorkingSet64 / 1048576.0, heap);
    }
}
