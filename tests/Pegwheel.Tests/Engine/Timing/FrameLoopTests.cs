/*
 * Tests how the frame loop turns frame lengths into fixed steps, game time, coroutine progress,
 * timers and main-thread callbacks. Most tests add a small component to a HeadlessHost, run one
 * Step to get it started, then feed frames of a chosen length and count what happened. The fixed
 * step is 0.02 s, and time short of a whole step waits in the accumulator.
 */
using System.Collections;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Tests.Engine.Timing;

public class FrameLoopTests
{
    sealed class StepCounter : Component
    {
        public int Fixed;

        protected internal override void FixedUpdate() => Fixed++;
    }

    [Theory]
    [InlineData(0.05, 2, 0.01)] // two steps, the remainder carried to the next frame
    [InlineData(0.019, 0, 0.019)]
    [InlineData(1.0, 5, 0.0)] // a hitch: five steps, the rest of the debt dropped
    public void Frame_RunsWholeStepsFromAccumulator(double dt, int steps, double carried)
    {
        var host = new HeadlessHost();
        var counter = host.Scene.CreateObject("c").AddComponent<StepCounter>();
        // A frame of zero length gets the component started without adding to the accumulator, so
        // the next frame alone decides the result.
        host.Step(1, 0);
        host.Step(1, dt);
        Assert.Equal(steps, counter.Fixed);
        // For the 1.0 s row, 50 steps would be due; the cap lets five run and the accumulator is
        // emptied, so later frames do not have to catch up.
        Assert.Equal(steps, host.LastFrameSteps);
        Assert.Equal(carried, host.Accumulator, 5);
    }

    [Fact]
    public void Frame_CarriedRemainderMakesUpLaterStep()
    {
        var host = new HeadlessHost();
        var counter = host.Scene.CreateObject("c").AddComponent<StepCounter>();
        host.Step(1, 0);
        host.Step(1, 0.05);
        // The first frame leaves 0.01 s over; another 0.01 s completes a third step.
        host.Step(1, 0.01);
        Assert.Equal(3, counter.Fixed);
    }

    [Fact]
    public void TimeScale_ScalesGameTimeButNotRealTime()
    {
        var host = new HeadlessHost();
        var counter = host.Scene.CreateObject("c").AddComponent<StepCounter>();
        host.Step(1, 0);
        host.Scene.Time.timeScale = 0;
        host.Step(10, 0.1);
        Assert.Equal(0, counter.Fixed);
        // Ten frames of 0.1 s make one real second, while a scale of 0 holds game time and fixed
        // steps at zero.
        Assert.Equal(1.0f, host.Scene.Time.realtimeSinceStartup, 4);
        Assert.Equal(0f, host.Scene.Time.time);
    }

    sealed class Tasker : Component
    {
        public readonly List<string> Log_ = [];

        /// <summary>
        /// Passes through three kinds of wait, logging after each, so the log shows how far the
        /// coroutine has come.
        /// </summary>
        public IEnumerator Routine()
        {
            Log_.Add("first");
            yield return null;
            Log_.Add("frame");
            yield return new WaitForSeconds(0.5f);
            Log_.Add("waited");
            yield return WaitForEndOfFrame.Instance;
            Log_.Add("end");
        }
    }

    [Fact]
    public void Task_FirstStepRunsAtStart_ThenFrameThenGameTimeThenEndOfFrame()
    {
        var host = new HeadlessHost();
        var t = host.Scene.CreateObject("t").AddComponent<Tasker>();
        host.Step();
        // StartCoroutine runs the body up to its first yield before returning, so "first" is there
        // without a Step.
        t.StartCoroutine(t.Routine());
        Assert.Equal(["first"], t.Log_);
        host.Step(1, 0.1);
        Assert.Equal(["first", "frame"], t.Log_);
        // The 0.5 s wait begins in the frame that logged "frame". Four frames bring it to 0.4 s;
        // the fifth completes it, and the end-of-frame wait is over within that same frame.
        host.Step(4, 0.1);
        Assert.Equal(2, t.Log_.Count);
        host.Step(1, 0.1);
        Assert.Equal(["first", "frame", "waited", "end"], t.Log_);
    }

    [Fact]
    public void Task_StopsWithItsComponent()
    {
        var host = new HeadlessHost();
        var t = host.Scene.CreateObject("t").AddComponent<Tasker>();
        host.Step();
        t.StartCoroutine(t.Routine());
        host.Scene.Destroy(t.sceneObject);
        // Thirty frames are 3 s, far beyond the 0.5 s wait, so a surviving task would have logged
        // "waited".
        host.Step(30, 0.1);
        // The destroy lands at the end of the next frame; the task may take that frame's step, no more.
        Assert.DoesNotContain("waited", t.Log_);
        Assert.Equal(0, host.Scene.Tasks.Count);
    }

    [Fact]
    public void RepeatingTimer_FiresAfterDelayThenEveryInterval()
    {
        var host = new HeadlessHost();
        var t = host.Scene.CreateObject("t").AddComponent<Tasker>();
        var calls = 0;
        host.Step(1, 0);
        t.InvokeRepeating(() => calls++, 1f, 5f);
        // Calls fall due at 1 s and 6 s. The checks come at 0.9, 1.1 and 6.1 s, a frame away from
        // those times, so rounding cannot decide them. The last 10 s would bring more calls if
        // CancelInvoke had not stopped the timer.
        host.Step(9, 0.1);
        Assert.Equal(0, calls);
        host.Step(2, 0.1);
        Assert.Equal(1, calls);
        host.Step(50, 0.1);
        Assert.Equal(2, calls);
        t.CancelInvoke();
        host.Step(100, 0.1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public async Task AsyncRead_ContinuesOnMainThreadInALaterFrame()
    {
        var dir = Directory.CreateTempSubdirectory("pegwheel-read-");
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dir.FullName, "a.txt"), "hello");
            var scene = new Scene(new SceneServices { Files = new Pegwheel.Engine.Platform.DataFolder(dir.FullName, new Pegwheel.Engine.Platform.MainThreadQueue()) });
            var host = new HeadlessHost(scene);
            // Read after the await, which may resume on another thread. No await follows, so this
            // is the thread that drains the queue below.
            var mainThread = Environment.CurrentManagedThreadId;
            string? text = null;
            var thread = -1;
            var frameAtStart = 0;
            var frameAtDone = 0;
            host.Step();
            frameAtStart = scene.Time.frameCount;
            scene.Files!.ReadAllBytesAsync("a.txt", (bytes, error) =>
            {
                // On failure the error's message takes the place of the text, so the assertion
                // prints the reason.
                text = bytes is null ? error?.Message : System.Text.Encoding.UTF8.GetString(bytes);
                thread = Environment.CurrentManagedThreadId;
                frameAtDone = scene.Time.frameCount;
            });
            // Waits for the read and runs its callback on this thread; the frame count must have
            // moved on by then.
            host.DrainBackgroundWork();
            Assert.Equal("hello", text);
            Assert.Equal(mainThread, thread);
            Assert.True(frameAtDone > frameAtStart);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
