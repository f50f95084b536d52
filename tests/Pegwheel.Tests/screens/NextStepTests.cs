/*
 * Checks the hints to the next step by tapping or pressing in the real scene and then reading the
 * start button, the help animator and the log. Hint and HintPlays read the animator that the play
 * screen owns, and ButtonOf turns a case name into its button. The hint is looked at after
 * StartWaiting, once frames have run.
 */
using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>The start button and the swipe hint: what tells the user the next step.</summary>
[Collection("static state")]
public class NextStepTests
{
    static Animator Hint(PlayHarness h) => h.Play.helpAni!;

    /// <summary>
    /// Both conditions are needed, since the animator could be playing another clip.
    /// </summary>
    static bool HintPlays(PlayHarness h) => Hint(h) is { isPlaying: true, currentClip: "help" };

    public static TheoryData<string> Commands => ["new wheel", "theme", "next", "prev"];

    static Button ButtonOf(PlayHarness h, string command) => command switch
    {
        "new wheel" => h.UI.PlayNew,
        "theme" => h.UI.Theme,
        "next" => h.UI.PlayNext,
        _ => h.UI.PlayPrev,
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void AfterACommand_TheHintComesBackWhileWaiting_TheStartButtonStaysOnTheFirstScreen(string command)
    {
        // One wheel, so the first new wheel is free; the second waits behind its ad, the hint under it.
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Tap(ButtonOf(h, command));
        Assert.True(h.UI.Start.isVisible);

        h.StartWaiting();
        h.Step(10);
        Assert.True(HintPlays(h));
        h.Tap(ButtonOf(h, command));
        h.Step();

        Assert.True(HintPlays(h));
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
    }

    [Fact]
    public void TheHint_PlaysAFewRounds_ThenRests_UntilAKey()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        h.Step(60 * 2);
        Assert.True(HintPlays(h));

        // Allows 2.2 s a round at 60 frames a second, on top of the two seconds already run; three
        // rounds, say, would be 396 frames.
        h.Step((int)(60 * 2.2 * PlayContent.HelpRounds));
        Assert.False(Hint(h).isPlaying);
        var pill = h.Scene.FindAll<Image>().Single(i => i.name == "help");
        // The animation stops but the pill stays fully opaque, so the hint can still be read at
        // rest.
        Assert.Equal(1f, pill.alpha);

        h.Press(Key.Up);
        Assert.True(HintPlays(h));
    }

    [Fact]
    public void Space_OnTheFirstScreen_StartsAndSpins()
    {
        using var h = new PlayHarness();
        h.Press(Key.Space);

        // One press must both leave the first screen and spin, and spin just once.
        Assert.Single(h.Lines(), l => l.StartsWith("doSpin input", StringComparison.Ordinal));
        h.Step(8);
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));
    }
}
