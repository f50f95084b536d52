using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Physics;

/// <summary>A body of many pegs keeps only the pegs near another shape under the broad phase's
/// watch; the rest stand parked. Nothing that happens may differ from a world that watches them all.</summary>
public class PegParkingTests
{
    /// <summary>The same spin-ups, turns and stops with and without parking: every strike of every
    /// peg in the same step, with the same impulse, and the disc at the same pose at the end.</summary>
    [Theory]
    [InlineData(96, 3f, CollisionDetectionMode.Discrete)]
    [InlineData(96, DemoScene.MaxAngularVelocity, CollisionDetectionMode.Continuous)]
    [InlineData(200, DemoScene.MaxAngularVelocity / 2, CollisionDetectionMode.Discrete)]
    public void ManyPegs_SpinningAndStopping_StrikesMatchTheUnparkedWorld(int pegs, float speed, CollisionDetectionMode mode)
    {
        var parked = Run(pegs, speed, mode, park: true);
        var plain = Run(pegs, speed, mode, park: false);

        Assert.NotEmpty(plain.Strikes);
        Assert.Equal(plain.Strikes, parked.Strikes);
        Assert.Equal(plain.Yaw, parked.Yaw);
        // Over more than a turn at speed, many different pegs met the flapper (the blade is still
        // swinging back from one peg when the next few pass).
        Assert.True(parked.Strikes.Select(s => s.Peg).Distinct().Count() >= pegs / 4);
    }

    static (List<(long Step, int Peg, float Impulse)> Strikes, float Yaw) Run(int pegs, float speed, CollisionDetectionMode mode, bool park)
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: pegs);
        host.Scene.Physics.ParkSolids = park;
        parts.Disc.collisionDetection = mode;
        parts.Flapper.collisionDetection = mode;
        var recorder = parts.Flapper.sceneObject.AddComponent<ContactRecorder>();
        var holder = parts.Disc.sceneObject.AddComponent<SpinHolder>();
        host.Steps(5);
        holder.AngularVelocity = new Vec3(0, speed, 0);
        host.Steps((int)(Math.Tau * 1.3 / speed / 0.02));
        // Let go: the disc runs down against the flapper and the axle, parking and waking pegs.
        holder.enabled = false;
        host.Steps(400);
        var index = parts.Pegs.Select((p, i) => (p, i)).ToDictionary(x => (Collider)x.p, x => x.i);
        var strikes = recorder.Collisions
            .Where(c => index.ContainsKey(c.collision.collider))
            .Select(c => (c.step, index[c.collision.collider], c.collision.impulse.Length()))
            .ToList();
        return (strikes, PhysicsFixtures.YawOf(parts.Disc.sceneObject.rotation));
    }

    [Fact]
    public void ParkedPegs_AfterTurning_RayCastsFindEachWhereItStandsNow()
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: 96);
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        host.Steps(120); // over a turn: every parked peg stands far from where the tree last filed it
        var physics = host.Scene.Physics;
        Assert.True(physics.ParkedCount > 24, $"parked {physics.ParkedCount} of {physics.ShapeCount(parts.Disc)}");
        foreach (var i in new[] { 0, 17, 48, 95 })
        {
            var peg = parts.Pegs[i];
            var ray = new Ray(peg.sceneObject.position + new Vec3(0, 5, 0), new Vec3(0, -1, 0));
            Assert.True(physics.Raycast(ray, out var hit, hitTriggers: false), $"peg {i} not hit");
            Assert.Same(peg, hit.collider);
            Assert.Contains(physics.RaycastAll(ray, hitTriggers: false), h => h.collider == peg);
        }
    }
}
