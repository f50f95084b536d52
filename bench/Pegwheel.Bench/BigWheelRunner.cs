using System.Diagnostics;
using System.Globalization;
using Pegwheel.content;
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// Frame and step costs of big wheels, on the real scene data read from a real save file:
/// <list type="bullet">
/// <item><c>bigwheel write DIR N</c>: writes a save file of one wheel of N choices of weight 1 into
/// DIR (for <c>--data-dir DIR</c> of the desktop program).</item>
/// <item><c>bigwheel headless [--choices 4,40,500] [--stamps 3600]</c>: one physics step of the disc
/// at rest, one while it coasts from a spin, and one collection of what the window would draw (the
/// head's <c>FrameCollector</c>), for each wheel, and for a drawing pad carrying that many stamps;
/// <c>--best</c> takes the fastest of ten batches of each (for a loaded machine).</item>
/// <item><c>bigwheel window [--choices N | --stamps K] [--frames F] [--screenshot FILE] [--spin]
/// [--edit] [--profile] [--msaa on|off|auto]</c>: the real window (run it under xvfb-run), uncapped, drawing every
/// frame: the mean and median frame time after a warm-up, and a picture of the last frame.
/// <c>--spin</c> holds the disc turning at 3 rad/s; <c>--edit</c> opens the edit mode (every
/// label shows its buttons); <c>--profile</c> splits the mean frame into the scene's own work
/// (input, starts, fixed steps with the physics step apart, updates with timers and tasks, end
/// of frame), the collection of what to draw, and the rest of the renderer.</item>
/// <item><c>bigwheel profile [--choices 4,40,500] [--frames F] [--modes rest,spin,edit]</c>: the
/// same split headless, the renderer only collecting, for each wheel at rest, spinning, and at
/// rest in the edit mode.</item>
/// </list>
/// "4" means the default wheel (no save file: ITEM1 to ITEM4 of 2 pegs).
/// </summary>
sealed class BigWheelRunner : IRunner
{
    public string Name => "bigwheel";

    public string Help => "big-wheel costs: write DIR N | headless [--choices 4,40,500] [--stamps 3600] [--best] [--verbose] | window [--choices N | --stamps K] [--frames F] [--screenshot FILE] [--spin] [--edit] [--profile] [--msaa on|off|auto] | profile [--choices 4,40,500] [--frames F] [--modes rest,spin,edit]";

