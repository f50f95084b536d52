using System.Collections;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Timing;

/// <summary>Yielded by a per-frame task: resume once this much game time has passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a per-frame task: resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded by a per-frame task: resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Handle of a running per-frame task.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack_.Push(routine);
    }

    internal readonly Stack<IEnumerator> stack_ = new();
    internal float resumeAt_ = float.NegativeInfinity;
    internal int wait_;

    /// <summary>Frame in which the task was started; its first step already ran in that frame.</summary>
    internal int startFrame_;

    internal const int WaitFrame = 0, WaitTime = 1, WaitEndOfFrame = 2, WaitFixed = 3, WaitTask = 4;
    internal Coroutine? waitingOn_;

    public Component Owner { get; }

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs per-frame tasks (iterator methods). A task's first step runs when it is started; after
/// that it resumes once per frame after the components' updates, or when what it yielded is due:
/// <c>null</c> (next frame), <see cref="WaitForSeconds"/> (game time), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, another <see cref="Coroutine"/> or a nested iterator.
/// A task stops with its component.
/// </summary>
public sealed class TaskRunner
{
    readonly List<Coroutine> tasks_ = [];
    readonly List<Coroutine> scratch_ = [];
    readonly GameTime time_;
    readonly Log log_;

    internal TaskRunner(GameTime time, Log log)
    {
        time_ = time;
        log_ = log;
    }

    public int Count => tasks_.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var task = new Coroutine(owner, routine) { startFrame_ = time_.frameCount };
        tasks_.Add(task);
        Step(task);
        return task;
    }

    internal void Stop(Coroutine task)
    {
        task.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var task in tasks_)
        {
            if (task.Owner == owner)
                task.IsDone = true;
        }
    }

    /// <summary>Resumes tasks waiting for a frame or for time. Called after the updates.</summary>
    internal void RunFrame() => Run(Coroutine.WaitFrame, Coroutine.WaitTime);

    internal void RunEndOfFrame() => Run(Coroutine.WaitEndOfFrame, -1);

    internal void RunFixed() => Run(Coroutine.WaitFixed, -1);

    void Run(int kindA, int kindB)
    {
        scratch_.Clear();
        scratch_.AddRange(tasks_);
        foreach (var task in scratch_)
        {
            if (task.IsDone)
                continue;
            // A task started earlier in this frame (in a start, update or physics hook) has had its
            // first step: "yield null" means the next frame, not a second step in this one.
            if (kindA == Coroutine.WaitFrame && task.startFrame_ == time_.frameCount)
                continue;
            if (!task.Owner.IsAlive() || !task.Owner.isActiveAndEnabled)
            {
                if (!task.Owner.IsAlive())
                    task.IsDone = true;
                continue;
            }
            var due = task.wait_ switch
            {
                Coroutine.WaitFrame => kindA == Coroutine.WaitFrame,
                Coroutine.WaitTime => kindB == Coroutine.WaitTime && time_.time >= task.resumeAt_,
                Coroutine.WaitTask => kindA == Coroutine.WaitFrame && task.waitingOn_!.IsDone,
                _ => task.wait_ == kindA,
            };
            if (due)
                Step(task);
        }
        tasks_.RemoveAll(t => t.IsDone);
    }

    void Step(Coroutine task)
    {
        while (task.stack_.Count > 0)
        {
            var top = task.stack_.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log_.Error($"Task of {task.Owner.GetType().Name} failed: {e}");
                task.IsDone = true;
                return;
            }
            if (!moved)
            {
                task.stack_.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    task.wait_ = Coroutine.WaitFrame;
                    return;
                case WaitForSeconds w:
                    task.wait_ = Coroutine.WaitTime;
                    task.resumeAt_ = time_.time + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    task.wait_ = Coroutine.WaitEndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    task.wait_ = Coroutine.WaitFixed;
                    return;
                case Coroutine other:
                    task.wait_ = Coroutine.WaitTask;
                    task.waitingOn_ = other;
                    return;
                case IEnumerator nested:
                    task.stack_.Push(nested);
                    continue;
                default:
                    task.wait_ = Coroutine.WaitFrame;
                    return;
            }
        }
        task.IsDone = true;
    }
}

/// <summary>A repeating call on game time, owned by a component (first call after a delay, then every interval).</summary>
internal sealed class RepeatingTimer
{
    public required Component Owner { get; init; }
    public required Action Action { get; init; }
    public required float Interval { get; init; }
    public float NextAt { get; set; }
    public bool Cancelled { get; set; }
}
