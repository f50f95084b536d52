using System.Runtime.InteropServices;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>
/// The scene's UI behaviour: hit-testing, touch capture, taps, focus, typing and wheel scrolling.
/// The frame loop calls it with each frame's raw input before any component runs, so the touch
/// readers (<see cref="InputState"/>) only see the touches the UI did not take.
/// <para>Hits: canvases are tried from the top: screen space before world space, higher
/// <see cref="Canvas.sortingOrder"/> first; among world-space canvases of one order the nearest to
/// the camera first; among screen-space ones the later drawn first. Within a canvas the widgets are
/// tried in reverse draw order, and the first visible one that takes touches
/// (<see cref="Widget.blocksTouches"/>: buttons, input fields, scroll contents and raycast targets)
/// and whose drawn rect, inside its clip, holds the point is hit.</para>
/// <para>Touches: one that begins on a hit is taken by the UI for its whole life (moved, stationary,
/// ended or cancelled) and never given to the readers; one that begins elsewhere is given to them
/// for its whole life, whatever it passes over. A taken touch belongs to the nearest button or input
/// field at or above the hit widget (or scroll content, if that comes first). A button runs its
/// listeners once when the touch ends over it (the topmost hit there is the button or lies inside
/// it) while it is interactable; a touch that moves more than <see cref="dragThreshold"/> pixels
/// inside a scroll content scrolls it instead and clicks nothing. A disabled button still takes its
/// touches, so a tap on a greyed-out button never reaches the disc behind it.</para>
/// <para>Keyboard: while an input field has the focus it gets the frame's typed text and keys and
/// they are removed from the frame, so no component also reacts to them (no theme change on typing
/// "t", no exit on Esc). All of this runs on the main thread.</para>
/// </summary>
public sealed class UISystem
{
    readonly Scene scene_;
    readonly Dictionary<int, Capture> captures_ = [];
    readonly List<Widget> widgets_ = [];
    readonly List<(Canvas canvas, Vector2 point, float distance, int order)> candidates_ = [];

    long layoutVersion_;

    internal UISystem(Scene scene)
    {
        scene_ = scene;
        navigation = new FocusNavigator(scene, this);
    }

    /// <summary>Smallest and largest <see cref="textScale"/>.</summary>
    public const float MinTextScale = 1f, MaxTextScale = 2f;

