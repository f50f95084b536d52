using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Desktop;

public class FrameCollectorTests
{
    public sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Disc;
        public readonly Mesh DiscMesh = Primitives.Cylinder();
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
            Host.Step();
        }

        internal Frame Collect()
        {
            collector_.Collect(Host.Scene, frame_);
            return frame_;
        }
    }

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
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void Signature_ChangesWithWhatIsSeen(string what, Action<Fixture> change)
    {
        var f = new Fixture();
        var before = f.Collect().Signature;
        Assert.Equal(before, f.Collect().Signature);
        change(f);
        Assert.True(before != f.Collect().Signature, what);
    }

    [Fact]
    public void Signature_IdleFrames_Unchanged()
    {
        var f = new Fixture();
        var before = f.Collect().Signature;
        f.Host.Step(30);
        Assert.Equal(before, f.Collect().Signature);
    }

    [Fact]
    public void Collect_OrdersByQueueThenSceneOrder_TransparentBackToFront()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        MeshRenderer Add(string name, int queue, float height)
        {
            var o = scene.CreateObject(name);
            o.localPosition = new Vec3(0, height, 0);
            o.AddComponent<MeshFilter>().mesh = Primitives.Quad();
            var r = o.AddComponent<MeshRenderer>();
            r.material.renderQueue = queue;
            return r;
        }
        var overlay = Add("overlay", Material.QueueOverlay, 0);
        var nearGlass = Add("near glass", Material.QueueTransparent, 5);
        var farGlass = Add("far glass", Material.QueueTransparent, 1);
        var late = Add("late opaque", Material.QueueGeometry, 0);
        var hiddenLayer = Add("other layer", Material.QueueGeometry, 0);
        hiddenLayer.sceneObject.layer = 5;
        f.Camera.cullingMask = ~(1 << 5);

        var order = f.Collect().Passes.Single().Meshes.Select(m => m.Mesh).ToList();
        Mesh MeshOf(MeshRenderer r) => r.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal([f.DiscMesh, MeshOf(late), MeshOf(farGlass), MeshOf(nearGlass), MeshOf(overlay)], order);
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
        var cams = f.Collect().Passes.Select(p => p.Camera).ToList();
        Assert.Equal([back, f.Camera, ui], cams);
    }
}
