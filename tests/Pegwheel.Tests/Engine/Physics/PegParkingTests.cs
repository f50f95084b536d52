using Jitter2.Collision;
using Jitter2.LinearMath;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Physics;

/// <summary>A body of many pegs keeps only the pegs near another shape under the broad phase's
/// watch; the rest stand parked. Nothing that happens may differ from a world that watches them all.</summary>
public class PegParkingTests
{
    /// <summary>The same spin-ups, turns and stops with and without parking: every strike of every
    /// peg in the same step, with the same impulse, every ray cast meeting the same peg, the disc
    /// falling asleep in the same step, and at the same pose at the end. Ray casts file the parked
    /// pegs back where they stand, and sleeping and waking hand every peg back to Jitter2.</summary>
    [Theory]
    [InlineData(96, 3f, CollisionDetectionMode.Discrete)]
    [InlineData(96, DemoScene.MaxAngularVelocity, CollisionDetectionMode.Continuous)]
    [InlineData(200, DemoScene.MaxAngularVelocity / 2, CollisionDetectionMode.Discrete)]
    [InlineData(200, DemoScene.MaxAngularVelocity, CollisionDetectionMode.Continuous)]
    public void ManyPegs_SpinningAndStopping_StrikesMatchTheUnparkedWorld(int pegs, float speed, CollisionDetectionMode mode)
    {
        var parked = Run(pegs, speed, mode, park: true);
        var plain = Run(pegs, speed, mode, park: false);

        Assert.NotEmpty(plain.Strikes);
        Assert.Equal(plain.Strikes, parked.Strikes);
        Assert.Equal(plain.Hits, parked.Hits);
        Assert.NotEqual(-1, plain.AsleepAt);
        Assert.Equal(plain.AsleepAt, parked.AsleepAt);
        Assert.Equal(plain.Yaw, parked.Yaw);
        // Over more than a turn at speed, many different pegs met the flapper (the blade is still
        // swinging back from one peg when the next few pass).
        Assert.True(parked.Strikes.Select(s => s.Peg).Distinct().Count() >= pegs / 4);
        Assert.Contains(parked.Hits, h => h.Peg >= 0);
    }

