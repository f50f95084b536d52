using Pegwheel.Engine.Rendering;

namespace Pegwheel.content;

/// <summary>
/// The built-in icons as one sprite atlas over one texture, made once per run on first use and
/// shared by every gallery; the texture is painted when first drawn (painting takes some tens of
/// milliseconds, and a run without icons on its wheels may never need it). The sprites keep the painter's
/// order, so the last is <see cref="IconArt.BrokenName"/>, the picture the gallery shows for a file
/// that does not decode and never lists itself. Each sprite is one cell, pivot at its centre.
/// </summary>
public static class IconAtlas
{
    static readonly Lazy<SpriteAtlas> Shared_ = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The atlas of this run. Treat it as read-only: it is shared.</summary>
    public static SpriteAtlas Shared => Shared_.Value;

    /// <summary>Paints a new atlas (tests and tools; the app uses <see cref="Shared"/>).</summary>
    public static SpriteAtlas Build()
    {
        var (texture, cells) = IconArt.Paint();
        var atlas = new SpriteAtlas("icons");
        foreach (var (name, x, y, w, h) in cells)
            atlas.Add(Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), name: name));
        return atlas;
    }
}
