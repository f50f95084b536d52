/*
 * Plays one long session in which each step starts from the state the step before it left, so the
 * order of the blocks matters: start and spin, edit a choice, add and delete one, save, change
 * wheel and theme, quit. The local helpers send keys and text, step the frames and read the focus;
 * no pointer is used. After a step the test looks at the model, at the name of the focused control
 * and at the latest spoken lines. Inserting a step can shift the focus or the last spoken line
 * that later asserts rely on.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>A whole session with the keyboard alone: every step reachable, the focus always shown, every step said.</summary>
[Collection("static state")]
public class KeyboardSessionTests
{
    [Fact]
    public void WholeSession_KeyboardOnly_FocusAlwaysShown_EveryStepSpoken()
    {
        // Two wheels are loaded so that the Right key near the end has another wheel to go to.
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(2) });
        h.Settle();
        var nav = h.Scene.UI.navigation;
        var popup = h.Wheel.editpopup!;
        var said = h.Speech.Spoken;

        // Sends a key and runs the given number of frames, more where a panel or a change of state
        // has to finish. The helper hides the enum of the same name, which is why the key values
        // are written out in full.
        void Key(Key key, bool control = false, int settle = 2)
        {
            h.Input.Key(key, control);
            h.Step(settle);
        }
        void Type(string text)
        {
            h.Input.Type(text);
            h.Step();
        }
        string? Focused() => nav.focused is { } w ? FocusNavigator.NameOf(w) : null;
        // Presses Tab until the named control has the focus, and not at all if it has it already.
        // The limit of 60 makes an unreachable control fail the assert instead of looping for
        // ever.
        void TabTo(string name)
        {
            for (var i = 0; i < 60 && Focused() != name; i++)
                Key(Pegwheel.Engine.Input.Key.Tab, settle: 1);
            Assert.Equal(name, Focused());
        }
        // Checks that the ring is drawn and that the focused control can still be reached, which
        // catches a focus left behind on something closed or hidden.
        void Shown()
        {
            Assert.True(nav.ringVisible);
            Assert.True(nav.CanFocus(nav.focused), $"the focus is on {Focused()}, which cannot be reached");
        }

        // Start, spin, hear the result.
        Key(Pegwheel.Engine.Input.Key.Tab);
        Assert.Equal("Start, button", said[^1]);
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 40);
        Shown();
        Assert.Equal("Spin the wheel", Focused());
        Key(Pegwheel.Engine.Input.Key.Enter);
        Assert.True(h.Host.StepUntil(() => h.Machine.Is(PLAY_STATE._RESULT), 60 * 90));
        h.Step(3);
        Assert.Contains("Result is " + Piece._LastPiece!._Name, said[^1]);
        Shown();
        Assert.Equal("Spin again", Focused());
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);

        // Edit a choice's name and pegs, and pick an icon.
        Key(Pegwheel.Engine.Input.Key.E, settle: 5);
        TabTo("Edit W1C1");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Shown();
        Assert.StartsWith("Edit choice W1C1", said[^1]);
        TabTo("Name of the choice");
        // Four Backspaces remove the four characters of W1C1.
        for (var i = 0; i < 4; i++)
            Key(Pegwheel.Engine.Input.Key.Backspace, settle: 1);
        Type("Pizza");
        // Tab leaves the name field with the new name in the model and moves to the pegs, where
        // Right changes the weight.
        Key(Pegwheel.Engine.Input.Key.Tab);
        Assert.Equal("Pizza", h.Wheel.Selections[0]._Name);
        Key(Pegwheel.Engine.Input.Key.Right);
        Assert.Equal(3, h.Wheel.Selections[0]._Weight);
        Assert.Equal("3 pegs", said[^1]);
        TabTo("Choose icon\u2026");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Assert.StartsWith("Choose an icon", said[^1]);
        TabTo("star");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Assert.Equal("star", h.Wheel.Selections[0]._icon);
        Assert.StartsWith("Icon star", said[^1]);
        Shown();
        TabTo("Done");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Shown();

        // Add a choice, then delete it again.
        TabTo("New choice before W1C2");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Assert.Equal(5, h.Wheel.Selections.Count);
        Assert.StartsWith("5 choices", said[^1]);
        // The new choice went in before W1C2, so it stands at index 1; its name is read from there
        // because the program made it up.
        var added = h.Wheel.Selections[1]._Name;
        TabTo("Edit " + added);
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        TabTo("Delete");
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Assert.Equal(4, h.Wheel.Selections.Count);
        // Another line may be spoken after the count, so the last two are searched.
        Assert.Contains(said.TakeLast(2), s => s.StartsWith("4 choices", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Wheel.Selections, s => s._Name == added);
        Shown();
        // Back on the disc at the place of the deleted choice's pencil: the next choice's pencil.
        Assert.Equal("Edit W1C2", Focused());

        // Save (the house ad that follows is said, and closed with the focus on its button),
        // step wheels, change the theme, quit.
        Key(Pegwheel.Engine.Input.Key.S, control: true, settle: 5);
        h.Settle();
        h.Step(5);
        Assert.Contains(said, s => s.Contains("Saved", StringComparison.Ordinal));
        Assert.Contains(said, s => s.StartsWith("Ad.", StringComparison.Ordinal));
        Assert.Equal("Close", Focused());
        Key(Pegwheel.Engine.Input.Key.Enter, settle: 5);
        Shown();
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.False(h.Wheel.updated);
        // The file is read as UTF-16, and must hold the new name.
        Assert.Contains("Pizza", File.ReadAllText(Path.Combine(h.Dir, "selections_new.xml"), System.Text.Encoding.Unicode));
        // With no pegs control in focus, Right steps the wheel. LastSet counts from zero, so 1 is
        // spoken as wheel 2.
        Key(Pegwheel.Engine.Input.Key.Right);
        Assert.Equal(1, h.Wheel.LastSet);
        Assert.Contains("Wheel 2 of 2", said[^1]);
        Key(Pegwheel.Engine.Input.Key.T);
        Assert.Equal("Theme " + Pegwheel.content.ThemeContent.Names[1], said[^1]);
        Shown();
        Key(Pegwheel.Engine.Input.Key.Escape);
        // Nothing is open any more, so this time the exit request is granted.
        Assert.True(h.Scene.Application.RequestExit());
    }
}
