using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// Wires the keyboard and speech access into the built scene: names for the controls that show
/// only a glyph, the disc's label buttons as one focus block in the order of the choices, the
/// edit popup's arrow keys, and the <see cref="Access"/> component with what it announces.
/// </summary>
public static class AccessContent
{
    public const string ObjectName = "access";

    public static Access Build(Scene scene, PegwheelSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parts);
        var play = parts.Play;
        var wheel = parts.Wheel;

        play.PlayPrev.accessibleName = play.EditPrev.accessibleName = "Previous wheel";
        play.PlayNext.accessibleName = play.EditNext.accessibleName = "Next wheel";
        play.PrizeInput.accessibleName = "Prize text";
        // The button each panel is there for takes the focus when it appears.
        play.Start.autoFocus = play.Again.autoFocus = play.ExitKeep.autoFocus = true;
        // The disc's label buttons are visited choice by choice, wherever each label stands.
        if (wheel.sceneObject.GetComponent<FocusGroup>() is null)
            wheel.sceneObject.AddComponent<FocusGroup>().arrowsInOrder = true;

        // The swipe hint offers the spin to the keyboard: a clear button over it (a click on the
        // hint spins too).
        Button? spinButton = null;
        if (Find<Image>(play.PlayUI, "help") is { } hint)
        {
            var spin = scene.CreateObject("spin", hint.sceneObject).AddComponent<Button>();
            spin.color = ColorRGBA.clear;
            spin.SetStretch();
            spin.accessibleName = "Spin the wheel";
            spin.autoFocus = true;
            spin.onClick.AddListener(play.Play.spinByKey);
            spin.enabled = false;
            spinButton = spin;
        }

        var access = scene.CreateObject(ObjectName).AddComponent<Access>();
        if (play.Themes.Length > ThemeContent.HighContrastIndex)
            access.sceneObject.AddComponent<HighContrastLook>().theme = play.Themes[ThemeContent.HighContrastIndex];
        access.play = play.Play;
        access.choiceList = play.ChoiceList;
        access.spinButton = spinButton;

        var popup = wheel.editpopup;
        if (popup is not null)
        {
            var minus = Find<Button>(popup.sceneObject, "minus");
            var plus = Find<Button>(popup.sceneObject, "plus");
            if (minus is not null)
                minus.accessibleName = "One peg less";
            if (plus is not null)
                plus.accessibleName = "One peg more";
            // Outside the name field the arrows and the minus and plus keys change the pegs.
            foreach (var (key, button) in new[] { (Key.Left, minus), (Key.Minus, minus), (Key.Right, plus), (Key.Plus, plus) })
            {
                if (button is not null)
                    play.Play.keyBindings.Add(new KeyBinding(key, false, button));
            }
            access.AnnounceDialog(popup.sceneObject, () => "Edit choice " + (popup.mySelection?._Name ?? ""));
            if (popup.pinCounter is { } counter)
                access.AnnounceChanges(() => popup.sceneObject.activeInHierarchy ? counter.text : null, PegWords);
            access.AnnounceChanges(() => popup.sceneObject.activeInHierarchy ? popup.mySelection?._icon : null,
                icon => icon == editpopup.NoIcon ? "No icon" : "Icon " + icon);
        }

        if (play.Play.saveProblem is { } problem)
        {
            // A failed save is said whole: what happened, where, and what to do.
            access.AnnounceDialog(problem.sceneObject, () => (problem.title?.text ?? "") + ". " + problem.Message.Replace('\n', ' '));
            if (problem.retryButton is not null)
                problem.retryButton.autoFocus = true;
            if (problem.dismissButton is not null)
                problem.dismissButton.autoFocus = true;
        }
        access.AnnounceDialog(play.WheelPanel.sceneObject);
        play.EditWheel.accessibleName = "Wheel settings";
        if (parts.Extras is { } extras)
        {
            access.AnnounceDialog(extras.History.root!);
            access.AnnounceDialog(extras.Settings.root!);
            access.AnnounceDialog(extras.Paste.root!);
            extras.HistoryButton.accessibleName = "History";
            access.soundButton = extras.SoundButton;
            access.settingsPanel = extras.Settings;
            if (extras.Settings.volumeLabel is { } volume)
                access.AnnounceChanges(() => extras.Settings.isOpen ? volume.text : null, v => "Volume " + v);
            var settings = Pegwheel.services.Settings.For(scene);
            access.AnnounceChanges(Access.Cached(() => extras.Settings.isOpen ? (int)settings.SpinLength : -1,
                length => length < 0 ? null : Access.SpinWords((Pegwheel.services.SpinLength)length)), w => w);
            access.AnnounceChanges(() => extras.SoundButton.accessibleName, w => w);
        }
        access.AnnounceDialog(parts.Images.sceneObject, () => "Choose an icon");
        access.AnnounceDialog(play.ExitUI);
        access.AnnounceDialog(play.EditUI, () => "Edit mode");
        access.AnnounceWhenShown(() => HouseAd(scene) is not null, () => HouseAd(scene) is { } ad ? Access.TextsOf(ad) : null);
        access.AnnounceChanges(Access.Cached(() => play.Play.isEdit ? wheel.Selections.Count : -1, n => n < 0 ? null : ChoiceWords(n)), w => w);
        access.AnnounceChanges(Access.Cached(() => (wheel.LastSet, wheel.SetCount, wheel.WheelTitle),
            k => Access.WheelWords(wheel) + (k.WheelTitle.Length > 0 ? ", " + k.WheelTitle : "")), w => w);
        access.AnnounceChanges(() => ThemeName(wheel.LastTheme), name => "Theme " + name);
        return access;
    }

    static string ChoiceWords(int count) => count == 1 ? "1 choice" : count + " choices";

    static string? PegWords(string count) => count == "1" ? "1 peg" : count + " pegs";

    static string? ThemeName(int index) => index >= 0 && index < ThemeContent.Names.Length ? ThemeContent.Names[index] : null;

    /// <summary>A full-window house ad on the screen now (the banner does not count: it covers nothing).</summary>
    static SceneObject? HouseAd(Scene scene)
    {
        foreach (var root in scene.roots)
        {
            if (root.activeSelf && root.name.StartsWith("house ad ", StringComparison.Ordinal) && root.name != "house ad banner")
                return root;
        }
        return null;
    }

    static T? Find<T>(SceneObject root, string name)
        where T : Component
    {
        if (root.name == name && root.GetComponent<T>() is { } here)
            return here;
        foreach (var child in root.children)
        {
            if (Find<T>(child, name) is { } found)
                return found;
        }
        return null;
    }
}
