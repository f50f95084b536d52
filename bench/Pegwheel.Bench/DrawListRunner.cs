using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pegwheel.content;
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// What building the draw list costs a frame: the collection of what the window draws and the
/// order of its draws (<see cref="DrawPlan"/> for every pass), headless, on the real scene with a
/// wheel of N choices of one peg, at rest and with the disc held turning at 3 rad/s. Each
/// frame is a whole frame of the scene (updates, physics); only the list's building is timed,
/// median over the frames after a warm-up. Flat across the choices is the goal.
/// </summary>
sealed class DrawListRunner : IRunner
{
    public string Name => "drawlist";

    public string Help => "draw-list cost per frame at rest and spinning [--choices 10,100,500,1000] [--frames 300]";

    public int Run(string[] args)
    {
        var choices = List(args, "--choices", [10, 100, 500, 1000]);
        var frames = List(args, "--frames", [300])[0];
        Console.WriteLine($"{"choices",8} {"items",6} {"rest µs",9} {"spin µs",9}");
        var line = new List<string>();
        foreach (var n in choices)
        {
            var (items, rest) = Measure(n, frames, spin: false);
            var (_, spin) = Measure(n, frames, spin: true);
            Console.WriteLine(Invariant($"{n,8} {items,6} {rest,9:F1} {spin,9:F1}"));
            line.Add(Invariant($"rest_c{n}={rest:F1} spin_c{n}={spin:F1}"));
        }
        Console.WriteLine("drawlist: " + string.Join(' ', line));
        return 0;
    }

    static List<int> List(string[] args, string name, List<int> fallback)
    {
        var i = Array.IndexOf(args, name);
        return i < 0 || i + 1 >= args.Length ? fallback : [.. args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }

    /// <summary>The renderer's work up to the first draw call: the collection and every pass's plan.</summary>
    sealed class ListOnly : IRenderer
    {
        readonly FrameCollector collector_ = new();
        readonly Frame frame_ = new();
        readonly DrawPlan plan_ = new();
        public readonly List<double> Micros = [];
        public int Items;
        public long Walks;

        public void Render(Scene scene)
        {
            var start = Stopwatch.GetTimestamp();
            collector_.Collect(scene, frame_);
            // As the window: an unchanged picture is not drawn, and a drawn one is planned again
            // only after a walk of the scene (the items stand while only roots move).
            if (frame_.Signature != drawn_)
                Plan();
            Micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            Items = frame_.Passes.Sum(p => p.Items.Count);
            Walks = collector_.Walks;
        }

        ulong drawn_;

        long planned_ = -1;

        void Plan()
        {
            drawn_ = frame_.Signature;
            if (frame_.Walk == planned_)
                return;
            planned_ = frame_.Walk;
            foreach (var pass in frame_.TargetPasses)
                plan_.Build(CollectionsMarshal.AsSpan(pass.Items));
            foreach (var pass in frame_.Passes)
                plan_.Build(CollectionsMarshal.AsSpan(pass.Items));
        }
    }

    /// <summary>Holds the disc turning before every physics step.</summary>
    sealed class HoldSpin : Component
    {
        public Engine.Physics.Rigidbody? Disc;

        protected internal override void FixedUpdate()
        {
            if (Disc is not null)
                Disc.angularVelocity = new Vec3(0f, 3f, 0f);
        }
    }

    static (int Items, double Micros) Measure(int choices, int frames, bool spin)
    {
        var dir = Processes.NewDataDir("drawlist");
        try
        {
            var renderer = new ListOnly();
            var (scene, host, parts) = PerfRunner.WheelScene(dir, choices, renderer);
            host.Step(120);
            if (spin)
                scene.CreateObject("hold").AddComponent<HoldSpin>().Disc = parts.Disc;
            host.Step(60);
            renderer.Micros.Clear();
            var walks = renderer.Walks;

            host.Step(frames);
            if (Environment.GetEnvironmentVariable("DRAWLIST_WALKS") is not null)
                Console.WriteLine($"  {choices} spin={spin}: {renderer.Walks - walks} walks in {frames} frames");
            var sorted = renderer.Micros.Order().ToList();
            return (renderer.Items, sorted[sorted.Count / 2]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
