namespace Pegwheel.Engine.Rendering;

/// <summary>
/// A picture cut out of a texture. <see cref="rect"/> is in texture pixels with the origin at the
/// texture's top-left corner and y down (the order of <see cref="Texture.pixels"/>); <see cref="pivot"/>
/// is in 0..1 of the rect with x to the right and y up from the rect's bottom edge, so (0.5, 0.5) is
/// the centre and (0, 0) the bottom-left corner. One world unit spans <see cref="pixelsPerUnit"/> pixels.
/// </summary>
public sealed class Sprite
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    /// <summary>A sprite of <paramref name="rect"/> (pixels, top-left origin) of <paramref name="texture"/>.</summary>
    /// <exception cref="ArgumentException">The rect is empty or reaches outside the texture.</exception>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0 && rect.height > 0) || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rect {rect} does not lie inside the {texture.width}x{texture.height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name.Length > 0 ? name : texture.name);
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, float pixelsPerUnit = 100f, string name = "") =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), pivot, pixelsPerUnit, name);

    public string name { get; set; }

    public Texture texture { get; }

    /// <summary>Pixels of <see cref="texture"/>, origin top-left, y down.</summary>
    public Rect rect { get; }

    /// <summary>0..1 of the rect, y up from its bottom edge.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Size in world units when drawn by a <see cref="SpriteRenderer"/> at scale 1.</summary>
    public Vector2 size => rect.size / pixelsPerUnit;

    /// <summary>Width over height.</summary>
    public float aspect => rect.width / rect.height;

    /// <summary>Texture coordinates of the rect's top-left and bottom-right corners (0..1, v = 0 is the top row).</summary>
    public (Vector2 topLeft, Vector2 bottomRight) uv =>
        (new Vector2(rect.x / texture.width, rect.y / texture.height), new Vector2(rect.xMax / texture.width, rect.yMax / texture.height));

    public override string ToString() => name;
}

/// <summary>Named sprites in a fixed order (the order they were added in).</summary>
public sealed class SpriteAtlas
{
    readonly List<Sprite> sprites_ = [];

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null)
    {
        this.name = name;
        if (sprites is not null)
            sprites_.AddRange(sprites);
    }

    public string name { get; }

    public int spriteCount => sprites_.Count;

    /// <summary>The sprites in atlas order.</summary>
    public IReadOnlyList<Sprite> sprites => sprites_;

    public void Add(Sprite sprite) => sprites_.Add(sprite ?? throw new ArgumentNullException(nameof(sprite)));

    /// <summary>The first sprite of this name (ordinal comparison), or null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        foreach (var s in sprites_)
        {
            if (s.name == spriteName)
                return s;
        }
        return null;
    }

    /// <summary>A copy of the sprites in atlas order.</summary>
    public Sprite[] GetSprites() => [.. sprites_];

    /// <summary>
    /// Cuts a texture into a grid of equal cells, left to right, then top to bottom, one sprite per
    /// name (pivot at the centre). Names beyond the grid's cells are an error.
    /// </summary>
    public static SpriteAtlas FromGrid(string name, Texture texture, int cellWidth, int cellHeight, IReadOnlyList<string> names, float pixelsPerUnit = 100f)
    {
        var columns = texture.width / cellWidth;
        var rows = texture.height / cellHeight;
        if (names.Count > columns * rows)
            throw new ArgumentException($"{names.Count} names for {columns * rows} cells", nameof(names));
        var atlas = new SpriteAtlas(name);
        for (var i = 0; i < names.Count; i++)
        {
            var rect = new Rect(i % columns * cellWidth, i / columns * cellHeight, cellWidth, cellHeight);
            atlas.Add(Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit, names[i]));
        }
        return atlas;
    }
}

/// <summary>
/// Draws a sprite as a quad in its object's local x-y plane (x right, y up), visible from both
/// sides, with the sprite's pivot at the object's origin. Its colour tints the sprite and multiplies
/// the material colour. Sprites draw in the transparent queue unless a material says otherwise.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set => SetDrawn(ref field, value); }

    public ColorRGBA color { get; set => SetDrawn(ref field, value); } = ColorRGBA.white;

    /// <summary>Mirror the picture left-right (the quad stays where it is).</summary>
    public bool flipX { get; set => SetDrawn(ref field, value); }

    /// <summary>Mirror the picture top-bottom.</summary>
    public bool flipY { get; set => SetDrawn(ref field, value); }

    protected override int DefaultRenderQueue => Material.QueueTransparent;

    /// <summary>
    /// The quad to draw, in the object's local frame: corners bottom-left, bottom-right, top-right,
    /// top-left, with their texture coordinates (v = 0 is the
    /// texture's top row) and the flips applied. False when there is no sprite.
    /// </summary>
    public bool GetLocalQuad(Span<Vec3> corners, Span<Vector2> uvs)
    {
        if (sprite is not { } s)
            return false;
        var size = s.size;
        var lo = -s.pivot * size;
        var hi = lo + size;
        corners[0] = new Vec3(lo.X, lo.Y, 0);
        corners[1] = new Vec3(hi.X, lo.Y, 0);
        corners[2] = new Vec3(hi.X, hi.Y, 0);
        corners[3] = new Vec3(lo.X, hi.Y, 0);
        var (tl, br) = s.uv;
        float u0 = tl.X, u1 = br.X, vTop = tl.Y, vBottom = br.Y;
        if (flipX)
            (u0, u1) = (u1, u0);
        if (flipY)
            (vTop, vBottom) = (vBottom, vTop);
        uvs[0] = new Vector2(u0, vBottom);
        uvs[1] = new Vector2(u1, vBottom);
        uvs[2] = new Vector2(u1, vTop);
        uvs[3] = new Vector2(u0, vTop);
        return true;
    }

    /// <summary>The colour to draw with: <see cref="color"/> times the material colour (read without copying the material).</summary>
    public ColorRGBA drawColor => color * (sharedMaterial?.color ?? ColorRGBA.white);
}
