using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// The scene values that decide how a spin feels: the disc's body, the axle, the force delivery
/// and the flapper's spring. Units: kg, kg·m², N·m, rad/s, degrees, in world units (the disc's rim
/// radius is 5). <see cref="FlapperContent.Build"/> applies them; tuning runs may apply others
/// (<see cref="FlapperContent.Apply"/>).
/// </summary>
public sealed record SpinSettings
{
    /// <summary>The disc's mass.</summary>
    public float DiscMass { get; init; } = 120f;

    /// <summary>The disc's moment of inertia about its axle. A spin force F sets the disc turning
    /// at F / DiscInertia rad/s, up to <see cref="MaxAngularVelocity"/>.</summary>
    public float DiscInertia { get; init; } = 1500f;

    /// <summary>Viscous drag on the turning, per second.</summary>
    public float AngularDrag { get; init; } = 0.22f;

    /// <summary>The fastest the disc may turn. Above <see cref="ContinuousWhenFast.DiscreteTopSpeed"/>
    /// the disc's contacts are found continuously; the no-tunnelling tests hold pegs at both speeds.
    /// A spin's travel grows by this much per second that the swipe's force keeps the disc at the
    /// cap, so the higher it is, the more turns lie between a gentle and a hard swipe, and the less
    /// one result tells of the next. The flapper bounds it: at 40 pegs it still meets every peg at
    /// 8 rad/s, not at 9 (about one peg per physics step).</summary>
    public float MaxAngularVelocity { get; init; } = 8f;

    /// <summary>The axle's dry friction, a constant torque against the turning: it ends a spin in a
    /// definite stop instead of a long creep.</summary>
    public float AxleFriction { get; init; } = 2000f;

    /// <summary>The wheel's <see cref="Wheel.baseForce"/> and <see cref="Wheel.maxForce"/>: the
    /// chunk handed over per physics step starts at MaxForce, so a spin force F keeps the disc
    /// driven for about F / MaxForce steps.</summary>
    public float BaseForce { get; init; } = 10f;

    public float MaxForce { get; init; } = 900f;

    /// <summary>The flapper's mass.</summary>
    public float FlapperMass { get; init; } = 0.1f;

    /// <summary>The most torque the flapper's spring puts out to bring the blade back to rest.</summary>
    public float SpringTorque { get; init; } = 300f;

    public float SpringSoftness { get; init; } = 0.0001f;

    public float SpringBias { get; init; } = 0.8f;

    /// <summary>How far the blade may swing in, towards the centre, as the pegs push it, and out
    /// past its rest, degrees.</summary>
    public float InwardLimit { get; init; } = 35f;

    public float OutwardLimit { get; init; } = 2f;
}

/// <summary>What <see cref="FlapperContent.Build"/> made.</summary>
public sealed record FlapperParts(
    Rigidbody Flapper,
    HingeJoint Hinge,
    pin Pin,
    BoxCollider Blade,
    SphereCollider Trigger,
    SceneObject Pointer,
    SphereCollider Dummy,
    Light[] Lights,
    AxleFriction Axle,
    Template Divider);

/// <summary>
/// The pointer at the top of the disc and the flapper beside it, and the scene values of the
/// disc's spin. The pointer marks the direction whose sector is the result; the flapper is a
/// clicker pawl: its pivot stands over the disc on the pointer's line just inside the pegs, and
/// its blade reaches forward (the way the pegs move) out across the pegs' path, so each peg
/// pushes it in and it springs back. The flapper's trigger sits on the pivot's axis, under the
/// board: it never moves however far the blade swings, so the sector it reports is always the one
/// on the pointer's line, even when the disc stops with a peg holding the blade in. Pegs only ever
/// press the blade ahead of the pointer's line, so no peg that the blade holds sits on that line.
/// <para>Positions are given in the wheel's local frame (rim radius 0.5, boards at y 1.6, angles
/// from +x towards +z) and turned into world units through the wheel object, which stands
/// unturned at its place when this runs. Pegs move clockwise as seen from the camera: at the
/// pointer (local +z) they move towards local +x, "forward".</para>
/// </summary>
public static class FlapperContent
{
    /// <summary>The pointer's direction in the wheel's local frame, radians from +x towards +z:
    /// local +z, the top of the screen.</summary>
    public const float PointerAngle = MathF.PI / 2f;

