using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

/// <summary>A half-line in world space; <see cref="direction"/> has unit length.</summary>
public readonly record struct Ray(Vec3 origin, Vec3 direction)
{
    public Vec3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +z axis with +y up. Screen points are in
/// pixels with the origin at the bottom-left corner and y up. The camera's local +x shows to the
/// right of the screen, so the picture is the mirror image of a right-handed look along +z: see
/// <see cref="GetViewMatrix"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set => SetDrawn(ref field, value); } = 60f;

    public float nearClipPlane { get; set => SetDrawn(ref field, value); } = 0.05f;

    public float farClipPlane { get; set => SetDrawn(ref field, value); } = 200f;

    /// <summary>Layers this camera draws (bit i for layer i).</summary>
    public int cullingMask { get; set => SetDrawn(ref field, value); } = ~0;

    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float depth { get; set => SetDrawn(ref field, value); }

    public ColorRGBA backgroundColor { get; set => SetDrawn(ref field, value); } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Clears the colour buffer before drawing (false: draws over what lower cameras drew).</summary>
    public bool clearColor { get; set => SetDrawn(ref field, value); } = true;

    public float aspect => Scene.Screen.width / (float)Scene.Screen.height;

    /// <summary>
    /// True (the default): the camera's local +x is drawn to the right of the screen. With +z
    /// forward and +y up that is a left-handed view, the mirror image of a right-handed look-at,
    /// and it makes a positive rotation about +y show clockwise when seen from above, as a prize
    /// wheel turns. False draws the right-handed view (screen x negated). Picking, projection and
    /// the renderer all follow this flag.
    /// </summary>
    public bool mirrorX { get; set => SetDrawn(ref field, value); } = true;

    float ScreenSignX => mirrorX ? 1f : -1f;

    /// <summary>
    /// Where the view axis meets the picture, in normalised screen units (-1 to 1 from the
    /// bottom-left corner; zero: the picture's middle). Shifting it moves the whole picture across
    /// the screen without turning or moving the camera, so what lies on the axis is still seen
    /// face-on wherever it is drawn. Picking, projection and the renderer all follow it.
    /// </summary>
    public Vector2 lensShift { get; set => SetDrawn(ref field, value); }

    /// <summary>How many times larger than the window's main view this camera's picture shows the
    /// scene where it looks: labels fitted to their sectors (<see cref="TextLabel.wedge"/>) keep
    /// their smallest line height this many times larger in it, so a close-up shows a name at the
    /// size the main view fits it, magnified, rather than fitted afresh to the larger room.</summary>
    public float labelZoom { get; set => SetDrawn(ref field, value); } = 1f;

    /// <summary>When set, the camera renders into this texture instead of the window.</summary>
    public RenderTexture? targetTexture { get; set => SetDrawn(ref field, value); }

    /// <summary>The draw order's buffers and last result for this camera (main thread only).</summary>
    internal RenderOrder.OrderCache? renderOrder_;

    /// <summary>
    /// World to view space, System.Numerics row-vector convention (<c>Vector3.Transform(p, view)</c>).
    /// View space is right-handed as <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> expects:
    /// x to the screen's right, y up, the camera looking down -z. It is the inverse of the camera's
    /// world pose (scale ignored) followed by a flip of z, so it contains a reflection (determinant
    /// below 0 while <see cref="mirrorX"/> is set): triangles keep their screen positions as <see cref="ScreenPointToRay"/> and
    /// <see cref="WorldToScreenPoint"/> give them but reverse their winding, so draw with back-face
    /// culling off or with the front face flipped.
    /// </summary>
    public Matrix4x4 GetViewMatrix() =>
        Matrix4x4.CreateTranslation(-sceneObject.position)
        * Matrix4x4.CreateFromQuaternion(Quat.Inverse(sceneObject.rotation))
        * Matrix4x4.CreateScale(ScreenSignX, 1f, -1f);

    /// <summary>
    /// View to clip space for a viewport of <paramref name="aspectRatio"/> (width over height), row-vector
    /// convention: <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> with this camera's vertical field of
    /// view and clip planes, giving normalised depth 0 (near) to 1 (far); with
    /// <paramref name="openGlDepth"/>, -1 to 1 as OpenGL expects. Normalised x and y run -1 to 1 from
    /// the bottom-left corner, so screen pixel = (ndc + 1) / 2 × size, the mapping
    /// <see cref="WorldToScreenPoint"/> uses. Transpose for column-major APIs.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspectRatio, bool openGlDepth = false)
    {
        var p = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspectRatio, nearClipPlane, farClipPlane);
        // An off-centre frustum: x' = x + shift × w (w is the depth in front of the camera, -z).
        p.M31 -= lensShift.X;
        p.M32 -= lensShift.Y;
        if (!openGlDepth)
            return p;
        // z' = 2z - w maps depth 0..1 to -1..1.
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return p * remap;
    }

    /// <summary>The ray from the camera through a screen point (z of the point is ignored).</summary>
    public Ray ScreenPointToRay(Vec3 screen)
    {
        var w = Scene.Screen.width;
        var h = Scene.Screen.height;
        var nx = (screen.X / w * 2f - 1f - lensShift.X) * ScreenSignX;
        var ny = screen.Y / h * 2f - 1f - lensShift.Y;
        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vec3(nx * tan * aspect, ny * tan, 1f);
        var rot = sceneObject.rotation;
        var dir = Vec3.Normalize(Vec3.Transform(local, rot));
        return new Ray(sceneObject.position, dir);
    }

    /// <summary>
    /// The ray from the camera through a point of its own picture, in viewport units: (0, 0) the
    /// bottom-left corner, (1, 1) the top-right. The picture's shape is that of
    /// <see cref="targetTexture"/> when the camera draws into one (as the renderer draws it), else
    /// the window's.
    /// </summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var pictureAspect = targetTexture is { width: > 0, height: > 0 } t ? t.width / (float)t.height : aspect;
        var nx = (viewport.X * 2f - 1f - lensShift.X) * ScreenSignX;
        var ny = viewport.Y * 2f - 1f - lensShift.Y;
        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vec3(nx * tan * pictureAspect, ny * tan, 1f);
        var dir = Vec3.Normalize(Vec3.Transform(local, sceneObject.rotation));
        return new Ray(sceneObject.position, dir);
    }

    /// <summary>Screen position (pixels, bottom-left origin) of a world point; z is the distance along the view axis.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Vec3.Transform(world - sceneObject.position, Quat.Inverse(sceneObject.rotation));
        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f)
            z = 1e-6f;
        var nx = local.X / (z * tan * aspect) * ScreenSignX + lensShift.X;
        var ny = local.Y / (z * tan) + lensShift.Y;
        return new Vec3((nx + 1f) * 0.5f * Scene.Screen.width, (ny + 1f) * 0.5f * Scene.Screen.height, local.Z);
    }

    /// <summary>The camera named "MainCamera" or, failing that, the first live camera in creation order.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? first = null;
        foreach (var cam in scene.All<Camera>())
        {
            if (!cam.isActiveAndEnabled)
                continue;
            if (cam.name == "MainCamera")
                return cam;
            first ??= cam;
        }
        return first;
    }
}
