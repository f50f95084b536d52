using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

// Contacts: which pairs touch, which of them are new, and the callbacks.
//
// Trigger pairs are tested after the step, on the poses the step ended with: Jitter2 finds its
// contacts before it moves the bodies, so a trigger it reported would lag the drawn (and the
// queried) poses by a step, and a disc that stops a step after a sector edge passed the pointer
// would still report the sector before it.
//
// A pair "touches" in a step when the narrow phase found the two shapes overlapping, or when the
// solver pushed them apart (a contact impulse in any substep; continuous detection stops a fast peg
// before it overlaps, so impulses are the only trace of such a strike). A pair that touches now and
// did not at the end of the previous step is new: one callback per side, however many times Jitter2
// made and broke the contact inside the step. Everything is collected inside Jitter2's step and
// dispatched after it: no user code runs inside the solver.
public sealed partial class PhysicsWorld
{
    readonly ContactFilter filter_;
    readonly SensorPairFilter sensorFilter_;
    readonly List<(ColliderShape A, ColliderShape B)> sensorPairs_ = [];
    readonly List<(RigidBodyShape A, RigidBodyShape B)> setPairs_ = [];
    readonly HashSet<PairKey> setPairKeys_ = [];
    HashSet<PairKey> touchingPrev_ = [];
    HashSet<PairKey> touchingNow_ = [];
    readonly List<ContactEvent> events_ = [];
    readonly Dictionary<PairKey, int> eventIndex_ = [];
    ContactEvent[] dispatching_ = [];

    readonly record struct PairKey(ulong Low, ulong High)
    {
        public static PairKey Of(ulong a, ulong b) => a < b ? new(a, b) : new(b, a);
    }

    /// <summary>A new touching pair of one step. <see cref="Normal"/> points from A to B (world frame).</summary>
    struct ContactEvent
    {
        public ColliderShape A;
        public ColliderShape B;
        public bool Trigger;
        public Vec3 Point;
        public Vec3 Normal;
        public float Impulse;
    }

    /// <summary>Records a touching pair; called from inside Jitter2's step (the filter and the substep hook).</summary>
    void ReportTouch(ColliderShape a, ColliderShape b, bool trigger, Vec3 point, Vec3 normalAtoB, float impulse)
    {
        var key = PairKey.Of(a.ShapeId, b.ShapeId);
        touchingNow_.Add(key);
        if (touchingPrev_.Contains(key))
            return;
        if (eventIndex_.TryGetValue(key, out var index))
        {
            CollectionsMarshal.AsSpan(events_)[index].Impulse += impulse;
            return;
        }
        eventIndex_[key] = events_.Count;
        events_.Add(new ContactEvent { A = a, B = b, Trigger = trigger, Point = point, Normal = normalAtoB, Impulse = impulse });
    }

    /// <summary>After each substep: every solid contact that pushed is touching; its impulses add up over the step.</summary>
    void OnPostSubStep(Jitter2.TimeStep step)
    {
        foreach (ref var cd in world_.RawData.ActiveContacts)
        {
            var mask = cd.UsageMask;
            float impulse = 0;
            if ((mask & ContactData.MaskContact0) != 0)
                impulse += cd.Contact0.Impulse;
            if ((mask & ContactData.MaskContact1) != 0)
                impulse += cd.Contact1.Impulse;
            if ((mask & ContactData.MaskContact2) != 0)
                impulse += cd.Contact2.Impulse;
            if ((mask & ContactData.MaskContact3) != 0)
                impulse += cd.Contact3.Impulse;
            if (!(impulse > 0))
                continue;
            if (!shapes_.TryGetValue(cd.Key.Key1, out var a) || !shapes_.TryGetValue(cd.Key.Key2, out var b))
                continue;
            var first = (mask & ContactData.MaskContact0) != 0 ? cd.Contact0
                : (mask & ContactData.MaskContact1) != 0 ? cd.Contact1
                : (mask & ContactData.MaskContact2) != 0 ? cd.Contact2 : cd.Contact3;
            var point = (cd.Body1.Data.Position + first.RelativePosition1).ToNumerics();
            ReportTouch(a, b, false, point, first.Normal.ToNumerics(), impulse);
        }
    }

