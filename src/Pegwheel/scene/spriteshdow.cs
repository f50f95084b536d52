using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.scene;

/// <summary>
/// A shadow copy of a sprite: at start, <see cref="my"/> takes the sprite <see cref="source"/>
/// shows at that moment. Later changes of the source are not followed.
/// </summary>
public sealed class spriteshdow : Component
{
    /// <summary>The sprite to copy; set by scene data.</summary>
    public SpriteRenderer? source;

    /// <summary>The shadow's own sprite component; set by scene data.</summary>
    public SpriteRenderer? my;

    protected override void Start()
    {
        if (!source.IsAlive() || !my.IsAlive())
        {
            Log.Error($"spriteshdow on '{name}' needs its source and its own sprite set.");
            return;
        }
        my.sprite = source.sprite;
    }
}
