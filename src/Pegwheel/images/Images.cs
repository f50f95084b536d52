using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.images;

/// <summary>
/// The icon gallery: built-in atlas icons and the pictures of the "image" folder, by name.
/// Interim version: atlas icons only, no slots; the full gallery replaces this file.
/// </summary>
public sealed class Images : Component
{
    /// <summary>The built-in icons; set by scene data.</summary>
    public SpriteAtlas? icons;

    readonly SortedDictionary<string, Sprite> sprites_ = new(StringComparer.CurrentCulture);

    public void scanAll()
    {
        if (icons is null)
            return;
        var all = icons.sprites;
        for (var i = 0; i < all.Count - 1; i++)
            sprites_.TryAdd(all[i].name, all[i]);
    }

    /// <summary>The picture stored under <paramref name="cur"/>, or null.</summary>
    public Sprite? get(string cur) => sprites_.GetValueOrDefault(cur);
}
