using Pegwheel.Engine.Rendering;
using Raylib_cs;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// GPU render targets for the engine's <see cref="RenderTexture"/>s: made when a camera first
/// draws into one, read back into its memory copy on request. A target's picture is stored bottom
/// row first (GL's order), so whoever draws it shows it flipped. Main thread only.
/// </summary>
sealed class RenderTargets : IRenderTextureReader, IDisposable
{
    readonly Dictionary<RenderTexture, RenderTexture2D> targets_ = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D For(RenderTexture texture)
    {
        if (!targets_.TryGetValue(texture, out var target))
        {
            target = Raylib.LoadRenderTexture(texture.width, texture.height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            targets_.Add(texture, target);
            texture.reader = this;
        }
        return target;
    }

    /// <summary>The GPU picture of <paramref name="texture"/> when a camera draws into it.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu)
    {
        if (texture is RenderTexture rt && targets_.TryGetValue(rt, out var target))
        {
            gpu = target.Texture;
            return true;
        }
        gpu = default;
        return false;
    }

    public unsafe void ReadPixels(RenderTexture source, byte[] rgba)
    {
        if (!targets_.TryGetValue(source, out var target))
            return;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = Math.Min(rgba.Length, image.Width * image.Height * 4);
        new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var (texture, target) in targets_)
        {
            Raylib.UnloadRenderTexture(target);
            texture.reader = null;
        }
        targets_.Clear();
    }
}
