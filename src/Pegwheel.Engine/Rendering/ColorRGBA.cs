namespace Pegwheel.Engine.Rendering;

/// <summary>A colour of four floats, each 0 to 1.</summary>
public readonly record struct ColorRGBA(float r, float g, float b, float a = 1f)
{
    public static readonly ColorRGBA white = new(1, 1, 1, 1);
    public static readonly ColorRGBA black = new(0, 0, 0, 1);
    public static readonly ColorRGBA clear = new(0, 0, 0, 0);

    public static ColorRGBA FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorRGBA FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public ColorRGBA WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Component-wise product: a tint applied to a colour.</summary>
    public static ColorRGBA operator *(ColorRGBA x, ColorRGBA y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Each component clamped to 0..1 and rounded to a byte, in r, g, b, a order.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (B(r), B(g), B(b), B(a));

    static byte B(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    public static ColorRGBA Lerp(ColorRGBA x, ColorRGBA y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
