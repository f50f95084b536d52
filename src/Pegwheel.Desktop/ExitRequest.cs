using Pegwheel.Engine.Input;

namespace Pegwheel.Desktop;

/// <summary>When the head asks the app whether to leave (<c>AppLifetime.RequestExit</c>).</summary>
static class ExitRequest
{
    /// <summary>
    /// After a frame: the window's close button, or Esc pressed while no text field was being
    /// edited at the start of the frame (there Esc ends the edit instead).
    /// </summary>
    public static bool Wanted(InputFrame frame, bool wasEditing) =>
        frame.CloseRequested || (frame.Pressed(Key.Escape) && !wasEditing);
}
