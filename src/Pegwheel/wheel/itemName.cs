using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.wheel;

/// <summary>
/// The edit-mode controls of one label on the disc: a button that opens the edit popup on the
/// label's choice and one that inserts a new choice in front of it, each with its picture. The
/// layout binds the taps; the scene sets the four references.
/// </summary>
public sealed class itemName : Component
{
    public Button? editButton;
    public Button? addButton;
    public Image? editIcon;
    public Image? addIcon;

    /// <summary>Names both buttons after the label's choice, for the keyboard focus and speech.</summary>
    public void NameFor(string choice)
    {
        if (editButton is not null)
            editButton.accessibleName = "Edit " + choice;
        if (addButton is not null)
            addButton.accessibleName = "New choice before " + choice;
    }

    /// <summary>Tints both button pictures (the layout gives them the choice's colour).</summary>
    public ColorRGBA color
    {
        set
        {
            if (editIcon is not null)
                editIcon.color = value;
            if (addIcon is not null)
                addIcon.color = value;
        }
    }
}
