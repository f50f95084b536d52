using Pegwheel.content;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// Bringing the disc to the largest size the controls leave. After the corner fitting, when it
// did not have to raise the camera (the window shows the whole disc), the camera is moved closer
// and sideways so the disc's rim band fills the room the screen's layout leaves it: between the
// top row and the bottom bar, or between the two columns of a wide window; in a window too small
// for both, further away, so the controls never cover the disc.
// World units and window pixels (y up); main thread.
public sealed partial class play
{
    /// <summary>Moves the camera so the disc fills <see cref="PlayLayout.DiscRoom"/>; returns false
    /// (and leaves the camera) when there is no disc to fit.</summary>
    bool FitDiscToRoom(Camera cam)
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
        (Vector2 Centre, float Diameter) Seen()
        {
            var c = cam.WorldToScreenPoint(disc);
            var e = cam.WorldToScreenPoint(disc + new Vec3(r, 0f, 0f));
            return (new Vector2(c.X, c.Y), 2f * new Vector2(e.X - c.X, e.Y - c.Y).Length());
        }
        var now = Seen();
        var distance = o.position.Y - disc.Y;
        if (!(diameter > 0f) || !(distance > 0f) || !(now.Diameter > 0f))
            return false;
        o.position = o.position with { Y = disc.Y + distance * now.Diameter / diameter };
        // Then sideways, by how one unit along x and along z moves the disc on the screen.
        var at = Seen().Centre;
        var start = o.position;
        o.position = start + Vec3.UnitX;
        var dx = Seen().Centre - at;
        o.position = start + Vec3.UnitZ;
        var dz = Seen().Centre - at;
        o.position = start;
        var det = dx.X * dz.Y - dx.Y * dz.X;
        if (MathF.Abs(det) < 1e-6f)
            return true;
        var want = centre - at;
        var a = (want.X * dz.Y - want.Y * dz.X) / det;
        var b = (dx.X * want.Y - dx.Y * want.X) / det;
        o.position = start + new Vec3(a, 0f, b);
        return true;
    }
}