    /// <summary>After the step: every candidate pair with a trigger in it that overlaps now is touching.</summary>
    void TestSensorPairs()
    {
        foreach (var (a, b) in setPairs_)
            DetectMembers(a, b);
        setPairs_.Clear();
        setPairKeys_.Clear();
        foreach (var (a, b) in sensorPairs_)
        {
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba is null || bb is null || ba == bb)
                continue;
            var oa = ba.Orientation;
            var ob = bb.Orientation;
            var pa = ba.Position;
            var pb = bb.Position;
            // MPR, not Jitter2's boolean overlap test: that one settles within about 1e-4 units,
            // far coarser than a point-sized trigger needs. A trigger needs no EPA refinement.
            if (NarrowPhase.MprEpa(a, b, oa, ob, pa, pb, out var pointA, out var pointB, out _, out var penetration, float.MaxValue) && penetration >= 0)
                ReportTouch(a, b, true, ((pointA + pointB) * 0.5f).ToNumerics(), Vec3.Zero, 0f);
        }
        sensorPairs_.Clear();
    }

    void FinishContacts()
    {
        (touchingPrev_, touchingNow_) = (touchingNow_, touchingPrev_);
        touchingNow_.Clear();
    }

    /// <summary>Calls the contact hooks for the new pairs of the last step, in the order they were found.</summary>
    void Dispatch()
    {
        var count = events_.Count;
        if (count == 0)
            return;
        if (dispatching_.Length < count)
            dispatching_ = new ContactEvent[Math.Max(count, dispatching_.Length * 2)];
        events_.CopyTo(dispatching_);
        events_.Clear();
        eventIndex_.Clear();
        for (var i = 0; i < count; i++)
        {
            var e = dispatching_[i];
            dispatching_[i] = default;
            var a = e.A.Collider;
            var b = e.B.Collider;
            if (e.Trigger)
            {
                SendTrigger(a, b);
                SendTrigger(b, a);
            }
            else
            {
                SendCollision(a, b, e.Point, -e.Normal, e.Impulse);
                SendCollision(b, a, e.Point, e.Normal, e.Impulse);
            }
        }
    }

    void SendTrigger(Collider self, Collider other)
    {
        if (!self.IsAlive() || !other.IsAlive())
            return;
        var o = self.sceneObject;
        var bodyObject = self.attachedRigidbody?.sceneObject;
        SendTriggerTo(o, self, other);
        if (bodyObject is not null && bodyObject != o)
            SendTriggerTo(bodyObject, self, other);
    }

    /// <summary>One side of a new collision; <paramref name="normal"/> points from the other collider to this one.</summary>
    void SendCollision(Collider self, Collider other, Vec3 point, Vec3 normal, float impulse)
    {
        if (!self.IsAlive() || !other.IsAlive())
            return;
        var collision = new Collision
        {
            collider = other,
            contacts = [new ContactPoint(self, other, point, normal)],
            impulse = normal * impulse,
        };
        var o = self.sceneObject;
        var bodyObject = self.attachedRigidbody?.sceneObject;
        SendCollisionTo(o, self, other, collision);
        if (bodyObject is not null && bodyObject != o)
            SendCollisionTo(bodyObject, self, other, collision);
    }

    void SendTriggerTo(SceneObject o, Collider self, Collider other) =>
        SendTo(o, self, other, other, static (c, other) => c.OnTriggerEnter(other), "OnTriggerEnter");

    void SendCollisionTo(SceneObject o, Collider self, Collider other, Collision collision) =>
        SendTo(o, self, other, collision, static (c, collision) => c.OnCollisionEnter(collision), "OnCollisionEnter");

    /// <summary>Calls a contact hook on every enabled component of <paramref name="o"/>, stopping
    /// as soon as a hook destroyed either collider.</summary>
    void SendTo<T>(SceneObject o, Collider self, Collider other, T arg, Action<Component, T> hook, string hookName)
    {
        var list = o.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (!self.IsAlive() || !other.IsAlive())
                return;
            var c = list[i];
            if (!c.isActiveAndEnabled)
                continue;
            try
            {
                hook(c, arg);
            }
            catch (Exception ex) when (!scene_.ThrowOnHookError)
            {
                scene_.Log.Error($"{c.GetType().Name}.{hookName} on '{o.name}' failed: {ex}");
            }
        }
    }

    /// <summary>
    /// A sensor set's box met another shape (or another set) in the step just taken: tests each
    /// member that reaches the other side's box as Jitter2's narrow phase tests a pair of shapes
    /// (the lower shape id first, each at its body's pose as the step left it), and records the
    /// overlaps. Jitter2 meets the pair only when the boxes overlap, and from its continuous
    /// detection at the same poses; a pair is tested once a step.
    /// </summary>
    void DetectMembers(RigidBodyShape a, RigidBodyShape b)
    {
        var setA = a as SensorSet;
        var setB = b as SensorSet;
        var countA = setA?.Members.Length ?? 1;
        var countB = setB?.Members.Length ?? 1;
        ref var bodyA = ref a.RigidBody.Data;
        ref var bodyB = ref b.RigidBody.Data;
        for (var i = 0; i < countA; i++)
        {
            RigidBodyShape ma = setA is null ? a : setA.Members[i];
            JBoundingBox boxA;
            if (setA is null)
                a.CalculateBoundingBox(bodyA.Orientation, bodyA.Position, out boxA);
            else
                boxA = setA.MemberBox(i, bodyA.Orientation, bodyA.Position);
            for (var j = 0; j < countB; j++)
            {
                RigidBodyShape mb = setB is null ? b : setB.Members[j];
                JBoundingBox boxB;
                if (setB is null)
                    b.CalculateBoundingBox(bodyB.Orientation, bodyB.Position, out boxB);
                else
                    boxB = setB.MemberBox(j, bodyB.Orientation, bodyB.Position);
                if (JBoundingBox.Disjoint(boxA, boxB) || ma is not ColliderShape ca || mb is not ColliderShape cb)
                    continue;
                var swap = cb.ShapeId < ca.ShapeId;
                RigidBodyShape lo = swap ? mb : ma;
                RigidBodyShape hi = swap ? ma : mb;
                ref var bodyLo = ref swap ? ref bodyB : ref bodyA;
                ref var bodyHi = ref swap ? ref bodyA : ref bodyB;
                if (NarrowPhase.MprEpa(lo, hi, bodyLo.Orientation, bodyHi.Orientation, bodyLo.Position, bodyHi.Position,
                        out var pointA, out var pointB, out var normal, out var penetration) && penetration >= 0)
                {
                    var first = swap ? cb : ca;
                    var second = swap ? ca : cb;
                    ReportTouch(first, second, true, ((pointA + pointB) * 0.5f).ToNumerics(), normal.ToNumerics(), 0f);
                }
            }
        }
    }

    /// <summary>
    /// Keeps every pair with a trigger in it out of Jitter2's own narrow phase (a trigger pushes
    /// nothing) and notes it for <see cref="TestSensorPairs"/>. Jitter2 calls it from inside its
    /// step for each pair whose bounding boxes overlap.
    /// </summary>
    sealed class SensorPairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b || !(a.IsSensor || b.IsSensor))
                return true;
            owner.sensorPairs_.Add((a, b));
            return false;
        }
    }

    /// <summary>
    /// Keeps triggers from pushing and records overlaps. Jitter2 calls it from inside its step for
    /// every pair the narrow phase found; sweeps of continuous detection call it with a negative
    /// penetration (a contact ahead in time), which is not a touch. A pair with a sensor set in it
    /// is noted and its members are tested after the step (<see cref="TestSensorPairs"/>).
    /// </summary>
    sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is SensorSet || shapeB is SensorSet)
            {
                if (owner.setPairKeys_.Add(PairKey.Of(shapeA.ShapeId, shapeB.ShapeId)))
                    owner.setPairs_.Add((shapeA, shapeB));
                return false;
            }
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
                return true;
            var sensor = a.IsSensor || b.IsSensor;
            if (penetration >= 0)
                owner.ReportTouch(a, b, sensor, ((pointA + pointB) * 0.5f).ToNumerics(), normal.ToNumerics(), 0f);
            return !sensor;
        }
    }
}
