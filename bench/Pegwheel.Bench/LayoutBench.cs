using BenchmarkDotNet.Attributes;
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// One rebuild of the disc on the real scene data, as an edit does it: <c>Wheel.Init</c> (clearing
/// the old build; all objects, meshes and materials of the new one), one physics step, which builds
/// the new pegs' and sectors' shapes into the disc's body, the end-of-frame destroys of the old
/// build, and the starts of the new components. Goals: the default wheel within 0.5 ms, 100
/// choices of 10 pegs within 10 ms. "steady step" is one physics step of the same disc when
/// nothing changed (the continuous collision detection of the disc with all its pegs), the part of
/// a rebuild's step that any frame pays.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    HeadlessHost host_ = null!;
    Scene scene_ = null!;
    Wheel wheel_ = null!;

    /// <summary>"default": ITEM1 to ITEM4 of 2 pegs; "100x10": 100 choices of 10 pegs, two in
    /// five with an icon, rebuilt as it stands (an edit of a name or a colour: every peg stands
    /// where it stood, and the physics takes over the old pegs' shapes); "100x10 moved": the same,
    /// with the first choice's weight going from 10 to 11 and back on each rebuild, so that every
    /// peg moves and every shape is built anew.</summary>
    [Params("default", "100x10", "100x10 moved")]
    public string Disc { get; set; } = "default";

    [GlobalSetup]
    public void Setup()
    {
        host_ = new HeadlessHost();
        scene_ = host_.Scene;
        wheel_ = PegwheelScene.Build(scene_).Wheel;
        host_.Step(1, 0.02);
        if (Disc.StartsWith("100x10", StringComparison.Ordinal))
        {
            var list = Wheel.curSet_!.Selections;
            list.Clear();
            string[] icons = ["star", "none", "heart", "none", "none"];
            for (var i = 0; i < 100; i++)
                list.Add(new Selection(10, $"Choice {i + 1}", Wheel.DefaultPalette[i % 8]) { _icon = icons[i % icons.Length] });
        }
        Rebuild();
        host_.Step(1, 0.02);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
    }

    [Benchmark(Description = "Init + physics step + destroys + starts")]
    public void Rebuild()
    {
        if (Disc == "100x10 moved")
        {
            var first = Wheel.curSet_!.Selections[0];
            first._Weight = first._Weight == 10 ? 11 : 10;
        }
        wheel_.Init();
        scene_.Physics.Step(0.02f);
        scene_.RunDestroys();
        scene_.RunStarts();
    }

    [Benchmark(Description = "steady step")]
    public void SteadyStep() => scene_.Physics.Step(0.02f);
}
