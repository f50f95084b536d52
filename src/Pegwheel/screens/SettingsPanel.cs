using System.Globalization;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.services;

namespace Pegwheel.screens;

/// <summary>
/// The settings panel: sound on or off, the volume in tenths, the spin length, the text size and
/// speech on or off. Every change is
/// kept in settings.json at once and reaches the parts that follow it (the sound mix, the disc's
/// braking) through the settings' change event. Opens with its button; its close button and Esc
/// close it. Main thread only.
/// </summary>
public sealed class SettingsPanel : OverlayPanel
{
    public Button? soundButton, quieter, louder;
    public Text? soundLabel, volumeLabel;

    /// <summary>The spin length buttons, in the order of <see cref="Lengths"/>.</summary>
    public Button[] lengthButtons = [];

    public static readonly SpinLength[] Lengths = [SpinLength.Short, SpinLength.Normal, SpinLength.Long];

    /// <summary>The text size buttons, in the order of <see cref="Settings.TextScales"/>.</summary>
    public Button[] textSizeButtons = [];

    public Button? speechButton;
    public Text? speechLabel;

    /// <summary>Faces of a chosen and of an unchosen option.</summary>
    public ColorRGBA chosen = ColorRGBA.white, unchosen = ColorRGBA.white;

    Settings? settings_;

    Settings Settings => settings_ ??= Settings.For(Scene);

    protected override void Start()
    {
        base.Start();
        Settings.Changed += Show;
        soundButton?.onClick.AddListener(() => Change(s => s.Muted = !s.Muted));
        quieter?.onClick.AddListener(() => Change(s => s.Volume = SoundControl.Step(s.Volume, -1)));
        louder?.onClick.AddListener(() => Change(s => s.Volume = SoundControl.Step(s.Volume, +1)));
        for (var i = 0; i < lengthButtons.Length && i < Lengths.Length; i++)
        {
            var length = Lengths[i];
            lengthButtons[i].onClick.AddListener(() => Change(s => s.SpinLength = length));
        }
        for (var i = 0; i < textSizeButtons.Length && i < Settings.TextScales.Length; i++)
        {
            var percent = Settings.TextScales[i];
            textSizeButtons[i].onClick.AddListener(() => Change(s => s.TextScale = percent));
        }
        speechButton?.onClick.AddListener(ToggleSpeech);
        Show(Settings);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (settings_ is not null)
            settings_.Changed -= Show;
    }

    /// <summary>Speech the other way from how it is now (which <c>--speech</c> may have decided), kept
    /// in the settings; said when it comes on.</summary>
    void ToggleSpeech()
    {
        var on = !Scene.Speech.enabled;
        Scene.Speech.enabled = on;
        Change(s => s.Speech = on);
        if (on)
            Scene.Speech.Say("Speech on");
    }

    /// <summary>The volume one tenth up or down, on the tenths.</summary>
    void Change(Action<Settings> change)
    {
        change(Settings);
        Settings.Save();
    }

    public override void Open()
    {
        Show(Settings);
        base.Open();
    }

    void Show(Settings s)
    {
        // Without a sound device nothing can be heard: the switch says so instead of "Sound on".
        var device = Scene.Audio.available;
        var sounding = device && !s.Muted;
        if (soundLabel.IsAlive())
            soundLabel.text = !device ? NoDevice : s.Muted ? "Sound off" : "Sound on";
        if (soundButton.IsAlive())
        {
            soundButton.color = sounding ? chosen : unchosen;
            soundButton.interactable = device;
            soundButton.unavailableReason = NoDevice;
        }
        if (soundLabel.IsAlive())
            soundLabel.color = sounding ? ColorRGBA.white : PlayInk;
        if (volumeLabel.IsAlive())
            volumeLabel.text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(s.Volume * 100f):0} %");
        if (quieter.IsAlive())
        {
            quieter.interactable = s.Volume > 0f;
            quieter.unavailableReason = "The sound is at its quietest";
        }
        if (louder.IsAlive())
        {
            louder.interactable = s.Volume < 1f;
            louder.unavailableReason = "The sound is at its loudest";
        }
        for (var i = 0; i < lengthButtons.Length && i < Lengths.Length; i++)
            Choose(lengthButtons[i], Lengths[i] == s.SpinLength);
        for (var i = 0; i < textSizeButtons.Length && i < Settings.TextScales.Length; i++)
            Choose(textSizeButtons[i], Settings.TextScales[i] == s.TextScale);
        // Without a speech service nothing can be said: the switch says so instead of "Speech on".
        var voice = Scene.Speech.Engine.available;
        if (speechLabel.IsAlive())
            speechLabel.text = !voice ? NoVoice : Scene.Speech.enabled ? "Speech on" : "Speech off";
        if (speechButton.IsAlive())
        {
            Choose(speechButton, voice && Scene.Speech.enabled);
            speechButton.interactable = voice;
        }
    }

    /// <summary>An option's face and ink for whether it is the chosen one.</summary>
    void Choose(Button option, bool on)
    {
        option.color = on ? chosen : unchosen;
        if (option.GetComponentInChildren<Text>(includeInactive: true) is { } t)
            t.color = on ? ColorRGBA.white : PlayInk;
    }

    /// <summary>What the speech switch says on a machine without a speech service.</summary>
    public const string NoVoice = "No speech service";

    /// <summary>What the sound switch says on a machine without a sound device.</summary>
    public const string NoDevice = "No sound device";

    /// <summary>The ink of text on an unchosen (light) face.</summary>
    public ColorRGBA PlayInk { get; set; } = new(0.17f, 0.14f, 0.25f, 1f);
}
