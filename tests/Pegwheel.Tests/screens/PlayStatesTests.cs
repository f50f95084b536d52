/*
 * Drives the play screen frame by frame through PlayHarness and checks what each state of its
 * machine leaves on the panels, in the log and in the analytics events. A spin is not thrown here:
 * SpinWith enters _SPIN with the disc at rest, and the test then plays the flapper's part by
 * writing the static Piece._LastPiece between frames. That static is shared by every wheel in the
 * process, so the class belongs to the "static state" collection. The end of a spin takes separate
 * frames, one that declares the result and a later one that enters _RESULT, and the step counts
 * below depend on this.
 */
using Pegwheel.content;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The play screen's start, its states' panels, the end-of-spin watch and the result.</summary>
[Collection("static state")]
public class PlayStatesTests
{
    /// <summary>
    /// Builds a save file whose names tell wheel and choice apart, both counted from one: the
    /// second choice of the third wheel is W3C2. lastSet and lastTheme are stored as given, with no
    /// range check, so a test can save an index that names nothing. SaveProblemTests uses this
    /// method too.
    /// </summary>
    internal static SelectionContainer Wheels(int count, int lastSet = 0, int lastTheme = 0)
    {
        var c = new SelectionContainer { LastSet = lastSet, LastTheme = lastTheme };
        for (var w = 0; w < count; w++)
        {
            var set = new SelectionSet();
            for (var i = 0; i < 4; i++)
                set.Selections.Add(new Selection(2, $"W{w + 1}C{i + 1}", Wheel.DefaultPalette[i]));
            c.SelectionSets.Add(set);
        }
        return c;
    }

    /// <summary>
    /// The order is read from the log: the states must register, and _START be entered, after the
    /// menu.initInputState_ marker.
    /// </summary>
    [Fact]
    public void Start_BuildsTheMachineInTheFirstState_ShowsThePlayPanelAndStartButton()
    {
        using var h = new PlayHarness();

        var lines = h.Lines(LogLevel.Info);
        // IndexOf gives -1 when the marker is missing. Without the check on the next line, Skip(0)
        // would then search the whole log and could hide that.
        var at = Array.IndexOf(lines, "menu.initInputState_");
        Assert.True(at >= 0);
        Assert.Equal(
            ["Resister _RESULT", "Resister _SPIN", "Resister _EDIT", "Resister _WAITING", "Resister _START", "menu.state _START _START"],
            lines.Skip(at + 1).Where(l => l.StartsWith("Resister", StringComparison.Ordinal) || l.StartsWith("menu.state", StringComparison.Ordinal)).Take(6));
        Assert.True(h.Machine.Is(PLAY_STATE._START));
        Assert.True(h.UI.PlayUI.activeSelf);
        Assert.True(h.UI.Start.isVisible);
        Assert.False(h.UI.PrizeUI.activeSelf);
        Assert.False(h.UI.EditUI.activeSelf);
        Assert.False(h.UI.PrizeText.sceneObject.activeSelf);
        Assert.Equal("1/1", h.Play.wheelText!.text);
        // The wheel's labels keep their edit buttons hidden.
        Assert.All(h.Wheel.UIs_, ui => Assert.False(ui.sceneObject.activeSelf));

        Assert.True(h.Analytics.CollectionEnabled);
        var login = Assert.Single(h.Analytics.Events);
        Assert.Equal(AnalyticsEvents.Login, login.Name);
        Assert.Equal([new AnalyticsParameter(AnalyticsParameters.Method, "play.start")], login.Parameters);
    }

