/*
 * Drives the demo flapper's hinge through its spring target, with no pegs in the way, and checks
 * where the blade settles, in degrees, and that its pivot holds.
 */
using Pegwheel.Engine.Hosting;

namespace Pegwheel.Tests.Engine.Physics;

public class HingeTests
{
    [Theory]
    [InlineData(80f)]
    [InlineData(-80f)]
    public void Flapper_SpringPushedPastLimit_StopsAtTheLimitAndSpringsBackToRest(float target)
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: 0);
        host.Steps(2);
        Assert.Equal(0f, parts.Hinge.angle, 2);
        var hinge = parts.Hinge;
        // World position of the pivot at rest, kept to compare with the end of the test.
        var hingePoint = hinge.sceneObject.TransformPoint(hinge.anchor);
        hinge.spring = hinge.spring with { targetPosition = target };
        host.Steps(50);
        // The lower limit is taken as -limits.max, so the -80 case needs symmetric limits.
        var limit = MathF.Sign(target) * hinge.limits.max;
        Assert.InRange(hinge.angle - limit, -3f, 3f);
        // A positive angle turns right-handed about the axis (+y): the blade tip swings towards -x.
        var tip = hinge.sceneObject.TransformPoint(new Vec3(0, 0, -DemoScene.BladeLength / 2));
        Assert.Equal(-MathF.Sign(target), MathF.Sign(tip.X));

        hinge.spring = hinge.spring with { targetPosition = 0f };
        host.Steps(50);
        Assert.InRange(hinge.angle, -1f, 1f);
        Assert.True(Vec3.Distance(hingePoint, hinge.sceneObject.TransformPoint(hinge.anchor)) < 2e-3f, "the pivot stays put");
    }

    [Fact]
    public void Flapper_SpringTargetMoved_SettlesAtTheNewTarget()
    {
        var (host, parts) = PhysicsFixtures.Demo(pegs: 0);
        host.Steps(2);
        parts.Hinge.spring = parts.Hinge.spring with { targetPosition = 20f };
        host.Steps(100);
        // Precision 0 rounds to whole degrees before comparing.
        Assert.Equal(20f, parts.Hinge.angle, 0);
        // Switching the spring off leaves the flapper where it is.
        parts.Hinge.useSpring = false;
        host.Steps(20);
        Assert.Equal(20f, parts.Hinge.angle, 0);
    }
}
