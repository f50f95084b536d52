/*
 * Checks that the camera's conversions agree with each other: screen point to ray, world point to
 * screen, and the view and projection matrices. They share a camera turned about three axes, so a
 * wrong sign or rotation order cannot hide behind a symmetrical view. Screen points are laid on a
 * ray, taken to world space and brought back by either route.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Rendering;

public class CameraTests
{
    static Camera TiltedCamera()
    {
        var host = new HeadlessHost();
        host.Scene.Screen.SetSize(540, 960);
        var cam = host.Scene.CreateObject("MainCamera").AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100;
        cam.sceneObject.position = new Vector3(0.3f, 6f, -2f);
        cam.sceneObject.localEulerAngles = new Vector3(70, 15, 5);
        return cam;
    }

    /// <summary>
    /// Screen x and y on a 540 by 960 screen, then the distance along the ray. The rows cover the
    /// centre, two opposite corners and a near point, and the distances keep the points between the
    /// clip planes at 0.3 and 100.
    /// </summary>
    public static TheoryData<float, float, float> ScreenPoints => new()
    {
        { 270, 480, 5 },
        { 0, 0, 1 },
        { 540, 960, 20 },
        { 12.5f, 900, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Camera_WorldToScreenOfAPointOnTheRay_GivesTheScreenPointBack(float x, float y, float distance)
    {
        var cam = TiltedCamera();

        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        var screen = cam.WorldToScreenPoint(ray.GetPoint(distance));

        // GetPoint's distance is a true length only if the direction has length one.
        Assert.Equal(1f, ray.direction.Length(), 4);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
        Assert.True(screen.Z > 0);
    }

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Camera_ViewAndProjectionMatrices_PlacePointsWhereWorldToScreenDoes(float x, float y, float distance)
    {
        var cam = TiltedCamera();
        var world = cam.ScreenPointToRay(new Vector3(x, y, 0)).GetPoint(distance);

        var view = Vector3.Transform(world, cam.GetViewMatrix());
        var clip = Vector4.Transform(new Vector4(view, 1), cam.GetProjectionMatrix(cam.aspect));
        // Dividing by W is the perspective step that turns clip space into normalised device
        // coordinates.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var expected = cam.WorldToScreenPoint(world);

        Assert.True(view.Z < 0, "view space looks down -z");
        // WorldToScreenPoint gives depth as a positive distance in front of the camera, while view
        // space counts it along -z, hence the sign change.
        Assert.Equal(expected.Z, -view.Z, 3);
        // Maps -1..1 onto the screen width: an ndc.X of 0 gives 270, the centre.
        Assert.Equal(expected.X, (ndc.X + 1) / 2 * 540, 1);
        Assert.Equal(expected.Y, (ndc.Y + 1) / 2 * 960, 1);
        Assert.InRange(ndc.Z, 0f, 1f);
        // A negative determinant means the matrix swaps handedness. Triangle winding depends on
        // this, so a change here would turn front faces into back faces.
        Assert.True(cam.GetViewMatrix().GetDeterminant() < 0, "the view mirrors a right-handed look along +z");
    }

    [Fact]
    public void Camera_OpenGlDepth_MapsNearAndFarToMinusOneAndOne()
    {
        var cam = TiltedCamera();

        float Depth(float d, bool gl)
        {
            // The point lies on the view axis at depth d, so x and y play no part and only the
            // depth mapping is measured.
            var clip = Vector4.Transform(new Vector4(0, 0, -d, 1), cam.GetProjectionMatrix(1f, gl));
            return clip.Z / clip.W;
        }

        Assert.Equal((0f, 1f), (Depth(0.3f, false), Depth(100, false)), new ToleranceComparer(1e-4f));
        Assert.Equal((-1f, 1f), (Depth(0.3f, true), Depth(100, true)), new ToleranceComparer(1e-4f));
    }

    sealed class ToleranceComparer(float tol) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < tol && MathF.Abs(a.Item2 - b.Item2) < tol;

        /// <summary>
        /// Tolerant equality cannot be matched by a real hash, since two values counted as equal
        /// could hash differently. One constant keeps the contract.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