    /// <summary>
    /// Wrapping over four themes sends both 7 (7 mod 4) and -1 (one before the first) to index 3.
    /// Only an index outside the range may log the warning, so 0 and 2 must stay silent.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(7, 3, true)]
    [InlineData(-1, 3, true)]
    public void Start_ActivatesExactlyTheSavedTheme_WrappingAnIndexThatNamesNone(int saved, int shown, bool warned)
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1, lastTheme: saved) });

        Assert.Equal(shown, h.Wheel.LastTheme);
        // Comparing the whole row of flags also catches a second theme left active beside the
        // right one.
        Assert.Equal(Enumerable.Range(0, h.UI.Themes.Length).Select(i => i == shown), h.UI.Themes.Select(t => t.activeSelf));
        Assert.Equal(warned, h.Lines(LogLevel.Warning).Any(l => l.StartsWith($"The theme index {saved} names no theme", StringComparison.Ordinal)));
    }

    /// <summary>
    /// LastSet counts from zero and the counter from one, so a saved 2 among five wheels reads 3/5.
    /// The edit panel has a text of its own, which is read only after the tap that opens it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1/1")]
    [InlineData(5, 2, "3/5")]
    public void Counter_ShowsTheCurrentWheelOfAll(int count, int lastSet, string text)
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(count, lastSet) });
        Assert.Equal(text, h.Play.wheelText!.text);
        h.Tap(h.UI.Edit);
        Assert.Equal(text, h.Play.editWheelText!.text);
    }

    /// <summary>Into the spin state with the disc at rest and the reported piece under the test's control.</summary>
    static void SpinWith(PlayHarness h, Piece? first)
    {
        h.StartWaiting();
        // Set after StartWaiting, because the frames run there can report the sector under the
        // flapper and would overwrite the test's piece.
        Piece._LastPiece = first;
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step();
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));
    }

    /// <summary>
    /// The watch compares the reported piece with that of the frame before. Starting from ITEM1,
    /// the reports ITEM3, ITEM1, ITEM3, ITEM1, ITEM3 differ each time, so five frames pass without
    /// a result even though the disc is at rest.
    /// </summary>
    [Fact]
    public void SpinWatch_WhileThePieceKeepsChanging_NoResult_TheFirstUnchangedFrameDeclaresIt()
    {
        using var h = new PlayHarness();
        var a = h.PieceOf("ITEM1");
        var b = h.PieceOf("ITEM3");
        SpinWith(h, a);
        Assert.False(h.Wheel.isSpin());

        foreach (var p in new[] { b, a, b, a, b })
        {
            Piece._LastPiece = p;
            h.Step();
        }
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));
        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("onStop", StringComparison.Ordinal));

        // Nothing is assigned before this frame, so ITEM3 is seen twice running and is declared.
        // The prize text is already written while the machine is still in _SPIN; the next frame
        // changes the state.
        h.Step();
        Assert.Equal(["onStop board_ITEM3 (Piece) "], h.Lines().Where(l => l.StartsWith("onStop", StringComparison.Ordinal)));
        Assert.Equal("Result is ITEM3", h.UI.PrizeText.text);
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));

        h.Step();
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));
        Assert.True(h.UI.PrizeUI.activeSelf);
        Assert.False(h.UI.PlayUI.activeSelf);
    }

    /// <summary>
    /// The piece stays the same throughout, so only the disc's turning can hold the result back.
    /// The velocity is set again before the second frame, so that the disc is turning when that
    /// frame begins, whatever the first one did to it.
    /// </summary>
    [Fact]
    public void SpinWatch_DiscStillTurning_WaitsForIt()
    {
        using var h = new PlayHarness();
        SpinWith(h, h.PieceOf("ITEM2"));
        h.Parts.Disc.angularVelocity = new Vec3(0f, 0.5f, 0f);
        h.Step();

        h.Parts.Disc.angularVelocity = new Vec3(0f, 0.5f, 0f);
        Piece._LastPiece = h.PieceOf("ITEM2");
        h.Step();
        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("onStop", StringComparison.Ordinal));

        h.Wheel.stop();
        h.Step();
        Assert.Single(h.Lines(), l => l.StartsWith("onStop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Result_ShowsPrizeLineInTheSectorsColour_AndItsIconOnlyWhenItHasOne(bool withIcon)
    {
        using var h = new PlayHarness();
        var icon = IconAtlas.Shared.GetSprites()[0];
        if (withIcon)
        {
            // ITEM3 is the third choice, index 2. The piece is looked up only after Init and a
            // frame, so that it carries the icon just given to its choice.
            h.Wheel.Selections[2]._icon = icon.name;
            h.Wheel.Init();
            h.Step();
        }
        var piece = h.PieceOf("ITEM3");
        Assert.Equal(withIcon, piece._Image is not null);
        SpinWith(h, piece);
        // The first of these frames finds the piece unchanged and declares it, the second enters
        // _RESULT.
        h.Step(2);

        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));
        var prize = h.UI.PrizeText;
        Assert.Equal("Result is ITEM3", prize.text);
        Assert.Equal(piece._Color, prize.color);
        Assert.True(prize.isVisible);
        Assert.Equal(withIcon, h.Play.prizeImageBg!.isVisible);
        Assert.Equal(withIcon ? "Prize" : null, h.Play.prizeAni!.currentClip);
        if (withIcon)
            Assert.Same(piece._Image, h.Play.prizeImage!.sprite);
        // The log line ends with the icon's name, so a choice without an icon leaves a trailing
        // space that belongs to the expected text.
        Assert.Equal(withIcon ? $"onStop board_ITEM3 (Piece) {icon.name}" : "onStop board_ITEM3 (Piece) ", h.Lines().Single(l => l.StartsWith("onStop", StringComparison.Ordinal)));

        var result = h.Analytics.Events.Single(e => e.Parameters.Any(p => p.Text == "play.result"));
        Assert.Equal(
            [new(AnalyticsParameters.Content, "play.result"), new(AnalyticsParameters.ContentType, "result"), new AnalyticsParameter(AnalyticsParameters.Value, 0L)],
            result.Parameters);
    }

    /// <summary>
    /// An unchanged null ends the watch as well. The text "earlier" is a marker: it would be lost
    /// if the result wrote an empty prize line.
    /// </summary>
    [Fact]
    public void Result_SpinEndingWithNoPieceReported_EntersResultWithoutTouchingThePrizeLine()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        h.UI.PrizeText.text = "earlier";
        // The flapper's trigger reports the sector it rests on at the first step; forget it, as a
        // swipe's release does.
        Piece._LastPiece = null;
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(3);

        // Two spaces remain because both the piece and its icon are missing from the line.
        Assert.Single(h.Lines(), l => l == "onStop  ");
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));
        Assert.Equal("earlier", h.UI.PrizeText.text);
        Assert.False(h.UI.PrizeText.sceneObject.activeSelf);
        Assert.DoesNotContain(h.Analytics.Events, e => e.Parameters.Any(p => p.Text == "play.result"));
    }

    /// <summary>
    /// The velocity is set outside a frame, so one further step in _RESULT must bring it back to
    /// exactly zero.
    /// </summary>
    [Fact]
    public void Result_EveryFrame_CancelsWhateverTurnedTheDisc()
    {
        using var h = new PlayHarness();
        SpinWith(h, h.PieceOf("ITEM1"));
        h.Step(2);
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));

        // A late strike of the flapper between two frames.
        h.Parts.Disc.angularVelocity = new Vec3(0f, 3f, 0f);
        h.Step();
        Assert.Equal(Vec3.Zero, h.Parts.Disc.angularVelocity);
    }

    /// <summary>
    /// Forty frames pass before the text is read. In a development build it must parse as a number
    /// from 55 to 65; otherwise the component is disabled and its text stays empty.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugText_OnlyADevelopmentBuildWritesAndShowsIt(bool dev)
    {
        using var h = new PlayHarness(new PlaySetup { Dev = dev });
        h.Step(40);

        var text = h.Play._DebugText!;
        Assert.Equal(dev, text.enabled);
        Assert.Equal(dev, text.text.Length > 0);
        if (dev)
            Assert.InRange(float.Parse(text.text, System.Globalization.CultureInfo.InvariantCulture), 55f, 65f);
    }

    [Fact]
    public void Waiting_EnteredAgain_FiresTheHelpHint()
    {
        using var h = new PlayHarness();
        var help = h.Play.helpAni!;
        Assert.Null(help.currentClip);
        h.StartWaiting();
        Assert.Equal("help", help.currentClip);
        Assert.Equal("1/1", h.Play.wheelText!.text);

        h.Play.onEdit();
        h.Step();
        h.Play.onDONE();
        // Read before the next step on purpose: _WAITING is entered again in the frame that
        // follows, and its entry replaces "hide" with "help".
        Assert.Equal("hide", help.currentClip);
        h.Step();
        Assert.Equal("help", help.currentClip);
    }
}
