using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.scene;

/// <summary>One text of a <see cref="SimpleLocalizer"/>: the language it is for and the text.</summary>
public record struct TextMap(SystemLanguage loc, string text);

/// <summary>
/// Gives the text widget on its object the text mapped to one fixed language, once, at start. The
/// device's language is not consulted: the app ships in <see cref="Language"/>. Without an entry
/// for it the widget keeps the text the scene gave it.
/// </summary>
public sealed class SimpleLocalizer : Component
{
    /// <summary>The language whose text is shown.</summary>
    public const SystemLanguage Language = SystemLanguage.Portuguese;

    /// <summary>The texts by language, set by scene data; may be empty. The first entry for
    /// <see cref="Language"/> wins.</summary>
    public TextMap[] map = [];

    protected override void Start()
    {
        if (GetComponent<Text>() is not { } widget)
        {
            Log.Warning($"SimpleLocalizer on '{name}' has no text widget");
            return;
        }
        foreach (var entry in map ?? [])
        {
            if (entry.loc != Language)
                continue;
            widget.text = entry.text ?? "";
            Log.Info($"Localizer.match {entry.loc} {widget.text}");
            break;
        }
        Log.Info($"Localizer.Start {sceneObject.parent?.name} {widget.text}");
    }
}
