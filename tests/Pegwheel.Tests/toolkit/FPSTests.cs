using Pegwheel.Engine.Hosting;
using Pegwheel.toolkit;

namespace Pegwheel.Tests.toolkit;

public class FPSTests
{
    /// <summary>Feeds frames of (game-time duration, time scale) and returns every result.</summary>
    static float[] Run(params (float dt, float scale)[] frames)
    {
        var fps = new FPS();
        return frames.Select(f => fps.Update(f.dt, f.scale)).ToArray();
    }

    [Fact]
    public void Update_FirstCallReportsAtOnce_ThenEveryHalfSecondTheMeanOfFrameRates()
    {
        var results = Run((0.02f, 1f), (0.1f, 1f), (0.1f, 1f), (0.1f, 1f), (0.25f, 1f), (0.1f, 1f));

        // 10, 10, 10 and 4 frames a second: the mean is 8.5 where frames over time would give 7.3.
        Assert.Equal([50f, -1f, -1f, -1f, 8.5f, -1f], results, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void Update_UnderTimeScale_RatesAreRealTime_IntervalIsGameTime()
    {
        var fps = new FPS();
        const float dt = 1f / 64; // game time; 1/32 s of real time at half speed
        Assert.Equal(32f, fps.Update(dt, 0.5f), 3);
        var reports = new List<(int frame, float value)>();
        for (var i = 1; i <= 70; i++)
        {
            var r = fps.Update(dt, 0.5f);
            if (r > 0)
                reports.Add((i, r));
        }
        // Half a second of game time is 32 frames.
        Assert.Equal([32, 64], reports.Select(r => r.frame));
        Assert.All(reports, r => Assert.Equal(32f, r.value, 3));
    }

    [Fact]
    public void Update_FrameWithoutDuration_IsNotCounted()
    {
        var fps = new FPS();
        Assert.Equal(-1f, fps.Update(0f, 1f));
        Assert.Equal(-1f, fps.Update(0f, 0f));
        Assert.Equal(0, fps.frames);
        Assert.Equal(25f, fps.Update(0.04f, 1f), 3);
    }

    [Fact]
    public void Update_FromSceneTime_FollowsTheFrameLoop()
    {
        var host = new HeadlessHost();
        var fps = new FPS();
        host.Step(1, 0);
        Assert.Equal(-1f, fps.Update(host.Scene.Time)); // the loop's first frame has no duration
        host.Step(1, 0.02);
        Assert.Equal(50f, fps.Update(host.Scene.Time), 2);
    }
}