    /// <summary>The pivot's distance from the centre, wheel units: inside the pegs (whose
    /// colliders reach in to 0.482).</summary>
    public const float PivotRadius = 0.47f;

    /// <summary>The blade runs straight from its inner end to its tip; both are given as the arc
    /// forward of the pointer along the rim (wheel units at radius 0.5) and the distance from the
    /// centre. At rest its tip stands outside the pegs, so every peg meets the blade on its way.</summary>
    public const float BladeInnerArc = 0.04f, BladeInnerRadius = 0.465f;

    public const float BladeTipArc = 0.14f, BladeTipRadius = 0.53f;

    /// <summary>Thickness of the blade's collider, of the blade as drawn, and its height band, wheel
    /// units (the pegs stand from 1.6 to 1.68). The collider is more than twice as thick as the
    /// blade looks: up to <see cref="ContinuousWhenFast.DiscreteTopSpeed"/>, a peg can then not
    /// pass through it between two physics steps, without the cost of continuous detection.</summary>
    public const float BladeThickness = 0.032f, BladeLookThickness = 0.014f, BladeBottom = 1.61f, BladeTop = 1.67f;

    /// <summary>The flapper's trigger: a point-sized sphere on the pivot's axis, just under the
    /// board plane inside the sector volumes. World units: the smaller it is, the closer to the
    /// pointer's line a sector edge must be before the trigger is unsure which side it is on.
    /// Shallow under the board, so its overlap with a sector is a cheap test.</summary>
    public const float TriggerRadius = 2e-6f, TriggerDepth = 0.001f;

    /// <summary>The pointer's "dummy" collider: a small sphere at this distance from the centre
    /// and height, set this many radians forward of the pointer's line so that a divider's
    /// detector meets it only once the sector edge has passed the line.</summary>
    public const float DummyRadius = 0.42f, DummyHeight = 1.75f, DummyAngleOffset = 0.01f, DummySize = 0.001f;

    /// <summary>Where the pointer lights stand, wheel units.</summary>
    public const float LightRadius = 0.575f, LightAngleOffset = 0.06f, LightHeight = 1.76f;

    static readonly ColorRGBA PointerColor = ColorRGBA.FromHex("#F4F1EA");
    static readonly ColorRGBA FlapperColor = ColorRGBA.FromHex("#E8B04A");

    /// <summary>
    /// Builds the pointer, its lights and its "dummy", the flapper on its hinge, gives the divider
    /// template its pointer-line detector, and applies <paramref name="settings"/> (the tuned
    /// values when null) to the disc, its axle and the wheel.
    /// </summary>
    public static FlapperParts Build(Scene scene, WheelParts wheel, SpinSettings? settings = null)
    {
        var s = settings ?? new SpinSettings();
        var disc = wheel.Wheel.sceneObject;
        ApplyDisc(wheel, s);
        var axle = disc.AddComponent<AxleFriction>();
        axle.torque = s.AxleFriction;
        // After the wheel's own step hook, so that it sees whether force is still to come.
        disc.AddComponent<ContinuousWhenFast>().wheel = wheel.Wheel;

        var (pointer, dummy, lights) = BuildPointer(scene, disc);
        var divider = WheelContent.DividerTemplate(root => AddDetector(root, lights));
        wheel.Wheel.itemLine = divider;

        var (flapper, hinge, pinComponent, blade, trigger) = BuildFlapper(scene, disc, s);
        return new FlapperParts(flapper, hinge, pinComponent, blade, trigger, pointer, dummy, lights, axle, divider);
    }

