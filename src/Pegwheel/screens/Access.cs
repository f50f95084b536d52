using System.Globalization;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// What makes the app usable without a mouse or without sight, beside the play screen: the
/// user's speech and text-size settings, Ctrl+Plus and Ctrl+Minus for the text size, and the
/// spoken words for what a sighted user reads when it appears (a dialog opening, the wheel
/// counter, the theme, a peg count). The focus moves announce themselves (the engine's focus);
/// the result is said by the play screen. Runs every frame after the play screen. Main thread.
/// </summary>
public sealed class Access : Component
{
    /// <summary>Something shown: its words are said on the frame it appears.</summary>
    sealed class Shown(Func<bool> showing, Func<string?> words)
    {
        public readonly Func<bool> showing = showing;
        public readonly Func<string?> words = words;
        public bool was;
    }

    /// <summary>A value shown: its words are said when it changes while it shows.</summary>
    sealed class Watched(Func<string?> value, Func<string, string?> words)
    {
        public readonly Func<string?> value = value;
        public readonly Func<string, string?> words = words;
        public string? last;
        public bool seen;
    }

    readonly List<Shown> shown_ = [];
    readonly List<Watched> watched_ = [];

    /// <summary>The play screen, whose state decides when <see cref="spinButton"/> is there.</summary>
    public play? play;

    /// <summary>The control that offers the spin to the keyboard; usable (and in the way of taps)
    /// only while the screen waits for a swipe.</summary>
    public Button? spinButton;

    /// <summary>The mute button: named after what it does now, so the focus says whether sound is on.</summary>
    public Button? soundButton;

    bool wasEditing_, hadChanges_, savedNow_;

    /// <summary>The save file was written: said when it was the edit's save (a write made by a theme
    /// change or a wheel step outside edit mode is not news).</summary>
    void OnSaved()
    {
        if (play?.isEdit != true)
            return;
        Scene.Speech.Say("Saved");
        savedNow_ = true;
    }

    /// <summary>Leaving edit mode without a save is said with how it ended: changes dropped, or just closed.</summary>
    void WatchEditEnd()
    {
        var editing = play?.isEdit == true;
        if (wasEditing_ && !editing && !savedNow_)
            Scene.Speech.Say(hadChanges_ ? "Changes dropped" : "Edit mode closed");
        if (editing)
            hadChanges_ = play?._Wheel?.updated == true;
        savedNow_ = false;
        wasEditing_ = editing;
    }

    /// <summary>The settings panel, whose volume and spin-length buttons are named with their state.</summary>
    public SettingsPanel? settingsPanel;

    /// <summary>Edit mode's list of choices, whose rows are reused as it scrolls.</summary>
    public ChoiceList? choiceList;

    /// <summary>The choice (and which of its row's two buttons) the focus is on in <see cref="choiceList"/>.</summary>
    (Widget control, int index, bool insert)? listFocus_;

    /// <summary>The settings the text size and speech come from and are written to; the scene's by default.</summary>
    public Settings? settings;

    /// <summary>Says <paramref name="words"/> whenever <paramref name="showing"/> turns true (a
    /// dialog, a panel, a message).</summary>
    public void AnnounceWhenShown(Func<bool> showing, Func<string?> words) => shown_.Add(new Shown(showing, words));

    /// <summary>Says <paramref name="words"/> for the new value whenever <paramref name="value"/> changes
    /// (null: not shown now; it counts as a change when it shows again).</summary>
    public void AnnounceChanges(Func<string?> value, Func<string, string?> words) => watched_.Add(new Watched(value, words));

    /// <summary>Says the texts of <paramref name="root"/> when it becomes active: a dialog's title and body.</summary>
    public void AnnounceDialog(SceneObject root, Func<string?>? words = null) =>
        AnnounceWhenShown(() => root.IsAlive() && root.activeInHierarchy, words ?? (() => TextsOf(root)));

    Settings Settings => settings ??= Settings.For(Scene);

    protected override void OnDestroy()
    {
        Scene.UI.navigation.Moved -= OnFocusMoved;
        if (settings is not null)
            settings.Changed -= OnSettingsChanged;
        if (play?._Wheel is { } wheel)
            wheel.Saved -= OnSaved;
    }

