using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

/// <summary>The order the head draws things in, decided here once so every head agrees.</summary>
public static class RenderOrder
{
    /// <summary>Live, enabled cameras drawing to the window (no target texture) in ascending depth, creation order for ties.</summary>
    public static List<Camera> WindowCameras(Scene scene) => Cameras(scene, c => c.targetTexture is null);

    /// <summary>Live, enabled cameras that render into a texture, in ascending depth.</summary>
    public static List<Camera> TextureCameras(Scene scene) => Cameras(scene, c => c.targetTexture is not null);

    static List<Camera> Cameras(Scene scene, Func<Camera, bool> keep)
    {
        var list = scene.FindAll<Camera>().Where(c => c.isActiveAndEnabled && keep(c)).Select((c, i) => (c, i)).ToList();
        list.Sort((a, b) => a.c.depth != b.c.depth ? a.c.depth.CompareTo(b.c.depth) : a.i.CompareTo(b.i));
        return list.ConvertAll(x => x.c);
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> draws, in draw order: enabled on an active object,
    /// <see cref="Renderer.visible"/>, on a layer in the camera's culling mask; sorted by
    /// <see cref="Renderer.renderQueue"/>, then <see cref="Renderer.sortingOrder"/>, then, from the
    /// transparent queue up, farthest from the camera first; otherwise creation order.
    /// </summary>
    public static void Collect(Scene scene, Camera camera, List<Renderer> into)
    {
        into.Clear();
        var eye = camera.sceneObject.position;
        var keyed = new List<(Renderer r, float distance, int index)>();
        foreach (var r in scene.FindAll<Renderer>())
        {
            if (!r.isActiveAndEnabled || !r.visible || (camera.cullingMask & (1 << r.sceneObject.layer)) == 0)
                continue;
            keyed.Add((r, Vec3.DistanceSquared(r.sceneObject.position, eye), keyed.Count));
        }
        keyed.Sort((a, b) =>
        {
            var q = a.r.renderQueue.CompareTo(b.r.renderQueue);
            if (q != 0)
                return q;
            var s = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            if (s != 0)
                return s;
            if (a.r.renderQueue >= Material.QueueTransparent)
            {
                var d = b.distance.CompareTo(a.distance);
                if (d != 0)
                    return d;
            }
            return a.index.CompareTo(b.index);
        });
        foreach (var k in keyed)
            into.Add(k.r);
    }
}
