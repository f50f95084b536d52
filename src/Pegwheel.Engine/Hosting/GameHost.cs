using System.Diagnostics;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Engine.Hosting;

/// <summary>
/// The frame loop. One frame: read input → UI takes its touches → pending starts → fixed steps
/// (frame time accumulated in steps of 0.02 s, at most five a frame; what is left past five is
/// dropped, so a long hitch does not make the simulation race to catch up) each running every
/// FixedUpdate, one physics step and the contact callbacks → every Update → repeating timers →
/// per-frame tasks → render → end-of-frame waits → deferred destroys.
/// </summary>
public class GameHost
{
    readonly IClock clock_;
    readonly IInputSource input_;
    double lastNow_;
    double accumulator_;
    bool first_ = true;

    public GameHost(Scene scene, IClock clock, IInputSource input, IRenderer renderer)
    {
        Scene = scene;
        clock_ = clock;
        input_ = input;
        Renderer = renderer;
    }

    public Scene Scene { get; }

    public IRenderer Renderer { get; set; }

    /// <summary>Frame time left over for the next fixed step, in seconds of game time.</summary>
    public double Accumulator => accumulator_;

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>Runs one frame with the clock's elapsed time since the previous frame.</summary>
    public void RunFrame()
    {
        var t0 = Stopwatch.GetTimestamp();
        var now = clock_.Now;
        var real = first_ ? 0 : Math.Max(0, now - lastNow_);
        first_ = false;
        lastNow_ = now;
        var scene = Scene;
        var time = scene.Time;
        time.frameCount++;
        time.unscaledDeltaTime = (float)real;
        time.deltaTime = (float)(real * time.timeScale);
        time.realtimeSinceStartup = (float)now;
        time.time += time.deltaTime;

        scene.MainThread.Drain(scene.Log);

        var raw = scene.Input.Raw;
        raw.Clear();
        input_.Read(raw);
        scene.UI.ProcessInput(raw, scene.Input.ReaderTouches);
        var t1 = Stopwatch.GetTimestamp();

        scene.RunStarts();
        var t2 = Stopwatch.GetTimestamp();

        accumulator_ += time.deltaTime;
        var steps = 0;
        long physics = 0;
        while (accumulator_ >= GameTime.FixedStep - 1e-7 && steps < GameTime.MaxStepsPerFrame)
        {
            scene.RunFixedUpdates();
            var p0 = Stopwatch.GetTimestamp();
            scene.Physics.Step(GameTime.FixedStep);
            physics += Stopwatch.GetTimestamp() - p0;
            time.fixedStepCount++;
            scene.Tasks.RunFixed();
            accumulator_ -= GameTime.FixedStep;
            steps++;
        }
        if (steps == GameTime.MaxStepsPerFrame && accumulator_ >= GameTime.FixedStep)
            accumulator_ = 0;
        if (accumulator_ < 0)
            accumulator_ = 0;
        LastFrameSteps = steps;
        var t3 = Stopwatch.GetTimestamp();

        scene.RunUpdates();
        scene.RunTimers();
        scene.Tasks.RunFrame();
        var t4 = Stopwatch.GetTimestamp();
        var timings = scene.FrameTimings;
        timings.Collect = 0;
        Renderer.Render(scene);
        var t5 = Stopwatch.GetTimestamp();
        scene.Tasks.RunEndOfFrame();
        scene.RunDestroys();
        scene.Speech.Flush(now);
        var t6 = Stopwatch.GetTimestamp();

        timings.Frame = t6 - t0;
        timings.Input = t1 - t0;
        timings.Starts = t2 - t1;
        timings.Fixed = t3 - t2;
        timings.Physics = physics;
        timings.Updates = t4 - t3;
        timings.Render = t5 - t4;
        timings.EndOfFrame = t6 - t5;
        timings.Steps = steps;
    }
}

/// <summary>
/// The frame loop with no window: a manual clock, scripted input and a null renderer. Loads no
/// native library. Scene tests and scripted runs drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(Scene? scene = null, ScriptedInput? input = null, IRenderer? renderer = null)
        : this(scene ?? new Scene(), new ManualClock(), input ?? new ScriptedInput(), renderer ?? new NullRenderer())
    {
    }

    HeadlessHost(Scene scene, ManualClock clock, ScriptedInput input, IRenderer renderer)
        : base(scene, clock, input, renderer)
    {
        Clock = clock;
        Input = input;
        scene.ThrowOnHookError = true;
    }

    public ManualClock Clock { get; }

    public ScriptedInput Input { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds each.</summary>
    public void Step(int frames = 1, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Step(1, dt);
        }
        return done();
    }

    /// <summary>
    /// Runs frames until background work (file reads, ad events) has continued on the main thread.
    /// Between frames it waits for that work itself, not for a span of time, so the outcome does
    /// not depend on how fast the machine is; <paramref name="maxFrames"/> bounds work that keeps
    /// posting more work.
    /// </summary>
    public void DrainBackgroundWork(int maxFrames = 600, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < maxFrames && Scene.MainThread.Pending > 0; i++)
        {
            if (!Scene.MainThread.WaitForWork(TimeSpan.FromSeconds(30)))
                throw new TimeoutException("background work did not finish within 30 s");
            Step(1, dt);
        }
    }
}
