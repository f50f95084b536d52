using Pegwheel.Engine.Rendering;

namespace Pegwheel.Engine.UI;

/// <summary>
/// Draws a sprite stretched over its rect, tinted by <see cref="color"/>; without a sprite, a rect
/// filled with the colour.
/// </summary>
public class Image : Widget
{
    public Sprite? sprite { get; set => SetDrawn(ref field, value); }

    public ColorRGBA color { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = ColorRGBA.white;

    /// <summary>Keep the sprite's width-to-height ratio: the picture is fitted inside the rect and centred.</summary>
    public bool preserveAspect { get; set => SetDrawn(ref field, value); }

    /// <summary>The colour to draw with: <see cref="color"/>, any tint, and <see cref="Widget.drawAlpha"/>.</summary>
    public virtual ColorRGBA drawColor
    {
        get
        {
            var c = color;
            return c.WithAlpha(c.a * drawAlpha);
        }
    }

    /// <summary>Where the picture goes, in canvas units: <see cref="Widget.drawRect"/>, or the centred fit of the sprite when <see cref="preserveAspect"/>.</summary>
    public Rect pictureRect
    {
        get
        {
            var r = drawRect;
            if (!preserveAspect || sprite is not { } s || r.width <= 0 || r.height <= 0)
                return r;
            var aspect = s.aspect;
            var w = r.width;
            var h = w / aspect;
            if (h > r.height)
            {
                h = r.height;
                w = h * aspect;
            }
            return new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
        }
    }
}

/// <summary>The look of a button at a moment.</summary>
public enum ButtonState
{
    Normal,
    Pressed,
    Disabled,
}

/// <summary>
/// An image that runs its <see cref="onClick"/> listeners when tapped: a touch that begins on it and
/// ends on it, with nothing moved over it in between. A button that is not interactable still takes
/// the touches that begin on it (as a greyed-out button on a phone does: the finger is on the
/// button, not on what lies behind it) but runs nothing. Its tint follows its state.
/// </summary>
public sealed class Button : Image
{
    public UIEvent onClick { get; } = new();

    public bool interactable { get; set => SetDrawn(ref field, value); } = true;

    public ColorRGBA normalColor { get; set => SetDrawn(ref field, value); } = ColorRGBA.white;

    public ColorRGBA pressedColor { get; set => SetDrawn(ref field, value); } = new(0.78f, 0.78f, 0.78f, 1f);

    public ColorRGBA disabledColor { get; set => SetDrawn(ref field, value); } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A touch that began on the button is over it now.</summary>
    public bool isPressed { get; internal set => SetDrawn(ref field, value); }

    public ButtonState state => !interactable ? ButtonState.Disabled : isPressed ? ButtonState.Pressed : ButtonState.Normal;

    public ColorRGBA tint => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        _ => normalColor,
    };

    public override bool blocksTouches => true;

    public override ColorRGBA drawColor
    {
        get
        {
            var c = color * tint;
            return c.WithAlpha(c.a * drawAlpha);
        }
    }

    /// <summary>Runs the listeners as a tap would, when the button is interactable and shown (keyboard shortcuts use it).
    /// Returns whether it ran.</summary>
    public bool Click()
    {
        if (!interactable || !isVisible)
            return false;
        onClick.InvokeGuarded(Scene, $"Button '{name}' onClick");
        return true;
    }
}

/// <summary>
/// Text in a UI rect. The head lays it out: lines wrap at the rect's width when <see cref="wrap"/>
/// is set ('\n' always breaks), the block sits in the rect by <see cref="alignment"/>, and text that
/// does not fit is never drawn outside the rect: with <see cref="bestFit"/> the size shrinks from
/// <see cref="fontSize"/> down to <see cref="minFontSize"/>, and what still does not fit is cut with
/// an ellipsis.
/// </summary>
public sealed class Text : Widget
{
    public string text { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = "";

    public ColorRGBA color { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Font size (em height) in canvas units.</summary>
    public float fontSize { get; set => SetDrawn(ref field, value); } = 14f;

    public TextAnchor alignment { get; set => SetDrawn(ref field, value); } = TextAnchor.UpperLeft;

    public bool wrap { get; set => SetDrawn(ref field, value); } = true;

    public bool bestFit { get; set => SetDrawn(ref field, value); }

    /// <summary>The smallest size <see cref="bestFit"/> may shrink to.</summary>
    public float minFontSize { get; set => SetDrawn(ref field, value); } = 8f;

    public bool bold { get; set => SetDrawn(ref field, value); }

    /// <summary><see cref="color"/> with <see cref="Widget.drawAlpha"/>.</summary>
    public ColorRGBA drawColor => color.WithAlpha(color.a * drawAlpha);
}
