using Jitter2.Dynamics.Constraints;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>Angle range of a hinge, in degrees from the rest pose (the pose at which the joint was first built).</summary>
public readonly record struct JointLimits(float min, float max);

/// <summary>
/// The drive of a hinge back to <see cref="targetPosition"/> (degrees from the rest pose). It is a
/// servo: it turns the body towards the target with at most <see cref="maxTorque"/> N·m;
/// <see cref="softness"/> (≥ 0) makes it give, and <see cref="bias"/> (0..1) sets how much of the
/// angle error it corrects each step. A maxTorque of 0 disables it.
/// </summary>
public readonly record struct JointSpring(float targetPosition, float maxTorque, float softness = 0.001f, float bias = 0.2f);

/// <summary>
/// Holds its object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (null: the world) so
/// that it only turns about <see cref="axis"/> through <see cref="anchor"/> (both in the object's
/// local frame, read when the joint is built). Limits are soft: a hard knock overshoots a little.
/// </summary>
public sealed class HingeJoint : Component
{
    Rigidbody? connected_;
    Vec3 anchor_;
    Vec3 axis_ = Vec3.UnitX;
    bool useLimits_;
    JointLimits limits_ = new(-45f, 45f);
    bool useSpring_;
    JointSpring spring_ = new(0f, 0f);

    // Built state, owned by PhysicsWorld.
    internal Jitter2.Dynamics.Constraints.HingeJoint? joint_;
    internal BodyState? builtBody_;
    internal BodyState? builtConnected_;
    internal bool rebuild_ = true;

    /// <summary>Rotation of the body relative to the connected one (or the world) at the first build: angle 0.</summary>
    internal Quat? restRelative_;

    /// <summary>Degrees between the rest pose and the pose at which the current Jitter2 joint was built.</summary>
    internal float offsetDegrees_;

    public Rigidbody? connectedBody
    {
        get => connected_;
        set
        {
            connected_ = value;
            Rebuild();
        }
    }

    /// <summary>Pivot point in the object's local frame.</summary>
    public Vec3 anchor
    {
        get => anchor_;
        set
        {
            anchor_ = value;
            Rebuild();
        }
    }

    /// <summary>Turning axis in the object's local frame; a positive angle turns right-handed about it.</summary>
    public Vec3 axis
    {
        get => axis_;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentException("hinge axis must be a finite non-zero vector", nameof(value));
            axis_ = value;
            Rebuild();
        }
    }

    public bool useLimits
    {
        get => useLimits_;
        set
        {
            useLimits_ = value;
            ApplyDrive();
        }
    }

    public JointLimits limits
    {
        get => limits_;
        set
        {
            if (!(value.min <= value.max))
                throw new ArgumentException("limits need min ≤ max", nameof(value));
            limits_ = value;
            ApplyDrive();
        }
    }

    public bool useSpring
    {
        get => useSpring_;
        set
        {
            useSpring_ = value;
            ApplyDrive();
        }
    }

    public JointSpring spring
    {
        get => spring_;
        set
        {
            spring_ = value;
            ApplyDrive();
        }
    }

    /// <summary>Current angle in degrees from the rest pose (0 before the joint is built).</summary>
    public float angle => joint_ is null ? 0f : joint_.HingeAngle.Angle.Degree + offsetDegrees_;

    void Rebuild()
    {
        rebuild_ = true;
        sceneObject_?.Scene.Physics.MarkDirty();
    }

    /// <summary>Pushes limits and spring to the built joint (they need no rebuild).</summary>
    internal void ApplyDrive()
    {
        if (joint_ is null)
            return;
        var off = offsetDegrees_;
        joint_.HingeAngle.Limit = useLimits_
            ? AngularLimit.FromDegree(limits_.min - off, limits_.max - off)
            : AngularLimit.Full;
        if (joint_.Servo is not { } servo)
            return;
        servo.TargetAngle = Jitter2.LinearMath.JAngle.FromDegree(spring_.targetPosition - off);
        servo.MaximumTorque = useSpring_ ? Math.Max(0f, spring_.maxTorque) : 0f;
        servo.Softness = Math.Max(0f, spring_.softness);
        servo.Bias = Math.Clamp(spring_.bias, 0f, 1f);
    }

    protected internal override void Awake() => Scene.Physics.Register(this);
}