    /// <summary>Puts other scene values into a built scene: the disc, its axle, the wheel's force
    /// delivery and the flapper (for tuning runs; the app keeps the values it was built with).</summary>
    public static void Apply(WheelParts wheel, FlapperParts flapper, SpinSettings s)
    {
        ApplyDisc(wheel, s);
        flapper.Axle.torque = s.AxleFriction;
        flapper.Flapper.mass = s.FlapperMass;
        flapper.Hinge.limits = new JointLimits(-s.OutwardLimit, s.InwardLimit);
        flapper.Hinge.spring = new JointSpring(0f, s.SpringTorque, s.SpringSoftness, s.SpringBias);
    }

    /// <summary>The disc's body and the wheel's force delivery.</summary>
    static void ApplyDisc(WheelParts wheel, SpinSettings s) => ApplyDisc(wheel.Wheel, wheel.Body, s);

    /// <summary>The disc's body and the wheel's force delivery (also when the spin length changes).</summary>
    internal static void ApplyDisc(Wheel wheel, Rigidbody body, SpinSettings s)
    {
        body.mass = s.DiscMass;
        // A flat disc: the axle's moment, and half of it about the two axes across.
        body.inertiaTensor = new Vec3(s.DiscInertia * 0.5f, s.DiscInertia, s.DiscInertia * 0.5f);
        body.angularDrag = s.AngularDrag;
        body.maxAngularVelocity = s.MaxAngularVelocity;
        // Thick colliders keep pegs from passing through the flapper up to a speed (a test proves
        // it); continuous detection, about three times the step's cost, only above it
        // (ContinuousWhenFast).
        body.collisionDetection = CollisionDetectionMode.Discrete;
        wheel.baseForce = s.BaseForce;
        wheel.maxForce = s.MaxForce;
    }

    /// <summary>A point of the wheel's local frame: <paramref name="arc"/> forward of the pointer
    /// along the rim (radius 0.5), at <paramref name="radius"/> and <paramref name="height"/>.</summary>
    static Vec3 Local(float arc, float radius, float height)
    {
        var a = PointerAngle - arc / 0.5f;
        return new Vec3(radius * MathF.Cos(a), height, radius * MathF.Sin(a));
    }

    static (SceneObject, SphereCollider, Light[]) BuildPointer(Scene scene, SceneObject disc)
    {
        var k = disc.lossyScale.X;
        var pointer = scene.CreateObject("pointer");
        pointer.localPosition = disc.TransformPoint(Local(0f, 0.5f, 1.7f));
        var arrow = scene.CreateObject("arrow", pointer);
        arrow.localPosition = disc.TransformPoint(Local(0f, 0.585f, 1.71f)) - pointer.localPosition;
        arrow.localScale = new Vec3(k);
        arrow.AddComponent<MeshFilter>().mesh = ArrowMesh();
        arrow.AddComponent<MeshRenderer>().sharedMaterial = new Material("pointer") { color = PointerColor };

        var dummyObject = scene.CreateObject("dummy", pointer);
        dummyObject.position = disc.TransformPoint(Local(DummyAngleOffset * 0.5f, DummyRadius, DummyHeight));
        var dummy = dummyObject.AddComponent<SphereCollider>();
        dummy.isTrigger = true;
        dummy.radius = DummySize;

        var lights = new Light[2];
        for (var i = 0; i < lights.Length; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var lamp = scene.CreateObject(i == 0 ? "pointer light left" : "pointer light right", pointer);
            lamp.position = disc.TransformPoint(Local(side * LightAngleOffset * 0.5f, LightRadius, LightHeight));
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 0.12f * k;
            light.intensity = 0.8f;
            lights[i] = light;
        }
        return (pointer, dummy, lights);
    }