    public int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Help);
            return 2;
        }
        switch (args[0])
        {
            case "write" when args.Length >= 3:
                WriteSave(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
                return 0;
            case "headless":
                return Headless(args[1..]);
            case "window":
                return Window(args[1..]);
            case "profile":
                return Profile(args[1..]);
            case "diff" when args.Length >= 3:
                return Diff(args[1], args[2]);
            default:
                Console.Error.WriteLine(Help);
                return 2;
        }
    }

    /// <summary>A save file of one wheel of <paramref name="choices"/> choices of weight 1.</summary>
    internal static void WriteSave(string dir, int choices)
    {
        Directory.CreateDirectory(dir);
        var set = new SelectionSet();
        for (var i = 0; i < choices; i++)
            set.Selections.Add(new Selection(1, $"Choice {i + 1}", Wheel.DefaultPalette[i % Wheel.DefaultPalette.Length]));
        var container = new SelectionContainer();
        container.SelectionSets.Add(set);
        File.WriteAllBytes(Path.Combine(dir, "selections_new.xml"), SelectionStore.Serialize(container));
    }

    /// <summary>A data folder for a wheel of <paramref name="choices"/> (none written for the default wheel).</summary>
    static string DataDir(int choices)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegwheel-bigwheel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (choices != 4)
            WriteSave(dir, choices);
        return dir;
    }

    static Scene NewScene(string dataDir, Log log) => new(new SceneServices
    {
        Log = log,
        Files = new DataFolder(dataDir, new MainThreadQueue()),
        Random = new SeededRandom(1),
    });

    /// <summary>The app's scene, plus a drawing pad with <paramref name="stamps"/> stamps in the
    /// main camera's view when that is above 0.</summary>
    static void BuildScene(Scene scene, int stamps)
    {
        var parts = PegwheelScene.Build(scene);
        if (stamps <= 0)
            return;
        // Over the disc, under the camera, as the edit popup brings it up.
        var pen = DrawingContent.Build(scene, parts.MainCamera, new Vec3(0f, 25f, 0f));
        var random = new Random(7);
        // On the sheet, flat in its plane, as the pad places them (a world unit over the paper).
        var sheet = pen.sceneObject.GetComponentInChildren<MeshRenderer>()!.sceneObject;
        for (var i = 0; i < stamps; i++)
        {
            var stamp = scene.Instantiate(pen.Brush!, sheet);
            stamp.localPosition = new Vec3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
            stamp.position += Vec3.UnitY;
            stamp.localRotation = Quat.Identity;
            stamp.localScale = new Vec3(pen.BrushSize);
        }
    }

    static List<int> IntList(string[] args, string name, List<int> fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length)
            return fallback;
        return [.. args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }

    static int Headless(string[] args)
    {
        var choices = IntList(args, "--choices", [4, 40, 500]);
        var stamps = IntList(args, "--stamps", [3600])[0];
        Verbose = args.Contains("--verbose");
        Best = args.Contains("--best");
        Console.WriteLine($"{"scene",-14} {"shapes",7} {"items",6} {"step rest",10} {"step spin",10} {"collect",9}");
        foreach (var n in choices)
            Measure($"{n} choices", n, 0);
        if (stamps > 0)
            Measure($"{stamps} stamps", 4, stamps);
        return 0;
    }

    static void Measure(string title, int choices, int stamps)
    {
        var dir = DataDir(choices);
        try
        {
            var scene = NewScene(dir, new Log());
            var host = new HeadlessHost(scene);
            BuildScene(scene, stamps);
            host.Step(120);
            var disc = scene.FindAll<Wheel>()[0].GetComponent<Engine.Physics.Rigidbody>()!;
            var shapes = scene.Physics.ShapeCount(disc);

            disc.angularVelocity = Vec3.Zero;
            var rest = Time(() => scene.Physics.Step(GameTime.FixedStep), 200);
            if (Verbose)
            {
                for (var k = 0; k < 10; k++)
                {
                    var w0 = Stopwatch.StartNew();
                    for (var j = 0; j < 200; j++)
                    {
                        disc.angularVelocity = new Vec3(0f, 3f, 0f);
                        scene.Physics.Step(GameTime.FixedStep);
                    }
                    Console.Write($" {w0.Elapsed.TotalMilliseconds / 200:F2}");
                }
                Console.WriteLine();
            }
            // Held at 3 rad/s, as a disc turns a little after a flick.
            var spin = Time(() =>
            {
                disc.angularVelocity = new Vec3(0f, 3f, 0f);
                scene.Physics.Step(GameTime.FixedStep);
            }, 200);
            disc.angularVelocity = Vec3.Zero;
            scene.Physics.Step(GameTime.FixedStep);

            var collector = new FrameCollector();
            var frame = new Frame();
            var collect = Time(() => collector.Collect(scene, frame), 100);
            var items = frame.Passes.Sum(p => p.Items.Count) + frame.TargetPasses.Sum(p => p.Items.Count);
            Console.WriteLine($"{title,-14} {shapes,7} {items,6} {rest,8:F3}ms {spin,8:F3}ms {collect,7:F3}ms");
            if (Verbose)
            {
                PrintJitterTimings(scene, disc);
                var cam = scene.FindAll<Camera>()[0];
                var list = new List<Renderer>();
                var order = Time(() => RenderOrder.Collect(scene, cam, list), 100);
                var find = Time(() => scene.FindAll<Renderer>(), 100);
                var ui = Time(() => scene.UI.GetCanvasesInDrawOrder(), 100);
                var world = Time(() => { foreach (var r in list) _ = r.sceneObject.localToWorldMatrix; }, 100);
                Console.WriteLine($"   collect: RenderOrder.Collect={order:F3} FindAll<Renderer>={find:F3} canvases={ui:F3} worldMatrices={world:F3} renderers={list.Count}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Times the frames of a window run from one update to the next, after a warm-up of
    /// 30 frames (the first frames upload every mesh and texture).</summary>
    sealed class FrameTimer : Component
    {
        const int WarmUp = 30;
        readonly List<long> stamps_ = [];

        public int Count => Math.Max(0, stamps_.Count - WarmUp - 1);

        public double MeanMilliseconds => Count == 0 ? 0 : (stamps_[^1] - stamps_[WarmUp]) * 1000.0 / Stopwatch.Frequency / Count;

        public double MedianMilliseconds
        {
            get
            {
                if (Count == 0)
                    return 0;
                var d = new List<double>();
                for (var i = WarmUp + 1; i < stamps_.Count; i++)
                    d.Add((stamps_[i] - stamps_[i - 1]) * 1000.0 / Stopwatch.Frequency);
                d.Sort();
                return d[d.Count / 2];
            }
        }

        TimeSpan cpuAtWarmUp_, cpuAtEnd_;

        /// <summary>CPU time of the whole process (every thread: a software rasteriser's
        /// included) per frame after the warm-up: what a frame costs the machine, which a
        /// loaded machine stretches far less than the frame's wall time.</summary>
        public double CpuMilliseconds => Count == 0 ? 0 : (cpuAtEnd_ - cpuAtWarmUp_).TotalMilliseconds / Count;

        protected internal override void Update()
        {
            stamps_.Add(Stopwatch.GetTimestamp());
            if (stamps_.Count == WarmUp + 1)
                cpuAtWarmUp_ = Process.GetCurrentProcess().TotalProcessorTime;
            else if (stamps_.Count > WarmUp + 1)
                cpuAtEnd_ = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>Holds the disc turning at 3 rad/s, as a disc turns a little after a flick (set
    /// before every physics step, so the drag never slows it).</summary>
    sealed class HoldSpin : Component
    {
        Engine.Physics.Rigidbody? disc_;

        protected internal override void FixedUpdate()
        {
            disc_ ??= Scene.FindAll<Wheel>()[0].GetComponent<Engine.Physics.Rigidbody>();
            if (disc_ is not null)
                disc_.angularVelocity = new Vec3(0f, 3f, 0f);
        }
    }

    /// <summary>Opens the edit mode once the scene has settled (before the timers' warm-up ends).</summary>
    sealed class OpenEdit : Component
    {
        int frames_;

        protected internal override void Update()
        {
            if (++frames_ == 10)
                Scene.FindAll<Pegwheel.screens.play>()[0].onEdit();
        }
    }

    /// <summary>Adds up the frame loop's own split of each frame after the same warm-up as <see cref="FrameTimer"/>.</summary>
    sealed class PhaseProfile : Component
    {
        const int WarmUp = 30;
        int seen_;
        int frames_;
        long frame_, input_, starts_, fixed_, physics_, updates_, render_, collect_, end_, steps_;
        long allocatedAtStart_, allocated_;

        public static string Header =>
            $"{"",-22} {"frame",7} {"scene",7} {"input",7} {"starts",7} {"fixed",7} {"physics",7} {"updates",7} {"end",7} {"collect",7} {"draw",7} {"steps",5} {"KB/frame",8}";

        protected internal override void Update()
        {
            // The timings describe the frame before this one.
            if (++seen_ <= WarmUp + 1)
            {
                allocatedAtStart_ = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            allocated_ = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart_;
            var t = Scene.FrameTimings;
            frames_++;
            frame_ += t.Frame;
            input_ += t.Input;
            starts_ += t.Starts;
            fixed_ += t.Fixed;
            physics_ += t.Physics;
            updates_ += t.Updates;
            render_ += t.Render;
            collect_ += t.Collect;
            end_ += t.EndOfFrame;
            steps_ += t.Steps;
        }

        double Ms(long ticks) => frames_ == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / frames_;

        /// <summary>Mean milliseconds a frame of each phase; "scene" is the frame outside the
        /// renderer, "draw" the renderer outside the collection; and the main thread's
        /// allocations a frame.</summary>
        public string Row(string title) =>
            $"{title,-22} {Ms(frame_),7:F3} {Ms(frame_ - render_),7:F3} {Ms(input_),7:F3} {Ms(starts_),7:F3} {Ms(fixed_),7:F3} {Ms(physics_),7:F3} {Ms(updates_),7:F3} {Ms(end_),7:F3} {Ms(collect_),7:F3} {Ms(render_ - collect_),7:F3} {(frames_ == 0 ? 0 : steps_ / (double)frames_),5:F2} {(frames_ == 0 ? 0 : allocated_ / 1024.0 / frames_),8:F2}";

        public double SceneAndCollectMilliseconds => Ms(frame_ - render_ + collect_);
    }

    /// <summary>A renderer that only works out what the window would draw.</summary>
    internal sealed class CollectOnly : IRenderer
    {
        readonly FrameCollector collector_ = new();
        readonly Frame frame_ = new();

        public void Render(Scene scene) => collector_.Collect(scene, frame_);
    }

    /// <summary>The scene's frame work and the collection, headless, at 60 frames a second of game
    /// time, for each wheel at rest and held spinning.</summary>
    static int Profile(string[] args)
    {
        var choices = IntList(args, "--choices", [4, 40, 500]);
        var frames = IntList(args, "--frames", [600])[0];
        Console.WriteLine(PhaseProfile.Header);
        foreach (var n in choices)
        {
            foreach (var (spin, edit) in Modes(args))
            {
                var dir = DataDir(n);
                try
                {
                    var scene = NewScene(dir, new Log());
                    scene.Screen.SetSize(Desktop.Program.DefaultWidth, Desktop.Program.DefaultHeight);
                    var host = new HeadlessHost(scene, renderer: new CollectOnly());
                    BuildScene(scene, 0);
                    var probe = scene.CreateObject("profile");
                    if (spin)
                        probe.AddComponent<HoldSpin>();
                    if (edit)
                        probe.AddComponent<OpenEdit>();
                    // Settle first (the first frames build the disc), and for long enough that the
                    // runtime has compiled the hot paths fully, then measure.
                    host.Step(120);
                    var warm = Stopwatch.StartNew();
                    while (warm.ElapsedMilliseconds < 1000)
                        host.Step();
                    var phases = probe.AddComponent<PhaseProfile>();
                    host.Step(frames + 31);
                    Console.WriteLine(phases.Row($"{n} choices {(spin ? "spinning" : edit ? "editing" : "resting")}"));
                }
                finally
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        return 0;
    }

    /// <summary>The modes <c>--modes rest,spin,edit</c> asks for (all three by default).</summary>
    static (bool Spin, bool Edit)[] Modes(string[] args)
    {
        var i = Array.IndexOf(args, "--modes");
        var names = i >= 0 && i + 1 < args.Length ? args[i + 1].Split(',') : ["rest", "spin", "edit"];
        return [.. names.Select(n => n switch
        {
            "rest" => (false, false),
            "spin" => (true, false),
            "edit" => (false, true),
            _ => throw new ArgumentException($"unknown mode '{n}' (rest, spin, edit)"),
        })];
    }

    static bool Verbose;

    /// <summary>Jitter2's own split of one step, at rest and spinning (milliseconds).</summary>
    static void PrintJitterTimings(Scene scene, Engine.Physics.Rigidbody disc)
    {
        var world = scene.Physics.JitterWorld;
        foreach (var w in new[] { 0f, 3f })
        {
            var sums = new double[world.DebugTimings.Length];
            var tree = new double[world.DynamicTree.DebugTimings.Length];
            const int runs = 50;
            for (var i = 0; i < runs; i++)
            {
                disc.angularVelocity = new Vec3(0f, w, 0f);
                scene.Physics.Step(GameTime.FixedStep);
                for (var k = 0; k < sums.Length; k++)
                    sums[k] += world.DebugTimings[k] / runs;
                for (var k = 0; k < tree.Length; k++)
                    tree[k] += world.DynamicTree.DebugTimings[k] / runs;
            }
            Console.WriteLine($"   w={w}: " + string.Join(" ", Enum.GetNames<Jitter2.World.Timings>().Take(sums.Length).Select((n, k) => $"{n}={sums[k]:F3}")));
            Console.WriteLine($"   tree: " + string.Join(" ", Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Take(tree.Length).Select((n, k) => $"{n}={tree[k]:F3}"))
                + $" updated={world.DynamicTree.UpdatedProxyCount} pairs={world.DynamicTree.HashSetInfo} contacts={world.RawData.ActiveContacts.Length}");
        }
        disc.angularVelocity = Vec3.Zero;
    }

    /// <summary>Mean milliseconds of <paramref name="action"/> over <paramref name="runs"/> runs, after
    /// half a second of warm-up (long enough for the runtime to have compiled the hot paths fully).</summary>
    static double Time(Action action, int runs)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            action();
        if (!Best)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < runs; i++)
                action();
            return watch.Elapsed.TotalMilliseconds / runs;
        }
        var best = double.MaxValue;
        for (var batch = 0; batch < 10; batch++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < runs / 10; i++)
                action();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds / (runs / 10));
        }
        return best;
    }

    /// <summary>Time the fastest of ten batches instead of all runs together (<c>--best</c>): on a
    /// shared machine the other processes' turns on the core fall into a few batches.</summary>
    static bool Best;

    /// <summary>Compares two screenshots pixel by pixel: how many differ, by how much at most, and where.</summary>
    static int Diff(string a, string b)
    {
        var x = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(a), StbImageSharp.ColorComponents.RedGreenBlue);
        var y = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(b), StbImageSharp.ColorComponents.RedGreenBlue);
        if (x.Width != y.Width || x.Height != y.Height)
        {
            Console.WriteLine($"sizes differ: {x.Width}x{x.Height} and {y.Width}x{y.Height}");
            return 1;
        }
        int differ = 0, over24 = 0, max = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var i = 0; i < x.Width * x.Height; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++)
                d = Math.Max(d, Math.Abs(x.Data[i * 3 + c] - y.Data[i * 3 + c]));
            if (d == 0)
                continue;
            differ++;
            if (d > 24 && ++over24 <= 8)
                Console.WriteLine($"  ({i % x.Width},{i / x.Width}): {x.Data[i * 3]},{x.Data[i * 3 + 1]},{x.Data[i * 3 + 2]} / {y.Data[i * 3]},{y.Data[i * 3 + 1]},{y.Data[i * 3 + 2]}");
            max = Math.Max(max, d);
            int px = i % x.Width, py = i / x.Width;
            (minX, minY, maxX, maxY) = (Math.Min(minX, px), Math.Min(minY, py), Math.Max(maxX, px), Math.Max(maxY, py));
        }
        Console.WriteLine(differ == 0
            ? "identical"
            : $"{differ} pixels differ ({over24} by more than 24 of 255), at most {max}, within ({minX},{minY})-({maxX},{maxY})");
        return 0;
    }

    /// <summary>Triangles the window draws a frame: meshes as they are, two a sprite, two a
    /// character of text (the glyph quads).</summary>
    internal static int Triangles(Scene scene)
    {
        var frame = new Frame();
        new FrameCollector().Collect(scene, frame);
        var n = 0;
        foreach (var pass in frame.Passes.Concat(frame.TargetPasses))
        {
            foreach (var item in pass.Items)
            {
                n += item.Kind switch
                {
                    DrawKind.Mesh => item.Mesh!.TrianglesSpan.Length / 3,
                    DrawKind.Sprite => 2,
                    _ => 2 * (item.Text?.Length ?? 0),
                };
            }
        }
        return n;
    }

    static int Window(string[] args)
    {
        var choices = IntList(args, "--choices", [4])[0];
        var stamps = IntList(args, "--stamps", [0])[0];
        var frames = IntList(args, "--frames", [300])[0];
        var spin = args.Contains("--spin");
        var edit = args.Contains("--edit");
        var profile = args.Contains("--profile");
        var dir = DataDir(choices);
        try
        {
            FrameTimer? timer = null;
            PhaseProfile? phases = null;
            Scene? built = null;
            Desktop.Program.SceneFactory = scene =>
            {
                built = scene;
                BuildScene(scene, stamps);
                timer = scene.CreateObject("frame timer").AddComponent<FrameTimer>();
                phases = timer.sceneObject.AddComponent<PhaseProfile>();
                if (spin)
                    timer.sceneObject.AddComponent<HoldSpin>();
                if (edit)
                    timer.sceneObject.AddComponent<OpenEdit>();
            };
            string[] head = ["--fps", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir];
            var msaa = Array.IndexOf(args, "--msaa");
            if (msaa >= 0 && msaa + 1 < args.Length)
                head = [.. head, "--msaa", args[msaa + 1]];
            var shot = Array.IndexOf(args, "--screenshot");
            if (shot >= 0 && shot + 1 < args.Length)
                head = [.. head, "--screenshot", Path.GetFullPath(args[shot + 1])];
            var code = Desktop.Program.Main(head);
            if (code != 0 || timer is null)
                return code == 0 ? 1 : code;
            var title = (stamps > 0 ? $"{stamps} stamps" : $"{choices} choices") + (spin ? " spinning" : "") + (edit ? " editing" : "");
            Console.WriteLine($"{title}: {timer.MeanMilliseconds:F2} ms a frame (median {timer.MedianMilliseconds:F2} ms) over {timer.Count} frames, {Triangles(built!)} triangles, cpu {timer.CpuMilliseconds:F2} ms a frame");
            if (profile && phases is not null)
            {
                Console.WriteLine(PhaseProfile.Header);
                Console.WriteLine(phases.Row(title));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
