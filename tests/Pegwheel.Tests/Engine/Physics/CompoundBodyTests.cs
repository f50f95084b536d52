/*
 * Checks how colliders on an object and its children become shapes of one rigid body, or static
 * shapes when no body stands above them. The tests build scenes on a headless host, edit the
 * objects, then compare shape counts, the collider a downward ray meets and, for hand-overs, the
 * identity of shape_. Moves and switching on or off show in counts and ray casts at once, while a
 * destroyed object keeps its shape until the host steps, so the order of edits, asserts and steps
 * matters. HeldBody supplies a motionless body for the tests with many posts; the last test spins
 * the shared demo disc.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Physics;

public class CompoundBodyTests
{
    /// <summary>
    /// With this scale a post centred at y = 0 reaches 0.05 to each side and has its top face at y
    /// = 0.5.
    /// </summary>
    static readonly Template Post = new("post", o =>
    {
        o.localScale = new Vec3(0.1f, 1f, 0.1f);
        o.AddComponent<BoxCollider>();
    });

    /// <summary>
    /// Casts straight down from y = 5, so the hit is the topmost collider over (x, z) and
    /// hit.point.Y is the height of its top face. Colliders must stay below y = 5 for this to hold.
    /// </summary>
    static bool HitsAt(Scene scene, float x, float z, out RaycastHit hit) =>
        scene.Physics.Raycast(new Ray(new Vec3(x, 5f, z), -Vec3.UnitY), out hit);

    /// <summary>A body held in place without gravity, and posts made on it.</summary>
    sealed class HeldBody
    {
        /// <summary>
        /// No gravity and frozen axes keep the body at the origin through every step, so the local
        /// x given to PostAt is also the world x given to HitsAt.
        /// </summary>
        public HeldBody()
        {
            Body = Scene.CreateObject("body");
            Rb = Body.AddComponent<Rigidbody>();
            Rb.useGravity = false;
            Rb.constraints = RigidbodyConstraints.FreezeAll;
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which already needs the scene to
        /// create the object.
        /// </summary>
        public HeadlessHost Host { get; } = new();

        public Scene Scene => Host.Scene;

        public SceneObject Body { get; }

        public Rigidbody Rb { get; }

        /// <summary>A post at <paramref name="x"/> on the body, <paramref name="width"/> across along x.</summary>
        public SceneObject PostAt(float x, float width = 0.1f)
        {
            // Position and scale are set once the post is on the body, so both are local to it and
            // replace the template's. Equal x and width therefore give identical posts, which the
            // hand-over tests depend on.
            var post = Scene.Instantiate(Post, Body);
            post.localPosition = new Vec3(x, 0f, 0f);
            post.localScale = new Vec3(width, 1f, 0.1f);
            return post;
        }
    }

    [Fact]
    public void ChildColliders_InstantiateMoveDestroy_ShapesFollowTheObjects()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var body = scene.CreateObject("body");
        body.localPosition = new Vec3(1f, 0f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        Assert.Equal(0, scene.Physics.ShapeCount(rb));

        var post = scene.Instantiate(Post, body);
        post.localPosition = new Vec3(0.5f, 0f, 0f);
        Assert.Equal(1, scene.Physics.ShapeCount(rb));
        // No step has run yet: the ray cast must see the new post by itself, at body x 1 + local x
        // 0.5 = 1.5.
        Assert.True(HitsAt(scene, 1.5f, 0f, out var hit));
        Assert.Same(post.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(0.5f, hit.point.Y, 4);

        // Move the child: the shape goes where the object went, not where it was.
        post.localPosition = new Vec3(-0.5f, 0f, 0f);
        Assert.False(HitsAt(scene, 1.5f, 0f, out _));
        Assert.True(HitsAt(scene, 0.5f, 0f, out hit));
        Assert.Same(post.GetComponent<BoxCollider>(), hit.collider);

        // A grandchild under a scaled parent: scale is baked into its box.
        var holder = scene.CreateObject("holder", body);
        holder.localScale = new Vec3(2f, 2f, 2f);
        holder.localPosition = new Vec3(0f, 0f, 1f);
        scene.Instantiate(Post, holder);
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        // The post's width is 0.1 * 2 = 0.2, centred at x = 1, so it ends at 1.1: 1.09 hits and
        // 1.11 misses. Its height doubles to 2, which puts the top at y = 1.
        Assert.True(HitsAt(scene, 1.09f, 1f, out hit));
        Assert.Equal(1f, hit.point.Y, 4);
        Assert.False(HitsAt(scene, 1.11f, 1f, out _));

        // Deactivating takes the shape out; destroying it too, at the end of the frame.
        holder.SetActive(false);
        Assert.Equal(1, scene.Physics.ShapeCount(rb));
        holder.SetActive(true);
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        scene.Destroy(post);
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        host.Step();
        Assert.Equal(1, scene.Physics.ShapeCount(rb));
        Assert.False(HitsAt(scene, 0.5f, 0f, out _));
    }

    [Fact]
    public void ManyChildColliders_HalfDestroyedAndOneRebuiltInOneFrame_TheRestStayWhereTheyAre()
    {
        var held = new HeldBody();
        var (host, scene, rb) = (held.Host, held.Scene, held.Rb);
        // Posts are 0.1 wide and 0.5 apart, so a ray at x = i * 0.5 can meet only post i.
        var posts = Enumerable.Range(0, 40).Select(i => held.PostAt(i * 0.5f)).ToList();
        var sensor = scene.CreateObject("sensor", held.Body).AddComponent<BoxCollider>();
        sensor.isTrigger = true;
        sensor.sceneObject.localPosition = new Vec3(0f, 0f, 3f);
        Assert.Equal(41, scene.Physics.ShapeCount(rb));

        // Every other post goes, one that stays moves, and the trigger is switched off and on again.
        for (var i = 0; i < posts.Count; i += 2)
            scene.Destroy(posts[i]);
        posts[1].localPosition = new Vec3(0.5f, 0f, 2f);
        sensor.enabled = false;
        // The 20 destroyed posts still count before the step; only the sensor, switched off, is
        // missing: 41 - 1 = 40.
        Assert.Equal(40, scene.Physics.ShapeCount(rb));
        sensor.enabled = true;
        host.Step();

        // The 20 odd posts and the sensor are left.
        Assert.Equal(21, scene.Physics.ShapeCount(rb));
        // Starts at 2 because post 1 now stands at z = 2 and is checked after the loop. Odd posts
        // must answer with their own collider, which shows that removing their neighbours did not
        // mix up the owners.
        for (var i = 2; i < posts.Count; i++)
        {
            Assert.Equal(i % 2 == 1, HitsAt(scene, i * 0.5f, 0f, out var hit));
            if (i % 2 == 1)
                Assert.Same(posts[i].GetComponent<BoxCollider>(), hit.collider);
        }
        Assert.False(HitsAt(scene, 0.5f, 0f, out _));
        Assert.True(HitsAt(scene, 0.5f, 2f, out var moved));
        Assert.Same(posts[1].GetComponent<BoxCollider>(), moved.collider);
        Assert.True(scene.Physics.Raycast(new Ray(new Vec3(0f, 5f, 3f), -Vec3.UnitY), out var trigger, hitTriggers: true));
        Assert.Same(sensor, trigger.collider);
    }

    [Fact]
    public void ColliderReplacedByAnIdenticalOne_TheSuccessorOwnsTheShapeAndTheOldOneLetsGo()
    {
        var held = new HeldBody();
        var (host, scene, rb) = (held.Host, held.Scene, held.Rb);
        // The inferred delegate type keeps the optional width, so PostAt(0f) still makes a post
        // 0.1 wide.
        var PostAt = held.PostAt;
        var first = PostAt(0f);
        var other = PostAt(2f);
        Assert.Equal(2, scene.Physics.ShapeCount(rb));

        // Destroyed and made again in the same place within one frame: the shape is handed on.
        var shape = first.GetComponent<BoxCollider>()!.shape_;
        scene.Destroy(first);
        // Destroy alone leaves the shape in use until the frame ends. Switching the post off
        // releases it now, in time for the identical post made next.
        first.SetActive(false);
        var second = PostAt(0f);
        host.Step();
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        // The same instance proves a hand-over rather than a rebuild; the ray below must then name
        // the new collider, not the destroyed one.
        Assert.Same(shape, second.GetComponent<BoxCollider>()!.shape_);
        Assert.True(HitsAt(scene, 0f, 0f, out var hit));
        Assert.Same(second.GetComponent<BoxCollider>(), hit.collider);

        // Switched off while an identical one comes: switched on again, each has its own shape.
        second.SetActive(false);
        var third = PostAt(0f);
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        second.SetActive(true);
        // The posts second, third and other: second cannot reclaim a shape that third may have
        // taken, so two shapes overlap at x = 0.
        Assert.Equal(3, scene.Physics.ShapeCount(rb));
        scene.Destroy(third);
        host.Step();
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        Assert.True(HitsAt(scene, 0f, 0f, out hit));
        Assert.Same(second.GetComponent<BoxCollider>(), hit.collider);

        // A wider one in the same place builds its own shape: the old width is gone.
        scene.Destroy(second);
        second.SetActive(false);
        var wide = PostAt(0f, 0.5f);
        host.Step();
        Assert.Equal(2, scene.Physics.ShapeCount(rb));
        // A post 0.5 wide reaches x = 0.25, while the old width ended at 0.05, so a hit at 0.2 can
        // only come from a new shape.
        Assert.True(HitsAt(scene, 0.2f, 0f, out hit));
        Assert.Same(wide.GetComponent<BoxCollider>(), hit.collider);
        scene.Destroy(wide);
        host.Step();
        Assert.Equal(1, scene.Physics.ShapeCount(rb));
        Assert.False(HitsAt(scene, 0f, 0f, out _));
        Assert.True(HitsAt(scene, 2f, 0f, out hit));
        Assert.Same(other.GetComponent<BoxCollider>(), hit.collider);
    }

    [Fact]
    public void StaticColliderSwitchedOnAsAnIdenticalNewerOneGoesOff_KeepsTheShapeInTheWorld()
    {
        // Two identical static posts; the newer one is synced first, lets go of its shape, and the
        // older one, switched on in the same frame, takes that shape over (a theme's scenery).
        var host = new HeadlessHost();
        var scene = host.Scene;
        var older = scene.Instantiate(Post);
        var newer = scene.Instantiate(Post);
        host.Steps(1);
        // After the next step only the newer post has a shape in the world, so the swap below
        // starts from one shape and must end with one.
        older.SetActive(false);
        host.Steps(1);

        older.SetActive(true);
        newer.SetActive(false);
        host.Steps(1);

        Assert.Equal(1, scene.Physics.StaticShapeCount);
        Assert.True(HitsAt(scene, 0f, 0f, out var hit));
        Assert.Same(older.GetComponent<BoxCollider>(), hit.collider);
        // Switching off the new owner must empty the world; a shape left behind by the hand-over
        // would still be counted and hit.
        older.SetActive(false);
        host.Steps(1);
        Assert.Equal(0, scene.Physics.StaticShapeCount);
        Assert.False(HitsAt(scene, 0f, 0f, out _));
    }

    /// <summary>
    /// Runs with and without a ray cast between the edits and the step, since the cast must already
    /// find the post at its new place and must not change the outcome.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderMadeElsewhereOnTheBodyAsAnIdenticalOneGoes_TakesItsShapeToTheNewPlace(bool queryBeforeTheStep)
    {
        var held = new HeldBody();
        var (host, scene, rb) = (held.Host, held.Scene, held.Rb);
        var PostAt = held.PostAt;
        var first = PostAt(0f);
        PostAt(2f);
        var trigger = PostAt(4f);
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        host.Step(10);
        var shape = first.GetComponent<BoxCollider>()!.shape_;
        var triggerShape = trigger.GetComponent<BoxCollider>()!.shape_;

        scene.Destroy(first);
        first.SetActive(false);
        var moved = PostAt(1f);
        scene.Destroy(trigger);
        trigger.SetActive(false);
        var newTrigger = PostAt(5f);
        newTrigger.GetComponent<BoxCollider>()!.isTrigger = true;
        if (queryBeforeTheStep)
            Assert.True(HitsAt(scene, 1f, 0f, out _));
        host.Step();

        // The moved post, the one at x = 2 and the new trigger.
        Assert.Equal(3, scene.Physics.ShapeCount(rb));
        Assert.Same(shape, moved.GetComponent<BoxCollider>()!.shape_);
        Assert.True(HitsAt(scene, 1f, 0f, out var hit));
        Assert.Same(moved.GetComponent<BoxCollider>(), hit.collider);
        Assert.False(HitsAt(scene, 0f, 0f, out _));
        // Triggers are never handed on: this one got a shape of its own.
        Assert.NotSame(triggerShape, newTrigger.GetComponent<BoxCollider>()!.shape_);
        Assert.True(HitsAt(scene, 5f, 0f, out hit));
        Assert.Same(newTrigger.GetComponent<BoxCollider>(), hit.collider);
        Assert.False(HitsAt(scene, 4f, 0f, out _));
    }

    /// <summary>
    /// A collider belongs to the nearest body at or above it: the sphere goes to the nested body,
    /// the loose box is static, and the disabled box has no shape until it is enabled.
    /// </summary>
    [Fact]
    public void Colliders_WithoutBodyOrWithTheirOwn_AreNotShapesOfTheParentBody()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var body = scene.CreateObject("body").AddComponent<Rigidbody>();
        var nested = scene.CreateObject("nested", body.sceneObject);
        var nestedBody = nested.AddComponent<Rigidbody>();
        nested.AddComponent<SphereCollider>();
        var loose = scene.CreateObject("loose");
        loose.AddComponent<BoxCollider>();
        var disabled = scene.CreateObject("off", body.sceneObject).AddComponent<BoxCollider>();
        disabled.enabled = false;

        Assert.Equal(0, scene.Physics.ShapeCount(body));
        Assert.Equal(1, scene.Physics.ShapeCount(nestedBody));
        Assert.Equal(1, scene.Physics.StaticShapeCount);
        Assert.Null(loose.GetComponent<BoxCollider>()!.attachedRigidbody);
        disabled.enabled = true;
        Assert.Equal(1, scene.Physics.ShapeCount(body));
    }

    [Fact]
    public void SpinningDisc_ManySteps_KeepsItsShapesInsteadOfRebuildingThem()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        parts.Disc.angularVelocity = new Vec3(0, 7f, 0);
        host.Steps(2);
        // ToArray takes a snapshot; a lazy query would read the current shapes at the comparison
        // and could not notice a rebuild.
        var before = parts.Pegs.Select(p => p.shape_).ToArray();
        // Something unrelated changes every frame (the hierarchy version moves), the disc turns.
        var other = host.Scene.CreateObject("mover");
        for (var i = 0; i < 30; i++)
        {
            other.localPosition = new Vec3(i, 0, 0);
            host.Steps(1);
        }
        Assert.Equal(before, parts.Pegs.Select(p => p.shape_).ToArray());
        // Makes sure the disc really turned, as a disc at rest would keep its shapes trivially.
        Assert.NotEqual(0f, PhysicsFixtures.YawOf(parts.Disc.rotation));
    }
}
