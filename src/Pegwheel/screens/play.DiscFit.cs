using Pegwheel.content;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// Bringing the disc to the largest size the controls leave. After the corner fitting, when it
// did not have to raise the camera (the window shows the whole disc), the camera is put on the
// disc's axis at the distance that gives the disc's rim band the diameter of the room the screen's
// layout leaves it; when it did, on the axis at the height it was raised to. Either way its lens
// is shifted so the picture of the disc lands in the middle of that room. Moving
// the camera sideways instead would show the disc from the side in a wide window: the pegs lean,
// and the plate below the disc slides out from under it.
// World units and window pixels (y up); main thread.
public sealed partial class play
{
    /// <summary>The camera comes no nearer the boards than this many rim band radii. The names, the
    /// pegs and the pointer stand above the boards, and perspective pushes them outwards the more
    /// the nearer it looks: from closer a name would run into the flapper's pivot. In a window much
    /// wider than high this leaves the disc a little short of the window's height.</summary>
    public const float ClosestView = 3.5f;

    /// <summary>Moves the camera so the disc fills <see cref="PlayLayout.DiscRoom"/>, or with
    /// <paramref name="keepHeight"/> (the corner fitting raised it) only onto the disc's axis with
    /// the disc in the middle of that room; returns false (and leaves the camera) when there is no
    /// disc to fit.</summary>
    bool FitDiscToRoom(Camera cam, bool keepHeight = false)
    {
        if (_Wheel is not { } wheel || !wheel.IsAlive())
            return false;
        float W = Scene.Screen.width, H = Scene.Screen.height;
        if (W < 1 || H < 1)
            return false;
        var (centre, diameter) = PlayLayout.DiscRoom(W, H, Scene.Screen.dpi / 96f, Scene.UI.textScale);
        var o = cam.sceneObject;
        var disc = wheel.sceneObject.position + new Vec3(0f, Wheel.BoardPlane * wheel.sceneObject.localScale.Y, 0f);
        var r = WheelContent.RimBandRadius * wheel.sceneObject.localScale.X;
        var forward = Vec3.Transform(Vec3.UnitZ, o.rotation);
        var distance = Vec3.Dot(disc - o.position, forward);
        if (!(diameter > 0f) || !(distance > 0f))
            return false;
        // On the axis the rim band is seen as a circle whose diameter shrinks as one over the distance.
        o.position = disc - forward * distance;
        var c = cam.WorldToScreenPoint(disc);
        var e = cam.WorldToScreenPoint(disc + new Vec3(r, 0f, 0f));
        var seen = 2f * new Vector2(e.X - c.X, e.Y - c.Y).Length();
        if (!(seen > 0f))
            return false;
        if (!keepHeight)
            o.position = disc - forward * MathF.Max(distance * seen / diameter, ClosestView * r);
        SetLensShift(cam, new Vector2(centre.X / W * 2f - 1f, centre.Y / H * 2f - 1f));
        return true;
    }

    /// <summary>Gives <paramref name="cam"/> and the cameras riding on it (the touch camera sees what
    /// the main camera shows) the same lens shift.</summary>
    static void SetLensShift(Camera cam, Vector2 shift)
    {
        foreach (var rider in cam.sceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
            rider.lensShift = shift;
    }
}
