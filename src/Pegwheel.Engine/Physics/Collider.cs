using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>Base of every collider. A trigger reports overlaps and exerts no contact force.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

/// <summary>One point of a new contact.</summary>
public readonly record struct ContactPoint(Collider thisCollider, Collider otherCollider, Vec3 point, Vec3 normal);

/// <summary>What <see cref="Component.OnCollisionEnter"/> receives: the other collider, the contact points (the receiver's collider first) and the impulse of the contact.</summary>
public sealed class Collision
{
    public required Collider collider { get; init; }
    public required IReadOnlyList<ContactPoint> contacts { get; init; }
    public required Vec3 impulse { get; init; }

    public SceneObject sceneObject => collider.sceneObject;
}
