using System.Diagnostics;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>idle [--seconds 60] [--settle 10] [--app PATH] [--one-by-one]</c>, in a display (run it
/// under xvfb-run): the CPU the app's window uses while nobody touches it, in % of one core
/// (all its threads, software GL included), on the start screen, the waiting screen (Enter
/// pressed on the start panel) and the result screen (Enter, then Space spins; the spin's end is
/// read from the log's "onStop" line). Each is measured over <c>--seconds</c> once it has been
/// left alone for <c>--settle</c> seconds. The three windows run at the same time unless
/// <c>--one-by-one</c> (CPU time is counted per process, so they hardly disturb each other's
/// figure; the wall time is a third).
/// </summary>
sealed class IdleRunner : IRunner
{
    public string Name => "idle";

    public string Help => "CPU % of a resting window: [--seconds 60] [--settle 10] [--app PATH] [--one-by-one]";

    sealed record Screen(string Name, string? Keys, bool WaitForResult);

    public int Run(string[] args)
    {
        if (!Processes.HasDisplay)
        {
            Console.Error.WriteLine("idle needs a display: run it under xvfb-run -a");
            return 2;
        }
        var seconds = Processes.IntOption(args, "--seconds", 60);
        var settle = Processes.IntOption(args, "--settle", 10);
        var app = Processes.App(args);
        Screen[] screens =
        [
            new("start", null, false),
            new("waiting", "30:enter", false),
            new("result", "30:enter,90:space", true),
        ];
        double[] percent;
        try
        {
            if (args.Contains("--one-by-one"))
                percent = [.. screens.Select(s => Measure(app, s, settle, seconds))];
            else
                percent = Task.WhenAll(screens.Select(s => Task.Run(() => Measure(app, s, settle, seconds)))).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine("idle: " + e.Message);
            return 1;
        }
        for (var i = 0; i < screens.Length; i++)
            Console.WriteLine(Invariant($"  {screens[i].Name,-8} {percent[i]:F2} % of a core over {seconds} s after {settle} s at rest"));
        Console.WriteLine(Invariant($"idle: start={percent[0]:F2} waiting={percent[1]:F2} result={percent[2]:F2} seconds={seconds}"));
        return 0;
    }

    static double Measure(string app, Screen screen, int settle, int seconds)
    {
        var dir = Processes.NewDataDir("idle-" + screen.Name);
        string[] args = screen.Keys is null ? ["--data-dir", dir] : ["--data-dir", dir, "--keys", screen.Keys];
        var (process, _, errors) = Processes.StartCaptured(app, args);
        using var p = process;
        void Alive()
        {
            if (p.HasExited)
                throw new InvalidOperationException($"the app left the {screen.Name} screen by itself (exit {p.ExitCode}): {errors.Result.Trim()}");
        }
        try
        {
            // The keys come at frames 30 and 90 (half a second, a second and a half at 60 frames a second).
            Thread.Sleep(2000);
            if (screen.WaitForResult)
                WaitForLine(Path.Combine(dir, "pegwheel.log"), "onStop", TimeSpan.FromSeconds(90));
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            Alive();
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            Alive();
            var cpu = p.TotalProcessorTime - cpu0;
            return 100.0 * cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    static void WaitForLine(string log, string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            try
            {
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal))
                    return;
            }
            catch (IOException)
            {
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no '{text}' in {log} within {timeout.TotalSeconds:F0} s");
    }
}
