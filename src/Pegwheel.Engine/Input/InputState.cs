namespace Pegwheel.Engine.Input;

/// <summary>
/// The input of the current frame as components see it. Touches that began on a UI widget are
/// taken by the UI and are not listed here, so a tap on a button never also starts a swipe.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> touches_ = [];

    /// <summary>Everything the source reported this frame, before the UI took its touches.</summary>
    public InputFrame Raw { get; } = new();

    public int touchCount => touches_.Count;

    public Touch GetTouch(int index) => touches_[index];

    public IReadOnlyList<Touch> touches => touches_;

    public bool GetKeyDown(Key key) => Raw.Pressed(key);

    internal List<Touch> ReaderTouches => touches_;
}
