using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// One Jitter2 body and the colliders that are its shapes: a <see cref="Physics.Rigidbody"/>'s
/// compound body, or the scene's static body (Rigidbody null). Main thread only.
/// </summary>
sealed class BodyState
{
    readonly PhysicsWorld world_;
    bool massDirty_ = true;
    bool sensorsDirty_;
    SensorSet? sensorSet_;
    MotionType? motionType_;
    MotionAxes? allowed_;

    public BodyState(PhysicsWorld world, RigidBody body, Rigidbody? rigidbody)
    {
        world_ = world;
        Body = body;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public RigidBody Body { get; }

    /// <summary>The component, or null for the static body.</summary>
    public Rigidbody? Rigidbody { get; }

    readonly List<ColliderShape> solids_ = [];
    readonly List<ColliderShape> sensors_ = [];

    /// <summary>Shapes taken off but not yet out of the lists and the Jitter2 body: a rebuild takes
    /// a thousand shapes off one body, and removing them one by one from lists of a thousand cost
    /// far more than the rest of the rebuild.</summary>
    readonly HashSet<ColliderShape> leaving_ = [];

    /// <summary>The solid shapes, in the order they were added.</summary>
    public List<ColliderShape> Solids
    {
        get
        {
            FlushRemovals();
            return solids_;
        }
    }

    /// <summary>The trigger shapes, in the order they were added.</summary>
    public List<ColliderShape> Sensors
    {
        get
        {
            FlushRemovals();
            return sensors_;
        }
    }

    /// <summary>World pose of the body's object as the scene last showed it (after our own write-back).</summary>
    public Vec3 ScenePosition;
    public Quat SceneRotation = Quat.Identity;

    /// <summary>Depth of the body's object in the hierarchy: parents write their pose back first.</summary>
    public int Depth;

    /// <summary>Solid shapes of the body parked off the broad phase's watch (<see cref="PhysicsWorld"/>).</summary>
    public int ParkedCount;

    /// <summary>The box the body's solid shapes may reach before the next step, as the last parking
    /// test found it: where its parked shapes may stand, since the tree no longer shows it.</summary>
    public JBoundingBox ParkReach;

    public bool IsStatic => Rigidbody is null;

    public Vec3 Position => Body.Position.ToNumerics();

    public Quat Rotation => Body.Orientation.ToNumerics();

    public Vec3 Velocity
    {
        get => Body.Velocity.ToNumerics();
        set => Body.Velocity = value.ToJitter();
    }

    public Vec3 AngularVelocity
    {
        get => Body.AngularVelocity.ToNumerics();
        set => SetAngularVelocity(value.ToJitter());
    }

    /// <summary>
    /// Sets ω (world frame, rad/s) as Jitter2's setter does (locked axes cleared, the body woken),
    /// but refreshes only the shapes' swept boxes instead of taking every shape out of the broad
    /// phase's tree and putting it back: the next step's continuous detection reads those boxes,
    /// and the tree catches up at the end of that step. On a disc of a thousand shapes, given a
    /// chunk of spin every step, the re-insertion cost more than the step itself.
    /// </summary>
    public void SetAngularVelocity(JVector value)
    {
        ref var data = ref Body.Data;
        if (data.MotionType == MotionType.Static)
        {
            Body.AngularVelocity = value;
            return;
        }
        var allowed = data.AllowedMotion;
        if ((allowed & MotionAxes.AngularX) == 0)
            value.X = 0f;
        if ((allowed & MotionAxes.AngularY) == 0)
            value.Y = 0f;
        if ((allowed & MotionAxes.AngularZ) == 0)
            value.Z = 0f;
        var changed = data.AngularVelocity != value;
        data.AngularVelocity = value;
        if (changed && Body.EnableCcd)
        {
            // Parked shapes are farther from every other shape than the next steps can carry them
            // (the test before each step takes the new spin), so no sweep of theirs can hit.
            foreach (var shape in Body.Shapes)
            {
                if (shape is not ColliderShape { Parked: true })
                    shape.UpdateWorldBoundingBox(world_.LastStepSeconds);
            }
        }
        if (data.MotionType == MotionType.Kinematic ? value != JVector.Zero : !MathHelper.CloseToZero(value))
            Body.SetActivationState(true);
    }

    public void MarkMassDirty()
    {
        massDirty_ = true;
        world_.MarkDirty();
    }

    public void AddShape(ColliderShape shape)
    {
        // Taken off and put back before the removals went through: it never left.
        if (leaving_.Remove(shape))
            return;
        if (shape.IsSensor)
        {
            sensors_.Add(shape);
            if (IsStatic)
                Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            else
                sensorsDirty_ = true;
        }
        else
        {
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            solids_.Add(shape);
            massDirty_ = true;
        }
    }

    /// <summary>
    /// A shape handed on to a new collider stays on the body: a removal still pending (its old
    /// collider was switched off earlier in the same sync and let go of it) is called off, and a
    /// shape already out is put back.
    /// </summary>
    public void Keep(ColliderShape shape)
    {
        if (leaving_.Remove(shape) || shape.RigidBody == Body)
            return;
        AddShape(shape);
    }

    /// <summary>Takes a shape off the body. The removal goes through, for all shapes taken off
    /// since the last time at once, before anything reads the shapes (<see cref="FlushRemovals"/>).</summary>
    public void RemoveShape(ColliderShape shape)
    {
        if (!leaving_.Add(shape))
            return;
        if (shape.IsSensor)
            sensorsDirty_ = !IsStatic || sensorsDirty_;
        else
            massDirty_ = true;
    }

    /// <summary>Carries out the pending removals: out of the lists (the rest keep their order) and
    /// out of the Jitter2 body, which holds the solids and, on the static body, the triggers too.</summary>
    public void FlushRemovals()
    {
        if (leaving_.Count == 0)
            return;
        solids_.RemoveAll(leaving_.Contains);
        sensors_.RemoveAll(leaving_.Contains);
        var attached = new List<ColliderShape>(leaving_.Count);
        foreach (var shape in leaving_)
        {
            PhysicsWorld.Unpark(this, shape);
            if (!shape.IsSensor || IsStatic)
                attached.Add(shape);
        }
        leaving_.Clear();
        if (attached.Count > 0)
            Body.RemoveShapes(attached, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The trigger shapes of a moving body as they stand in the world: one <see cref="SensorSet"/>, or none.</summary>
    public SensorSet? SensorSet => sensorSet_;

    /// <summary>
    /// Puts a moving body's trigger shapes into the world again after they changed, as one
    /// <see cref="Physics.SensorSet"/> (the static body keeps its triggers as shapes of their own:
    /// they never move, so they cost nothing per step). Called by the world's sync.
    /// </summary>
    public void FlushSensors()
    {
        FlushRemovals();
        if (!sensorsDirty_)
            return;
        sensorsDirty_ = false;
        if (sensorSet_ is not null)
            Body.RemoveShape(sensorSet_, MassInertiaUpdateMode.Preserve);
        sensorSet_ = sensors_.Count > 0 ? new SensorSet(world_, sensors_) : null;
        if (sensorSet_ is not null)
            Body.AddShape(sensorSet_, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Mass and inertia from the solid shapes only: the sensors are taken off while Jitter2 sums the
    /// shapes and put back unchanged, so a body moves the same with or without triggers.
    /// </summary>
    public void UpdateMass()
    {
        FlushRemovals();
        if (!massDirty_ || Rigidbody is null)
            return;
        massDirty_ = false;
        var rb = Rigidbody;
        if (sensorSet_ is not null)
            Body.RemoveShape(sensorSet_, MassInertiaUpdateMode.Preserve);
        if (rb.InertiaOverride is { } i)
            Body.SetMassInertia(new JSymmetricMatrix(i.X, 0, 0, i.Y, 0, i.Z), rb.mass, false);
        else if (solids_.Count > 0)
            Body.SetMassInertia(rb.mass);
        else
            Body.SetMassInertia(new JSymmetricMatrix(rb.mass / 6f, 0, 0, rb.mass / 6f, 0, rb.mass / 6f), rb.mass, false);
        if (sensorSet_ is not null)
            Body.AddShape(sensorSet_, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Diagonal of the inertia tensor the body has now, in its own axes.</summary>
    public Vec3 ComputedInertia()
    {
        UpdateMass();
        var inv = Body.InverseInertia;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia))
            return new Vec3(float.PositiveInfinity);
        return new Vec3(inertia.M11, inertia.M22, inertia.M33);
    }

    /// <summary>Pushes the component's settings into the Jitter2 body, touching only what changed
    /// (a change of motion type or allowed motion makes Jitter2 drop solver state).</summary>
    public void ApplySettings()
    {
        if (Rigidbody is not { } rb)
            return;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motionType_ != type)
        {
            Body.MotionType = type;
            motionType_ = type;
        }
        Body.AffectedByGravity = rb.useGravity;
        Body.DeactivationThreshold = (PhysicsWorld.SleepAngularSpeed, PhysicsWorld.SleepLinearSpeed);
        Body.DeactivationTime = TimeSpan.FromSeconds(PhysicsWorld.SleepAfter);
        var h = GameTime.FixedStep;
        Body.Damping = (Math.Clamp(rb.drag * h, 0f, 1f), Math.Clamp(rb.angularDrag * h, 0f, 1f));
        Body.EnableCcd = rb.collisionDetection == CollisionDetectionMode.Continuous;
        var allowed = ToAllowed(rb.constraints);
        if (allowed_ != allowed)
        {
            Body.AllowedMotion = allowed;
            allowed_ = allowed;
        }
        world_.MarkDirty();
    }

    static MotionAxes ToAllowed(RigidbodyConstraints c)
    {
        var a = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0)
            a |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0)
            a |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0)
            a |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0)
            a |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0)
            a |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0)
            a |= MotionAxes.AngularZ;
        return a;
    }

    /// <summary>Hands the impulses queued on the component to the body, just before a step.</summary>
    public void ApplyPending()
    {
        var rb = Rigidbody!;
        if (rb.pendingLinear_ == Vec3.Zero && rb.pendingAngular_ == Vec3.Zero
            && rb.pendingLinearVelocity_ == Vec3.Zero && rb.pendingAngularVelocity_ == Vec3.Zero)
            return;
        var linear = rb.pendingLinear_;
        var angular = rb.pendingAngular_;
        var dv = rb.pendingLinearVelocity_;
        var dw = rb.pendingAngularVelocity_;
        rb.pendingLinear_ = rb.pendingAngular_ = rb.pendingLinearVelocity_ = rb.pendingAngularVelocity_ = Vec3.Zero;
        if (rb.isKinematic)
            return;
        UpdateMass();
        if (linear != Vec3.Zero || dv != Vec3.Zero)
            Body.Velocity = (Body.Velocity.ToNumerics() + linear / Body.Mass + dv).ToJitter();
        if (angular != Vec3.Zero || dw != Vec3.Zero)
        {
            // Δω = I⁻¹(world)·L, with the inverse inertia turned into the world frame: R·I⁻¹·Rᵀ.
            var r = JMatrix.CreateFromQuaternion(Body.Orientation);
            var invWorld = JMatrix.Multiply(JMatrix.Multiply(r, Body.InverseInertia.ToMatrix()), JMatrix.Transpose(r));
            var l = Project(angular);
            var w = Body.AngularVelocity.ToNumerics() + Project(JVector.Transform(l.ToJitter(), invWorld).ToNumerics()) + dw;
            SetAngularVelocity(rb.ClampAngular(w).ToJitter());
        }
    }

    /// <summary>Drops the components of an angular vector about frozen axes.</summary>
    Vec3 Project(Vec3 v)
    {
        var c = Rigidbody!.constraints;
        return new Vec3(
            (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : v.X,
            (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : v.Y,
            (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : v.Z);
    }

    /// <summary>After a step: clamps |ω| and writes the pose to the body's object.</summary>
    public void AfterStep()
    {
        var rb = Rigidbody!;
        var w = Body.AngularVelocity.ToNumerics();
        var clamped = rb.ClampAngular(w);
        if (clamped != w)
            SetAngularVelocity(clamped.ToJitter());
        var p = Position;
        var q = Rotation;
        var o = rb.sceneObject;
        o.SetWorldPoseFromPhysics(p, q);
        ScenePosition = o.position;
        SceneRotation = o.rotation;
    }

    public static int DepthOf(SceneObject o)
    {
        var d = 0;
        for (var p = o.parent; p is not null; p = p.parent)
            d++;
        return d;
    }

    public IEnumerable<ColliderShape> AllShapes => Solids.Concat(Sensors);
}
