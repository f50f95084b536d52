using Jitter2.LinearMath;

namespace Pegwheel.Engine.Physics;

/// <summary>
/// Every conversion between System.Numerics and Jitter2 types. Scene matrices use the row-vector
/// convention (p' = p·M); Jitter2 matrices act on column vectors (p' = M·p), so the 3x3 part is transposed.
/// </summary>
static class Conversion
{
    public static JVector ToJitter(this Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    public static Quat ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The Jitter2 matrix that maps the unit axes to <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> (its columns).</summary>
    public static JMatrix FromAxes(Vec3 x, Vec3 y, Vec3 z) => new(x.X, y.X, z.X, x.Y, y.Y, z.Y, x.Z, y.Z, z.Z);
}
