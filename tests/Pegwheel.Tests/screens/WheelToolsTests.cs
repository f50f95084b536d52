/*
 * Runs the tools for a whole wheel and the elimination rounds by tapping their real buttons and
 * typing into the paste dialog. Two lists matter throughout: Selections holds the wheel's choices
 * as edited and stored, while Selections_ holds those on the disc. Sorting and pasting change the
 * wheel as an unsaved edit, which a save would keep and leaving undoes. Elimination takes winners
 * off Selections_ only, so restoring, opening edit mode or writing the file still finds the full
 * wheel.
 */
using Pegwheel.Engine.Input;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>Whole-wheel edits beside the popup (shuffle, sort, copy, paste a list) and elimination
/// rounds, through the real scene.</summary>
[Collection("static state")]
public class WheelToolsTests
{
    static string[] Names(PlayHarness h) => h.Wheel.Selections.Select(s => s._Name).ToArray();

    /// <summary>A saved wheel of these choices, then edit mode.</summary>
    static PlayHarness Editing(params (string, int)[] choices)
    {
        // The choices are laid and written before edit mode opens, so they are what a cancel
        // returns to. The updated flag is cleared so that a later true can only come from the edit
        // under test. The caller disposes the harness.
        var h = new PlayHarness();
        h.Lay(choices);
        Assert.True(h.Wheel.WriteSelections());
        h.Wheel.updated = false;
        h.StartWaiting();
        h.Tap(h.UI.Edit);
        Assert.True(h.Play.isEdit);
        return h;
    }

    [Fact]
    public void SortAndShuffle_Reorder_AsAnUnsavedEdit_CancelUndoesIt()
    {
        using var h = Editing(("pear", 1), ("Apple", 2), ("Éclair", 1), ("banana", 3));
        // Keyed by name, so the names passed in must differ; it lets the test see that each colour
        // moves along with its choice.
        var colours = h.Wheel.Selections.ToDictionary(s => s._Name, s => s._Color);

        h.Tap(h.Parts.Extras!.SortButton);
        // The order ignores case and places É beside E. A plain ordinal sort would have put Éclair
        // after pear.
        Assert.Equal(["Apple", "banana", "Éclair", "pear"], Names(h));
        Assert.True(h.Wheel.updated);
        Assert.Equal(Names(h), h.Wheel.Selections_.Select(s => s._Name));
        Assert.All(h.Wheel.Selections, s => Assert.Equal(colours[s._Name], s._Color));

        h.Tap(h.Parts.Extras.ShuffleButton);
        // A shuffle must give an order other than the one it started from, or this check would
        // fail now and then by chance.
        Assert.NotEqual(["Apple", "banana", "Éclair", "pear"], Names(h));
        // Sorting both sides alike removes the random order and shows that no choice was lost or
        // doubled. The comparison is ordinal, hence Éclair comes last here.
        Assert.Equal(["Apple", "banana", "pear", "Éclair"], Names(h).Order(StringComparer.Ordinal));

        // Nothing has been saved, so leaving returns the order written by Editing, not the sorted
        // one.
        h.Play.onDONE();
        h.Step();
        Assert.Equal(["pear", "Apple", "Éclair", "banana"], Names(h));
    }

