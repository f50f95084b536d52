using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Hosting;

/// <summary>The objects <see cref="DemoScene.Build"/> made.</summary>
public sealed record DemoSceneParts(
    Camera Camera,
    Rigidbody Disc,
    IReadOnlyList<BoxCollider> Pegs,
    IReadOnlyList<MeshCollider> Sensors,
    Rigidbody Flapper,
    HingeJoint Hinge,
    BoxCollider Blade,
    SphereCollider FlapperTrigger);

/// <summary>
/// Playground and test fixture, not app content: a disc turning about world y with thin pegs on its
/// rim and trigger wedges over its sectors, and a flapper on a sprung hinge whose blade the pegs
/// strike. Seen from "MainCamera" straight above; the flapper points at the disc from +z (the top
/// of the screen). Sizes in metres, angles in degrees unless named otherwise.
/// </summary>
public static class DemoScene
{
    public const float DiscRadius = 0.5f;
    public const float DiscThickness = 0.06f;
    public const float PegRadius = 0.45f;
    public const float PegHeight = 0.08f;

    /// <summary>Pegs are 1 cm square: thin enough to pass through the blade in one step without continuous detection.</summary>
    public const float PegWidth = 0.01f;

    /// <summary>Hinge of the flapper, on the +z side beyond the rim.</summary>
    public static readonly Vec3 HingePoint = new(0f, DiscThickness / 2f + 0.05f, 0.66f);

    public const float BladeLength = 0.26f;
    public const float BladeThickness = 0.012f;
    public const float BladeHeight = 0.06f;

    /// <summary>The fastest the disc may turn, rad/s; the no-tunnelling test runs the disc at this speed.</summary>
    public const float MaxAngularVelocity = 10f;

    /// <summary>Disc mass in kg.</summary>
    public const float DiscMass = 2f;

    /// <summary>Layer of the disc, its pegs and sensors.</summary>
    public const int WheelLayer = 8;

    static readonly ColorRGBA[] Palette =
    [
        ColorRGBA.FromHex("#E63946"), ColorRGBA.FromHex("#F4A261"), ColorRGBA.FromHex("#E9C46A"), ColorRGBA.FromHex("#2A9D8F"),
        ColorRGBA.FromHex("#457B9D"), ColorRGBA.FromHex("#8E7DBE"), ColorRGBA.FromHex("#F28482"), ColorRGBA.FromHex("#84A59D"),
    ];

