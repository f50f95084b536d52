namespace Pegwheel.Engine.Rendering;

/// <summary>
/// Copies what the head rendered into a <see cref="RenderTexture"/> back to memory. The head
/// implements it over its GPU render target; it is called on the main thread (the pictures are read
/// at the end of a frame, after rendering).
/// </summary>
public interface IRenderTextureReader
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes, rows from the top) with the target's current pixels.</summary>
    void ReadPixels(RenderTexture source, byte[] rgba);
}

/// <summary>
/// A texture that cameras render into (<see cref="Camera.targetTexture"/>) and materials may show.
/// On the GPU the head's render target is the truth; <see cref="Texture.pixels"/> is the memory copy,
/// refreshed by <see cref="ReadPixels"/> through <see cref="reader"/> when the head has set one. With no
/// reader (headless runs) the memory copy is the picture, and tests fill it from code.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
        : base(width, height, null, name)
    {
    }

    /// <summary>Set by the head when it creates the render target; null without one.</summary>
    public IRenderTextureReader? reader { get; set; }

    /// <summary>
    /// The whole picture (corner (0, 0), full width and height) as a new 8-bit RGBA texture, rows from
    /// the top. Reads the head's target first when there is one.
    /// </summary>
    public Texture ReadPixels()
    {
        reader?.ReadPixels(this, pixels);
        return new Texture(width, height, (byte[])pixels.Clone(), name);
    }
}
