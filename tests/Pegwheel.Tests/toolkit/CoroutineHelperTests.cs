/*
 * Runs the CoroutineHelper moves and delays as tasks of a headless scene and compares the box's
 * transform with expected values frame by frame. A test hands its work to Runner, whose Update
 * starts it during the next host_.Step, so the first progress shows in that same frame. Exclusive
 * moves share a Flag, which one task holds while the others wait. Queued moves share a StepQueue,
 * which a single task plays from head to end. Both kinds need one frame more than their motion
 * before the flag or queue reads as free, so the tests step that extra frame before checking it.
 */
using System.Collections;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.toolkit;

namespace Pegwheel.Tests.toolkit;

/// <summary>The helpers as per-frame tasks in a headless scene stepped at a steady 0.25 s a frame.</summary>
public class CoroutineHelperTests
{
    const double Frame = 0.25;

    sealed class Flag : IMoving
    {
        public bool Held;

        public bool IsMoving() => Held;

        public void SetMoving() => Held = true;

        public void ResetMoving() => Held = false;
    }

    /// <summary>
    /// Steps are never removed: head_ walks along steps_ and stays on the last one when GetNext
    /// returns false. GetHead needs at least one step, as it indexes the list without a check.
    /// </summary>
    sealed class StepQueue : ICoroutineItem
    {
        readonly List<eachMove> steps_ = [];
        int head_;
        bool working_;

        public bool IsWorking() => working_;

        public void SetWorking() => working_ = true;

        public void ResetWorking() => working_ = false;

        public void push_back(eachMove move_) => steps_.Add(move_);

        public eachMove GetHead() => steps_[head_];

        public bool GetNext()
        {
            if (head_ + 1 >= steps_.Count)
                return false;
            head_++;
            return true;
        }
    }

    /// <summary>Starts the tasks it is given inside its own Update, as a game component would.</summary>
    sealed class Runner : Component
    {
        /// <summary>
        /// Holds factories rather than ready enumerators, so the helper is called inside Update, in
        /// the frame that starts the task.
        /// </summary>
        public readonly List<Func<IEnumerator>> Pending = [];
        public Action? OnUpdate;

        /// <summary>
        /// Pending is emptied and OnUpdate set to null after use, so work handed over once runs in
        /// one frame only, however many frames the test steps afterwards. Tasks start in list
        /// order, which the two-move test relies on.
        /// </summary>
        protected internal override void Update()
        {
            foreach (var make in Pending)
                StartCoroutine(make());
            Pending.Clear();
            OnUpdate?.Invoke();
            OnUpdate = null;
        }
    }

    readonly MemoryLogSink sink_ = new();
    readonly HeadlessHost host_;
    readonly Runner runner_;
    readonly SceneObject box_;

    public CoroutineHelperTests()
    {
        var log = new Log();
        log.AddSink(sink_);
        host_ = new HeadlessHost(new Scene(new SceneServices { Log = log }));
        box_ = host_.Scene.CreateObject("box");
        runner_ = box_.AddComponent<Runner>();
        // One frame passes with nothing pending, so the frames a test counts begin after the
        // runner's first.
        host_.Step(1, Frame);
    }

