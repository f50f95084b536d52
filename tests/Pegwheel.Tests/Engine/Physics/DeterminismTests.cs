
/*
 * Runs the demo scene twice with the same torques and frame times and compares every recorded disc
 * and hinge angle without tolerance.
 */
namespace Pegwheel.Tests.Engine.Physics;

public class DeterminismTests
{
    [Fact]
    public void DemoScene_TwoIdenticalRuns_GiveBitIdenticalDiscAngles()
    {
        static float[] Run()
        {
            var (host, parts) = PhysicsFixtures.Demo();
            var angles = new List<float>();
            host.Steps(1);
            parts.Disc.AddRelativeTorque(new Vec3(0, 2.5f, 0), Pegwheel.Engine.Physics.ForceMode.Impulse);
            for (var i = 0; i < 400; i++)
            {
                if (i < 50)
                    parts.Disc.AddRelativeTorque(new Vec3(0, 10f, 0));
                // Frames of 1/60 s are shorter than the 0.02 s physics step, so some frames run no
                // step.
                host.Step(1, 1 / 60.0);
                angles.Add(PhysicsFixtures.YawOf(parts.Disc.rotation));
                angles.Add(parts.Hinge.angle);
            }
            return [.. angles];
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // Two runs in which nothing moved would also be equal.
        Assert.Contains(first, a => a != 0f);
    }
}
