using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.images;

/// <summary>Small placement helpers shared by the panels (gallery, edit popup).</summary>
public static class UI
{
    /// <summary>
    /// Moves the component's object horizontally onto its parent's origin: the local position
    /// becomes (0, y, z) with y and z kept. Widgets are placed by their anchors and offsets, not by
    /// the object's pose, so a widget on the object is centred the same way: its horizontal anchors
    /// are made symmetric about the middle of the parent rect with the same span, and its
    /// horizontal offsets symmetric with the same sum, so its width is unchanged at every parent
    /// size and its centre stays on the parent's centre when the window is resized.
    /// </summary>
    public static void Center(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var o = c.sceneObject;
        var p = o.localPosition;
        o.localPosition = new Vec3(0, p.Y, p.Z);
        if (o.GetComponent<Widget>() is not { } w)
            return;
        var anchorSpan = w.anchorMax.X - w.anchorMin.X;
        var offsetSpan = w.offsetMax.X - w.offsetMin.X;
        w.anchorMin = new Vector2(0.5f - anchorSpan * 0.5f, w.anchorMin.Y);
        w.anchorMax = new Vector2(0.5f + anchorSpan * 0.5f, w.anchorMax.Y);
        w.offsetMin = new Vector2(-offsetSpan * 0.5f, w.offsetMin.Y);
        w.offsetMax = new Vector2(offsetSpan * 0.5f, w.offsetMax.Y);
    }
}
