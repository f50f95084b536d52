using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

/// <summary>Draws a scene. The desktop head implements it over the window library; tests use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}

public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }

    public void Render(Scene scene) => Frames++;
}
