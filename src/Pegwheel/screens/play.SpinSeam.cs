using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// TEMPORARY: the wheel's spin calls until the wheel's own spin delivery reaches this branch. Its
// instance methods of the same names take precedence over these the moment they exist, and this
// file is then deleted. Here the whole force goes to the disc as one impulse.
static class WheelSpinSeam
{
    public static void doSpin(this Wheel wheel, float force_)
    {
        if (wheel.rigidBody.IsAlive())
            wheel.rigidBody.AddRelativeTorque(new Vec3(0f, force_, 0f), ForceMode.Impulse);
    }

    public static void stop(this Wheel wheel)
    {
        if (wheel.rigidBody.IsAlive())
            wheel.rigidBody.angularVelocity = Vec3.Zero;
    }

    public static bool isSpin(this Wheel wheel) =>
        wheel.rigidBody.IsAlive() && wheel.rigidBody.angularVelocity.Length() > 0.02f;
}
