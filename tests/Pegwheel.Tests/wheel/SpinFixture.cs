using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// A bare disc for the force delivery: a <see cref="Wheel"/> on an object with a rigid body that
/// turns about world y with no drag and a known inertia, in a headless host stepped one physics
/// step per frame. Resets the wheel's class-level state on creation and on dispose.
/// </summary>
sealed class SpinFixture : IDisposable
{
    /// <summary>Inertia about y, kg·m²: an angular impulse L gives Δω = L / Inertia.</summary>
    public const float Inertia = 50f;

    public readonly MemoryLogSink Log = new();
    public readonly HeadlessHost Host;
    public readonly Wheel Wheel;
    public readonly Rigidbody Disc;

    public SpinFixture()
    {
        Reset();
        var log = new Log();
        log.AddSink(Log);
        Host = new HeadlessHost(new Scene(new SceneServices { Log = log, Random = new SeededRandom(1) }));
        var o = Host.Scene.CreateObject("Wheel");
        Disc = o.AddComponent<Rigidbody>();
        Disc.mass = 5f;
        Disc.inertiaTensor = new Vec3(Inertia);
        Disc.useGravity = false;
        Disc.angularDrag = 0f;
        Disc.maxAngularVelocity = 1000f;
        Disc.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        o.AddComponent<SphereCollider>().radius = 0.5f;
        Wheel = o.AddComponent<Wheel>();
        Wheel.rigidBody = Disc;
        // Let the wheel's start (if it has one) run before a test stores a force.
        Host.Step(1, 0.02);
        Wheel.rigidBody = Disc;
        Log.Clear();
    }

    /// <summary>Runs physics steps, one per frame.</summary>
    public void Steps(int n) => Host.Step(n, 0.02);

    /// <summary>The disc's turn rate about y, rad/s.</summary>
    public float Omega => Disc.angularVelocity.Y;

    /// <summary>Angular impulse the disc has received so far, N·m·s.</summary>
    public float Received => Omega * Inertia;

    public string[] SpinLines => Log.Lines.Where(l => l.StartsWith("onSpin ", StringComparison.Ordinal)).ToArray();

    static void Reset()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
    }

    public void Dispose() => Reset();
}
