/*
 * Turns the demo disc past the flapper and casts camera rays through its wedges, to see that each
 * wedge enters, leaves and filters on its own. SpinHolder keeps the disc at a set speed,
 * ContactRecorder notes each trigger entry with its step, and ShapeCount shows when a wedge joins
 * or leaves the body.
 */
using Pegwheel.Engine.Physics;

namespace Pegwheel.Tests.Engine.Physics;

/// <summary>A moving body's triggers stand in the world as one set; these check that every one of
/// them still behaves as a trigger of its own, however many there are and however they change.</summary>
public class SensorSetTests
{
    [Fact]
    public void ManyWedges_DiscTurning_FlapperTipEntersEveryOneAndBothSidesHear()
    {
        const int wedges = 32;
        var (host, parts) = PhysicsFixtures.Demo(pegs: 16, sensors: wedges);
        var recorders = parts.Sensors.Select(s => s.sceneObject.AddComponent<ContactRecorder>()).ToList();
        var flapper = parts.Flapper.sceneObject.AddComponent<ContactRecorder>();
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        var stepsPerTurn = (int)(Math.Tau / 3.0 / 0.02);
        // At 3 rad/s and 0.02 s a step, a turn takes 104 steps; 6/5 of that is 124, so each wedge
        // passes the flapper at least once.
        host.Steps(1 + stepsPerTurn * 6 / 5);

        foreach (var (recorder, i) in recorders.Select((r, i) => (r, i)))
            Assert.True(recorder.Triggers.Any(t => t.other == parts.FlapperTrigger), $"wedge {i} was never entered by the flapper's tip");
        // Each entry is heard on both sides: the flapper hears of the same wedges in the same steps.
        var wedgeSide = recorders.SelectMany((r, i) => r.Triggers.Select(t => (t.step, wedge: i))).Order().ToList();
        // Both lists are sorted by step and wedge, since the order in which each side hears of
        // entries within one step does not matter.
        var flapperSide = flapper.Triggers.Select(t => (t.step, wedge: parts.Sensors.ToList().IndexOf((MeshCollider)t.other))).Order().ToList();
        Assert.Equal(wedgeSide, flapperSide);
    }

    [Fact]
    public void WedgeSwitchedOffAndOn_LeavesAndRejoinsRayCastsAndTriggers()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        host.Steps(2);
        var physics = host.Scene.Physics;
        var wedge = parts.Sensors[1];
        var peg = parts.Pegs[3]; // stands in sector 1 of 8
        var ray = parts.Camera.ScreenPointToRay(parts.Camera.WorldToScreenPoint(peg.sceneObject.position));
        var shapes = physics.ShapeCount(parts.Disc);

        wedge.enabled = false;
        // No step has run since the switch, so the shape must be gone at once, for the count and
        // for the ray casts below.
        Assert.Equal(shapes - 1, physics.ShapeCount(parts.Disc));
        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Same(peg, hit.collider);
        Assert.DoesNotContain(physics.RaycastAll(ray), h => h.collider == wedge);
        // Added while the wedge is off and kept to the end, so the same recorder proves both the
        // silence now and the entries after switching on.
        var recorder = wedge.sceneObject.AddComponent<ContactRecorder>();
        parts.Disc.sceneObject.AddComponent<SpinHolder>().AngularVelocity = new Vec3(0, 3f, 0);
        // 120 · 0.02 · 3 = 7.2 rad, against 6.28 for a full turn.
        host.Steps(120); // more than a turn
        Assert.Empty(recorder.Triggers);

        wedge.enabled = true;
        host.Steps(120);
        Assert.Contains(recorder.Triggers, t => t.other == parts.FlapperTrigger);
        Assert.Equal(shapes, physics.ShapeCount(parts.Disc));
    }

    [Fact]
    public void RayCasts_LayerMaskAndTriggerSwitch_ApplyToEachWedge()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        host.Steps(2);
        var physics = host.Scene.Physics;
        var wedge = parts.Sensors[1];
        var ray = parts.Camera.ScreenPointToRay(parts.Camera.WorldToScreenPoint(parts.Pegs[3].sceneObject.position));
        // The layer changes after the last step, and the queries must see it without another one.
        wedge.sceneObject.layer = 3;

        Assert.True(physics.Raycast(ray, out var hit, layerMask: 1 << 3));
        Assert.Same(wedge, hit.collider);
        Assert.Same(parts.Disc, hit.rigidbody);
        // The mask admits layer 3 only, so the peg and the disc along the same ray drop out and
        // just this wedge is left.
        Assert.Equal([wedge], physics.RaycastAll(ray, layerMask: 1 << 3).Select(h => h.collider));
        // The layer matches but triggers are skipped: a collider has to pass both filters.
        Assert.False(physics.Raycast(ray, out _, layerMask: 1 << 3, hitTriggers: false));
        Assert.Empty(physics.RaycastAll(ray, layerMask: 1 << 3, hitTriggers: false));
    }
}
