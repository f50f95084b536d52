/*
 * Checks that the matrix path used for drawing and the ray path used for picking describe the same
 * camera. Each test builds its own scene and camera, multiplies view by projection in that order
 * with OpenGL depth, and maps world points to pixels through CameraMath.Project. The results are
 * compared with the camera's own point and ray conversions, with the expected turning direction on
 * screen, and with the depth limits of the clip planes.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Desktop;

public class CameraMathTests
{
    /// <summary>
    /// Position and all three angles are non-zero and unequal, so a swapped axis or a wrong
    /// rotation order shifts the projected points instead of cancelling out.
    /// </summary>
    static Camera MakeCamera(Scene scene, bool mirror)
    {
        var o = scene.CreateObject("MainCamera");
        o.localPosition = new Vec3(0.7f, 9f, -1.3f);
        o.localEulerAngles = new Vec3(80f, 15f, 5f);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.mirrorX = mirror;
        return cam;
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.35f, -0.2f)]
    [InlineData(false, -0.5f, 0.4f)]
    public void Projection_DrawsPointsWherePickingFindsThem(bool mirror, float shiftX, float shiftY)
    {
        var scene = new Scene();
        scene.Screen.SetSize(540, 960);
        var cam = MakeCamera(scene, mirror);
        cam.lensShift = new Vector2(shiftX, shiftY);
        var vp = cam.GetViewMatrix() * cam.GetProjectionMatrix(cam.aspect, openGlDepth: true);
        var random = new Random(5);
        for (var i = 0; i < 50; i++)
        {
            // X and z fall in -3 to 3 and y in -1 to 1, all in front of the camera at height 9; a
            // point behind it would project to null and the .Value would throw.
            var world = new Vec3(random.NextSingle() * 6 - 3, random.NextSingle() * 2 - 1, random.NextSingle() * 6 - 3);
            var drawn = CameraMath.Project(vp, world, 540, 960)!.Value;
            var expected = cam.WorldToScreenPoint(world);
            Assert.Equal(expected.X, drawn.X, 0.01f);
            Assert.Equal(expected.Y, drawn.Y, 0.01f);

            // The ray through the drawn pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vec3(drawn.X, drawn.Y, 0));
            // The dot product is the distance along the ray only while the ray's direction has
            // unit length.
            var along = Vec3.Dot(world - ray.origin, ray.direction);
            Assert.True((ray.GetPoint(along) - world).Length() < 1e-3f);
            var viewportRay = cam.ViewportPointToRay(new Vector2(drawn.X / 540, drawn.Y / 960));
            Assert.True((viewportRay.direction - ray.direction).Length() < 1e-4f);
        }
        // What lies on the view axis is drawn at the shifted middle of the picture.
        var onAxis = cam.sceneObject.position + Vec3.Transform(Vec3.UnitZ * 5f, cam.sceneObject.rotation);
        var axis = CameraMath.Project(vp, onAxis, 540, 960)!.Value;
        // A shift of 1 moves the picture by half its size: 0.35 gives x = 1.35 × 270 = 364.5,
        // mirrored or not.
        Assert.Equal((shiftX + 1f) * 270f, axis.X, 0.01f);
        Assert.Equal((shiftY + 1f) * 480f, axis.Y, 0.01f);
    }

    [Theory]
    [InlineData(true, -1)] // mirrored (the default): clockwise on screen
    [InlineData(false, 1)]
    public void PositiveTurnAboutUp_SeenFromAbove_TurnsClockwiseWhenMirrored(bool mirror, int expectedSign)
    {
        var scene = new Scene();
        scene.Screen.SetSize(540, 960);
        var o = scene.CreateObject("cam");
        o.localPosition = new Vec3(0, 10, 0);
        o.localEulerAngles = new Vec3(90, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.mirrorX = mirror;
        var vp = cam.GetViewMatrix() * cam.GetProjectionMatrix(cam.aspect, openGlDepth: true);

        var centre = CameraMath.Project(vp, Vec3.Zero, 540, 960)!.Value;
        var before = CameraMath.Project(vp, new Vec3(2, 0, 0), 540, 960)!.Value - centre;
        var turned = Vec3.Transform(new Vec3(2, 0, 0), Quat.CreateFromAxisAngle(Vec3.UnitY, 0.3f));
        // Subtracting the projected centre leaves pure screen offsets, so the sign of their cross
        // product gives the turning direction.
        var after = CameraMath.Project(vp, turned, 540, 960)!.Value - centre;
        // Screen y is up: a negative cross product is a clockwise turn.
        var cross = before.X * after.Y - before.Y * after.X;
        Assert.Equal(expectedSign, Math.Sign(cross));
    }

    [Fact]
    public void Projection_DepthRunsFromNearToFarPlane_NothingBehind()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 50f;
        var vp = cam.GetViewMatrix() * cam.GetProjectionMatrix(1f, openGlDepth: true);
        float Ndc(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), vp);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(0.5f), 1e-4f);
        Assert.Equal(1f, Ndc(50f), 1e-3f);
        // Dividing by a negative w would still yield a plausible pixel, so a point behind the
        // camera must come back as null.
        Assert.Null(CameraMath.Project(vp, new Vec3(0, 0, -1), 100, 100));
    }
}
