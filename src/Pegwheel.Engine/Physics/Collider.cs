using Jitter2.Collision.Shapes;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it (a compound body); without one it belongs to the scene's one static body. Only enabled
/// colliders on objects active in the hierarchy take part. A trigger reports overlaps
/// (<see cref="Component.OnTriggerEnter"/>) and exerts no contact force; it never adds mass.
/// Geometry is in the object's local frame and scales with it.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger_;

    // Sync state, owned by PhysicsWorld (main thread only).
    internal BodyState? owner_;
    internal ColliderShape? shape_;
    internal Matrix4x4 syncedMatrix_;
    internal int syncedParams_ = -1;
    internal int syncedMesh_;
    internal int params_;

    /// <summary>The <see cref="ShapeKey"/> of the shape in <see cref="shape_"/>, taken when it was built.</summary>
    internal object? shapeKey_;

    /// <summary>The <see cref="LooseShapeKey"/> of the shape in <see cref="shape_"/>.</summary>
    internal object? looseKey_;

    private protected Collider()
    {
    }

    public bool isTrigger
    {
        get => isTrigger_;
        set
        {
            if (isTrigger_ == value)
                return;
            isTrigger_ = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider is a shape of, or null for a static collider or one that takes no part.</summary>
    public Rigidbody? attachedRigidbody => owner_?.Rigidbody;

    /// <summary>Call from every geometry setter: the shape is rebuilt before the next step or ray cast.</summary>
    private protected void Changed()
    {
        params_++;
        sceneObject_?.Scene.Physics.MarkDirty();
    }

    protected internal override void Awake() => Scene.Physics.Register(this);

    /// <summary>The Jitter2 shape for this collider, with <paramref name="toBody"/> mapping the
    /// object's local frame (scale included) to the body's frame; null when there is no usable geometry.</summary>
    internal abstract RigidBodyShape? BuildShape(in Matrix4x4 toBody, Log log);

    /// <summary>Version of geometry the collider reads from elsewhere (a mesh); 0 when none.</summary>
    internal virtual int ExternalVersion => 0;

    /// <summary>
    /// What the shape built from this collider at <paramref name="toBody"/> depends on, as a value
    /// that is equal exactly when two colliders would build the same shape; null when the shape
    /// is not to be handed from one collider to another (the default).
    /// </summary>
    internal virtual object? ShapeKey(in Matrix4x4 toBody) => null;

    /// <summary>
    /// Like <see cref="ShapeKey"/> but without the pose: equal when two colliders would build the
    /// same shape, only placed elsewhere on the body, so that one can be moved into the other's
    /// place (<see cref="Repose"/>); null when shapes of this kind are not moved (the default).
    /// </summary>
    internal virtual object? LooseShapeKey(in Matrix4x4 toBody) => null;

    /// <summary>Moves <paramref name="shape"/>, built by a collider of the same
    /// <see cref="LooseShapeKey"/>, to where this collider at <paramref name="toBody"/> puts it.</summary>
    internal virtual void Repose(ColliderShape shape, in Matrix4x4 toBody) =>
        throw new NotSupportedException("This collider's shapes are not moved.");
}

/// <summary>One point of a new contact, seen from <see cref="thisCollider"/>: <see cref="normal"/>
/// points from the other collider towards this one (world frame).</summary>
public readonly record struct ContactPoint(Collider thisCollider, Collider otherCollider, Vec3 point, Vec3 normal);

/// <summary>
/// What <see cref="Component.OnCollisionEnter"/> receives: the other collider, the contact points
/// (the receiver's collider first) and the impulse the contact gave the receiver's side in the
/// step it began (world frame, N·s; its length is the impulse's size).
/// </summary>
public sealed class Collision
{
    public required Collider collider { get; init; }
    public required IReadOnlyList<ContactPoint> contacts { get; init; }
    public required Vec3 impulse { get; init; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public SceneObject sceneObject => collider.sceneObject;

    public ContactPoint GetContact(int index) => contacts[index];
}
