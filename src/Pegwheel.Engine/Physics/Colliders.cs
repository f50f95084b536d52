using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 center_;
    Vec3 size_ = Vec3.One;

    public Vec3 center
    {
        get => center_;
        set
        {
            center_ = value;
            Changed();
        }
    }

    public Vec3 size
    {
        get => size_;
        set
        {
            size_ = value;
            Changed();
        }
    }

    internal override RigidBodyShape? BuildShape(in Matrix4x4 toBody, Log log)
    {
        ShapeMath.Decompose(toBody, out var scale, out var rotation);
        var s = Vec3.Abs(size_) * scale;
        if (!ShapeMath.Usable(s))
            return null;
        return new BoxShape(s.ToJitter()).Placed(Vec3.Transform(center_, toBody), rotation);
    }

    internal override object? ShapeKey(in Matrix4x4 toBody) => (toBody, center_, size_, isTrigger);

    internal override object? LooseShapeKey(in Matrix4x4 toBody)
    {
        ShapeMath.Decompose(toBody, out var scale, out _);
        return (scale, center_, size_, isTrigger);
    }

    internal override void Repose(ColliderShape shape, in Matrix4x4 toBody)
    {
        ShapeMath.Decompose(toBody, out _, out var rotation);
        shape.Transformation = rotation;
        shape.Translation = Vec3.Transform(center_, toBody).ToJitter();
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vec3 center_;
    float radius_ = 0.5f;

    public Vec3 center
    {
        get => center_;
        set
        {
            center_ = value;
            Changed();
        }
    }

    public float radius
    {
        get => radius_;
        set
        {
            radius_ = value;
            Changed();
        }
    }

    internal override RigidBodyShape? BuildShape(in Matrix4x4 toBody, Log log)
    {
        ShapeMath.Decompose(toBody, out var scale, out _);
        var r = MathF.Abs(radius_) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!(r > ShapeMath.MinExtent) || !float.IsFinite(r))
            return null;
        return new SphereShape(r).Placed(Vec3.Transform(center_, toBody), JMatrix.Identity);
    }
}

/// <summary>
/// A capsule along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z): <see cref="height"/>
/// is the whole length, end caps included; below twice the radius it is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vec3 center_;
    float radius_ = 0.5f;
    float height_ = 2f;
    int direction_ = 1;

    public Vec3 center
    {
        get => center_;
        set
        {
            center_ = value;
            Changed();
        }
    }

    public float radius
    {
        get => radius_;
        set
        {
            radius_ = value;
            Changed();
        }
    }

    public float height
    {
        get => height_;
        set
        {
            height_ = value;
            Changed();
        }
    }

    public int direction
    {
        get => direction_;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            direction_ = value;
            Changed();
        }
    }

    internal override RigidBodyShape? BuildShape(in Matrix4x4 toBody, Log log)
    {
        ShapeMath.Decompose(toBody, out var scale, out var rotation);
        var (along, across1, across2) = direction_ switch
        {
            0 => (scale.X, scale.Y, scale.Z),
            1 => (scale.Y, scale.X, scale.Z),
            _ => (scale.Z, scale.X, scale.Y),
        };
        var r = MathF.Abs(radius_) * MathF.Max(across1, across2);
        var length = MathF.Max(0f, MathF.Abs(height_) * along - 2f * r);
        if (!(r > ShapeMath.MinExtent) || !float.IsFinite(r + length))
            return null;
        // Jitter's capsule lies along its local y axis: turn y onto the chosen axis first.
        var toAxis = direction_ switch
        {
            0 => JMatrix.CreateRotationZ(-MathF.PI / 2f),
            2 => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        RigidBodyShape inner = length > 0 ? new CapsuleShape(r, length) : new SphereShape(r);
        return inner.Placed(Vec3.Transform(center_, toBody), JMatrix.Multiply(rotation, toAxis));
    }
}

