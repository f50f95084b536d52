using Pegwheel.content;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// The app's real scene (no data folder) on a headless host, laid out with a given wheel and
/// played through the play screen: swipes on the disc, the play screen's own end-of-spin watch
/// ("onStop"), "again" for the next spin. Also holds the disc at a speed for the flapper tests.
/// Frames are 1/60 s. Resets the app's class-level state on creation and on dispose.
/// </summary>
sealed class SpinSceneRig : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    readonly double[] edges_;

    public SpinSceneRig(int[] weights, int seed = 1)
    {
        Reset();
        Log.AddSink(Sink);
        var scene = new Scene(new SceneServices { Log = Log, Random = new SeededRandom(seed) });
        Host = new HeadlessHost(scene);
        Parts = PegwheelScene.Build(scene);
        Host.Step(1, Frame);
        var list = Wheel.Selections;
        list.Clear();
        for (var i = 0; i < weights.Length; i++)
            list.Add(new Selection(weights[i], $"C{i}", Wheel.GetDummyColor(i)));
        Assert.True(Wheel.Init());
        Host.Step(1, Frame);
        // The sectors' edges as the layout turned the boards: each board's local +x is its start edge.
        edges_ = new double[weights.Length + 1];
        for (var i = 1; i < weights.Length; i++)
        {
            var x = Vec3.Transform(Vec3.UnitX, Wheel.Selections_[i]._Board!.localRotation);
            var a = Math.Atan2(x.Z, x.X);
            edges_[i] = a < 0 ? a + Math.Tau : a;
        }
        edges_[^1] = Math.Tau;
    }

    public Log Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public HeadlessHost Host { get; }

    public PegwheelSceneParts Parts { get; }

    public Wheel Wheel => Parts.Wheel;

    public play Play => Parts.Play.Play;

    public Rigidbody Disc => Parts.Disc;

    public FlapperParts Flapper => Parts.Flapper;

    public List<SceneObject> Pegs => Wheel.Selections_.SelectMany(s => s._Stopper).ToList();

    /// <summary>The disc's turn about world y, radians.</summary>
    public double Yaw => 2.0 * Math.Atan2(Disc.rotation.Y, Disc.rotation.W);

    /// <summary>The choice whose sector covers the pointer's direction by geometry alone, and the
    /// distance from the pointer to the nearest sector edge, radians.</summary>
    public (int Index, double Edge) AtPointer()
    {
        var theta = (FlapperContent.PointerAngle + Yaw) % Math.Tau;
        if (theta < 0)
            theta += Math.Tau;
        var i = 0;
        while (i < edges_.Length - 2 && theta >= edges_[i + 1])
            i++;
        return (i, Math.Min(theta - edges_[i], edges_[i + 1] - theta));
    }

    /// <summary>The choice <see cref="Piece._LastPiece"/> stands for, or −1.</summary>
    public int Reported() =>
        Piece._LastPiece.IsAlive() ? Wheel.Selections_.FindIndex(s => s._Board == Piece._LastPiece.sceneObject) : -1;

    /// <summary>From the first screen to the waiting state, as the start button does.</summary>
    public void StartWaiting()
    {
        Play.onAgain();
        Host.Step(2, Frame);
    }

    /// <summary>
    /// One spin through the play screen: a swipe on the disc of <paramref name="pixels"/> taking
    /// <paramref name="frames"/> frames, then frames until the result is requested (returned:
    /// the declared and the geometric choice, seconds from the release, seconds to the last frame
    /// the disc visibly turned, turns), then "again".
    /// </summary>
    public (int Declared, int Geometric, double Seconds, double Visible, double Turns) Spin(float pixels, int frames)
    {
        var board = Wheel.BoardPlane * WheelContent.WheelScale;
        var p = Parts.MainCamera.WorldToScreenPoint(new Vec3(-2.5f, board, -1.5f));
        var from = new Vector2(p.X, p.Y);
        Host.Input.Swipe(from, from + Vector2.Normalize(new Vector2(1f, 0.45f)) * pixels, Math.Max(0, frames - 1));
        Host.Step(frames, Frame);
        Sink.Clear();
        var yaw = Yaw;
        var turned = 0.0;
        var visible = 0.0;
        for (var f = 1; f <= 60 * 60; f++)
        {
            Host.Step(1, Frame);
            turned += Math.IEEERemainder(Yaw - yaw, Math.Tau);
            yaw = Yaw;
            if (MathF.Abs(Disc.angularVelocity.Y) > 0.26f)
                visible = f * Frame;
            if (Sink.Lines.Any(l => l.StartsWith("onStop ", StringComparison.Ordinal)))
            {
                var result = (Reported(), AtPointer().Index, f * Frame, visible, turned / Math.Tau);
                Host.Step(1, Frame);
                Play.onAgain();
                Host.Step(1, Frame);
                return result;
            }
        }
        throw new InvalidOperationException("the spin never ended");
    }

    static void Reset()
    {
        Wheel.SelectionC = new SelectionContainer();
        Wheel.curSet_ = null;
        Piece._LastPiece = null;
        UIManager.ResetForTests();
    }

    public void Dispose() => Reset();
}

/// <summary>Holds a body's turn about world y at <see cref="Speed"/>, set before every physics step
/// (a motor with no torque limit).</summary>
sealed class HoldTurn : Component
{
    public float Speed;

    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.angularVelocity = new Vec3(0f, Speed, 0f);
}

/// <summary>Notes the collisions its object's body begins, with the physics step they came in.</summary>
sealed class StrikeRecorder : Component
{
    public readonly List<(long Step, Collider Peg)> Strikes = [];

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.GetComponent<stopper>() is not null)
            Strikes.Add((Time.fixedStepCount, collision.collider));
    }
}
