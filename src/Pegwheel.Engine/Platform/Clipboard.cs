namespace Pegwheel.Engine.Platform;

/// <summary>The system clipboard's text, for paste into input fields. Main thread only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? text_;

    public string? GetText() => text_;

    public void SetText(string text) => text_ = text;
}
