using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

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
    readonly Dictionary<Widget, Rect> placed_ = [];
    readonly List<(SceneObject child, float x, float top)> cells_ = [];
    UISystem.Stamp arranged_ = UISystem.Stamp.None;
    float offset_;
    float contentHeight_;

    public float spacing { get; set => SetLayout(ref field, value); }

    public float paddingLeft { get; set => SetLayout(ref field, value); }

    public float paddingRight { get; set => SetLayout(ref field, value); }

    public float paddingTop { get; set => SetLayout(ref field, value); }

    public float paddingBottom { get; set => SetLayout(ref field, value); }

    public int columns { get; set => SetLayout(ref field, value); } = 1;

    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Filled behind the children; clear by default.</summary>
    public ColorRGBA backgroundColor { get; set => SetDrawn(ref field, value); } = ColorRGBA.clear;

    public override bool blocksTouches => true;

    public float scrollOffset
    {
        get => Math.Clamp(offset_, 0f, maxScroll);
        set
        {
            offset_ = float.IsFinite(value) ? Math.Clamp(value, 0f, maxScroll) : 0f;
            MarkLayoutChanged();
        }
    }

    /// <summary>Height of all rows with spacing and padding.</summary>
    public float contentHeight
    {
        get
        {
            Arrange();
            return contentHeight_;
        }
    }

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

    /// <summary>The rect of a widget on a direct child at the current scroll, or null when it is not laid out here.</summary>
    internal Rect? LayoutChild(Widget child)
    {
        Arrange();
        return placed_.TryGetValue(child, out var r) ? r : null;
    }

    /// <summary>Lays out every widget on the direct children once per layout change (see <see cref="Widget"/>'s cache).</summary>
    void Arrange()
    {
        var stamp = Scene.UI.LayoutStamp;
        if (stamp == arranged_)
            return;
        arranged_ = stamp;
        placed_.Clear();
        cells_.Clear();
        var view = rect;
        var inner = Rect.MinMax(view.min + new Vector2(paddingLeft, paddingBottom), view.max - new Vector2(paddingRight, paddingTop));
        var cols = Math.Max(1, columns);
        var cellWidth = (inner.width - spacing * (cols - 1)) / cols;
        var rowTop = 0f; // distance of the current row's top below the inner rect's top
        var rowHeight = 0f;
        var col = 0;
        var any = false;
        foreach (var child in sceneObject.children)
        {
            if (!child.activeSelf || !child.IsAlive() || child.GetComponent<Widget>() is not { } first || !first.enabled)
                continue;
            if (col == cols)
            {
                rowTop += rowHeight + spacing;
                rowHeight = 0;
                col = 0;
            }
            var h = HeightIn(first, inner);
            cells_.Add((child, inner.x + col * (cellWidth + spacing), rowTop));
            rowHeight = Math.Max(rowHeight, h);
            col++;
            any = true;
        }
        contentHeight_ = (any ? rowTop + rowHeight : 0f) + paddingTop + paddingBottom;
        var scroll = Math.Clamp(offset_, 0f, Math.Max(0f, contentHeight_ - view.height));
        foreach (var (child, x, top) in cells_)
        {
            var y = inner.yMax - top + scroll;
            foreach (var c in child.components)
            {
                if (c is not Widget w)
                    continue;
                var h = HeightIn(w, inner);
                var across = w.LayoutIn(new Rect(x, y - h, cellWidth, h));
                placed_[w] = new Rect(across.x, y - h, across.width, h);
            }
        }
    }

    /// <summary>A row's own height: its y anchors' share of the inner height plus its y offsets.</summary>
    static float HeightIn(Widget w, Rect inner) =>
        Math.Max(0f, (w.anchorMax.Y - w.anchorMin.Y) * inner.height + w.offsetMax.Y - w.offsetMin.Y);
}
