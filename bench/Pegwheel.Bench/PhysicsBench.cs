/*
 * Times a physics step of the same spinning disc in two worlds, plus a whole frame of its scene.
 * Setup builds two separate hosts: EngineStep drives the physics of one directly, and
 * HeadlessFrame advances the other as a whole. BuildRaw then reads the first host's parts and
 * rebuilds disc and flapper in a Jitter2 world for RawStep, the baseline. All three are stepped
 * before timing starts, and their state carries over from one measured call to the next.
 */
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Bench;

/// <summary>
/// One physics step of the demo playground (16 pegs, 8 trigger wedges, a sprung flapper, the disc
/// held at 8 rad/s) through the engine, against Jitter2 stepping the same shapes in a world built by
/// hand with the same settings; and one whole headless frame of that scene.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Spin = 8f;
    HeadlessHost host_ = null!;
    Rigidbody disc_ = null!;
    PhysicsWorld physics_ = null!;
    HeadlessHost frameHost_ = null!;
    World raw_ = null!;
    RigidBody rawDisc_ = null!;

    [GlobalSetup]
    public void Setup()
    {
        host_ = new HeadlessHost();
        var parts = DemoScene.Build(host_.Scene);
        disc_ = parts.Disc;
        physics_ = host_.Scene.Physics;
        host_.Step(1, 0.02);
        host_.Step(50, 0.02);

        frameHost_ = new HeadlessHost();
        var frameParts = DemoScene.Build(frameHost_.Scene);
        // HeadlessFrame cannot reach the physics steps inside a frame, so a component on the disc
        // renews the speed there.
        frameParts.Disc.sceneObject.AddComponent<HoldSpin>();
        frameHost_.Step(60);

        // Needs the first host already built: shapes, poses and joint settings are read from its
        // live objects.
        BuildRaw(parts);
        for (var i = 0; i < 50; i++)
            RawStep();
    }

    [Benchmark(Description = "engine physics step")]
    public void EngineStep()
    {
        // Set again before each step, as damping and contacts with the flapper would otherwise
        // slow the disc and change the load.
        disc_.angularVelocity = new Vec3(0, Spin, 0);
        physics_.Step(0.02f);
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2 step")]
    public void RawStep()
    {
        rawDisc_.AngularVelocity = new JVector(0, Spin, 0);
        // False keeps the step on the calling thread.
        raw_.Step(0.02f, false);
    }

    [Benchmark(Description = "headless frame (1/60 s)")]
    public void HeadlessFrame() => frameHost_.Step(1, 1 / 60.0);

    /// <summary>The playground's shapes put together with Jitter2 directly.</summary>
    void BuildRaw(DemoSceneParts parts)
    {
        raw_ = PhysicsWorld.CreateWorld();
        var sensors = new HashSet<RigidBodyShape>();
        // The filter holds this same set, so shapes added to it further down are covered too.
        raw_.NarrowPhaseFilter = new SensorFilter(sensors);

        rawDisc_ = raw_.CreateRigidBody();
        var plate = parts.Disc.sceneObject.FindChild("Plate")!;
        var plateMesh = plate.GetComponent<MeshCollider>()!.sharedMesh!;
        // Repeated mesh vertices add nothing to a convex hull; the scale is applied here because
        // the shape takes bare points.
        var platePoints = plateMesh.VerticesSpan.ToArray().Distinct().Select(v => (JVector)(v * plate.localScale)).ToList();
        rawDisc_.AddShape(new PointCloudShape(platePoints), MassInertiaUpdateMode.Preserve);
        foreach (var peg in parts.Pegs)
        {
            var o = peg.sceneObject;
            var box = new BoxShape(DemoScene.PegWidth, DemoScene.PegHeight, DemoScene.PegWidth);
            rawDisc_.AddShape(new TransformedShape(box, o.localPosition, JMatrix.CreateFromQuaternion(o.localRotation)), MassInertiaUpdateMode.Preserve);
        }
        // Preserve leaves mass and inertia alone as shapes are added. The wedges follow this call,
        // so they change neither.
        rawDisc_.SetMassInertia(DemoScene.DiscMass);
        foreach (var wedge in parts.Sensors)
        {
            var hull = new PointCloudShape(wedge.sharedMesh!.VerticesSpan.ToArray().Distinct().Select(v => (JVector)v).ToList());
            sensors.Add(hull);
            rawDisc_.AddShape(hull, MassInertiaUpdateMode.Preserve);
        }
        rawDisc_.AllowedMotion = MotionAxes.AngularY;
        rawDisc_.AffectedByGravity = false;
        // Jitter2 damps per step, not per second: 0.3 * 0.02 = 0.006, so 8 rad/s drops to 7.952 in
        // one step. Another step length needs another factor.
        rawDisc_.Damping = (0f, 0.3f * 0.02f);
        rawDisc_.EnableCcd = true;

        var flapperObject = parts.Flapper.sceneObject;
        var flapper = raw_.CreateRigidBody();
        flapper.Position = flapperObject.position;
        flapper.AddShape(new BoxShape(parts.Blade.size), MassInertiaUpdateMode.Preserve);
        flapper.SetMassInertia(parts.Flapper.mass);
        var tip = new TransformedShape(new SphereShape(parts.FlapperTrigger.radius), parts.FlapperTrigger.center);
        sensors.Add(tip);
        flapper.AddShape(tip, MassInertiaUpdateMode.Preserve);
        flapper.AffectedByGravity = false;
        flapper.Damping = (0f, 0f);
        // Linear motion stays free here because the hinge to the world's null body holds the
        // flapper in place.
        flapper.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
        flapper.EnableCcd = true;
        var hinge = parts.Hinge;
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(raw_, raw_.NullBody, flapper,
            flapperObject.TransformPoint(hinge.anchor), JVector.UnitY,
            AngularLimit.FromDegree(hinge.limits.min, hinge.limits.max), JointDrive.Servo);
        // Servo exists because the joint was created with JointDrive.Servo.
        joint.Servo!.MaximumTorque = hinge.spring.maxTorque;
        joint.Servo.Softness = hinge.spring.softness;
        joint.Servo.Bias = hinge.spring.bias;
    }

    sealed class SensorFilter(HashSet<RigidBodyShape> sensors) : INarrowPhaseFilter
    {
        /// <summary>
        /// False discards the contact, so a pair with a sensor on either side is detected but never
        /// pushes.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !sensors.Contains(shapeA) && !sensors.Contains(shapeB);
    }

    sealed class HoldSpin : Component
    {
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.angularVelocity = new Vec3(0, Spin, 0);
    }
}
