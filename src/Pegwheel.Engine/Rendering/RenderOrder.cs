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
        var sorted = cache.Order(keys);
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
    /// pass in the same order with nearly the same keys: the last order is applied to the new keys
    /// first, then mended by insertion (a turning disc swaps a few of its labels a frame); only
    /// when that would take long, or the renderers are not the same, is everything sorted afresh.
    /// </summary>
    internal sealed class OrderCache
    {
        public readonly List<Key> Keys = [];
        List<Key> sorted_ = [];
        List<Key> trial_ = [];

        /// <summary>The keys of this frame (in candidate order) in draw order.</summary>
        public List<Key> Order(List<Key> keys)
        {
            if (!TryLastOrder(keys))
            {
                trial_.Clear();
                trial_.AddRange(keys);
                CollectionsMarshal.AsSpan(trial_).Sort(default(KeyOrder));
            }
            (sorted_, trial_) = (trial_, sorted_);
            return sorted_;
        }

        bool TryLastOrder(List<Key> keys)
        {
            if (sorted_.Count != keys.Count || keys.Count == 0)
                return false;
            trial_.Clear();
            foreach (var last in sorted_)
            {
                var k = keys[last.Index];
                // The same renderer at the same place among the candidates, or nothing is known.
                if (k.Renderer != last.Renderer)
                    return false;
                trial_.Add(k);
            }
            var span = CollectionsMarshal.AsSpan(trial_);
            var order = default(KeyOrder);
            var budget = 8 * span.Length;
            for (var i = 1; i < span.Length; i++)
            {
                if (order.Compare(span[i - 1], span[i]) <= 0)
                    continue;
                var k = span[i];
                var j = i - 1;
                while (j >= 0 && order.Compare(span[j], k) > 0)
                {
                    span[j + 1] = span[j];
                    j--;
                    if (--budget < 0)
                        return false;
                }
                span[j + 1] = k;
            }
            return true;
        }
    }
}
