using BenchmarkDotNet.Attributes;
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// The play screen's share of a frame and its camera fitting, on the real scene at the default
/// window (540 x 960): "waiting frame" is one whole headless frame (input, physics steps, every
/// component's update, the layout, tasks) while the screen waits for a swipe; "fit, corners miss"
/// is a fitting that stops at its first test (three rays); "fit, narrow window" one that raises
/// the camera twice (nine rays). Goals: a waiting frame well under a millisecond and allocating
/// nothing; a fitting well under a millisecond.
/// </summary>
[MemoryDiagnoser]
public class PlayBench
{
    HeadlessHost host_ = null!;
    play play_ = null!;

    [Params(540, 380)]
    public int Width { get; set; } = 540;

    [GlobalSetup]
    public void Setup()
    {
        host_ = new HeadlessHost();
        host_.Scene.Screen.SetSize(Width, Width == 540 ? 960 : 1000);
        play_ = PegwheelScene.Build(host_.Scene).Play.Play;
        host_.Step();
        play_.onAgain();
        host_.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
    }

    [Benchmark(Description = "waiting frame")]
    public void WaitingFrame() => host_.Step();

    [Benchmark(Description = "fit (startCam)")]
    public void Fit() => play_.startCam();
}
