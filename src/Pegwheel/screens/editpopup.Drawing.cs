using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;

namespace Pegwheel.screens;

// The drawing pad's controls on the popup beyond the Draw toggle: Clear, and what a save of the
// drawing tells. Every write of the picture file, timed or asked for, puts the new picture into
// its gallery entry at once (the gallery otherwise keeps the first picture it read under a name).
public sealed partial class editpopup
{
    /// <summary>Says what became of the last "Save drawing" or Clear; set by scene data.</summary>
    public Text? drawStatus;

    bool savingDrawing_;

    /// <summary>The Clear button: blank paper on the pad, written by the next save.</summary>
    public void clear_drawing()
    {
        if (!drawing.IsAlive())
            return;
        drawing.Clear();
        ShowDrawStatus("Cleared. Save drawing keeps the blank paper.");
    }

    void OnDrawingSaved(Texture? picture, string? error)
    {
        var asked = savingDrawing_;
        savingDrawing_ = false;
        if (picture is null)
        {
            ShowDrawStatus("The drawing was not saved: " + error?.TrimEnd('.') + ".");
            return;
        }
        if (images.IsAlive())
        {
            var name = drawing.EntryName;
            images.replaceImage(name, Sprite.Create(picture, new Vector2(0.5f, 0.5f), name: name));
            if (mySelection?._icon == name)
                ShowIcon(name);
            // Icons on the disc were taken from the old picture when it was laid out.
            if (wheel.IsAlive() && wheel.Selections.Exists(c => c._icon == name))
            {
                var changed = wheel.updated;
                wheel.Init();
                wheel.updated = changed;
                if (mySelection?._Tag is { } tag && tag.IsAlive())
                    AimAt(tag);
            }
        }
        if (asked)
            ShowDrawStatus("Drawing saved: pick \"" + drawing.EntryName + "\" in the gallery.");
    }

    void ShowDrawStatus(string text)
    {
        if (drawStatus.IsAlive())
            drawStatus.text = text;
    }

    protected override void OnDestroy()
    {
        if (drawing.IsAlive())
            drawing.Saved -= OnDrawingSaved;
    }
}
