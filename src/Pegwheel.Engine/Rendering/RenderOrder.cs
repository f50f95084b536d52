using System.Runtime.InteropServices;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

/// <summary>The order the head draws things in, decided here once so every head agrees.</summary>
public static class RenderOrder
{
    /// <summary>Live, enabled cameras drawing to the window (no target texture) in ascending depth, creation order for ties.</summary>
    public static List<Camera> WindowCameras(Scene scene) => Cameras(scene, toTexture: false);

    /// <summary>Live, enabled cameras that render into a texture, in ascending depth.</summary>
    public static List<Camera> TextureCameras(Scene scene) => Cameras(scene, toTexture: true);

    static List<Camera> Cameras(Scene scene, bool toTexture)
    {
        var list = new List<Camera>();
        foreach (var c in scene.All<Camera>())
        {
            if (!c.isActiveAndEnabled || (c.targetTexture is not null) != toTexture)
                continue;
            // Insertion keeps creation order among equal depths; a scene has a handful of cameras.
            var at = list.Count;
            while (at > 0 && list[at - 1].depth > c.depth)
                at--;
            list.Insert(at, c);
        }
        return list;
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
        var cache = camera.renderOrder_ ??= new OrderCache();
        var keys = cache.Keys;
        keys.Clear();
        var eye = camera.sceneObject.position;
        var renderers = scene.All<Renderer>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled || !r.visible || (camera.cullingMask & (1 << r.sceneObject.layer)) == 0)
                continue;
            var queue = r.renderQueue;
            // Only the transparent queues sort by distance: the others need no world position.
            var distance = queue >= Material.QueueTransparent ? Vec3.DistanceSquared(r.sceneObject.position, eye) : 0f;
            keys.Add(new Key(r, queue, r.sortingOrder, distance, keys.Count));
        }
        var sorted = cache.Sorted;
        if (!cache.TryLastOrder(keys))
        {
            sorted.Clear();
            sorted.AddRange(keys);
            CollectionsMarshal.AsSpan(sorted).Sort(default(KeyOrder));
        }
        foreach (var k in sorted)
            into.Add(k.Renderer);
    }

    internal readonly record struct Key(Renderer Renderer, int Queue, int SortingOrder, float Distance, int Index);

    internal readonly struct KeyOrder : IComparer<Key>
    {
        public int Compare(Key a, Key b)
        {
            var q = a.Queue.CompareTo(b.Queue);
            if (q != 0)
                return q;
            var s = a.SortingOrder.CompareTo(b.SortingOrder);
            if (s != 0)
                return s;
            if (a.Queue >= Material.QueueTransparent)
            {
                var d = b.Distance.CompareTo(a.Distance);
                if (d != 0)
                    return d;
            }
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// A camera's buffers and last order. From one frame to the next the same renderers usually
    /// pass in the same order with the same keys: the last order is then tried first and kept
    /// when it still sorts (one comparison per renderer instead of a sort).
    /// </summary>
    internal sealed class OrderCache
    {
        public readonly List<Key> Keys = [];
        public readonly List<Key> Sorted = [];
        readonly List<Key> trial_ = [];

        /// <summary>Whether the last order, applied to <paramref name="keys"/>, still sorts them;
        /// if so it is left in <see cref="Sorted"/> with the new keys.</summary>
        public bool TryLastOrder(List<Key> keys)
        {
            if (Sorted.Count != keys.Count || keys.Count == 0)
                return false;
            trial_.Clear();
            var order = default(KeyOrder);
            for (var i = 0; i < Sorted.Count; i++)
            {
                var last = Sorted[i];
                var k = keys[last.Index];
                // The same renderer at the same place among the candidates, or nothing is known.
                if (k.Renderer != last.Renderer)
                    return false;
                if (i > 0 && order.Compare(trial_[i - 1], k) > 0)
                    return false;
                trial_.Add(k);
            }
            Sorted.Clear();
            Sorted.AddRange(trial_);
            return true;
        }
    }
}
