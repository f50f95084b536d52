namespace Pegwheel.Engine.Rendering;

/// <summary>Which point of a block of text sits at its origin (3D labels) or in its box (UI text).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How the lines of a block line up with each other.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public static class TextAnchorExtensions
{
    /// <summary>The anchor as a point of the text block in 0..1, x to the right, y up (UpperLeft is (0, 1)).</summary>
    public static Vector2 ToFraction(this TextAnchor anchor)
    {
        var i = (int)anchor;
        return new Vector2(i % 3 * 0.5f, 1f - i / 3 * 0.5f);
    }
}

/// <summary>
/// A wedge a label's text must stay inside, such as a sector of a disc, in the label object's
/// local units. The text's anchor is its outer end: the block runs from the origin along local
/// −x towards the apex, which lies <see cref="Apex"/> from the origin; the wedge opens from the
/// apex towards +x by <see cref="HalfAngle"/> radians on either side of the x axis, and the text
/// keeps at least <see cref="Inner"/> from the apex. Labels whose wedge is too thin for text of the
/// smallest readable size show only every n-th by <see cref="Index"/> (n a power of two), each
/// then using the room of n wedges.
/// </summary>
public readonly record struct TextWedge(float Apex, float HalfAngle, float Inner, int Index);

/// <summary>
/// Text in the 3D scene. The text lies in its object's local x-y plane: lines run along local +x,
/// local +y is up, and the block's <see cref="anchor"/> point sits at the object's origin; the object's
/// world matrix (scale included) places it. Lines are separated by '\n'. The head draws it readable
/// from whichever side the camera sees it, never mirrored: seen from the back (or through a
/// mirroring view) the glyphs are flipped back so the text still reads left to right along local +x.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string text { get; set => SetLook(ref field, value); } = "";

    /// <summary>Height of one line in the object's local units, before <see cref="characterSize"/>.</summary>
    public float fontSize { get; set => SetLook(ref field, value); } = 0.1f;

    /// <summary>A factor on <see cref="fontSize"/> (1 by default).</summary>
    public float characterSize { get; set => SetLook(ref field, value); } = 1f;

    /// <summary>Distance between baselines, in lines.</summary>
    public float lineSpacing { get; set => SetLook(ref field, value); } = 1f;

    public ColorRGBA color { get; set => SetLook(ref field, value); } = ColorRGBA.white;

    /// <summary>An edge drawn round the glyphs, for text whose colour alone does not stand out
    /// enough on what lies behind it; clear for none.</summary>
    public ColorRGBA outline { get; set => SetLook(ref field, value); } = ColorRGBA.clear;

    /// <summary>The point of the text block at the object's origin.</summary>
    public TextAnchor anchor { get; set => SetLook(ref field, value); } = TextAnchor.MiddleCenter;

    public TextAlignment alignment { get; set => SetLook(ref field, value); } = TextAlignment.Left;

    public bool bold { get; set => SetLook(ref field, value); }

    /// <summary>When set, the head fits the text into this wedge: it shrinks from
    /// <see cref="lineHeight"/> down to <see cref="minScreenHeight"/>, wraps at spaces up to
    /// <see cref="maxLines"/> lines, and ends in an ellipsis only when that does not hold it.</summary>
    public TextWedge? wedge { get; set => SetLook(ref field, value); }

    /// <summary>Smallest line height the head draws this label at, in density-independent pixels
    /// (1/96 inch); 0 for no floor.</summary>
    public float minScreenHeight { get; set => SetLook(ref field, value); }

    /// <summary>Most lines a fitted label wraps to.</summary>
    public int maxLines { get; set => SetLook(ref field, value); } = 1;

    /// <summary>Line height in the object's local units.</summary>
    public float lineHeight => fontSize * characterSize;

    /// <summary>The text split into lines.</summary>
    public string[] lines => text.Split('\n');

    protected override int DefaultRenderQueue => Material.QueueTransparent;
}
