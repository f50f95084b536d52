using Pegwheel.content;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>The disc, the flapper and the pointer of the app's own scene, and whole spins played
/// through the play screen.</summary>
[Collection("static state")]
public class SpinSceneTests
{
    public static TheoryData<int[]> DenseWheels => new()
    {
        new[] { 2, 2, 2, 2 },
        new[] { 1, 3, 8 },
        Enumerable.Repeat(1, 24).ToArray(),
        Enumerable.Repeat(1, 40).ToArray(),
    };

    /// <summary>The fastest the disc turns at any spin length, and the fastest that discrete
    /// detection must handle, each on every dense wheel.</summary>
    public static TheoryData<int[], float> TopSpeeds()
    {
        var fastest = Enum.GetValues<SpinLength>().Max(l => SpinLengths.For(l).MaxAngularVelocity);
        var data = new TheoryData<int[], float>();
        foreach (var speed in new[] { ContinuousWhenFast.DiscreteTopSpeed, fastest }.Distinct())
        {
            foreach (var weights in DenseWheels)
                data.Add(weights, speed);
        }
        return data;
    }

    /// <summary>
    /// The disc held at a top speed for 10 s (its cap set there, so that it finds contacts as it
    /// would at that cap: discretely up to the speed proven for that, continuously above): a peg
    /// "passes" when it crosses the blade's tip by geometry, and every peg that passes must have
    /// struck the flapper on its way (the blade is met from a little after the pointer on). Up to
    /// 24 pegs the blade holds one peg at a time, so the sounds match the passes one for one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void Flapper_DiscAtATopSpeed_EveryPegThatPassesStrikesIt(int[] weights, float speed)
    {
        using var rig = new SpinSceneRig(weights);
        rig.Disc.maxAngularVelocity = speed;
        rig.Disc.sceneObject.AddComponent<HoldTurn>().Speed = speed;
        var expectedMode = speed > ContinuousWhenFast.DiscreteTopSpeed ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        var recorder = rig.Flapper.Flapper.sceneObject.AddComponent<StrikeRecorder>();
        var pegs = rig.Pegs;
        var colliders = pegs.Select(p => p.GetComponent<BoxCollider>()!).ToList();
        var sources = pegs.Select(p => p.GetComponents<AudioSource>()).ToList();
        var sum = weights.Sum();
        var tip = FlapperContent.PointerAngle - FlapperContent.BladeTipArc / 0.5;

        var passes = new List<(long Step, int Peg)>();
        var sounds = new List<(long Step, int Peg)>();
        var counts = sources.Select(s => s.Sum(a => a.PlayCount)).ToArray();
        var turned = 0.0;
        var yaw = rig.Yaw;
        const int Steps = 500;
        for (var i = 0; i < Steps; i++)
        {
            rig.Host.Step(1, 0.02);
            // The hold sets the speed itself, after the detection was chosen for the first step.
            if (i > 0)
                Assert.Equal(expectedMode, rig.Disc.collisionDetection);
            var step = rig.Host.Scene.Time.fixedStepCount;
            var before = turned;
            turned += Math.IEEERemainder(rig.Yaw - yaw, Math.Tau);
            yaw = rig.Yaw;
            for (var k = 0; k < pegs.Count; k++)
            {
                // Peg k stands at the layout's angle 6.28·k/S; a turn φ carries it to that − φ.
                var d = 6.28 / sum * k - tip;
                if (Math.Floor((d - before) / Math.Tau) != Math.Floor((d - turned) / Math.Tau))
                    passes.Add((step, k));
                var now = sources[k].Sum(a => a.PlayCount);
                for (; counts[k] < now; counts[k]++)
                    sounds.Add((step, k));
            }
        }

        var first = passes[0].Step + 10;
        var last = passes[^1].Step - 10;
        var counted = passes.Where(p => p.Step >= first && p.Step <= last).ToList();
        // From the blade's first reach to its tip at this speed, and a step's slack either side.
        var window = (long)Math.Ceiling((FlapperContent.BladeTipArc + 0.05) / (speed * 0.5 * 0.02)) + 2;
        Assert.True(counted.Count > 8 * sum, $"only {counted.Count} passes");
        var missed = counted.Where(p => !recorder.Strikes.Any(s => s.Peg == colliders[p.Peg] && s.Step >= p.Step - window && s.Step <= p.Step + 1)).ToList();
        Assert.Empty(missed);
        if (sum > 24)
            return;
        // One sound for each pass, in its window, and no sound that belongs to no pass.
        Assert.All(counted, p => Assert.Single(sounds, s => s.Peg == p.Peg && s.Step >= p.Step - window && s.Step <= p.Step + 1));
        var orphans = sounds.Where(s => s.Step >= first && s.Step <= last - window
            && !passes.Any(p => p.Peg == s.Peg && s.Step >= p.Step - window && s.Step <= p.Step + 1)).ToList();
        Assert.Empty(orphans);
    }

