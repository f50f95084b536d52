using System.Diagnostics;
using System.Globalization;

namespace Pegwheel.Bench;

/// <summary>
/// Starting the app and the bare reference program as their own processes, as a user starts them,
/// and reading what the operating system counts for them (wall time, CPU time, resident memory).
/// The runners that compare the two alternate them pair by pair, so a machine that gets busier
/// during a run loads both sides alike, and report medians.
/// </summary>
static class Processes
{
    /// <summary>The app as built beside the runners, or the program given with <c>--app PATH</c>
    /// (a published build, say).</summary>
    public static string App(string[] args) => Option(args, "--app") is { } app ? Path.GetFullPath(app) : Beside("Pegwheel.Desktop");

    public static string Bare => Beside("Pegwheel.BareWindow");

    static string Beside(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is missing; build the bench project first", path);
        return path;
    }

    public static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public static string NewDataDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pegwheel-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>What one run of a program took: wall seconds from start to exit, its peak resident
    /// set in MB (sampled while it ran, 0 where the system does not say), its standard output, and
    /// its exit code.</summary>
    public readonly record struct RunResult(double Seconds, double PeakMegabytes, string Output, int ExitCode);

    /// <summary>Runs <paramref name="file"/> to its end; throws past <paramref name="timeout"/>.</summary>
    public static RunResult Run(string file, IEnumerable<string> args, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        var o = AppRun.Run(file, args, limit);
        if (o.TimedOut)
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} ran past {limit.TotalSeconds:F0} s");
        if (o.ExitCode != 0)
            Console.Error.WriteLine($"{Path.GetFileName(file)} exited with {o.ExitCode}: {o.Stderr.Trim()}");
        return new RunResult(o.Seconds, o.PeakMegabytes, o.Stdout, o.ExitCode);
    }

    /// <summary>Starts <paramref name="file"/> with both output streams read to their ends in the background.</summary>
    public static (Process Process, Task<string> Output, Task<string> Errors) StartCaptured(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>The peak resident set of a running process (VmHWM), MB; 0 when it cannot be read.</summary>
    public static double PeakMegabytes(int pid) => StatusField(pid, "VmHWM:");

    static double StatusField(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0)
            return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>"min–max" of a sample, for the spread beside a median.</summary>
    public static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.ToArray();
        return v.Length == 0 ? "-" : $"{v.Min().ToString(format, CultureInfo.InvariantCulture)}–{v.Max().ToString(format, CultureInfo.InvariantCulture)}";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
