using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.images;

/// <summary>
/// One slot of the icon gallery: the image widget that shows the entry's picture (a direct child
/// of the slot object) and the entry's name. The gallery fills both when it makes the slot; the
/// edit popup reads <see cref="filename"/> when the user picks the slot.
/// </summary>
public sealed class imageSlot : Component
{
    /// <summary>The slot's picture; set by the slot template.</summary>
    public Image? image;

    /// <summary>The entry's name: what a choice stores as its icon.</summary>
    public string filename = "";

    /// <summary>
    /// The slot was picked (its button calls this): hands the slot to the
    /// <see cref="Images.onSelect"/> of the gallery it sits in.
    /// </summary>
    public void select()
    {
        for (var o = sceneObject.parent; o is not null; o = o.parent)
        {
            if (o.GetComponent<Images>() is { } gallery)
            {
                gallery.onSelect?.Invoke(this);
                return;
            }
        }
    }
}
