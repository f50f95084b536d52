using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>
/// The disc on screen always belongs to the current wheel: after every step between wheels and
/// every edit, its sectors are exactly the current wheel's choices, in order, so a spin can only
/// ever declare one of them.
/// </summary>
[Collection("static state")]
public class DiscFollowsWheelTests
{
    static SelectionContainer YesNoAndThree()
    {
        var c = new SelectionContainer();
        c.SelectionSets.Add(new SelectionSet { Selections = { new Selection(1, "Yes", Wheel.DefaultPalette[0]), new Selection(1, "No", Wheel.DefaultPalette[1]) } });
        c.SelectionSets.Add(new SelectionSet { Selections = { new Selection(1, "A", Wheel.DefaultPalette[0]), new Selection(2, "B", Wheel.DefaultPalette[1]), new Selection(3, "C", Wheel.DefaultPalette[2]) } });
        return c;
    }

    /// <summary>The live sectors, in rim order, are the current wheel's choices, each on its own board.</summary>
    internal static void DiscIsTheCurrentWheel(PlayHarness h, string step)
    {
        var choices = h.Wheel.Selections;
        Assert.True(choices.Count > 0, step + ": the current wheel has no choice");
        Assert.True(choices.SequenceEqual(h.Wheel.Selections_), step + ": laid out " + string.Join(",", h.Wheel.Selections_) + " for " + string.Join(",", choices));
        var pieces = h.Scene.FindAll<Piece>().Where(p => p.sceneObject.activeInHierarchy).ToList();
        Assert.True(pieces.Count == choices.Count, $"{step}: {pieces.Count} sectors for {choices.Count} choices");
        foreach (var s in choices)
        {
            var board = s._Board;
            Assert.True(board is not null && board.activeInHierarchy, step + ": " + s._Name + " has no sector");
            Assert.Contains(board.GetComponent<Piece>()!, pieces);
            Assert.Equal(s._Name, board.GetComponent<Piece>()!._Name);
        }
    }

    [Fact]
    public void EveryStepAndEdit_TheDiscShowsExactlyTheCurrentWheel()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = YesNoAndThree() });
        var popup = h.Wheel.editpopup!;
        DiscIsTheCurrentWheel(h, "start");
        Assert.Equal(["Yes", "No"], h.Wheel.Selections.Select(s => s._Name));

        var steps = new (string Name, Action Do)[]
        {
            ("next", () => h.Tap(h.UI.PlayNext)),
            ("prev", () => h.Tap(h.UI.PlayPrev)),
            ("edit", () => h.Tap(h.UI.Edit)),
            ("open No", () => h.Wheel.PopupEdit(h.Wheel.Selections[1])),
            ("plus", popup.add),
            ("next colour", popup.next_color),
            ("rename", () =>
            {
                popup.inputName!.text = "Nope";
                popup.rename();
            }),
            ("done", popup.done),
            ("insert before Yes", () => Assert.True(h.Wheel.Selections[0]._Tag!.GetComponentInChildren<itemName>(includeInactive: true)!.addButton!.Click())),
            ("delete Yes", () =>
            {
                h.Wheel.PopupEdit(h.Wheel.Selections.Single(s => s._Name == "Yes"));
                Assert.True(popup.deleteButton!.Click());
            }),
            ("edit next", () => h.Tap(h.UI.EditNext)),
            ("delete wheel", () =>
            {
                h.Tap(h.UI.EditWheel);
                h.UI.WheelPanel.askDelete();
                h.UI.WheelPanel.confirmDelete();
                Assert.Equal(1, h.Wheel.SetCount);
            }),
            ("edit prev", () => h.Tap(h.UI.EditPrev)),
            ("cancel", () =>
            {
                h.Tap(h.UI.Cancel);
                h.Tap(h.UI.ExitLeave);
            }),
            ("new wheel", () =>
            {
                // The third wheel comes with a rewarded ad's reward.
                h.Settle();
                h.Step();
                h.Tap(h.UI.PlayNew);
                h.Step(30);
                h.Settle();
                Assert.Equal(3, h.Wheel.SetCount);
                h.Tap(h.Scene.FindAll<Pegwheel.Engine.UI.Button>().Single(b => b.name == "close" && b.isVisible));
            }),
            ("prev", () => h.Tap(h.UI.PlayPrev)),
        };
        foreach (var (name, act) in steps)
        {
            act();
            h.Step();
            DiscIsTheCurrentWheel(h, name);
        }

        // The cancel dropped the edits: the Yes/No wheel is back as it was saved (the step to the
        // next wheel outside edit mode was saved, so that wheel is the current one after it).
        Assert.Equal(["Yes", "No"], Wheel.SelectionC.SelectionSets[0].Selections.Select(s => s._Name));
        Assert.Equal("2/3", h.Play.wheelText!.text);
        // Every step laid the disc out itself; the wheel's own check never had to.
        Assert.DoesNotContain(h.Lines(), l => l.Contains("did not show the current wheel", StringComparison.Ordinal));
    }

    [Fact]
    public void AChangeNoLayoutFollowed_IsLaidOutAtTheNextFrame()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = YesNoAndThree() });
        h.Wheel.Selections.Add(new Selection(1, "Maybe", Wheel.DefaultPalette[2]));
        h.Step();
        DiscIsTheCurrentWheel(h, "a choice added");

        Wheel.curSet_ = Wheel.SelectionC.SelectionSets[1];
        h.Step();
        DiscIsTheCurrentWheel(h, "another wheel made current");
        Assert.Equal(2, h.Lines(Pegwheel.Engine.Platform.LogLevel.Warning).Count(l => l.Contains("did not show the current wheel", StringComparison.Ordinal)));
    }
}
