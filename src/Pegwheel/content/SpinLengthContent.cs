using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// The physics behind each spin length. A spin's length comes from how quickly the swipe's force
/// is handed to the disc (the wheel's chunk per step), how heavy the disc is, and how hard the axle
/// and the air brake it afterwards; nothing times a spin or aims it at a place, so the result stays
/// where the physics leaves the disc and the odds stay the peg shares (the fairness runner checks
/// every length).
/// <para>While the force lasts the disc runs at its speed cap, so the travel of a spin grows with
/// the swipe at the cap's rate per second of delivery: the more turns a second of delivery is worth,
/// the less a result tells of the next (the fairness runner counts repeated results). The short
/// length gets its seconds back elsewhere: a lighter disc, so that even the weakest swipe reaches
/// the cap, and a harder axle that still leaves that swipe over a full turn of coasting.</para>
/// </summary>
public static class SpinLengths
{
    public static SpinSettings For(SpinLength length) => length switch
    {
        SpinLength.Short => new SpinSettings { DiscInertia = 1000f, MaxForce = 2000f, AxleFriction = 4100f, AngularDrag = 0f },
        // Long spins already travel far enough at 6 rad/s: a higher cap showed no fewer repeats.
        SpinLength.Long => new SpinSettings { MaxForce = 700f, AxleFriction = 1100f, AngularDrag = 0.12f, MaxAngularVelocity = 6f },
        _ => new SpinSettings(),
    };
}

/// <summary>
/// Keeps the disc's braking and the wheel's force delivery at the values of the spin length in
/// the settings: at start and whenever the settings change. A change during a spin takes effect at
/// once, as a different axle would. Main thread only.
/// </summary>
public sealed class SpinLengthControl : Component
{
    public Wheel? wheel;
    public Rigidbody? disc;
    public AxleFriction? axle;

    Settings? settings_;

    /// <summary>The length in force.</summary>
    public SpinLength length { get; private set; }

    protected override void Start()
    {
        settings_ = Settings.For(Scene);
        settings_.Changed += Apply;
        Apply(settings_);
    }

    protected override void OnDestroy()
    {
        if (settings_ is not null)
            settings_.Changed -= Apply;
    }

    void Apply(Settings s)
    {
        length = s.SpinLength;
        var v = SpinLengths.For(length);
        if (wheel.IsAlive() && disc.IsAlive())
            FlapperContent.ApplyDisc(wheel, disc, v);
        if (axle.IsAlive())
            axle.torque = v.AxleFriction;
    }
}
