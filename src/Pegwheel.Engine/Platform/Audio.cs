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

/// <summary>A sound source on a scene object. <see cref="PlayCount"/> counts plays, so tests and the
/// bench can compare the sounds with the strikes that caused them.</summary>
public sealed class AudioSource : Scenes.Component
{
    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from the start; silent without a clip or a sound device.</summary>
    public void Play()
    {
        PlayCount++;
        if (clip is not null)
            Scene.Audio.Play(clip, volume);
    }
}

/// <summary>Short clips made in code, so the app ships no sound files.</summary>
public static class ClipSynth
{
    /// <summary>A damped sine click: <paramref name="frequency"/> Hz, <paramref name="seconds"/> long.</summary>
    public static AudioClip Tick(string name, float frequency, float seconds = 0.04f, int sampleRate = 44100, float amplitude = 0.6f)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var envelope = MathF.Exp(-t * 90f) * Math.Min(1f, i / 30f);
            samples[i] = (short)(short.MaxValue * amplitude * envelope * MathF.Sin(2 * MathF.PI * frequency * t));
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
