using System.Diagnostics;

namespace Pegwheel.Bench;

/// <summary>
/// One start of the real app as its own process, the way the robustness runners use it: exit
/// code, both output streams, whether it ran past its time limit (and was killed), and its peak
/// resident set sampled while it ran.
/// </summary>
sealed record AppOutcome(int ExitCode, string Stdout, string Stderr, bool TimedOut, double PeakMegabytes, double Seconds)
{
    /// <summary>An abort or an exception nobody caught: what a user sees as a crash.</summary>
    public bool Crashed => !TimedOut && (ExitCode is not (0 or 3) || Stderr.Contains("Unhandled exception", StringComparison.Ordinal));
}

static class AppRun
{
    /// <summary>Starts the app with <paramref name="args"/>; kills it past <paramref name="limit"/>.</summary>
    public static AppOutcome Run(string app, IEnumerable<string> args, TimeSpan limit, Action<Process>? started = null)
    {
        var watch = Stopwatch.StartNew();
        var (process, output, errors) = Processes.StartCaptured(app, args);
        using var p = process;
        started?.Invoke(p);
        var peak = 0.0;
        var timedOut = false;
        while (!p.WaitForExit(10))
        {
            peak = Math.Max(peak, Processes.PeakMegabytes(p.Id));
            if (watch.Elapsed > limit)
            {
                timedOut = true;
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
                break;
            }
        }
        p.WaitForExit();
        return new AppOutcome(p.ExitCode, output.Result, errors.Result, timedOut, peak, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The seed (<c>--seed</c>, default 1) and the size (<c>--count</c>) of a run.</summary>
    public static (int Seed, int Count) SeedAndCount(string[] args, int count) =>
        (Processes.IntOption(args, "--seed", 1), Processes.IntOption(args, "--count", count));

    /// <summary>Runs <paramref name="body"/> for 0..count-1 on all cores (or <c>--jobs N</c>).</summary>
    public static void ForAll(string[] args, int count, Action<int> body)
    {
        var jobs = Processes.IntOption(args, "--jobs", Environment.ProcessorCount);
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, body);
    }

    /// <summary>Deletes a folder of a finished case, whatever is left in it (FIFOs and read-only files too).</summary>
    public static void Remove(string dir)
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Every file of the folder and its subfolders, read whole (for leak searches); FIFOs
    /// and devices are skipped.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(string dir)
    {
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            if (Engine.Platform.FileProbe.Probe(f).Kind != Engine.Platform.FileKind.Regular)
                continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            yield return (f, bytes);
        }
    }
}
