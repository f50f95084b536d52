using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

/// <summary>A dynamic body: the colliders on its object and on descendants without a body of their own.</summary>
public sealed class Rigidbody : Component
{
}
