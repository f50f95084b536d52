using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// The convex hull of a point set, for trigger volumes: the same support map as Jitter2's
/// <see cref="PointCloudShape"/> (the farthest point in a direction), but with the mass properties
/// of the points' bounding box. Jitter2 finds a hull's mass by sampling its surface, tens of
/// microseconds a shape, and the disc rebuilds every sector volume on every edit; a trigger's mass
/// never counts (<see cref="BodyState.UpdateMass"/> takes sensors off while it sums the solids).
/// Points are in the body's frame.
/// </summary>
sealed class SensorHullShape : RigidBodyShape
{
    readonly JVector[] points_;
    readonly JVector min_, max_;

    SensorHullShape(JVector[] points, JVector min, JVector max)
    {
        points_ = points;
        min_ = min;
        max_ = max;
    }

    /// <summary>The hull of <paramref name="points"/>, or null when they span no volume (all on
    /// one plane, line or point), as <see cref="PointCloudShape"/> refuses them.</summary>
    public static SensorHullShape? Create(IReadOnlyList<JVector> points)
    {
        if (points.Count < 4)
            return null;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        var size = (max - min).Length();
        if (!(size > 0) || !float.IsFinite(size))
            return null;

        // Flat or not: the farthest distance from the plane through three far-apart points.
        var p0 = points[0];
        var p1 = Farthest(points, q => (q - p0).LengthSquared());
        var axis = p1 - p0;
        var p2 = Farthest(points, q => JVector.Cross(q - p0, axis).LengthSquared());
        var normal = JVector.Cross(p1 - p0, p2 - p0);
        var normalLength = normal.Length();
        if (!(normalLength > size * size * 1e-6f))
            return null;
        normal *= 1f / normalLength;
        var depth = 0f;
        foreach (var q in points)
            depth = MathF.Max(depth, MathF.Abs(JVector.Dot(q - p0, normal)));
        if (!(depth > size * 1e-5f))
            return null;

        return new SensorHullShape([.. points], min, max);
    }

    static JVector Farthest(IReadOnlyList<JVector> points, Func<JVector, float> measure)
    {
        var best = points[0];
        var bestValue = -1f;
        foreach (var q in points)
        {
            var v = measure(q);
            if (v > bestValue)
            {
                bestValue = v;
                best = q;
            }
        }
        return best;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var best = points_[0];
        var bestDot = JVector.Dot(best, direction);
        for (var i = 1; i < points_.Length; i++)
        {
            var d = JVector.Dot(points_[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = points_[i];
            }
        }
        result = best;
    }

    public override void GetCenter(out JVector point) => point = (min_ + max_) * 0.5f;

    /// <summary>The bounding box's volume and inertia (about the local origin, at unit density).</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var e = max_ - min_;
        mass = MathF.Max(e.X * e.Y * e.Z, 1e-9f);
        com = (min_ + max_) * 0.5f;
        var k = mass / 12f;
        float xx = k * (e.Y * e.Y + e.Z * e.Z), yy = k * (e.X * e.X + e.Z * e.Z), zz = k * (e.X * e.X + e.Y * e.Y);
        // Parallel axes: from the box's centre to the local origin.
        var c = com;
        inertia = new JSymmetricMatrix(
            xx + mass * (c.Y * c.Y + c.Z * c.Z), -mass * c.X * c.Y, -mass * c.X * c.Z,
            yy + mass * (c.X * c.X + c.Z * c.Z), -mass * c.Y * c.Z,
            zz + mass * (c.X * c.X + c.Y * c.Y));
    }
}
