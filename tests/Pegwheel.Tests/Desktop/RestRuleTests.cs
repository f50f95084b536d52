using Pegwheel.Desktop;

namespace Pegwheel.Tests.Desktop;

public class RestRuleTests
{
    const double Frame = 1.0 / 60;

    /// <summary>A window that has been quiet, idle and without input for long enough is resting.</summary>
    static RestRule Rested(out double now)
    {
        var rule = new RestRule();
        now = 0;
        rule.Ran(now, input: true, quiet: false, busy: false);
        for (now = Frame; now < RestRule.AwakeAfterInput + Frame; now += Frame)
            rule.Ran(now, input: false, quiet: true, busy: false);
        Assert.True(rule.Resting);
        return rule;
    }

    [Theory]
    [InlineData(false, true, false, 5.0, true)]   // quiet, idle, last input long ago
    [InlineData(false, false, false, 5.0, false)] // the picture still changes (a spin, the hint)
    [InlineData(false, true, true, 5.0, false)]   // a read or an ad event waits for the main thread
    [InlineData(false, true, false, 0.5, false)]  // input half a second ago: an answer may still be coming
    [InlineData(true, true, false, 5.0, false)]   // input in this very frame
    public void RestsOnlyWhenQuietIdleAndLeftAlone(bool input, bool quiet, bool busy, double sinceInput, bool resting)
    {
        var rule = new RestRule();
        rule.Ran(0, input: true, quiet: true, busy: false);
        rule.Ran(sinceInput, input, quiet, busy);
        Assert.Equal(resting, rule.Resting);
    }

    [Fact]
    public void WhileResting_AFrameRunsEveryInterval_OrAtOnceWhenWoken()
    {
        var rule = Rested(out var now);
        rule.Ran(now, input: false, quiet: true, busy: false);

        Assert.False(rule.FrameDue(now + Frame, woken: false));
        Assert.False(rule.FrameDue(now + RestRule.Interval - 0.001, woken: false));
        Assert.True(rule.FrameDue(now + RestRule.Interval, woken: false));
        Assert.True(rule.FrameDue(now + Frame, woken: true));
    }

    [Fact]
    public void InputBringsBackTheFullRate_UntilLeftAloneAgain()
    {
        var rule = Rested(out var now);
        rule.Ran(now, input: true, quiet: true, busy: false);
        Assert.False(rule.Resting);
        Assert.True(rule.FrameDue(now + Frame, woken: false));

        // A press that changes nothing keeps every frame for a second, then rests again.
        var restedAt = now;
        for (now += Frame; !rule.Resting; now += Frame)
            rule.Ran(now, input: false, quiet: true, busy: false);
        Assert.InRange(now - restedAt, RestRule.AwakeAfterInput, RestRule.AwakeAfterInput + 2 * Frame);
    }

    [Fact]
    public void NotResting_EveryFrameIsDue()
    {
        var rule = new RestRule();
        rule.Ran(0, input: false, quiet: false, busy: false);
        Assert.True(rule.FrameDue(Frame / 10, woken: false));
    }
}
