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
/// same shapes in a world put together by hand with the same settings: every collider its own
/// shape, the triggers kept out of the contacts by a narrow-phase filter, the flapper on a Jitter2
/// hinge with the same limits and servo. Goal: the engine's step at most 1.3 times the raw one.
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

    [Benchmark(Baseline = true, Description = "raw Jitter2 step")]
    public void RawStep()
    {
        rawDisc_.AngularVelocity = new JVector(0, Spin, 0);
        raw_.Step(0.02f, false);
    }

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
            var source = rb.state_!.Body;
            var body = raw_.CreateRigidBody();
            body.Position = source.Position;
            body.Orientation = source.Orientation;
            foreach (var c in colliders.Where(c => c.attachedRigidbody == rb))
                AddShape(body, c.shape_!, c.isTrigger, sensors);
            JSymmetricMatrix.Inverse(source.InverseInertia, out var inertia);
            body.SetMassInertia(inertia, source.Mass, false);
            body.AffectedByGravity = false;
            body.Damping = source.Damping;
            body.AllowedMotion = source.AllowedMotion;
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

        var hinge = parts.Flapper.Hinge;
        var flapperObject = hinge.sceneObject;
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(raw_, raw_.NullBody, made[parts.Flapper.Flapper],
            flapperObject.TransformPoint(hinge.anchor), Vec3.Normalize(flapperObject.TransformDirection(hinge.axis)),
            AngularLimit.FromDegree(hinge.limits.min, hinge.limits.max), JointDrive.Servo);
        joint.Servo!.MaximumTorque = hinge.spring.maxTorque;
        joint.Servo.Softness = hinge.spring.softness;
        joint.Servo.Bias = hinge.spring.bias;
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

    sealed class SensorFilter(HashSet<RigidBodyShape> sensors) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !sensors.Contains(shapeA) && !sensors.Contains(shapeB);
    }
}
