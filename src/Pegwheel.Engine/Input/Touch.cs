namespace Pegwheel.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen in one frame. <see cref="position"/> is in pixels with the origin at the
/// bottom-left corner of the window and y up.
/// </summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys the app reacts to; a head maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Backspace,
    Delete,
    Tab,
    T,
    E,
    S,
    V,
    C,
    A,
    H,
    M,
    F11,

    /// <summary>The minus key (main keyboard or keypad).</summary>
    Minus,

    /// <summary>The plus key: the keypad's, or the main keyboard's "=" key that carries it.</summary>
    Plus,

    /// <summary>The "[" and "]" keys (where a US keyboard has them).</summary>
    LeftBracket,
    RightBracket,
}

/// <summary>Everything the input source reports for one frame.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = [];

    /// <summary>Keys pressed this frame (key-down edges, including key repeats).</summary>
    public List<Key> KeysPressed { get; } = [];

    /// <summary>Text typed this frame, in order.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    public bool Control { get; set; }

    public bool Shift { get; set; }

    /// <summary>Alt (either one) held, or pressed this frame.</summary>
    public bool Alt { get; set; }

    /// <summary>Mouse wheel movement this frame, in notches; positive scrolls content up.</summary>
    public float Scroll { get; set; }

    /// <summary>Pointer position (bottom-left origin, y up), or null when the pointer is outside the window.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The window's close button was pressed this frame.</summary>
    public bool CloseRequested { get; set; }

    public void Clear()
    {
        Touches.Clear();
        KeysPressed.Clear();
        Text.Clear();
        Control = Shift = Alt = false;
        Scroll = 0;
        Pointer = null;
        CloseRequested = false;
    }

    public bool Pressed(Key key) => KeysPressed.Contains(key);
}

/// <summary>Fills the input of one frame. The desktop head reads the mouse, touch screen and keyboard; tests script it.</summary>
public interface IInputSource
{
    void Read(InputFrame frame);
}

/// <summary>No input at all.</summary>
public sealed class NoInput : IInputSource
{
    public void Read(InputFrame frame)
    {
    }
}

/// <summary>
/// Input scripted frame by frame: each queued action fills one frame, frames with nothing queued are
/// empty. Helpers build whole gestures (tap, swipe) with the phases a real finger gives.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputFrame>> frames_ = new();

    public int Queued => frames_.Count;

    public void Read(InputFrame frame)
    {
        if (frames_.TryDequeue(out var fill))
            fill(frame);
    }

    /// <summary>Queues one frame.</summary>
    public ScriptedInput Frame(Action<InputFrame> fill)
    {
        frames_.Enqueue(fill);
        return this;
    }

    /// <summary>Queues an empty frame.</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            frames_.Enqueue(_ => { });
        return this;
    }

    public ScriptedInput Touches(params Touch[] touches) => Frame(f => f.Touches.AddRange(touches));

    public ScriptedInput Key(Key key, bool control = false, bool shift = false) => Frame(f =>
    {
        f.KeysPressed.Add(key);
        f.Control = control;
        f.Shift = shift;
    });

    public ScriptedInput Type(string text) => Frame(f => f.Text.Append(text));

    /// <summary>A finger down and up at one point: began, then ended on the next frame.</summary>
    public ScriptedInput Tap(Vector2 at) =>
        Touches(new Touch(0, TouchPhase.Began, at)).Touches(new Touch(0, TouchPhase.Ended, at));

    /// <summary>
    /// A one-finger swipe from <paramref name="from"/> to <paramref name="to"/>: began, then
    /// <paramref name="moveFrames"/> moved frames along the line, then ended at the last point.
    /// </summary>
    public ScriptedInput Swipe(Vector2 from, Vector2 to, int moveFrames)
    {
        Touches(new Touch(0, TouchPhase.Began, from));
        for (var i = 1; i <= moveFrames; i++)
            Touches(new Touch(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)moveFrames)));
        return Touches(new Touch(0, TouchPhase.Ended, to));
    }
}
