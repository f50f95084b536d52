/*
 * Tests how FrameCollector turns a scene into a Frame: passes for the cameras, draw items in
 * drawing order, and a signature that tells whether the picture changed. Tests build a Fixture,
 * alter its scene and collect again, comparing the two results or checking the items. The Fixture
 * reuses one collector and one Frame, so whatever the collector carries over between collections
 * is tested too. A value needed from an earlier collection must be read out before the next one.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Desktop;

public class FrameCollectorTests
{
    /// <summary>
    /// A small scene seen from above: the camera is 10 up and pitched 90 degrees to look straight
    /// down at a disc at the origin. The label sits at x = 1 in the disc's frame, as its child, so
    /// moving the disc moves the label too.
    /// </summary>
    public sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Disc;
        public readonly Mesh DiscMesh = Primitives.Cylinder();
        public readonly TextLabel Label;
        /// <summary>
        /// Kept for the Fixture's whole life. A new collector for each call would hide poses or
        /// components left stale from the previous collection.
        /// </summary>
        readonly FrameCollector collector_ = new();
        readonly Frame frame_ = new();

        public Fixture()
        {
            var scene = Host.Scene;
            var cam = scene.CreateObject("MainCamera");
            cam.localPosition = new Vec3(0, 10, 0);
            cam.localEulerAngles = new Vec3(90, 0, 0);
            Camera = cam.AddComponent<Camera>();
            var disc = scene.CreateObject("disc");
            disc.AddComponent<MeshFilter>().mesh = DiscMesh;
            Disc = disc.AddComponent<MeshRenderer>();
            Disc.material.color = new ColorRGBA(1, 0, 0);
            Label = MakeLabel(scene, disc, Vec3.UnitX, 0f);
            Host.Step();
        }

        /// <summary>
        /// Refills and returns the same Frame object on each call. Two returned frames can't be
        /// compared with each other, which is why the tests copy Signature into a local first.
        /// </summary>
        internal Frame Collect()
        {
            collector_.Collect(Host.Scene, frame_);
            return frame_;
        }
    }

    /// <summary>A label on the disc's top face at <paramref name="at"/>, its +x turned <paramref name="degrees"/> about +y.</summary>
    static TextLabel MakeLabel(Scene scene, SceneObject disc, Vec3 at, float degrees)
    {
        // Parented to the disc, so the position and rotation set below are in the disc's frame.
        var o = scene.CreateObject("tag", disc);
        o.localPosition = at;
        // Lying flat on the disc (text up along the disc's +z), turned about the disc's axis.
        o.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * MathUtil.Deg2Rad) * Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
        var label = o.AddComponent<TextLabel>();
        label.text = "Pizza";
        label.fontSize = 0.5f;
        // Gives an item anchor of (0, 0.5). Label_NeverUpsideDown_FlippedKeepsItsPlace relies on
        // this, and expects (1, 0.5) once the label is flipped.
        label.anchor = TextAnchor.MiddleLeft;
        return label;
    }

    /// <summary>
    /// A second root object, away from the disc. A label moved here without keeping its world pose
    /// keeps its local one, so it ends up elsewhere in the world.
    /// </summary>
    static SceneObject Stand(Scene scene)
    {
        var stand = scene.CreateObject("stand");
        stand.localPosition = new Vec3(1, 0, 1);
        return stand;
    }

    /// <summary>
    /// Each entry is a single change that must alter the signature, applied to a fresh Fixture so
    /// that entries don't build on each other. Some are easy to miss: "mesh edited" keeps the same
    /// Mesh object, and "Pizzo" has the same length and first four letters as "Pizza". A new
    /// visible property belongs here as another entry.
    /// </summary>
    public static TheoryData<string, Action<Fixture>> VisibleChanges => new()
    {
        { "disc turned", f => f.Disc.sceneObject.Rotate(Vec3.UnitY, 1f) },
        { "colour", f => f.Disc.material.color = new ColorRGBA(0, 1, 0) },
        { "mesh edited", f => f.DiscMesh.RecalculateNormals() },
        { "texture set", f => f.Disc.material.mainTexture = new Texture(2, 2) },
        { "hidden", f => f.Disc.sceneObject.SetActive(false) },
        { "camera moved", f => f.Camera.sceneObject.localPosition += new Vec3(0, 1, 0) },
        { "background", f => f.Camera.backgroundColor = ColorRGBA.white },
        { "window resized", f => f.Host.Scene.Screen.SetSize(800, 600) },
        { "label text", f => f.Label.text = "Sushi" },
        { "label text's last letter", f => f.Label.text = "Pizzo" },
        { "label moved on the disc", f => f.Label.sceneObject.localPosition += new Vec3(0.5f, 0, 0) },
        { "label put on another object", f => f.Label.sceneObject.SetParent(Stand(f.Host.Scene), keepWorldPose: false) },
        { "label turned by the physics", f => f.Label.sceneObject.SetWorldPoseFromPhysics(f.Label.sceneObject.position, Quat.CreateFromAxisAngle(Vec3.UnitY, 1f) * f.Label.sceneObject.rotation) },
        { "label colour", f => f.Label.color = new ColorRGBA(1, 1, 0) },
        { "sun", f => f.Host.Scene.CreateObject("sun").AddComponent<Light>().type = LightType.Directional },
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void Signature_ChangesWithWhatIsSeen(string what, Action<Fixture> change)
    {
        var f = new Fixture();
        var before = f.Collect().Signature;
        // With nothing changed the signature must repeat. Otherwise the inequality below would
        // hold for any change and prove nothing.
        Assert.Equal(before, f.Collect().Signature);
        change(f);
        // Written as Assert.True so that a failure names the change that went unnoticed.
        Assert.True(before != f.Collect().Signature, what);
    }

    [Fact]
    public void Signature_MotionTooSmallToSee_Unchanged()
    {
        var f = new Fixture();
        var before = f.Collect().Signature;
        // A disc coasting to rest: its angle still changes in the last digits.
        f.Disc.sceneObject.Rotate(Vec3.UnitY, 1e-4f);
        Assert.Equal(before, f.Collect().Signature);
        // Guards the other side of the tolerance: ignoring tiny turns must not go so far that a
        // turn of 0.5 is missed.
        f.Disc.sceneObject.Rotate(Vec3.UnitY, 0.5f);
        Assert.NotEqual(before, f.Collect().Signature);
    }

    [Fact]
    public void Signature_IdleFrames_Unchanged()
    {
        var f = new Fixture();
        var before = f.Collect().Signature;
        // Thirty steps pass with nothing moving, so the signature can't depend on a step count or
        // elapsed time.
        f.Host.Step(30);
        Assert.Equal(before, f.Collect().Signature);
    }

    [Fact]
    public void Collect_OrdersByQueueThenSceneOrder_TransparentBackToFront()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        // Height decides distance, since the camera looks down from 10: a quad at height 5 is 5
        // away, one at height 1 is 9 away. The mesh on each quad is what identifies it in the
        // final comparison.
        MeshRenderer Add(string name, int queue, float height)
        {
            var o = scene.CreateObject(name);
            o.localPosition = new Vec3(0, height, 0);
            o.AddComponent<MeshFilter>().mesh = Primitives.Quad();
            var r = o.AddComponent<MeshRenderer>();
            r.material.renderQueue = queue;
            return r;
        }
        // Created before the other quads but expected last, so creation order alone can't pass the
        // test.
        var overlay = Add("overlay", Material.QueueOverlay, 0);
        var nearGlass = Add("near glass", Material.QueueTransparent, 5);
        var onTop = Add("on top", Material.QueueTransparent, 0);
        // By distance alone this quad would be the first transparent one drawn, being 10 away
        // against 9 and 5 for the glass. A sortingOrder of 1 must outrank distance and put it
        // after both.
        onTop.sortingOrder = 1;
        var farGlass = Add("far glass", Material.QueueTransparent, 1);
        var late = Add("late opaque", Material.QueueGeometry, 0);
        var hiddenLayer = Add("other layer", Material.QueueGeometry, 0);
        hiddenLayer.sceneObject.layer = 5;
        // Clears only bit 5 of the mask, so the quad on layer 5 must be missing from the result
        // while the others stay.
        f.Camera.cullingMask = ~(1 << 5);

        // Labels are filtered out because the expected list holds meshes only. Single also checks
        // that the one camera gives one pass.
        var order = f.Collect().Passes.Single().Items.Where(m => m.Kind == DrawKind.Mesh).Select(m => m.Mesh).ToList();
        Mesh MeshOf(MeshRenderer r) => r.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal([f.DiscMesh, MeshOf(late), MeshOf(farGlass), MeshOf(nearGlass), MeshOf(onTop), MeshOf(overlay)], order);
    }

    [Fact]
    public void Collect_CamerasInDepthOrder_InactiveSkipped()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        var ui = scene.CreateObject("UICamera").AddComponent<Camera>();
        ui.depth = 5;
        var back = scene.CreateObject("back").AddComponent<Camera>();
        back.depth = -1;
        var off = scene.CreateObject("off").AddComponent<Camera>();
        off.enabled = false;
        // The fixture's camera keeps its default depth, which must sort between -1 and 5. It was
        // created first but is expected second.
        var cams = f.Collect().Passes.Select(p => p.Camera).ToList();
        Assert.Equal([back, f.Camera, ui], cams);
    }

    /// <summary>
    /// The cases lie on both sides of a quarter turn. Beyond it the text is turned by a further 180
    /// degrees: 120 ends up 60 from level, -150 ends up 30, and 180 ends up level.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(60f, false)]
    [InlineData(-60f, false)]
    [InlineData(120f, true)]
    [InlineData(180f, true)]
    [InlineData(-150f, true)]
    public void Label_NeverUpsideDown_FlippedKeepsItsPlace(float degrees, bool flipped)
    {
        var f = new Fixture();
        // Hides the fixture's own label so that Single below finds only the one made here.
        f.Label.sceneObject.SetActive(false);
        var label = MakeLabel(f.Host.Scene, f.Disc.sceneObject, Vec3.Zero, degrees);
        var item = f.Collect().Passes.Single().Items.Single(i => i.Kind == DrawKind.Label);
        // Readable: the baseline never points left, so the text's up never points down.
        Assert.InRange(item.Angle, -90f, 90f);
        Assert.Equal(label.text, item.Text);
        // A flipped block has its anchor mirrored, so it still covers the same place.
        var expected = flipped ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
        Assert.Equal(expected, item.Anchor);
        // The label is at the disc's centre, straight below the camera, so it must land at half
        // the screen's height of 960, within half a pixel.
        Assert.Equal(960 / 2f, item.ScreenOrigin.Y, 0.5f);
        Assert.True(item.LineHeight > 5f);
    }

    [Fact]
    public void Collect_ItemsUnderOneRoot_CarryTheRootAndTheirPoseUnderIt()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        var disc = f.Disc.sceneObject;
        disc.localPosition = new Vec3(1, 0, 2);
        disc.Rotate(Vec3.UnitY, 30f);
        var hub = scene.CreateObject("hub", disc);
        hub.localPosition = new Vec3(0.5f, 0.1f, 0);
        // Scales what hangs below the hub: the cap's local height of 1 becomes 0.2, which puts it
        // at 0.1 + 0.2 = 0.3 in the disc's frame.
        hub.localScale = new Vec3(0.2f);
        var cap = scene.CreateObject("cap", hub);
        cap.localPosition = new Vec3(0, 1, 0);
        cap.AddComponent<MeshFilter>().mesh = Primitives.Box();
        cap.AddComponent<MeshRenderer>();

        var items = f.Collect().Passes.Single().Items.Where(i => i.Kind == DrawKind.Mesh).ToList();
        Assert.All(items, i => Assert.Same(disc, i.Root));
        // The disc is itself the root, so its pose under the root is the identity. It comes first
        // because it was created before the cap.
        Assert.Equal(Matrix4x4.Identity, items[0].Relative);
        var capItem = items.Single(i => i.Mesh != f.DiscMesh);
        // The child's matrix stands on the left and its parent's on the right. The root's own
        // matrix is left out of Relative; multiplying by it, as in the last check, gives World.
        AssertClose(cap.localMatrix * hub.localMatrix, capItem.Relative);
        AssertClose(cap.localToWorldMatrix, capItem.World);
        AssertClose(capItem.Relative * disc.localMatrix, capItem.World);
    }

    /// <summary>Items keep their objects' poses from one collection to the next, whichever part of
    /// the chain moved: the root, a part in between, or the parent itself.</summary>
    [Fact]
    public void Collect_AfterPartsMoveBetweenFrames_ItemsFollowTheirObjects()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        var disc = f.Disc.sceneObject;
        var hub = scene.CreateObject("hub", disc);
        var cap = scene.CreateObject("cap", hub);
        cap.localPosition = new Vec3(0, 1, 0);
        cap.AddComponent<MeshFilter>().mesh = Primitives.Box();
        cap.AddComponent<MeshRenderer>();
        var stand = scene.CreateObject("stand");
        stand.localPosition = new Vec3(-2, 0, 0);
        DrawItem CapItem() => f.Collect().Passes.Single().Items.Single(i => i.Kind == DrawKind.Mesh && i.Mesh != f.DiscMesh);

        // The moves run in order on one scene and add up. Once the hub is on the stand, the last
        // entry turns the new root, which the cap must follow.
        foreach (var move in new Action[]
        {
            () => disc.Rotate(Vec3.UnitY, 40f),
            () => hub.localPosition = new Vec3(0.5f, 0.1f, 0),
            () => hub.localScale = new Vec3(0.3f),
            () => disc.localPosition = new Vec3(1, 0, 0),
            () => hub.SetParent(stand, keepWorldPose: false),
            () => stand.Rotate(Vec3.UnitY, 15f),
        })
        {
            // Collects before the move so that the collector has seen the old pose. Without this,
            // a pose wrongly kept from an earlier frame could go unnoticed.
            _ = CapItem();
            move();
            var item = CapItem();
            // The root is asked for again after each move, because reparenting the hub changes it
            // from the disc to the stand.
            Assert.Same(cap.root, item.Root);
            AssertClose(cap.localToWorldMatrix, item.World);
            AssertClose(item.Relative * cap.root.localMatrix, item.World);
        }
    }

    [Fact]
    public void Collect_MeshFilterAddedOrRemovedLater_DrawsWhatTheObjectHasNow()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        var late = scene.CreateObject("late");
        late.AddComponent<MeshRenderer>();
        int Meshes() => f.Collect().Passes.Single().Items.Count(i => i.Kind == DrawKind.Mesh);
        // Only the disc counts: a MeshRenderer without a MeshFilter gives no item.
        Assert.Equal(1, Meshes());

        var filter = late.AddComponent<MeshFilter>();
        filter.mesh = Primitives.Box();
        Assert.Equal(2, Meshes());

        scene.Destroy(filter);
        // A step runs between Destroy and the count, so the test doesn't require the filter to be
        // gone at once.
        f.Host.Step();
        Assert.Equal(1, Meshes());
    }

    /// <summary>
    /// Compares element by element to 5 decimal places, since float products formed along different
    /// routes can differ in their last digits.
    /// </summary>
    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 5);
        }
    }

    [Fact]
    public void Label_BehindTheCamera_NotPlaced_PlacedOnceTurnedIntoView()
    {
        var f = new Fixture();
        // The camera is at height 10 looking down, so a label at height 20 is 10 behind it.
        f.Label.sceneObject.localPosition = new Vec3(0, 20, 0);
        var pass = f.Collect().Passes.Single();
        // The label is still listed among the items although it can't be placed; only Place turns
        // it down.
        var label = pass.Items.Single(i => i.Kind == DrawKind.Label);
        Assert.False(FrameCollector.Place(ref label, pass));
        // Kept in the disc's frame: turning the disc over brings it in front of the camera
        // without another walk of the scene.
        f.Disc.sceneObject.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI);
        // The half turn about x takes the label from (0, 20, 0) to (0, -20, 0), which is 30 in
        // front of the camera.
        pass = f.Collect().Passes.Single();
        label = pass.Items.Single(i => i.Kind == DrawKind.Label);
        Assert.True(FrameCollector.Place(ref label, pass));
    }
}
