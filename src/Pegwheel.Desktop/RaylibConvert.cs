using Pegwheel.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Pegwheel.Desktop;

/// <summary>
/// Every conversion between the engine's types (System.Numerics, bottom-left screen origin with
/// y up) and raylib's (transposed matrices, top-left screen origin with y down) lives here, so no
/// other file flips an axis or transposes a matrix on its own.
/// </summary>
static class RaylibConvert
{
    /// <summary>
    /// A System.Numerics matrix (row vectors: <c>v' = v * M</c>) as raylib expects it (column
    /// vectors); the same transform, transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToColor(ColorRGBA c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RlColor ToColor(ColorRGBA c, float alphaFactor) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaFactor));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Vector3 ToVector3(ColorRGBA c) => new(c.r, c.g, c.b);

    public static Vector4 ToVector4(ColorRGBA c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A raylib window point (pixels from the top-left, y down) as an engine screen point
    /// (pixels from the bottom-left, y up) in a window <paramref name="height"/> pixels tall.</summary>
    public static Vector2 ToEngineScreen(Vector2 raylibPoint, int height) => new(raylibPoint.X, height - raylibPoint.Y);

    /// <summary>An engine screen point as a raylib window point; the inverse of <see cref="ToEngineScreen"/>.</summary>
    public static Vector2 ToRaylibScreen(Vector2 enginePoint, int height) => new(enginePoint.X, height - enginePoint.Y);

    /// <summary>An engine screen direction (y up) as a raylib one (y down).</summary>
    public static Vector2 ToRaylibDirection(Vector2 engineDirection) => new(engineDirection.X, -engineDirection.Y);

    /// <summary>An engine screen rectangle (<paramref name="min"/> is its bottom-left corner) as a raylib
    /// rectangle (position is its top-left corner).</summary>
    public static RlRectangle ToRaylibRect(Vector2 min, Vector2 size, int height) =>
        new(min.X, height - (min.Y + size.Y), size.X, size.Y);

    /// <summary>An engine screen angle (degrees, counterclockwise with y up) as raylib's (clockwise with y down).</summary>
    public static float ToRaylibDegrees(float engineDegrees) => -engineDegrees;
}
