/*
 * Checks when renderers share a material and when they get their own. Reading sharedMaterial or
 * renderQueue copies nothing, whereas the first read of material gives that renderer a private
 * copy, which later reads return until sharedMaterial is assigned again.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Rendering;

public class MaterialTests
{
    [Fact]
    public void Material_ReadThroughOneRenderer_CopiesOnceAndLeavesTheSharedOneAndOthersAlone()
    {
        var host = new HeadlessHost();
        var shared = new Material("Sector") { color = ColorRGBA.white, renderQueue = 2500 };
        var a = host.Scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = host.Scene.CreateObject("b").AddComponent<MeshRenderer>();
        var s = host.Scene.CreateObject("s").AddComponent<SpriteRenderer>();
        a.sharedMaterial = b.sharedMaterial = s.sharedMaterial = shared;

        // Checked before material is touched, because reading that property is what makes the
        // copy.
        Assert.Equal(2500, a.renderQueue);
        Assert.False(a.hasOwnMaterial);

        var own = a.material;
        own.color = new ColorRGBA(1, 0, 0, 1);
        // Changing through material affects only this renderer: its queue becomes 3100 while the
        // shared one and b stay at 2500.
        s.material.renderQueue = 3100;

        Assert.Same(own, a.material);
        Assert.NotSame(shared, own);
        Assert.Equal("Sector (Instance)", own.name);
        Assert.Equal(2500, own.renderQueue);
        Assert.Equal(ColorRGBA.white, shared.color);
        Assert.Equal(2500, shared.renderQueue);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(ColorRGBA.white, b.sharedMaterial!.color);
        Assert.Equal((3100, 2500), (s.renderQueue, b.renderQueue));

        // Assigning the shared material drops the private copy, so the next read has to make a new
        // one and the red colour is gone.
        a.sharedMaterial = shared;
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void Material_RendererWithoutOne_GetsAFreshMaterialInItsOwnQueue()
    {
        var host = new HeadlessHost();
        var mesh = host.Scene.CreateObject("m").AddComponent<MeshRenderer>();
        var sprite = host.Scene.CreateObject("s").AddComponent<SpriteRenderer>();
        var label = host.Scene.CreateObject("t").AddComponent<TextLabel>();

        // Read before any material exists, so these are the renderer types' own defaults.
        Assert.Equal((Material.QueueGeometry, Material.QueueTransparent, Material.QueueTransparent),
            (mesh.renderQueue, sprite.renderQueue, label.renderQueue));
        Assert.Equal(Material.QueueTransparent, sprite.material.renderQueue);
        // The fresh material is also stored as the shared one, as there was no other to keep apart
        // from it.
        Assert.Same(sprite.material, sprite.sharedMaterial);
    }
}
