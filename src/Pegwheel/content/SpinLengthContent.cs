using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// The physics behind each spin length. A spin's length comes from how quickly the swipe's force
/// is handed to the disc (the wheel's chunk per step) and how hard the axle and the air brake it
/// afterwards; nothing times a spin or aims it at a place, so the result stays where the physics
/// leaves the disc and the odds stay the peg shares (the fairness runner checks every length).
/// The short length still carries the weakest swipe over a full turn: from the speed cap of
/// 6 rad/s the braking must leave at least 2π of travel, which takes two seconds by itself. The
/// rest of a spin's length is the swipe's force at the cap; handing it over much faster than this
/// would shorten spins further but make every spin travel about as far as the last, so that the
/// next result could be guessed from this one (the fairness runner counts repeated results).
/// </summary>
public static class SpinLengths
{
    public static SpinSettings For(SpinLength length) => length switch
    {
        SpinLength.Short => new SpinSettings { MaxForce = 2500f, AxleFriction = 3300f, AngularDrag = 0f },
        SpinLength.Long => new SpinSettings { MaxForce = 700f, AxleFriction = 1100f, AngularDrag = 0.12f },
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
        if (disc.IsAlive())
            disc.angularDrag = v.AngularDrag;
        if (axle.IsAlive())
            axle.torque = v.AxleFriction;
        if (wheel.IsAlive())
        {
            wheel.baseForce = v.BaseForce;
            wheel.maxForce = v.MaxForce;
        }
    }
}
