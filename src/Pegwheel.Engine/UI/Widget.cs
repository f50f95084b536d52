using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>
/// A rectangle of a UI canvas, laid out against its parent rect, and the base of every widget.
/// Layout, all in canvas units (y up):
/// <code>
/// rect.min = parent.min + anchorMin × parent.size + offsetMin
/// rect.max = parent.min + anchorMax × parent.size + offsetMax
/// </code>
/// The parent rect is the rect of the first widget on the nearest ancestor object that has one, or
/// the canvas rect when there is none up to the canvas object; children of a
/// <see cref="ScrollContent"/> are placed by it instead. Scene object transforms below the canvas
/// play no part in the UI: only these fields place things.
/// <para>On top of the layout, <see cref="scale"/> (about the <see cref="pivot"/> point),
/// <see cref="translation"/> and <see cref="alpha"/> change how the widget and its children are
/// drawn and hit, without moving the layout (animations use them). <see cref="drawRect"/> is the
/// result, still an axis-aligned rect in canvas space.</para>
/// <para>A widget is shown and hit only while it is enabled on an object active in the hierarchy
/// under an enabled canvas (<see cref="isVisible"/>). Several widgets may share an object (an image
/// and a text, say); they share its place in the tree and draw in component order.</para>
/// </summary>
public class Widget : Component
{
    UISystem.Stamp stamp_ = UISystem.Stamp.None;
    Canvas? canvas_;
    Widget? parentWidget_;
    Rect rect_;
    (Vector2 scale, Vector2 offset) transform_;

    /// <summary>Lower-left anchor in 0..1 of the parent rect.</summary>
    public Vector2 anchorMin { get; set => SetLayout(ref field, value); } = Vector2.Zero;

    /// <summary>Upper-right anchor in 0..1 of the parent rect.</summary>
    public Vector2 anchorMax { get; set => SetLayout(ref field, value); } = Vector2.One;

    /// <summary>Offset of the lower-left corner from its anchor, in canvas units.</summary>
    public Vector2 offsetMin { get; set => SetLayout(ref field, value); }

    /// <summary>Offset of the upper-right corner from its anchor, in canvas units.</summary>
    public Vector2 offsetMax { get; set => SetLayout(ref field, value); }

    /// <summary>The point of the rect (0..1) that <see cref="scale"/> keeps in place.</summary>
    public Vector2 pivot { get; set => SetLayout(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Drawn scale about the pivot, applied to children too.</summary>
    public Vector2 scale { get; set => SetLayout(ref field, value); } = Vector2.One;

    /// <summary>Drawn shift in canvas units, applied to children too.</summary>
    public Vector2 translation { get; set => SetLayout(ref field, value); }

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float alpha { get; set => SetDrawn(ref field, value); } = 1f;

    /// <summary>
    /// When set, a touch that begins over this widget is taken by the UI even though the widget
    /// does nothing with it (a modal panel's background, say). Buttons, input fields and scroll
    /// contents always take their touches.
    /// </summary>
    public bool raycastTarget { get; set; }

    /// <summary>What the control is called when it is spoken or listed (a button that shows only a
    /// glyph); null: the first text shown in it, or its object's name.</summary>
    public string? accessibleName { get; set; }

    /// <summary>Why the control is greyed out, said after its name when it takes the keyboard focus
    /// while it cannot be used (null or empty: no reason is given).</summary>
    public string? unavailableReason { get; set; }

    /// <summary>A control that takes the keyboard focus when it appears while the focus ring shows
    /// (the main button of a panel or dialog), so Enter presses what the screen offers first.</summary>
    public bool autoFocus { get; set; }

    /// <summary>A control that is always there beside whatever the screen shows (an ad banner): it
    /// takes the focus by Tab only, never when the focus moves on by itself.</summary>
    public bool focusByTabOnly { get; set; }

    /// <summary>Whether a touch beginning over this widget is taken by the UI.</summary>
    public virtual bool blocksTouches => raycastTarget;

    /// <summary>The nearest canvas on this object or an ancestor.</summary>
    public Canvas? canvas
    {
        get
        {
            Refresh();
            return canvas_;
        }
    }

    /// <summary>The widget whose rect this one is laid out in; null when that is the canvas rect.</summary>
    public Widget? parentWidget
    {
        get
        {
            Refresh();
            return parentWidget_;
        }
    }

    /// <summary>Shown and hit-testable now.</summary>
    public bool isVisible => isActiveAndEnabled && canvas is { } c && c.isActiveAndEnabled;

    /// <summary>The layout rect in canvas units, without <see cref="scale"/> and <see cref="translation"/>.</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            return rect_;
        }
    }

