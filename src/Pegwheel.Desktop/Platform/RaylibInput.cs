using Pegwheel.Engine.Input;
using Raylib_cs;
using static Pegwheel.Desktop.RaylibConvert;

namespace Pegwheel.Desktop.Platform;

/// <summary>
/// Reads raylib's mouse, touch and keyboard state once per frame into the engine's input frame.
/// The left mouse button is finger 0. Holding the right button during a left drag puts a second
/// finger (1) down where the pointer was when it was pressed, so two-finger gestures can be tried
/// with a mouse. Touch points are read when raylib reports them and the mouse is not already the
/// finger (on a desktop raylib mirrors the mouse as a touch point). Key presses and typed
/// characters come from the library's queues, so a key pressed and released between two frames
/// is still seen. Main thread only.
/// </summary>
sealed class RaylibInput(IKeyboard keyboard) : IInputSource
{
    public RaylibInput()
        : this(new RaylibKeyboard())
    {
    }

    static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket),
    ];

    // raylib touch id → (engine finger id, last position).
    readonly Dictionary<int, (int Finger, Vector2 Position)> touches_ = [];
    readonly Dictionary<int, (int Finger, Vector2 Position)> seen_ = [];
    bool mouseDown_;
    Vector2 mouseLast_;
    bool secondDown_;
    Vector2 secondAt_;

    /// <summary>True when the last frame had any input at all (a key, text, a finger, the wheel, pointer motion).</summary>
    public bool Active { get; private set; }

    Vector2? lastPointer_;

    public void Read(InputFrame frame)
    {
        var height = Raylib.GetScreenHeight();
        ReadMouse(frame, height);
        if (!mouseDown_)
            ReadTouchScreen(frame, height);

        ReadKeys(frame);
        frame.Scroll = Raylib.GetMouseWheelMove();
        frame.Pointer = Raylib.IsCursorOnScreen() ? ToEngineScreen(Raylib.GetMousePosition(), height) : null;
        frame.CloseRequested = Raylib.WindowShouldClose();

        Active = frame.Touches.Count > 0 || frame.KeysPressed.Count > 0 || frame.Text.Length > 0
            || frame.Scroll != 0 || frame.Pointer != lastPointer_;
        lastPointer_ = frame.Pointer;
    }

    /// <summary>
    /// Between two frames, after an event poll with no frame read (a resting window): whether
    /// anything came that a frame must answer. Key presses and characters are kept for the next
    /// read, as the next poll would drop them.
    /// </summary>
    public bool Stirred()
    {
        var keys = keyboard is RaylibKeyboard queues && queues.Gather();
        var moved = Raylib.GetMouseDelta();
        return keys || moved.X != 0 || moved.Y != 0 || Raylib.GetMouseWheelMove() != 0
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)
            || Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Right)
            || Raylib.GetTouchPointCount() > 0 || Raylib.WindowShouldClose();
    }

    static readonly Dictionary<KeyboardKey, Key> ByCode = BuildByCode();

    static Dictionary<KeyboardKey, Key> BuildByCode()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (rk, key) in Keys)
            map[rk] = key;
        return map;
    }

    /// <summary>
    /// Presses in the order they came, repeats of held keys, typed text and the modifiers. The
    /// per-frame key state would miss a press that was released before the frame (a short tap,
    /// every synthetic key), so presses are taken from the queue; a modifier pressed in the same
    /// frame counts as held for that frame's keys (Ctrl+S typed in one quick stroke).
    /// </summary>
    internal void ReadKeys(InputFrame frame)
    {
        var control = keyboard.IsDown(KeyboardKey.LeftControl) || keyboard.IsDown(KeyboardKey.RightControl);
        var shift = keyboard.IsDown(KeyboardKey.LeftShift) || keyboard.IsDown(KeyboardKey.RightShift);
        var alt = keyboard.IsDown(KeyboardKey.LeftAlt) || keyboard.IsDown(KeyboardKey.RightAlt);
        for (var code = keyboard.NextKey(); code != KeyboardKey.Null; code = keyboard.NextKey())
        {
            control |= code is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shift |= code is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            alt |= code is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (ByCode.TryGetValue(code, out var key))
                frame.KeysPressed.Add(key == Key.Enter && alt ? Key.F11 : key);
        }
        foreach (var (rk, key) in Keys)
        {
            if (keyboard.IsRepeat(rk))
                frame.KeysPressed.Add(key);
        }
        for (var c = keyboard.NextChar(); c != 0; c = keyboard.NextChar())
        {
            // Control characters never reach a text field; edits come as keys.
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF))
                continue;
            frame.Text.Append(char.ConvertFromUtf32(c));
        }
        frame.Control = control;
        frame.Shift = shift;
        frame.Alt = alt;
    }

    void ReadMouse(InputFrame frame, int height)
    {
        var pos = ToEngineScreen(Raylib.GetMousePosition(), height);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown_)
        {
            frame.Touches.Add(new Touch(0, TouchPhase.Began, pos));
        }
        else if (down)
        {
            frame.Touches.Add(new Touch(0, pos == mouseLast_ ? TouchPhase.Stationary : TouchPhase.Moved, pos));
        }
        else if (mouseDown_)
        {
            frame.Touches.Add(new Touch(0, TouchPhase.Ended, pos));
        }

        var right = down && Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right && !secondDown_)
        {
            secondAt_ = pos;
            frame.Touches.Add(new Touch(1, TouchPhase.Began, secondAt_));
        }
        else if (right)
        {
            frame.Touches.Add(new Touch(1, TouchPhase.Stationary, secondAt_));
        }
        else if (secondDown_)
        {
            frame.Touches.Add(new Touch(1, TouchPhase.Ended, secondAt_));
        }
        secondDown_ = right;
        mouseDown_ = down;
        mouseLast_ = pos;
    }

    void ReadTouchScreen(InputFrame frame, int height)
    {
        seen_.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var pos = ToEngineScreen(Raylib.GetTouchPosition(i), height);
            if (touches_.TryGetValue(id, out var known))
            {
                frame.Touches.Add(new Touch(known.Finger, known.Position == pos ? TouchPhase.Stationary : TouchPhase.Moved, pos));
                seen_[id] = (known.Finger, pos);
            }
            else
            {
                var finger = FreeFinger();
                frame.Touches.Add(new Touch(finger, TouchPhase.Began, pos));
                seen_[id] = (finger, pos);
            }
        }
        foreach (var (id, known) in touches_)
        {
            if (!seen_.ContainsKey(id))
                frame.Touches.Add(new Touch(known.Finger, TouchPhase.Ended, known.Position));
        }
        touches_.Clear();
        foreach (var (id, known) in seen_)
            touches_[id] = known;
    }

    /// <summary>The lowest finger id not in use; ids 0 and 1 belong to the mouse.</summary>
    int FreeFinger()
    {
        for (var f = 2; ; f++)
        {
            var used = false;
            foreach (var v in seen_.Values)
                used |= v.Finger == f;
            foreach (var v in touches_.Values)
                used |= v.Finger == f;
            if (!used)
                return f;
        }
    }
}