    /// <summary>
    /// Through a whole spin, step by step: a disc whose cap lies above the speed discrete detection
    /// is proven for finds its contacts continuously on every step it turns faster than that (or
    /// is still being driven), and discretely again once it has slowed; with the cap at that speed
    /// it never switches.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(ContinuousWhenFast.DiscreteTopSpeed)]
    public void Detection_ThroughASpin_ContinuousExactlyWhileTheDiscMayOutrunDiscrete(float cap)
    {
        using var rig = new SpinSceneRig([2, 2, 2, 2]);
        rig.Disc.maxAngularVelocity = cap;
        var steps = rig.Disc.sceneObject.AddComponent<DetectionRecorder>();
        rig.StartWaiting();
        rig.Spin(600f, 9);

        var fast = steps.Steps.Where(x => x.Speed > ContinuousWhenFast.DiscreteTopSpeed || x.Delivering).ToList();
        if (cap > ContinuousWhenFast.DiscreteTopSpeed)
        {
            Assert.Contains(steps.Steps, x => x.Speed > ContinuousWhenFast.DiscreteTopSpeed);
            Assert.All(fast, x => Assert.Equal(CollisionDetectionMode.Continuous, x.Mode));
            // The reach of one chunk above the speed: the slow tail of the spin runs discretely.
            var reach = rig.Wheel.maxForce / rig.Disc.inertiaTensor.Y;
            var slow = steps.Steps.Where(x => !x.Delivering && x.Speed + reach <= ContinuousWhenFast.DiscreteTopSpeed).ToList();
            Assert.True(slow.Count > 20, $"only {slow.Count} slow steps");
            Assert.All(slow, x => Assert.Equal(CollisionDetectionMode.Discrete, x.Mode));
        }
        else
        {
            Assert.NotEmpty(fast);
            Assert.All(steps.Steps, x => Assert.Equal(CollisionDetectionMode.Discrete, x.Mode));
        }
    }