    [Fact]
    public void CtrlC_CopiesTheWheel_PastingItBackGivesTheSameWheel()
    {
        // Two names contain commas, the mark that also separates a weight. Room, 3 has weight 2,
        // so a copy that did not keep name and weight apart would come back as Room with weight 3.
        using var h = Editing(("Smith, John", 1), ("寿司", 3), ("Room, 3", 2));
        var before = h.Wheel.Selections.Select(s => (s._Name, s._Weight)).ToArray();
        h.Play.onDONE();
        h.Step();
        h.Input.Key(Key.C, control: true);
        h.Step();
        var copied = h.Scene.UI.Clipboard.GetText()!;

        // Different choices are laid first, so the match below can only come from the pasted text.
        h.Lay(("x", 1), ("y", 1), ("z", 1));
        h.Tap(h.UI.Edit);
        var paste = h.Parts.Extras!.Paste;
        h.Tap(h.Parts.Extras.PasteButton);
        Assert.True(paste.isOpen);
        Assert.True(paste.field!.isFocused);
        h.Scene.UI.Clipboard.SetText(copied);
        h.Input.Key(Key.V, control: true);
        h.Step();
        Assert.Equal("Read 3 lines: 3 choices.", h.Parts.Extras.Paste.status!.text);
        h.Tap(paste.useButton!);

        Assert.False(paste.isOpen);
        Assert.Equal(before, h.Wheel.Selections.Select(s => (s._Name, s._Weight)));
        Assert.True(h.Wheel.updated);
        // Neighbours never share a colour while the palette has another.
        var list = h.Wheel.Selections;
        // The disc is a ring, so the index wraps: with three choices, i = 2 is compared with
        // choice 0.
        for (var i = 0; i < list.Count; i++)
            Assert.NotEqual(list[i]._Color, list[(i + 1) % list.Count]._Color);
    }

    [Fact]
    public void PasteDialog_TypedLines_SkippedLinesShown_NewWheelOption_EscCloses()
    {
        using var h = Editing(("a", 1), ("b", 1));
        var paste = h.Parts.Extras!.Paste;
        h.Tap(h.Parts.Extras.PasteButton);
        foreach (var line in new[] { "Red", "Blue, 2", "Green, lots" })
        {
            h.Input.Type(line);
            h.Step();
            h.Input.Key(Key.Enter);
            h.Step(2);
        }
        // Enter was pressed after the last line too, yet the dialog's text ends without a line
        // break.
        Assert.Equal("Red\nBlue, 2\nGreen, lots", paste.text);
        Assert.Equal("Read 3 lines: 3 choices.", paste.status!.text);

        h.Tap(paste.newWheelOption!);
        Assert.True(paste.makesNewWheel);
        h.Tap(paste.useButton!);
        Assert.Equal(2, h.Wheel.SetCount);
        Assert.Equal(1, h.Wheel.LastSet);
        // A number after the comma becomes the weight, so Blue, 2 is named Blue; lots is no
        // number, so that line stays whole as a name.
        Assert.Equal(["Red", "Blue", "Green, lots"], Names(h));

        // A second extra wheel needs the ad of New wheel: the option is not offered.
        h.Tap(h.Parts.Extras.PasteButton);
        Assert.False(paste.newWheelOption!.interactable);
        // The first Esc ends the typing, the second closes the dialog.
        h.Input.Key(Key.Escape);
        h.Step();
        Assert.True(paste.isOpen);
        h.Input.Key(Key.Escape);
        h.Step();
        // The exit request after the closing Escape is refused too, so the same key press does not
        // also leave edit mode.
        Assert.False(h.Scene.Application.RequestExit());
        Assert.False(paste.isOpen);
        Assert.True(h.Play.isEdit);
    }

    [Fact]
    public void RemoveWinner_SwitchedDuringAResult_NeverRewritesTheLine_OffPutsTheSpinsLineBack()
    {
        using var h = new PlayHarness();
        h.Lay(("Yes", 1), ("No", 1));
        var rounds = h.Parts.Extras!.Elimination;
        h.StartWaiting();

        h.SpinToResult();
        // The line and its colour are kept from before the switch, to show that turning the option
        // on leaves the result on screen as it was.
        var line = h.UI.PrizeText.text;
        var colour = h.UI.PrizeText.color;
        h.Tap(h.Parts.Extras.RemoveWinner);
        h.Step();
        Assert.True(rounds.on);
        Assert.Equal(line, h.UI.PrizeText.text);
        Assert.Equal(colour, h.UI.PrizeText.color);
        Assert.Null(rounds.finalWinner);

        // The next spin's winner leaves one choice: now, and only now, the final winner is named.
        h.Tap(h.UI.Again);
        // The option came on during a result, so that winner stays and both choices are still
        // there for the next spin.
        Assert.Equal(2, h.Wheel.Selections_.Count);
        h.SpinToResult();
        var spun = h.UI.PrizeText.text;
        Assert.Contains(" is out. Final winner: ", spun);
        Assert.NotNull(rounds.finalWinner);

        // Off while that announcement shows: the winner stays and the line is the spin's again.
        h.Tap(h.Parts.Extras.RemoveWinner);
        h.Step();
        Assert.False(rounds.on);
        Assert.StartsWith("Result is ", h.UI.PrizeText.text);
        Assert.Null(rounds.finalWinner);
        h.Tap(h.UI.Again);
        // The winner leaves the disc on Again, not at the result, so switching off before that tap
        // keeps both choices.
        Assert.Equal(["Yes", "No"], h.Wheel.Selections_.Select(s => s._Name));
    }

