/*
 * Checks when the program should close: on the window's close button at any time, or on Esc while
 * no text field is being edited. One test feeds hand-made frames to ExitRequest.Wanted, the other
 * runs a real field through a headless host.
 */
using Pegwheel.Desktop;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Desktop;

public class ExitRequestTests
{
    [Theory]
    [InlineData(true, false, false, true)] // close button
    [InlineData(true, false, true, true)] // close button while editing
    [InlineData(false, true, false, true)] // Esc
    [InlineData(false, true, true, false)] // Esc ends the edit instead
    [InlineData(false, false, false, false)]
    public void Wanted_CloseButtonOrEscOutsideAField(bool close, bool esc, bool editing, bool wanted)
    {
        var frame = new InputFrame { CloseRequested = close };
        if (esc)
            frame.KeysPressed.Add(Key.Escape);
        Assert.Equal(wanted, ExitRequest.Wanted(frame, editing));
    }

    [Fact]
    public void EscInAFocusedField_EndsTheEditAndDoesNotAskToLeave()
    {
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var field = host.Scene.CreateObject("name", canvas.sceneObject).AddComponent<InputField>();
        host.Step();
        field.ActivateInputField();
        host.Input.Key(Key.Escape);
        // Must be read before the step: handling Esc clears the focus, and a later reading would
        // report no edit, so the same key press would also close the program.
        var editing = host.Scene.UI.focusedField is not null;
        host.Step();
        Assert.False(ExitRequest.Wanted(host.Scene.Input.Raw, editing));
        Assert.Null(host.Scene.UI.focusedField);
    }
}