    /// <summary>
    /// The disc turned slowly through a whole turn, the flapper riding the pegs: at every step the
    /// sector reported at the pointer is the one over the pointer's line by geometry, whether the
    /// blade is at rest or held in by a peg, and for a sector wider than half a turn too.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2 })]
    [InlineData(new[] { 1, 3, 8 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Reports_DiscTurningSlowly_AlwaysTheSectorOnThePointersLine(int[] weights)
    {
        using var rig = new SpinSceneRig(weights);
        const float Speed = 0.5f;
        rig.Disc.sceneObject.AddComponent<HoldTurn>().Speed = Speed;
        var deflected = 0;
        var steps = (int)(Math.Tau / (Speed * 0.02)) + 10;
        for (var i = 0; i < steps; i++)
        {
            rig.Host.Step(1, 0.02);
            var (index, edge) = rig.AtPointer();
            if (rig.Flapper.Hinge.angle > 10f)
                deflected++;
            // The flapper's trigger is point-sized: only a hair from an edge may it be unsure.
            if (edge > 1e-4)
                Assert.True(index == rig.Reported(), $"step {i}: {rig.Reported()} reported, {index} at the pointer ({edge:E2} rad from an edge)");
        }
        Assert.True(deflected > steps / 10, "the pegs should have held the blade in for a good part of the turn");
    }

    [Fact]
    public void Detector_SectorEdgePassingThePointer_TintsThePointerLights()
    {
        using var rig = new SpinSceneRig([2, 2, 2, 2]);
        Assert.Equal(2, rig.Flapper.Lights.Length);
        Assert.All(rig.Wheel.Selections_, s => Assert.Same(rig.Flapper.Lights, s._Board!.GetComponentInChildren<lineDetect>()!.lights));
        rig.Disc.sceneObject.AddComponent<HoldTurn>().Speed = 0.8f;
        var tinted = new List<ColorRGBA>();
        for (var i = 0; i < 450; i++)
        {
            rig.Host.Step(1, 0.02);
            var c = rig.Flapper.Lights[0].color;
            if (tinted.Count == 0 || tinted[^1] != c)
                tinted.Add(c);
        }
        // 9 s at 0.8 rad/s: more than a turn, every sector's edge past the pointer at least once,
        // the lights in the colour of the sector that came in.
        var colours = rig.Wheel.Selections_.Select(s => new ColorRGBA(s._r, s._g, s._b, 1f)).ToList();
        Assert.Equal(colours.ToHashSet(), tinted.Skip(1).ToHashSet());
        Assert.Equal(rig.Flapper.Lights[0].color, rig.Flapper.Lights[1].color);
    }

    /// <summary>
    /// After each of a run of spins, wherever the disc stopped (a peg holding the flapper in among
    /// them), the disc and the flapper are still within a few seconds and stay still: a resting
    /// screen has nothing to redraw. The next swipe still spins the disc that had gone to sleep.
    /// </summary>
    [Fact]
    public void Spins_AfterEachRest_DiscAndFlapperStayStill_AndTheNextSwipeSpinsAgain()
    {
        using var rig = new SpinSceneRig([2, 2, 2, 2], seed: 3);
        rig.StartWaiting();
        var draw = new Random(3);
        for (var i = 0; i < 12; i++)
        {
            var spin = rig.Spin(100f + 700f * draw.NextSingle(), 5 + draw.Next(30));
            Assert.True(spin.Turns > 0.5, $"spin {i} turned the disc only {spin.Turns:F2} turns");
            rig.Host.Step(180, SpinSceneRig.Frame);
            var disc = rig.Disc.sceneObject.rotation;
            var flapper = rig.Flapper.Flapper.sceneObject.rotation;
            rig.Host.Step(240, SpinSceneRig.Frame);
            Assert.Equal(disc, rig.Disc.sceneObject.rotation);
            Assert.Equal(flapper, rig.Flapper.Flapper.sceneObject.rotation);
        }
    }

    [Fact]
    public void Spin_SameSwipeFromTheSameState_GivesTheSameResult()
    {
        (int, int, double, double, double, Quaternion) Run()
        {
            using var rig = new SpinSceneRig([1, 3, 8], seed: 5);
            rig.StartWaiting();
            rig.Spin(250f, 10);
            var r = rig.Spin(420f, 14);
            return (r.Declared, r.Geometric, r.Seconds, r.Visible, r.Turns, rig.Disc.rotation);
        }

        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The tuning targets on the default wheel (desktop, 96 dpi): the weakest swipe that spins
    /// still turns the disc a whole turn, a flick of 300 px in 0.2 s spins 4 to 8 s, the strongest
    /// (900 px in 0.1 s) rests within 15 s, and the result comes within 0.5 s of the disc
    /// visibly stopping. Simulated seconds, not wall time.
    /// </summary>
    [Fact]
    public void Spin_TuningTargets_HoldOnTheDefaultWheel()
    {
        using var rig = new SpinSceneRig([2, 2, 2, 2]);
        rig.StartWaiting();

        var weakest = rig.Spin(3f, 36);
        var flick = rig.Spin(300f, 12);
        var strongest = rig.Spin(900f, 6);

        Assert.True(weakest.Turns >= 1.0, $"the weakest swipe turned {weakest.Turns:F2} turns");
        Assert.InRange(flick.Seconds, 4.0, 8.0);
        Assert.InRange(strongest.Seconds, 0.0, 15.0);
        Assert.All(new[] { weakest, flick, strongest }, s => Assert.InRange(s.Seconds - s.Visible, 0.0, 0.5));
        Assert.All(new[] { weakest, flick, strongest }, s => Assert.Equal(s.Geometric, s.Declared));
    }

    /// <summary>
    /// A lean guard of the fairness runner: a hundred seeded spins from swipes drawn like a
    /// person's on the default wheel. Every declared result is the sector under the pointer, and no
    /// choice's share strays far from its quarter (the bound is loose: the runner in bench/
    /// measures the odds over twenty thousand spins).
    /// </summary>
    [Fact]
    public void Spins_HundredSeededSwipes_ResultsAreTheSectorsUnderThePointerWithFairShares()
    {
        using var rig = new SpinSceneRig([2, 2, 2, 2], seed: 11);
        rig.StartWaiting();
        var draw = new Random(11);
        var counts = new int[4];
        const int Spins = 100;
        for (var i = 0; i < Spins; i++)
        {
            var pixels = 100f + 700f * draw.NextSingle();
            var frames = (int)Math.Round((0.08 + 0.52 * draw.NextDouble()) * 60);
            var s = rig.Spin(pixels, frames);
            Assert.Equal(s.Geometric, s.Declared);
            counts[s.Declared]++;
        }
        // Expected 25 each; 10..40 lies beyond three standard deviations (4.3) either side.
        Assert.All(counts, c => Assert.InRange(c, 10, 40));
    }
}

/// <summary>Notes, on each physics step after the disc's own step hooks, how fast it turned, whether
/// force was still being delivered, and how its contacts were to be found.</summary>
sealed class DetectionRecorder : Component
{
    public readonly List<(float Speed, bool Delivering, CollisionDetectionMode Mode)> Steps = [];

    protected internal override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody>()!;
        Steps.Add((MathF.Abs(body.angularVelocity.Y), GetComponent<Wheel>()!.savingForce > 0f, body.collisionDetection));
    }
}
