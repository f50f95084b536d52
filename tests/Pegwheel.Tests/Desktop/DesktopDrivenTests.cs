/*
 * Runs the real desktop program as a child process through DesktopProcess and judges it by its
 * exit code, its output and the files it leaves. Most tests hand Run a --keys list of frame:key
 * pairs, while the xdotool test gives RunDriven a bash script that types into the window from
 * outside. Every run keeps its data under the test's own temporary folder, and the process has
 * ended before a test reads from there.
 */
using Pegwheel.Desktop;
using StbImageSharp;

namespace Pegwheel.Tests.Desktop;

/// <summary>The real program driven by keys, in a window or headless, and what it prints. Each run
/// is a process of its own and touches no state of this one, so these run beside the other tests.</summary>
public sealed class DesktopDrivenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData case, so no run finds files
    /// left by another.
    /// </summary>
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-driven-").FullName;

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    [XvfbFact]
    public void Window_WithoutDev_TheConsoleKeepsToWhatAUserCanActOn_TheLogKeepsTheTraces()
    {
        // No sound card here: the sound library's probe would print dozens of lines. The second
        // Space is refused by the state machine, whose refusal is a trace line too.
        var data = Path.Combine(dir_, "data");
        var r = DesktopProcess.Run(["--frames", "60", "--data-dir", data, "--keys", "10:enter,20:space,21:space"], xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var console = (r.Stdout + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(console, l => l.Contains("ALSA", StringComparison.Ordinal));
        var file = File.ReadAllLines(Path.Combine(data, "pegwheel.log"));
        // Finding each trace in the log proves that the run did produce it; without that, its
        // absence from the console would mean nothing.
        foreach (var trace in new[] { "[warn] found 0 images", "[warn] testCameraRay Camera camH ", "[warn] doSpin final = ", "[warn] NextState Ignored_SPIN" })
        {
            Assert.Contains(file, l => l.Contains(trace, StringComparison.Ordinal));
            Assert.DoesNotContain(console, l => l.Contains(trace, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoAnalytics_KeepsNoUsageEvents(bool off)
    {
        string[] args = ["--headless", "--frames", "30", "--data-dir", dir_, "--keys", "10:enter"];
        var r = DesktopProcess.Run(off ? [.. args, "--no-analytics"] : args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // The run without the switch is the control: it shows that the same keys do leave the file
        // when analytics are on.
        Assert.Equal(!off, File.Exists(Path.Combine(dir_, "analytics.jsonl")));
    }

    [Fact]
    public void Headless_Keys_DriveTheAppThroughTheSameInput()
    {
        // Start, edit, a change, Ctrl+S (the house ad follows), Esc on the ad closes it, Esc quits.
        var r = DesktopProcess.Run(["--headless", "--frames", "600", "--dev", "--data-dir", dir_, "--keys", "10:enter,30:e,90:right,150:ctrl+s,200:esc,230:esc"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("menu.state _EDIT", r.Stdout);
        Assert.Contains("Save Edit ", r.Stdout);
        Assert.Contains("HandleInterstitialClosed event received", r.Stdout);
        // The last Esc comes at frame 230 of 600, so this number shows that the key ended the run
        // and not the frame limit.
        Assert.Contains("Headless run ended after 230 frames", r.Stdout);
        Assert.True(File.Exists(Path.Combine(dir_, "selections_new.xml")));
    }

    [XdotoolFact]
    public void Window_DrivenByKeys_EveryTapSeen_EscOnTheAdClosesItAndTheAppRuns()
    {
        var data = Path.Combine(dir_, "data");
        // With two dollar signs only double braces are filled in by C#, so bash keeps its own $
        // and single braces. The script waits up to 30 s for the window (120 tries of 0.25 s) and
        // up to 10 s for the exit, then kills the program.
        var script = $$"""
            set -u
            "$DOTNET" "$APP" --dev --data-dir '{{data}}' > '{{dir_}}/out.txt' 2>&1 &
            app=$!
            for i in $(seq 1 120); do w=$(xdotool search --name '^Pegwheel$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.25; done
            sleep 1
            xdotool windowfocus --sync "$w"
            hold() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.35; }
            hold Return
            # Four taps, each pressed and released at once: shorter than a frame.
            xdotool key --delay 5 t t t t; sleep 0.5
            hold e; sleep 0.8
            hold Right
            xdotool keydown ctrl; sleep 0.1; hold s; xdotool keyup ctrl; sleep 0.8
            hold Escape; sleep 0.5
            kill -0 $app && echo "running after Esc on the ad"
            hold Escape
            for i in $(seq 1 40); do kill -0 $app 2>/dev/null || break; sleep 0.25; done
            kill -0 $app 2>/dev/null && { echo "still running after Esc"; kill $app; }
            wait $app; echo "exit $?"
            """;

        var r = DesktopProcess.RunDriven(script);

        // The script sends the program's output to this file, so r.Stdout holds only the script's
        // own echo lines.
        var output = File.ReadAllText(Path.Combine(dir_, "out.txt"));
        var log = $"{r.Stdout}\n{r.Stderr}\n{output}";
        Assert.Contains("running after Esc on the ad", r.Stdout);
        Assert.Contains("exit 0", r.Stdout);
        Assert.Equal(4, output.Split('\n').Count(l => l.StartsWith("Change Theme ", StringComparison.Ordinal)));
        Assert.Contains("Save Edit ", output);
        Assert.Contains("HandleInterstitialClosed event received", output);
        // The ad must close before the app exits. A missing "play.onExit" gives -1 and fails as
        // well, so this also proves that the exit was logged.
        Assert.True(output.IndexOf("HandleInterstitialClosed", StringComparison.Ordinal) < output.IndexOf("play.onExit", StringComparison.Ordinal), log);
    }

    [XvfbFact]
    public void Window_QuitBeforeTheLastFrame_StillWritesTheScreenshot()
    {
        var shot = Path.Combine(dir_, "early.png");
        // Esc at frame 30 ends the run long before frame 600.
        var r = DesktopProcess.Run(["--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(dir_, "data"), "--keys", "30:esc"], xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // Decoding the image, and not just finding the file, shows that the picture was written in
        // a readable form.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Program.DefaultWidth, Program.DefaultHeight), (image.Width, image.Height));
    }
}
