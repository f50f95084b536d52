namespace Pegwheel.Engine.Platform;

/// <summary>Plays clips. The desktop head plays them through the sound card; without one, and in tests, playing is silent.</summary>
public interface IAudioDevice
{
    void Play(AudioClip clip, float volume);
}

public sealed class SilentAudio : IAudioDevice
{
    public void Play(AudioClip clip, float volume)
    {
    }
}

/// <summary>Mono 16-bit samples at a sample rate.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    public string name { get; } = name;
    public short[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public float length => samples.Length / (float)sampleRate;

    /// <summary>Opaque handle the head keeps for its uploaded copy.</summary>
    public object? DeviceHandle { get; set; }
}
