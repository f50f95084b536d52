namespace Pegwheel.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 center { get; set; }

    public Vec3 size { get; set; } = Vec3.One;
}
