/*
 * Checks the order in which renderers are drawn and which ones a camera leaves out. Collect fills
 * a list sorted by render queue, then sorting order, then, for transparent queues, from the
 * farthest to the nearest. The first test fixes one small scene by hand. The second changes a
 * large scene over many frames and compares each result with a plain sort written in the test,
 * which guards any reuse of the previous frame's order.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Rendering;

public class RenderOrderTests
{
    [Fact]
    public void RenderOrder_Collect_SortsByQueueThenOrderThenBackToFrontAndDropsWhatTheCameraSkips()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var cam = scene.CreateObject("MainCamera").AddComponent<Camera>();
        // All layers but number 5, which the "culled" renderer is put on below.
        cam.cullingMask = ~(1 << 5);
        T Make<T>(string name, float z)
            where T : Renderer, new()
        {
            var r = scene.CreateObject(name).AddComponent<T>();
            r.sceneObject.position = new Vec3(0, 0, z);
            return r;
        }
        var nearSprite = Make<SpriteRenderer>("nearSprite", 2);
        var farSprite = Make<SpriteRenderer>("farSprite", 9);
        var board = Make<MeshRenderer>("board", 1);
        var disc = Make<MeshRenderer>("disc", 8);
        var label = Make<TextLabel>("label", 20);
        // The label is the farthest of the transparent ones and would come first by distance, but
        // a higher sorting order wins and puts it after both sprites.
        label.sortingOrder = 1;
        var overlay = Make<MeshRenderer>("overlay", 3);
        // Reading material gives this renderer its own copy, so the other meshes keep their queue.
        overlay.material.renderQueue = Material.QueueOverlay;
        // This one and the next two must be dropped, each for a different reason: not visible, on
        // a masked layer, and inactive.
        Make<MeshRenderer>("hidden", 4).visible = false;
        Make<MeshRenderer>("culled", 4).sceneObject.layer = 5;
        Make<MeshRenderer>("inactive", 4).sceneObject.SetActive(false);
        var list = new List<Renderer>();

        RenderOrder.Collect(scene, cam, list);

        // board comes before disc although it is nearer: opaque queues are not sorted by distance
        // and keep the order of creation.
        Assert.Equal(["board", "disc", "farSprite", "nearSprite", "label", "overlay"], list.Select(r => r.name));
        Assert.Equal([cam], RenderOrder.WindowCameras(scene));
        // With a target texture the camera leaves the window list and joins the texture list.
        cam.targetTexture = new RenderTexture(8, 8);
        Assert.Empty(RenderOrder.WindowCameras(scene));
        Assert.Equal([cam], RenderOrder.TextureCameras(scene));
    }

    /// <summary>
    /// Frame after frame, renderers change their queue, sorting order, visibility and place (the
    /// camera moves too), some come and some go: each frame's order is the one a fresh sort of that
    /// frame gives, whether the last frame's order was mended or everything was sorted again.
    /// </summary>
    [Fact]
    public void RenderOrder_Collect_KeysChangingFrameToFrame_SameAsAFreshSort()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var cam = scene.CreateObject("MainCamera").AddComponent<Camera>();
        // The fixed seed repeats the same changes on each run, so a failure can be reproduced.
        var random = new Random(11);
        var renderers = new List<Renderer>();
        Renderer Make()
        {
            var o = scene.CreateObject($"r{renderers.Count}");
            o.position = new Vec3(random.Next(-20, 20), 0, random.Next(1, 60));
            // About one renderer in three is a label, which by default lies in the transparent
            // queue where distance counts.
            Renderer r = random.Next(3) == 0 ? o.AddComponent<TextLabel>() : o.AddComponent<MeshRenderer>();
            renderers.Add(r);
            return r;
        }
        for (var i = 0; i < 300; i++)
            Make();
        var list = new List<Renderer>();

        for (var frame = 0; frame < 60; frame++)
        {
            // Most frames nudge a few things, as a turning disc does; some change a lot.
            var changes = frame % 10 == 9 ? 200 : random.Next(0, 12);
            for (var k = 0; k < changes; k++)
            {
                var r = renderers[random.Next(renderers.Count)];
                switch (random.Next(7))
                {
                    case 0:
                        // The upper bound is exclusive, so this gives -1, 0 or 1. So few values
                        // make many ties, which then fall to the later keys.
                        r.sortingOrder = random.Next(-1, 2);
                        break;
                    case 1:
                        r.material.renderQueue = random.Next(3) switch { 0 => Material.QueueGeometry, 1 => Material.QueueTransparent, _ => Material.QueueOverlay };
                        break;
                    case 2:
                        r.visible = !r.visible;
                        break;
                    case 3:
                        r.sceneObject.position += new Vec3(0, 0, random.Next(-3, 4));
                        break;
                    case 4:
                        // Moving the camera changes the distance of all renderers at once without
                        // touching any of them.
                        cam.sceneObject.position += new Vec3(random.Next(-2, 3), 0, 0);
                        break;
                    case 5:
                        Make();
                        break;
                    default:
                        scene.Destroy(r.sceneObject);
                        // Taken off the list too, so later picks do not change a destroyed object.
                        renderers.Remove(r);
                        break;
                }
            }
            host.Step();

            RenderOrder.Collect(scene, cam, list);

            var eye = cam.sceneObject.position;
            // States the order independently of Collect. Opaque renderers get a distance key of 0,
            // so they tie and fall through to their index in FindAll, while transparent ones go by
            // falling squared distance, which sorts like the distance itself. The index also
            // settles equal distances, so exactly one order is right.
            var expected = scene.FindAll<Renderer>()
                .Where(r => r.isActiveAndEnabled && r.visible)
                .Select((r, i) => (r, i, d: Vec3.DistanceSquared(r.sceneObject.position, eye)))
                .OrderBy(x => x.r.renderQueue)
                .ThenBy(x => x.r.sortingOrder)
                .ThenByDescending(x => x.r.renderQueue >= Material.QueueTransparent ? x.d : 0f)
                .ThenBy(x => x.i)
                .Select(x => x.r.name);
            Assert.Equal(expected, list.Select(r => r.name));
        }
    }
}
