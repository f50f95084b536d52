namespace Pegwheel.Engine.Platform;

/// <summary>Plays clips. The desktop head plays them through the sound card; without one, and in tests, playing is silent.</summary>
public interface IAudioDevice
{
    void Play(AudioClip clip, float volume);

    /// <summary>Silences every voice of <paramref name="clip"/> that is sounding.</summary>
    void Stop(AudioClip clip)
    {
    }

    /// <summary>False when the machine has no sound device and every sound is silent whatever the
    /// settings say. The silent stand-in of tests and headless runs plays as if there were one.</summary>
    bool available => true;
}

public sealed class SilentAudio : IAudioDevice
{
    public void Play(AudioClip clip, float volume)
    {
    }
}

/// <summary>The run's master sound controls, applied to every <see cref="AudioSource"/>: muted
/// plays nothing, otherwise each sound is scaled by <see cref="volume"/>. Main thread only.</summary>
public sealed class AudioMix
{
    public bool muted { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get;
        set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>The factor every sound is played with now.</summary>
    public float gain => muted ? 0f : volume;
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

    /// <summary>Plays the clip from the start; silent without a clip or a sound device, and while
    /// the scene's <see cref="Scenes.Scene.Mix"/> is muted. Every call counts, heard or not.</summary>
    public void Play()
    {
        PlayCount++;
        var gain = Scene.Mix.gain;
        if (clip is not null && gain > 0f)
            Scene.Audio.Play(clip, volume * gain);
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

    /// <summary>
    /// A bright chime: the notes of <paramref name="frequencies"/> one after another, each
    /// <paramref name="step"/> seconds after the one before and ringing on (a soft attack, an
    /// exponential decay, a little of the octave above), the whole <paramref name="seconds"/> long.
    /// </summary>
    public static AudioClip Chime(string name, float[] frequencies, float step = 0.09f, float seconds = 0.9f, int sampleRate = 44100, float amplitude = 0.32f)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var mix = new float[n];
        for (var k = 0; k < frequencies.Length; k++)
        {
            var start = (int)(k * step * sampleRate);
            for (var i = start; i < n; i++)
            {
                var t = (i - start) / (float)sampleRate;
                var envelope = MathF.Exp(-t * 5.5f) * Math.Min(1f, t / 0.004f);
                var f = frequencies[k];
                mix[i] += envelope * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t));
            }
        }
        // The tail fades to silence, so the clip never ends on a click.
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var tail = Math.Min(1f, (n - i) / (0.05f * sampleRate));
            samples[i] = (short)(short.MaxValue * Math.Clamp(amplitude * mix[i] * tail, -1f, 1f));
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
