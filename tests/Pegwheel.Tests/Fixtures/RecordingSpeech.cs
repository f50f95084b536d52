using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests;

/// <summary>A speech service that keeps every utterance instead of saying it.</summary>
public sealed class RecordingSpeech : ISpeechEngine
{
    public List<string> Spoken { get; } = [];

    public string name => "recording";

    public bool available => true;

    public void Speak(string text) => Spoken.Add(text);

    /// <summary>Forgets what was said so far.</summary>
    public void Clear() => Spoken.Clear();
}