    protected override void Start()
    {
        Scene.UI.navigation.Moved += OnFocusMoved;
        if (play?._Wheel is { } wheel)
            wheel.Saved += OnSaved;
        var s = Settings;
        if (!Scene.Speech.fixedByCommandLine)
            Scene.Speech.enabled = s.Speech;
        Scene.UI.textScale = s.TextScale / 100f;
        appliedSize_ = s.TextScale;
        s.Changed += OnSettingsChanged;
        if (Scene.Speech.Engine.available && Scene.Speech.enabled)
            Log.Info($"Speech through {Scene.Speech.Engine.name}");
        NameControls();
        // What shows at start is not news: only later changes are said.
        foreach (var a in shown_)
            a.was = a.showing();
        foreach (var w in watched_)
        {
            w.last = w.value();
            w.seen = true;
        }
    }

    /// <summary>The text size the disc was last fitted for: larger controls leave it less room.</summary>
    float fittedFor_ = 1f;

    protected override void Update()
    {
        if (Scene.UI.textScale != fittedFor_ && play.IsAlive())
        {
            fittedFor_ = Scene.UI.textScale;
            play.startCam();
        }
        if (spinButton.IsAlive())
            spinButton.enabled = play?.StateMgr?.Is(PLAY_STATE._WAITING) == true;
        KeepListFocus();
        WatchEditEnd();
        NameControls();
        HandleTextSizeKeys();
        foreach (var a in shown_)
        {
            var now = a.showing();
            if (now && !a.was)
                Scene.Speech.Say(a.words(), SpeechKind.Lead);
            a.was = now;
        }
        foreach (var w in watched_)
        {
            var v = w.value();
            if (w.seen && v != w.last && v is not null)
                Scene.Speech.Say(w.words(v));
            w.last = v;
            w.seen = true;
        }
    }

    /// <summary>Names that follow a state: the mute button says what it is now, a list row the choice it shows.</summary>
    void NameControls()
    {
        if (soundButton.IsAlive())
            soundButton.accessibleName = Settings.Muted ? "Sound off" : "Sound on";
        if (settingsPanel.IsAlive() && settingsPanel.isOpen)
        {
            var volume = settingsPanel.volumeLabel?.text ?? "";
            if (volume != namedVolume_)
            {
                namedVolume_ = volume;
                if (settingsPanel.quieter is { } quieter)
                    quieter.accessibleName = "Quieter, volume " + volume;
                if (settingsPanel.louder is { } louder)
                    louder.accessibleName = "Louder, volume " + volume;
            }
            var chosen = Settings.SpinLength;
            if (chosen != namedLength_)
            {
                namedLength_ = chosen;
                var buttons = settingsPanel.lengthButtons;
                for (var i = 0; i < buttons.Length && i < SettingsPanel.Lengths.Length; i++)
                {
                    var length = SettingsPanel.Lengths[i];
                    buttons[i].accessibleName = SpinWords(length) + (length == chosen ? ", chosen" : "");
                }
            }
            var size = Settings.TextScale;
            if (size != namedSize_)
            {
                namedSize_ = size;
                var buttons = settingsPanel.textSizeButtons;
                for (var i = 0; i < buttons.Length && i < Settings.TextScales.Length; i++)
                    buttons[i].accessibleName = TextSizeWords(Settings.TextScales[i]) + (Settings.TextScales[i] == size ? ", chosen" : "");
            }
        }
        if (!choiceList.IsAlive() || !choiceList.isShown)
            return;
        foreach (var row in choiceList.rows)
        {
            if (!row.sceneObject.activeSelf || row.choice is null)
                continue;
            // The row's texts are replaced only when they change, so the same objects mean the same names.
            var key = (row.title?.text, row.pegs?.text, row.share?.text);
            if (rowNames_.TryGetValue(row, out var named) && named == key)
                continue;
            rowNames_[row] = key;
            var name = key.Item1 ?? row.choice._Name;
            if (row.open is { } open)
                open.accessibleName = $"{name}, {key.Item2}, {key.Item3}";
            if (row.insert is { } insert)
                insert.accessibleName = "New choice before " + name;
        }
    }

    string? namedVolume_;
    SpinLength? namedLength_;
    int namedSize_;
    readonly Dictionary<ChoiceRow, (string?, string?, string?)> rowNames_ = [];

    /// <summary>
    /// The list binds its few row objects to whichever choices are in view, so scrolling (also the
    /// scrolling that moving the focus onto the last row does) puts another choice under the focused
    /// object: the focus follows its choice to the row object that shows it now, and the list is
    /// scrolled back to it when it went out of the bound rows.
    /// </summary>
    void KeepListFocus()
    {
        var nav = Scene.UI.navigation;
        if (listFocus_ is not { } was || !choiceList.IsAlive() || !choiceList.isShown || !nav.ringVisible || nav.focused != was.control)
        {
            listFocus_ = null;
            return;
        }
        if (RowOf(was.control) is { } row && row.index == was.index)
            return;
        if (choiceList.RowOf(was.index) is null)
            choiceList.ShowChoice(was.index);
        if (choiceList.RowOf(was.index) is { } now && (was.insert ? now.insert : now.open) is { } same)
        {
            nav.Follow(same);
            listFocus_ = (same, was.index, was.insert);
        }
    }

