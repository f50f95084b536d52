using Pegwheel.Desktop;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using StbImageSharp;

namespace Pegwheel.Tests.Desktop;

/// <summary>The real program, started as a user would start it. Starting the program's scene in
/// this process touches the wheels' class-level state, hence the collection.</summary>
[Collection("static state")]
public sealed class DesktopSmokeTests : IDisposable
{
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    [XvfbFact]
    public void WindowState_SizeAndFullscreen_AreKeptForTheNextStart()
    {
        var data = Path.Combine(dir_, "window");
        var first = DesktopProcess.Run(["--frames", "20", "--size", "700x800", "--data-dir", data, "--keys", "10:f11"], xvfb: true);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stdout}\n{first.Stderr}");
        var kept = Pegwheel.services.Settings.Load(data, new Log());
        Assert.True(kept.Fullscreen);
        Assert.Equal((700, 800), (kept.WindowWidth, kept.WindowHeight));

        // Started again without --size: fullscreen at once; F11 gives back the 700 x 800 window.
        var shot = Path.Combine(dir_, "again.png");
        var second = DesktopProcess.Run(["--frames", "30", "--data-dir", data, "--keys", "10:f11", "--screenshot", shot], xvfb: true);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stdout}\n{second.Stderr}");
        Assert.False(Pegwheel.services.Settings.Load(data, new Log()).Fullscreen);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((700, 800), (image.Width, image.Height));
    }

    [XvfbFact]
    public void Window_ScreenshotAfter90Frames_ShowsTheScene()
    {
        var shot = Path.Combine(dir_, "shots", "last.png");
        var data = Path.Combine(dir_, "data");
        var r = DesktopProcess.Run(["--frames", "90", "--screenshot", shot, "--data-dir", data, "--dev"], xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Window library loaded: yes", r.Stdout);
        Assert.Contains("Screenshot written to", File.ReadAllText(Path.Combine(data, "pegwheel.log")));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Program.DefaultWidth, Program.DefaultHeight), (image.Width, image.Height));

        var pixels = image.Data;
        var distinct = new HashSet<int>();
        for (var i = 0; i < pixels.Length; i += 3)
            distinct.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(distinct.Count >= 100, $"only {distinct.Count} distinct colours");

        foreach (var colour in SceneColours())
        {
            var count = 0;
            for (var i = 0; i < pixels.Length; i += 3)
            {
                if (SameHue(pixels[i], pixels[i + 1], pixels[i + 2], colour))
                    count++;
            }
            Assert.True(count >= 300, $"colour {colour} shows on only {count} pixels");
        }
    }

    /// <summary>Both ways of smoothing edges reach the picture: across the top of the rim the
    /// stairs of a one-sample-a-pixel picture show a dozen colours (background stripes, rim,
    /// band); smoothed, the blends along the curve add many more.</summary>
    [XvfbFact]
    public void Window_MultisampledOrFiltered_DrawsTheRimWithSmoothEdges()
    {
        foreach (var (msaa, said) in new[] { ("on", "edges smoothed by 4x multisampling"), ("off", "edges smoothed by the edge filter") })
        {
            var shot = Path.Combine(dir_, $"smooth-{msaa}.png");
            var data = Path.Combine(dir_, "data-" + msaa);
            var r = DesktopProcess.Run(["--frames", "30", "--msaa", msaa, "--screenshot", shot, "--data-dir", data], xvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains(said, File.ReadAllText(Path.Combine(data, "pegwheel.log")));
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var colours = new HashSet<int>();
            for (var y = 120; y < 230; y++)
            {
                for (var x = 300; x < 480; x++)
                {
                    var i = (y * image.Width + x) * 3;
                    colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                }
            }
            Assert.True(colours.Count >= 30, $"--msaa {msaa}: only {colours.Count} colours across the rim's edge");
        }
    }

    /// <summary>A 200 % screen (X11's Xft.dpi at 192): the window opens at twice the layout's pixels,
    /// 1080x1920 for the 540x960 layout, and the scene works at that density.</summary>
    [XvfbFact]
    public void Window_OnA200PercentScreen_OpensAtTwiceThePixels()
    {
        var shot = Path.Combine(dir_, "dense.png");
        var data = Path.Combine(dir_, "data");
        var r = DesktopProcess.Run(["--frames", "60", "--screenshot", shot, "--data-dir", data, "--dev"], xvfb: true, xResources: "Xft.dpi: 192", screen: "2400x2400");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "pegwheel.log"));
        Assert.Contains("Content scale 2: window 1080x1920 for a 540x960 layout", log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((2 * Program.DefaultWidth, 2 * Program.DefaultHeight), (image.Width, image.Height));
        // Drawn to the last row: the banner's dark strip at the bottom, not an empty buffer.
        var bottom = image.Data.AsSpan((image.Height - 4) * image.Width * 3, image.Width * 3).ToArray();
        Assert.True(bottom.Any(b => b > 0), "the bottom rows are black");
    }

    /// <summary>Names in six scripts from a saved wheel (CJK in several names, so the fallback atlas is
    /// built again between two names drawn in one frame), drawn on the disc, in the prize field and in
    /// the result: the fallback font's atlas grows while text is being drawn, and no character is
    /// left without a font.</summary>
    [XvfbFact]
    public void Window_NamesInManyScripts_DrawWithAFontForEveryCharacter()
    {
        var data = Path.Combine(dir_, "data");
        Directory.CreateDirectory(data);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "wheel", "many-scripts.xml"), Path.Combine(data, "selections_new.xml"));
        var shot = Path.Combine(dir_, "scripts.png");
        var r = DesktopProcess.Run(["--frames", "420", "--keys", "20:enter,40:space,400:e", "--screenshot", shot, "--data-dir", data], xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "pegwheel.log"));
        Assert.Contains("draws the characters the shipped fonts lack", log);
        Assert.DoesNotContain("No font has", log);
    }

    [XvfbFact]
    public void Window_WithASoundDevice_PlaysTheScenesSounds()
    {
        // A home folder whose ALSA default device swallows the sound: the real audio path runs
        // (device ready, clips uploaded with their aliases, overlapping plays) on a machine with no card.
        var home = Path.Combine(dir_, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        // The demo scene spins at start; the app's disc sounds only once someone spins it.
        var r = DesktopProcess.Run(["--frames", "120", "--dev", "--demo", "--data-dir", Path.Combine(dir_, "data")], xvfb: true, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("No audio device", r.Stdout + r.Stderr);
        Assert.DoesNotContain("could not be loaded", r.Stdout + r.Stderr);
        Assert.Contains("Sounds played:", r.Stdout);
        Assert.DoesNotContain("Sounds played: 0", r.Stdout);
    }

    /// <summary>The strongly coloured materials of the scene the program shows (the disc's sectors),
    /// once the scene has started (the disc is laid out at start).</summary>
    static List<ColorRGBA> SceneColours()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        List<ColorRGBA> colours;
        try
        {
            Program.SceneFactory(scene);
            host.Step();
            // The disc's own colours: the theme's scenery reaches beyond a portrait window.
            var disc = scene.FindAll<Pegwheel.wheel.Wheel>().Single().sceneObject.SelfAndDescendants().ToHashSet();
            colours = scene.FindAll<MeshRenderer>()
                .Where(r => r.sceneObject.activeInHierarchy && disc.Contains(r.sceneObject))
                .Select(r => r.sharedMaterial?.color)
                .OfType<ColorRGBA>()
                .Where(c => Saturation(c) > 0.35f)
                .Distinct()
                .ToList();
        }
        finally
        {
            Pegwheel.wheel.Wheel.SelectionC = new();
            Pegwheel.wheel.Wheel.curSet_ = null;
        }
        Assert.True(colours.Count >= 3, "the scene has too few coloured materials to check");
        return colours;
    }

    static float Saturation(ColorRGBA c)
    {
        var max = Math.Max(c.r, Math.Max(c.g, c.b));
        var min = Math.Min(c.r, Math.Min(c.g, c.b));
        return max <= 0 ? 0 : (max - min) / max;
    }

    /// <summary>The pixel has the colour's hue at any brightness (lighting scales a colour, it does not turn it).</summary>
    static bool SameHue(byte r, byte g, byte b, ColorRGBA c)
    {
        float max = Math.Max(r, Math.Max(g, b));
        if (max < 40)
            return false;
        var cmax = Math.Max(c.r, Math.Max(c.g, c.b));
        const float tolerance = 0.09f;
        return Math.Abs(r / max - c.r / cmax) < tolerance
            && Math.Abs(g / max - c.g / cmax) < tolerance
            && Math.Abs(b / max - c.b / cmax) < tolerance;
    }

    [Fact]
    public void Headless_TenFrames_EndsWithoutLoadingTheWindowLibrary()
    {
        var r = DesktopProcess.Run(["--headless", "--frames", "10", "--dev", "--data-dir", dir_]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Headless run ended after 10 frames", r.Stdout);
        Assert.Contains("Window library loaded: no", r.Stdout);
        Assert.True(File.Exists(Path.Combine(dir_, "pegwheel.log")));
    }

    [Fact]
    public void SecondStart_OnAFolderInUse_SaysSoInOneLineAndTouchesNothing()
    {
        // The lock is the OS's: this test process holds it as a first copy of the app would.
        Directory.CreateDirectory(dir_);
        using var first = DataFolderLock.TryAcquire(dir_, out var outcome, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
        Assert.Null(DataFolderLock.TryAcquire(dir_, out var again, out _));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, again);
        var log = Path.Combine(dir_, "pegwheel.log");
        var temp = Path.Combine(dir_, ".selections_new.xml.0a1b2c3d.tmp");
        File.WriteAllText(log, "the first copy's log\n");
        File.WriteAllText(temp, "the first copy's save in progress");
        var before = Directory.GetFileSystemEntries(dir_).Order().ToArray();

        var r = DesktopProcess.Run(["--headless", "--frames", "10", "--data-dir", dir_]);

        Assert.Equal(Program.AlreadyRunningExitCode, r.ExitCode);
        Assert.Equal([Program.AlreadyRunningMessage(Path.GetFullPath(dir_))], r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, Directory.GetFileSystemEntries(dir_).Order().ToArray());
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));
        Assert.True(File.Exists(temp));
    }

    [Fact]
    public void Start_AfterACutShortSave_RemovesItsTemporaryFileUnderTheLock()
    {
        Directory.CreateDirectory(dir_);
        var temp = Path.Combine(dir_, ".selections_new.xml.0a1b2c3d.tmp");
        File.WriteAllText(temp, "half a save");

        var r = DesktopProcess.Run(["--headless", "--frames", "10", "--data-dir", dir_]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.False(File.Exists(temp));
        // The lock went with the process.
        using var next = DataFolderLock.TryAcquire(dir_, out var outcome, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
    }

    [Fact]
    public void UnknownOption_PrintsUsage_Exits2()
    {
        var r = DesktopProcess.Run(["--headless", "--turbo"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--turbo'", r.Stderr);
        Assert.Contains("Usage:", r.Stderr);
    }

    [Theory]
    [InlineData(null)] // no display at all
    [InlineData(":9731")] // a display nobody serves: raylib would crash here without the probe
    public void NoDisplay_OneLineError_Exits1(string? display)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Run(["--frames", "5", "--data-dir", dir_], environment: env);
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("desktop session", line);
    }
}
