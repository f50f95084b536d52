namespace Pegwheel.Engine.Rendering;

/// <summary>
/// An 8-bit RGBA picture in memory, rows from the top. The head uploads it to the GPU on first
/// draw and again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels_ = rgba ?? new byte[width * height * 4];
        if (pixels_.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>
    /// A picture painted by <paramref name="paint"/> into its zeroed pixels the first time anything
    /// reads them (in practice its first draw), on whichever thread that is, once: art for panels
    /// that may never be shown costs neither the painting nor the memory at start.
    /// </summary>
    public static Texture Painted(int width, int height, Action<byte[]> paint, string name = "") =>
        new(width, height, new Lazy<byte[]>(() =>
        {
            var p = new byte[width * height * 4];
            paint(p);
            return p;
        }, LazyThreadSafetyMode.ExecutionAndPublication), name);

    Texture(int width, int height, Lazy<byte[]> lazy, string name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        lazy_ = lazy;
    }

    readonly byte[]? pixels_;
    readonly Lazy<byte[]>? lazy_;

    /// <summary>Whether the pixels exist yet (a <see cref="Painted"/> texture's only once read).</summary>
    internal bool HasPixels => pixels_ is not null || lazy_!.IsValueCreated;

    public string name { get; set; }

    /// <summary>Drawn from smaller copies where it shows smaller than its pixels (mipmaps,
    /// trilinear filtering), so fine detail blends instead of flickering.</summary>
    public bool mipmaps { get; init; }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA bytes, row-major from the top-left corner.</summary>
    public byte[] pixels => pixels_ ?? lazy_!.Value;

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="pixels"/>.</summary>
    public void MarkChanged()
    {
        Version++;
        DrawChanges.MarkAsset();
    }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> (row 0 is the top).</summary>
    public ColorRGBA GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return ColorRGBA.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Writes one pixel (row 0 is the top); call <see cref="MarkChanged"/> when done writing.</summary>
    public void SetPixel(int x, int y, ColorRGBA color)
    {
        var i = Index(x, y);
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Sets every pixel to one colour and marks the texture changed.</summary>
    public void Fill(ColorRGBA color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        MarkChanged();
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {width}x{height}");
        return (y * width + x) * 4;
    }

    /// <summary>Opaque handle the head keeps for its uploaded copy.</summary>
    public object? DeviceHandle { get; set; }
}
