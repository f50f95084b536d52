namespace Pegwheel.Engine.Rendering;

/// <summary>
/// The change count of what materials, meshes and textures look like. They belong to no scene and
/// may be shared by many renderers (and made on a worker while the window opens), so their
/// setters count here, once for all, where a renderer can read in one step whether any of them
/// changed since its last frame. A change elsewhere only costs a renderer one more look.
/// </summary>
public static class DrawChanges
{
    static long assets_;

    /// <summary>Bumped by every setting of a material, every edit of a mesh and every
    /// <see cref="Texture.MarkChanged"/>.</summary>
    public static long Assets => Volatile.Read(ref assets_);

    internal static void MarkAsset() => Interlocked.Increment(ref assets_);

    /// <summary>Sets <paramref name="field"/> and counts the change when the value differs.</summary>
    internal static void SetAsset<T>(ref T field, T value)
    {
        if (Scenes.Assign.Changed(ref field, value))
            MarkAsset();
    }
}
