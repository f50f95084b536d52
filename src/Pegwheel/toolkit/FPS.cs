using Pegwheel.Engine.Timing;

namespace Pegwheel.toolkit;

/// <summary>
/// Frame-rate meter: the mean of the per-frame rates (in frames per real second) over intervals of
/// <see cref="updateInterval"/> seconds of game time. It reports at the end of each interval and
/// returns −1 on every other call; the first call reports at once, since no interval is running yet.
/// </summary>
public sealed class FPS
{
    /// <summary>Length of one measuring interval, in seconds of game time.</summary>
    public float updateInterval = 0.5f;

    /// <summary>Sum of the per-frame rates of the running interval.</summary>
    public float accum;

    /// <summary>Frames counted in the running interval.</summary>
    public int frames;

    /// <summary>Game time left in the running interval.</summary>
    public float timeleft;

    /// <summary>One frame's step with the scene's frame time and time scale.</summary>
    public float Update(GameTime time_) => Update(time_.deltaTime, time_.timeScale);

    /// <summary>
    /// One frame's step. <paramref name="deltaTime_"/> is the frame's duration in game time and
    /// <paramref name="timeScale_"/> the game-time scale, so their quotient is the real-time rate.
    /// Returns the average rate at the end of an interval, −1 otherwise.
    /// </summary>
    public float Update(float deltaTime_, float timeScale_)
    {
        // A frame without duration (the loop's very first frame, or any frame while paused) has no
        // rate: counting it would put infinity or NaN into the mean.
        if (!(deltaTime_ > 0f))
            return -1f;
        timeleft -= deltaTime_;
        accum += timeScale_ / deltaTime_;
        frames++;
        if (timeleft <= 0f)
        {
            var result = accum / frames;
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
            return result;
        }
        return -1f;
    }
}
