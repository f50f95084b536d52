/*
 * Drives the play screen's commands through taps on its buttons, direct calls of the play methods
 * and scripted touches, then checks the outcome in the state machine, the log, the analytics
 * events, the widgets and the save file. Ad-dependent commands take several steps: the ad loads on
 * a worker thread, Settle brings in its answer, the button becomes usable, and a rewarded ad must
 * also run down before it pays out. A FillRate of 0 gives the case where no ad arrives. State
 * changes requested by a command can take effect a frame later, so many checks follow a Step or a
 * Tap, which itself runs two frames.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>The commands of the screen's buttons, the edit state's touch router and the ad hooks.</summary>
[Collection("static state")]
public class PlayCommandsTests
{
    /// <summary>
    /// Takes the latest matching event, since the same content can be reported several times in a
    /// test. It relies on the content being the first parameter, and Last throws when nothing
    /// matches, so a missing report fails the test here.
    /// </summary>
    static AnalyticsEvent LastSelect(PlayHarness h, string content) =>
        h.Analytics.Events.Last(e => e.Name == AnalyticsEvents.SelectContent && e.Parameters[0].Text == content);

    [Fact]
    public void New_WithOneWheel_MakesTheSecondAtOnce()
    {
        using var h = new PlayHarness();
        h.Tap(h.UI.PlayNew);

        Assert.Equal(2, h.Wheel.SetCount);
        Assert.Equal(1, h.Wheel.LastSet);
        Assert.Equal("2/2", h.Play.wheelText!.text);
        Assert.Equal(1, h.Count("New Selection 2"));
        Assert.Equal("2", h.Analytics.UserProperties["Count"]);
        // The harness wrote no save file for this setup, so its presence shows that making a wheel
        // also saves.
        Assert.True(File.Exists(Path.Combine(h.Dir, "selections_new.xml")));
    }

    [Fact]
    public void New_WithTwoWheels_NeedsTheRewardedAd_TheWheelComesWithTheReward()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        h.Tap(h.UI.Edit);
        h.Settle();
        Assert.True(h.UI.EditNew.interactable);
        h.Tap(h.UI.EditNew);
        // The tap has only started the ad; the wheel must not be there before the reward.
        Assert.Equal(2, h.Wheel.SetCount);

        // The ad counts down, then grants the reward on the main thread.
        h.Step(30);
        // Thirty frames of 1/60 s make 0.5 s, longer than the default reward time of 0.2 s.
        // Settling then lets the next ad's load answer, which the last check needs.
        h.Settle();
        Assert.Equal(3, h.Wheel.SetCount);
        Assert.Equal("3/3", h.Play.editWheelText!.text);
        Assert.Equal(1, h.Count("New Selection 3"));
        Assert.Equal("3", h.Analytics.UserProperties["Count"]);
        // The next rewarded ad was asked for with the reward, and has loaded.
        Assert.True(h.UI.EditNew.interactable);
    }

    [Fact]
    public void PlayPanelNew_WithTwoWheels_WaitsForTheAdAskedForAtStart_ThenTheRewardBringsTheWheel()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        // With two wheels a third costs an ad, and the one asked for at start has not been
        // answered yet.
        Assert.False(h.UI.PlayNew.interactable);

        h.Settle();
        // The play panel's button follows the ad's state during a frame, so one more frame runs
        // after the answer has come in.
        h.Step();
        Assert.True(h.UI.PlayNew.interactable);
        h.Tap(h.UI.PlayNew);
        Assert.Equal(2, h.Wheel.SetCount);
        h.Step(30);
        h.Settle();

        Assert.Equal(3, h.Wheel.SetCount);
        Assert.Equal(1, h.Count("New Selection 3"));
        Assert.Equal(0, h.Count("Rewarded ad is not ready yet."));
    }

    [Fact]
    public void PlayPanelNew_WithOneWheel_IsFreeAndNeedsNoAd()
    {
        // No ad can load at a fill rate of 0, so a usable button shows that going from one wheel
        // to two does not depend on ads.
        using var h = new PlayHarness(new PlaySetup { FillRate = 0 });
        h.Step();
        Assert.True(h.UI.PlayNew.interactable);

        h.Tap(h.UI.PlayNew);

        Assert.Equal(2, h.Wheel.SetCount);
    }

    [Fact]
    public void Reward_DisablesTheNewWheelButtonUntilTheNextAdHasLoaded()
    {
        using var h = new PlayHarness(new PlaySetup { FillRate = 0 });
        // Calls the reward directly, since no ad can be shown here. The wheel is added (one
        // becomes two), while the button stays off because the next load brings nothing.
        h.Play.onReward(1);

        Assert.False(h.UI.EditNew.interactable);
        Assert.Equal(2, h.Wheel.SetCount);
        h.Settle();
        Assert.False(h.UI.EditNew.interactable);
        h.Step();
        // The play panel's new-wheel button follows it.
        Assert.False(h.UI.PlayNew.interactable);
    }

    [Fact]
    public void Theme_StepsThroughTheThemesAndBack_ExactlyOneShown_CameraFittedAlike()
    {
        using var h = new PlayHarness();
        var height = h.Camera.sceneObject.position.Y;

        // The scene starts on theme 0, so four taps give 1, 2, 3 and then the wrap back to 0.
        foreach (var expected in new[] { 1, 2, 3, 0 })
        {
            h.Tap(h.UI.Theme);
            Assert.Equal(expected, h.Wheel.LastTheme);
            // Compares every theme's active flag with a row that is true at one index, so a theme
            // left on fails as surely as one not switched on.
            Assert.Equal(Enumerable.Range(0, h.UI.Themes.Length).Select(i => i == expected), h.UI.Themes.Select(t => t.activeSelf));
            Assert.Equal(1, h.Count($"Change Theme {expected}"));
            // Exact equality holds because each fitting starts again from the stored height
            // instead of building on the last result.
            Assert.Equal(height, h.Camera.sceneObject.position.Y);
            Assert.Equal(expected, LastSelect(h, "edit.theme").Parameters[1].Integer);
        }
    }

    [Fact]
    public void NextAndPrev_WrapAtTheEnds_BothSaveOutsideTheEditState()
    {
        // Starting on the last of three wheels makes one Next wrap from 2 to 0, and the Prev after
        // it wrap from 0 to 2. LastSet counts from zero, the label from one, hence "1/3" and
        // "3/3".
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3, lastSet: 2) });

        h.Tap(h.UI.PlayNext);
        Assert.Equal(0, h.Wheel.LastSet);
        Assert.Equal("1/3", h.Play.wheelText!.text);
        Assert.Equal(1, h.Count("Next Selection 0"));
        // The updated flag marks unsaved changes; it is down here because the switch has already
        // written the file.
        Assert.False(h.Wheel.updated);
        Assert.Equal(["content=\"change.wheel\"", "content_type=\"next\"", "value=0"], LastSelect(h, "change.wheel").Parameters.Select(p => p.ToString()));
        Assert.Equal("W1C1", h.Wheel.Selections[0]._Name);

        h.Tap(h.UI.PlayPrev);
        Assert.Equal(2, h.Wheel.LastSet);
        Assert.Equal("3/3", h.Play.wheelText!.text);
        Assert.Equal(1, h.Count("Prev Selection 2"));
        Assert.False(h.Wheel.updated);
        Assert.Equal(2, SelectionStore.Parse(File.ReadAllBytes(Path.Combine(h.Dir, "selections_new.xml"))).LastSet);
        Assert.Equal(["content=\"change.wheel\"", "content_type=\"prev\"", "value=2"], LastSelect(h, "change.wheel").Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void Next_InTheEditState_RebuiltSectorsShowTheirEditButtons()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        h.Tap(h.UI.Edit);
        h.Tap(h.UI.EditNext);

        // Unlike outside the edit state, switching wheels here does not save, so the flag stays
        // up.
        Assert.True(h.Wheel.updated);
        Assert.Equal("2/2", h.Play.editWheelText!.text);
        // Needed because the check below would also pass on an empty list.
        Assert.NotEmpty(h.Wheel.UIs_);
        Assert.All(h.Wheel.UIs_, ui => Assert.True(ui.sceneObject.activeSelf));
    }

    [Fact]
    public void Exit_InTheEditState_WithoutChanges_GoesBackToWaiting_WithChanges_OnlyAsks()
    {
        using var h = new PlayHarness();
        h.Tap(h.UI.Edit);
        h.Tap(h.UI.Cancel);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal(1, h.Count("Exit without save "));

        h.Tap(h.UI.Edit);
        h.Wheel.Selections[0]._Name = "changed";
        // The flag is what tells Cancel that there is something to lose; with it down, the first
        // Cancel above left at once.
        h.Wheel.updated = true;
        h.Tap(h.UI.Cancel);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.True(h.UI.ExitUI.activeInHierarchy);
        // Still one, from the first Cancel: the second has only opened the question.
        Assert.Equal(1, h.Count("Exit without save "));
        Assert.False(h.Scene.Application.QuitRequested);

        // The question covers the edit panel: its buttons cannot be reached.
        h.Tap(h.UI.EditSave);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        h.Tap(h.UI.ExitLeave);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.False(h.UI.ExitUI.activeInHierarchy);
        Assert.False(h.Scene.Application.QuitRequested);
    }

    [Fact]
    public void Exit_OutsideTheEditState_ReportsAndQuits()
    {
        using var h = new PlayHarness();
        h.Play.onExit();

        Assert.Equal(1, h.Count("play.onExit"));
        var login = h.Analytics.Events[^1];
        Assert.Equal([new AnalyticsParameter(AnalyticsParameters.Method, "play.exit")], login.Parameters);
        Assert.True(h.Scene.Application.QuitRequested);
    }

    [Fact]
    public void Done_AfterEditsOfSeveralWheels_RestoresTheWheelsAsLastSaved()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        h.Tap(h.UI.Edit);
        // Edits one wheel, moves on and edits the other, so cancelling has to undo both wheels as
        // well as the move from wheel 0 to wheel 1.
        h.Wheel.Selections[0]._Name = "changed one";
        h.Tap(h.UI.EditNext);
        h.Wheel.Selections[1]._Weight = 5;
        h.Wheel.Init();

        h.Play.onDONE();
        h.Step();

        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal(0, h.Wheel.LastSet);
        Assert.False(h.Wheel.updated);
        Assert.Equal("W1C1", Wheel.SelectionC.SelectionSets[0].Selections[0]._Name);
        Assert.Equal(2, Wheel.SelectionC.SelectionSets[1].Selections[1]._Weight);
        Assert.Contains(h.Wheel.Selections_, s => s._Name == "W1C1");
        // The cancel report is the second event from the end, so this check also depends on
        // exactly one event following it.
        Assert.Equal("edit.cancel", h.Analytics.Events[^2].Parameters[0].Text);
    }

    [Fact]
    public void Again_EmptiesThePrizeLine_StopsTheDisc_TheNextFrameWaitsWithTheHint()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        // Replaces a real spin: with a piece already set and the disc at rest, the spin state
        // passes on to the result within three frames, and the piece's name becomes the prize
        // text.
        Piece._LastPiece = h.PieceOf("ITEM4");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(3);
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));
        Assert.Equal("Result is ITEM4", h.UI.PrizeText.text);

        // Gives the disc some speed, so that the zero checked below is the work of onAgain.
        h.Parts.Disc.angularVelocity = new Vec3(0f, 2f, 0f);
        h.Play.onAgain();
        Assert.Equal("", h.UI.PrizeText.text);
        Assert.Null(Piece._LastPiece);
        Assert.Equal(Vec3.Zero, h.Parts.Disc.angularVelocity);
        // The hint is only hidden by the call itself; the change to the waiting state in the next
        // frame brings it back.
        Assert.Equal("hide", h.Play.helpAni!.currentClip);
        Assert.Equal(["content=\"play.again\"", "item_id=1"], LastSelect(h, "play.again").Parameters.Select(p => p.ToString()));

        h.Step();
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal("help", h.Play.helpAni!.currentClip);
        Assert.False(h.UI.PrizeText.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void Edit_SaveAndNewWheelWaitForTheirAds(double fillRate, bool usable)
    {
        using var h = new PlayHarness(new PlaySetup { FillRate = fillRate });
        h.Play.onEdit();
        // Both buttons start off whatever the fill rate; the two cases differ only once the ads
        // have answered.
        Assert.False(h.UI.EditSave.interactable);
        Assert.False(h.UI.EditNew.interactable);
        h.Step();
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.Equal("Result is <Item>", h.UI.PrizeText.text);
        Assert.True(h.UI.PrizeText.isVisible);
        Assert.All(h.Wheel.UIs_, ui => Assert.True(ui.sceneObject.activeSelf));
        Assert.Equal(["content=\"edit.show\"", "value=4"], LastSelect(h, "edit.show").Parameters.Select(p => p.ToString()));

        h.Settle();
        Assert.Equal(usable, h.UI.EditSave.interactable);
        Assert.Equal(usable, h.UI.EditNew.interactable);
        // The way out stays open either way.
        Assert.True(h.UI.Cancel.interactable);
    }

    [Fact]
    public void Save_WritesTheFile_ShowsTheInterstitial_AndWaits()
    {
        using var h = new PlayHarness();
        h.Tap(h.UI.Edit);
        // The save button works only once its interstitial has loaded; without this the tap below
        // would do nothing.
        h.Settle();
        h.Wheel.Selections[0]._Name = "kept";
        h.Wheel.updated = true;

        h.Tap(h.UI.EditSave);

        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal(1, h.Count("Save Edit "));
        Assert.False(h.Wheel.updated);
        // The state does not wait for the ad to close: the screen is already waiting while the
        // interstitial is showing.
        Assert.Same(h.Ads.Showing, h.UI.Ads.interstitialAd);
        // The save file is read as UTF-16; with another encoding the name would not be found in
        // the text.
        Assert.Contains("kept", File.ReadAllText(Path.Combine(h.Dir, "selections_new.xml"), System.Text.Encoding.Unicode));
        Assert.Equal(["content=\"edit.save\"", "value=4"], LastSelect(h, "edit.save").Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void EditTouches_GoToTheDispatcher_ASecondFingerMakesTheNextFrameANewTouch()
    {
        using var h = new PlayHarness();
        h.Tap(h.UI.Edit);
        var c = h.DiscCentre();
        h.Sink.Clear();

        // Each Touches call fills one frame. Frame 1 begins a touch, frame 2 moves it, and the
        // second finger in frame 3 cancels it. Frame 4 has one finger again and counts as a new
        // touch although its phase is Moved, and frame 5 ends it. That gives two onTouch lines,
        // one cancelInput and one onTouchEnd.
        h.Input
            .Touches(new Touch(0, TouchPhase.Began, c))
            .Touches(new Touch(0, TouchPhase.Moved, c + new Vector2(4, 0)))
            .Touches(new Touch(0, TouchPhase.Moved, c), new Touch(1, TouchPhase.Began, c + new Vector2(0, 60)))
            .Touches(new Touch(0, TouchPhase.Moved, c + new Vector2(8, 0)))
            .Touches(new Touch(0, TouchPhase.Ended, c + new Vector2(8, 0)));
        h.Step(5);

        Assert.Equal(2, h.Lines().Count(l => l.StartsWith("UIManager.onTouch (", StringComparison.Ordinal)));
        Assert.Equal(1, h.Count("cancelInput"));
        Assert.Equal(1, h.Lines().Count(l => l.StartsWith("UIManager.onTouchEnd (", StringComparison.Ordinal)));
        // In the edit state the touches must not reach the spin, even though they move across the
        // disc.
        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("doSpin", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadReports_SwitchTheirButtons()
    {
        using var h = new PlayHarness();
        // Switches both off first, so that the later reports make a real change whatever the ads
        // have answered by then.
        h.Play.onLoadInterstitial(false);
        h.Play.onLoadRewardAd(false);
        Assert.False(h.UI.EditSave.interactable);
        Assert.False(h.UI.EditNew.interactable);
        h.Play.onLoadInterstitial(true);
        h.Play.onLoadRewardAd(true);
        Assert.True(h.UI.EditSave.interactable);
        Assert.True(h.UI.EditNew.interactable);
    }
}
