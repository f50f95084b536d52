using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;
using static System.FormattableString;

namespace Pegwheel.wheel;

// Turning a spin force into the disc's motion. The force is kept as a budget and handed to the
// disc's rigid body one chunk per physics step, the last remainder as one impulse; the wheel never
// brakes the disc itself (angular drag and the flapper do). Forces and chunks are angular impulses
// about the disc's own y axis, in the physics units (N·m·s). doSpin, stop and isSpin run in
// per-frame steps, the delivery in the per-physics-step hook; both on the main thread.
public sealed partial class Wheel
{
    /// <summary>Below this |ω| (rad/s) a disc with no force left counts as stopped.</summary>
    public const float SpinThreshold = 0.02f;

    bool warnedNoBody_;

    /// <summary>
    /// Stores <paramref name="force_"/> as the spin force, dropping whatever an earlier spin had
    /// not delivered yet, and restarts the chunks at <see cref="maxForce"/>.
    /// </summary>
    /// <remarks>A force that is not a finite number would never be used up (the disc would turn
    /// for ever); it is refused with a warning and the delivery in progress carries on.</remarks>
    public void doSpin(float force_)
    {
        Log.Info(Invariant($"doSpin {force_}"));
        if (!float.IsFinite(force_))
        {
            Log.Warning(Invariant($"doSpin refused a force that is not a finite number: {force_}"));
            return;
        }
        savingForce = force_;
        curForce = maxForce;
    }

    /// <summary>Drops the stored force and stops the disc at once; <see cref="curForce"/> is left
    /// for the next <see cref="doSpin"/> to reset.</summary>
    public void stop()
    {
        savingForce = 0f;
        if (rigidBody.IsAlive())
            rigidBody.angularVelocity = Vec3.Zero;
    }

    /// <summary>True while force is left to deliver, or while the disc turns faster than
    /// <see cref="SpinThreshold"/> rad/s.</summary>
    public bool isSpin()
    {
        if (savingForce > 0f)
            return true;
        return rigidBody.IsAlive() && rigidBody.angularVelocity.Length() > SpinThreshold;
    }

    /// <summary>
    /// One chunk per physics step: while the budget exceeds the chunk, the chunk goes as a torque of
    /// chunk ÷ h for this step (h the step length), shrinking by h per step while above
    /// <see cref="baseForce"/>; the remainder, not larger than a chunk, goes as one impulse.
    /// </summary>
    protected override void FixedUpdate()
    {
        var h = Time.fixedDeltaTime;
        if (curForce < savingForce)
        {
            savingForce -= curForce;
            if (curForce > baseForce)
            {
                curForce -= h;
                Log.Info(Invariant($"onSpin {curForce}"));
            }
            Body()?.AddRelativeTorque(new Vec3(0f, curForce / h, 0f), ForceMode.Force);
        }
        else if (savingForce > 0f)
        {
            Body()?.AddRelativeTorque(new Vec3(0f, savingForce, 0f), ForceMode.Impulse);
            savingForce = 0f;
        }
    }

    /// <summary>The disc's body, or null (with one error for the run) when the scene gave none.</summary>
    Rigidbody? Body()
    {
        if (rigidBody.IsAlive())
            return rigidBody;
        if (!warnedNoBody_)
        {
            warnedNoBody_ = true;
            Log.Error("The wheel has no rigid body to spin");
        }
        return null;
    }
}
