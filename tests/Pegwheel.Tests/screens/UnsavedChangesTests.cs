/*
 * Checks the edit session against the save file: what is typed or changed in edit mode stays in
 * memory until a save, and Cancel followed by ExitLeave returns the wheel, the field and the prize
 * line to what is stored. Theme and wheel changes made outside edit mode go straight to the file,
 * which the tests confirm by parsing it again. The updated flag only marks that something was
 * touched; whether leaving asks depends on an actual difference.
 */
using Pegwheel.Engine.Input;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>What counts as an unsaved change, what Cancel brings back, and what is written at once.</summary>
[Collection("static state")]
public class UnsavedChangesTests
{
    /// <summary>
    /// Reads the file itself, so a value that changed only in memory cannot satisfy a check.
    /// </summary>
    static SelectionContainer Stored(PlayHarness h) => SelectionStore.Parse(File.ReadAllBytes(Path.Combine(h.Dir, "selections_new.xml")));

    /// <summary>
    /// Single throws unless the scene holds exactly one popup.
    /// </summary>
    static editpopup Popup(PlayHarness h) => h.Scene.FindAll<editpopup>().Single();

    [Fact]
    public void PrizeText_TypedIsPreviewed_CountsAsAChange_CancelBringsTheStoredTextBackEverywhere()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Tap(h.UI.Edit);
        var field = h.UI.PrizeInput;

        field.ActivateInputField();
        field.Insert(" Win");
        // The line follows the typing while the field is still active, before anything is
        // committed; the item placeholder is appended to the typed text.
        Assert.Equal(SelectionContainer.DefaultPrize + " Win <Item>", h.UI.PrizeText.text);
        field.DeactivateInputField();
        Assert.True(h.Wheel.updated);

        h.Tap(h.UI.Cancel);
        Assert.True(h.UI.ExitUI.activeInHierarchy);
        h.Tap(h.UI.ExitLeave);
        h.Step();

        Assert.Equal(SelectionContainer.DefaultPrize, h.Wheel.PrizeText);
        Assert.Equal(SelectionContainer.DefaultPrize, field.text);
        Assert.Equal(SelectionContainer.DefaultPrize + " <Item>", h.UI.PrizeText.text);

        // A later save in another edit writes the stored text, not the dropped one.
        h.Tap(h.UI.Edit);
        h.Settle();
        // The field is opened and closed without typing, so a dropped text still held in it would
        // be committed here and reach the file.
        field.ActivateInputField();
        field.DeactivateInputField();
        h.Press(Key.S, control: true);
        Assert.Equal(SelectionContainer.DefaultPrize, Stored(h).Prize);
    }

    [Fact]
    public void ThemeAndBothArrows_OutsideTheEdit_AreWrittenAtOnce()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3) });
        h.StartWaiting();

        h.Press(Key.T);
        Assert.Equal(1, Stored(h).LastTheme);
        h.Press(Key.Left);
        // Three wheels have indexes 0 to 2: Left from 0 wraps to 2, and Right from 2 wraps back to
        // 0.
        Assert.Equal(2, Stored(h).LastSet);
        h.Press(Key.Right);
        Assert.Equal(0, Stored(h).LastSet);
        Assert.False(h.Wheel.updated);
    }

    [Fact]
    public void Cancel_ShowsTheStoredTheme_SoTStepsOnFromIt()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1, lastTheme: 1) });
        h.Tap(h.UI.Edit);
        // A theme index changed in memory only (another feature, or a write that failed).
        h.Wheel.LastTheme = 2;

        h.Tap(h.UI.Cancel);
        h.Tap(h.UI.ExitLeave);
        h.Step();

        Assert.Equal(1, h.Wheel.LastTheme);
        // Exactly one theme object may be active, the one at the stored index 1, so T then leads
        // to 2; from the unsaved index it would have led elsewhere.
        Assert.Equal([false, true, false, false], h.UI.Themes.Select(t => t.activeSelf));
        h.Press(Key.T);
        Assert.Equal(2, h.Wheel.LastTheme);
    }

    [Fact]
    public void Leaving_AsksOnlyWhenSomethingChanged()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Tap(h.UI.Edit);
        var popup = Popup(h);

        // The popup opened and closed, a peg added and taken away: marked, but nothing differs.
        popup.pop(h.Wheel.Selections[0]);
        popup.add();
        popup.minus();
        popup.done();
        Assert.True(h.Wheel.updated);

        h.Tap(h.UI.Cancel);
        h.Step();
        // The flag is still set at Cancel, yet no question appears, because the wheel's contents
        // match the stored ones.
        Assert.False(h.UI.ExitUI.activeInHierarchy);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
    }
}
