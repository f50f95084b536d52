using Pegwheel.Desktop.Rendering;

namespace Pegwheel.Tests.Desktop;

public class QuietFramesTests
{
    /// <summary>Runs frames through the check: each character is a frame, '.' unchanged, 'c' a
    /// change, 'i' input (with the picture unchanged); returns which frames were looked at.</summary>
    static string Run(string frames)
    {
        var q = new QuietFrames();
        var looked = new char[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            var due = q.Due(forced: frames[i] == 'i');
            if (due)
                q.Looked(changed: frames[i] == 'c');
            looked[i] = due ? 'x' : '-';
        }
        return new string(looked);
    }

    [Fact]
    public void RestingPicture_IsLookedAtEveryFrameAtFirst_ThenEveryFourth()
    {
        var looked = Run(new string('.', 50));
        Assert.Equal(new string('x', QuietFrames.QuietAfter), looked[..QuietFrames.QuietAfter]);
        Assert.Equal("---x---x---x---x---x", looked[QuietFrames.QuietAfter..]);
    }

    [Fact]
    public void Quiet_OnlyAfterEnoughUnchangedLooks_AndEndsWithAChange()
    {
        var q = new QuietFrames();
        for (var i = 0; i < QuietFrames.QuietAfter - 1; i++)
            q.Looked(changed: false);
        Assert.False(q.Quiet);
        q.Looked(changed: false);
        Assert.True(q.Quiet);
        q.Looked(changed: true);
        Assert.False(q.Quiet);
    }

    [Fact]
    public void Input_IsAlwaysLookedAt_AndAChangeBringsBackEveryFrame()
    {
        var rest = new string('.', QuietFrames.QuietAfter);
        // Input on a skipped frame is looked at; a change seen on a thinned look makes the next
        // frames all looked at again.
        Assert.Equal(new string('x', QuietFrames.QuietAfter) + "-xx---x", Run(rest + ".ii....")[..(QuietFrames.QuietAfter + 7)]);
        Assert.Equal(new string('x', QuietFrames.QuietAfter) + "---x" + "xxxxxxxx", Run(rest + "...c" + "........"));
    }
}