    /// <summary>The focus moved (engine, before the list rebinds this frame): which choice it is on.</summary>
    void OnFocusMoved(Widget w)
    {
        listFocus_ = RowOf(w) is { } row && row.choice is not null ? (w, row.index, w == row.insert) : null;
    }

    ChoiceRow? RowOf(Widget w)
    {
        if (!choiceList.IsAlive())
            return null;
        foreach (var row in choiceList.rows)
        {
            if (row.sceneObject.activeSelf && (w == row.open || w == row.insert))
                return row;
        }
        return null;
    }

    void HandleTextSizeKeys()
    {
        var raw = Input.Raw;
        if (!raw.Control || Scene.UI.focusedField is not null)
            return;
        var step = raw.Pressed(Key.Plus) ? 1 : raw.Pressed(Key.Minus) ? -1 : 0;
        if (step != 0)
            StepTextSize(step);
    }

    /// <summary>The next larger (<paramref name="step"/> 1) or smaller (−1) text size, kept in the settings.</summary>
    public void StepTextSize(int step)
    {
        var s = Settings;
        var sizes = Settings.TextScales;
        var i = Array.IndexOf(sizes, s.TextScale);
        if (i < 0)
            i = 0;
        var next = Math.Clamp(i + step, 0, sizes.Length - 1);
        if (next != i)
        {
            s.TextScale = sizes[next];
            s.Save();
        }
        else
        {
            Scene.Speech.Say(TextSizeWords(s.TextScale));
        }
    }

    static string TextSizeWords(int percent) => string.Format(CultureInfo.InvariantCulture, "Text size {0} percent", percent);

    /// <summary>Switches speech on or off and keeps the choice in the settings.</summary>
    public void SetSpeech(bool on)
    {
        var s = Settings;
        s.Speech = on;
        s.Save();
        Scene.Speech.enabled = on;
    }

    int appliedSize_ = 100;

    /// <summary>A text size chosen anywhere (the keys, the settings panel) takes effect and is said.</summary>
    void OnSettingsChanged(Settings s)
    {
        if (s.TextScale != appliedSize_)
        {
            appliedSize_ = s.TextScale;
            Scene.UI.textScale = s.TextScale / 100f;
            Scene.Speech.Say(TextSizeWords(s.TextScale));
        }
    }

    /// <summary>
    /// A value's words, made again only when <paramref name="key"/> changes: the watched values are
    /// read every frame, and a frame that changes nothing should make no new text.
    /// </summary>
    public static Func<string?> Cached<TKey>(Func<TKey> key, Func<TKey, string?> make)
    {
        var has = false;
        TKey last = default!;
        string? text = null;
        return () =>
        {
            var k = key();
            if (!has || !EqualityComparer<TKey>.Default.Equals(k, last))
            {
                last = k;
                text = make(k);
                has = true;
            }
            return text;
        };
    }

    /// <summary>Every text shown under <paramref name="root"/>, in tree order, as sentences.</summary>
    public static string TextsOf(SceneObject root)
    {
        var parts = new List<string>();
        Collect(root, parts);
        return string.Join(" ", parts.Select(p => p.EndsWith('?') || p.EndsWith('!') || p.EndsWith(':') ? p : p + "."));
    }

    static void Collect(SceneObject o, List<string> into)
    {
        if (!o.activeSelf)
            return;
        // The words on a control are said when it takes the focus, not as part of the dialog.
        if (FocusNavigator.IsControl(o.GetComponent<Widget>()) || o.GetComponent<Button>() is not null)
            return;
        foreach (var c in o.components)
        {
            if (c is Text { enabled: true } t && !string.IsNullOrWhiteSpace(t.text))
                into.Add(t.text.Replace('\n', ' ').Trim().TrimEnd('.'));
        }
        foreach (var child in o.children)
            Collect(child, into);
    }

    /// <summary>"Short spin" for a spin length.</summary>
    public static string SpinWords(SpinLength length) => length switch
    {
        SpinLength.Short => "Short spin",
        SpinLength.Long => "Long spin",
        _ => "Normal spin",
    };

    /// <summary>"Wheel 2 of 3" for the wheel counter.</summary>
    public static string WheelWords(Wheel wheel) =>
        string.Format(CultureInfo.InvariantCulture, "Wheel {0} of {1}", wheel.LastSet + 1, wheel.SetCount);
}
