using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>How one spin went, from the release of the swipe to the declared result.</summary>
public readonly record struct SpinOutcome(
    float Force,
    int Declared,
    int Geometric,
    double Seconds,
    double VisibleStop,
    double Turns,
    double EdgeDistance,
    bool Declaring);

/// <summary>
/// The app's real scene, headless, on one wheel of choices, with the play screen's spin loop done
/// by hand until the play screen exists: a swipe becomes the force by the play screen's formula
/// (10000 + inches × 5000 / clamped duration), the wheel's <c>doSpin</c> takes it, and 0.1 s later
/// the end-of-spin watch runs every frame exactly as the play screen's (the sector reported at the
/// pointer the same as the frame before, and the wheel no longer spinning). Then the result state
/// holds the disc still for a few frames, and the next spin starts where this one left the disc.
/// <para>The class-level state of the app (the wheels, the last piece) is per process: one rig
/// per process. Frames are 1/60 s of a manual clock; physics steps at 50 Hz.</para>
/// </summary>
public sealed class SpinRig
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Desktop screen density: the swipe's inches.</summary>
    public const float Dpi = 96f;

    /// <summary>Below this the disc's rim moves less than about one pixel a frame on a 540 px wide
    /// window (rim radius about 230 px at 60 fps), rad/s: "visibly stopped".</summary>
    public const float VisibleSpeed = 0.26f;

    readonly int[] weights_;
    readonly double[] edges_;
    Piece? watched_;

    public SpinRig(int[] weights, int seed, SpinSettings? settings = null)
    {
        weights_ = weights;
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        var scene = new Scene(new SceneServices { Random = new SeededRandom(seed) });
        Host = new HeadlessHost(scene);
        Parts = PegwheelScene.Build(scene);
        if (settings is not null)
            FlapperContent.Apply(Parts.WheelParts, Parts.Flapper, settings);
        Host.Step(1, FrameTime);
        var set = Wheel.curSet_!;
        set.Selections.Clear();
        for (var i = 0; i < weights.Length; i++)
            set.Selections.Add(new Selection(weights[i], $"C{i}", Wheel.DefaultPalette[i % Wheel.DefaultPalette.Length]));
        if (!Wheel.Init())
            throw new InvalidOperationException("the wheel needs 3 choices or more");
        Host.Step(1, FrameTime);
        var sum = weights.Sum();
        edges_ = new double[weights.Length + 1];
        for (var i = 0; i < weights.Length; i++)
            edges_[i + 1] = edges_[i] + weights[i] * Math.Tau / sum;
    }

    public HeadlessHost Host { get; }

    /// <summary>Called after every frame of a spin, for tracing runs.</summary>
    public Action<int, SpinRig>? Trace { get; set; }

    public PegwheelSceneParts Parts { get; }

    public Wheel Wheel => Parts.Wheel;

    public Rigidbody Disc => Parts.Disc;

    /// <summary>The force the play screen makes of a swipe of <paramref name="pixels"/> in <paramref name="seconds"/>.</summary>
    public static float SwipeForce(float pixels, float seconds, float dpi = Dpi)
    {
        var t = seconds < 0.1f ? 0.1f : seconds > 2f ? 2f : seconds;
        return 10000f + pixels / dpi * (5000f / t);
    }

    /// <summary>The disc's turn about world y, radians.</summary>
    public double Yaw
    {
        get
        {
            var q = Disc.rotation;
            return 2.0 * Math.Atan2(q.Y, q.W);
        }
    }

    /// <summary>
    /// The choice whose sector covers the pointer's direction, by geometry alone: the disc's turn
    /// against the sectors' angles (a turn φ about +y carries the disc's angle θ to θ − φ), and the
    /// distance in radians from the pointer to the nearest sector edge.
    /// </summary>
    public (int Index, double EdgeDistance) SectorAtPointer()
    {
        var theta = (FlapperContent.PointerAngle + Yaw) % Math.Tau;
        if (theta < 0)
            theta += Math.Tau;
        var index = 0;
        while (index < weights_.Length - 1 && theta >= edges_[index + 1])
            index++;
        var edge = Math.Min(theta - edges_[index], edges_[index + 1] - theta);
        return (index, edge);
    }

    /// <summary>The choice <see cref="Piece._LastPiece"/> stands for, or −1.</summary>
    public int ReportedIndex()
    {
        var piece = Piece._LastPiece;
        if (!piece.IsAlive())
            return -1;
        return Wheel.Selections_.FindIndex(s => s._Board == piece.sceneObject);
    }

    /// <summary>Plays one spin from a swipe's release; <paramref name="maxSeconds"/> bounds a spin
    /// that never ends (counted as not declared).</summary>
    public SpinOutcome Spin(float pixels, float seconds, double maxSeconds = 60)
    {
        var force = SwipeForce(pixels, seconds);
        Piece._LastPiece = null;
        Wheel.doSpin(force);
        var frames = 0;
        var yaw = Yaw;
        var turned = 0.0;
        var visible = 0.0;
        var spinFrom = (int)Math.Ceiling(0.1 / FrameTime);
        var maxFrames = (int)(maxSeconds / FrameTime);
        while (frames < maxFrames)
        {
            Host.Step(1, FrameTime);
            frames++;
            var now = Yaw;
            turned += Math.IEEERemainder(now - yaw, Math.Tau);
            yaw = now;
            if (Math.Abs(Disc.angularVelocity.Y) > VisibleSpeed)
                visible = frames * FrameTime;
            Trace?.Invoke(frames, this);
            if (frames < spinFrom)
                continue;
            var current = Piece._LastPiece.IsAlive() ? Piece._LastPiece : null;
            var seen = watched_.IsAlive() ? watched_ : null;
            if (current == seen)
            {
                if (!Wheel.isSpin())
                {
                    var (geometric, edge) = SectorAtPointer();
                    var outcome = new SpinOutcome(force, ReportedIndex(), geometric, frames * FrameTime, visible, turned / Math.Tau, edge, true);
                    HoldResult();
                    return outcome;
                }
            }
            else
            {
                watched_ = current;
            }
        }
        var (g, e) = SectorAtPointer();
        HoldResult();
        return new SpinOutcome(force, ReportedIndex(), g, frames * FrameTime, visible, turned / Math.Tau, e, false);
    }

    /// <summary>The result state: the wheel's stop on entering and on every frame, a few frames long.</summary>
    void HoldResult()
    {
        for (var i = 0; i < 6; i++)
        {
            Wheel.stop();
            Host.Step(1, FrameTime);
        }
        Wheel.stop();
    }
}
