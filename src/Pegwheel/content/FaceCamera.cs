using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.content;

/// <summary>
/// Keeps its object turned like the main camera, so a world-space canvas on it shows upright on
/// the screen whichever way the disc under it has turned: a plus must never read as a cross. It
/// writes the rotation only when it is off, so a resting disc costs nothing. Runs only while its
/// object is active (the edit-mode buttons show only in edit mode, when the disc stands still).
/// </summary>
public sealed class FaceCamera : Component
{
    /// <summary>Rotations closer than this (|dot| of the quaternions) count as equal.</summary>
    const float Same = 0.999999f;

    Camera? camera_;

    protected override void Start() => Turn();

    protected override void Update() => Turn();

    void Turn()
    {
        if (!camera_.IsAlive())
            camera_ = Camera.Main(Scene);
        if (camera_ is null)
            return;
        var target = camera_.sceneObject.rotation;
        if (MathF.Abs(Quat.Dot(sceneObject.rotation, target)) < Same)
            sceneObject.rotation = target;
    }
}
