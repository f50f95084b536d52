/*
 * Drives a single InputField through scripted taps, typed text and key presses, and checks its
 * text, caret, events and focus. A test makes a Fixture, usually calls Focus to tap the field,
 * then chains Type and Keys, which queue input and run the frames at once. The fixture logs value
 * changes in Changes and submit or end events in Events, in the order they fire. The scene's probe
 * shows which touches and keys the field left for other components.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;
using static Pegwheel.Tests.Engine.UI.UITestScene;

namespace Pegwheel.Tests.Engine.UI;

public class InputFieldTests
{
    sealed class Fixture
    {
        /// <summary>
        /// The property initialisers run before this body, so Ui and Clipboard already exist here.
        /// A limit of 0 leaves the text length unlimited.
        /// </summary>
        public Fixture(int limit = 0)
        {
            Field = Ui.Add<InputField>("name", 100, 400, 300, 50);
            Field.characterLimit = limit;
            Field.onValueChanged.AddListener(t => Changes.Add(t));
            Field.onSubmit.AddListener(t => Events.Add("submit " + t));
            Field.onEndEdit.AddListener(t => Events.Add("end " + t));
            Ui.Scene.UI.Clipboard = Clipboard;
        }

        public UITestScene Ui { get; } = new();

        public InputField Field { get; }

        public MemoryClipboard Clipboard { get; } = new();

        public List<string> Changes { get; } = [];

        public List<string> Events { get; } = [];

        public Fixture Focus()
        {
            // The point (150, 420) lies inside the field's rect, which spans x 100 to 400 and y
            // 400 to 450.
            Ui.Input.Tap(new Vector2(150, 420));
            Ui.Run();
            Assert.True(Field.isFocused);
            return this;
        }

        public Fixture Type(string s)
        {
            Ui.Input.Type(s);
            Ui.Run();
            return this;
        }

        public Fixture Keys(params Key[] keys)
        {
            foreach (var k in keys)
                Ui.Input.Key(k);
            Ui.Run();
            return this;
        }

        public (string, int) State => (Field.text, Field.caretPosition);
    }

    [Fact]
    public void InputField_TypingAndEditingKeys_EditAtTheCaret()
    {
        var f = new Fixture().Focus();

        f.Type("Hello");
        Assert.Equal(("Hello", 5), f.State);
        f.Keys(Key.Left, Key.Left).Type("X");
        Assert.Equal(("HelXlo", 4), f.State);
        f.Keys(Key.Home, Key.Delete);
        Assert.Equal(("elXlo", 0), f.State);
        // At caret 0 both keys do nothing, and they raise no change event either: Changes below
        // has no entry for them.
        f.Keys(Key.Backspace, Key.Left);
        Assert.Equal(("elXlo", 0), f.State);
        f.Keys(Key.End, Key.Backspace, Key.Right);
        Assert.Equal(("elXl", 4), f.State);

        // Text that arrives together counts as one change, so "Hello" appears once and not letter
        // by letter.
        Assert.Equal(["Hello", "HelXlo", "elXlo", "elXl"], f.Changes);
        Assert.Empty(f.Ui.Probe.Seen);
    }

    [Fact]
    public void InputField_ControlCharactersAndLoneSurrogates_NeverEnterTheText()
    {
        var f = new Fixture().Focus();

        f.Type("a\tb\u0001c\u007f\u0085d\n\uD800e\uDC00\uFFFEf");
        Assert.Equal(("abcdef", 6), f.State);

        // Assigning text passes the same filter as typing, and a line break is dropped here,
        // whereas a paste turns it into a space.
        f.Field.text = "x\r\ny\u0000z";
        Assert.Equal("xyz", f.Field.text);
        Assert.Equal("", InputField.Sanitize("\u001b\u0007"));
    }

    [Fact]
    public void InputField_SurrogatePairs_MoveAndDeleteAsOneCharacter()
    {
        var f = new Fixture().Focus();

        f.Type("a😀b");
        // Caret positions count UTF-16 units: the emoji takes two, so the text has length 4 and
        // the second Left jumps from 3 to 1.
        Assert.Equal(("a😀b", 4), f.State);
        f.Keys(Key.Left, Key.Left);
        Assert.Equal(1, f.Field.caretPosition);
        f.Keys(Key.Delete);
        Assert.Equal(("ab", 1), f.State);
        f.Type("😀").Keys(Key.Backspace);
        Assert.Equal(("ab", 1), f.State);

        f.Field.caretPosition = 2;
        f.Type("😀");
        f.Field.caretPosition = 3; // between the halves of the pair: snaps before it
        Assert.Equal(2, f.Field.caretPosition);
    }

    [Fact]
    public void InputField_CtrlV_PastesOneLineAtTheCaretWithinTheLimit()
    {
        var f = new Fixture(limit: 12).Focus();
        f.Type("ab").Keys(Key.Left);
        // The line break and the tab each become one space. With 2 of 12 units used there is room
        // for 10, so "one two th" goes in and the caret moves from 1 to 11.
        f.Clipboard.text = "one\r\ntwo\tthree\u0000 four";

        // The head may also report the 'v' as typed text in the same frame: it must not go in.
        f.Ui.Input.Frame(fr =>
        {
            fr.Control = true;
            fr.KeysPressed.Add(Key.V);
            fr.Text.Append('v');
        });
        f.Ui.Run();

        Assert.Equal(("aone two thb", 11), f.State);
        f.Type("z");
        Assert.Equal("aone two thb", f.Field.text);

        f.Field.characterLimit = 13;
        f.Type("😀");
        Assert.Equal("aone two thb", f.Field.text); // one unit of room: the pair is not split
        f.Type("zz");
        Assert.Equal("aone two thzb", f.Field.text);
    }

    [Fact]
    public void InputField_Enter_SubmitsEndsTheEditAndGivesTheKeyboardBack()
    {
        var f = new Fixture().Focus();

        // Keys sends T as a key press without text, so "Pizza" stays as it is. While the field has
        // focus the press is also kept from the probe, which would otherwise treat it as a
        // shortcut.
        f.Type("Pizza").Keys(Key.T, Key.Enter);

        Assert.Equal(["submit Pizza", "end Pizza"], f.Events);
        Assert.False(f.Field.isFocused);
        Assert.Null(f.Ui.Scene.UI.focusedField);
        Assert.Empty(f.Ui.Probe.Keys);

        f.Keys(Key.T);
        Assert.Equal([Key.T], f.Ui.Probe.Keys);
        Assert.Equal("Pizza", f.Field.text);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("tap elsewhere")]
    [InlineData("hidden")]
    public void InputField_EditEndedOtherwise_EndsWithoutSubmitKeepingTheText(string how)
    {
        var f = new Fixture().Focus();
        f.Type("Taco");

        switch (how)
        {
            case "escape":
                f.Keys(Key.Escape);
                break;
            case "tap elsewhere":
                f.Ui.Input.Tap(new Vector2(300, 100));
                f.Ui.Run();
                // A tap outside the field ends the edit and still reaches the other components, as
                // one began and one ended touch.
                Assert.Equal(2, f.Ui.Probe.Seen.Count);
                break;
            default:
                f.Field.sceneObject.SetActive(false);
                f.Ui.Run();
                break;
        }

        // There is exactly one end event and no submit, whichever way the edit ended.
        Assert.Equal(["end Taco"], f.Events);
        Assert.False(f.Field.isFocused);
        Assert.Equal("Taco", f.Field.text);
        f.Type("x");
        Assert.Equal("Taco", f.Field.text);
    }

    [Fact]
    public void InputField_NotInteractable_TakesTheTapButNoFocus()
    {
        var f = new Fixture();
        f.Field.interactable = false;

        // Only queued here; the Run inside Type plays the tap first and the text after it.
        f.Ui.Input.Tap(new Vector2(150, 420));
        f.Type("x");

        Assert.False(f.Field.isFocused);
        Assert.Equal("", f.Field.text);
        Assert.Empty(f.Ui.Probe.Seen);
    }
}
