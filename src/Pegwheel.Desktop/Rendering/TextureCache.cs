/*
 * Get stamps each entry with the caller's frame number and Sweep frees entries by the age of that
 * stamp, so both must be given the same rising counter. Sweep or Dispose can unload a handle that
 * Get returned, so callers should ask again for each draw rather than store it. Raylib calls need
 * the window's graphics context, so Dispose must run before the window closes.
 */
using Raylib_cs;
using EngineTexture = Pegwheel.Engine.Rendering.Texture;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first draw, their pixels replaced when the
/// texture's <see cref="EngineTexture.Version"/> changes, freed once unused for a while. Main thread only.
/// </summary>
sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Compared with a strict greater-than: a texture last used at frame 10 survives a sweep at 130
    /// and goes at 131.
    /// </summary>
    public const int KeepFrames = 120;

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate GPU copies.
    /// </summary>
    readonly Dictionary<EngineTexture, Entry> entries_ = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> stale_ = [];

    public int Count => entries_.Count;

    public Texture2D Get(EngineTexture texture, long frame)
    {
        if (!entries_.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            entries_.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            Raylib.UpdateTexture(e.Gpu, texture.pixels);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    static unsafe Texture2D Upload(EngineTexture texture)
    {
        // The pin need only last for this block, because raylib copies the pixels to the GPU
        // during the load.
        fixed (byte* p = texture.pixels)
        {
            // The engine keeps rows from the top, as raylib does: no flip.
            var image = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            if (texture.mipmaps)
            {
                // Passed by ref because raylib writes the new mipmap count into the struct, which
                // the trilinear filter setting then reads.
                Raylib.GenTextureMipmaps(ref gpu);
                Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            }
            return gpu;
        }
    }

    public void Sweep(long frame)
    {
        stale_.Clear();
        foreach (var (t, e) in entries_)
        {
            if (frame - e.LastUsed > KeepFrames)
                stale_.Add(t);
        }
        // Removal waits until the scan is over, so the dictionary is not changed while being
        // enumerated.
        foreach (var t in stale_)
        {
            Raylib.UnloadTexture(entries_[t].Gpu);
            entries_.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries_.Values)
            Raylib.UnloadTexture(e.Gpu);
        entries_.Clear();
    }
}