/// <summary>
/// A collider shaped by <see cref="sharedMesh"/>: the convex hull of its vertices. Jitter2 has no
/// moving concave meshes, so a collider with <see cref="convex"/> false is also its hull (the
/// flag is kept for scene data that sets it). A flat mesh becomes a thin slab (1 mm) instead of
/// failing. Editing the mesh rebuilds the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Half thickness given to meshes with no volume, in body units.</summary>
    internal const float FlatHalfThickness = 0.0005f;

    Mesh? mesh_;
    bool convex_;

    public Mesh? sharedMesh
    {
        get => mesh_;
        set
        {
            mesh_ = value;
            Changed();
        }
    }

    public bool convex
    {
        get => convex_;
        set
        {
            convex_ = value;
            Changed();
        }
    }

    internal override int ExternalVersion => mesh_?.Version ?? 0;

    internal override RigidBodyShape? BuildShape(in Matrix4x4 toBody, Log log)
    {
        if (mesh_ is null || mesh_.vertexCount == 0)
            return null;
        var seen = new HashSet<Vec3>();
        var points = new List<JVector>(mesh_.vertexCount);
        foreach (var v in mesh_.VerticesSpan)
        {
            var p = Vec3.Transform(v, toBody);
            if (float.IsFinite(p.X + p.Y + p.Z) && seen.Add(p))
                points.Add(p.ToJitter());
        }
        if (points.Count == 0)
            return null;
        RigidBodyShape? hull = Hull(points);
        if (hull is null)
        {
            // No volume (a flat or degenerate mesh): give every point a tiny box around it.
            var thick = new List<JVector>(points.Count * 6);
            foreach (var p in points)
            {
                for (var axis = 0; axis < 3; axis++)
                {
                    var d = axis switch
                    {
                        0 => new JVector(FlatHalfThickness, 0, 0),
                        1 => new JVector(0, FlatHalfThickness, 0),
                        _ => new JVector(0, 0, FlatHalfThickness),
                    };
                    thick.Add(p + d);
                    thick.Add(p - d);
                }
            }
            hull = Hull(thick);
            if (hull is null)
            {
                log.Warning($"MeshCollider on '{name}': mesh '{mesh_.name}' gives no usable hull");
                return null;
            }
        }
        return hull.Placed(Vec3.Zero, JMatrix.Identity);
    }

    /// <summary>The hull of the points, null when they span no volume. A trigger's hull skips the
    /// mass sampling of a solid one, which only solids need.</summary>
    RigidBodyShape? Hull(List<JVector> points)
    {
        if (isTrigger)
            return SensorHullShape.Create(points);
        try
        {
            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>Helpers shared by the colliders' shape builders.</summary>
static class ShapeMath
{
    /// <summary>Extents below this (body units) make no shape.</summary>
    public const float MinExtent = 1e-6f;

    public static bool Usable(Vec3 s) =>
        s.X > MinExtent && s.Y > MinExtent && s.Z > MinExtent && float.IsFinite(s.X + s.Y + s.Z);

    /// <summary>
    /// Splits the linear part of a row-vector matrix into per-axis scale and a rotation
    /// (Gram-Schmidt, so a sheared or mirrored frame still gives a proper rotation).
    /// </summary>
    public static void Decompose(in Matrix4x4 m, out Vec3 scale, out JMatrix rotation)
    {
        var x = new Vec3(m.M11, m.M12, m.M13);
        var y = new Vec3(m.M21, m.M22, m.M23);
        var z = new Vec3(m.M31, m.M32, m.M33);
        scale = new Vec3(x.Length(), y.Length(), z.Length());
        var rx = scale.X > 0 ? x / scale.X : Vec3.UnitX;
        var ry = y - Vec3.Dot(y, rx) * rx;
        ry = ry.LengthSquared() > 1e-20f ? Vec3.Normalize(ry) : AnyPerpendicular(rx);
        var rz = Vec3.Cross(rx, ry);
        rotation = Conversion.FromAxes(rx, ry, rz);
    }

    static Vec3 AnyPerpendicular(Vec3 v) =>
        Vec3.Normalize(Vec3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY));

    /// <summary>Wraps a shape at a pose in the body's frame, tagged so the world can find its collider.</summary>
    public static ColliderShape Placed(this RigidBodyShape inner, Vec3 translation, JMatrix rotation) =>
        new(inner, translation.ToJitter(), rotation);
}

/// <summary>A collider's shape inside a Jitter2 body: the original shape at the collider's pose, plus a link back.</summary>
sealed class ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public Collider Collider { get; set; } = null!;

    public bool IsSensor { get; set; }

    /// <summary>Taken off the broad phase's watch while far from every other shape (<see cref="PhysicsWorld"/>).</summary>
    public bool Parked { get; set; }

    /// <summary>The tree's handle on the shape's leaf.</summary>
    public int NodePtr => ((IDynamicTreeProxy)this).NodePtr;

    /// <summary>Sets the box the tree files the shape by when it is next added, until its box is
    /// next worked out from its body's pose (a parked shape's place in the lot).</summary>
    public void FileAt(in JBoundingBox box) => WorldBoundingBox = box;
}
