/*
 * Tests RaylibInput.ReadKeys, which fills an InputFrame from the key and character queues and from
 * the held and repeating keys. A fake keyboard supplies all four, so no window is needed. The
 * tests cover taps too short to be seen as held, modifiers, text, and Alt+Enter standing for F11.
 */
using Pegwheel.Desktop.Platform;
using Pegwheel.Engine.Input;
using Raylib_cs;

namespace Pegwheel.Tests.Desktop;

/// <summary>The window's keyboard read into a frame, from a keyboard whose queues and held state
/// the test sets: what the window system reported between two frames.</summary>
public class KeyboardQueueTests
{
    sealed class FakeKeyboard : IKeyboard
    {
        public readonly Queue<KeyboardKey> Keys = new();
        public readonly Queue<int> Chars = new();
        public readonly HashSet<KeyboardKey> Down = [];
        public readonly HashSet<KeyboardKey> Repeating = [];

        /// <summary>
        /// An empty queue answers Null, and NextChar answers 0, which tells the reader that nothing
        /// is left.
        /// </summary>
        public KeyboardKey NextKey() => Keys.TryDequeue(out var k) ? k : KeyboardKey.Null;

        public int NextChar() => Chars.TryDequeue(out var c) ? c : 0;

        public bool IsDown(KeyboardKey key) => Down.Contains(key);

        public bool IsRepeat(KeyboardKey key) => Repeating.Contains(key);
    }

    /// <summary>
    /// Uses a new RaylibInput and a new frame each time, so only the keyboard carries anything from
    /// one read to the next.
    /// </summary>
    static InputFrame Read(FakeKeyboard keyboard)
    {
        var frame = new InputFrame();
        new RaylibInput(keyboard).ReadKeys(frame);
        return frame;
    }

    [Fact]
    public void PressAndReleaseWithinOneFrame_IsSeen_EveryTime()
    {
        // Three taps of T and two of Backspace, all released again before the frame: none is held.
        var keyboard = new FakeKeyboard();
        foreach (var k in new[] { KeyboardKey.T, KeyboardKey.Backspace, KeyboardKey.T, KeyboardKey.Backspace, KeyboardKey.T })
            keyboard.Keys.Enqueue(k);

        var frame = Read(keyboard);

        Assert.Equal([Key.T, Key.Backspace, Key.T, Key.Backspace, Key.T], frame.KeysPressed);
        // The first read must empty the queue, or the same taps would be reported again in the
        // next frame.
        Assert.Empty(Read(keyboard).KeysPressed);
    }

    [Fact]
    public void ControlTappedInTheSameFrame_CountsAsHeld()
    {
        var keyboard = new FakeKeyboard();
        // Control is only in the queue, never in Down, and it comes before S. It must set the
        // Control flag without being listed as a pressed key.
        keyboard.Keys.Enqueue(KeyboardKey.LeftControl);
        keyboard.Keys.Enqueue(KeyboardKey.S);

        var frame = Read(keyboard);

        Assert.True(frame.Control);
        Assert.Equal([Key.S], frame.KeysPressed);
    }

    [Fact]
    public void HeldKeys_RepeatsAndText_Read()
    {
        var keyboard = new FakeKeyboard();
        keyboard.Down.Add(KeyboardKey.RightShift);
        keyboard.Repeating.Add(KeyboardKey.Backspace);
        // 8 is the backspace control character and must not reach the text. 0x1F600 doesn't fit in
        // one char, so it must be added as a surrogate pair.
        foreach (var c in new[] { 'h', 8, 'é', 0x1F600 })
            keyboard.Chars.Enqueue(c);

        var frame = Read(keyboard);

        Assert.True(frame.Shift);
        Assert.False(frame.Control);
        // The key queue is empty here, so this press comes from the repeat alone.
        Assert.Equal([Key.Backspace], frame.KeysPressed);
        Assert.Equal("hé\U0001F600", frame.Text.ToString());
    }

    [Fact]
    public void AltEnter_IsTheFullscreenKey_AndNoEnter()
    {
        var held = new FakeKeyboard();
        held.Down.Add(KeyboardKey.LeftAlt);
        held.Keys.Enqueue(KeyboardKey.Enter);
        var frame = Read(held);
        Assert.Equal([Key.F11], frame.KeysPressed);
        Assert.True(frame.Alt);

        // Alt pressed and Enter after it within one frame, Alt already let go.
        var quick = new FakeKeyboard();
        quick.Keys.Enqueue(KeyboardKey.RightAlt);
        quick.Keys.Enqueue(KeyboardKey.Enter);
        Assert.Equal([Key.F11], Read(quick).KeysPressed);

        // Without Alt, Enter stays Enter, and a real F11 passes through unchanged.
        var plain = new FakeKeyboard();
        plain.Keys.Enqueue(KeyboardKey.Enter);
        plain.Keys.Enqueue(KeyboardKey.F11);
        Assert.Equal([Key.Enter, Key.F11], Read(plain).KeysPressed);
    }
}
