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
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
    }

    public string name { get; set; }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA bytes, row-major from the top-left corner.</summary>
    public byte[] pixels { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Opaque handle the head keeps for its uploaded copy.</summary>
    public object? DeviceHandle { get; set; }
}
