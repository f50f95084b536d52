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
        label.sortingOrder = 1;
        var overlay = Make<MeshRenderer>("overlay", 3);
        overlay.material.renderQueue = Material.QueueOverlay;
        Make<MeshRenderer>("hidden", 4).visible = false;
        Make<MeshRenderer>("culled", 4).sceneObject.layer = 5;
        Make<MeshRenderer>("inactive", 4).sceneObject.SetActive(false);
        var list = new List<Renderer>();

        RenderOrder.Collect(scene, cam, list);

        Assert.Equal(["board", "disc", "farSprite", "nearSprite", "label", "overlay"], list.Select(r => r.name));
        Assert.Equal([cam], RenderOrder.WindowCameras(scene));
        cam.targetTexture = new RenderTexture(8, 8);
        Assert.Empty(RenderOrder.WindowCameras(scene));
        Assert.Equal([cam], RenderOrder.TextureCameras(scene));
    }
}
