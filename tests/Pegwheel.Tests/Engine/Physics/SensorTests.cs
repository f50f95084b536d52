using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;

namespace Pegwheel.Tests.Engine.Physics;

public class SensorTests
{
    [Fact]
    public void SensorWedges_DiscTurning_EachEntryReportedOnceOnBothSides()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        var wedges = parts.Sensors.Select(s => s.sceneObject.AddComponent<ContactRecorder>()).ToList();
        var flapper = parts.Flapper.sceneObject.AddComponent<ContactRecorder>();
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        host.Steps(1 + 250); // 5 s at 3 rad/s: about 2.4 turns

        var stepsPerTurn = Math.Tau / 3.0 / 0.02;
        foreach (var wedge in wedges)
        {
            var fromBlade = wedge.Triggers.Where(t => t.other == parts.Blade).Select(t => t.step).ToList();
            var fromTip = wedge.Triggers.Where(t => t.other == parts.FlapperTrigger).ToList();
            Assert.InRange(fromBlade.Count, 2, 3);
            Assert.Equal(fromBlade.Count, fromTip.Count);
            // Once per entry: the same wedge comes back only after nearly a whole turn.
            for (var i = 1; i < fromBlade.Count; i++)
                Assert.InRange(fromBlade[i] - fromBlade[i - 1], stepsPerTurn * 0.9, stepsPerTurn * 1.1);
        }
        // The flapper's side hears of every wedge entry its blade and its trigger made.
        var wedgeSide = wedges.SelectMany(w => w.Triggers.Select(t => (t.step, t.other, w.GetComponent<MeshCollider>()))).OrderBy(x => x.Item1).ToList();
        var flapperSide = flapper.Triggers.ToList();
        Assert.Equal(wedgeSide.Count, flapperSide.Count);
        Assert.All(flapperSide, t => Assert.Contains(t.other as MeshCollider, parts.Sensors));
        Assert.DoesNotContain(flapper.Collisions, c => c.collision.collider.isTrigger);
    }

    [Fact]
    public void Disc_WithAndWithoutSensors_MovesBitIdentically()
    {
        var (withHost, with) = PhysicsFixtures.Demo(pegs: 16, sensors: 8);
        var (withoutHost, without) = PhysicsFixtures.Demo(pegs: 16, sensors: 0);
        with.Disc.angularVelocity = new Vec3(0, 9f, 0);
        without.Disc.angularVelocity = new Vec3(0, 9f, 0);
        Assert.Equal(without.Disc.inertiaTensor, with.Disc.inertiaTensor);
        for (var i = 0; i < 300; i++)
        {
            withHost.Steps(1);
            withoutHost.Steps(1);
            Assert.Equal(without.Disc.rotation, with.Disc.rotation);
            Assert.Equal(without.Flapper.rotation, with.Flapper.rotation);
        }
        Assert.True(with.Disc.angularVelocity.Y < 8f, "the flapper should have slowed the disc");
    }
    /// <summary>
    /// A trigger on a turning body reaches a fixed point-sized trigger: the entry is reported right
    /// after the step whose end pose first covers the point, not a step later (what is drawn and
    /// queried after a step is that step's end pose). Whether the turning trigger stands in its
    /// body's sensor set or the point's own body is moving makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.7f)]
    public void Trigger_CoveredDuringAStep_ReportedRightAfterThatStep(float speed)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var disc = scene.CreateObject("disc");
        var body = disc.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        var wedge = scene.CreateObject("wedge", disc);
        // A box across the +x axis at radius 2: its leading face sweeps through angle 0.
        wedge.localPosition = new Vec3(2f, 0f, 0.25f);
        var volume = wedge.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vec3(0.5f, 0.2f, 0.5f);
        disc.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0f, speed, 0f);
        var point = scene.CreateObject("point");
        // 0.31 rad ahead of the box's leading face (z = 0 at radius 2), the way it turns (towards -z).
        point.localPosition = new Vec3(2f * MathF.Cos(0.31f), 0f, -2f * MathF.Sin(0.31f));
        var probe = point.AddComponent<SphereCollider>();
        probe.isTrigger = true;
        probe.radius = 1e-5f;
        var recorder = point.AddComponent<ContactRecorder>();

        long covered = -1;
        for (var i = 0; i < 200 && covered < 0; i++)
        {
            host.Steps(1);
            // In the box's own frame the point comes in through its face at z = -0.25.
            if (wedge.InverseTransformPoint(point.position).Z > -0.25f)
                covered = scene.Time.fixedStepCount - 1;
        }
        Assert.True(covered >= 0);
        var entry = Assert.Single(recorder.Triggers);
        Assert.Same(volume, entry.other);
        Assert.Equal(covered, entry.step);
    }
}
