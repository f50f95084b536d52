using System.Globalization;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Edit mode's card for the current wheel as a whole: its title, and deleting it. Opened from the
/// wheel counter of the edit panel. Both are edits like any other: they stay in memory, the edit's
/// Save writes them and its Cancel drops them. Deleting asks first, and the only wheel cannot be
/// deleted. Main thread only.
/// </summary>
public sealed class WheelPanel : Component
{
    /// <summary>Shown under the greyed Delete button while there is only one wheel.</summary>
    public const string OnlyWheelReason = "The only wheel cannot be deleted";

    public Wheel? wheel;

    public play? play;

    /// <summary>The panel's own canvas, and the play screen's, whose scale it follows.</summary>
    public Canvas? canvas;
    public Canvas? follow;

    /// <summary>The wheel's title; every change of its text is taken at once.</summary>
    public InputField? titleField;

    public Button? deleteButton;

    /// <summary>Says why Delete cannot be used; shown only while it cannot.</summary>
    public Text? deleteReason;

    /// <summary>The card's two faces: the title and Delete, and the question before deleting.</summary>
    public SceneObject? main;
    public SceneObject? confirm;

    /// <summary>The question, naming the wheel and its number of choices.</summary>
    public Text? question;

    /// <summary>The panel shows.</summary>
    public bool isOpen => sceneObject.activeSelf;

    /// <summary>The question before deleting shows.</summary>
    public bool isAsking => isOpen && confirm.IsAlive() && confirm.activeSelf;

    protected override void Update()
    {
        if (canvas.IsAlive() && follow.IsAlive())
            canvas.FollowScale(follow);
    }

    /// <summary>Opens the panel on the current wheel: its title in the field, Delete usable when
    /// there is another wheel.</summary>
    public void open()
    {
        if (!wheel.IsAlive())
            return;
        if (titleField.IsAlive())
            titleField.SetTextWithoutNotify(wheel.WheelTitle);
        var deletable = wheel.SetCount > 1;
        if (deleteButton.IsAlive())
        {
            deleteButton.interactable = deletable;
            deleteButton.unavailableReason = OnlyWheelReason;
        }
        if (deleteReason.IsAlive())
            deleteReason.sceneObject.SetActive(!deletable);
        Face(asking: false);
        sceneObject.SetActive(true);
        Update();
    }

    /// <summary>Closes the panel; the title typed so far is kept.</summary>
    public void close()
    {
        if (titleField.IsAlive() && titleField.isFocused)
            Scene.UI.Focus(null);
        sceneObject.SetActive(false);
    }

    /// <summary>The current wheel takes the field's text as its title (surrounding blanks dropped;
    /// empty for none), and the counter shows it.</summary>
    public void rename()
    {
        if (!wheel.IsAlive() || !titleField.IsAlive())
            return;
        wheel.WheelTitle = titleField.text;
        play?.updateDone();
    }

    /// <summary>Delete: asks first, naming the wheel and what goes with it.</summary>
    public void askDelete()
    {
        if (!wheel.IsAlive() || wheel.SetCount <= 1)
            return;
        if (question.IsAlive())
        {
            var title = wheel.WheelTitle;
            var which = title.Length > 0 ? "\u201C" + title + "\u201D" : string.Format(CultureInfo.InvariantCulture, "Wheel {0}", wheel.LastSet + 1);
            var count = wheel.Selections.Count;
            question.text = string.Format(CultureInfo.InvariantCulture, "{0} and its {1} choice{2} will go. Cancel brings it back until you save.",
                which, count, count == 1 ? "" : "s");
        }
        Face(asking: true);
    }

    /// <summary>Keeps the wheel: back from the question to the title.</summary>
    public void keep() => Face(asking: false);

    /// <summary>Deletes the current wheel; the wheel that takes its place shows, and the panel closes.</summary>
    public void confirmDelete()
    {
        if (!wheel.IsAlive())
            return;
        if (wheel.DeleteSelections())
        {
            wheel.toggleUI(play?.isEdit ?? true);
            play?.updateDone();
        }
        close();
    }

    /// <summary>Esc: from the question back to the title, or closes the panel. False when it was not open.</summary>
    public bool BackOut()
    {
        if (!isOpen)
            return false;
        if (isAsking)
            keep();
        else
            close();
        return true;
    }

    void Face(bool asking)
    {
        if (main.IsAlive())
            main.SetActive(!asking);
        if (confirm.IsAlive())
            confirm.SetActive(asking);
    }
}
