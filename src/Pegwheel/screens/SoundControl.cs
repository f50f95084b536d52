using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.services;

namespace Pegwheel.screens;

/// <summary>
/// Mute and volume: applies the settings to the scene's sound mix at start and whenever they
/// change, flips mute with M or the speaker button, and steps the volume a tenth down with "["
/// and up with "]", saying where it is ("Volume 7 of 10"); all of it kept in settings.json at
/// once. The button shows a speaker, or a crossed-out one while muted. Main thread only.
/// </summary>
public sealed class SoundControl : Component
{
    public Button? button;
    public Image? glyph;
    public Sprite? soundOn, soundOff;

    Settings? settings_;

    Settings Settings => settings_ ??= Settings.For(Scene);

    protected override void Start()
    {
        Settings.Changed += Apply;
        button?.onClick.AddListener(Toggle);
        Apply(Settings);
    }

    protected override void OnDestroy()
    {
        if (settings_ is not null)
            settings_.Changed -= Apply;
    }

    protected override void Update()
    {
        var raw = Input.Raw;
        if (raw.Control)
            return;
        if (raw.Pressed(Key.M))
            Toggle();
        foreach (var key in raw.KeysPressed)
        {
            if (key is Key.LeftBracket or Key.RightBracket)
                StepVolume(key == Key.RightBracket ? +1 : -1);
        }
    }

    /// <summary>Steps of the volume: tenths.</summary>
    public const int VolumeSteps = 10;

    /// <summary><paramref name="volume"/> moved <paramref name="by"/> tenths, rounded to a tenth, 0 to 1.</summary>
    public static float Step(float volume, int by) => Math.Clamp(MathF.Round(volume * VolumeSteps) + by, 0f, VolumeSteps) / VolumeSteps;

    /// <summary>The volume <paramref name="by"/> tenths up or down, kept and said.</summary>
    public void StepVolume(int by)
    {
        SetVolume(Step(Settings.Volume, by));
        var tenths = (int)MathF.Round(Settings.Volume * VolumeSteps);
        Log.Info($"Volume {tenths} of {VolumeSteps}");
        Scene.Speech.Say($"Volume {tenths} of {VolumeSteps}" + (Settings.Muted ? ", sound is muted" : ""));
    }

    /// <summary>Mutes or unmutes every sound and keeps the choice.</summary>
    public void Toggle()
    {
        Settings.Muted = !Settings.Muted;
        Log.Info(Settings.Muted ? "Sound muted" : "Sound on");
        Settings.Save();
    }

    /// <summary>Sets the loudness, 0 to 1, and keeps it.</summary>
    public void SetVolume(float volume)
    {
        Settings.Volume = volume;
        Settings.Save();
    }

    void Apply(Settings s)
    {
        Scene.Mix.muted = s.Muted;
        Scene.Mix.volume = s.Volume;
        if (glyph.IsAlive())
            glyph.sprite = s.Muted ? soundOff : soundOn;
    }
}
