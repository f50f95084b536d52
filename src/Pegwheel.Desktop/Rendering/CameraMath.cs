using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// View and projection matrices (System.Numerics, row vectors) that put a world point exactly
/// where <see cref="Camera.WorldToScreenPoint"/> says it goes, so what is drawn and what a click
/// picks through <see cref="Camera.ScreenPointToRay"/> always agree, mirrored or not.
/// </summary>
static class CameraMath
{
    /// <summary>World to camera-local: x right, y up, z along the view direction (metres).</summary>
    public static Matrix4x4 View(Camera camera)
    {
        var o = camera.sceneObject;
        return Matrix4x4.CreateTranslation(-o.position) * Matrix4x4.CreateFromQuaternion(Quat.Inverse(o.rotation));
    }

    /// <summary>
    /// Camera-local to clip space: normalised x = ±x / (z·tan(fov/2)·aspect), y = y / (z·tan(fov/2)),
    /// depth from -1 at the near plane to 1 at the far plane, w = z. The sign of x follows
    /// <see cref="Camera.mirrorX"/>.
    /// </summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var f = 1f / MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var near = Math.Max(1e-4f, camera.nearClipPlane);
        var far = Math.Max(near * 1.001f, camera.farClipPlane);
        var sx = camera.mirrorX ? 1f : -1f;
        return new Matrix4x4(
            sx * f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// Engine screen point (pixels, bottom-left origin, y up) of a world point under
    /// <paramref name="viewProjection"/>, with the view depth in z; null behind the camera.
    /// </summary>
    public static Vec3? Project(Matrix4x4 viewProjection, Vec3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-5f)
            return null;
        var nx = clip.X / clip.W;
        var ny = clip.Y / clip.W;
        return new Vec3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, clip.W);
    }
}
