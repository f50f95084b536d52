using System.Runtime.CompilerServices;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// A 64-bit running hash of everything a frame would draw. Two frames with the same signature
/// give the same picture, so the window skips drawing a frame whose signature did not change.
/// Thousands of items are hashed every frame: the adds are small enough to inline, so a local
/// signature stays in a register, and 32-bit values go in two to an add (each add waits for the
/// one before it, so fewer adds is what makes it fast).
/// </summary>
struct Signature
{
    const ulong Prime = 0x100000001B3UL;
    ulong h_;

    public Signature() => h_ = 0xCBF29CE484222325UL;

    public readonly ulong Value => h_;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        h_ ^= v;
        h_ *= Prime;
        h_ ^= h_ >> 29;
    }

    /// <summary>Two 32-bit values in one add.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(uint low, uint high) => Add(low | ((ulong)high << 32));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int v) => Add((ulong)(uint)v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(long v) => Add((ulong)v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(bool v) => Add(v ? 1UL : 2UL);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector2 v) => Add(Bits(v.X), Bits(v.Y));

    public void Add(Vec3 v)
    {
        Add(Bits(v.X), Bits(v.Y));
        Add(v.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ColorRGBA c)
    {
        Add(Bits(c.r), Bits(c.g));
        Add(Bits(c.b), Bits(c.a));
    }

    public void Add(in Matrix4x4 m)
    {
        Add(Bits(m.M11), Bits(m.M12)); Add(Bits(m.M13), Bits(m.M14));
        Add(Bits(m.M21), Bits(m.M22)); Add(Bits(m.M23), Bits(m.M24));
        Add(Bits(m.M31), Bits(m.M32)); Add(Bits(m.M33), Bits(m.M34));
        Add(Bits(m.M41), Bits(m.M42)); Add(Bits(m.M43), Bits(m.M44));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    /// <summary>A value rounded to a multiple of <paramref name="step"/>: changes smaller than a step do not show.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddQuantized(float v, float step) => Add(float.IsFinite(v) ? (long)MathF.Round(v / step) : long.MinValue);

    /// <summary>A screen point (pixels) to an eighth of a pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddPixels(Vector2 p)
    {
        // Times the reciprocal: exact for a step that is a power of two, and no division. Both
        // in one add: conversions saturate, so a point millions of pixels off the screen keeps
        // one value (its motion there cannot be seen).
        const float perPixel = 1f / PixelStep;
        Add((uint)Steps(p.X * perPixel), (uint)Steps(p.Y * perPixel));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Steps(float v) => float.IsFinite(v) ? (int)MathF.Round(v) : int.MinValue;

    /// <summary>A value to about one part in ten thousand of itself (its float with the low 10 of
    /// 23 mantissa bits dropped: steps of 2^-13 relative), without a logarithm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddRelative(float v) => Add(BitConverter.SingleToInt32Bits(v) >> 10);

    /// <summary>Screen motion below this many pixels is taken as no motion.</summary>
    public const float PixelStep = 0.125f;

    /// <summary>An object by identity (not by value).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    /// <summary>Two objects by identity, in one add.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddIdentities(object? a, object? b) =>
        Add((uint)(a is null ? 0 : RuntimeHelpers.GetHashCode(a)), (uint)(b is null ? 0 : RuntimeHelpers.GetHashCode(b)));

    /// <summary>A text by its characters (see <see cref="Of(string?)"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(string? s) => Add(Of(s));

    /// <summary>A text's own hash: its characters four to an add (the length, added first, tells
    /// a short last block from one padded with zeros). Apart from <see cref="Add(string?)"/> so a
    /// signature being built need not leave its register for a call.</summary>
    static ulong Of(string? s)
    {
        var h = new Signature();
        if (s is null)
        {
            h.Add(0);
            return h.Value;
        }
        h.Add(s.Length);
        var i = 0;
        for (; i + 4 <= s.Length; i += 4)
            h.Add(s[i] | ((ulong)s[i + 1] << 16) | ((ulong)s[i + 2] << 32) | ((ulong)s[i + 3] << 48));
        ulong last = 0;
        for (var shift = 0; i < s.Length; i++, shift += 16)
            last |= (ulong)s[i] << shift;
        h.Add(last);
        return h.Value;
    }
}
