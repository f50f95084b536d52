/*
 * Checks how a Rigidbody answers torque, drag, speed limits, constraints and being moved from
 * code, by stepping a headless host and comparing with values worked out by hand. The rotation
 * tests start from FreeBody, which gives a body without gravity and with chosen inertia, so that
 * each expected number follows from simple division. Torques are queued by the Add calls and show
 * in the velocity only after the next step.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Length of one fixed step in seconds. The expected values are computed with it, so it has to
    /// match the step the host really takes.
    /// </summary>
    const float H = 0.02f;

    /// <summary>A free body in space with a known inertia (I = diag(2, 4, 8)), turned about z by 90°.</summary>
    static (HeadlessHost host, Rigidbody rb) FreeBody(float angularDrag = 0f)
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("body");
        o.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 3f;
        rb.inertiaTensor = new Vec3(2f, 4f, 8f);
        rb.angularDrag = angularDrag;
        // Raised far above the largest spin the torque cases expect, 8 rad/s, so that the limit
        // does not cut their results.
        rb.maxAngularVelocity = 1000f;
        host.Steps(1);
        return (host, rb);
    }

    /// <summary>
    /// Each row holds the mode, whether the torque is relative, and the expected change. For a
    /// torque of 8, Force gives 8 · 0.02 / 4 = 0.04 and Impulse 8 / 4 = 2, while VelocityChange
    /// leaves out both time and inertia and gives 8.
    /// </summary>
    public static TheoryData<ForceMode, bool, Vec3> TorqueCases => new()
    {
        // World torque about x: in body axes that is about -y (I = 4), so Δω = L / 4 along world x.
        { ForceMode.Force, false, new Vec3(8f * H / 4f, 0, 0) },
        { ForceMode.Impulse, false, new Vec3(8f / 4f, 0, 0) },
        // Relative torque about body x, which points along world y after the turn (I = 2).
        { ForceMode.Force, true, new Vec3(0, 8f * H / 2f, 0) },
        { ForceMode.Impulse, true, new Vec3(0, 8f / 2f, 0) },
        { ForceMode.VelocityChange, false, new Vec3(8f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(TorqueCases))]
    public void AddTorque_OneStep_ChangesAngularVelocityByInverseInertiaTimesImpulse(ForceMode mode, bool relative, Vec3 expected)
    {
        var (host, rb) = FreeBody();
        if (relative)
            rb.AddRelativeTorque(new Vec3(8f, 0, 0), mode);
        else
            rb.AddTorque(new Vec3(8f, 0, 0), mode);
        Assert.Equal(Vec3.Zero, rb.angularVelocity);
        host.Steps(1);
        var w = rb.angularVelocity;
        Assert.Equal(expected.X, w.X, 3);
        Assert.Equal(expected.Y, w.Y, 3);
        Assert.Equal(expected.Z, w.Z, 3);
        // A continuous torque acts for one step only.
        host.Steps(1);
        // A torque applied a second time would double the spin, far beyond the 5 % allowed here.
        Assert.True(Vec3.Distance(w, rb.angularVelocity) < 0.05f * w.Length());
    }

    [Fact]
    public void MaxAngularVelocity_OnSetAndAfterImpulses_Holds()
    {
        var (host, rb) = FreeBody();
        rb.maxAngularVelocity = 5f;
        rb.angularVelocity = new Vec3(0, 0, 20f);
        // Read back without a step in between: the setter itself cuts 20 down to 5.
        Assert.Equal(5f, rb.angularVelocity.Length(), 4);
        for (var i = 0; i < 5; i++)
        {
            // With I = 8 about z this would add 50 rad/s in each step, ten times the limit, so the
            // limit must be applied within the step as well.
            rb.AddTorque(new Vec3(0, 0, 400f), ForceMode.Impulse);
            host.Steps(1);
            Assert.True(rb.angularVelocity.Length() <= 5f + 1e-4f, $"|ω| = {rb.angularVelocity.Length()}");
        }
        Assert.Equal(5f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void AngularDrag_PerSecond_ScalesAngularVelocityEachStep()
    {
        var (host, rb) = FreeBody(angularDrag: 2f);
        var (freeHost, free) = FreeBody();
        rb.angularVelocity = new Vec3(0, 0, 6f);
        free.angularVelocity = new Vec3(0, 0, 6f);
        host.Steps(50);
        freeHost.Steps(50);
        // Each step multiplies the spin by 1 - 0.02 · 2 = 0.96, and 6 · 0.96^50 is about 0.779.
        // Continuous decay would give 0.812, which three decimals tell apart.
        Assert.Equal(6f * MathF.Pow(1f - H * 2f, 50), rb.angularVelocity.Z, 3);
        Assert.Equal(6f, free.angularVelocity.Z, 4);
    }

    [Fact]
    public void FreezeAllExceptRotationY_KnockedSideways_TurnsOnlyAboutY()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("disc");
        o.AddComponent<BoxCollider>().size = new Vec3(1f, 0.1f, 1f);
        var rb = o.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        rb.AddTorque(new Vec3(3f, 2f, 3f), ForceMode.Impulse);
        rb.AddForce(new Vec3(5f, 5f, 5f), ForceMode.Impulse);
        host.Steps(20);
        // Gravity is left on, so the exact zero covers both the pushed axes and the pull
        // downwards.
        Assert.Equal(Vec3.Zero, o.position);
        Assert.Equal(0f, rb.angularVelocity.X);
        Assert.Equal(0f, rb.angularVelocity.Z);
        Assert.True(rb.angularVelocity.Y > 0);
        Assert.Equal(1f, Vec3.Dot(o.up, Vec3.UnitY), 5);
    }

    [Fact]
    public void MovedFromCode_Body_TeleportsThereAndCarriesOn()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("ball");
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        host.Steps(10);
        Assert.True(o.position.Y < -0.1f, "gravity pulls it down");
        o.position = new Vec3(3f, 10f, 0f);
        // Ten steps of falling have built up about 2 m/s; left in place, it would carry the body
        // some 4 cm in the next step and out of the range below.
        rb.velocity = Vec3.Zero;
        host.Steps(1);
        Assert.Equal(3f, o.position.X, 5);
        Assert.InRange(o.position.Y, 9.99f, 10f);
        Assert.Equal(o.position, rb.position);
    }
}
