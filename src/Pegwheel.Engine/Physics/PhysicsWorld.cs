using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>The scene's rigid-body simulation. Placeholder until the Jitter2 world lands.</summary>
public sealed class PhysicsWorld
{
    readonly Scene scene_;

    internal PhysicsWorld(Scene scene) => scene_ = scene;

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/>, among the layers in
    /// <paramref name="layerMask"/> (bit i for layer i). Triggers are hit unless
    /// <paramref name="hitTriggers"/> is false.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        _ = (ray, maxDistance, layerMask, hitTriggers);
        return false;
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    internal void Step(float dt)
    {
        _ = scene_;
        _ = dt;
    }
}
