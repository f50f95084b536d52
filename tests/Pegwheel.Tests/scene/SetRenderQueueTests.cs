/*
 * Checks that `SetRenderQueue` gives the renderers on direct children their own material in the
 * chosen queue. The test builds a panel whose renderers share one material, runs a frame, and then
 * looks at the children, the panel itself, a grandchild and the shared material.
 */
using Pegwheel.Engine.Rendering;
using Pegwheel.scene;

namespace Pegwheel.Tests.scene;

public class SetRenderQueueTests
{
    /// <param name="children">One letter per direct child: R with a renderer, . without.</param>
    [Theory]
    [InlineData("R.R")]
    [InlineData("RRR")]
    [InlineData("...")]
    [InlineData("")]
    public void Start_Children_EachDirectChildRendererGetsItsOwnMaterialInTheQueue(string children)
    {
        var h = new SceneHarness();
        var shared = new Material("shared") { renderQueue = Material.QueueGeometry };
        var root = h.Scene.CreateObject("Panel");
        var own = root.AddComponent<MeshRenderer>();
        own.sharedMaterial = shared;
        // `ToArray` runs the lambda once per letter, so the children exist before `Start`; "R.R"
        // gives renderers to child0 and child2 and leaves child1 bare.
        var kids = children.Select((kind, i) =>
        {
            var child = h.Scene.CreateObject($"child{i}", root);
            if (kind == 'R')
                child.AddComponent<SpriteRenderer>().sharedMaterial = shared;
            return child;
        }).ToArray();
        // A grandchild under the first child is not a direct child.
        var grandchild = kids.Length > 0 ? h.Scene.CreateObject("grandchild", kids[0]).AddComponent<TextLabel>() : null;
        // With no children there is no grandchild, and the null-conditional assignment does
        // nothing.
        grandchild?.sharedMaterial = shared;
        root.AddComponent<SetRenderQueue>().m_RenderQueue = 3100;

        h.Start();

        for (var i = 0; i < kids.Length; i++)
        {
            // Asking for the base type finds the `SpriteRenderer` added above.
            var renderer = kids[i].GetComponent<Renderer>();
            if (children[i] == '.')
            {
                Assert.Null(renderer);
                continue;
            }
            Assert.True(renderer!.hasOwnMaterial, $"child {i} has its own material");
            Assert.NotSame(shared, renderer.sharedMaterial);
            Assert.Equal(3100, renderer.renderQueue);
        }
        // An unchanged shared queue proves the new value went to copies; writing to the shared
        // material would also move the panel and grandchild.
        Assert.Equal(Material.QueueGeometry, shared.renderQueue);
        Assert.False(own.hasOwnMaterial);
        Assert.False(grandchild?.hasOwnMaterial ?? false);
    }
}
