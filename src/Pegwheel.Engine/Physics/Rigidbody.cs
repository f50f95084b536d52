using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddTorque"/> and <see cref="Rigidbody.AddForce"/> read their value.</summary>
public enum ForceMode
{
    /// <summary>A force (N) or torque (N·m) acting over the next physics step: the body gets value × step length as an impulse.</summary>
    Force,

    /// <summary>An instant impulse (N·s, or N·m·s for torque): Δv = L / m, Δω = I⁻¹·L.</summary>
    Impulse,

    /// <summary>Like <see cref="Force"/> but ignoring mass and inertia: Δv (Δω) = value × step length.</summary>
    Acceleration,

    /// <summary>Like <see cref="Impulse"/> but ignoring mass and inertia: Δv (Δω) = value.</summary>
    VelocityChange,
}

/// <summary>
/// Motions a body may not make, about or along the world axes (the solver restricts world axes only,
/// so a disc meant to turn about its own y axis keeps that axis along world y).
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,

    /// <summary>Turns only about world y, stays in place: a disc on an axle.</summary>
    FreezeAllExceptRotationY = FreezePosition | FreezeRotationX | FreezeRotationZ,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the end of each step: cheap; thin fast shapes can pass through each other.</summary>
    Discrete,

    /// <summary>Swept contacts between steps (about five times the step cost of the bodies concerned); use on
    /// fast bodies with thin parts, on both sides of the contact.</summary>
    Continuous,
}

/// <summary>
/// A dynamic (or kinematic) body: the colliders on its object and on descendants without a body of
/// their own are its shapes. The physics step moves the object; moving the object from code
/// teleports the body. Vectors are in the world frame, angles in radians, per second where a rate.
/// Mass and inertia come from the solid colliders only (triggers add none), scaled to
/// <see cref="mass"/>; <see cref="inertiaTensor"/> overrides the inertia.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass_ = 1f;
    Vec3? inertia_;
    float drag_;
    float angularDrag_ = 0.05f;
    float maxAngularVelocity_ = 7f;
    bool useGravity_ = true;
    bool isKinematic_;
    RigidbodyConstraints constraints_;
    CollisionDetectionMode collisionDetection_;
    Vec3 velocity_;
    Vec3 angularVelocity_;

    internal BodyState? state_;

    /// <summary>Impulses (world frame) waiting for the next step; the Force and Acceleration modes add here.</summary>
    internal Vec3 pendingLinear_;
    internal Vec3 pendingAngular_;
    internal Vec3 pendingLinearVelocity_;
    internal Vec3 pendingAngularVelocity_;

    /// <summary>Mass in kg; must be positive.</summary>
    public float mass
    {
        get => mass_;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            mass_ = value;
            state_?.MarkMassDirty();
        }
    }

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the body's own axes. Reads the override, or the
    /// diagonal of the inertia the solid colliders give; setting it overrides the colliders'.
    /// </summary>
    public Vec3 inertiaTensor
    {
        get => inertia_ ?? state_?.ComputedInertia() ?? new Vec3(mass_ / 6f);
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), "inertia must be positive and finite on every axis");
            inertia_ = value;
            state_?.MarkMassDirty();
        }
    }

    internal Vec3? InertiaOverride => inertia_;

    /// <summary>Goes back to the inertia the solid colliders give.</summary>
    public void ResetInertiaTensor()
    {
        inertia_ = null;
        state_?.MarkMassDirty();
    }

    /// <summary>Linear damping per second: v *= max(0, 1 − step·drag) every step.</summary>
    public float drag
    {
        get => drag_;
        set
        {
            drag_ = Math.Max(0f, value);
            state_?.ApplySettings();
        }
    }

    /// <summary>Angular damping per second: ω *= max(0, 1 − step·angularDrag) every step.</summary>
    public float angularDrag
    {
        get => angularDrag_;
        set
        {
            angularDrag_ = Math.Max(0f, value);
            state_?.ApplySettings();
        }
    }

    /// <summary>Cap on |ω| in rad/s, held after every step and on every set.</summary>
    public float maxAngularVelocity
    {
        get => maxAngularVelocity_;
        set
        {
            maxAngularVelocity_ = Math.Max(0f, value);
            angularVelocity = angularVelocity;
        }
    }

    public bool useGravity
    {
        get => useGravity_;
        set
        {
            useGravity_ = value;
            state_?.ApplySettings();
        }
    }

    /// <summary>A kinematic body moves only by its velocity or its transform, pushes dynamic bodies and is not pushed.</summary>
    public bool isKinematic
    {
        get => isKinematic_;
        set
        {
            isKinematic_ = value;
            state_?.ApplySettings();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraints_;
        set
        {
            constraints_ = value;
            state_?.ApplySettings();
        }
    }

    /// <summary>Shortcut for freezing or releasing all three rotation axes.</summary>
    public bool freezeRotation
    {
        get => (constraints_ & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints_ | RigidbodyConstraints.FreezeRotation : constraints_ & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetection
    {
        get => collisionDetection_;
        set
        {
            collisionDetection_ = value;
            state_?.ApplySettings();
        }
    }

    /// <summary>Linear velocity in m/s, world frame.</summary>
    public Vec3 velocity
    {
        get => state_?.Velocity ?? velocity_;
        set
        {
            velocity_ = value;
            if (state_ is not null)
                state_.Velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s, world frame; clamped to <see cref="maxAngularVelocity"/>.</summary>
    public Vec3 angularVelocity
    {
        get => state_?.AngularVelocity ?? angularVelocity_;
        set
        {
            var w = ClampAngular(value);
            angularVelocity_ = w;
            if (state_ is not null)
                state_.AngularVelocity = w;
        }
    }

    internal Vec3 ClampAngular(Vec3 w)
    {
        var len = w.Length();
        return len > maxAngularVelocity_ && len > 0 ? w * (maxAngularVelocity_ / len) : w;
    }

    /// <summary>World position of the body (its object's origin).</summary>
    public Vec3 position => state_?.Position ?? sceneObject.position;

    /// <summary>World rotation of the body.</summary>
    public Quat rotation => state_?.Rotation ?? sceneObject.rotation;

    /// <summary>Adds a torque (world frame); see <see cref="ForceMode"/> for units.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingAngular_ += torque * GameTime.FixedStep;
                break;
            case ForceMode.Impulse:
                pendingAngular_ += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularVelocity_ += torque * GameTime.FixedStep;
                break;
            default:
                pendingAngularVelocity_ += torque;
                break;
        }
    }

    /// <summary>Adds a torque given about the body's own axes.</summary>
    public void AddRelativeTorque(Vec3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vec3.Transform(localTorque, rotation), mode);

    /// <summary>Adds a force (world frame) through the body's origin.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingLinear_ += force * GameTime.FixedStep;
                break;
            case ForceMode.Impulse:
                pendingLinear_ += force;
                break;
            case ForceMode.Acceleration:
                pendingLinearVelocity_ += force * GameTime.FixedStep;
                break;
            default:
                pendingLinearVelocity_ += force;
                break;
        }
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vec3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vec3.Transform(localForce, rotation), mode);

    /// <summary>Adds a force (world frame) at a world point: the force plus the torque (point − origin) × force.
    /// Only <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/> make sense here.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var torqueMode = mode is ForceMode.Impulse or ForceMode.VelocityChange ? ForceMode.Impulse : ForceMode.Force;
        var linearMode = torqueMode;
        AddForce(force, linearMode);
        AddTorque(Vec3.Cross(worldPoint - position, force), torqueMode);
    }

    protected internal override void Awake() => Scene.Physics.Register(this);
}
