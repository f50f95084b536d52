namespace Pegwheel.Desktop;

/// <summary>
/// When the window's frame loop may rest. Once the picture has stayed the same, no input has come
/// for <see cref="AwakeAfterInput"/> seconds and no background work waits for the main thread,
/// a whole frame (input, every update, timers, tasks, the look for changes) runs only every
/// <see cref="Interval"/> seconds; between them the loop only takes the window's events, every
/// <see cref="EventsEvery"/> seconds, and anything that arrives (input, a resize, a focus change, posted work) runs
/// a frame at once and brings back the full rate. Game time follows the clock, so timers, waits
/// and physics keep their pace and are at most one interval late while resting.
/// </summary>
sealed class RestRule
{
    public const double Interval = 0.1, AwakeAfterInput = 1.0;

    /// <summary>Seconds between two looks at the window's events while resting: each look wakes
    /// the thread, which costs more than the look itself, and a thirtieth of a second is still
    /// within two frames of the press.</summary>
    public const double EventsEvery = 1.0 / 30;

    double lastInputAt_ = double.NegativeInfinity;
    double lastFrameAt_;

    /// <summary>Whether the loop rests after the last whole frame.</summary>
    public bool Resting { get; private set; }

    /// <summary>After each whole frame: whether it had input, whether the picture is at rest
    /// (unchanged for a while, nothing drawn), whether work waits for the main thread.</summary>
    public void Ran(double now, bool input, bool quiet, bool busy)
    {
        lastFrameAt_ = now;
        if (input)
            lastInputAt_ = now;
        Resting = quiet && !busy && now - lastInputAt_ >= AwakeAfterInput;
    }

    /// <summary>At each look at the window's events: whether a whole frame is due now.
    /// <paramref name="woken"/>: something arrived since the last look.</summary>
    public bool FrameDue(double now, bool woken) => !Resting || woken || now - lastFrameAt_ >= Interval;
}