    [Fact]
    public void Elimination_WinnersLeave_TheLastIsTheFinalWinner_RestoreAll_FileUntouched()
    {
        using var h = new PlayHarness();
        h.Lay(("Ann", 1), ("Bob", 1), ("Cat", 1));
        Assert.True(h.Wheel.WriteSelections());
        var file = File.ReadAllBytes(Path.Combine(h.Dir, "selections_new.xml"));
        var rounds = h.Parts.Extras!.Elimination;
        h.StartWaiting();

        // Switched on while a result shows: it applies from the next result on.
        h.SpinToResult();
        h.Tap(h.Parts.Extras.RemoveWinner);
        Assert.True(rounds.on);
        h.Tap(h.UI.Again);
        Assert.Equal(3, h.Wheel.Selections_.Count);

        h.SpinToResult();
        // Cuts the fixed words off the front and leaves the name: Result is Ann gives Ann.
        var first = h.UI.PrizeText.text["Result is ".Length..];
        h.Tap(h.UI.Again);
        Assert.DoesNotContain(first, h.Wheel.Selections_.Select(s => s._Name));
        Assert.Equal(2, h.Wheel.Selections_.Count);
        // The disc is down to two while the stored set keeps its three, which is what lets a
        // restore or a write find the whole wheel.
        Assert.Equal(3, Wheel.SelectionC.SelectionSets[0].Selections.Count);

        h.SpinToResult();
        // With two choices left the line names both, so the one removed is recognised by the words
        // at its start, and the other must be the final winner.
        var second = h.Wheel.Selections_.Single(s => h.UI.PrizeText.text.StartsWith(s._Name + " is out", StringComparison.Ordinal));
        var last = h.Wheel.Selections_.Single(s => s != second);
        Assert.Equal($"{second._Name} is out. Final winner: {last._Name}", h.UI.PrizeText.text);
        Assert.Equal(last, rounds.finalWinner);
        h.Tap(h.UI.Again);
        Assert.Equal([last._Name], h.Wheel.Selections_.Select(s => s._Name));
        // The last choice wins every spin and never leaves: the disc always keeps one.
        h.SpinToResult();
        h.Tap(h.UI.Again);
        Assert.Equal([last._Name], h.Wheel.Selections_.Select(s => s._Name));
        // Four spins have reached a result by now, and each is in the history, including the one
        // before the option applied and the one with a single choice.
        Assert.Equal(4, h.Parts.Extras.History.History.Entries.Count);

        Assert.True(h.Parts.Extras.RestoreCorner.isVisible);
        h.Tap(h.Parts.Extras.RestoreCorner);
        Assert.Equal(["Ann", "Bob", "Cat"], h.Wheel.Selections_.Select(s => s._Name));
        Assert.False(h.Parts.Extras.RestoreCorner.sceneObject.activeSelf);

        // A theme change writes the file at once: it still holds every choice.
        h.SpinToResult();
        h.Tap(h.UI.Again);
        h.Tap(h.UI.Theme);
        // A winner has just left the disc again, so writing the disc's list in place of the
        // wheel's would leave fewer than three choices in the file.
        Assert.Equal(3, SelectionStore.Parse(File.ReadAllBytes(Path.Combine(h.Dir, "selections_new.xml"))).SelectionSets[0].Selections.Count);
        // Edit mode starts from the whole wheel.
        h.Tap(h.UI.Edit);
        Assert.Equal(3, h.Wheel.Selections_.Count);
        Assert.NotEmpty(file);
    }
}
