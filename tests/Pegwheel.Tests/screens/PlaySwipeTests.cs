/*
 * Feeds scripted touches to the play screen and checks which of them become a spin, and with what
 * force. Each Touches call queues the fingers of one frame, and each step consumes one such frame,
 * so the number of steps has to match the script. A swipe is measured from where it starts on the
 * disc to where it is released; an accepted one logs "doSpin input" with its displacement and
 * enters _SPIN a little later. Most checks therefore read the log, where displacements are printed
 * to one decimal. Positions are taken relative to the disc's centre on the screen.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The swipe that starts a spin: where it may begin, how its length and duration become
/// the force, and what ends it.</summary>
[Collection("static state")]
public class PlaySwipeTests
{
    /// <summary>Runs frames until the clock reads exactly <paramref name="seconds"/> (a float the
    /// swipe's times can be checked against).</summary>
    static void ClockTo(PlayHarness h, double seconds) => h.Step(1, seconds - h.Host.Clock.Now);

    /// <summary>
    /// 400 pixels at 400 dpi is one inch, and for one inch the expected figures follow 10000 + 5000
    /// / seconds: 0.25 s gives 30000. The duration is bounded to 0.1 to 2 seconds first, so 0.05 s
    /// counts as 0.1 and gives 60000, and 3 s counts as 2 and gives 12500.
    /// </summary>
    [Theory]
    [InlineData(0.25, "0.25", 30000)]
    [InlineData(0.05, "0.1", 60000)]
    [InlineData(3.0, "2", 12500)]
    public void Swipe_400PixelsAt400Dpi_ForceFromLengthInInchesAndBoundedDuration(double seconds, string counted, int force)
    {
        using var h = new PlayHarness(new PlaySetup { Dpi = 400 });
        h.StartWaiting();
        var c = h.DiscCentre();

        h.Input.Touches(new Touch(0, TouchPhase.Began, c - new Vector2(200, 0))).Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(200, 0)));
        // This frame takes the first touch at a clock of exactly 4. The log is cleared after it,
        // so that only the lines of the release remain, and the next step's length is the swipe's
        // duration.
        ClockTo(h, 4.0);
        h.Sink.Clear();
        h.Step(1, seconds);

        Assert.Equal(
            ["doSpin input (400.0, 0.0, 0.0) time " + counted + " dpi 400", "_doneInput", "_doneInput"],
            h.Lines(LogLevel.Info).Where(l => l.StartsWith("doSpin input", StringComparison.Ordinal) || l == "_doneInput"));
        Assert.Contains($"doSpin final = {force} ({force}.0, {force}.0, {force}.0)", h.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The same formula without a screen. Each row is a swipe of one inch, also 96 pixels at 96
    /// dpi, so the results differ by duration alone: 0.5 s gives 10000 + 10000 = 20000.
    /// </summary>
    [Theory]
    [InlineData(400f, 400f, 0.2f, 35000f)]
    [InlineData(400f, 400f, 0.1f, 60000f)]
    [InlineData(400f, 400f, 2f, 12500f)]
    [InlineData(96f, 96f, 0.5f, 20000f)]
    public void SwipeForce_WorkedFigures(float pixels, float dpi, float seconds, float force) =>
        Assert.Equal(force, play.SwipeForce(pixels, seconds, dpi), 2);

    /// <summary>
    /// The limit itself is rejected: 2.0 pixels is too short, 2.01 is enough. Both print as 2.0 in
    /// the log, so it is the start of the line, "cant Spin" or "doSpin input", that tells the
    /// outcomes apart.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    public void Swipe_DisplacementOfTwoPixelsOrLess_IsRejected(float dx, bool spins)
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();

        h.Input.Touches(new Touch(0, TouchPhase.Began, c)).Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(dx, 0)));
        h.Step(2);
        // An accepted swipe changes the state only after a delay; these frames let it pass before
        // the state is read.
        h.Step(12);

        Assert.Equal(spins ? 0 : 1, h.Count("cant Spin (2.0, 0.0, 0.0)"));
        Assert.Equal(spins ? 1 : 0, h.Lines().Count(l => l.StartsWith("doSpin input (2.0, 0.0, 0.0) time ", StringComparison.Ordinal)));
        Assert.Equal(spins ? PLAY_STATE._SPIN : PLAY_STATE._WAITING, h.Machine.Current);
    }

    [Fact]
    public void Swipe_Accepted_EntersTheSpinStateATenthOfASecondLater()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();
        h.Input.Touches(new Touch(0, TouchPhase.Began, c)).Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(150, 40)));
        h.Step(2);
        // The release forgets the sector the flapper rested on, so a report from before the spin
        // cannot stand as its result.
        Assert.Null(Piece._LastPiece);

        // 0.05 s after the release is still too early; the next step brings the total to 0.11 s,
        // just past the tenth of a second.
        h.Step(1, 0.05);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        h.Step(1, 0.06);
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));
        Assert.Equal(1, h.Count("menu.state _SPIN"));
        Assert.False(h.UI.PlayUI.activeSelf);
        Assert.False(h.UI.EditUI.activeSelf);
    }

    /// <summary>
    /// The second finger arrives in the third frame and cancels the swipe. In the fourth the first
    /// finger is alone again, at the centre, and a new swipe starts there. Released at 90 it
    /// measures 90 pixels; had the first start been kept, it would measure 240.
    /// </summary>
    [Fact]
    public void SecondFinger_CancelsTheSwipe_TheRemainingFingerStartsAfreshFromWhereItIs()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();
        h.Input
            .Touches(new Touch(0, TouchPhase.Began, c - new Vector2(150, 0)))
            .Touches(new Touch(0, TouchPhase.Moved, c - new Vector2(100, 0)))
            .Touches(new Touch(0, TouchPhase.Moved, c - new Vector2(50, 0)), new Touch(1, TouchPhase.Began, c + new Vector2(0, 80)))
            .Touches(new Touch(0, TouchPhase.Moved, c))
            .Touches(new Touch(0, TouchPhase.Moved, c + new Vector2(60, 0)))
            .Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(90, 0)));
        h.Step(6);

        Assert.Equal(1, h.Count("cancelInput"));
        // Only the way made after the second finger left counts: from c to c + 90.
        Assert.Single(h.Lines(), l => l.StartsWith("doSpin input (90.0, 0.0, 0.0) time ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the second finger is gone only in the frame that also releases the first. No frame has
    /// a single finger held down after the cancel, so no new swipe can begin and the release has
    /// nothing to end.
    /// </summary>
    [Fact]
    public void SecondFinger_ThenReleaseAlone_DoesNotSpin()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();
        h.Input
            .Touches(new Touch(0, TouchPhase.Began, c - new Vector2(150, 0)))
            .Touches(new Touch(0, TouchPhase.Moved, c), new Touch(1, TouchPhase.Began, c + new Vector2(0, 80)))
            .Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(150, 0)));
        h.Step(3);
        h.Step(12);

        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("doSpin input", StringComparison.Ordinal));
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
    }

    /// <summary>(1, 400) lies beside the stage in a default window: the ray meets nothing.
    /// (40, 260) lies below the disc over the theme's stage: a collider without a body.</summary>
    [Theory]
    [InlineData(1f, 400f, true, 1)]
    [InlineData(1f, 400f, false, 0)]
    [InlineData(40f, 260f, true, 0)]
    [InlineData(40f, 260f, false, 0)]
    public void Touch_OffTheDisc_StartsNothing_LogsOnlyEmptySpaceInDevelopment(float x, float y, bool dev, int defaultLines)
    {
        using var h = new PlayHarness(new PlaySetup { Dev = dev });
        h.StartWaiting();
        // Makes sure no UI element lies under the point, since one could take the touch and the
        // test would then pass for the wrong reason.
        Assert.Null(h.Scene.UI.HitTest(new Vector2(x, y)));
        h.Sink.Clear();

        h.Input.Touches(new Touch(0, TouchPhase.Began, new Vector2(x, y))).Touches(new Touch(0, TouchPhase.Ended, new Vector2(x + 1, y)));
        h.Step(2);

        // The touch lasts two frames and each logs the line once, so empty space in a development
        // build gives 2 and the other cases 0.
        Assert.Equal(defaultLines * 2, h.Count("doSpin default "));
        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("doSpin input", StringComparison.Ordinal) || l.StartsWith("cant Spin", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two frames are beside the disc, the third is at its centre, and the release is 120
    /// pixels to the right of that. The screen does not report the start of the swipe, so the test
    /// works it out backwards from the logged displacement.
    /// </summary>
    [Fact]
    public void Swipe_BeginningBesideTheDisc_StartsWhereItCrossedTheDiscsEdge()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var c = h.DiscCentre();
        var beside = new Vector2(40f, 260f);
        var outside = beside + new Vector2(10, 10);
        var end = c + new Vector2(120, 0);
        h.Input
            .Touches(new Touch(0, TouchPhase.Began, beside))
            .Touches(new Touch(0, TouchPhase.Moved, outside))
            .Touches(new Touch(0, TouchPhase.Moved, c))
            .Touches(new Touch(0, TouchPhase.Ended, end));
        h.Step(4);

        // Between the frame beside the disc and the one over it the finger crossed the edge: the
        // swipe starts there, on the line between the two, and so is longer than from the centre.
        var line = Assert.Single(h.Lines(), l => l.StartsWith("doSpin input (", StringComparison.Ordinal));
        // Cuts out the text between the brackets, such as "120.0, 0.0, 0.0"; the third number is
        // not used.
        var xy = line["doSpin input (".Length..line.IndexOf(')', StringComparison.Ordinal)].Split(", ");
        var d = new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        var start = end - d;
        // Projects the start onto the path from the last point beside the disc (0) to the centre
        // (1). A swipe counted from the centre would log 120 and give 1, one counted from outside
        // would give 0, and the range below refuses both.
        var along = Vector2.Dot(start - outside, c - outside) / (c - outside).LengthSquared();
        Assert.InRange(along, 0.05f, 0.95f);
        // The projection alone would accept a point to the side of the path, so the distance is
        // checked too. The 0.2 pixel leaves room for the rounding of the logged numbers.
        Assert.True(Vector2.Distance(start, Vector2.Lerp(outside, c, along)) < 0.2f, $"start {start} is off the finger's path");
    }
}
