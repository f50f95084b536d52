using Pegwheel.Engine.Platform;
using Raylib_cs;

namespace Pegwheel.Desktop.Platform;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is uploaded once, on its first play, with
/// a few aliases so quick repeats (peg ticks) overlap instead of cutting each other off. Without a
/// sound device every call is silent. Main thread only.
/// </summary>
sealed class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Copies of one clip that may sound at the same time.</summary>
    public const int Voices = 6;

    sealed class Uploaded
    {
        public Sound Source;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    readonly Log log_;
    readonly Dictionary<AudioClip, Uploaded?> clips_ = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opens the device; without <paramref name="probeNoise"/> the sound system's own
    /// messages while it looks for a device are silenced (our log says what came of it).</summary>
    public RaylibAudio(Log log, bool probeNoise = false)
    {
        log_ = log;
        if (!probeNoise)
            AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
            log.Warning("No audio device; sounds are silent");
    }

    public bool Ready { get; private set; }

    public bool available => Ready;

    /// <summary>Sounds sent to the device so far.</summary>
    public int Played { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        if (!Ready)
            return;
        if (!clips_.TryGetValue(clip, out var u))
        {
            u = Upload(clip);
            clips_[clip] = u;
        }
        if (u is null)
            return;
        // The first voice not sounding, else the one that started longest ago.
        var voice = -1;
        for (var i = 0; i < u.Aliases.Count && voice < 0; i++)
        {
            if (!Raylib.IsSoundPlaying(u.Aliases[i]))
                voice = i;
        }
        if (voice < 0)
        {
            voice = u.Next;
            u.Next = (u.Next + 1) % u.Aliases.Count;
        }
        var sound = u.Aliases[voice];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        Played++;
    }

    public void Stop(AudioClip clip)
    {
        if (!Ready || !clips_.TryGetValue(clip, out var u) || u is null)
            return;
        foreach (var sound in u.Aliases)
            Raylib.StopSound(sound);
    }

    unsafe Uploaded? Upload(AudioClip clip)
    {
        if (clip.samples.Length == 0 || clip.sampleRate <= 0)
            return null;
        Sound source;
        fixed (short* p = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // LoadSoundFromWave copies the samples into the device's buffer.
            source = Raylib.LoadSoundFromWave(wave);
        }
        // An alias of an invalid sound crashes the process: check first.
        if (!Raylib.IsSoundValid(source))
        {
            log_.Warning($"Sound '{clip.name}' could not be loaded; it stays silent");
            return null;
        }
        var u = new Uploaded { Source = source };
        u.Aliases.Add(source);
        for (var i = 1; i < Voices; i++)
        {
            var alias = Raylib.LoadSoundAlias(source);
            if (Raylib.IsSoundValid(alias))
                u.Aliases.Add(alias);
        }
        return u;
    }

    public void Dispose()
    {
        if (!Ready)
            return;
        foreach (var u in clips_.Values)
        {
            if (u is null)
                continue;
            for (var i = 1; i < u.Aliases.Count; i++)
                Raylib.UnloadSoundAlias(u.Aliases[i]);
            Raylib.UnloadSound(u.Source);
        }
        clips_.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
