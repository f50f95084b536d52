using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>The scene's rigid-body simulation. Placeholder until the Jitter2 world lands.</summary>
public sealed class PhysicsWorld
{
    readonly Scene scene_;

    internal PhysicsWorld(Scene scene) => scene_ = scene;

    /// <summary>One fixed step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    internal void Step(float dt)
    {
        _ = scene_;
        _ = dt;
    }
}
