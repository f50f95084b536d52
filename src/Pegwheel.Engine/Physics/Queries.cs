using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(Collider collider, Rigidbody? rigidbody, Vec3 point, Vec3 normal, float distance)
{
    public SceneObject sceneObject => collider.sceneObject;
}
