/*
 * Checks how a force given to the wheel's doSpin reaches the disc over the following physics
 * steps, and how that delivery ends. doSpin only stores the force in savingForce and sets curForce
 * to maxForce; the impulses come as SpinFixture steps the host. A force above maxForce goes out in
 * chunks that shrink by 0.02 a step, with an "onSpin" line for each shrink. The tests compare
 * those lines, the remaining budget and f.Received, which is read back from the disc's turn rate
 * and so adds up the impulses only because the fixture's disc has no drag.
 */
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.wheel;

/// <summary>
/// The fixture resets static fields of Wheel, so these tests must not run in parallel with others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("static state")]
public class SpinDeliveryTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void doSpin_ForceNotAboveMaxForce_GoesAsOneImpulseOnTheFirstStep(float force)
    {
        using var f = new SpinFixture();
        f.Wheel.doSpin(force);
        Assert.Equal([$"doSpin {force}"], f.Log.Lines);
        // No step has run and the disc is still at rest, so the stored budget alone makes this
        // true.
        Assert.True(f.Wheel.isSpin());

        f.Steps(1);
        Assert.Equal(force, f.Received, 2);
        Assert.Equal(0f, f.Wheel.savingForce);
        Assert.Empty(f.SpinLines);

        f.Steps(5);
        Assert.Equal(force, f.Received, 2);
    }

    /// <summary>
    /// The budget pays 100, 99.98 and 99.96, which leaves 50.06 of the 350. That is less than the
    /// current chunk of 99.94, so the fourth step sends it whole, without a shrink or a log line.
    /// </summary>
    [Fact]
    public void doSpin_LargerForce_ChunksShrinkByOneStepLengthThenTheRemainderGoesAsOneImpulse()
    {
        using var f = new SpinFixture();
        f.Wheel.doSpin(350f);
        var received = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var before = f.Received;
            f.Steps(1);
            received.Add(f.Received - before);
        }

        // 32-bit arithmetic, written in the shortest form that reads back to the same float.
        Assert.Equal(["onSpin 99.98", "onSpin 99.96001", "onSpin 99.94001"], f.SpinLines);
        // Each chunk is the value after its shrink; the budget paid the value before it, so the
        // disc gets 0.02 less per chunk than the force: 349.94 in all.
        float[] expected = [99.98f, 99.96f, 99.94f, 50.06f, 0f, 0f];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], received[i], 2);
        Assert.Equal(349.94f, f.Received, 2);
        Assert.Equal(0f, f.Wheel.savingForce);
        Assert.Equal(99.94f, f.Wheel.curForce, 4);
    }

    [Fact]
    public void Delivery_ChunkAtBaseForce_StopsShrinkingAndLogging()
    {
        using var f = new SpinFixture();
        // Both limits are set before doSpin, because it copies maxForce into curForce at the call.
        f.Wheel.maxForce = 10.05f;
        f.Wheel.baseForce = 10f;
        f.Wheel.doSpin(100f);
        // Ten steps use up the budget: three shrinking chunks cost 30.09, six of 9.99 cost 59.94,
        // and the last 9.97 goes as the remainder. The other ten show that nothing follows.
        f.Steps(20);

        // 10.05 → 10.03 → 10.01 → 9.99: the last shrink starts above the floor and ends below it.
        Assert.Equal(["onSpin 10.03", "onSpin 10.009999", "onSpin 9.989999"], f.SpinLines);
        Assert.Equal(9.99f, f.Wheel.curForce, 4);
        Assert.Equal(0f, f.Wheel.savingForce);
        // Only the three shrinking steps cost the disc anything: 0.02 each.
        Assert.Equal(99.94f, f.Received, 2);
    }

    [Fact]
    public void doSpin_DuringDelivery_ReplacesTheBudgetAndRestartsTheChunkAtMaxForce()
    {
        using var f = new SpinFixture();
        f.Wheel.doSpin(1000f);
        f.Steps(3);
        Assert.Equal(99.94f, f.Wheel.curForce, 4);
        var first = f.Received;
        Assert.Equal(299.88f, first, 2);

        // About 700 of the first force is still undelivered here and is dropped, not added to the
        // new 250. The new budget pays 100 and 99.98, leaving the 50.02 expected below.
        f.Wheel.doSpin(250f);
        Assert.Equal(250f, f.Wheel.savingForce);
        Assert.Equal(100f, f.Wheel.curForce);
        f.Log.Clear();
        f.Steps(10);

        Assert.Equal(["onSpin 99.98", "onSpin 99.96001"], f.SpinLines);
        Assert.Equal(first + 99.98f + 99.96f + 50.02f, f.Received, 2);
        Assert.False(f.Wheel.savingForce > 0);
    }

    [Fact]
    public void isSpin_DiscHeldStill_TrueForTheWholeDeliveryAndFalseOnceItIsSpent()
    {
        using var f = new SpinFixture();
        // With the rotation frozen too, the turn rate stays zero, so isSpin can answer only from
        // the budget.
        f.Disc.constraints = RigidbodyConstraints.FreezeAll;
        f.Wheel.doSpin(1000f);
        var spinning = new List<bool>();
        for (var i = 0; i < 14; i++)
        {
            // Read before the step, so entry i is the state after i steps: the eleventh entry
            // still sees the 0.9 left by ten chunks, and the twelfth sees nothing.
            spinning.Add(f.Wheel.isSpin());
            f.Steps(1);
            Assert.Equal(0f, f.Omega);
        }

        // 1000 goes as ten chunks of just under 100 and a remainder in the eleventh step.
        Assert.Equal(Enumerable.Repeat(true, 11).Concat(Enumerable.Repeat(false, 3)), spinning);
        Assert.Equal(10, f.SpinLines.Length);
    }

    [Fact]
    public void stop_DuringDelivery_EndsItAtOnceAndLeavesTheChunkSize()
    {
        using var f = new SpinFixture();
        f.Wheel.doSpin(5000f);
        f.Steps(2);
        Assert.True(f.Omega > 0);

        f.Wheel.stop();
        // Two chunks have brought the disc to about 4 rad/s, so false before any further step
        // means that stop ends the turning as well as the budget.
        Assert.False(f.Wheel.isSpin());
        Assert.Equal(0f, f.Wheel.savingForce);
        Assert.Equal(99.96f, f.Wheel.curForce, 4);
        f.Log.Clear();
        f.Steps(5);
        Assert.Equal(0f, f.Omega);
        Assert.Empty(f.SpinLines);
        Assert.False(f.Wheel.isSpin());
    }

    /// <summary>
    /// The comparison is strict, so exactly 0.02 counts as still, and it ignores the sign, so a
    /// backward turn counts as spinning.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.02f, false)]
    [InlineData(0.0201f, true)]
    [InlineData(-0.03f, true)]
    public void isSpin_NoForceLeft_TrueOnlyAboveTheThreshold(float omega, bool expected)
    {
        using var f = new SpinFixture();
        f.Disc.angularVelocity = new Vec3(0, omega, 0);
        Assert.Equal(expected, f.Wheel.isSpin());
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void doSpin_NotAFiniteForce_RefusedWithAWarningAndTheSpinCarriesOn(float force)
    {
        using var f = new SpinFixture();
        f.Wheel.doSpin(500f);
        f.Steps(1);
        var left = f.Wheel.savingForce;

        f.Wheel.doSpin(force);
        Assert.Equal(left, f.Wheel.savingForce);
        Assert.Single(f.Log.LinesAt(LogLevel.Warning));
        f.Steps(10);
        Assert.Equal(0f, f.Wheel.savingForce);
        // Five chunks from 99.98 down to 99.90 and a remainder of 0.2 make 499.9, the same total
        // as if the refused call had not come.
        Assert.Equal(499.9f, f.Received, 1);
    }

    [Fact]
    public void Delivery_NoRigidBody_UsesUpTheBudgetAndReportsOnce()
    {
        using var f = new SpinFixture();
        // The body stays on the object and only the wheel's reference is cleared, so f.Omega can
        // still show that no impulse reached it.
        f.Wheel.rigidBody = null;
        f.Wheel.doSpin(300f);
        f.Steps(6);
        Assert.False(f.Wheel.isSpin());
        Assert.Equal(0f, f.Omega);
        // Delivery takes four steps without a body, yet the error is logged once and not per step.
        Assert.Single(f.Log.LinesAt(LogLevel.Error));
    }
}
