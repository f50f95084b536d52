using Pegwheel.Engine.UI;
using Raylib_cs;

namespace Pegwheel.Desktop.Platform;

/// <summary>The window system's clipboard through raylib, for paste into input fields. Main thread only.</summary>
sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
