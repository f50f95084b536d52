using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Physics;

/// <summary>Records the contact callbacks its object receives, with the fixed step they came in.</summary>
sealed class ContactRecorder : Component
{
    public readonly List<(long step, Collision collision)> Collisions = [];
    public readonly List<(long step, Collider other)> Triggers = [];

    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add((Time.fixedStepCount, collision));

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add((Time.fixedStepCount, other));
}

/// <summary>Holds a body at a fixed angular velocity, set every physics step (a motor with no torque limit).</summary>
sealed class SpinHolder : Component
{
    public Vec3 AngularVelocity;

    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.angularVelocity = AngularVelocity;
}

static class PhysicsFixtures
{
    /// <summary>A headless host over a fresh scene holding the demo playground.</summary>
    public static (HeadlessHost host, DemoSceneParts parts) Demo(int pegs = 16, int sensors = 8)
    {
        var host = new HeadlessHost();
        var parts = DemoScene.Build(host.Scene, pegs, sensors);
        return (host, parts);
    }

    /// <summary>Runs <paramref name="steps"/> physics steps, one per frame of exactly one step length.</summary>
    public static void Steps(this HeadlessHost host, int steps) => host.Step(steps, 0.02);

    /// <summary>Turn of a body about world y, radians, from its rotation.</summary>
    public static float YawOf(Quat q) => 2f * MathF.Atan2(q.Y, q.W);
}
