/*
 * Feeds scripted keys and window close requests into the headless scene and checks that they act
 * like the matching buttons, or do nothing while a text field or the gallery has the input.
 * Leaving takes two steps: a frame carries the Esc key or the close flag, then RequestExit is
 * called as the window's head would. It returns true when the app may quit and false when the
 * request was used up, by closing something, leaving the edit state or asking about unsaved
 * changes. The exit tests therefore check both this answer and QuitRequested.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pegwheel.Engine.Input;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>The desktop's keys and its requests to leave (window close button, Esc).</summary>
[Collection("static state")]
public partial class PlayKeysTests
{
    static void Press(PlayHarness h, Key key, bool control = false)
    {
        h.Input.Key(key, control);
        h.Step();
    }

    /// <summary>A frame in which the window's close button was pressed, then the head's exit request.</summary>
    static bool Close(PlayHarness h)
    {
        // The frame must run before the request, since it tells the app that the close button is
        // behind it. A request without such a frame quits even with unsaved changes.
        h.Input.Frame(f => f.CloseRequested = true);
        h.Step();
        return h.Scene.Application.RequestExit();
    }

    /// <summary>Esc outside a text field, as the head turns it into an exit request.</summary>
    static bool Escape(PlayHarness h)
    {
        Press(h, Key.Escape);
        return h.Scene.Application.RequestExit();
    }

    /// <summary>
    /// Group 1 is the swipe's length along X with one decimal, group 2 its time. The pattern allows
    /// no minus sign and demands 0.0 for the other two parts, so only a level swipe in the positive
    /// X direction matches.
    /// </summary>
    [GeneratedRegex(@"^doSpin input \((\d+\.\d), 0\.0, 0\.0\) time ([0-9.]+) dpi 96$")]
    private static partial Regex SwipeLine();

    [Fact]
    public void TwoTapsOfAKeyInOneFrame_PressItsButtonTwice()
    {
        using var h = new PlayHarness();
        // Both presses land in the same frame, so the theme goes from 0 to 2 only if each entry is
        // handled, not just whether the key is down.
        h.Input.Frame(f => f.KeysPressed.AddRange([Key.T, Key.T]));
        h.Step();

        Assert.Equal(2, h.Wheel.LastTheme);
    }

    [Fact]
    public void EnterThenSpace_StartsAndSpinsThroughTheSwipe()
    {
        using var h = new PlayHarness();
        Press(h, Key.Enter);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));

        Press(h, Key.Space);
        // A single input line shows that the key went through the same spin path as a finger's
        // swipe, exactly once.
        var line = Assert.Single(h.Lines(), l => l.StartsWith("doSpin input", StringComparison.Ordinal));
        var m = SwipeLine().Match(line);
        Assert.True(m.Success, line);
        Assert.InRange(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 150f, 700f);
        Assert.InRange(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 0.1f, 0.5f);
        Assert.Single(h.Lines(), l => l.StartsWith("doSpin final = ", StringComparison.Ordinal));
        // The swipe has been taken, but the spin state follows some frames later.
        h.Step(8);
        Assert.True(h.Machine.Is(PLAY_STATE._SPIN));
    }

    [Fact]
    public void Enter_OnTheResult_SpinsAgain()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        // Brings up the result without a real spin. Enter then has to mean "again", where in the
        // first state it means "start".
        Piece._LastPiece = h.PieceOf("ITEM2");
        h.Machine.NextState(PLAY_STATE._SPIN);
        h.Step(3);
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));

        Press(h, Key.Enter);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.False(h.UI.PrizeText.sceneObject.activeSelf);
    }

    [Fact]
    public void ArrowsThemeEditAndCtrlS_PressTheirButtons()
    {
        // With three wheels, Right goes from 0 to 1, and two Lefts go to 0 and then wrap to 2.
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3) });
        Press(h, Key.Right);
        Assert.Equal(1, h.Wheel.LastSet);
        Press(h, Key.Left);
        Press(h, Key.Left);
        Assert.Equal(2, h.Wheel.LastSet);
        Press(h, Key.T);
        Assert.Equal(1, h.Wheel.LastTheme);

        Press(h, Key.E);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        // Ctrl+S presses the save button, which is usable only after its ad has loaded.
        h.Settle();
        // S without Ctrl must change nothing; only the press with Ctrl below saves.
        Press(h, Key.S);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Press(h, Key.S, control: true);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal(1, h.Count("Save Edit "));
    }

    [Fact]
    public void Keys_WhileATextFieldHasTheFocus_DoNothing()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        Press(h, Key.E);
        h.Tap(h.UI.PrizeInput);
        Assert.True(h.UI.PrizeInput.isFocused);

        Press(h, Key.Right);
        Press(h, Key.T);
        // Without the focus, Right would have moved to wheel 1 and T to theme 1.
        Assert.Equal(0, h.Wheel.LastSet);
        Assert.Equal(0, h.Wheel.LastTheme);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
    }

    [Fact]
    public void Keys_UnderTheOpenGallery_DoNothing_EscClosesTheGallery()
    {
        using var h = new PlayHarness();
        var gallery = h.Parts.Images;
        gallery.show(true);
        h.Step();

        Press(h, Key.T);
        Press(h, Key.Enter);
        Assert.Equal(0, h.Wheel.LastTheme);
        Assert.True(h.Machine.Is(PLAY_STATE._START));

        // False, because the gallery uses up the Esc by closing; the keys work again from then on.
        Assert.False(Escape(h));
        Assert.False(gallery.sceneObject.activeSelf);
        Assert.False(h.Scene.Application.QuitRequested);
        Press(h, Key.T);
        Assert.Equal(1, h.Wheel.LastTheme);
    }

    [Fact]
    public void Escape_IsReadOnlyThroughTheExitRequest()
    {
        using var h = new PlayHarness();
        Press(h, Key.Escape);
        // The key alone does nothing in its frame. Were it also handled there, one Esc could act
        // twice, once in the frame and once in the exit request.
        Assert.False(h.Scene.Application.QuitRequested);
        Assert.Equal(0, h.Count("play.onExit"));

        Assert.True(Escape(h));
        Assert.Equal(1, h.Count("play.onExit"));
    }

    [Fact]
    public void Escape_InTheEditState_LeavesWithoutChanges_AsksWithChanges_ThenClosesTheQuestion()
    {
        using var h = new PlayHarness();
        Press(h, Key.E);
        Assert.False(Escape(h));
        // The change to the waiting state takes effect in the next frame.
        h.Step();
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));

        Press(h, Key.E);
        h.Wheel.Selections[0]._Name = "changed";
        h.Wheel.updated = true;
        Assert.False(Escape(h));
        Assert.True(h.UI.ExitUI.activeInHierarchy);
        // A second Esc answers the question with "keep editing": the question closes, and the edit
        // state and its changes remain.
        Assert.False(Escape(h));
        Assert.False(h.UI.ExitUI.activeInHierarchy);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.False(h.Scene.Application.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseButton_OutsideTheEditOrWithoutChanges_Quits(bool editing)
    {
        using var h = new PlayHarness();
        if (editing)
            Press(h, Key.E);

        Assert.True(Close(h));
        Assert.Equal(1, h.Count("play.onExit"));
        // Quitting from an unchanged edit goes straight out, without first passing through the
        // cancel that logs this line.
        Assert.Equal(0, h.Count("Exit without save "));
    }

    [Fact]
    public void Interrupt_QuitsEvenWithUnsavedChanges()
    {
        using var h = new PlayHarness();
        Press(h, Key.E);
        h.Wheel.updated = true;
        // Runs a frame with neither Esc nor the close button, so the request below belongs to
        // neither and goes through without a question.
        h.Step();

        Assert.True(h.Scene.Application.RequestExit());
        Assert.False(h.UI.ExitUI.activeInHierarchy);
        Assert.Equal(1, h.Count("play.onExit"));
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("save")]
    [InlineData("keep")]
    public void CloseButton_WithUnsavedChanges_AsksFirst_QuitsOnceAnswered(string answer)
    {
        using var h = new PlayHarness();
        Press(h, Key.E);
        h.Wheel.Selections[0]._Name = "unsaved";
        h.Wheel.updated = true;

        // The close is held back while the question is open, but it is remembered: leaving or
        // saving then finishes the quit without a second request.
        Assert.False(Close(h));
        Assert.True(h.UI.ExitUI.activeInHierarchy);
        Assert.False(h.Scene.Application.QuitRequested);

        h.Tap(answer switch { "leave" => h.UI.ExitLeave, "save" => h.UI.ExitSave, _ => h.UI.ExitKeep });

        // The scene starts without a save file, so a missing file counts as not saved. The name is
        // searched for to show that this very change was written.
        var saved = File.Exists(Path.Combine(h.Dir, "selections_new.xml"))
            && File.ReadAllText(Path.Combine(h.Dir, "selections_new.xml"), System.Text.Encoding.Unicode).Contains("unsaved", StringComparison.Ordinal);
        Assert.Equal(answer == "save", saved);
        Assert.Equal(answer != "keep", h.Scene.Application.QuitRequested);
        if (answer == "keep")
        {
            // Kept editing: a later answer to an in-app question does not quit.
            Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
            h.Tap(h.UI.Cancel);
            h.Tap(h.UI.ExitLeave);
            Assert.False(h.Scene.Application.QuitRequested);
            Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        }
    }
}
