using Pegwheel.Engine.Platform;
using Raylib_cs;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// The shipped TTF fonts (DejaVu Sans, regular and bold), rasterised on first use at a few pixel
/// sizes so text of any size is drawn from an atlas at or just above it (sharp, not blown up).
/// Each atlas holds Latin-1 and the common punctuation; raylib only loads the code points it is
/// given. Falls back to raylib's built-in font when the files are missing. Main thread only.
/// </summary>
sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96, 128];

    /// <summary>Size whose atlas measures text for fitting (advances at 1/64 px of a unit size).</summary>
    const int MeasureSize = 64;

    /// <summary>Printable ASCII, Latin-1, the Windows-1252 extras (€ ‚ „ … † ‡ ‰ ‹ › ‘ ’ “ ” • – — ™ Œ œ Š š Ž ž Ÿ ƒ ˆ ˜),
    /// and a few signs the app may show (− × ÷ ← → ↑ ↓ ✓ ✗ ★ ☆ ● ○ ▶ ◀).</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    readonly Log log_;
    readonly string regularPath_;
    readonly string boldPath_;
    readonly Dictionary<(int Size, bool Bold), Font> loaded_ = [];
    bool warned_;

    public FontSet(Log log, string assetsDir)
    {
        log_ = log;
        regularPath_ = Path.Combine(assetsDir, "DejaVuSans.ttf");
        boldPath_ = Path.Combine(assetsDir, "DejaVuSans-Bold.ttf");
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange("€‚„…†‡‰‹›‘’“”•–—™ŒœŠšŽžŸƒˆ˜−×÷←→↑↓✓✗★☆●○▶◀".EnumerateRunes().Select(r => r.Value));
        return list.Distinct().ToArray();
    }

    /// <summary>The font to draw text of <paramref name="size"/> pixels with.</summary>
    public Font For(float size, bool bold)
    {
        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= size)
            {
                bucket = s;
                break;
            }
        }
        return Get(bucket, bold);
    }

    /// <summary>Width of <paramref name="text"/> at font size 1, in pixels.</summary>
    public float UnitWidth(string text, bool bold)
    {
        if (text.Length == 0)
            return 0;
        var font = Get(MeasureSize, bold);
        return Raylib.MeasureTextEx(font, text, MeasureSize, 0).X / MeasureSize;
    }

    Font Get(int size, bool bold)
    {
        if (loaded_.TryGetValue((size, bold), out var font))
            return font;
        var path = bold ? boldPath_ : regularPath_;
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                loaded_[(size, bold)] = font;
                return font;
            }
        }
        if (!warned_)
        {
            warned_ = true;
            log_.Warning($"Font {path} could not be loaded; text uses the built-in font (ASCII only)");
        }
        font = Raylib.GetFontDefault();
        loaded_[(size, bold)] = font;
        return font;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in loaded_.Values)
        {
            if (font.Texture.Id != builtIn)
                Raylib.UnloadFont(font);
        }
        loaded_.Clear();
    }
}
