namespace Pegwheel.Engine.Rendering;

/// <summary>
/// An axis-aligned rectangle: a corner (<see cref="x"/>, <see cref="y"/>) and a size. The frame is the
/// user's: UI rects are in canvas units with y up (the corner is bottom-left), sprite rects are in
/// texture pixels with y down from the texture's top row (the corner is top-left).
/// </summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 min => new(x, y);

    public Vector2 max => new(x + width, y + height);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the edge; a rect of zero or negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => width > 0 && height > 0 && p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    /// <summary>The common part of two rects; zero size (at this rect's corner) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var lo = Vector2.Max(min, other.min);
        var hi = Vector2.Max(lo, Vector2.Min(max, other.max));
        return MinMax(lo, hi);
    }

    /// <summary>The point at normalised coordinates (0,0 the corner, 1,1 the opposite corner).</summary>
    public Vector2 PointAt(Vector2 normalised) => new(x + width * normalised.X, y + height * normalised.Y);

    public override string ToString() => FormattableString.Invariant($"(x {x}, y {y}, w {width}, h {height})");
}
