using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.screens;

// The edit view as a close-up of the disc: the edited name shows in it as the disc will draw it,
// only magnified, and follows the name field as the user types.
public sealed partial class editpopup
{
    /// <summary>While open, the edit view fits names as the window's view of the disc does: its
    /// camera is told how much larger than the main camera it shows the edited tag.</summary>
    protected override void Update()
    {
        if (!editCam.IsAlive() || mySelection?._Tag is not { } tag || !tag.IsAlive())
            return;
        var zoom = PreviewZoom(tag);
        if (zoom > 0f && MathF.Abs(editCam.labelZoom - zoom) > 1e-3f * zoom)
            editCam.labelZoom = zoom;
    }

    /// <summary>Picture pixels per world unit of the edit view at the tag, over window pixels per
    /// world unit of the main camera there; 0 when either cannot tell.</summary>
    float PreviewZoom(SceneObject tag)
    {
        if (Camera.Main(Scene) is not { } main || main == editCam || editCam!.targetTexture is not { } picture)
            return 0f;
        var at = tag.position;
        var across = Vec3.Transform(Vec3.UnitX, tag.rotation);
        var a = main.WorldToScreenPoint(at);
        var b = main.WorldToScreenPoint(at + across);
        var onScreen = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        if (a.Z <= 0f || b.Z <= 0f || !(onScreen > 1e-3f))
            return 0f;
        return picture.height / content.PopupContent.EditViewSpan / onScreen;
    }

    /// <summary>The name being typed, shown on the edited choice's label at once; the choice
    /// itself takes it when the edit ends (<see cref="rename"/>).</summary>
    public void previewName(string typed)
    {
        if (mySelection?._Tag is { } tag && tag.IsAlive() && tag.GetComponentInChildren<TextLabel>(includeInactive: true) is { } label)
            label.text = typed;
    }
}
