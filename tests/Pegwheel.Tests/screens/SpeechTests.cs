/*
 * Drives the play scene through a PlayHarness with keys and taps, then compares the strings its
 * speech service recorded with the words expected. The recorded list keeps growing, so a test
 * usually brings the scene to the state it needs and clears the list just before the action it
 * examines. Tests of the speech and text size settings also load the settings again from the
 * harness folder, because a change must both take effect and be kept. The winner is read from the
 * static Piece._LastPiece, and the shared xUnit collection keeps these classes from running in
 * parallel over such state.
 */
using Pegwheel.Engine.Input;
using Pegwheel.screens;
using Pegwheel.services;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>What the app says through its speech service, with a service that records it.</summary>
[Collection("static state")]
public class SpeechTests
{
    /// <summary>
    /// Steps one frame after the key, so two calls in a row land in separate frames and what each
    /// one causes is said separately.
    /// </summary>
    static void Press(PlayHarness h, Key key, bool control = false)
    {
        h.Input.Key(key, control);
        h.Step();
    }

    [Fact]
    public void Spin_SaysTheResult_InTheWordsThePrizeLineShows()
    {
        using var h = new PlayHarness();
        h.Settle();
        Press(h, Key.Enter);
        h.Speech.Clear();
        Press(h, Key.Space);
        // The limit is 60 * 90 = 5400 steps; a disc still turning after that fails here with its
        // own message, not later on a missing winner.
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._RESULT), 60 * 90), "the disc never came to rest");
        h.Step(2);

        var winner = Piece._LastPiece!._Name;
        // The whole list is compared, so a repeated or additional utterance fails as well as a
        // wrong one.
        Assert.Equal(["Result is " + winner], h.Speech.Spoken);
        Assert.EndsWith(winner, h.UI.PrizeText.text);
    }

    [Fact]
    public void FocusMove_SaysTheControlsNameAndKind_OnePerMove()
    {
        using var h = new PlayHarness();
        h.Settle();
        Press(h, Key.Tab);
        Press(h, Key.Tab);
        Press(h, Key.E);
        h.Step(3);
        h.Speech.Clear();
        // Focus is set directly here, so the expected single utterance covers a move made by code;
        // the Tab below covers one made by key.
        h.Scene.UI.navigation.Focus(h.UI.PrizeInput);
        h.Step();

        Assert.Equal(["Prize text, text field, " + h.Wheel.PrizeText], h.Speech.Spoken);
        Press(h, Key.Tab);
        Assert.Equal("Cancel, button", h.Speech.Spoken[^1]);
    }

    [Fact]
    public void OpeningTheFocusFirst_AndSteps_AreSaid_TogetherWhenTheyComeInOneFrame()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3) });
        h.Settle();
        Press(h, Key.Tab);
        Assert.Equal("Start, button", h.Speech.Spoken[^1]);

        h.Speech.Clear();
        Press(h, Key.Right);
        Press(h, Key.T);
        // The first wheel was showing, so Right leads to wheel 2 of 3, and T moves from theme
        // index 0 to 1. Each key had its own frame, hence two entries.
        Assert.Equal(["Wheel 2 of 3", "Theme " + Pegwheel.content.ThemeContent.Names[1]], h.Speech.Spoken);

        // Edit mode, then the exit question: its words and the button it offers first, as one utterance.
        h.Speech.Clear();
        Press(h, Key.E);
        h.Step(3);
        // The wheel gets a real extra choice besides the updated mark, because leaving asks its
        // question only when something differs from what is stored.
        h.Wheel.InsertSelection(0, 1, "new");
        h.Wheel.Init();
        h.Wheel.updated = true;
        h.Step();
        Press(h, Key.Escape);
        h.Scene.Application.RequestExit();
        h.Step(2);
        // Both conditions are tested on the same string, so a question and a button name said as
        // two utterances would not pass.
        Assert.True(h.Speech.Spoken.Any(s => s.StartsWith("Leave without saving?", StringComparison.Ordinal) && s.EndsWith("Keep editing, button", StringComparison.Ordinal)), string.Join(" / ", h.Speech.Spoken));
    }

    [Fact]
    public void FailedSave_SaysWhatWentWrong()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Tap(h.UI.Edit);
        h.Settle();
        h.Wheel.updated = true;
        var save = Path.Combine(h.Dir, "selections_new.xml");
        // A directory under the save file's name makes the write fail. The file has to go first,
        // since a directory cannot be created where a file of that name exists.
        File.Delete(save);
        Directory.CreateDirectory(save);
        h.Speech.Clear();

        Press(h, Key.S, control: true);
        h.Step(2);

        var said = Assert.Single(h.Speech.Spoken);
        Assert.StartsWith(SaveProblem.SaveTitle + ". Your wheels were not saved: a folder of the same name is in the way of the save file.", said);
    }

    [Fact]
    public void SpeechSetting_Off_SaysNothing_TextSizeKeys_StepAndKeepTheSize()
    {
        using var h = new PlayHarness();
        h.Settle();
        var access = h.Scene.FindAll<Access>().Single();
        Press(h, Key.Plus, control: true);
        Press(h, Key.Plus, control: true);
        Assert.Equal(1.5f, h.Scene.UI.textScale);
        Assert.Equal("Text size 150 percent", h.Speech.Spoken[^1]);
        Press(h, Key.Plus, control: true);
        Press(h, Key.Plus, control: true);
        Assert.Equal(2f, h.Scene.UI.textScale);
        // A single Minus leads from 2 back to 1.5, so these are neighbouring sizes and the fourth
        // Plus above left the size at its top.
        Press(h, Key.Minus, control: true);
        Assert.Equal(1.5f, h.Scene.UI.textScale);
        // The scene holds a factor and the settings a percentage: 1.5 is stored as 150.
        Assert.Equal(150, Settings.Load(h.Dir, h.Log).TextScale);

        access.SetSpeech(false);
        h.Speech.Clear();
        // Tab moves the focus, which is spoken while speech is on, so the empty list shows that
        // the setting silences it.
        Press(h, Key.Tab);
        Press(h, Key.Tab);
        Assert.Empty(h.Speech.Spoken);
        Assert.False(Settings.Load(h.Dir, h.Log).Speech);
    }

    [Fact]
    public void SettingsPanel_TextSizeAndSpeechRows_TakeEffectAreKeptAndSaid()
    {
        using var h = new PlayHarness();
        h.Settle();
        FocusTests.Reach(h, "settings");

        FocusTests.TabTo(h, "Text size 150 percent");
        Press(h, Key.Enter);
        h.Step(2);
        Assert.Equal(1.5f, h.Scene.UI.textScale);
        Assert.Equal(150, Settings.Load(h.Dir, h.Log).TextScale);
        Assert.Contains("Text size 150 percent", h.Speech.Spoken);
        Assert.Equal("Text size 150 percent, chosen", FocusTests.Focused(h));

        FocusTests.TabTo(h, "Speech on");
        Press(h, Key.Enter);
        h.Step();
        Assert.False(h.Scene.Speech.enabled);
        Assert.False(Settings.Load(h.Dir, h.Log).Speech);
        Assert.Equal("Speech off", FocusTests.Focused(h));
        h.Speech.Clear();
        Press(h, Key.Enter);
        h.Step();
        Assert.True(h.Scene.Speech.enabled);
        Assert.True(Settings.Load(h.Dir, h.Log).Speech);
        // Speech must be enabled before the change is announced, or the words that confirm it
        // would be lost.
        Assert.Equal("Speech on", h.Speech.Spoken[0]);
    }

    [Fact]
    public void LeavingEditMode_SaysHowItEnded_ThemeWritesOutsideItAreNotNews()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Settle();
        Press(h, Key.E);
        h.Step(3);
        h.Speech.Clear();
        Press(h, Key.Escape);
        // Escape alone does not finish leaving: the key is handled in a frame, then the exit
        // request follows, as in the other tests that leave this way.
        h.Scene.Application.RequestExit();
        h.Step(2);
        Assert.Contains(h.Speech.Spoken, s => s.StartsWith("Edit mode closed", StringComparison.Ordinal));

        Press(h, Key.E);
        h.Step(3);
        // A changed name makes the wheel differ from the stored one, so Cancel brings up the
        // question that ExitLeave answers.
        h.Wheel.Selections[0]._Name = "Changed";
        h.Wheel.updated = true;
        h.Step();
        h.Speech.Clear();
        h.Tap(h.UI.Cancel);
        h.Tap(h.UI.ExitLeave);
        h.Step(2);
        Assert.Contains(h.Speech.Spoken, s => s.Contains("Changes dropped", StringComparison.Ordinal));

        h.Speech.Clear();
        Press(h, Key.T);
        h.Step(2);
        // Outside edit mode T writes the file at once, and that write must not be announced as a
        // save.
        Assert.DoesNotContain(h.Speech.Spoken, s => s.Contains("Saved", StringComparison.Ordinal));
    }
}
