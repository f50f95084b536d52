using Pegwheel.Engine.Platform;
using Raylib_cs;

namespace Pegwheel.Desktop.Platform;

/// <summary>The window system's clipboard through raylib. Main thread only.</summary>
sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
