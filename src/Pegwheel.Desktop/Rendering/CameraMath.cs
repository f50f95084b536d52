namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Screen positions under a camera's view-projection (<c>Camera.GetViewMatrix() *
/// Camera.GetProjectionMatrix(aspect, openGlDepth: true)</c>, the matrices the renderer draws
/// with), so what is drawn flat on the screen (labels, glows) lands where the 3D view puts it and
/// where picking finds it.
/// </summary>
static class CameraMath
{
    /// <summary>
    /// Engine screen point (pixels, bottom-left origin, y up) of a world point under
    /// <paramref name="viewProjection"/>, with the distance along the view axis in z; null behind the camera.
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
