/*
 * Checks that the values a scene keeps between reads are dropped or recomputed when poses,
 * parents, activation or components change. The two theories build a fresh Tree, fill its caches
 * with Touch, apply one change from a data table and compare the cached reads with values worked
 * out again from local fields and the parent chain. The facts step a HeadlessHost frame by frame
 * instead, and look at component lists, at which hooks run and at the order of starts. Table rows
 * are delegates that take the Tree, so no row sees a scene changed by another.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Scenes;

/// <summary>
/// What the scene keeps between reads (activation, local and root-relative matrices, components by
/// type, the hooks each type has, the waiting starts) follows every change it depends on. Each
/// case reads first, so a stale value would be the one left from before the change.
/// </summary>
public class SceneCacheTests
{
    /// <summary>root / mid / leaf, and a second root "other"; each with a pose of its own.</summary>
    public sealed class Tree
    {
        public readonly Scene Scene = new();
        public readonly SceneObject Root, Mid, Leaf, Other;
        public readonly Probe LeafProbe;

        public Tree()
        {
            Root = Scene.CreateObject("root");
            Mid = Scene.CreateObject("mid", Root);
            Leaf = Scene.CreateObject("leaf", Mid);
            Other = Scene.CreateObject("other");
            // The root has a turn and a scale so that its pose would show if it leaked into a
            // root-relative matrix, which must leave it out.
            Root.localPosition = new Vec3(1, 2, 3);
            Root.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.4f);
            Root.localScale = new Vec3(2f);
            Mid.localPosition = new Vec3(0, 1, 0);
            Mid.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.3f);
            Leaf.localPosition = new Vec3(0.5f, 0, 0);
            // The one uneven scale sits on the leaf, which has no children, so no shear arises
            // further down the chain.
            Leaf.localScale = new Vec3(0.5f, 1, 1);
            Other.localPosition = new Vec3(-4, 0, 0);
            Other.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 1f);
            LeafProbe = Leaf.AddComponent<Probe>();
        }

        /// <summary>Reads every cached value, so the next read after a change must recompute.</summary>
        public void Touch()
        {
            // The values are discarded because the getters are run for their effect: with an empty
            // cache, a change that failed to invalidate it would still pass.
            foreach (var o in new[] { Root, Mid, Leaf, Other })
            {
                _ = o.activeInHierarchy;
                _ = o.localMatrix;
                _ = o.rootRelativeMatrix;
            }
            _ = LeafProbe.isActiveAndEnabled;
        }
    }

    /// <summary>
    /// Has no hooks; it serves as a type to look up and as a carrier of isActiveAndEnabled.
    /// </summary>
    public sealed class Probe : Component
    {
    }

    /// <summary>
    /// Covers the different ways a pose can change: local setters, Rotate, the physics entry point,
    /// reparenting with and without the world pose, and the world position setter. The string goes
    /// into the failure message.
    /// </summary>
    public static TheoryData<string, Action<Tree>> PoseChanges => new()
    {
        { "leaf moved", t => t.Leaf.localPosition += new Vec3(0, 0, 1) },
        { "mid turned", t => t.Mid.Rotate(Vec3.UnitZ, 30f) },
        { "mid scaled", t => t.Mid.localScale = new Vec3(3f) },
        { "root moved", t => t.Root.localPosition = Vec3.Zero },
        { "root turned by the physics", t => t.Root.SetWorldPoseFromPhysics(new Vec3(5, 0, 0), Quat.CreateFromAxisAngle(Vec3.UnitY, 2f)) },
        { "mid turned by the physics", t => t.Mid.SetWorldPoseFromPhysics(new Vec3(0, 3, 0), Quat.CreateFromAxisAngle(Vec3.UnitX, 1f)) },
        { "mid moved to the other root", t => t.Mid.SetParent(t.Other, keepWorldPose: false) },
        { "mid moved to the other root, world pose kept", t => t.Mid.SetParent(t.Other, keepWorldPose: true) },
        { "mid made a root", t => t.Mid.SetParent(null, keepWorldPose: false) },
        { "root put under the other", t => t.Root.SetParent(t.Other, keepWorldPose: false) },
        { "leaf's world position set", t => t.Leaf.position = new Vec3(9, 9, 9) },
    };

    /// <summary>The chain of local matrices from <paramref name="o"/> up to its root, the root's own left out.</summary>
    static Matrix4x4 Chain(SceneObject o)
    {
        // Vectors multiply from the left, so the object's own matrix comes first and its
        // ancestors' follow on the right. For the leaf this gives leaf * mid; for a root the loop
        // never runs and the result is the identity.
        var m = Matrix4x4.Identity;
        for (var p = o; p.parent is not null; p = p.parent)
            m *= Matrix4x4.CreateScale(p.localScale) * Matrix4x4.CreateFromQuaternion(p.localRotation) * Matrix4x4.CreateTranslation(p.localPosition);
        return m;
    }

    /// <summary>
    /// Compares cell by cell with a tolerance, since cached and recomputed products may round
    /// differently; the message names the cell that is off.
    /// </summary>
    static void Close(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: [{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
        }
    }

    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void Matrices_AfterPoseOrParentChanges_FollowTheObjects(string what, Action<Tree> change)
    {
        var t = new Tree();
        t.Touch();
        change(t);
        // Objects the change did not touch are checked too, because a moved ancestor must also
        // invalidate its descendants.
        foreach (var o in new[] { t.Root, t.Mid, t.Leaf, t.Other })
        {
            Close(Matrix4x4.CreateScale(o.localScale) * Matrix4x4.CreateFromQuaternion(o.localRotation) * Matrix4x4.CreateTranslation(o.localPosition), o.localMatrix, $"{what}: local of {o.name}");
            Close(Chain(o), o.rootRelativeMatrix, $"{what}: root-relative of {o.name}");
            // o.root is read after the change, so a subtree that moved to another root has to pick
            // up the new root's matrix.
            Close(o.rootRelativeMatrix * o.root.localMatrix, o.localToWorldMatrix, $"{what}: world of {o.name}");
        }
    }

    /// <summary>
    /// The bool is whether the leaf's probe should run afterwards. Rows with two steps call Touch
    /// in between, so the cache holds the middle state when the second step comes.
    /// </summary>
    public static TheoryData<string, Action<Tree>, bool> ActivationChanges => new()
    {
        { "root switched off", t => t.Root.SetActive(false), false },
        { "mid switched off and on", t => { t.Mid.SetActive(false); t.Touch(); t.Mid.SetActive(true); }, true },
        { "mid moved under a switched-off root", t => { t.Other.SetActive(false); t.Touch(); t.Mid.SetParent(t.Other); }, false },
        { "leaf moved out from under a switched-off mid", t => { t.Mid.SetActive(false); t.Touch(); t.Leaf.SetParent(t.Other); }, true },
        { "probe disabled", t => t.LeafProbe.enabled = false, false },
        { "mid destroyed", t => t.Scene.DestroyImmediate(t.Mid), false },
    };

    [Theory]
    [MemberData(nameof(ActivationChanges))]
    public void ActiveInHierarchy_AfterActivationChanges_FollowsAtOnce(string what, Action<Tree> change, bool probeRuns)
    {
        var t = new Tree();
        t.Touch();
        // Makes sure the probe runs to begin with, so a false result later is the work of the
        // change.
        Assert.True(t.LeafProbe.isActiveAndEnabled);
        change(t);
        // Works the answer out without the cache by walking from the leaf to its root. With mid
        // under the switched-off other: true & true & false gives false. A disabled probe leaves
        // this value true, which is why the probe has its own expectation.
        var expected = true;
        for (var o = t.Leaf; o is not null; o = o.parent)
            expected &= o.activeSelf;
        Assert.Equal(expected, t.Leaf.activeInHierarchy);
        Assert.True(probeRuns == t.LeafProbe.isActiveAndEnabled, what);
    }

    [Fact]
    public void All_AfterComponentsComeAndGo_ListsTheLiveOnesInCreationOrder_FindAllGivesAFreshList()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var a = scene.CreateObject("a").AddComponent<Probe>();
        // Kept across the next creation to show that a new component leads to a new list and does
        // not grow this one.
        var held = scene.All<Probe>();
        Assert.Equal([a], held);
        var b = scene.CreateObject("b").AddComponent<Probe>();
        Assert.Equal([a, b], scene.All<Probe>());
        // A list handed out earlier is left as it was.
        Assert.Equal([a], held);

        // Destroy only schedules the removal, so a stays listed until the following Step has
        // finished its frame.
        scene.Destroy(a.sceneObject);
        Assert.Equal([a, b], scene.All<Probe>());
        host.Step();
        Assert.Equal([b], scene.All<Probe>());

        // The caller owns what FindAll returns: clearing it must not empty the list that All hands
        // out.
        var mine = scene.FindAll<Probe>();
        mine.Clear();
        Assert.Equal([b], scene.All<Probe>());
        // Asking for the base type finds derived components as well, and b is the single one left
        // in the scene.
        Assert.Equal([b], scene.FindAll<Component>());
    }

    /// <summary>
    /// Holds the counters but overrides no hook, so the subclasses decide at which level of
    /// inheritance a hook appears.
    /// </summary>
    abstract class Counting : Component
    {
        public int updates;
        public int fixedUpdates;
    }

    class Updating : Counting
    {
        protected internal override void Update() => updates++;
    }

    /// <summary>Has its hook only through its base class.</summary>
    sealed class InheritsUpdate : Updating
    {
    }

    abstract class Stepping : Counting
    {
        protected internal override void FixedUpdate() => fixedUpdates++;
    }

    sealed class InheritsFixedUpdate : Stepping
    {
    }

    /// <summary>A method of the same name that hides the hook is not the hook.</summary>
    sealed class HidesUpdate : Counting
    {
        /// <summary>
        /// The new modifier gives this method a slot of its own; a virtual call through
        /// Component.Update does not reach it.
        /// </summary>
        public new void Update() => updates++;
    }

    [Fact]
    public void Hooks_InheritedFromABaseClass_AreCalled_AHidingMethodIsNot()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var inherits = scene.CreateObject("a").AddComponent<InheritsUpdate>();
        var steps = scene.CreateObject("b").AddComponent<InheritsFixedUpdate>();
        var hides = scene.CreateObject("c").AddComponent<HidesUpdate>();

        // Three frames of 0.021 s add up to 0.063 s, enough for at least two fixed steps of 0.02
        // s.
        host.Step(3, dt: 0.021);

        Assert.Equal(3, inherits.updates);
        // Without this lower bound the next comparison could pass with zero on both sides.
        Assert.True(scene.Time.fixedStepCount >= 2);
        Assert.Equal(scene.Time.fixedStepCount, steps.fixedUpdates);
        Assert.Equal(0, hides.updates);
    }

    /// <summary>
    /// Logs its object's name when it starts and can switch another object on from inside Start, in
    /// the middle of the scene's start pass.
    /// </summary>
    sealed class Starter : Component
    {
        public List<string>? log;
        public SceneObject? wake;

        protected internal override void Start()
        {
            log!.Add(name);
            wake?.SetActive(true);
        }
    }

    [Fact]
    public void Start_Waiting_StartsOnceEnabledReparentedOrWokenByAnotherStart()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var log = new List<string>();
        // The log is assigned after AddComponent, which works because Start waits for a later Step
        // and does not run inside AddComponent.
        Starter Make(string name, SceneObject? parent = null)
        {
            var s = scene.CreateObject(name, parent).AddComponent<Starter>();
            s.log = log;
            return s;
        }
        var disabled = Make("disabled");
        disabled.enabled = false;
        var asleep = scene.CreateObject("asleep");
        asleep.SetActive(false);
        var orphan = Make("orphan", asleep);
        // Made before the one whose start wakes it, so the pass that wakes it has gone past it.
        var late = Make("late").sceneObject;
        late.SetActive(false);
        Make("waker").wake = late;

        // The first pass starts only the waker. It switches late on, but the pass is already
        // beyond late's place in the queue, so late starts one frame later.
        host.Step();
        Assert.Equal(["waker"], log);
        host.Step();
        Assert.Equal(["waker", "late"], log);

        // Idle frames come first to show that a waiting component is not forgotten, however many
        // passes have skipped it.
        host.Step(5);
        disabled.enabled = true;
        host.Step();
        Assert.Equal(["waker", "late", "disabled"], log);

        host.Step(5);
        // The orphan itself was never switched off; leaving its inactive parent is enough to make
        // it active and due for its start.
        orphan.sceneObject.SetParent(null);
        host.Step();
        Assert.Equal(["waker", "late", "disabled", "orphan"], log);
    }
}
