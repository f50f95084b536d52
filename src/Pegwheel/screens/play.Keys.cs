using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;

namespace Pegwheel.screens;

/// <summary>A key that presses a button: Ctrl held when <paramref name="control"/> is set.</summary>
public readonly record struct KeyBinding(Key key, bool control, Button button);

// The desktop's keyboard and its requests to leave. Keys press the screen's buttons as a tap would,
// so a key does exactly what its button does and only when a tap could reach that button: the
// button must be shown, interactable and not covered by anything drawn over it (the gallery, the
// edit popup, an ad, the exit question). While a text field has the focus the UI takes every key
// before this runs. Esc is not read here: the head turns it, like the window's close button, into
// an exit request, which comes to onExitRequested.
public sealed partial class play
{
    /// <summary>Keys and the buttons they press; for one key the first button a tap could reach
    /// now is pressed.</summary>
    public List<KeyBinding> keyBindings = [];

    /// <summary>Shortest and longest keyboard swipe, pixels, and its shortest and longest duration, seconds.</summary>
    const float KeySwipeMin = 150f, KeySwipeMax = 700f, KeySwipeTimeMin = 0.1f, KeySwipeTimeMax = 0.5f;

    /// <summary>Overlays beside the screen (history, the paste dialog) that Esc closes before it
    /// backs out of the screen: each closes its overlay when it is open and says whether it did.</summary>
    public readonly List<Func<bool>> overlayClosers = [];

    /// <summary>The exit question was asked by the window's close button: once the user has chosen
    /// to save or to drop the changes, the app quits.</summary>
    bool quitAfterExitChoice_;

    void HandleKeys()
    {
        var raw = Input.Raw;
        if (raw.KeysPressed.Count == 0)
            return;
        if (raw.Pressed(Key.Space) && SpaceStarts())
            KeySwipe();
        // Every press counts, two taps of one key within a frame included.
        foreach (var key in raw.KeysPressed)
        {
            var pressed = false;
            foreach (var binding in keyBindings)
            {
                if (binding.key == key && binding.control == raw.Control && Reachable(binding.button))
                {
                    binding.button.Click();
                    pressed = true;
                    break;
                }
            }
            // An arrow that presses nothing here moves the keyboard focus, once the focus shows.
            if (!pressed && !raw.Control && key is Key.Left or Key.Right or Key.Up or Key.Down)
                Scene.UI.navigation.Arrow(key, blockOnly: false);
        }
    }

    /// <summary>Spins as Space does, for a control that offers the spin to the keyboard focus:
    /// only while the screen waits for a swipe.</summary>
    public void spinByKey()
    {
        if (_StateMgr?.Is(PLAY_STATE._WAITING) == true)
            KeySwipe();
    }

    /// <summary>
    /// A swipe of random length (150–700 px) and duration (0.1–0.5 s) from the window's centre,
    /// ended at once through the same steps as a released finger, so it logs, spins and moves to
    /// the spin state exactly as a real swipe does.
    /// </summary>
    void KeySwipe()
    {
        var random = Scene.Random;
        var length = KeySwipeMin + random.Value() * (KeySwipeMax - KeySwipeMin);
        var duration = KeySwipeTimeMin + random.Value() * (KeySwipeTimeMax - KeySwipeTimeMin);
        var centre = ScreenCentre;
        _posStart = new Vec3(centre, 0f);
        _timeStart = Time.realtimeSinceStartup - duration;
        _posFinish = _posStart + new Vec3(length, 0f, 0f);
        _doSpin();
    }

    Vector2 ScreenCentre => new(Scene.Screen.width * 0.5f, Scene.Screen.height * 0.5f);

    /// <summary>Whether a tap on the middle of <paramref name="button"/> would reach it now.</summary>
    bool Reachable(Button? button)
    {
        if (!button.IsAlive() || !button.isVisible || !button.interactable || button.canvas is not { } canvas)
            return false;
        if (canvas.renderMode != CanvasRenderMode.ScreenSpace)
            return false;
        var hit = Scene.UI.HitTest(canvas.CanvasToScreen(button.drawRect.center));
        for (var w = hit; w is not null; w = w.parentWidget)
        {
            if (w == button)
                return true;
        }
        return false;
    }