    /// <summary>
    /// Compares by distance because interpolated floats may miss the target by a rounding error;
    /// 1e-4 is far below the smallest move expected here.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ExclusiveLinearMove_ReachesFactorsInFourFrames_ReleasesFlagInFifth()
    {
        var flag = new Flag();
        runner_.Pending.Add(() => CoroutineHelper.MoveOverTime(box_, new Vec3(4, 0, 0), 1f, flag));
        var xs = new List<float>();
        var held = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            host_.Step(1, Frame);
            xs.Add(box_.localPosition.X);
            held.Add(flag.Held);
        }
        // Each frame adds 0.25 / 1 to the progress, so x is 4 times 0.25, 0.5, 0.75 and 1. These
        // values are exact in binary, which allows plain equality. The flag is still held in the
        // frame that arrives and drops in the next, where x no longer changes.
        Assert.Equal([1f, 2f, 3f, 4f, 4f], xs);
        Assert.Equal([true, true, true, true, false], held);
        Assert.Equal(0, host_.Scene.Tasks.Count);
    }

    /// <summary>
    /// The second move must read its start position after the wait, not when its task starts: from
    /// (4, 0, 0) its first frame gives (4, 2, 0), while a start remembered from (0, 0, 0) would
    /// give (2, 2, 0). It also moves in frame 5, the very frame in which the first task releases
    /// the flag, so no still frame lies between them.
    /// </summary>
    [Fact]
    public void SecondExclusiveMove_WaitsForFlag_ThenStartsWhereFirstEnded()
    {
        var flag = new Flag();
        runner_.Pending.Add(() => CoroutineHelper.MoveOverTime(box_, new Vec3(4, 0, 0), 1f, flag));
        runner_.Pending.Add(() => CoroutineHelper.MoveOverTime(box_, new Vec3(4, 4, 0), 0.5f, flag));
        var path = new List<Vec3>();
        for (var i = 0; i < 7; i++)
        {
            host_.Step(1, Frame);
            path.Add(box_.localPosition);
        }
        Vec3[] expected = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(4, 2, 0), new(4, 4, 0), new(4, 4, 0)];
        for (var i = 0; i < expected.Length; i++)
            Near(expected[i], path[i]);
        Assert.False(flag.Held);
    }

    /// <summary>
    /// The curve yields 0.25, 1, 1.75 and 2.5 for progress 0.25 to 1. Without the clamp x would run
    /// on to 7 and 10.
    /// </summary>
    [Fact]
    public void ExclusiveCurveMove_ClampsFactor_ButRunsItsFullDuration()
    {
        var flag = new Flag();
        runner_.Pending.Add(() => CoroutineHelper.MoveOverTime(box_, new Vec3(4, 0, 0), 1f, t => 3f * t - 0.5f, flag));
        var xs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host_.Step(1, Frame);
            xs.Add(box_.localPosition.X);
        }
        Assert.Equal([1f, 4f, 4f, 4f, 4f], xs); // factor 0.25, then clamped at 1
        Assert.False(flag.Held);
    }

    [Fact]
    public void ExclusiveTranslate_InterpolatesPositionRotationAndScale()
    {
        var flag = new Flag();
        var end = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        runner_.Pending.Add(() => CoroutineHelper.TranslateOverTime(box_, new Vec3(2, 0, 0), end, new Vec3(3, 3, 3), 0.5f, flag));

        host_.Step(1, Frame);

        Near(new Vec3(1, 0, 0), box_.localPosition);
        Near(new Vec3(2, 2, 2), box_.localScale);
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation; a dot product near 1 or -1 means equal. Half of the 0.5 s has passed, hence 45
        // of the 90 degrees.
        Assert.True(MathF.Abs(Quat.Dot(Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4), box_.localRotation)) > 0.99999f);
        host_.Step(2, Frame);
        Assert.True(MathF.Abs(Quat.Dot(end, box_.localRotation)) > 0.99999f);
        Near(new Vec3(3, 3, 3), box_.localScale);
        Assert.False(flag.Held);
    }

    /// <summary>
    /// With a time scale of 0 the frame brings no game time, and the duration is 0 too, so dividing
    /// one by the other would give no usable progress. The move is still expected to land on its
    /// target and to let go of the flag within two frames.
    /// </summary>
    [Fact]
    public void ExclusiveMove_ZeroDurationWhilePaused_LandsOnTargetAndReleases()
    {
        var flag = new Flag();
        host_.Scene.Time.timeScale = 0f;
        runner_.Pending.Add(() => CoroutineHelper.MoveOverTime(box_, new Vec3(4, 0, 0), 0f, flag));
        host_.Step(2, Frame);
        Near(new Vec3(4, 0, 0), box_.localPosition);
        Assert.False(flag.Held);
    }

    [Fact]
    public void ThreeQueuedMovesInOneFrame_OneTask_InOrder_OneStillFrameBetweenSteps()
    {
        var queue = new StepQueue();
        var tasksBefore = host_.Scene.Tasks.Count;
        // Starts at -1 so that the count assertion fails if OnUpdate never runs.
        var tasksAfterCalls = -1;
        // The first call finds the queue idle and starts the task; the other two find it working
        // and only append. The count is taken right after the calls, before a later frame could
        // change it.
        runner_.OnUpdate = () =>
        {
            CoroutineHelper.MoveOverTime(runner_, queue, 0.5f, null, new Vec3(2, 0, 0));
            CoroutineHelper.MoveOverTime(runner_, queue, 0.5f, null, new Vec3(2, 2, 0));
            CoroutineHelper.MoveOverTime(runner_, queue, 0.5f, null, new Vec3(0, 2, 0));
            tasksAfterCalls = host_.Scene.Tasks.Count;
        };
        var path = new List<Vec3>();
        var working = new List<bool>();
        for (var i = 0; i < 9; i++)
        {
            host_.Step(1, Frame);
            path.Add(box_.localPosition);
            working.Add(queue.IsWorking());
        }

        // Each 0.5 s step takes two frames, then one frame stands still while the task moves to
        // the next head. Three steps make 3 x 3 = 9 frames, and the queue stops working in the
        // ninth, the still frame after the last step.
        Assert.Equal(tasksBefore + 1, tasksAfterCalls);
        Vec3[] expected =
        [
            new(1, 0, 0), new(2, 0, 0), new(2, 0, 0),
            new(2, 1, 0), new(2, 2, 0), new(2, 2, 0),
            new(1, 2, 0), new(0, 2, 0), new(0, 2, 0),
        ];
        for (var i = 0; i < expected.Length; i++)
            Near(expected[i], path[i]);
        Assert.Equal([true, true, true, true, true, true, true, true, false], working);
        Assert.Empty(sink_.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void QueuedPositionMove_KeepsRotationAndScaleFromStepCreation()
    {
        var queue = new StepQueue();
        var turned = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f);
        box_.localRotation = turned;
        box_.localScale = new Vec3(2, 2, 2);
        runner_.OnUpdate = () => CoroutineHelper.MoveOverTime(runner_, queue, 1f, null, new Vec3(4, 0, 0));
        host_.Step(1, Frame);

        // Changes made from outside during the move are overwritten: the step stored the turned
        // rotation and the scale of 2 when it was created and writes them back each frame along
        // with the position.
        box_.localRotation = Quat.Identity;
        box_.localScale = Vec3.One;
        host_.Step(1, Frame);

        Near(new Vec3(2, 0, 0), box_.localPosition);
        Assert.True(MathF.Abs(Quat.Dot(turned, box_.localRotation)) > 0.99999f);
        Near(new Vec3(2, 2, 2), box_.localScale);
    }

    /// <summary>
    /// The progress is raised before the curve is read. The first frame therefore uses 0.25
    /// squared, giving x = 16 / 16 = 1, and the second 0.5 squared, giving x = 4. Reading the curve
    /// first would leave the box at 0 in frame one.
    /// </summary>
    [Fact]
    public void QueuedTranslate_UsesCurveOfProgressAfterIncrease()
    {
        var queue = new StepQueue();
        var end = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        runner_.OnUpdate = () => CoroutineHelper.TranslateOverTime(runner_, queue, 1f, t => t * t, new Vec3(16, 0, 0), end, new Vec3(17, 1, 1));

        host_.Step(1, Frame);
        Near(new Vec3(1, 0, 0), box_.localPosition); // curve(0.25) = 1/16
        Near(new Vec3(2, 1, 1), box_.localScale);
        host_.Step(1, Frame);
        Near(new Vec3(4, 0, 0), box_.localPosition);
        host_.Step(3, Frame);
        Assert.True(MathF.Abs(Quat.Dot(end, box_.localRotation)) > 0.99999f);
        Assert.False(queue.IsWorking());
    }

    [Fact]
    public void CoRoutine_OnWorkingQueue_WarnsOnceAndLeavesRunningTaskAlone()
    {
        var queue = new StepQueue();
        runner_.OnUpdate = () => CoroutineHelper.MoveOverTime(runner_, queue, 0.5f, null, new Vec3(2, 0, 0));
        host_.Step(1, Frame);

        // This task ends within StartCoroutine, before another frame runs. It must leave the
        // working flag as it found it, since the first task still owns the queue and clears it at
        // its own end.
        var second = runner_.StartCoroutine(CoroutineHelper.CoRoutine(queue, host_.Scene.Log));

        Assert.True(second.IsDone);
        Assert.Equal(["CoRoutine, 중복진입!!!"], sink_.LinesAt(LogLevel.Warning));
        Assert.True(queue.IsWorking());
        host_.Step(2, Frame);
        Near(new Vec3(2, 0, 0), box_.localPosition);
        Assert.False(queue.IsWorking());
        Assert.Single(sink_.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void QueuedMoveAddedWhileWorking_IsPlayedBySameTask()
    {
        var queue = new StepQueue();
        runner_.OnUpdate = () => CoroutineHelper.MoveOverTime(runner_, queue, 0.5f, null, new Vec3(2, 0, 0));
        host_.Step(1, Frame);
        var tasks = host_.Scene.Tasks.Count;
        // Called outside Update while the queue is working, so it only appends a step and the task
        // count stays the same.
        CoroutineHelper.MoveOverTime(runner_, queue, 0.25f, null, new Vec3(2, 3, 0));
        Assert.Equal(tasks, host_.Scene.Tasks.Count);

        host_.Step(3, Frame); // finish step 1, the still frame, step 2 in one frame
        Near(new Vec3(2, 3, 0), box_.localPosition);
        host_.Step(1, Frame);
        Assert.False(queue.IsWorking());
    }

    [Theory]
    [InlineData(1f, 1f, 4)] // 1 s of game time at 0.25 s a frame
    [InlineData(1f, 0.5f, 8)] // half speed: twice the frames
    [InlineData(0f, 1f, 1)] // no delay: the next frame
    public void DelayedEvent_RunsOnceAfterGameTimeDelay(float delay, float timeScale, int frames)
    {
        host_.Scene.Time.timeScale = timeScale;
        var calls = 0;
        var destroyed = host_.Scene.CreateObject("doomed");
        runner_.StartCoroutine(CoroutineHelper.DelayedEvent(delay, () => calls++));
        runner_.StartCoroutine(CoroutineHelper.DelayedDestroy(delay, destroyed));

        // Stops one frame short to show that nothing fires early. With no delay this steps zero
        // frames, which shows that starting the task does not itself run the event.
        host_.Step(frames - 1, Frame);
        Assert.Equal(0, calls);
        Assert.True(destroyed.IsAlive());
        host_.Step(1, Frame);
        Assert.Equal(1, calls);
        Assert.False(destroyed.IsAlive());
        // Further frames would reveal an event that repeats.
        host_.Step(4, Frame);
        Assert.Equal(1, calls);
    }
}
