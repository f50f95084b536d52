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

/// <summary>
/// raylib's key and character queues and key state. The library empties its queues at every
/// event poll, so a loop that polls without reading a frame (a resting window) first moves what
/// came into queues of its own with <see cref="Gather"/>; reads take those first, in order.
/// </summary>
sealed class RaylibKeyboard : IKeyboard
{
    readonly Queue<KeyboardKey> keys_ = new();
    readonly Queue<int> chars_ = new();

    public KeyboardKey NextKey() => keys_.TryDequeue(out var k) ? k : (KeyboardKey)Raylib.GetKeyPressed();

    public int NextChar() => chars_.TryDequeue(out var c) ? c : Raylib.GetCharPressed();

    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    /// <summary>Keeps the presses and characters of the last poll until the next read; whether there were any.</summary>
    public bool Gather()
    {
        var any = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            keys_.Enqueue(k);
            any = true;
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            chars_.Enqueue(c);
            any = true;
        }
        return any;
    }
}