    /// <summary>
    /// Recomputes the cached tree links, rect and draw transform when anything they depend on may
    /// have changed: the hierarchy (parents, order, activation, components), any UI layout field,
    /// or the window size. Widgets are read many times a frame (drawing, hit tests) and change
    /// rarely, and a scroll content's rows depend on all their siblings, so computing them afresh
    /// on every read would cost the square of the row count.
    /// </summary>
    void Refresh()
    {
        var stamp = Scene.UI.LayoutStamp;
        if (stamp == stamp_)
            return;
        stamp_ = stamp;
        canvas_ = null;
        parentWidget_ = null;
        for (var o = sceneObject; o is not null; o = o.parent)
        {
            if (o != sceneObject && parentWidget_ is null && o.GetComponent<Widget>() is { } w)
                parentWidget_ = w;
            if (o.GetComponent<Canvas>() is { } c)
            {
                canvas_ = c;
                break;
            }
        }
        var parentRect = parentWidget_?.rect ?? canvas_?.rect ?? default;
        rect_ = sceneObject.parent?.GetComponent<ScrollContent>() is { } scroll && scroll.isActiveAndEnabled
            && scroll.LayoutChild(this) is { } placed
            ? placed
            : LayoutIn(parentRect);
        var ownScale = scale;
        var ownOffset = rect_.PointAt(pivot) * (Vector2.One - ownScale) + translation;
        if (parentWidget_ is null)
        {
            transform_ = (ownScale, ownOffset);
        }
        else
        {
            var (ps, po) = parentWidget_.DrawTransform();
            transform_ = (ownScale * ps, ownOffset * ps + po);
        }
    }

    /// <summary>Sets a layout value, marking the layout changed when it differs.</summary>
    protected void SetLayout<T>(ref T field, T value)
    {
        if (Assign.Changed(ref field, value))
            MarkLayoutChanged();
    }

    internal void MarkLayoutChanged()
    {
        if (sceneObject_ is not null)
            Scene.UI.MarkLayoutChanged();
    }

    /// <summary>A colour or text that decides how the widget looks changed.</summary>
    internal void MarkLookChanged()
    {
        if (sceneObject_ is not null)
            Scene.UI.MarkLookChanged();
    }

    /// <summary>The rect the anchors and offsets give inside <paramref name="parent"/>.</summary>
    public Rect LayoutIn(Rect parent) =>
        Rect.MinMax(parent.min + anchorMin * parent.size + offsetMin, parent.min + anchorMax * parent.size + offsetMax);

    /// <summary>Width and height of the layout rect.</summary>
    public Vector2 size => rect.size;

    /// <summary>The drawn rect in canvas units: the layout rect with this widget's and its ancestors' scale and translation.</summary>
    public Rect drawRect
    {
        get
        {
            var (s, o) = DrawTransform();
            var a = rect.min * s + o;
            var b = rect.max * s + o;
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The product of the scales down to this widget: draw text at fontSize × drawScale.Y.</summary>
    public Vector2 drawScale => DrawTransform().scale;

    /// <summary>The product of the alphas down to this widget.</summary>
    public float drawAlpha
    {
        get
        {
            var a = 1f;
            for (var w = this; w is not null; w = w.parentWidget)
                a *= Math.Clamp(w.alpha, 0f, 1f);
            return a;
        }
    }

    /// <summary>
    /// Where drawing and hits are cut off, in canvas units: the drawn rects of the scroll contents
    /// this widget sits in, intersected; null when it is in none.
    /// </summary>
    public Rect? clipRect
    {
        get
        {
            Rect? clip = null;
            for (var w = parentWidget; w is not null; w = w.parentWidget)
            {
                if (w is ScrollContent)
                    clip = clip is { } c ? c.Intersect(w.drawRect) : w.drawRect;
            }
            return clip;
        }
    }

    /// <summary>Whether a canvas point lies on the drawn widget, inside its clip.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => drawRect.Contains(p) && (clipRect is not { } c || c.Contains(p));

    /// <summary>Draw transform canvas → canvas: p × scale + offset, composed from the canvas down.</summary>
    internal (Vector2 scale, Vector2 offset) DrawTransform()
    {
        Refresh();
        return transform_;
    }

    /// <summary>
    /// A rect of fixed size: both anchors at <paramref name="anchor"/> (0..1 of the parent), the
    /// pivot point <paramref name="position"/> canvas units from the anchor point.
    /// </summary>
    public void SetFixed(Vector2 anchor, Vector2 position, Vector2 rectSize)
    {
        anchorMin = anchorMax = anchor;
        offsetMin = position - rectSize * pivot;
        offsetMax = position + rectSize * (Vector2.One - pivot);
    }

    /// <summary>Fills the parent rect less the given insets (canvas units).</summary>
    public void SetStretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Spans the parent's width (less insets) at a fixed height, its top edge <paramref name="top"/> below the parent's top.</summary>
    public void SetTopRow(float top, float height, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, 1);
        anchorMax = new Vector2(1, 1);
        offsetMin = new Vector2(left, -top - height);
        offsetMax = new Vector2(-right, -top);
    }
}
