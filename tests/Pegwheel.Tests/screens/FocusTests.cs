/*
 * Drives the real screens with simulated keys and checks which control has the focus, in what
 * order Tab walks them and what is spoken. A test builds a PlayHarness, lets it settle, opens a
 * screen with Reach, moves with TabTo and Press, then compares names from the FocusNavigator or
 * the state of the wheel. Reach builds deeper screens on shallower ones, so the gallery goes
 * through the popup and the popup through edit mode. It also writes the static Piece._LastPiece,
 * and the shared test collection keeps such tests from running in parallel with each other.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>The keyboard focus on the real screens: its order, its keys and what it says.</summary>
[Collection("static state")]
public class FocusTests
{
    /// <summary>
    /// Closes every expected order below, overlays included, so the banner stays reachable by Tab
    /// whatever is open.
    /// </summary>
    const string Banner = "Ad: Pegwheel, Keep every decision on its own wheel";

    /// <summary>
    /// One key press and the one frame that handles it. The harness input takes control before
    /// shift, the reverse of this signature, so callers name the modifier they pass.
    /// </summary>
    static void Press(PlayHarness h, Key key, bool shift = false, bool control = false)
    {
        h.Input.Key(key, control, shift);
        h.Step();
    }

    static FocusNavigator Nav(PlayHarness h) => h.Scene.UI.navigation;

    /// <summary>
    /// The whole Tab order as names, without moving the focus.
    /// </summary>
    static string[] Names(PlayHarness h) => [.. Nav(h).Order().Select(FocusNavigator.NameOf)];

    /// <summary>
    /// Null when nothing has the focus. A name here doesn't mean the ring is visible: after a click
    /// the control is focused with the ring hidden.
    /// </summary>
    internal static string? Focused(PlayHarness h) => Nav(h).focused is { } w ? FocusNavigator.NameOf(w) : null;

    /// <summary>Tab until <paramref name="name"/> has the focus (the keyboard's only way there).</summary>
    internal static void TabTo(PlayHarness h, string name)
    {
        // The ring must be visible as well as the name right, because with the ring down Enter
        // acts as a shortcut and not as a press of the focused control. No key is sent if both
        // already hold. The bound of 40 presses turns an unreachable name into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 40 && !(Nav(h).ringVisible && Focused(h) == name); i++)
            Press(h, Key.Tab);
        Assert.Equal(name, Focused(h));
    }

    /// <summary>Opens a screen with the keyboard alone and lets it settle.</summary>
    internal static void Reach(PlayHarness h, string screen)
    {
        // The paths count on a settled start screen whose ring is still hidden. A name that
        // matches no case presses nothing and only waits.
        switch (screen)
        {
            case "start":
                break;
            case "waiting":
                // With the ring hidden, Enter is the start button's shortcut, so no Tab is needed
                // first.
                Press(h, Key.Enter);
                break;
            case "result":
                Press(h, Key.Enter);
                // The winner is set by hand before the state changes, so the result is about the
                // second choice and no spin has to be played out.
                Piece._LastPiece = h.PieceOf(h.Wheel.Selections[1]._Name);
                h.Machine.NextState(PLAY_STATE._SPIN);
                break;
            case "edit":
                Press(h, Key.E);
                break;
            case "popup":
                Reach(h, "edit");
                // A disc too small for its labels' buttons lists the choices instead.
                var list = h.UI.ChoiceList;
                // With the default wheel and the disc's own buttons this is "Edit ITEM2". The
                // list's row is used only if it is shown and holds a row for index 1.
                TabTo(h, list.isShown && list.RowOf(1)?.open is { } row ? FocusNavigator.NameOf(row) : "Edit " + h.Wheel.Selections[1]._Name);
                Press(h, Key.Enter);
                break;
            case "gallery":
                Reach(h, "popup");
                TabTo(h, "Choose icon\u2026");
                Press(h, Key.Enter);
                break;
            case "settings" or "history":
                TabTo(h, screen == "settings" ? "Settings" : "History");
                Press(h, Key.Enter);
                break;
            case "paste" or "wheel card":
                Reach(h, "edit");
                TabTo(h, screen == "paste" ? "Paste a list" : "Wheel settings");
                Press(h, Key.Enter);
                break;
            case "exit":
                Reach(h, "edit");
                // Inserting a choice gives the wheel an unsaved change before the exit is
                // requested, which leads to the question with Keep editing, Leave and Save.
                TabTo(h, "New choice before " + h.Wheel.Selections[1]._Name);
                Press(h, Key.Enter);
                Press(h, Key.Escape);
                h.Scene.Application.RequestExit();
                break;
        }
        // The ad loads that edit mode starts land from a worker: wait for them, not for frames.
        h.Settle();
        h.Step(30);
        // The ads that make New wheel and Save usable answer from their own threads.
        h.Settle();
    }

    /// <summary>
    /// Screen names for Reach, each with its complete order: a missing, extra or swapped control
    /// fails. Names carry state, such as "Sound on" or "Normal spin, chosen", so a changed default
    /// setting changes the expected text too. On the disc each choice gives two stops, insert then
    /// edit, hence eight entries for ITEM1 to ITEM4.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        { "start", ["History", "Previous wheel", "Next wheel", "Settings", "Sound on", "Start", "New wheel", "Theme", "Edit", Banner] },
        { "waiting", ["History", "Previous wheel", "Next wheel", "Settings", "Sound on", "Spin the wheel", "New wheel", "Theme", "Edit", Banner] },
        { "result", ["History", "Settings", "Sound on", "Spin again", "Remove winner: off", Banner] },
        {
            "edit",
            ["Paste a list", "Previous wheel", "Wheel settings", "Next wheel", "Shuffle", "Sort A to Z",
             "New choice before ITEM1", "Edit ITEM1", "New choice before ITEM2", "Edit ITEM2",
             "New choice before ITEM3", "Edit ITEM3", "New choice before ITEM4", "Edit ITEM4",
             "Prize text", "Cancel", "New wheel", "Save", Banner]
        },
        {
            "settings",
            ["Sound on", "Quieter, volume 100 %", "Louder, volume 100 %", "Short spin", "Normal spin, chosen", "Long spin",
             "Text size 100 percent, chosen", "Text size 125 percent", "Text size 150 percent", "Text size 200 percent", "Speech on", "Close", Banner]
        },
        { "history", ["Clear history", "Close", Banner] },
        { "wheel card", ["Name this wheel, e.g. Lunch", "Delete wheel", "Done", Banner] },
        { "paste", ["Type a choice, Enter adds it; Ctrl+V pastes a list", "Paste", "Replace this wheel", "Make a new wheel", "Clear", "Cancel", "Use list", Banner] },
        { "popup", ["Name of the choice", "One peg less", "One peg more", "Next colour", "Choose icon\u2026", "Draw", "Clear", "Save drawing", "Delete", "Done", Banner] },
        { "exit", ["Keep editing", "Leave", "Save", Banner] },
    };

    /// <summary>A greyed-out control takes the focus and says why it cannot be used; Enter and
    /// Space on it do nothing, and Space does not fall through to a spin either.</summary>
    [Fact]
    public void GreyedOutControl_TakesTheFocusSaysWhyAndIgnoresEnterAndSpace()
    {
        // One choice with one peg puts Delete and One peg less out of use at the same time.
        using var h = new PlayHarness(new PlaySetup { SaveFile = new SelectionContainer { SelectionSets = { new SelectionSet { Selections = { new Selection(1, "Only", Wheel.DefaultPalette[0]) } } } } });
        h.Settle();
        Reach(h, "edit");
        TabTo(h, "Edit Only");
        Press(h, Key.Enter);
        var popup = h.Wheel.editpopup!;
        Assert.False(popup.deleteButton!.interactable);

        TabTo(h, "Delete");
        Assert.True(Nav(h).ringVisible);
        // The last thing spoken holds name, role, state and reason. The reason comes from the
        // popup's own member, so rewording it there doesn't break the test.
        Assert.Equal($"Delete, button, unavailable: {editpopup.LastChoiceReason}", h.Speech.Spoken[^1]);
        TabTo(h, "One peg less");
        Assert.Equal($"One peg less, button, unavailable: {editpopup.FewestPegsReason}", h.Speech.Spoken[^1]);

        // The focus is still on One peg less, so both keys go to that greyed-out button; the
        // choice, its weight, the open popup and the focus must all stay as they were.
        Press(h, Key.Enter);
        Press(h, Key.Space);
        Assert.Single(h.Wheel.Selections);
        Assert.Equal(1, h.Wheel.Selections[0]._Weight);
        Assert.True(popup.sceneObject.activeInHierarchy);
        Assert.Equal("One peg less", Focused(h));
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Screen_FocusOrder_IsReadingOrderAndStaysInsideTheOpenOverlay(string screen, string[] expected)
    {
        using var h = new PlayHarness();
        h.Settle();
        Reach(h, screen);
        Assert.Equal(expected, Names(h));
    }

    [Fact]
    public void Gallery_FocusOrder_IsCloseThenTheSlotsInTheirOrder()
    {
        using var h = new PlayHarness();
        h.Settle();
        Reach(h, "gallery");
        var names = Names(h);
        Assert.Equal(["Close", "No icon"], names[..2]);
        var slots = names[2..^1];
        // The slots are compared with their own sorted copy, so new icons need no change here. An
        // empty list would pass as sorted, which the check for "star" rules out.
        Assert.Equal(slots.Order(StringComparer.CurrentCulture), slots);
        Assert.Contains("star", slots);
        Assert.Equal(Banner, names[^1]);
    }

    [Fact]
    public void Tab_FirstShowsTheRingOnTheMainButton_ThenWalksAndWraps_ShiftTabGoesBack()
    {
        using var h = new PlayHarness();
        h.Settle();
        Assert.False(Nav(h).ringVisible);

        Press(h, Key.Tab);
        Assert.True(Nav(h).ringVisible);
        // The first Tab only reveals the ring on the control that already has the focus; the
        // second one moves it.
        Assert.Equal("Start", Focused(h));
        Press(h, Key.Tab);
        Assert.Equal("New wheel", Focused(h));
        // Two steps back from New wheel: Start, then Sound on.
        Press(h, Key.Tab, shift: true);
        Press(h, Key.Tab, shift: true);
        Assert.Equal("Sound on", Focused(h));
        // Round the whole order and back to the same control, both ways.
        var count = Names(h).Length;
        // The start screen has 10 stops, so 10 presses end where they began. The 11 backward
        // presses below go one further, from Sound on to Settings.
        for (var i = 0; i < count; i++)
            Press(h, Key.Tab);
        Assert.Equal("Sound on", Focused(h));
        for (var i = 0; i < count + 1; i++)
            Press(h, Key.Tab, shift: true);
        Assert.Equal("Settings", Focused(h));
    }

    [Fact]
    public void Click_HidesTheRing_AndTheFocusFollowsTheClickedControl()
    {
        using var h = new PlayHarness();
        h.Settle();
        Press(h, Key.Tab);
        Assert.True(Nav(h).ringVisible);

        h.Tap(h.UI.Theme);
        Assert.False(Nav(h).ringVisible);
        Assert.Equal(1, h.Wheel.LastTheme);
        // With the ring down, Enter is the start button's shortcut again, not a press of Theme.
        Press(h, Key.Enter);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal(1, h.Wheel.LastTheme);
        // This Tab brings the ring back on Theme, where the click left the focus, and doesn't step
        // past it.
        Press(h, Key.Tab);
        Assert.True(Nav(h).ringVisible);
        Assert.Equal("Theme", Focused(h));
    }

    /// <summary>A control reached by Tab and pressed with Enter (or Space) runs its action.</summary>
    public static TheoryData<string, string, Key> Presses => new()
    {
        { "start", "Start", Key.Enter },
        { "start", "Next wheel", Key.Space },
        { "start", "Theme", Key.Enter },
        { "start", "Edit", Key.Space },
        { "start", "New wheel", Key.Enter },
        { "waiting", "Spin the wheel", Key.Space },
        { "result", "Spin again", Key.Enter },
        { "edit", "Edit {3}", Key.Enter },
        { "edit", "New choice before {3}", Key.Enter },
        { "edit", "Cancel", Key.Enter },
        { "edit", "Save", Key.Enter },
        { "popup", "One peg more", Key.Enter },
        { "popup", "One peg less", Key.Space },
        { "popup", "Next colour", Key.Enter },
        { "popup", "Choose icon\u2026", Key.Enter },
        { "popup", "Done", Key.Enter },
        { "gallery", "star", Key.Enter },
        { "gallery", "Close", Key.Enter },
        { "exit", "Keep editing", Key.Enter },
        { "exit", "Leave", Key.Enter },
        { "exit", "Save", Key.Enter },
    };

    /// <summary>
    /// In the rows "{3}" stands for the name of the third choice, which is known only once the
    /// wheel is loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Control_PressedByKeys_RunsItsAction(string screen, string control, Key key)
    {
        // Next wheel needs a second wheel to move to; the other controls run on the default setup.
        using var h = new PlayHarness(new PlaySetup { SaveFile = control == "Next wheel" ? Wheels(2) : null });
        h.Settle();
        Reach(h, screen);
        var popup = h.Wheel.editpopup!;
        // Taken after Reach, so changes made on the way, like the choice inserted for "exit",
        // don't count as the control's effect. The popup's selection can be null on screens that
        // never opened it. A save file that doesn't exist yet gives a very early time rather than
        // an exception, so a first save also counts as newer.
        var before = (h.Wheel.LastSet, h.Wheel.LastTheme, h.Wheel.SetCount, h.Wheel.Selections.Count,
            Weight: popup.mySelection?._Weight, Colour: popup.mySelection?._r, File: File.GetLastWriteTimeUtc(Path.Combine(h.Dir, "selections_new.xml")));
        // Read before the press, since an insert can move another choice to index 2.
        var third = h.Wheel.Selections[2]._Name;
        TabTo(h, control.Replace("{3}", third));
        Press(h, key);
        h.Settle();
        h.Step(10);

        // Matches on the control as written in the row, with "{3}" still in it. One peg less also
        // accepts a starting weight of 1, the fewest a choice can have. A row without an arm
        // throws, so a new control can't pass unchecked.
        bool ran = (screen, control) switch
        {
            (_, "Start") or (_, "Spin again") or (_, "Cancel") or ("exit", "Leave") => h.Machine.Is(PLAY_STATE._WAITING),
            (_, "Next wheel") => h.Wheel.LastSet == before.LastSet + 1,
            (_, "Theme") => h.Wheel.LastTheme == before.LastTheme + 1,
            (_, "Edit") => h.Machine.Is(PLAY_STATE._EDIT),
            (_, "New wheel") => h.Wheel.SetCount == before.SetCount + 1,
            (_, "Spin the wheel") => h.Machine.Is(PLAY_STATE._SPIN),
            (_, "Edit {3}") => popup.sceneObject.activeInHierarchy && popup.mySelection?._Name == third,
            (_, "New choice before {3}") => h.Wheel.Selections.Count == before.Count + 1,
            ("edit", "Save") or ("exit", "Save") => h.Machine.Is(PLAY_STATE._WAITING) && File.GetLastWriteTimeUtc(Path.Combine(h.Dir, "selections_new.xml")) > before.File,
            (_, "One peg more") => popup.mySelection!._Weight == before.Weight + 1,
            (_, "One peg less") => popup.mySelection!._Weight == before.Weight - 1 || before.Weight == 1,
            (_, "Next colour") => popup.mySelection!._r != before.Colour,
            (_, "Choose icon\u2026") => h.Parts.Images.sceneObject.activeInHierarchy,
            (_, "Done") => !popup.sceneObject.activeInHierarchy,
            (_, "star") => popup.mySelection!._icon == "star" && !h.Parts.Images.sceneObject.activeInHierarchy,
            (_, "Close") => !h.Parts.Images.sceneObject.activeInHierarchy && popup.sceneObject.activeInHierarchy,
            (_, "Keep editing") => !h.UI.ExitUI.activeInHierarchy && h.Machine.Is(PLAY_STATE._EDIT),
            _ => throw new InvalidOperationException(control),
        };
        Assert.True(ran, $"{control} on {screen}");
    }

    [Fact]
    public void TextField_TakenByTab_KeepsItsKeys_TabLeavesIt()
    {
        using var h = new PlayHarness();
        h.Settle();
        Reach(h, "popup");
        var pegs = h.Wheel.Selections[1]._Weight;
        TabTo(h, "Name of the choice");
        Assert.Same(h.Wheel.editpopup!.inputName, h.Scene.UI.focusedField);

        // Letters that are shortcuts elsewhere, Space and the arrows all belong to the field.
        h.Input.Frame(f => f.Text.Append("t e"));
        h.Step();
        // Outside a text field, Left would take a peg away in this popup; the weight check at the
        // end shows that it didn't.
        Press(h, Key.Left);
        Press(h, Key.Space);
        Press(h, Key.Tab);
        Assert.Null(h.Scene.UI.focusedField);
        Assert.Equal("One peg less", Focused(h));
        Assert.Equal(0, h.Wheel.LastTheme);
        // The typed text lands after the existing name. Key.Space is sent without any text, so it
        // adds no character.
        Assert.Equal("ITEM2t e", h.Wheel.Selections[1]._Name);
        Assert.Equal(pegs, h.Wheel.Selections[1]._Weight);
    }

    [Fact]
    public void Arrows_StepPegsInThePopup_WalkTheGalleryGrid_AndTheDiscInChoiceOrder()
    {
        using var h = new PlayHarness();
        h.Settle();
        Reach(h, "edit");
        TabTo(h, "Edit ITEM1");
        Press(h, Key.Down);
        // Down follows the Tab order, so the next stop is the insert button before ITEM2, not its
        // edit button.
        Assert.Equal("New choice before ITEM2", Focused(h));
        Press(h, Key.Up);
        Assert.Equal("Edit ITEM1", Focused(h));

        Reach(h, "popup");
        var choice = h.Wheel.editpopup!.mySelection!;
        var pegs = choice._Weight;
        TabTo(h, "Next colour");
        Press(h, Key.Right);
        Press(h, Key.Right);
        Press(h, Key.Plus);
        // Two Rights and one Plus add a peg each, and the Left below takes one off, which leaves
        // +2. The focus stays on Next colour throughout.
        Assert.Equal(pegs + 3, choice._Weight);
        Press(h, Key.Left);
        Assert.Equal(pegs + 2, choice._Weight);
        Assert.Equal("Next colour", Focused(h));

        TabTo(h, "Choose icon…");
        Press(h, Key.Enter);
        h.Step(5);
        TabTo(h, "No icon");
        // Dropping Close and the banner makes "No icon" index 0. Right then gives 1, Down adds one
        // row to make 1 + Columns, and Left ends on Columns, the first cell of the second row.
        var grid = Names(h)[1..^1];
        Press(h, Key.Right);
        Assert.Equal(grid[1], Focused(h));
        Press(h, Key.Down);
        Assert.Equal(grid[1 + Pegwheel.content.GalleryContent.Columns], Focused(h));
        Press(h, Key.Left);
        Assert.Equal(grid[Pegwheel.content.GalleryContent.Columns], Focused(h));
    }

    [Fact]
    public void ChoiceList_TabReachesEveryChoiceInTurn_ThoughItsRowsAreReused_EnterOpensTheOneSaid()
    {
        // Sixty choices are too many for buttons on the disc, so edit mode shows the list. One peg
        // of 60 is 1.67 %, spoken as 1.7%.
        var set = new SelectionSet();
        for (var i = 0; i < 60; i++)
            set.Selections.Add(new Selection(1, "Choice " + (i + 1), Wheel.DefaultPalette[i % 8]));
        using var h = new PlayHarness(new PlaySetup { SaveFile = new SelectionContainer { SelectionSets = { set } } });
        h.Settle();
        Press(h, Key.E);
        h.Step(3);
        Assert.True(h.UI.ChoiceList.isShown);

        TabTo(h, "Choice 1, 1 peg, 1.7%");
        var reached = new List<string>();
        // With two stops a row, the 40th choice comes after 78 Tabs, well inside the bound of 120.
        // No Tab follows it, so the focus is still on Choice 40 for the Enter below.
        for (var i = 0; i < 120 && reached.Count < 40; i++)
        {
            // Each row: its face (the choice) and its insert button.
            var name = Focused(h)!;
            if (!name.StartsWith("New choice before ", StringComparison.Ordinal))
                reached.Add(name.Split(',')[0]);
            if (reached.Count < 40)
                Press(h, Key.Tab);
        }
        Assert.Equal(Enumerable.Range(1, 40).Select(i => "Choice " + i), reached);
        Assert.Equal("Choice 40, 1 peg, 1.7%, button", h.Speech.Spoken[^1]);

        Press(h, Key.Enter);
        h.Step(3);
        // The popup must hold the choice that was spoken, even though its row showed other choices
        // earlier.
        Assert.Equal("Choice 40", h.Wheel.editpopup!.mySelection?._Name);

        // Down and Up walk the rows too. (Esc ends the name field's edit, the next one closes the popup.)
        Press(h, Key.Escape);
        Press(h, Key.Escape);
        h.Scene.Application.RequestExit();
        h.Step(5);
        // Closing the popup gives the focus back to the row that opened it. From there the arrows
        // go from choice to choice and skip the insert buttons that Tab stops on: 40, 41, then two
        // Ups to 39.
        Assert.Equal("Choice 40", Focused(h)?.Split(',')[0]);
        Press(h, Key.Down);
        Assert.Equal("Choice 41", Focused(h)?.Split(',')[0]);
        Press(h, Key.Up);
        Press(h, Key.Up);
        Assert.Equal("Choice 39", Focused(h)?.Split(',')[0]);
    }
}
