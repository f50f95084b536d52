using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// A small stand-in for the disc at the pointer, driven by turning the disc from code (one physics
/// step per turn, no sweeping in between): pegs with two sound sources each, a plain bump with no
/// peg marker, a fixed flapper with a <see cref="pin"/>, its blade and its trigger, two sectors
/// with their volumes and pointer-line detectors, and the static "dummy" the detectors meet.
/// Every position is a disc-local angle in degrees; <see cref="Show"/> brings one to the pointer
/// (world +z). Resets <see cref="Piece._LastPiece"/> on creation and on dispose.
/// </summary>
sealed class PinFixture : IDisposable
{
    public const float PegA = 0f, PegB = 60f, Bump = 120f;
    public const float SectorA = 200f, SectorB = 260f;

    /// <summary>Each sector's detector stands this far past its volume, so volume and detector are
    /// met at different turns.</summary>
    public const float DetectorOffset = 30f;

    public readonly MemoryLogSink Log = new();
    public readonly HeadlessHost Host;
    public readonly SceneObject Disc;
    public readonly pin Pin;
    public readonly Collider A, B, BumpCollider;
    public readonly Piece PieceA, PieceB;
    public readonly lineDetect DetectorA, DetectorB;
    public readonly Light[] Lights;
    public readonly SceneObject Dummy;

    public PinFixture(bool development = false, string dummyName = "dummy", int seed = 7)
    {
        Piece._LastPiece = null;
        var log = new Log();
        log.AddSink(Log);
        Host = new HeadlessHost(new Scene(new SceneServices
        {
            Log = log,
            Random = new SeededRandom(seed),
            Application = new AppLifetime { isDevelopment = development },
        }));
        var scene = Host.Scene;

        Disc = scene.CreateObject("Disc");
        var body = Disc.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeAll;
        A = Peg("stopper_A(0/1)", PegA, true);
        B = Peg("stopper_B(0/1)", PegB, true);
        BumpCollider = Peg("bump", Bump, false);

        var flapper = scene.CreateObject("Flapper");
        flapper.localPosition = new Vec3(0f, 0f, 1f);
        var flapperBody = flapper.AddComponent<Rigidbody>();
        flapperBody.useGravity = false;
        flapperBody.constraints = RigidbodyConstraints.FreezeAll;
        Pin = flapper.AddComponent<pin>();
        var blade = scene.CreateObject("blade", flapper);
        blade.AddComponent<BoxCollider>().size = new Vec3(0.02f, 0.1f, 0.2f);
        var tip = scene.CreateObject("tip", flapper);
        tip.localPosition = new Vec3(0f, -0.5f, -0.5f);
        var tipTrigger = tip.AddComponent<SphereCollider>();
        tipTrigger.radius = 0.02f;
        tipTrigger.isTrigger = true;

        var lightObject = scene.CreateObject("lights");
        Lights = [lightObject.AddComponent<Light>(), lightObject.AddComponent<Light>()];
        (PieceA, DetectorA) = Sector("board_A", SectorA, ColorRGBA.FromHex("#E53935"));
        (PieceB, DetectorB) = Sector("board_B", SectorB, ColorRGBA.FromHex("#1E88E5"));
        DetectorA.lights = Lights;

        Dummy = scene.CreateObject(dummyName);
        Dummy.localPosition = new Vec3(0f, 0.5f, 0.3f);
        var dummyCollider = Dummy.AddComponent<SphereCollider>();
        dummyCollider.radius = 0.02f;
        dummyCollider.isTrigger = true;

        Show(ClearAngle);
        Log.Clear();
    }

    Collider Peg(string name, float angle, bool marked)
    {
        var o = Host.Scene.CreateObject(name, Disc);
        o.localPosition = At(angle, 1f);
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vec3(0.05f);
        if (marked)
        {
            o.AddComponent<stopper>();
            o.AddComponent<AudioSource>();
            o.AddComponent<AudioSource>();
        }
        return c;
    }

    (Piece, lineDetect) Sector(string name, float angle, ColorRGBA color)
    {
        var board = Host.Scene.CreateObject(name, Disc);
        var volume = board.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = At(angle, 0.5f) with { Y = -0.5f };
        volume.size = new Vec3(0.1f);
        var piece = board.AddComponent<Piece>();
        piece._Name = name;
        piece._Color = color;
        var line = Host.Scene.CreateObject("line_" + name, board);
        line.localPosition = At(angle + DetectorOffset, 0.3f) with { Y = 0.5f };
        var detector = line.AddComponent<BoxCollider>();
        detector.isTrigger = true;
        detector.size = new Vec3(0.05f);
        return (piece, line.AddComponent<lineDetect>());
    }

    /// <summary>A point at a disc-local angle (degrees from +x towards +z) and radius, at height 0.</summary>
    static Vec3 At(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vec3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }

    /// <summary>Turns the disc so that its angle <paramref name="degrees"/> stands at the pointer, then runs one physics step.</summary>
    public void Show(float degrees)
    {
        // A turn φ about +y carries disc angle θ to world angle θ − φ; the pointer is at 90°.
        var phi = (degrees - 90f) * MathF.PI / 180f;
        Disc.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, phi);
        Host.Step(1, 0.02);
    }

    /// <summary>Turns to a clear spot (nothing at the pointer), then to each angle in turn.</summary>
    public void Strike(params float[] angles)
    {
        foreach (var a in angles)
        {
            Show(a + 30f);
            Show(a);
        }
        Show(ClearAngle);
    }

    /// <summary>A turn with nothing at the pointer.</summary>
    public const float ClearAngle = 330f;

    public int Plays(Collider peg) => peg.GetComponents<AudioSource>().Sum(s => s.PlayCount);

    public void Dispose() => Piece._LastPiece = null;
}