    /// <summary>How much larger than designed screen-space text is drawn (the user's text size,
    /// 1 to 2). The screens' layouts carry what they have room for by a larger canvas scale
    /// (<see cref="Canvas.textZoom"/>), so their controls grow with their text; the rest grows
    /// text inside its rect as far as the rect holds it, never past it and never below its
    /// designed size, so a larger size cannot make texts overlap.</summary>
    public float textScale
    {
        get;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, MinTextScale, MaxTextScale) : 1f;
            if (v == field)
                return;
            field = v;
            MarkLayoutChanged();
        }
    } = 1f;

    /// <summary>The keyboard focus over all controls and its ring.</summary>
    public FocusNavigator navigation { get; }

    /// <summary>What widget layouts are computed from; a widget recomputes its cached layout when this differs.</summary>
    internal readonly record struct Stamp(long hierarchy, long layout, int width, int height)
    {
        public static readonly Stamp None = new(-1, -1, -1, -1);
    }

    internal Stamp LayoutStamp => new(scene_.HierarchyVersion, layoutVersion_, scene_.Screen.width, scene_.Screen.height);

    /// <summary>A layout field of a widget, scroll content or canvas changed.</summary>
    internal void MarkLayoutChanged()
    {
        layoutVersion_++;
        scene_.MarkDrawChanged();
    }

    /// <summary>Counts changes of the widgets' colours and texts: a pass over the widgets that
    /// depends only on those (and on the hierarchy) can skip frames on which it did not move.</summary>
    public long LookVersion { get; private set; }

    internal void MarkLookChanged()
    {
        LookVersion++;
        scene_.MarkDrawChanged();
    }

    /// <summary>The clipboard Ctrl+V pastes from; the head sets the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField? focusedField
    {
        get;
        private set => scene_.SetDrawn(ref field, value);
    }

    /// <summary>Pixels a touch must travel before it scrolls a scroll content instead of tapping.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>Touches the UI holds now.</summary>
    public int capturedTouchCount => captures_.Count;

    readonly List<(Component owner, Action<InputFrame> handler)> modalKeys_ = [];

    /// <summary>
    /// Gives the keyboard to an overlay that covers the window (an ad, a message): while its owner
    /// lives, the last one given sees each frame's keys first and they are then removed from the
    /// frame, so the screen under it, its text fields and the head's Esc do nothing.
    /// </summary>
    public void TakeKeys(Component owner, Action<InputFrame> handler) => modalKeys_.Add((owner, handler));

    /// <summary>Gives the keyboard back; keys go to whatever the overlay covered.</summary>
    public void ReleaseKeys(Component owner) => modalKeys_.RemoveAll(m => m.owner == owner);

    /// <summary>Whether an overlay has the keyboard now.</summary>
    public bool KeysTaken
    {
        get
        {
            modalKeys_.RemoveAll(m => !m.owner.IsAlive());
            return modalKeys_.Count > 0;
        }
    }

    sealed class Capture(Widget target, Canvas canvas, Vector2 start)
    {
        public Widget target = target;
        public readonly Canvas canvas = canvas;
        public readonly Vector2 start = start;
        public Vector2 last = start;
        public bool dragging;
        public ScrollContent? scroll;
    }

    /// <summary>Gives <paramref name="field"/> the keyboard (null: nobody). The field that had it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (field is not null && !(field.IsAlive() && field.isVisible && field.interactable))
            field = null;
        if (field == focusedField)
            return;
        var old = focusedField;
        focusedField = field;
        if (field is not null)
            field.caretPosition = field.text.Length;
        if (old.IsAlive())
            old.RaiseEndEdit();
    }

    /// <summary>Live, enabled canvases in the order the head draws them: world space, then screen space, each in ascending sorting order (creation order for ties).</summary>
    public List<Canvas> GetCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        GetCanvasesInDrawOrder(list);
        return list;
    }

    /// <summary><see cref="GetCanvasesInDrawOrder()"/> into a list of the caller's (cleared first), for callers that run every frame.</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        canvasKeys_.Clear();
        var all = scene_.All<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.isActiveAndEnabled)
                canvasKeys_.Add(new CanvasKey(c, Rank(c), c.sortingOrder, canvasKeys_.Count));
        }
        // Frame after frame the same canvases come with the same keys: the last order then holds.
        if (!CollectionsMarshal.AsSpan(canvasKeys_).SequenceEqual(CollectionsMarshal.AsSpan(lastCanvasKeys_)))
        {
            lastCanvasKeys_.Clear();
            lastCanvasKeys_.AddRange(canvasKeys_);
            // Span sorts are not stable: creation order breaks ties.
            CollectionsMarshal.AsSpan(canvasKeys_).Sort(static (a, b) =>
            {
                var m = a.Rank.CompareTo(b.Rank);
                if (m != 0)
                    return m;
                var s = a.SortingOrder.CompareTo(b.SortingOrder);
                return s != 0 ? s : a.Index.CompareTo(b.Index);
            });
            sortedCanvases_.Clear();
            foreach (var k in canvasKeys_)
                sortedCanvases_.Add(k.Canvas);
        }
        into.AddRange(sortedCanvases_);
    }

    readonly record struct CanvasKey(Canvas Canvas, int Rank, int SortingOrder, int Index);

    readonly List<CanvasKey> canvasKeys_ = [];
    readonly List<CanvasKey> lastCanvasKeys_ = [];
    readonly List<Canvas> sortedCanvases_ = [];

    static int Rank(Canvas c) => c.renderMode == CanvasRenderMode.ScreenSpace ? 1 : 0;

    /// <summary>The widget a touch beginning at <paramref name="screen"/> (pixels, bottom-left origin) would hit, or null.</summary>
    public Widget? HitTest(Vector2 screen) => FindHit(screen)?.widget;

    /// <summary>Whether a touch beginning here would be taken by the UI.</summary>
    public bool IsPointerOverUI(Vector2 screen) => FindHit(screen) is not null;

    (Widget widget, Canvas canvas)? FindHit(Vector2 screen)
    {
        candidates_.Clear();
        var ordered = GetCanvasesInDrawOrder();
        for (var i = 0; i < ordered.Count; i++)
        {
            if (ordered[i].ScreenToCanvas(screen, out var p, out var d))
                candidates_.Add((ordered[i], p, d, i));
        }
        candidates_.Sort((a, b) =>
        {
            var m = Rank(b.canvas).CompareTo(Rank(a.canvas));
            if (m != 0)
                return m;
            var s = b.canvas.sortingOrder.CompareTo(a.canvas.sortingOrder);
            if (s != 0)
                return s;
            if (a.canvas.renderMode == CanvasRenderMode.WorldSpace)
            {
                var d = a.distance.CompareTo(b.distance);
                if (d != 0)
                    return d;
            }
            return b.order.CompareTo(a.order);
        });
        foreach (var (canvas, point, _, _) in candidates_)
        {
            canvas.CollectWidgets(widgets_);
            for (var i = widgets_.Count - 1; i >= 0; i--)
            {
                var w = widgets_[i];
                if (w.blocksTouches && w.ContainsCanvasPoint(point))
                    return (w, canvas);
            }
        }
        return null;
    }

    /// <summary>The widget that acts on a touch hitting <paramref name="hit"/>: the nearest button or field at or above it, a scroll content met first, or the hit itself.</summary>
    static Widget Receiver(Widget hit)
    {
        for (var w = hit; w is not null; w = w.parentWidget)
        {
            foreach (var c in w.sceneObject.components)
            {
                if (c is Button or InputField or ScrollContent && c.IsAlive() && ((Widget)c).enabled)
                    return (Widget)c;
            }
        }
        return hit;
    }

    static ScrollContent? ScrollAround(Widget w)
    {
        for (var p = w; p is not null; p = p.parentWidget)
        {
            if (p.GetComponent<ScrollContent>() is { } s && s.isActiveAndEnabled)
                return s;
        }
        return null;
    }

    Widget? ReceiverAt(Vector2 screen) => FindHit(screen) is { } h ? Receiver(h.widget) : null;

    /// <summary>
    /// Takes the touches that belong to widgets and puts the rest into <paramref name="forReaders"/>,
    /// the list the components' touch readers see this frame; then feeds the focused field and the
    /// wheel.
    /// </summary>
    internal void ProcessInput(InputFrame frame, List<Touch> forReaders)
    {
        forReaders.Clear();
        if (focusedField is { } f && !(f.IsAlive() && f.isVisible && f.interactable))
            Focus(null);

        foreach (var touch in frame.Touches)
        {
            if (touch.phase == TouchPhase.Began)
            {
                Release(touch.fingerId);
                if (!Begin(touch))
                    forReaders.Add(touch);
                continue;
            }
            if (!captures_.TryGetValue(touch.fingerId, out var cap))
            {
                forReaders.Add(touch);
                continue;
            }
            switch (touch.phase)
            {
                case TouchPhase.Moved or TouchPhase.Stationary:
                    Follow(cap, touch.position);
                    break;
                case TouchPhase.Ended:
                    Follow(cap, touch.position);
                    if (!cap.dragging && cap.target is Button b && b.IsAlive() && b.interactable && b.isVisible && ReceiverAt(touch.position) == b)
                    {
                        b.isPressed = false;
                        b.onClick.InvokeGuarded(scene_, $"Button '{b.name}' onClick");
                    }
                    Release(touch.fingerId);
                    break;
                default:
                    Release(touch.fingerId);
                    break;
            }
        }

        navigation.ProcessKeys(frame);

        if (KeysTaken)
        {
            var (owner, handler) = modalKeys_[^1];
            if (frame.KeysPressed.Count > 0)
            {
                try
                {
                    handler(frame);
                }
                catch (Exception e) when (!scene_.ThrowOnHookError)
                {
                    scene_.Log.Error($"Keys of '{owner.name}' failed: {e}");
                }
            }
            frame.KeysPressed.Clear();
            frame.Text.Clear();
        }
        else if (focusedField is { } field)
        {
            var stillEditing = field.HandleKeyboard(frame, Clipboard);
            frame.KeysPressed.Clear();
            frame.Text.Clear();
            if (!stillEditing)
                Focus(null);
        }

        if (frame.Scroll != 0 && frame.Pointer is { } pointer && FindHit(pointer) is { } over && ScrollAround(Receiver(over.widget)) is { } scroll)
        {
            // Wheel up (positive) shows what lies above: the content moves down.
            scroll.ScrollBy(-frame.Scroll * scroll.scrollSensitivity);
            frame.Scroll = 0;
        }
    }

    bool Begin(Touch touch)
    {
        if (FindHit(touch.position) is not { } hit)
        {
            navigation.PointerDown(null);
            Focus(null);
            return false;
        }
        var target = Receiver(hit.widget);
        navigation.PointerDown(target);
        var cap = new Capture(target, hit.canvas, touch.position) { scroll = ScrollAround(target) };
        captures_[touch.fingerId] = cap;
        if (target is InputField field && field.interactable)
            Focus(field);
        else
            Focus(null);
        if (target is Button b && b.interactable)
            b.isPressed = true;
        return true;
    }

    void Follow(Capture cap, Vector2 position)
    {
        if (cap.scroll is { } scroll && scroll.IsAlive())
        {
            if (!cap.dragging && Vector2.Distance(position, cap.start) > dragThreshold)
            {
                cap.dragging = true;
                // Count the way from where the finger went down, so the content stays under it.
                cap.last = cap.start;
                if (cap.target is Button pressed)
                    pressed.isPressed = false;
            }
            if (cap.dragging && cap.canvas.IsAlive()
                && cap.canvas.ScreenToCanvas(cap.last, out var from, out _) && cap.canvas.ScreenToCanvas(position, out var to, out _))
            {
                var s = scroll.drawScale.Y;
                if (s != 0)
                    scroll.ScrollBy((to.Y - from.Y) / s);
            }
        }
        cap.last = position;
        if (cap.target is Button b && !cap.dragging)
            b.isPressed = b.interactable && ReceiverAt(position) == b;
    }

    void Release(int fingerId)
    {
        if (!captures_.Remove(fingerId, out var cap))
            return;
        if (cap.target is Button b)
            b.isPressed = false;
    }
}
