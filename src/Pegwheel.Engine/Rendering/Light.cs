using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

public enum LightType
{
    /// <summary>Shines from the object's position in all directions, fading to nothing at <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>Shines everywhere along the object's forward (+z) axis, like the sun.</summary>
    Directional,
}

/// <summary>A light source. The head lights lit materials with it, or at least draws a coloured glow for point lights.</summary>
public sealed class Light : Component
{
    public LightType type { get; set => SetDrawn(ref field, value); } = LightType.Point;

    public ColorRGBA color { get; set => SetLight(ref field, value); } = ColorRGBA.white;

    /// <summary>Brightness factor on <see cref="color"/>; 1 is full.</summary>
    public float intensity { get; set => SetLight(ref field, value); } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float range { get; set => SetLight(ref field, value); } = 10f;

    /// <summary>A colour, brightness or reach: it changes how things are lit and glow, not what
    /// is drawn, so it is counted apart (<see cref="Scene.LightVersion"/>).</summary>
    void SetLight<T>(ref T field, T value)
    {
        if (Assign.Changed(ref field, value))
            sceneObject_?.Scene.MarkLightChanged();
    }

    /// <summary>World direction the light travels for a directional light (the object's +z).</summary>
    public Vec3 direction => sceneObject.forward;
}
