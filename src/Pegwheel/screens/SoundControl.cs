using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.services;

namespace Pegwheel.screens;

/// <summary>
/// Mute and volume: applies the settings to the scene's sound mix at start and whenever they
/// change, and flips mute with M or the speaker button (kept in settings.json at once). The
/// button shows a speaker, or a crossed-out one while muted. Main thread only.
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
        if (Input.Raw.Pressed(Key.M) && !Input.Raw.Control)
            Toggle();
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
