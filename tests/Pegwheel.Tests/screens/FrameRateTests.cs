using Pegwheel.Engine.Input;
using Pegwheel.screens;

namespace Pegwheel.Tests.screens;

/// <summary>The result does not depend on how often the window draws: the same swipe from the same
/// resting disc ends on the same choice at 30, 60 and 144 frames a second.</summary>
[Collection("static state")]
public class FrameRateTests
{
    /// <summary>Plays one swipe of <paramref name="pixels"/> taking <paramref name="seconds"/> at
    /// <paramref name="fps"/>, starting 1 s after the waiting state began; the shown result and the
    /// disc's turn when it came to rest.</summary>
    static (string Result, double Yaw) Spin(int fps, float pixels, double seconds)
    {
        using var h = new PlayHarness();
        h.Lay(("Anna", 1), ("Ben", 2), ("Cleo", 1), ("Dev", 3), ("Eli", 1));
        h.StartWaiting();
        var dt = 1.0 / fps;
        // Both times are whole numbers of frames at every rate tried (multiples of 1/6 s).
        h.Step((int)Math.Round(1.0 * fps) - 2, dt);
        var c = h.DiscCentre();
        var frames = (int)Math.Round(seconds * fps);
        // The finger moves evenly in time: began at the start, ended at the end, each frame between
        // where the finger is at that moment. It begins beside the disc when the swipe is longer than the disc.
        var from = c - new Vector2(pixels * 0.5f, 20f);
        var to = c + new Vector2(pixels * 0.5f, 20f);
        h.Input.Touches(new Touch(0, TouchPhase.Began, from));
        for (var i = 1; i < frames; i++)
            h.Input.Touches(new Touch(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)frames)));
        h.Input.Touches(new Touch(0, TouchPhase.Ended, to));
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._RESULT), fps * 90, dt), "the disc never came to rest");
        var q = h.Parts.Disc.rotation;
        return (h.UI.PrizeText.text, 2.0 * Math.Atan2(q.Y, q.W));
    }

    [Theory]
    [InlineData(40f, 0.5)]
    [InlineData(300f, 1.0 / 6.0)]
    [InlineData(700f, 1.0 / 3.0)]
    public void SameSwipe_SameResult_At30_60_And144Fps(float pixels, double seconds)
    {
        var at60 = Spin(60, pixels, seconds);
        foreach (var fps in new[] { 30, 144 })
        {
            var other = Spin(fps, pixels, seconds);
            Assert.Equal(at60.Result, other.Result);
            Assert.Equal(at60.Yaw, other.Yaw, 3);
        }
    }
}