    /// <summary>
    /// The pointer-line detector on a divider's root (scaled by the layout to (0.5, 0.005, 0.5) and
    /// centred on the sector's start edge; its local +y runs into the sector, its local +z down into
    /// the board): a block from the edge into the sector where the pointer's "dummy" passes, clear
    /// of the pegs and the flapper. As the "dummy" stands a little past the pointer's line, the
    /// detector meets it only while its sector is the one at the pointer. It is wide enough that a
    /// slowly turning disc never carries it past the "dummy" between two physics steps, so the
    /// lights follow the disc as it comes to rest.
    /// </summary>
    static void AddDetector(SceneObject root, Light[] lights)
    {
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Root x: radius 0.25 + 0.5·x; root y: 0.005·y across the edge; root z: height 1.85 − 0.5·z
        // (wheel units).
        const float inner = 0.36f, outer = 0.46f, low = 1.7f, high = 1.8f, across = 0.025f;
        box.center = new Vec3(((inner + outer) * 0.5f - 0.25f) / 0.5f, across * 0.5f / 0.005f, (1.85f - (low + high) * 0.5f) / 0.5f);
        box.size = new Vec3((outer - inner) / 0.5f, across / 0.005f, (high - low) / 0.5f);
        root.AddComponent<lineDetect>().lights = lights;
    }

    static (Rigidbody, HingeJoint, pin, BoxCollider, SphereCollider) BuildFlapper(Scene scene, SceneObject disc, SpinSettings s)
    {
        var k = disc.lossyScale.X;
        var bladeHeight = (BladeBottom + BladeTop) * 0.5f;
        var pivot = disc.TransformPoint(Local(0f, PivotRadius, bladeHeight));
        var flapper = scene.CreateObject("flapper");
        flapper.position = pivot;
        var body = flapper.AddComponent<Rigidbody>();
        body.mass = s.FlapperMass;
        body.useGravity = false;
        body.angularDrag = 0f;
        body.maxAngularVelocity = 200f;
        // The pivot may not move at all, not even the little a loaded hinge gives: the trigger on
        // its axis marks the pointer's line.
        body.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        body.collisionDetection = CollisionDetectionMode.Discrete;

        var inner = disc.TransformPoint(Local(BladeInnerArc, BladeInnerRadius, bladeHeight)) - pivot;
        var tip = disc.TransformPoint(Local(BladeTipArc, BladeTipRadius, bladeHeight)) - pivot;
        var along = tip - inner;
        var bladeObject = scene.CreateObject("blade", flapper);
        bladeObject.localPosition = (inner + tip) * 0.5f;
        bladeObject.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(-along.Z, along.X));
        var blade = bladeObject.AddComponent<BoxCollider>();
        blade.size = new Vec3(along.Length(), (BladeTop - BladeBottom) * k, BladeThickness * k);
        var bladeLook = scene.CreateObject("blade look", bladeObject);
        bladeLook.localScale = new Vec3(along.Length(), (BladeTop - BladeBottom) * k, BladeLookThickness * k);
        var material = new Material("flapper") { color = FlapperColor };
        bladeLook.AddComponent<MeshFilter>().mesh = Primitives.Box();
        bladeLook.AddComponent<MeshRenderer>().sharedMaterial = material;