    /// <summary>Whether a screen-space widget takes a touch at <paramref name="screen"/> (a panel
    /// or an overlay covers that point; the disc's own edit buttons do not count).</summary>
    bool CoveredAt(Vector2 screen) =>
        Scene.UI.HitTest(screen) is { } hit && hit.canvas is { renderMode: CanvasRenderMode.ScreenSpace };

    /// <summary>
    /// The head's exit request, after a frame. Esc (outside a text field) backs out one step: it
    /// closes the exit question, the gallery, the edit popup or the wheel's card when one is open, and otherwise
    /// follows <see cref="onExit"/>. The window's close button asks first in the edit state when
    /// there are unsaved changes, and otherwise quits. Any other request (an interrupt from the
    /// terminal) quits at once. Returns whether the app quits.
    /// </summary>
    bool onExitRequested()
    {
        var raw = Input.Raw;
        var closeButton = raw.CloseRequested;
        if (!closeButton && !raw.Pressed(Key.Escape))
        {
            Quit();
            return true;
        }
        if (!closeButton)
        {
            if (exitUI.IsAlive() && exitUI.activeInHierarchy)
            {
                hideExit();
                return false;
            }
            if (CloseGallery() || ClosePopup() || BackOutOfWheelPanel())
                return false;
            foreach (var close in overlayClosers)
            {
                if (close())
                    return false;
            }
        }
        if (isEdit && _Wheel?.HasUnsavedChanges == true)
        {
            quitAfterExitChoice_ |= closeButton;
            showExit();
            return false;
        }
        if (AskBeforeQuittingUnsaved())
            return false;
        if (closeButton)
        {
            Quit();
            return true;
        }
        onExit();
        return Scene.Application.QuitRequested;
    }

    /// <summary>Closes the exit question and keeps editing.</summary>
    public void hideExit()
    {
        quitAfterExitChoice_ = false;
        SetActive(exitUI, false);
    }

    /// <summary>Runs after the exit question's save or leave: quits when the question came from the
    /// window's close button.</summary>
    public void finishExit()
    {
        // A save that failed keeps the edit: the question's answer was not carried out.
        if (!quitAfterExitChoice_ || _Wheel?.updated == true)
            return;
        quitAfterExitChoice_ = false;
        Quit();
    }

    bool CloseGallery()
    {
        foreach (var gallery in Scene.FindAll<Images>())
        {
            if (gallery.sceneObject.activeInHierarchy)
            {
                gallery.show(false);
                return true;
            }
        }
        return false;
    }

    bool BackOutOfWheelPanel()
    {
        foreach (var panel in Scene.FindAll<WheelPanel>())
        {
            if (panel.BackOut())
                return true;
        }
        return false;
    }

    /// <summary>Esc on the open edit popup closes it as its "done" button does.</summary>
    bool ClosePopup()
    {
        foreach (var popup in Scene.FindAll<editpopup>())
        {
            if (popup.sceneObject.activeInHierarchy)
            {
                popup.done();
                return true;
            }
        }
        return false;
    }

    /// <summary>Activates the theme root at the wheel's theme index and deactivates the others.</summary>
    void ShowTheme()
    {
        var current = _Wheel?.LastTheme ?? 0;
        for (var i = 0; i < themes.Length; i++)
            SetActive(themes[i], i == current);
    }

    /// <summary>A theme index from the save file that names no theme of this scene (another version's
    /// file, or an edited one) would leave no scenery at all: it is wrapped onto the themes.</summary>
    void WrapTheme()
    {
        if (_Wheel is null || themes.Length == 0)
            return;
        var index = _Wheel.LastTheme;
        if (index >= 0 && index < themes.Length)
            return;
        var wrapped = (index % themes.Length + themes.Length) % themes.Length;
        Log.Warning($"The theme index {index} names no theme; showing theme {wrapped}");
        _Wheel.LastTheme = wrapped;
    }
}
