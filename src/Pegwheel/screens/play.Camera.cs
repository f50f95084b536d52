using System.Globalization;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.screens;

// Fitting the main camera to the window. The camera looks down onto the disc; three rays through
// the window's corners test whether the scene's colliders (the disc and the theme's stage) fill the
// view, and while they all hit something the camera is raised along world y in fixed steps, until
// the edge of the scenery comes into view. Every fitting starts again from the pose stored at start,
// so it only ever raises the camera from there. World units; main thread.
public sealed partial class play
{
    /// <summary>How far one raise lifts the camera, world units.</summary>
    public const float CameraStep = 10f;

    /// <summary>Most raises of one fitting.</summary>
    public const int MaxCameraSteps = 100;

    /// <summary>Puts the camera back to its start pose and fits it again (the edit popup calls this
    /// when it is done with the camera).</summary>
    public void startCam()
    {
        if (Cam is { } cam)
        {
            cam.sceneObject.rotation = start_rot;
            cam.sceneObject.position = start_pos;
        }
        testCameraRay();
    }

    /// <summary>Puts the camera back to the stored height and raises it while the bottom-left,
    /// top-right and top-left corners of the window all show a collider.</summary>
    void testCameraRay()
    {
        if (Cam is not { } cam)
            return;
        var o = cam.sceneObject;
        o.position = start_pos;
        SetLensShift(cam, Vector2.Zero);
        Log.TraceWarning(string.Format(CultureInfo.InvariantCulture, "testCameraRay Camera camH {0}", o.position.Y));
        for (var i = 0; i < MaxCameraSteps; i++)
        {
            if (!CornersHit(cam))
            {
                FitDiscToRoom(cam, keepHeight: i > 0);
                return;
            }
            Log.TraceWarning(string.Format(CultureInfo.InvariantCulture, "Re-Locating Camera camH {0}", o.position.Y));
            o.position += new Vec3(0f, CameraStep, 0f);
        }
    }

    /// <summary>Whether the rays through A (0, 0), B (width, height) and C (0, height), cast in that
    /// order, all hit a collider; the test stops at the first miss.</summary>
    bool CornersHit(Camera cam)
    {
        float w = Scene.Screen.width, h = Scene.Screen.height;
        return Hits(cam, new Vec3(0f, 0f, 0f)) && Hits(cam, new Vec3(w, h, 0f)) && Hits(cam, new Vec3(0f, h, 0f));
    }

    bool Hits(Camera cam, Vec3 screen) => Scene.Physics.Raycast(cam.ScreenPointToRay(screen), out _);

    /// <summary>A new window size can need another camera height (subscribed at start, so the
    /// start pose is stored by then).</summary>
    void OnResized() => testCameraRay();
}
