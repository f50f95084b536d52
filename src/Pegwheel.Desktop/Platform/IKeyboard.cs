using Raylib_cs;

namespace Pegwheel.Desktop.Platform;

/// <summary>
/// The keyboard as the window library reports it: a queue of key presses and one of typed
/// characters, each filled by the window system's events and emptied by reading, and the held
/// state of the last event poll. Tests feed their own. Main thread only.
/// </summary>
interface IKeyboard
{
    /// <summary>The next key pressed since the last frame, <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKey();

    /// <summary>The next character typed since the last frame (a Unicode code point), 0 when none is left.</summary>
    int NextChar();

    bool IsDown(KeyboardKey key);

    /// <summary>The key is held and the system repeated it this frame.</summary>
    bool IsRepeat(KeyboardKey key);
}

/// <summary>raylib's key and character queues and key state.</summary>
sealed class RaylibKeyboard : IKeyboard
{
    public KeyboardKey NextKey() => (KeyboardKey)Raylib.GetKeyPressed();

    public int NextChar() => Raylib.GetCharPressed();

    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
}
