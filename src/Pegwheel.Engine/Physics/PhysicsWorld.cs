using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// The scene's rigid-body simulation (Jitter2 inside). The frame loop calls <see cref="Step"/> once
/// per fixed step; before each step the world catches up with the scene graph (new, moved,
/// (de)activated or destroyed colliders, bodies and joints), after it the bodies' poses go back to
/// their objects and the contact callbacks run. The same inputs give bit-identical motion: the
/// solver runs single-threaded in its deterministic mode. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Substeps per step (solver passes at step / substeps).</summary>
    public const int DefaultSubsteps = 4;

    readonly Scene scene_;
    readonly World world_;
    readonly BodyState static_;

    internal PhysicsWorld(Scene scene)
    {
        scene_ = scene;
        world_ = CreateWorld();
        var body = world_.CreateRigidBody();
        body.MotionType = MotionType.Static;
        static_ = new BodyState(this, body, null);
        filter_ = new ContactFilter(this);
        world_.NarrowPhaseFilter = filter_;
        sensorFilter_ = new SensorPairFilter(this);
        world_.BroadPhaseFilter = sensorFilter_;
        world_.PostSubStep += OnPostSubStep;
        rayPre_ = RayPre;
    }

    /// <summary>A Jitter2 world with the settings this engine runs (also used by the raw benchmark).</summary>
    internal static World CreateWorld() => new()
    {
        Gravity = new JVector(0, -9.81f, 0),
        SubstepCount = DefaultSubsteps,
        SolveMode = SolveMode.Deterministic,
        // Bodies that have stayed all but still for a while sleep until something wakes them (a
        // force, a velocity or a pose set on them, a contact with a moving body): a disc held by
        // the flapper against a peg would otherwise creep by fractions of a pixel for ever, and
        // the window would draw every frame of a resting screen.
        AllowDeactivation = true,
    };

    /// <summary>Speeds under which a body counts as still, rad/s and units/s, and how long it must
    /// stay so before it sleeps, seconds. Far below anything a spin shows: the axle's friction stops
    /// a disc from these speeds within a few steps anyway.</summary>
    internal const float SleepAngularSpeed = 0.1f, SleepLinearSpeed = 0.1f, SleepAfter = 1f;

    /// <summary>Gravity in m/s², world frame.</summary>
    public Vec3 gravity
    {
        get => world_.Gravity.ToNumerics();
        set => world_.Gravity = value.ToJitter();
    }

    /// <summary>Solver substeps per fixed step (at least 1).</summary>
    public int substeps
    {
        get => world_.SubstepCount;
        set => world_.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Number of shapes (solid and trigger) of a body; 0 when it takes no part. For tests and tools.</summary>
    public int ShapeCount(Rigidbody body)
    {
        Sync();
        return body.state_ is { } s ? s.Solids.Count + s.Sensors.Count : 0;
    }

    /// <summary>Number of shapes on the static body.</summary>
    public int StaticShapeCount
    {
        get
        {
            Sync();
            return static_.Solids.Count + static_.Sensors.Count;
        }
    }

    /// <summary>The underlying Jitter2 world, for the benchmarks.</summary>
    internal World JitterWorld => world_;

    /// <summary>One fixed step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    /// <summary>Length of the last step in seconds (0 before the first): how far ahead a moving
    /// body's shapes are swept for continuous detection, as Jitter2 sweeps them.</summary>
    internal float LastStepSeconds { get; private set; }

    internal void Step(float dt)
    {
        Sync();
        foreach (var b in bodies_)
        {
            b.ApplyPending();
            b.SensorSet?.ReachFor(b.Body.Velocity, b.Body.AngularVelocity, dt);
            ParkFarSolids(b, dt);
        }
        world_.Step(dt, multiThread: false);
        parkedStale_ = ParkedCount > 0;
        // The step's broad phase has re-filed the shapes moved by the last sync.
        movedShapes_.Clear();
        LastStepSeconds = dt;
        foreach (var b in bodies_)
        {
            if (b.Rigidbody!.isKinematic && b.Velocity == Vec3.Zero && b.AngularVelocity == Vec3.Zero)
                continue;
            b.AfterStep();
        }
        TestSensorPairs();
        FinishContacts();
        Dispatch();
    }

    // ---- ray casts ------------------------------------------------------------------------

    int rayMask_;
    bool rayTriggers_;
    readonly DynamicTree.RayCastFilterPre rayPre_;
    readonly List<IDynamicTreeProxy> rayCandidates_ = [];

    /// <summary>Whether the current ray cast may hit <paramref name="proxy"/>; a sensor set passes when
    /// triggers count, and then filters its members with this same test.</summary>
    internal bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is SensorSet
            ? rayTriggers_
            : proxy is ColliderShape { Collider: var c } shape
              && c.IsAlive()
              && (rayTriggers_ || !shape.IsSensor)
              && (rayMask_ & (1 << c.sceneObject.layer)) != 0;

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/>, among the layers in
    /// <paramref name="layerMask"/> (bit i for layer i). Triggers are hit unless
    /// <paramref name="hitTriggers"/> is false. A ray starting inside a shape hits it at distance 0.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        if (!TryDirection(ray, out var dir) || !(maxDistance > 0))
            return false;
        Sync();
        FileMovedShapes();
        FileParkedShapes();
        rayMask_ = layerMask;
        rayTriggers_ = hitTriggers;
        var origin = ray.origin.ToJitter();
        var found = float.IsPositiveInfinity(maxDistance)
            ? world_.DynamicTree.RayCast(origin, dir.ToJitter(), rayPre_, null, out var proxy, out var normal, out var lambda)
            : world_.DynamicTree.RayCast(origin, dir.ToJitter(), maxDistance, rayPre_, null, out proxy, out normal, out lambda);
        var shape = proxy is SensorSet set ? set.LastHit : proxy as ColliderShape;
        if (!found || shape is null)
            return false;
        hit = MakeHit(shape, ray.origin, dir, normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (same filters as <see cref="Raycast"/>).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        if (!TryDirection(ray, out var dir) || !(maxDistance > 0))
            return [];
        Sync();
        FileMovedShapes();
        FileParkedShapes();
        rayMask_ = layerMask;
        rayTriggers_ = hitTriggers;
        var origin = ray.origin.ToJitter();
        var jdir = dir.ToJitter();
        rayCandidates_.Clear();
        world_.DynamicTree.Query(rayCandidates_, origin, jdir);
        var hits = new List<RaycastHit>();
        foreach (var proxy in rayCandidates_)
        {
            if (proxy is SensorSet set && rayTriggers_)
            {
                foreach (var member in set.Members)
                {
                    if (RayPre(member) && set.MemberRayCast(member, origin, jdir, out var n, out var l) && l < maxDistance)
                        hits.Add(MakeHit(member, ray.origin, dir, n, l));
                }
                continue;
            }
            if (!RayPre(proxy) || proxy is not ColliderShape shape)
                continue;
            if (shape.RayCast(origin, jdir, out var normal, out var lambda) && lambda < maxDistance)
                hits.Add(MakeHit(shape, ray.origin, dir, normal, lambda));
        }
        rayCandidates_.Clear();
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return [.. hits];
    }

    static bool TryDirection(Ray ray, out Vec3 dir)
    {
        dir = ray.direction;
        var len = dir.Length();
        if (!(len > 0) || !float.IsFinite(len) || !float.IsFinite(ray.origin.X + ray.origin.Y + ray.origin.Z))
            return false;
        dir /= len;
        return true;
    }

    static RaycastHit MakeHit(ColliderShape shape, Vec3 origin, Vec3 dir, in JVector normal, float lambda)
    {
        var c = shape.Collider;
        var n = normal.ToNumerics();
        if (n.LengthSquared() > 0)
            n = Vec3.Normalize(n);
        return new RaycastHit(c, c.attachedRigidbody, origin + dir * lambda, n, lambda);
    }
}