        // The arm from the pivot to the blade and the pivot's cap: drawn only.
        var arm = scene.CreateObject("arm", flapper);
        arm.localPosition = inner * 0.5f;
        arm.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(-inner.Z, inner.X));
        arm.localScale = new Vec3(inner.Length(), (BladeTop - BladeBottom) * 0.5f * k, BladeLookThickness * 0.6f * k);
        arm.AddComponent<MeshFilter>().mesh = Primitives.Box();
        arm.AddComponent<MeshRenderer>().sharedMaterial = material;
        var cap = scene.CreateObject("pivot", flapper);
        cap.localScale = new Vec3(0.024f * k, (BladeTop - BladeBottom + 0.02f) * k, 0.024f * k);
        cap.AddComponent<MeshFilter>().mesh = Primitives.Cylinder(24);
        cap.AddComponent<MeshRenderer>().sharedMaterial = new Material("pivot") { color = PointerColor };

        var trigger = flapper.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = TriggerRadius;
        trigger.center = new Vec3(0f, (Wheel.BoardPlane - TriggerDepth - bladeHeight) * k, 0f);

        var hinge = flapper.AddComponent<HingeJoint>();
        hinge.anchor = Vec3.Zero;
        // A positive turn about +y swings the blade's tip in, towards the centre.
        hinge.axis = Vec3.UnitY;
        hinge.useLimits = true;
        hinge.limits = new JointLimits(-s.OutwardLimit, s.InwardLimit);
        hinge.useSpring = true;
        hinge.spring = new JointSpring(0f, s.SpringTorque, s.SpringSoftness, s.SpringBias);

        var pinComponent = flapper.AddComponent<pin>();
        return (body, hinge, pinComponent, blade, trigger);
    }

    /// <summary>A flat arrow pointing at the centre (towards local −z at the pointer), in wheel
    /// units around its own origin: 0.07 long, 0.06 wide.</summary>
    static Mesh ArrowMesh()
    {
        const float half = 0.03f, back = 0.035f, front = -0.035f, top = 0.006f;
        Vec3[] v =
        [
            new(0f, 0f, front), new(-half, 0f, back), new(half, 0f, back),
            new(0f, top, front), new(-half, top, back), new(half, top, back),
        ];
        int[] t =
        [
            3, 5, 4, 0, 1, 2,
            0, 3, 4, 0, 4, 1,
            0, 2, 5, 0, 5, 3,
            1, 4, 5, 1, 5, 2,
        ];
        var mesh = new Mesh { name = "pointer arrow" };
        mesh.vertices = v;
        mesh.uv = new Vector2[v.Length];
        mesh.triangles = t;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// The dry friction of the disc's axle: each physics step a constant torque against the turning,
/// never more than stops it. Viscous drag alone lets a slow disc creep on for seconds; this is what
/// makes it come to rest. Acts about world y, the only axis the disc turns about.
/// </summary>
public sealed class AxleFriction : Component
{
    /// <summary>N·m.</summary>
    public float torque;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody>() is not { } body || !(torque > 0f))
            return;
        var w = body.angularVelocity.Y;
        var impulse = MathF.Min(torque * Time.fixedDeltaTime, MathF.Abs(w) * body.inertiaTensor.Y);
        if (impulse > 0f)
            body.AddTorque(new Vec3(0f, -MathF.Sign(w) * impulse, 0f), ForceMode.Impulse);
    }
}

/// <summary>
/// Finds the disc's contacts continuously while it turns, or may turn within this step, faster
/// than discrete detection is proven to catch every peg at the flapper; discretely otherwise,
/// which costs about a third. Only a disc whose speed cap lies above that speed ever switches.
/// Runs after the wheel's step hook on the disc's object, before the physics step.
/// </summary>
public sealed class ContinuousWhenFast : Component
{
    /// <summary>The fastest turn, rad/s, at which the thick colliders alone keep every peg from
    /// passing through the flapper between two steps (tested).</summary>
    public const float DiscreteTopSpeed = 6f;

    public Wheel? wheel;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody>() is not { } body)
            return;
        var mode = CollisionDetectionMode.Discrete;
        if (body.maxAngularVelocity > DiscreteTopSpeed)
        {
            // Force added this step reaches the body in the step: at most one chunk.
            var delivering = wheel.IsAlive() && wheel.savingForce > 0f;
            var reach = MathF.Abs(body.angularVelocity.Y) + (wheel.IsAlive() ? wheel.maxForce / body.inertiaTensor.Y : 0f);
            if (delivering || reach > DiscreteTopSpeed)
                mode = CollisionDetectionMode.Continuous;
        }
        if (body.collisionDetection != mode)
            body.collisionDetection = mode;
    }
}
