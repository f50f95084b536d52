/*
 * Checks how Esc and Enter behave while a full-window ad is up, for four ad formats. `Showing`
 * brings up one ad and hands the running harness to the test, which must dispose it. The tests
 * then press keys and compare the ad, the play state, the wheels and the quit flag with what they
 * were before. The rewarded format gets two more tests, for closing before and waiting past its
 * countdown.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>Esc and Enter while a full-window ad covers the app: they act on the ad, never on the
/// screen under it, and Esc never quits.</summary>
[Collection("static state")]
public class AdKeysTests
{
    /// <summary>The head turns an Esc it still sees after the frame into an exit request.</summary>
    static void EscapeAsTheHeadDoes(PlayHarness h)
    {
        h.Press(Key.Escape);
        // The exit request depends on Esc still reading as pressed after the frame, so an ad that
        // closes without consuming the key would fail the quit assertions.
        if (h.Scene.Input.Raw.Pressed(Key.Escape))
            h.Scene.Application.RequestExit();
    }

    /// <summary>
    /// Gives null while no close button is visible, and throws if two are, so a second visible one
    /// cannot go unnoticed.
    /// </summary>
    static Button? VisibleClose(PlayHarness h) => h.Scene.FindAll<Button>().SingleOrDefault(b => b.name == "close" && b.isVisible);

    /// <summary>
    /// The sorting-order bound keeps out texts of the same name on lower canvases; a text without a
    /// canvas compares as false and is dropped too.
    /// </summary>
    static Text AdText(PlayHarness h, string name) => h.Scene.FindAll<Text>().Single(t => t.name == name && t.isVisible && t.canvas?.sortingOrder > 30000);

    /// <summary>Opens one full-window ad of <paramref name="format"/> through the app's own paths.</summary>
    static PlayHarness Showing(string format)
    {
        // Two saved wheels give the reward a known starting count, and the half-second countdown
        // can be passed within a few dozen frames.
        var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2), RewardSeconds = 0.5f });
        switch (format)
        {
            case "interstitial":
                // The interstitial is reached by entering edit mode and pressing Ctrl+S.
                h.Tap(h.UI.Edit);
                h.Settle();
                h.Press(Key.S, control: true);
                break;
            case "rewarded":
                h.Settle();
                h.Step();
                h.Tap(h.UI.PlayNew);
                break;
            case "app open":
                h.Play.GetComponent<Pegwheel.services.AdController>()!.RequestAndLoadAppOpenAd();
                break;
            case "rewarded interstitial":
                var ads = h.Play.GetComponent<Pegwheel.services.AdController>()!;
                ads.RequestAndLoadRewardedInterstitialAd();
                // The rewarded interstitial is loaded and shown by separate calls, so the scene
                // has to settle between them.
                h.Settle();
                ads.ShowRewardedInterstitialAd();
                break;
        }
        h.Settle();
        h.Step();
        // Without this guard, a test that expects the ad to be gone could pass although none had
        // opened.
        Assert.NotNull(h.Ads.Showing);
        return h;
    }

    public static TheoryData<string> Formats => ["interstitial", "rewarded", "app open", "rewarded interstitial"];

    [Theory]
    [MemberData(nameof(Formats))]
    public void Esc_ClosesTheAd_AndNeverQuits(string format)
    {
        using var h = Showing(format);
        // Read with the ad already up, because the steps that open it may themselves change the
        // state.
        var state = h.Machine.Current;

        EscapeAsTheHeadDoes(h);
        h.Step();

        Assert.Null(h.Ads.Showing);
        Assert.False(h.Scene.Application.QuitRequested);
        Assert.Equal(state, h.Machine.Current);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Enter_PressesClose_OnceItShows_KeysOfTheScreenDoNothing(string format)
    {
        using var h = Showing(format);
        var wheels = h.Wheel.SetCount;
        var theme = h.Wheel.LastTheme;
        var wheel = h.Wheel.LastSet;

        // Keys the covered screen would answer: a theme change, a step, edit mode.
        h.Press(Key.T);
        h.Press(Key.Right);
        h.Press(Key.E);
        h.Step();
        Assert.Equal(theme, h.Wheel.LastTheme);
        Assert.Equal(wheel, h.Wheel.LastSet);
        Assert.False(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.NotNull(h.Ads.Showing);

        // At 60 frames a second, 40 frames are about 0.67 s, past the 0.5 s countdown, so the
        // close button can be pressed by then.
        h.Step(40);
        h.Settle();
        h.Press(Key.Enter);
        h.Step();

        Assert.Null(h.Ads.Showing);
        // Only the rewarded format adds a wheel, taking the count from 2 to 3.
        if (format == "rewarded")
            Assert.Equal(wheels + 1, h.Wheel.SetCount);
    }

    [Fact]
    public void Rewarded_EscBeforeTheReward_ClosesWithoutIt_TheWordsFollowTheCountdown()
    {
        using var h = Showing("rewarded");
        // The half second left is shown rounded up to 1.
        Assert.Equal("Reward in 1 s", AdText(h, "countdown").text);
        Assert.Equal("A new wheel is on its way", AdText(h, "title").text);
        Assert.Null(VisibleClose(h));
        // Enter has no close button to press yet.
        h.Press(Key.Enter);
        Assert.NotNull(h.Ads.Showing);

        EscapeAsTheHeadDoes(h);
        // Running past the moment the reward would have fallen due shows that closing early
        // cancelled it: the count stays at 2.
        h.Step(40);
        h.Settle();

        Assert.Null(h.Ads.Showing);
        Assert.Equal(2, h.Wheel.SetCount);
        Assert.Contains("HandleRewardAdClosed event received", h.Lines());
        Assert.False(h.Scene.Application.QuitRequested);
    }

    [Fact]
    public void Rewarded_AfterTheCountdown_SaysTheRewardIsGranted()
    {
        using var h = Showing("rewarded");
        h.Step(40);
        h.Settle();

        Assert.Equal("Reward granted", AdText(h, "countdown").text);
        Assert.Equal("Thanks for watching", AdText(h, "title").text);
        Assert.Equal("Your new wheel is ready.", AdText(h, "body").text);
        Assert.NotNull(VisibleClose(h));
    }
}
