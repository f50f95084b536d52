using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;

namespace Pegwheel.Tests.Engine.Physics;

public class TunnellingTests
{
    /// <summary>
    /// The disc is held at a speed; a peg "passes" when its angle crosses the blade's line (+z), by
    /// geometry alone. Every pass must come with a strike of that very peg within a few steps (the
    /// blade tip is hit a little before or after the line). Thin pegs without continuous detection
    /// miss about half of these.
    /// </summary>
    [Theory]
    [InlineData(DemoScene.MaxAngularVelocity, CollisionDetectionMode.Continuous, true)]
    [InlineData(DemoScene.MaxAngularVelocity / 2, CollisionDetectionMode.Continuous, true)]
    [InlineData(DemoScene.MaxAngularVelocity, CollisionDetectionMode.Discrete, false)]
    public void Pegs_SpinningFast_EveryPegPassingTheFlapperStrikesIt(float speed, CollisionDetectionMode mode, bool noneMissed)
    {
        var (host, parts) = PhysicsFixtures.Demo();
        parts.Disc.collisionDetection = mode;
        parts.Flapper.collisionDetection = mode;
        var recorder = parts.Flapper.sceneObject.AddComponent<ContactRecorder>();
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, speed, 0);
        var pegCount = parts.Pegs.Count;
        var passes = new List<(int step, int peg)>();
        double turned = 0;
        var lastYaw = 0f;
        const int Steps = 400;
        host.Steps(1);
        for (var step = 0; step < Steps; step++)
        {
            host.Steps(1);
            var yaw = PhysicsFixtures.YawOf(parts.Disc.rotation);
            var before = turned;
            turned += Math.IEEERemainder(yaw - lastYaw, Math.Tau);
            lastYaw = yaw;
            for (var i = 0; i < pegCount; i++)
            {
                // Peg i stands at angle θi − yaw in the disc plane (x = cos, z = sin); the blade at 90°.
                var theta = i * Math.Tau / pegCount - Math.PI / 2;
                if (Math.Floor((theta - before) / Math.Tau) != Math.Floor((theta - turned) / Math.Tau))
                    passes.Add((step, i));
            }
        }
        var strikes = recorder.Collisions
            .Select(c => (step: (int)c.step, peg: parts.Pegs.ToList().IndexOf((c.collision.collider as BoxCollider)!)))
            .Where(s => s.peg >= 0)
            .ToList();

        Assert.True(passes.Count > 8 * pegCount * speed / DemoScene.MaxAngularVelocity, $"only {passes.Count} passes");
        var missed = passes.Where(p => p.step < Steps - 3 && !strikes.Any(s => s.peg == p.peg && Math.Abs(s.step - p.step) <= 3)).ToList();
        if (noneMissed)
            Assert.Empty(missed);
        else
            Assert.True(missed.Count > passes.Count / 4, $"discrete detection missed only {missed.Count} of {passes.Count}");
    }
}
