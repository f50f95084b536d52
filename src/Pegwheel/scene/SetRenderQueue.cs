using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.scene;

/// <summary>
/// Puts the direct children of its object in one render queue, once, at start: each child's
/// renderer gets its own material instance with <see cref="m_RenderQueue"/>. The object itself,
/// deeper descendants and children without a renderer are left alone.
/// </summary>
public sealed class SetRenderQueue : Component
{
    /// <summary>The render queue to set (see <see cref="Material.QueueGeometry"/> and its neighbours); set by scene data.</summary>
    public int m_RenderQueue = Material.QueueGeometry;

    protected override void Start()
    {
        var children = sceneObject.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<Renderer>() is { } renderer)
                renderer.material.renderQueue = m_RenderQueue;
        }
    }
}