    /// <summary>Builds the playground into <paramref name="scene"/>.</summary>
    public static DemoSceneParts Build(Scene scene, int pegs = 16, int sensors = 8)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pegs);
        ArgumentOutOfRangeException.ThrowIfNegative(sensors);
        var camera = BuildCamera(scene);

        var disc = scene.CreateObject("Disc");
        disc.layer = WheelLayer;
        var body = disc.AddComponent<Rigidbody>();
        body.mass = DiscMass;
        body.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        body.useGravity = false;
        body.angularDrag = 0.3f;
        body.maxAngularVelocity = MaxAngularVelocity;
        body.collisionDetection = CollisionDetectionMode.Continuous;

        var plate = scene.CreateObject("Plate", disc);
        plate.layer = WheelLayer;
        plate.localScale = new Vec3(DiscRadius * 2f, DiscThickness, DiscRadius * 2f);
        var cylinder = Primitives.Cylinder();
        plate.AddComponent<MeshFilter>().mesh = cylinder;
        plate.AddComponent<MeshRenderer>().sharedMaterial = new Material("Plate") { color = new ColorRGBA(0.25f, 0.25f, 0.28f) };
        var plateCollider = plate.AddComponent<MeshCollider>();
        plateCollider.convex = true;
        plateCollider.sharedMesh = cylinder;

        var pegList = new List<BoxCollider>(pegs);
        var pegMesh = Primitives.Box();
        var pegMaterial = new Material("Peg") { color = ColorRGBA.white };
        for (var i = 0; i < pegs; i++)
        {
            var theta = i * MathF.Tau / pegs;
            var peg = scene.CreateObject($"peg {i}", disc);
            peg.layer = WheelLayer;
            peg.localPosition = new Vec3(MathF.Cos(theta) * PegRadius, DiscThickness / 2f + PegHeight / 2f, MathF.Sin(theta) * PegRadius);
            peg.Rotate(Vec3.UnitY, -theta * MathUtil.Rad2Deg);
            peg.localScale = new Vec3(PegWidth, PegHeight, PegWidth);
            peg.AddComponent<MeshFilter>().mesh = pegMesh;
            peg.AddComponent<MeshRenderer>().sharedMaterial = pegMaterial;
            pegList.Add(peg.AddComponent<BoxCollider>());
        }

        var sensorList = new List<MeshCollider>(sensors);
        for (var i = 0; i < sensors; i++)
        {
            var start = i * MathF.Tau / sensors;
            var span = MathF.Tau / sensors;
            var wedge = scene.CreateObject($"sector {i}", disc);
            wedge.layer = WheelLayer;
            wedge.AddComponent<MeshFilter>().mesh = Wedge($"sector {i}", start, span, DiscThickness / 2f, DiscThickness / 2f + 0.002f);
            wedge.AddComponent<MeshRenderer>().material.color = Palette[i % Palette.Length];
            var trigger = wedge.AddComponent<MeshCollider>();
            trigger.convex = true;
            trigger.isTrigger = true;
            trigger.sharedMesh = Wedge($"sector {i} volume", start, span, DiscThickness / 2f, DiscThickness / 2f + PegHeight + 0.04f);
            sensorList.Add(trigger);
        }

        var flapper = scene.CreateObject("Flapper");
        flapper.localPosition = HingePoint - new Vec3(0, 0, BladeLength / 2f);
        var flapperBody = flapper.AddComponent<Rigidbody>();
        flapperBody.mass = 0.05f;
        flapperBody.useGravity = false;
        flapperBody.angularDrag = 0f;
        flapperBody.maxAngularVelocity = 100f;
        flapperBody.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        flapperBody.collisionDetection = CollisionDetectionMode.Continuous;
        var blade = flapper.AddComponent<BoxCollider>();
        blade.size = new Vec3(BladeThickness, BladeHeight, BladeLength);
        var tip = flapper.AddComponent<SphereCollider>();
        tip.isTrigger = true;
        tip.radius = 0.015f;
        tip.center = new Vec3(0, 0, -BladeLength / 2f);
        var bladeLook = scene.CreateObject("Blade", flapper);
        bladeLook.localScale = blade.size;
        bladeLook.AddComponent<MeshFilter>().mesh = pegMesh;
        bladeLook.AddComponent<MeshRenderer>().sharedMaterial = new Material("Blade") { color = ColorRGBA.FromHex("#F1FAEE") };
        var hinge = flapper.AddComponent<HingeJoint>();
        hinge.anchor = new Vec3(0, 0, BladeLength / 2f);
        hinge.axis = Vec3.UnitY;
        hinge.useLimits = true;
        hinge.limits = new JointLimits(-40f, 40f);
        hinge.useSpring = true;
        // Strong enough to swing back between pegs at full speed, gentle enough that continuous
        // detection (which predicts from the velocities at the start of a step) sees it coming.
        hinge.spring = new JointSpring(0f, 5f, 0.0001f, 0.8f);

        return new DemoSceneParts(camera, body, pegList, sensorList, flapperBody, hinge, blade, tip);
    }

    static Camera BuildCamera(Scene scene)
    {
        var o = scene.CreateObject("MainCamera");
        o.localPosition = new Vec3(0, 2.2f, 0.05f);
        // Looking down world -y with world +z at the top of the screen.
        o.localEulerAngles = new Vec3(90f, 0f, 0f);
        var camera = o.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        return camera;
    }

    /// <summary>A closed wedge prism from the centre to the rim between two heights (local frame of the disc).</summary>
    static Mesh Wedge(string name, float start, float span, float y0, float y1)
    {
        const int arcSegments = 6;
        var v = new List<Vec3> { new(0, y0, 0), new(0, y1, 0) };
        for (var k = 0; k <= arcSegments; k++)
        {
            var a = start + span * k / arcSegments;
            var p = new Vec3(MathF.Cos(a) * DiscRadius, 0, MathF.Sin(a) * DiscRadius);
            v.Add(p with { Y = y0 });
            v.Add(p with { Y = y1 });
        }
        var t = new List<int>();
        for (var k = 0; k < arcSegments; k++)
        {
            int b0 = 2 + k * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            t.AddRange([1, t1, t0]);
            t.AddRange([0, b0, b1]);
            t.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        int lastB = 2 + arcSegments * 2, lastT = lastB + 1;
        t.AddRange([0, 1, 3, 0, 3, 2]);
        t.AddRange([0, lastB, lastT, 0, lastT, 1]);
        var mesh = new Mesh { name = name };
        mesh.vertices = [.. v];
        mesh.uv = new Vector2[v.Count];
        mesh.triangles = [.. t];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
