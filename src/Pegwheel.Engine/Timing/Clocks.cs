using System.Diagnostics;

namespace Pegwheel.Engine.Timing;

/// <summary>Source of real (wall) time in seconds since an arbitrary start. The frame loop reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The real clock of a running app.</summary>
public sealed class StopwatchClock : IClock
{
    readonly Stopwatch watch_ = Stopwatch.StartNew();

    public double Now => watch_.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to, for tests and scripted runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>
/// Time as the components see it. All values are in seconds; written by the frame loop only.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Most physics steps one frame may run; debt past that is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    /// <summary>Real seconds since start-up, independent of <see cref="timeScale"/>.</summary>
    public float realtimeSinceStartup { get; internal set; }

    /// <summary>The last frame's duration in game time (real duration times <see cref="timeScale"/>).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The last frame's real duration.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Game time since start-up: the sum of <see cref="deltaTime"/>.</summary>
    public float time { get; internal set; }

    /// <summary>Speed of game time against real time; 0 pauses physics and scaled waits.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Physics step length; equals <see cref="FixedStep"/>.</summary>
    public float fixedDeltaTime => FixedStep;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long fixedStepCount { get; internal set; }
}
