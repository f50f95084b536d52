using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// All trigger shapes of one moving body, standing in Jitter2's world as one shape: the box around
/// them, in the body's frame. A disc's sector volumes all meet at its centre, so as separate
/// shapes every one of them overlapped every other in the broad phase, and each step paid for
/// every pair (the continuous detection sweeps every shape of the body, and a turning disc
/// re-inserts every shape): hundreds of sectors cost milliseconds for pairs that are never used,
/// since shapes of one body never touch. The members are not in the world; the contact filter
/// tests each member that reaches the other shape's box with the same narrow phase Jitter2 would
/// have run on it (<see cref="PhysicsWorld"/>), and ray casts go through to the nearest member.
/// A set is rebuilt whenever its members change. Main thread only.
/// </summary>
sealed class SensorSet : RigidBodyShape
{
    readonly PhysicsWorld world_;
    readonly ColliderShape[] members_;
    readonly JBoundingBox[] boxes_;
    readonly JVector min_, max_;

    /// <summary>Farthest corner of the box from the body's origin, body units.</summary>
    readonly float radius_;

    /// <summary>How much further the box reaches in every direction for the coming step, world units.</summary>
    float reach_;

    public SensorSet(PhysicsWorld world, IReadOnlyList<ColliderShape> members)
    {
        world_ = world;
        members_ = [.. members];
        boxes_ = new JBoundingBox[members_.Length];
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (var i = 0; i < members_.Length; i++)
        {
            members_[i].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out boxes_[i]);
            min = JVector.Min(min, boxes_[i].Min);
            max = JVector.Max(max, boxes_[i].Max);
        }
        min_ = min;
        max_ = max;
        radius_ = JVector.Max(JVector.Abs(min), JVector.Abs(max)).Length();
    }

    /// <summary>
    /// Grows the box by as far as any point in it may travel in the coming step of
    /// <paramref name="dt"/> seconds (with room to spare), so that a shape the members come to
    /// cover by the step's end already meets the box at its start, when Jitter2 pairs shapes: the
    /// members are then tested on the step's end poses (<see cref="PhysicsWorld"/>).
    /// </summary>
    public void ReachFor(in JVector velocity, in JVector angularVelocity, float dt) =>
        reach_ = (velocity.Length() + angularVelocity.Length() * radius_) * dt * 1.5f;

    /// <summary>The trigger shapes, in the order their colliders were synced.</summary>
    public ReadOnlySpan<ColliderShape> Members => members_;

    /// <summary>The member the last ray cast through this set hit (main thread, read right after the cast).</summary>
    public ColliderShape? LastHit { get; private set; }

    /// <summary>Member <paramref name="i"/>'s box in the world frame, for the body at <paramref name="orientation"/> and <paramref name="position"/>.</summary>
    public JBoundingBox MemberBox(int i, in JQuaternion orientation, in JVector position) => Transformed(boxes_[i], orientation, position);

    /// <summary>A box in a body's frame turned into the world frame (the box around the turned box).</summary>
    internal static JBoundingBox Transformed(in JBoundingBox local, in JQuaternion orientation, in JVector position)
    {
        var centre = (local.Min + local.Max) * 0.5f;
        var half = (local.Max - local.Min) * 0.5f;
        var m = JMatrix.CreateFromQuaternion(orientation);
        var c = JVector.Transform(centre, m) + position;
        var e = new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M12) * half.Y + MathF.Abs(m.M13) * half.Z,
            MathF.Abs(m.M21) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M23) * half.Z,
            MathF.Abs(m.M31) * half.X + MathF.Abs(m.M32) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new JBoundingBox(c - e, c + e);
    }

    public override void SupportMap(in JVector direction, out JVector result) =>
        result = new JVector(
            direction.X >= 0 ? max_.X + reach_ : min_.X - reach_,
            direction.Y >= 0 ? max_.Y + reach_ : min_.Y - reach_,
            direction.Z >= 0 ? max_.Z + reach_ : min_.Z - reach_);

    public override void GetCenter(out JVector point) => point = (min_ + max_) * 0.5f;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        box = Transformed(new JBoundingBox(min_ - new JVector(reach_), max_ + new JVector(reach_)), orientation, position);

    /// <summary>The box's, at unit density; never summed (triggers add no mass, <see cref="BodyState.UpdateMass"/>).</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var e = max_ - min_;
        mass = MathF.Max(e.X * e.Y * e.Z, 1e-9f);
        com = (min_ + max_) * 0.5f;
        var k = mass / 12f;
        inertia = new JSymmetricMatrix(k * (e.Y * e.Y + e.Z * e.Z), 0, 0, k * (e.X * e.X + e.Z * e.Z), 0, k * (e.X * e.X + e.Y * e.Y));
    }

    /// <summary>The nearest member that the world's current ray filter lets through, in the body's frame.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        LastHit = null;
        for (var i = 0; i < members_.Length; i++)
        {
            var member = members_[i];
            if (!world_.RayPre(member) || !RayMeetsBox(origin, direction, Padded(boxes_[i]), lambda))
                continue;
            if (member.LocalRayCast(origin, direction, out var n, out var l) && l < lambda)
            {
                lambda = l;
                normal = n;
                LastHit = member;
            }
        }
        return LastHit is not null;
    }

    /// <summary>A member's ray cast in the world frame (the members are not attached to the body).</summary>
    public bool MemberRayCast(ColliderShape member, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref var data = ref RigidBody.Data;
        var localDirection = JVector.ConjugatedTransform(direction, data.Orientation);
        var hit = member.LocalRayCast(JVector.ConjugatedTransform(origin - data.Position, data.Orientation), localDirection, out normal, out lambda);
        JVector.Transform(normal, data.Orientation, out normal);
        return hit;
    }

    /// <summary>The box grown a little, so a ray that grazes a member's surface still reaches its own test.</summary>
    static JBoundingBox Padded(in JBoundingBox box)
    {
        var pad = new JVector((box.Max - box.Min).Length() * 1e-4f + 1e-6f);
        return new JBoundingBox(box.Min - pad, box.Max + pad);
    }

    /// <summary>Slab test: whether the ray meets the box before <paramref name="maxLambda"/> (a ray starting inside does).</summary>
    static bool RayMeetsBox(in JVector origin, in JVector direction, in JBoundingBox box, float maxLambda)
    {
        float enter = 0f, exit = maxLambda;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            var lo = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var hi = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
                return false;
        }
        return true;
    }
}
