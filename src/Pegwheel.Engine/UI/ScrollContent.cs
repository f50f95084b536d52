using Pegwheel.Engine.Rendering;

namespace Pegwheel.Engine.UI;

/// <summary>
/// A viewport that stacks its direct children's widgets top to bottom in sibling order (inactive
/// children take no room) and scrolls them vertically. With <see cref="columns"/> above 1 the
/// children fill a grid row by row, left to right.
/// <para>Each child gets a cell: the full inner width (the rect less padding) or one column of it,
/// and the child's own height, which is (anchorMax.y − anchorMin.y) × inner height +
/// (offsetMax.y − offsetMin.y); a row is as tall as its tallest child. Within its cell the child's
/// x anchors and offsets apply as usual and its top sits on the row's top.</para>
/// <para><see cref="scrollOffset"/> is how far the content has moved up, in canvas units: 0 shows
/// the top, <see cref="maxScroll"/> the bottom; it is kept inside that range whenever read or set.
/// Children are drawn and hit only inside the viewport (<see cref="Widget.clipRect"/>). The mouse
/// wheel over the viewport scrolls it (wheel up shows what lies above), and so does a finger
/// dragged on it, also one that began on a button in it.</para>
/// </summary>
public sealed class ScrollContent : Widget
{
    float offset_;

    public float spacing { get; set; }

    public float paddingLeft { get; set; }

    public float paddingRight { get; set; }

    public float paddingTop { get; set; }

    public float paddingBottom { get; set; }

    public int columns { get; set; } = 1;

    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Filled behind the children; clear by default.</summary>
    public ColorRGBA backgroundColor { get; set; } = ColorRGBA.clear;

    public override bool blocksTouches => true;

    public float scrollOffset
    {
        get => Math.Clamp(offset_, 0f, maxScroll);
        set => offset_ = float.IsFinite(value) ? Math.Clamp(value, 0f, maxScroll) : 0f;
    }

    /// <summary>Height of all rows with spacing and padding.</summary>
    public float contentHeight => Arrange(null, out _);

    /// <summary>Height of the viewport.</summary>
    public float viewportHeight => rect.height;

    public float maxScroll => Math.Max(0f, contentHeight - viewportHeight);

    /// <summary>Moves the content up by <paramref name="delta"/> canvas units (negative: down), within the range.</summary>
    public void ScrollBy(float delta) => scrollOffset = scrollOffset + delta;

    /// <summary>Scrolls so the child's rect lies inside the viewport, moving as little as possible.</summary>
    public void ScrollIntoView(Widget child)
    {
        if (LayoutChild(child) is not { } r)
            return;
        var view = rect;
        if (r.yMax > view.yMax)
            ScrollBy(view.yMax - r.yMax);
        else if (r.yMin < view.yMin)
            ScrollBy(view.yMin - r.yMin);
    }

    /// <summary>The rect of a direct child's widget at the current scroll, or null when it is not laid out here.</summary>
    internal Rect? LayoutChild(Widget child)
    {
        Arrange(child, out var placed);
        return placed;
    }

    /// <summary>Lays out the children; returns the content height and, for <paramref name="target"/>, its rect.</summary>
    float Arrange(Widget? target, out Rect? placed)
    {
        placed = null;
        var view = rect;
        var inner = Rect.MinMax(view.min + new Vector2(paddingLeft, paddingBottom), view.max - new Vector2(paddingRight, paddingTop));
        var cols = Math.Max(1, columns);
        var cellWidth = (inner.width - spacing * (cols - 1)) / cols;
        var scroll = target is null ? 0f : Math.Clamp(offset_, 0f, Math.Max(0f, Arrange(null, out _) - view.height));
        var rowTop = 0f; // distance of the current row's top below the inner rect's top
        var rowHeight = 0f;
        var col = 0;
        var any = false;
        foreach (var child in sceneObject.children)
        {
            if (!child.activeSelf || child.GetComponent<Widget>() is not { } w || !w.enabled)
                continue;
            if (col == cols)
            {
                rowTop += rowHeight + spacing;
                rowHeight = 0;
                col = 0;
            }
            var h = Math.Max(0f, (w.anchorMax.Y - w.anchorMin.Y) * inner.height + w.offsetMax.Y - w.offsetMin.Y);
            if (w == target || (target is not null && child == target.sceneObject))
            {
                var cellX = inner.x + col * (cellWidth + spacing);
                var top = inner.yMax - rowTop + scroll;
                var ch = target.LayoutIn(new Rect(cellX, top - h, cellWidth, h));
                var th = Math.Max(0f, (target.anchorMax.Y - target.anchorMin.Y) * inner.height + target.offsetMax.Y - target.offsetMin.Y);
                placed = new Rect(ch.x, top - th, ch.width, th);
                return 0;
            }
            rowHeight = Math.Max(rowHeight, h);
            col++;
            any = true;
        }
        return any ? rowTop + rowHeight + paddingTop + paddingBottom : paddingTop + paddingBottom;
    }
}
