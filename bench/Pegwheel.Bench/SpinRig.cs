using System.Globalization;
using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Scenes;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>How one spin went, from the swipe's release to the declared result.</summary>
/// <param name="Force">The spin force the play screen made of the swipe.</param>
/// <param name="Declared">The choice the play screen declared (<see cref="Piece._LastPiece"/> when
/// it requested the result state), −1 for none.</param>
/// <param name="Geometric">The choice whose sector covers the pointer's direction at that moment, by
/// the disc's turn against the sectors' angles alone (the declared one when the layout's sectors
/// overlap there by a hair and it is one of them).</param>
/// <param name="Seconds">From the release to the declaration.</param>
/// <param name="VisibleStop">From the release to the last frame on which the disc turned faster than
/// <see cref="SpinRig.VisibleSpeed"/>.</param>
/// <param name="Turns">How far the disc turned, in turns.</param>
/// <param name="EdgeDistance">Radians from the pointer to the nearest sector edge at the declaration.</param>
/// <param name="Declaring">False when the spin ran past the time limit without a result.</param>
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
/// The app's real scene, headless, on one wheel of choices, played through the play screen itself:
/// a scripted one-finger swipe on the disc (the play screen turns it into the force and hands it to
/// the wheel), the play screen's own end-of-spin watch, then "again" for the next spin, which starts
/// where this one left the disc. Frames are 1/60 s of a manual clock; physics steps at 50 Hz.
/// <para>The class-level state of the app (the wheels, the last piece, the touch dispatcher) is per
/// process: one rig per process at a time. Its real-time clock is a float of seconds since start,
/// so a rig is meant for a few thousand spins, not for days of simulated time.</para>
/// </summary>
public sealed class SpinRig
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Below this the disc's rim moves less than about one pixel a frame on the 540 px
    /// wide window (rim radius about 230 px, 60 frames a second), rad/s: "visibly stopped".</summary>
    public const float VisibleSpeed = 0.26f;

    readonly int[] weights_;
    readonly double[] starts_;
    readonly double[] spans_;
    readonly StopWatcher watcher_ = new();
    readonly Vector2 swipeFrom_, swipeDirection_;

    /// <param name="dataDir">A data folder for the scene, as the app has (analytics go to its file,
    /// not to memory); none by default.</param>
    /// <param name="ads">The ads service of the scene; the local ad network with its defaults when null.</param>
    public SpinRig(int[] weights, int seed, SpinSettings? settings = null, string? dataDir = null, IAdsSdk? ads = null)
    {
        weights_ = weights;
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
        var log = new Log();
        log.AddSink(watcher_);
        var scene = new Scene(new SceneServices
        {
            Log = log,
            Random = new SeededRandom(seed),
            Files = dataDir is null ? null : new DataFolder(dataDir, new MainThreadQueue()),
            Ads = ads,
        });
        Host = new HeadlessHost(scene);
        Parts = PegwheelScene.Build(scene);
        Host.Step(1, FrameTime);
        // After the first frame: the scene's start puts the spin length of its settings in place.
        if (settings is not null)
            FlapperContent.Apply(Parts.WheelParts, Parts.Flapper, settings);

        var set = Wheel.curSet_!;
        set.Selections.Clear();
        for (var i = 0; i < weights.Length; i++)
            set.Selections.Add(new Selection(weights[i], $"C{i}", Wheel.DefaultPalette[i % Wheel.DefaultPalette.Length]));
        if (!Wheel.Init())
            throw new InvalidOperationException("the wheel needs 3 choices or more");
        Host.Step(1, FrameTime);
        // The sectors as the layout laid them, in its 32-bit floats: each board's local +x is its
        // start edge in the wheel's frame, and its mesh spans its weight's share of a turn. Edges
        // laid that way may overlap or part by a fraction of a microradian.
        starts_ = new double[weights.Length];
        spans_ = new double[weights.Length];
        var sum = weights.Sum();
        for (var i = 0; i < weights.Length; i++)
        {
            var x = Vec3.Transform(Vec3.UnitX, Wheel.Selections_[i]._Board!.localRotation);
            var start = Math.Atan2(x.Z, x.X);
            starts_[i] = start < 0 ? start + Math.Tau : start;
            spans_[i] = (float)weights[i] / sum * 6.2831855f;
        }

        // Swipes start on the disc's lower left and run up to the right: where they end does not
        // matter, only that they begin on the disc.
        var board = Wheel.BoardPlane * WheelContent.WheelScale;
        var from = Parts.MainCamera.WorldToScreenPoint(new Vec3(-2.5f, board, -1.5f));
        swipeFrom_ = new Vector2(from.X, from.Y);
        swipeDirection_ = Vector2.Normalize(new Vector2(1f, 0.45f));

        Play.onAgain();
        Host.Step(2, FrameTime);
    }

    public HeadlessHost Host { get; }

    public PegwheelSceneParts Parts { get; }

    public Wheel Wheel => Parts.Wheel;

    public play Play => Parts.Play.Play;

    public Rigidbody Disc => Parts.Disc;

    /// <summary>Called after every frame of a spin, for tracing runs.</summary>
    public Action<int, SpinRig>? Trace { get; set; }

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
    /// The choices whose sectors cover the pointer's direction, by geometry alone: the disc's turn
    /// against the sectors' angles (a turn φ about +y carries the disc's angle θ to θ − φ). Where
    /// two sectors of the layout overlap by a hair both cover it; where they part, the nearer one
    /// does. Also the distance in radians from the pointer to the nearest sector edge.
    /// </summary>
    public (int[] Covering, double EdgeDistance) SectorsAtPointer()
    {
        var theta = (FlapperContent.PointerAngle + Yaw) % Math.Tau;
        if (theta < 0)
            theta += Math.Tau;
        var covering = new List<int>(2);
        var nearest = -1;
        var best = double.PositiveInfinity;
        var edge = double.PositiveInfinity;
        for (var i = 0; i < starts_.Length; i++)
        {
            // Angle from the sector's start, into [0, 2π).
            var into = (theta - starts_[i]) % Math.Tau;
            if (into < 0)
                into += Math.Tau;
            var past = into - spans_[i];
            edge = Math.Min(edge, Math.Min(Math.Min(into, Math.Tau - into), Math.Abs(past)));
            if (past <= 0)
                covering.Add(i);
            else if (Math.Min(past, Math.Tau - into) < best)
            {
                best = Math.Min(past, Math.Tau - into);
                nearest = i;
            }
        }
        if (covering.Count == 0)
            covering.Add(nearest);
        return ([.. covering], edge);
    }

    /// <summary>The first choice whose sector covers the pointer (see <see cref="SectorsAtPointer"/>).</summary>
    public (int Index, double EdgeDistance) SectorAtPointer()
    {
        var (covering, edge) = SectorsAtPointer();
        return (covering[0], edge);
    }

    /// <summary>The choice <see cref="Piece._LastPiece"/> stands for, or −1.</summary>
    public int ReportedIndex()
    {
        var piece = Piece._LastPiece;
        if (!piece.IsAlive())
            return -1;
        return Wheel.Selections_.FindIndex(s => s._Board == piece.sceneObject);
    }

    /// <summary>
    /// One spin: a swipe of <paramref name="pixels"/> taking <paramref name="seconds"/> (to the
    /// nearest frame), then frames until the play screen declares a result or
    /// <paramref name="maxSeconds"/> pass, then "again".
    /// </summary>
    public SpinOutcome Spin(float pixels, float seconds, double maxSeconds = 60)
    {
        var moves = Math.Max(0, (int)Math.Round(seconds / FrameTime) - 1);
        Host.Input.Swipe(swipeFrom_, swipeFrom_ + swipeDirection_ * pixels, moves);
        for (var i = 0; i <= moves; i++)
            Host.Step(1, FrameTime);
        watcher_.Reset();
        var frames = 0;
        var yaw = Yaw;
        var turned = 0.0;
        var visible = 0.0;
        var maxFrames = (int)(maxSeconds / FrameTime);
        var declared = false;
        while (frames < maxFrames && !declared)
        {
            Host.Step(1, FrameTime);
            frames++;
            var now = Yaw;
            turned += Math.IEEERemainder(now - yaw, Math.Tau);
            yaw = now;
            if (Math.Abs(Disc.angularVelocity.Y) > VisibleSpeed)
                visible = frames * FrameTime;
            Trace?.Invoke(frames, this);
            declared = watcher_.Stopped;
        }
        var (covering, edge) = SectorsAtPointer();
        var reported = declared ? ReportedIndex() : -1;
        var geometric = Array.IndexOf(covering, reported) >= 0 ? reported : covering[0];
        var outcome = new SpinOutcome(watcher_.Force, reported, geometric, frames * FrameTime, visible, turned / Math.Tau, edge, declared);
        // The result state (the wheel's stop on every frame), then the next spin's waiting state.
        Host.Step(1, FrameTime);
        Play.onAgain();
        Host.Step(1, FrameTime);
        return outcome;
    }

    /// <summary>Notes the play screen's "onStop" line (the result requested) and the wheel's "doSpin" force.</summary>
    sealed class StopWatcher : ILogSink
    {
        public bool Stopped { get; private set; }

        public float Force { get; private set; }

        public void Reset() => Stopped = false;

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("onStop ", StringComparison.Ordinal))
                Stopped = true;
            else if (message.StartsWith("doSpin ", StringComparison.Ordinal)
                && float.TryParse(message.AsSpan("doSpin ".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                Force = f;
        }
    }
}
