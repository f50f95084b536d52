using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>The scene's widgets: hit-testing, focus, text input. Placeholder until the widget model lands.</summary>
public sealed class UISystem
{
    readonly Scene scene_;

    internal UISystem(Scene scene) => scene_ = scene;

    /// <summary>
    /// Takes the touches that belong to widgets and puts the rest into <paramref name="forReaders"/>,
    /// the list the components' touch readers see this frame.
    /// </summary>
    internal void ProcessInput(InputFrame frame, List<Touch> forReaders)
    {
        _ = scene_;
        forReaders.Clear();
        forReaders.AddRange(frame.Touches);
    }
}
