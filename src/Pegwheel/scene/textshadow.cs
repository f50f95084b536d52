using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.scene;

/// <summary>
/// A shadow copy of a 3D text: at start, <see cref="my"/> takes the text of <see cref="source"/>
/// at that moment. Later changes of the source are not followed.
/// </summary>
public sealed class textshadow : Component
{
    /// <summary>The label to copy; set by scene data.</summary>
    public TextLabel? source;

    /// <summary>The shadow's own label; set by scene data.</summary>
    public TextLabel? my;

    protected override void Start()
    {
        if (!source.IsAlive() || !my.IsAlive())
        {
            Log.Error($"textshadow on '{name}' needs its source and its own label set.");
            return;
        }
        my.text = source.text;
    }
}
