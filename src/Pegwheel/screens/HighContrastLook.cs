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
/// ink (dark text); a text field's typed text and its placeholder stand at 7:1 on the field.
/// Everything is put back when another theme is chosen. The texts are looked at again only when
/// something they depend on changed (objects shown, hidden, made or rebuilt; a widget's colour or
/// text), not every frame. Main thread.
/// </summary>
public sealed class HighContrastLook : Component
{
    /// <summary>The lowest contrast ratio kept for text.</summary>
    public const float MinContrast = 7f;

    /// <summary>The theme root whose showing switches the look on.</summary>
    public SceneObject? theme;

    /// <summary>What a colour was before the look changed it, what the look made it, and how to
    /// read, write and check it, by the thing and property it belongs to.</summary>
    readonly Dictionary<object, Change> changed_ = [];
    readonly List<Widget> widgets_ = [];
    bool on_;

    /// <summary>The scene's hierarchy and widget-look counts the look was last applied at.</summary>
    (long Hierarchy, long Look) appliedAt_ = (-1, -1);

    sealed record Change(ColorRGBA Original, ColorRGBA Applied, Func<ColorRGBA> Read, Action<ColorRGBA> Write, Func<bool> Alive);

    public bool isOn => on_;

    protected override void Update()
    {
        var want = theme.IsAlive() && theme.activeInHierarchy;
        if (want)
        {
            if (!on_ || appliedAt_ != Stamp())
            {
                Apply();
                // Taken after the look's own writes, which count as changes too.
                appliedAt_ = Stamp();
            }
        }
        else if (on_)
        {
            Restore();
        }
        on_ = want;
    }

    (long, long) Stamp() => (Scene.HierarchyVersion, Scene.UI.LookVersion);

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
                Set(m, DarkenAgainst(piece._Color, ColorRGBA.white), () => m.color, c => m.color = c, () => true);
        }
        foreach (var canvas in Scene.All<Canvas>())
        {
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace || !canvas.isActiveAndEnabled)
                continue;
            canvas.CollectWidgets(widgets_);
            foreach (var w in widgets_)
            {
                if (w is InputField field && field.isVisible)
                    ApplyToField(field);
                if (w is not Text text || !text.isVisible || text.color.a < 0.5f || Behind(text) is not { } back)
                    continue;
                if (Contrast(text.color, back.color) >= MinContrast)
                    continue;
                if (ColorContrast.Luminance(text.color) > ColorContrast.Luminance(back.color))
                    Set(back, DarkenAgainst(back.color, text.color), () => back.color, c => back.color = c, back.IsAlive);
                else
                    Set(text, DarkenAgainst(text.color, back.color), () => text.color, c => text.color = c, text.IsAlive);
            }
        }
    }

    /// <summary>A field's typed text darkened to 7:1 on the field where it is lighter, and its
    /// placeholder the faintest shade of that text that still stands at 7:1.</summary>
    void ApplyToField(InputField field)
    {
        var paper = field.backgroundColor;
        if (paper.a < 0.9f)
            return;
        if (Contrast(field.textColor, paper) < MinContrast)
            Set((field, nameof(field.textColor)), DarkenAgainst(field.textColor, paper), () => field.textColor, c => field.textColor = c, field.IsAlive);
        if (Contrast(field.placeholderColor, paper) < MinContrast)
            Set((field, nameof(field.placeholderColor)), ColorContrast.Hint(field.textColor, paper, MinContrast), () => field.placeholderColor, c => field.placeholderColor = c, field.IsAlive);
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
    void Set(object key, ColorRGBA wanted, Func<ColorRGBA> read, Action<ColorRGBA> write, Func<bool> alive)
    {
        var current = read();
        if (changed_.TryGetValue(key, out var known) && current == known.Applied)
        {
            if (known.Applied == wanted)
                return;
            changed_[key] = known with { Applied = wanted };
        }
        else
        {
            if (current == wanted)
                return;
            changed_[key] = new Change(current, wanted, read, write, alive);
        }
        write(wanted);
    }

    void Restore()
    {
        foreach (var change in changed_.Values)
        {
            if (change.Alive() && change.Read() == change.Applied)
                change.Write(change.Original);
        }
        changed_.Clear();
        appliedAt_ = (-1, -1);
    }
}
