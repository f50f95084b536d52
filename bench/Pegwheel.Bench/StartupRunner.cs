using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>startup [--pairs 5] [--app PATH] [--app2 PATH] [--choices N] [--bare-msaa]</c>, in a display (run it under xvfb-run):
/// process start to exit for the app drawing one frame (<c>--frames 1</c>), the app headless
/// (<c>--headless --frames 1</c>) and the bare reference program opening the same window (same
/// size and flags: single-sampled, as the app opens it before it picks its edge smoothing;
/// <c>--bare-msaa</c> opens it with 4x MSAA instead) and drawing one frame, taken in turns, the order rotating round by
/// round. Prints the medians, the ratios to the bare window, and the peak resident memory of each.
/// Each app run gets a fresh data folder (the default wheel, or a wheel of N choices).
/// <c>--app2</c> adds a second build of the app to every round (a published one, say), so two
/// builds are compared in one run.
/// </summary>
sealed class StartupRunner : IRunner
{
    public string Name => "startup";

    public string Help => "app vs bare window, process start to exit after one frame: [--pairs 5] [--app PATH] [--app2 PATH] [--choices N] [--bare-msaa]";

    public int Run(string[] args)
    {
        if (!Processes.HasDisplay)
        {
            Console.Error.WriteLine("startup needs a display: run it under xvfb-run -a");
            return 2;
        }
        var pairs = Processes.IntOption(args, "--pairs", 5);
        var choices = Processes.IntOption(args, "--choices", 4);
        var app = Processes.App(args);
        var sides = new List<(string Name, Func<Processes.RunResult> Run)>
        {
            ("bare", () => Processes.Run(Processes.Bare, args.Contains("--bare-msaa") ? [] : ["--no-msaa"])),
            ("app", () => RunApp(app, choices, headless: false)),
            ("headless", () => RunApp(app, choices, headless: true)),
        };
        var app2 = Processes.Option(args, "--app2") is { } second ? Path.GetFullPath(second) : null;
        if (app2 is not null)
        {
            sides.Add(("app2", () => RunApp(app2, choices, headless: false)));
            sides.Add(("headless2", () => RunApp(app2, choices, headless: true)));
        }
        // One untimed round first: the first start after a build reads every file from disk.
        foreach (var s in sides)
            s.Run();
        var results = sides.ToDictionary(s => s.Name, _ => new List<Processes.RunResult>());
        for (var round = 0; round < pairs; round++)
        {
            for (var k = 0; k < sides.Count; k++)
            {
                var s = sides[(round + k) % sides.Count];
                results[s.Name].Add(s.Run());
            }
        }
        double Med(string name) => Processes.Median(results[name].Select(r => r.Seconds));
        double Rss(string name) => Processes.Median(results[name].Select(r => r.PeakMegabytes));
        foreach (var (name, list) in results)
            Console.WriteLine(Invariant($"  {name,-9} {Med(name):F3} s (runs {Processes.Spread(list.Select(r => r.Seconds), "F3")}), peak RSS {Rss(name):F0} MB"));
        Console.WriteLine(Invariant($"startup: ratio={Med("app") / Med("bare"):F2} headless_ratio={Med("headless") / Med("bare"):F2} app={Med("app"):F3}s headless={Med("headless"):F3}s bare={Med("bare"):F3}s rss_app={Rss("app"):F0}MB rss_bare={Rss("bare"):F0}MB pairs={pairs}"));
        if (app2 is not null)
            Console.WriteLine(Invariant($"startup (app2): ratio={Med("app2") / Med("bare"):F2} headless_ratio={Med("headless2") / Med("bare"):F2} app={Med("app2"):F3}s headless={Med("headless2"):F3}s rss_app={Rss("app2"):F0}MB"));
        return 0;
    }

    static Processes.RunResult RunApp(string app, int choices, bool headless)
    {
        var dir = Processes.NewDataDir("startup");
        try
        {
            if (choices != 4)
                BigWheelRunner.WriteSave(dir, choices);
            List<string> args = ["--data-dir", dir, "--frames", "1"];
            if (headless)
                args.Add("--headless");
            return Processes.Run(app, args);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
