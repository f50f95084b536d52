using System.Diagnostics;
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>perf [--choices 10,100,1000] [--app PATH]</c>: the scaling table, one row per wheel of N
/// choices of one peg each (N pegs), so the growth of each cost is visible at a glance:
/// <list type="bullet">
/// <item>start: the app's process headless, from start to exit after one frame (median of 3; the
/// window's start is the startup runner's);</item>
/// <item>Init: <c>Wheel.Init</c> with the physics step that files the new shapes, the old build's
/// destroys and the new starts (an edit's rebuild);</item>
/// <item>frame: one frame of the scene headless at rest, with the collection of what the window
/// would draw (the window's own frame times are the frames runner's);</item>
/// <item>step rest / step spin: one physics step with the disc at rest and turning at 3 rad/s;</item>
/// <item>save / load: writing the save file to disk (replacing it), reading and parsing it again,
/// with the save's managed allocations against the file's size.</item>
/// </list>
/// Every time is a mean after half a second of warm-up.
/// </summary>
sealed class PerfRunner : IRunner
{
    public string Name => "perf";

    public string Help => "scaling table at 10/100/1000 choices: start, Init, frame, physics step, save, load [--choices 10,100,1000] [--app PATH]";

    public int Run(string[] args)
    {
        var choices = (Processes.Option(args, "--choices") ?? "10,100,1000").Split(',').Select(int.Parse).ToArray();
        var app = Processes.App(args);
        Console.WriteLine(Assets());
        Console.WriteLine(Invariant($"| {"choices (pegs)",-14} | {"start",8} | {"Init",8} | {"frame",8} | {"step rest",9} | {"step spin",9} | {"save",8} | {"save alloc / file",22} | {"load",8} |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var n in choices)
        {
            var start = Processes.Median(Enumerable.Range(0, 4).Select(_ => HeadlessStart(app, n)).Skip(1));
            var row = Measure(n);
            Console.WriteLine(Invariant($"| {n,-14} | {start * 1000,6:F0}ms | {row.Init,6:F2}ms | {row.Frame,6:F3}ms | {row.StepRest,7:F3}ms | {row.StepSpin,7:F3}ms | {row.Save,6:F2}ms | {row.SaveAlloc / 1024.0,6:F0} / {row.FileBytes / 1024.0,5:F0} KB ({row.SaveAlloc / (double)row.FileBytes,4:F2}x) | {row.Load,6:F2}ms |"));
        }
        return 0;
    }

    /// <summary>What the default wheel's scene holds in pictures and meshes after its first frame
    /// (the window's fonts and GPU copies not counted).</summary>
    static string Assets()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        toolkit.UIManager.ResetForTests();
        var host = new HeadlessHost();
        PegwheelScene.Build(host.Scene);
        host.Step(2);
        var scene = host.Scene;
        var textures = new HashSet<Engine.Rendering.Texture>();
        void Add(Engine.Rendering.Texture? t)
        {
            if (t is not null)
                textures.Add(t);
        }
        foreach (var i in scene.FindAll<Engine.UI.Image>())
            Add(i.sprite?.texture);
        foreach (var r in scene.FindAll<Engine.Rendering.Renderer>())
            Add(r.sharedMaterial?.mainTexture);
        foreach (var r in scene.FindAll<Engine.Rendering.SpriteRenderer>())
            Add(r.sprite?.texture);
        foreach (var s in IconAtlas.Shared.sprites)
            Add(s.texture);
        var meshes = scene.FindAll<Engine.Rendering.MeshFilter>().Select(f => f.mesh).OfType<Engine.Rendering.Mesh>().ToHashSet();
        static double Mb(long bytes) => bytes / 1048576.0;
        var painted = textures.Where(t => t.HasPixels).ToList();
        var waiting = textures.Where(t => !t.HasPixels).ToList();
        long Bytes(IEnumerable<Engine.Rendering.Texture> ts) => ts.Sum(t => (long)t.width * t.height * 4);
        var meshBytes = meshes.Sum(m => (long)m.vertexCount * 32 + m.TrianglesSpan.Length * 4L);
        return Invariant($"assets at start (default wheel): {painted.Count} pictures {Mb(Bytes(painted)):F1} MB, {waiting.Count} more painted on first draw ({Mb(Bytes(waiting)):F1} MB), {meshes.Count} meshes {Mb(meshBytes):F1} MB");
    }

    static double HeadlessStart(string app, int choices)
    {
        var dir = Processes.NewDataDir("perf");
        try
        {
            BigWheelRunner.WriteSave(dir, choices);
            return Processes.Run(app, ["--headless", "--frames", "1", "--data-dir", dir]).Seconds;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    readonly record struct Row(double Init, double Frame, double StepRest, double StepSpin, double Save, long SaveAlloc, long FileBytes, double Load);

    static Row Measure(int choices)
    {
        var dir = Processes.NewDataDir("perf");
        try
        {
            var (scene, host, parts) = WheelScene(dir, choices, new BigWheelRunner.CollectOnly());
            host.Step(120);
            var wheel = parts.Wheel;
            var disc = parts.Disc;

            var init = Time(() =>
            {
                wheel.Init();
                scene.Physics.Step(GameTime.FixedStep);
                scene.RunDestroys();
                scene.RunStarts();
            });
            host.Step(10);
            disc.angularVelocity = Vec3.Zero;
            var frame = Time(() => host.Step());
            var rest = Time(() => scene.Physics.Step(GameTime.FixedStep));
            var spin = Time(() =>
            {
                disc.angularVelocity = new Vec3(0f, 3f, 0f);
                scene.Physics.Step(GameTime.FixedStep);
            });
            disc.angularVelocity = Vec3.Zero;

            // A save replaces the file each time; its allocations are counted over one save after
            // the warm-up, the serializer already built.
            var save = Time(() => wheel.WriteSelections());
            var before = GC.GetAllocatedBytesForCurrentThread();
            wheel.WriteSelections();
            var saveAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
            var file = new FileInfo(wheel.SaveFilePath).Length;
            var load = Time(() => wheel.ReadSelections());
            return new Row(init, frame, rest, spin, save, saveAlloc, file, load);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The app's scene at the window's default size, headless with <paramref name="renderer"/>,
    /// on a save file of one wheel of <paramref name="choices"/> choices written into <paramref name="dir"/>
    /// (the app's class-level state reset first, as a fresh process has it).</summary>
    internal static (Scene Scene, HeadlessHost Host, PegwheelSceneParts Parts) WheelScene(string dir, int choices, Engine.Rendering.IRenderer renderer)
    {
        BigWheelRunner.WriteSave(dir, choices);
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        toolkit.UIManager.ResetForTests();
        var scene = new Scene(new SceneServices { Log = new Log(), Files = new DataFolder(dir, new MainThreadQueue()), Random = new SeededRandom(1) });
        scene.Screen.SetSize(Desktop.Program.DefaultWidth, Desktop.Program.DefaultHeight);
        var host = new HeadlessHost(scene, renderer: renderer);
        return (scene, host, PegwheelScene.Build(scene));
    }

    /// <summary>Mean milliseconds of <paramref name="action"/> after half a second of warm-up,
    /// over at least 5 runs and at least a second.</summary>
    static double Time(Action action)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            action();
        var watch = Stopwatch.StartNew();
        var runs = 0;
        while (runs < 5 || watch.ElapsedMilliseconds < 1000)
        {
            action();
            runs++;
        }
        return watch.Elapsed.TotalMilliseconds / runs;
    }
}
