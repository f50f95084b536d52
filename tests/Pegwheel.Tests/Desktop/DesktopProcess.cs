using System.Diagnostics;

namespace Pegwheel.Tests.Desktop;

/// <summary>Runs the built desktop program (<c>dotnet Pegwheel.Desktop.dll</c>) as its own process, optionally under Xvfb.</summary>
static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The program as its own project built it, beside its fonts and native libraries.</summary>
    public static string ProgramDll
    {
        get
        {
            var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var tfm = Path.GetFileName(baseDir);
            var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
            for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Pegwheel.slnx")))
                {
                    var built = Path.Combine(dir.FullName, "src", "Pegwheel.Desktop", "bin", configuration, tfm, "Pegwheel.Desktop.dll");
                    if (File.Exists(built))
                        return built;
                    break;
                }
            }
            // The copy the project reference puts beside the tests.
            return Path.Combine(baseDir, "Pegwheel.Desktop.dll");
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
        ? host
        : FindOnPath("dotnet") ?? "dotnet";

    /// <summary>
    /// Runs the bash <paramref name="script"/> under <c>xvfb-run</c> on a 1280x1024 screen, with the
    /// variables DOTNET and APP (the program's dll) set, to start the program and drive its window
    /// from outside as a user's keyboard would.
    /// </summary>
    public static Result RunDriven(string script, int timeoutSeconds = 120)
    {
        var path = Path.Combine(Path.GetTempPath(), "pegwheel-drive-" + Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(path, script);
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = FindOnPath("xvfb-run") ?? "xvfb-run",
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", path })
                psi.ArgumentList.Add(a);
            psi.Environment["DOTNET"] = Dotnet;
            psi.Environment["APP"] = ProgramDll;
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start xvfb-run");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the driven run did not end within {timeoutSeconds} s; output: {stdout.Result}{stderr.Result}");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Starts the program with <paramref name="args"/>; under <c>xvfb-run</c> on a 1280x1024 screen when <paramref name="xvfb"/>.
    /// <paramref name="environment"/> entries with a null value are removed from the child's environment.</summary>
    /// <param name="xResources">Under Xvfb: X resources loaded with xrdb before the program starts
    /// (for example "Xft.dpi: 192", a 200 % content scale); the server then keeps them (-noreset).</param>
    /// <param name="screen">Under Xvfb: the virtual screen's size.</param>
    public static Result Run(IEnumerable<string> args, bool xvfb = false, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180, string? xResources = null, string screen = "1280x1024")
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (xvfb)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24" + (xResources is null ? "" : " -noreset") })
                psi.ArgumentList.Add(a);
            if (xResources is not null)
            {
                var file = Path.Combine(Path.GetTempPath(), $"pegwheel-xres-{Guid.NewGuid():N}");
                File.WriteAllText(file, xResources + "\n");
                // A fixed script: the resources file and the program come as its arguments.
                foreach (var a in new[] { "/bin/sh", "-c", "xrdb -merge \"$0\" && rm -f \"$0\" && exec \"$@\"", file })
                    psi.ArgumentList.Add(a);
            }
            psi.ArgumentList.Add(Dotnet);
        }
        else
        {
            psi.FileName = Dotnet;
        }
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null)
                    psi.Environment.Remove(key);
                else
                    psi.Environment[key] = value;
            }
        }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop program did not end within {timeoutSeconds} s; output: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A real-window test that drives the window with xdotool, as a user's keyboard would.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        var ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        if (DesktopProcess.FindOnPath("xvfb-run") is null && !ci)
            Skip = "xvfb-run is not installed: the real-window smoke tests need it (.ci/run installs it)";
        else if (DesktopProcess.FindOnPath("xdotool") is null && !ci)
            Skip = "xdotool is not installed: the driven real-window tests need it (.ci/run installs it)";
    }
}

/// <summary>
/// A test that opens the real window under Xvfb. Skipped, with the reason, only when xvfb-run is
/// not installed; on CI (the CI variable set) it always runs, since .ci/run installs Xvfb and a
/// missing install must fail rather than pass unseen.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.FindOnPath("xvfb-run") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "xvfb-run is not installed: the real-window smoke tests need it (.ci/run installs it)";
    }
}
