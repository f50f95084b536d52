/*
 * Works the wheel's card as a user does: edit mode is opened, then the card, then its controls are
 * found by object name and tapped. A title or a deletion changes the wheels in memory and sets the
 * updated flag; Save writes them, while Cancel and ExitLeave bring the stored wheels back. Tests
 * of a save call ReadSelections afterwards, so the static Wheel.SelectionC they inspect comes from
 * the file and not from the edit.
 */
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>Naming and deleting a wheel in edit mode, through the wheel's own card.</summary>
[Collection("static state")]
public class WheelPanelTests
{
    /// <summary>
    /// Looks only below the card, and Single throws if the name is missing or used twice, so
    /// renaming a control in the card breaks these tests here.
    /// </summary>
    static T Control<T>(PlayHarness h, string name)
        where T : Component =>
        h.UI.WheelPanel.sceneObject.SelfAndDescendants().Single(o => o.name == name).GetComponent<T>()!;

    static void OpenPanel(PlayHarness h)
    {
        h.Tap(h.UI.Edit);
        h.Tap(h.UI.EditWheel);
        Assert.True(h.UI.WheelPanel.isOpen);
    }

    [Fact]
    public void Title_TypedInTheCard_ShowsBesideTheCounter_AndSaveWritesIt()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        OpenPanel(h);

        h.Tap(Control<InputField>(h, "titleField"));
        h.Input.Type("Lunch");
        h.Step(2);

        // The counter and the title are joined by a middle dot, and the text updates while the
        // card is still open.
        Assert.Equal("1/2 \u00B7 Lunch", h.Play.editWheelText!.text);
        Assert.True(h.Wheel.updated);
        h.Tap(Control<Button>(h, "done"));
        Assert.False(h.UI.WheelPanel.isOpen);

        h.Settle();
        h.Step();
        h.Tap(h.UI.EditSave);
        Assert.Equal("1/2 \u00B7 Lunch", h.Play.wheelText!.text);
        h.Wheel.ReadSelections();
        // The second wheel was given no title and must come back with an empty one, so the typed
        // title went to the current wheel alone.
        Assert.Equal(["Lunch", ""], Wheel.SelectionC.SelectionSets.Select(w => w.Title));
    }

    [Fact]
    public void DeleteWheel_AsksFirst_ThenTheNextWheelShows_AndCancelBringsItBack()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3) });
        // Copied to an array now, because the query would otherwise be evaluated later against
        // whichever wheel is then showing.
        var first = h.Wheel.Selections.Select(s => s._Name).ToArray();
        OpenPanel(h);

        h.Tap(Control<Button>(h, "deleteWheel"));
        Assert.True(h.UI.WheelPanel.isAsking);
        Assert.Equal("Wheel 1 and its 4 choices will go. Cancel brings it back until you save.", Control<Text>(h, "question").text);
        // Asking removes nothing: the count stays at 3 through the question and through Keep, and
        // falls to 2 only on confirmation.
        Assert.Equal(3, h.Wheel.SetCount);
        h.Tap(Control<Button>(h, "keep"));
        Assert.False(h.UI.WheelPanel.isAsking);
        Assert.Equal(3, h.Wheel.SetCount);

        h.Tap(Control<Button>(h, "deleteWheel"));
        h.Tap(Control<Button>(h, "confirmDelete"));

        Assert.False(h.UI.WheelPanel.isOpen);
        Assert.Equal(2, h.Wheel.SetCount);
        Assert.Equal("1/2", h.Play.editWheelText!.text);
        Assert.NotEqual(first, h.Wheel.Selections.Select(s => s._Name));
        DiscFollowsWheelTests.DiscIsTheCurrentWheel(h, "after the delete");
        // The new disc's labels carry their edit buttons.
        Assert.All(h.Wheel.UIs_, c => Assert.True(c.sceneObject.activeSelf));
        Assert.True(h.Wheel.updated);

        h.Tap(h.UI.Cancel);
        h.Tap(h.UI.ExitLeave);
        Assert.Equal(3, h.Wheel.SetCount);
        Assert.Equal(first, h.Wheel.Selections.Select(s => s._Name));
        DiscFollowsWheelTests.DiscIsTheCurrentWheel(h, "after the cancel");
    }

    [Fact]
    public void DeleteWheel_ThenSave_TheFileHoldsTheWheelsLeft()
    {
        // The middle wheel is current. Deleting index 1 of W1, W2, W3 leaves W1 and W3, so index 1
        // stays valid and now points to W3.
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(3, lastSet: 1) });
        OpenPanel(h);
        h.Tap(Control<Button>(h, "deleteWheel"));
        h.Tap(Control<Button>(h, "confirmDelete"));
        h.Settle();
        h.Step();

        h.Tap(h.UI.EditSave);

        Assert.False(h.Wheel.updated);
        h.Wheel.ReadSelections();
        Assert.Equal(["W1C1", "W3C1"], Wheel.SelectionC.SelectionSets.Select(w => w.Selections[0]._Name));
        Assert.Equal(1, h.Wheel.LastSet);
    }

    [Fact]
    public void DeleteWheel_OnTheOnlyWheel_IsGreyedWithItsReason()
    {
        using var h = new PlayHarness();
        OpenPanel(h);
        var delete = Control<Button>(h, "deleteWheel");

        Assert.False(delete.interactable);
        Assert.True(Control<Text>(h, "deleteReason").isVisible);
        h.Tap(delete);
        // Called directly as well, past the greyed button, to show that the panel itself refuses
        // to ask about the only wheel.
        h.UI.WheelPanel.askDelete();

        Assert.False(h.UI.WheelPanel.isAsking);
        Assert.Equal(1, h.Wheel.SetCount);
    }

    [Fact]
    public void Escape_BacksOutOfTheQuestion_ThenClosesTheCard_AndStaysInEditMode()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        OpenPanel(h);
        h.Tap(Control<Button>(h, "deleteWheel"));

        // Esc in a frame, then the head's exit request.
        bool Escape()
        {
            h.Input.Key(Pegwheel.Engine.Input.Key.Escape);
            h.Step();
            // The result tells whether the app may close; false means the request was used up by
            // something on screen.
            return h.Scene.Application.RequestExit();
        }

        // One Escape undoes one layer: the first drops the question and leaves the card open, the
        // second closes the card and leaves edit mode on.
        Assert.False(Escape());
        Assert.True(h.UI.WheelPanel.isOpen);
        Assert.False(h.UI.WheelPanel.isAsking);

        Assert.False(Escape());
        Assert.False(h.UI.WheelPanel.isOpen);
        Assert.True(h.Play.isEdit);
        Assert.Equal(2, h.Wheel.SetCount);
    }
}
