using System.Globalization;
using Pegwheel.content;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Bench;

/// <summary>
/// A picture of the real window at a set frame, the same on every run: frames last 1/60 s of
/// game time whatever the machine does, and a spin is a set kick of the disc, so two builds can
/// be compared pixel by pixel (<c>compare -metric AE</c>). <c>drawshots --choices N [--kick F]
/// [--frames N] --out FILE</c>: the disc kicked to 9 rad/s at frame F; run under xvfb-run.
/// </summary>
sealed class DrawShotsRunner : IRunner
{
    public string Name => "drawshots";

    public string Help => "a window picture repeatable pixel by pixel: --choices N [--kick F] [--frames N] --out FILE";

    /// <summary>1/60 s a frame: the loop reads the clock once a frame.</summary>
    sealed class FrameClock : IClock
    {
        long reads_;

        public double Now => reads_++ / 60.0;
    }

    sealed class Kick : Component
    {
        public int At;
        public Engine.Physics.Rigidbody? Disc;
        int frame_;

        protected internal override void Update()
        {
            if (++frame_ == At && Disc is not null)
                Disc.angularVelocity = new Vec3(0f, 9f, 0f);
        }
    }

    public int Run(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var choices = int.Parse(Arg("--choices", "4"), CultureInfo.InvariantCulture);
        var kick = int.Parse(Arg("--kick", "0"), CultureInfo.InvariantCulture);
        var frames = Arg("--frames", "90");
        var output = Path.GetFullPath(Arg("--out", "drawshot.png"));
        var dir = Processes.NewDataDir("drawshots");
        try
        {
            if (choices != 4)
                BigWheelRunner.WriteSave(dir, choices);
            Desktop.Program.ClockFactory = () => new FrameClock();
            Desktop.Program.SceneFactory = scene =>
            {
                var parts = PegwheelScene.Build(scene);
                if (kick > 0)
                {
                    var k = scene.CreateObject("kick").AddComponent<Kick>();
                    k.At = kick;
                    k.Disc = parts.Disc;
                }
            };
            return Desktop.Program.Main(["--frames", frames, "--data-dir", dir, "--screenshot", output]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
