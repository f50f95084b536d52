using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>A save file holding as many wheels as it may: New wheel must say so, never play an ad
/// for a wheel that cannot come.</summary>
[Collection("static state")]
public class WheelCapTests
{
    [Fact]
    public void NewWheel_AtTheWheelCap_IsGreyedWithTheReason_AndSaysSoWithoutAnAd()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(Wheel.MaxWheels) });
        h.Settle();
        h.Step();

        Assert.False(h.UI.PlayNew.interactable);
        Assert.Equal("1,000 wheels is the most a save file can hold", h.UI.PlayNew.unavailableReason);

        // Edit mode's New wheel follows the ad's readiness; pressed at the cap it says why.
        h.Tap(h.UI.Edit);
        h.Settle();
        h.Play.onNew();
        h.Settle();
        h.Step();

        Assert.Null(h.Ads.Showing);
        Assert.True(h.Play.saveProblem!.isShowing);
        Assert.Equal(play.NoMoreWheelsTitle, h.Play.saveProblem.title!.text);
        Assert.Equal(Wheel.MaxWheels, h.Wheel.SetCount);
    }
}