    static (List<(long Step, int Peg, float Impulse)> Strikes, List<(int Step, int Peg)> Hits, int AsleepAt, float Yaw) Run(
        int pegs, float speed, CollisionDetectionMode mode, bool park)
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: pegs);
        host.Scene.Physics.ParkSolids = park;
        parts.Disc.collisionDetection = mode;
        parts.Flapper.collisionDetection = mode;
        var recorder = parts.Flapper.sceneObject.AddComponent<ContactRecorder>();
        var holder = parts.Disc.sceneObject.AddComponent<SpinHolder>();
        var index = parts.Pegs.Select((p, i) => (p, i)).ToDictionary(x => (Collider)x.p, x => x.i);
        var hits = new List<(int, int)>();
        host.Steps(5);
        holder.AngularVelocity = new Vec3(0, speed, 0);
        var turn = (int)(Math.Tau * 1.3 / speed / 0.02);
        for (var step = 0; step < turn; step++)
        {
            host.Steps(1);
            if (step % 7 != 0)
                continue;
            // Straight down onto where a peg stands now, far from the flapper or beside it.
            var peg = parts.Pegs[step * 13 % pegs];
            var ray = new Ray(peg.sceneObject.position + new Vec3(0, 1, 0), new Vec3(0, -1, 0));
            var hit = host.Scene.Physics.Raycast(ray, out var h, hitTriggers: false) && index.TryGetValue(h.collider, out var i) ? i : -1;
            hits.Add((step, hit));
        }
        // Let go: the disc runs down against the flapper and the axle until it sleeps, parking
        // and waking pegs, then is turned again from sleep and let run down once more.
        holder.enabled = false;
        var asleepAt = -1;
        for (var step = 0; step < 3000 && asleepAt < 0; step++)
        {
            host.Steps(1);
            if (!parts.Disc.state_!.Body.IsActive)
                asleepAt = step;
        }
        // Asleep, the disc's pegs are all filed where they stand, for a moving body to meet them.
        host.Steps(1);
        var tree = host.Scene.Physics.JitterWorld.DynamicTree;
        foreach (var shape in parts.Disc.state_!.Body.Shapes)
        {
            var filed = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
            shape.CalculateBoundingBox(shape.RigidBody.Orientation, shape.RigidBody.Position, out var stands);
            Assert.True(JBoundingBox.Contains(new JBoundingBox(filed.Min, filed.Max), stands), $"a shape filed at {filed.Min} stands at {stands.Min}");
        }
        holder.enabled = true;
        host.Steps(turn / 2);
        holder.enabled = false;
        host.Steps(300);
        var strikes = recorder.Collisions
            .Where(c => index.ContainsKey(c.collision.collider))
            .Select(c => (c.step, index[c.collision.collider], c.collision.impulse.Length()))
            .ToList();
        return (strikes, hits, asleepAt, PhysicsFixtures.YawOf(parts.Disc.sceneObject.rotation));
    }

    /// <summary>Pegs taken off the watch as they leave the flapper are not left filed there: the
    /// tree holds no parked peg where the watched ones pass, so their filing never wades through
    /// a turn's worth of parked pegs. (Discrete: a strike found by continuous detection files every
    /// shape of both bodies again where it stands, as a ray cast does.)</summary>
    [Fact]
    public void TurningDisc_ParkedPegs_AreNotFiledWhereTheWatchedOnesPass()
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: 200);
        parts.Disc.collisionDetection = CollisionDetectionMode.Discrete;
        parts.Flapper.collisionDetection = CollisionDetectionMode.Discrete;
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        host.Steps(120); // over a turn
        var physics = host.Scene.Physics;
        var tree = physics.JitterWorld.DynamicTree;
        var disc = parts.Disc.state_!.Body;
        var pegs = disc.Shapes.OfType<ColliderShape>().Where(s => s.Collider is BoxCollider c && parts.Pegs.Contains(c)).ToList();
        var watched = pegs.Where(tree.IsActive).ToList();
        Assert.NotEmpty(watched);
        Assert.True(physics.ParkedCount > 50, $"parked {physics.ParkedCount}");
        var found = new List<IDynamicTreeProxy>();
        foreach (var shape in watched)
        {
            var box = tree.Nodes[shape.NodePtr].ExpandedBox;
            tree.Query(found, new JBoundingBox(box.Min, box.Max));
        }
        var parkedThere = found.OfType<ColliderShape>().Distinct().Count(s => pegs.Contains(s) && !tree.IsActive(s));
        Assert.Equal(0, parkedThere);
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

    /// <summary>Pegs switched off while parked leave the world (and the count of parked pegs), the
    /// last few are all watched again, and switched on again they are found where they stand and
    /// parked or watched as any other.</summary>
    [Fact]
    public void ParkedPegs_SwitchedOffAndOn_LeaveAndComeBackWhereTheyStand()
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: 96);
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        host.Steps(120);
        var physics = host.Scene.Physics;
        var tree = physics.JitterWorld.DynamicTree;
        var disc = parts.Disc.state_!.Body;
        // Parked: the disc's shapes off the tree's watch, while the disc is awake.
        int Unwatched() => disc.Shapes.Count(s => !tree.IsActive(s));
        var before = physics.ParkedCount;
        Assert.Equal(Unwatched(), before);
        var off = parts.Pegs.Where((_, i) => i % 2 == 0).ToList();
        foreach (var peg in off)
            peg.enabled = false;
        host.Steps(3);
        Assert.InRange(physics.ParkedCount, 1, before - 10);
        Assert.Equal(Unwatched(), physics.ParkedCount);
        Assert.DoesNotContain(off, peg => HitFromAbove(physics, peg) == peg);

        // Left with fewer shapes than are worth parking, the disc watches every one again.
        foreach (var (peg, i) in parts.Pegs.Select((p, i) => (p, i)))
            peg.enabled = i < 20;
        host.Steps(1);
        Assert.Equal(0, physics.ParkedCount);
        Assert.Equal(0, Unwatched());
        Assert.All(parts.Pegs.Take(20), peg => Assert.Same(peg, HitFromAbove(physics, peg)));

        foreach (var peg in parts.Pegs)
            peg.enabled = true;
        host.Steps(40);
        Assert.InRange(physics.ParkedCount, before - 12, parts.Pegs.Count);
        Assert.Equal(Unwatched(), physics.ParkedCount);
        Assert.All(off, peg => Assert.Same(peg, HitFromAbove(physics, peg)));
    }

    static Collider? HitFromAbove(PhysicsWorld physics, Collider peg) =>
        physics.Raycast(new Ray(peg.sceneObject.position + new Vec3(0, 5, 0), new Vec3(0, -1, 0)), out var hit, hitTriggers: false) ? hit.collider : null;

    /// <summary>Two many-pegged discs turning with their rims overlapping: each parks pegs the
    /// other cannot see in the tree, so each takes the other's whole reach as near. Wherever a peg
    /// of one meets a peg of the other, both stay watched, so the broad phase pairs them. (Few pegs
    /// on wide rims, so that stretches with no watched peg of either side come round.)</summary>
    [Fact]
    public void TwoPeggedDiscs_RimsOverlapping_PegsThatMeetAreWatched()
    {
        var host = new HeadlessHost();
        Rigidbody Disc(string name, float x, float speed)
        {
            var disc = host.Scene.CreateObject(name);
            disc.localPosition = new Vec3(x, 0f, 0f);
            var body = disc.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            for (var i = 0; i < 32; i++)
            {
                var theta = i * MathF.Tau / 32;
                var peg = host.Scene.CreateObject($"{name} peg {i}", disc);
                peg.localPosition = new Vec3(MathF.Cos(theta) * 9f, 0f, MathF.Sin(theta) * 9f);
                peg.localScale = new Vec3(0.3f, 0.8f, 0.3f);
                peg.AddComponent<BoxCollider>();
            }
            disc.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, speed, 0);
            return body;
        }
        var a = Disc("a", 0f, 0.5f);
        var b = Disc("b", 18.25f, -0.35f);
        host.Steps(2);
        Assert.Equal(32, host.Scene.Physics.ShapeCount(a));
        var tree = host.Scene.Physics.JitterWorld.DynamicTree;
        var meetings = 0;
        for (var step = 0; step < 600; step++)
        {
            host.Steps(1);
            foreach (var pa in a.state_!.Body.Shapes)
            {
                pa.CalculateBoundingBox(pa.RigidBody.Orientation, pa.RigidBody.Position, out var boxA);
                foreach (var pb in b.state_!.Body.Shapes)
                {
                    pb.CalculateBoundingBox(pb.RigidBody.Orientation, pb.RigidBody.Position, out var boxB);
                    if (JBoundingBox.Disjoint(boxA, boxB))
                        continue;
                    meetings++;
                    Assert.True(tree.IsActive(pa) && tree.IsActive(pb), $"step {step}: pegs that meet are not both watched");
                }
            }
        }
        Assert.True(meetings > 50, $"{meetings} meetings");
        Assert.True(host.Scene.Physics.ParkedCount > 30, $"parked {host.Scene.Physics.ParkedCount}");
    }
}
