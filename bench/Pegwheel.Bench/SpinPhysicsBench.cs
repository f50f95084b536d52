using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// One physics step of the app's own scene (the disc of the default wheel or of 40 choices,
/// turning at 3 rad/s against the flapper) through the engine, against Jitter2 stepping the very
/// same shapes in worlds put together by hand with the same settings and the flapper on a Jitter2
/// hinge with the same limits and servo:
/// <list type="bullet">
/// <item>"equal work" (the baseline): what the engine asks of Jitter2, done by hand: a moving
/// body's triggers stand in the broad phase as one box around them, pairs with a trigger are
/// dropped before the narrow phase, and the triggers that a pair's box reaches are tested for
/// overlap after the step. What the engine adds on top (syncing the scene, poses written back,
/// contact events) is its own cost. Goal: the engine's step at most 1.3 times this one.</item>
/// <item>"naive": every collider its own shape, the triggers kept out of the contacts only after
/// the narrow phase: what the engine's grouping saves.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class SpinPhysicsBench
{
    const float Spin = 3f;

    HeadlessHost host_ = null!;
    PhysicsWorld physics_ = null!;
    Rigidbody disc_ = null!;
    World raw_ = null!;
    RigidBody rawDisc_ = null!;
    EqualWork equal_ = null!;

    [Params(4, 40)]
    public int Choices { get; set; } = 4;

    [GlobalSetup]
    public void Setup()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
        host_ = new HeadlessHost();
        var parts = PegwheelScene.Build(host_.Scene);
        host_.Step();
        if (Choices != 4)
        {
            var list = parts.Wheel.Selections;
            list.Clear();
            for (var i = 0; i < Choices; i++)
                list.Add(new Selection(1, $"C{i}", parts.Wheel.GetDummyColor(i)));
            parts.Wheel.Init();
        }
        host_.Step(2);
        physics_ = host_.Scene.Physics;
        disc_ = parts.Disc;
        for (var i = 0; i < 50; i++)
            EngineStep();

        BuildRaw(parts);
        for (var i = 0; i < 50; i++)
            RawStep();
        equal_ = new EqualWork(host_.Scene, parts);
        for (var i = 0; i < 50; i++)
            EqualWorkStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
    }

    [Benchmark(Description = "engine physics step")]
    public void EngineStep()
    {
        disc_.angularVelocity = new Vec3(0, Spin, 0);
        physics_.Step(0.02f);
    }

    [Benchmark(Description = "raw Jitter2 step, naive")]
    public void RawStep()
    {
        rawDisc_.AngularVelocity = new JVector(0, Spin, 0);
        raw_.Step(0.02f, false);
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2 step, equal work")]
    public int EqualWorkStep() => equal_.Step(Spin);

    /// <summary>The scene's bodies and colliders copied into a Jitter2 world of its own.</summary>
    void BuildRaw(PegwheelSceneParts parts)
    {
        raw_ = PhysicsWorld.CreateWorld();
        var sensors = new HashSet<RigidBodyShape>();
        raw_.NarrowPhaseFilter = new SensorFilter(sensors);
        var scene = host_.Scene;
        var colliders = scene.FindAll<Collider>().Where(c => c.shape_ is not null).ToList();
        var made = new Dictionary<Rigidbody, RigidBody>();
        foreach (var rb in scene.FindAll<Rigidbody>().Where(r => r.state_ is not null))
        {
            var body = CopyBody(raw_, rb);
            foreach (var c in colliders.Where(c => c.attachedRigidbody == rb))
                AddShape(body, c.shape_!, c.isTrigger, sensors);
            CopyMass(body, rb);
            made[rb] = body;
        }
        var statics = colliders.Where(c => c.attachedRigidbody is null).ToList();
        if (statics.Count > 0)
        {
            var body = raw_.CreateRigidBody();
            body.MotionType = MotionType.Static;
            foreach (var c in statics)
                AddShape(body, c.shape_!, c.isTrigger, sensors);
        }
        rawDisc_ = made[parts.Disc];

        AddHinge(raw_, parts, made);
    }

    /// <summary>A copy of an engine shape (the same inner shape at the same place in its body).</summary>
    static void AddShape(RigidBody body, RigidBodyShape engineShape, bool trigger, HashSet<RigidBodyShape> sensors)
    {
        var placed = (TransformedShape)engineShape;
        var copy = new TransformedShape(placed.OriginalShape, placed.Translation, placed.Transformation);
        body.AddShape(copy, MassInertiaUpdateMode.Preserve);
        if (trigger)
            sensors.Add(copy);
    }

    /// <summary>The hinge of the scene's flapper rebuilt in a raw world.</summary>
    static void AddHinge(World world, PegwheelSceneParts parts, Dictionary<Rigidbody, RigidBody> made)
    {
        var hinge = parts.Flapper.Hinge;
        var flapperObject = hinge.sceneObject;
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, world.NullBody, made[parts.Flapper.Flapper],
            flapperObject.TransformPoint(hinge.anchor), Vec3.Normalize(flapperObject.TransformDirection(hinge.axis)),
            AngularLimit.FromDegree(hinge.limits.min, hinge.limits.max), JointDrive.Servo);
        joint.Servo!.MaximumTorque = hinge.spring.maxTorque;
        joint.Servo.Softness = hinge.spring.softness;
        joint.Servo.Bias = hinge.spring.bias;
    }

    /// <summary>A raw body with the engine body's pose, mass, damping and allowed motion.</summary>
    static RigidBody CopyBody(World world, Rigidbody rb)
    {
        var source = rb.state_!.Body;
        var body = world.CreateRigidBody();
        body.Position = source.Position;
        body.Orientation = source.Orientation;
        return body;
    }

    static void CopyMass(RigidBody body, Rigidbody rb)
    {
        var source = rb.state_!.Body;
        JSymmetricMatrix.Inverse(source.InverseInertia, out var inertia);
        body.SetMassInertia(inertia, source.Mass, false);
        body.AffectedByGravity = false;
        body.Damping = source.Damping;
        body.AllowedMotion = source.AllowedMotion;
    }

    /// <summary>
    /// The equal-work world: solids as shapes; a moving body's triggers as one box shape around
    /// them (reaching as far as the body may turn in a step); a static body's triggers as shapes
    /// whose pairs the broad phase hands over instead of keeping. After each step the triggers a
    /// kept pair reaches are tested for overlap with the same narrow phase the engine uses.
    /// </summary>
    sealed class EqualWork : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly World world_ = PhysicsWorld.CreateWorld();
        readonly RigidBody disc_;
        readonly HashSet<RigidBodyShape> triggers_ = [];
        readonly List<TriggerBox> boxes_ = [];
        readonly List<(RigidBodyShape, RigidBodyShape)> early_ = [];
        readonly List<(RigidBodyShape, RigidBodyShape)> grouped_ = [];
        readonly HashSet<(ulong, ulong)> groupedKeys_ = [];

        public EqualWork(Pegwheel.Engine.Scenes.Scene scene, PegwheelSceneParts parts)
        {
            world_.BroadPhaseFilter = this;
            world_.NarrowPhaseFilter = this;
            var colliders = scene.FindAll<Collider>().Where(c => c.shape_ is not null).ToList();
            var made = new Dictionary<Rigidbody, RigidBody>();
            foreach (var rb in scene.FindAll<Rigidbody>().Where(r => r.state_ is not null))
            {
                var body = CopyBody(world_, rb);
                var mine = colliders.Where(c => c.attachedRigidbody == rb).ToList();
                foreach (var c in mine.Where(c => !c.isTrigger))
                    body.AddShape(Copy(c.shape_!), MassInertiaUpdateMode.Preserve);
                var members = mine.Where(c => c.isTrigger).Select(c => Copy(c.shape_!)).ToArray();
                if (members.Length > 0)
                {
                    var box = new TriggerBox(members);
                    body.AddShape(box, MassInertiaUpdateMode.Preserve);
                    boxes_.Add(box);
                }
                CopyMass(body, rb);
                made[rb] = body;
            }
            var statics = colliders.Where(c => c.attachedRigidbody is null).ToList();
            if (statics.Count > 0)
            {
                var body = world_.CreateRigidBody();
                body.MotionType = MotionType.Static;
                foreach (var c in statics)
                {
                    var copy = Copy(c.shape_!);
                    body.AddShape(copy, MassInertiaUpdateMode.Preserve);
                    if (c.isTrigger)
                        triggers_.Add(copy);
                }
            }
            disc_ = made[parts.Disc];
            AddHinge(world_, parts, made);
        }

        static TransformedShape Copy(RigidBodyShape engineShape)
        {
            var placed = (TransformedShape)engineShape;
            return new TransformedShape(placed.OriginalShape, placed.Translation, placed.Transformation);
        }

        /// <summary>One step with the disc held at <paramref name="spin"/>; returns the overlaps found.</summary>
        public int Step(float spin)
        {
            disc_.AngularVelocity = new JVector(0, spin, 0);
            foreach (var box in boxes_)
                box.ReachFor(box.RigidBody.Velocity, box.RigidBody.AngularVelocity, 0.02f);
            world_.Step(0.02f, false);
            var found = 0;
            foreach (var (a, b) in grouped_)
                found += Members(a, b);
            foreach (var (a, b) in early_)
                found += Overlap(a, b) ? 1 : 0;
            grouped_.Clear();
            groupedKeys_.Clear();
            early_.Clear();
            return found;
        }

        int Members(RigidBodyShape a, RigidBodyShape b)
        {
            var found = 0;
            var (group, other) = a is TriggerBox g ? (g, b) : ((TriggerBox)b, a);
            ref var body = ref group.RigidBody.Data;
            ref var otherBody = ref other.RigidBody.Data;
            other.CalculateBoundingBox(otherBody.Orientation, otherBody.Position, out var otherBox);
            for (var i = 0; i < group.Members.Length; i++)
            {
                var box = SensorSet.Transformed(group.Boxes[i], body.Orientation, body.Position);
                if (!JBoundingBox.Disjoint(box, otherBox)
                    && NarrowPhase.MprEpa(group.Members[i], other, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position,
                        out _, out _, out _, out var penetration) && penetration >= 0)
                    found++;
            }
            return found;
        }

        static bool Overlap(RigidBodyShape a, RigidBodyShape b)
        {
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            return ba != bb
                && NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out var penetration, float.MaxValue)
                && penetration >= 0;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a is TriggerBox || b is TriggerBox
                || !(triggers_.Contains(a) || triggers_.Contains(b)))
                return true;
            early_.Add((a, b));
            return false;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not TriggerBox && shapeB is not TriggerBox)
                return true;
            if (groupedKeys_.Add((shapeA.ShapeId, shapeB.ShapeId)))
                grouped_.Add((shapeA, shapeB));
            return false;
        }
    }

    /// <summary>A moving body's triggers as one box shape in its frame, grown by how far they may move in a step.</summary>
    sealed class TriggerBox : RigidBodyShape
    {
        readonly JVector min_, max_;
        readonly float radius_;
        float reach_;

        public TriggerBox(TransformedShape[] members)
        {
            Members = members;
            Boxes = new JBoundingBox[members.Length];
            var min = new JVector(float.MaxValue);
            var max = new JVector(float.MinValue);
            for (var i = 0; i < members.Length; i++)
            {
                members[i].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out Boxes[i]);
                min = JVector.Min(min, Boxes[i].Min);
                max = JVector.Max(max, Boxes[i].Max);
            }
            (min_, max_) = (min, max);
            radius_ = JVector.Max(JVector.Abs(min), JVector.Abs(max)).Length();
        }

        public TransformedShape[] Members { get; }

        public JBoundingBox[] Boxes { get; }

        public void ReachFor(in JVector velocity, in JVector angularVelocity, float dt) =>
            reach_ = (velocity.Length() + angularVelocity.Length() * radius_) * dt * 1.5f;

        public override void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(
                direction.X >= 0 ? max_.X + reach_ : min_.X - reach_,
                direction.Y >= 0 ? max_.Y + reach_ : min_.Y - reach_,
                direction.Z >= 0 ? max_.Z + reach_ : min_.Z - reach_);

        public override void GetCenter(out JVector point) => point = (min_ + max_) * 0.5f;

        public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
            box = SensorSet.Transformed(new JBoundingBox(min_ - new JVector(reach_), max_ + new JVector(reach_)), orientation, position);

        public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
        {
            (inertia, com, mass) = (JSymmetricMatrix.Identity, JVector.Zero, 1f);
        }
    }

    sealed class SensorFilter(HashSet<RigidBodyShape> sensors) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !sensors.Contains(shapeA) && !sensors.Contains(shapeB);
    }
}
