using System.Runtime.CompilerServices;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// A 64-bit running hash of everything a frame would draw. Two frames with the same signature
/// give the same picture, so the window skips drawing a frame whose signature did not change.
/// </summary>
struct Signature
{
    const ulong Prime = 0x100000001B3UL;
    ulong h_;

    public Signature() => h_ = 0xCBF29CE484222325UL;

    public readonly ulong Value => h_;

    public void Add(ulong v)
    {
        h_ ^= v;
        h_ *= Prime;
        h_ ^= h_ >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(long v) => Add((ulong)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vec3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(ColorRGBA c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>A value rounded to a multiple of <paramref name="step"/>: changes smaller than a step do not show.</summary>
    public void AddQuantized(float v, float step) => Add(float.IsFinite(v) ? (long)MathF.Round(v / step) : long.MinValue);

    /// <summary>A screen point (pixels) to an eighth of a pixel.</summary>
    public void AddPixels(Vector2 p)
    {
        AddQuantized(p.X, PixelStep);
        AddQuantized(p.Y, PixelStep);
    }

    /// <summary>Screen motion below this many pixels is taken as no motion.</summary>
    public const float PixelStep = 0.125f;

    /// <summary>An object by identity (not by value).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0);
            return;
        }
        Add(s.Length);
        foreach (var ch in s)
            Add((ulong)ch);
    }
}
