/*
 * Pins down how scene objects behave: Euler angles and turns, reparenting, lookup by name, and the
 * life of components from first start to deferred destruction. The geometry tests need just a
 * Scene, since poses are read back at once. The lifecycle tests step a HeadlessHost, because
 * starts, updates and destruction happen inside its frames. Their Probe records calls per instance
 * and start order in a static list, which OrderReset must clear around a test that reads it.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Scenes;

public class SceneGraphTests
{
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    public void EulerAngles_SetThenGet_ReadsBackSameRotation(float x, float y, float z)
    {
        var o = new Scene().CreateObject("o");
        o.localEulerAngles = new Vec3(x, y, z);
        var back = MathUtil.FromEuler(o.localEulerAngles);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1; Abs accepts both. Comparing angles would fail, as several triples can describe one
        // rotation.
        Assert.True(MathF.Abs(Quat.Dot(back, o.localRotation)) > 0.99999f);
    }

    [Fact]
    public void EulerAngles_ApplyZThenXThenY()
    {
        var q = MathUtil.FromEuler(new Vec3(90, 90, 0));
        // X by 90 takes +y to +z, then Y by 90 takes +z to +x.
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitY, q));
        var qz = MathUtil.FromEuler(new Vec3(90, 0, 90));
        // Z by 90 takes +x to +y, then X by 90 takes +y to +z.
        Near(Vec3.UnitZ, Vec3.Transform(Vec3.UnitX, qz));
    }

    [Fact]
    public void Rotate_TurnsInSelfSpace()
    {
        var o = new Scene().CreateObject("board");
        o.localEulerAngles = new Vec3(90, 0, 0);
        o.Rotate(Vec3.UnitZ, 90);
        // Local z of a board tipped by X 90 points down world -y, so the turn is about world -y... check by the axis.
        Near(new Vec3(0, -1, 0), o.forward);
        // The product applies its right-hand factor first: the turn about z takes +x to +y, then
        // the tip about X takes +y to +z, so right ends up at (0, 0, 1).
        Near(Vec3.Transform(Vec3.UnitX, MathUtil.FromEuler(new Vec3(90, 0, 0)) * Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2)), o.right);
    }

    [Fact]
    public void SetParent_KeepWorldPose_OrLocalValues()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.localPosition = new Vec3(1, 2, 3);
        parent.localScale = new Vec3(2, 2, 2);
        parent.localEulerAngles = new Vec3(0, 90, 0);
        var a = scene.CreateObject("a");
        a.localPosition = new Vec3(5, 0, 0);
        // While a is a root its world position is its local one, (5, 0, 0), and it must stay there
        // although the new parent is moved, turned and scaled.
        a.SetParent(parent, keepWorldPose: true);
        Near(new Vec3(5, 0, 0), a.position);
        var b = scene.CreateObject("b");
        b.localPosition = new Vec3(1, 0, 0);
        b.SetParent(parent, keepWorldPose: false);
        Near(new Vec3(1, 0, 0), b.localPosition);
        // Scale by 2 makes (1, 0, 0) into (2, 0, 0), Y by 90 turns that to (0, 0, -2), and adding
        // (1, 2, 3) gives (1, 2, 1).
        Near(new Vec3(1, 2, 1), b.position);
        Assert.Equal([a, b], parent.children);
        // b is already a child of parent, so this would close a loop in the hierarchy; SetParent
        // refuses it with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Fact]
    public void Find_SkipsInactiveAndDestroyed_AndInstantiateBuildsFreshTrees()
    {
        var scene = new Scene();
        // The delegate gets the new root and builds the children below it. It runs for each
        // Instantiate, so the two pegs have separate heads.
        var template = new Template("peg", root => scene.CreateObject("head", root).localPosition = Vec3.UnitY);
        var wheel = scene.CreateObject("wheel");
        var one = scene.Instantiate(template, wheel);
        var two = scene.Instantiate(template, wheel);
        Assert.NotSame(one.children[0], two.children[0]);
        Assert.Same(one.children[0], scene.Find("head"));
        // Switching off the peg also hides its head, which is still active itself, so Find moves
        // on to the head of the second peg.
        one.SetActive(false);
        Assert.Same(two.children[0], scene.Find("head"));
        two.siblingIndex = 0;
        Assert.Equal([two, one], wheel.children);
        Assert.Null(scene.Find("nothing"));
    }

    /// <summary>
    /// Calls belongs to one instance, while Order is shared by all of them and outlives a test.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public static readonly List<string> Order = [];

        protected internal override void Start()
        {
            Calls.Add("start");
            Order.Add(name);
        }

        protected internal override void Update() => Calls.Add("update");

        protected internal override void FixedUpdate() => Calls.Add("fixed");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Start_RunsOnceBeforeFirstUpdate_InCreationOrder()
    {
        // Clearing beforehand matters because the destroy test's probe also adds its name to
        // Order; disposal clears it again even when an assertion fails.
        using var _ = new OrderReset();
        var host = new HeadlessHost();
        var first = host.Scene.CreateObject("first").AddComponent<Probe>();
        var second = host.Scene.CreateObject("second").AddComponent<Probe>();
        var sleeper = host.Scene.CreateObject("sleeper");
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(["first", "second"], Probe.Order);
        Assert.Equal("start", first.Calls[0]);
        Assert.Equal(1, first.Calls.Count(c => c == "start"));
        Assert.Equal(2, first.Calls.Count(c => c == "update"));
        Assert.Empty(late.Calls);
        sleeper.SetActive(true);
        host.Step();
        // Fixed steps are filtered out, as their number depends on the time gathered so far and
        // not on the start order tested here.
        Assert.Equal(["start", "update"], late.Calls.Where(c => c != "fixed"));
        Assert.Equal(["first", "second", "sleeper"], Probe.Order);
    }

    sealed class OrderReset : IDisposable
    {
        public OrderReset() => Probe.Order.Clear();

        public void Dispose() => Probe.Order.Clear();
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ThenObjectAndChildrenAreDead()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        var probe = child.AddComponent<Probe>();
        host.Step();
        scene.Destroy(parent);
        // Right after Destroy the tree is still alive and can be found; both end with the frame
        // that the next Step runs.
        Assert.True(child.IsAlive());
        Assert.Same(child, scene.Find("child"));
        host.Step();
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Null(scene.Find("child"));
        // The destroy call has to be the last one recorded, after any update of that same frame.
        Assert.Equal("destroy", probe.Calls[^1]);
        var updates = probe.Calls.Count(c => c == "update");
        host.Step();
        Assert.Equal(updates, probe.Calls.Count(c => c == "update"));
        // IsAlive accepts a null reference and answers false, so callers need no null check of
        // their own.
        SceneObject? none = null;
        Assert.False(none.IsAlive());
    }
}
