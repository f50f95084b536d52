using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// The high-contrast look, while its theme shows: every sector is darkened until white text on it
/// stands at 7:1 or more (the sector keeps its hue, the white dividers and the theme's white ring
/// round the disc stand out against it), and every text of the screen-space panels that stands at
/// less than 7:1 on the panel or button under it gets a darker background (light text) or darker
/// ink (dark text). Everything is put back when another theme is chosen. Main thread.
/// </summary>
public sealed class HighContrastLook : Component
{
    /// <summary>The lowest contrast ratio kept for text.</summary>
    public const float MinContrast = 7f;

    /// <summary>The theme root whose showing switches the look on.</summary>
    public SceneObject? theme;

    readonly Dictionary<object, (ColorRGBA original, ColorRGBA applied)> changed_ = [];
    readonly List<Widget> widgets_ = [];
    bool on_;

    public bool isOn => on_;

    protected override void Update()
    {
        var want = theme.IsAlive() && theme.activeInHierarchy;
        if (want)
            Apply();
        else if (on_)
            Restore();
        on_ = want;
    }

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    public static float Contrast(ColorRGBA a, ColorRGBA b) => ColorContrast.Ratio(a, b);

    /// <summary><paramref name="c"/> darkened, hue kept, until <paramref name="against"/> stands at <see cref="MinContrast"/> on it.</summary>
    public static ColorRGBA DarkenAgainst(ColorRGBA c, ColorRGBA against)
    {
        var k = 1f;
        var d = c;
        for (var i = 0; i < 80 && Contrast(d, against) < MinContrast; i++)
        {
            k *= 0.94f;
            d = new ColorRGBA(c.r * k, c.g * k, c.b * k, c.a);
        }
        return d;
    }

    void Apply()
    {
        foreach (var piece in Scene.All<Piece>())
        {
            if (piece.GetComponent<MeshRenderer>() is { } r && r.material is { } m)
                Set(m, m.color, DarkenAgainst(piece._Color, ColorRGBA.white), (o, c) => ((Material)o).color = c);
        }
        foreach (var canvas in Scene.All<Canvas>())
        {
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace || !canvas.isActiveAndEnabled)
                continue;
            canvas.CollectWidgets(widgets_);
            foreach (var w in widgets_)
            {
                if (w is not Text text || !text.isVisible || text.color.a < 0.5f || Behind(text) is not { } back)
                    continue;
                if (Contrast(text.color, back.color) >= MinContrast)
                    continue;
                if (ColorContrast.Luminance(text.color) > ColorContrast.Luminance(back.color))
                    Set(back, back.color, DarkenAgainst(back.color, text.color), (o, c) => ((Image)o).color = c);
                else
                    Set(text, text.color, DarkenAgainst(text.color, back.color), (o, c) => ((Text)o).color = c);
            }
        }
    }

    /// <summary>The nearest solid image at or above the text that it is drawn on.</summary>
    static Image? Behind(Text t)
    {
        foreach (var c in t.sceneObject.components)
        {
            if (c is Image { color.a: >= 0.9f } same && same.enabled)
                return same;
        }
        for (var p = t.parentWidget; p is not null; p = p.parentWidget)
        {
            if (p is Image { color.a: >= 0.9f } img && img.enabled)
                return img;
        }
        return null;
    }

    /// <summary>Sets a colour, remembering the one it replaced; a colour someone else changed since is the new original.</summary>
    void Set(object target, ColorRGBA current, ColorRGBA wanted, Action<object, ColorRGBA> write)
    {
        if (changed_.TryGetValue(target, out var known) && current == known.applied)
        {
            if (known.applied == wanted)
                return;
            changed_[target] = (known.original, wanted);
        }
        else
        {
            if (current == wanted)
                return;
            changed_[target] = (current, wanted);
        }
        write(target, wanted);
    }

    void Restore()
    {
        foreach (var (target, (original, applied)) in changed_)
        {
            switch (target)
            {
                case Material m when m.color == applied:
                    m.color = original;
                    break;
                case Image i when i.IsAlive() && i.color == applied:
                    i.color = original;
                    break;
                case Text t when t.IsAlive() && t.color == applied:
                    t.color = original;
                    break;
            }
        }
        changed_.Clear();
    }
}
