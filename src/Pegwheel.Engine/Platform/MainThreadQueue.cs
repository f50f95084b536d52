using System.Collections.Concurrent;

namespace Pegwheel.Engine.Platform;

/// <summary>
/// Work posted from any thread and run on the main thread at the start of the next frame. Work
/// posted while the queue drains waits for the frame after, so a continuation never runs in the
/// frame that posted it.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue_ = new();
    int pending_;

    /// <summary>Number of posted actions not yet run (including work of I/O still in flight that
    /// registered through <see cref="BeginWork"/>).</summary>
    public int Pending => Volatile.Read(ref pending_) + queue_.Count;

    readonly object signal_ = new();

    public void Post(Action action)
    {
        queue_.Enqueue(action);
        Signal();
    }

    /// <summary>Marks background work in flight, so hosts and tests can wait for it.</summary>
    internal void BeginWork() => Interlocked.Increment(ref pending_);

    internal void EndWork()
    {
        Interlocked.Decrement(ref pending_);
        Signal();
    }

    void Signal()
    {
        lock (signal_)
            Monitor.PulseAll(signal_);
    }

    /// <summary>
    /// Blocks until there is something to run or no background work is left in flight, so a host
    /// that waits for the disk or a worker sleeps exactly as long as the work takes. Returns false
    /// only when <paramref name="timeout"/> passed first (a worker that never finishes).
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (signal_)
        {
            while (queue_.IsEmpty && Volatile.Read(ref pending_) > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(signal_, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>
    /// Sleeps until work is posted or <paramref name="timeout"/> passed, so a resting host answers
    /// a worker at once; returns whether work is waiting to run.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        lock (signal_)
        {
            if (queue_.IsEmpty && timeout > TimeSpan.Zero)
                Monitor.Wait(signal_, timeout);
            return !queue_.IsEmpty;
        }
    }

    /// <summary>Runs what was queued before this call. Called by the frame loop.</summary>
    internal void Drain(Log log)
    {
        var count = queue_.Count;
        for (var i = 0; i < count && queue_.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("Main-thread task failed: " + e);
            }
        }
    }
}
