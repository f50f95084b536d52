using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>
/// Marks a part of the UI whose controls take the keyboard focus as one block, in the order of
/// the scene tree, wherever each of them shows on the screen (the buttons on the disc's labels,
/// which would otherwise be visited in a zigzag). A <see cref="ScrollContent"/> is such a block of
/// its own. Arrow keys move inside a block.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>Up and Left go to the block's previous control, Down and Right to its next, instead of
    /// to the nearest control in that direction.</summary>
    public bool arrowsInOrder { get; set; }
}

/// <summary>
/// The keyboard focus: which control (a button or a text field) Enter or Space would press, and
/// whether the focus ring that shows it is up.
/// <para>A control can take the focus while a tap could reach it: shown and not covered by
/// anything drawn over it (a dialog, the gallery, an ad), which a hit test at its middle
/// decides. So an open overlay keeps the focus inside it without a list of overlays. Controls in a
/// scrolled list count while the list itself can be reached, also those scrolled out of view
/// (moving the focus to one scrolls it into view). A greyed-out control takes the focus too, so a
/// keyboard or speech user learns that it is there and why it cannot be used; Enter and Space on
/// it do nothing.</para>
/// <para>Order: blocks (a <see cref="FocusGroup"/>, a scroll content, or a single control) in
/// reading order on the screen, rows from the top and each row from the left; inside a block in
/// the order of the scene tree.</para>
/// <para>Keys (read before any component, from the frame's key list): Tab and Shift+Tab move the
/// focus; the first Tab only shows the ring (on the control that had the focus, or the first one).
/// While the ring is up, Enter and Space press the focused control (a text field gets the keyboard)
/// and arrow keys move inside a block; those keys are then taken from the frame. Everything else,
/// and every key while the ring is down, is left to the app's own shortcuts. A finger or a click
/// puts the ring down until the next Tab; a text field that has the keyboard keeps all its keys but
/// Tab. When the focused control can no longer be reached (its dialog closed, another opened) the
/// focus goes to the control focused before it, if that one can be reached again, or to the first
/// control. Each move is announced through the scene's speech. Main thread only.</para>
/// </summary>
public sealed class FocusNavigator
{
    readonly Scene scene_;
    readonly UISystem ui_;
    readonly List<Remembered> history_ = [];

    const int HistoryLength = 12;

    /// <summary>Frames the focused control may be gone before the focus moves on by itself.</summary>
    const int RecoverAfterFrames = 2;

    int lostFor_;

    /// <summary>A control focused before: itself, its place in the tree, and its block with its index there.</summary>
    readonly record struct Remembered(Widget widget, string path, SceneObject section, int index);

    internal FocusNavigator(Scene scene, UISystem ui)
    {
        scene_ = scene;
        ui_ = ui;
    }

    /// <summary>The focused control, or null.</summary>
    public Widget? focused
    {
        get;
        private set => scene_.SetDrawn(ref field, value);
    }

    /// <summary>The focus ring shows (the keyboard is in use).</summary>
    public bool ringVisible
    {
        get;
        private set => scene_.SetDrawn(ref field, value);
    }

    /// <summary>Raised after the focus moved while the ring shows, with the newly focused control.</summary>
    public event Action<Widget>? Moved;

    /// <summary>Whether <paramref name="w"/> is a kind of widget that takes the focus.</summary>
    public static bool IsControl(Widget? w) => w is Button or InputField;

    /// <summary>Whether a tap on the control would do anything now.</summary>
    public static bool IsAvailable(Widget w) => w switch
    {
        Button b => b.interactable,
        InputField f => f.interactable,
        _ => false,
    };

    // Not by its alpha: a control fading in or out is there all the same.
    static bool Usable(Widget w) => w.IsAlive() && w.isVisible;

    /// <summary>Whether the control can take the focus now (see the class notes).</summary>
    public bool CanFocus(Widget? w)
    {
        if (w is null || !IsControl(w) || !Usable(w) || ScreenRect(w) is not { } r)
            return false;
        var point = r.center;
        var owner = w.sceneObject;
        if (ScrollOf(w) is { } scroll && ScreenRect(scroll) is { } view)
        {
            var inside = r.Intersect(view);
            if (inside.width > 0.5f && inside.height > 0.5f)
            {
                point = inside.center;
            }
            else
            {
                point = view.center;
                owner = scroll.sceneObject;
            }
        }
        if (point.X < 0 || point.Y < 0 || point.X > scene_.Screen.width || point.Y > scene_.Screen.height)
            return false;
        return ui_.HitTest(point) is { } hit && IsWithin(hit.sceneObject, owner);
    }

    static bool IsWithin(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.parent)
        {
            if (o == ancestor)
                return true;
        }
        return false;
    }

    static ScrollContent? ScrollOf(Widget w)
    {
        for (var p = w.parentWidget; p is not null; p = p.parentWidget)
        {
            if (p is ScrollContent s && s.isActiveAndEnabled)
                return s;
        }
        return null;
    }

    /// <summary>The widget's drawn rect in window pixels (bottom-left origin, y up), or null when it
    /// does not show (a world-space canvas behind its camera).</summary>
    public static Rect? ScreenRect(Widget w) => w.canvas is { } c ? ScreenRect(c, w.drawRect) : null;

    static Rect? ScreenRect(Canvas c, Rect r)
    {
        if (c.renderMode == CanvasRenderMode.ScreenSpace)
        {
            var f = c.scaleFactor > 0 ? c.scaleFactor : 1f;
            return new Rect(r.x * f, r.y * f, r.width * f, r.height * f);
        }
        if (c.eventCamera is not { } cam)
            return null;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        Span<Vector2> corners = [r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax)];
        foreach (var p in corners)
        {
            var s = cam.WorldToScreenPoint(c.CanvasToWorld(p));
            if (!(s.Z > 0))
                return null;
            lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
            hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
        }
        return Rect.MinMax(lo, hi);
    }

    /// <summary>The block a control belongs to: its nearest <see cref="FocusGroup"/> or scroll content, or itself.</summary>
    static SceneObject SectionOf(Widget w)
    {
        for (var o = w.sceneObject.parent; o is not null; o = o.parent)
        {
            if (o.GetComponent<FocusGroup>() is { enabled: true })
                return o;
            if (o.GetComponent<ScrollContent>() is { } s && s.isActiveAndEnabled)
                return o;
        }
        return w.sceneObject;
    }

    /// <summary>The controls that can take the focus now, in focus order.</summary>
    public List<Widget> Order()
    {
        var controls = new List<(Widget w, Rect r)>();
        foreach (var root in scene_.roots)
            Collect(root, controls);
        var sections = new List<Section>();
        var byObject = new Dictionary<SceneObject, Section>();
        foreach (var (w, r) in controls)
        {
            var key = SectionOf(w);
            if (!byObject.TryGetValue(key, out var section))
            {
                section = new Section(key, r);
                byObject[key] = section;
                sections.Add(section);
                if (key.GetComponent<ScrollContent>() is { } scroll && ScreenRect(scroll) is { } view)
                    section.rect = view;
            }
            else if (key.GetComponent<ScrollContent>() is null)
            {
                section.rect = Rect.MinMax(Vector2.Min(section.rect.min, r.min), Vector2.Max(section.rect.max, r.max));
            }
            section.members.Add(w);
        }

        // Reading order: the highest block starts a row; a block shares it when each one's middle
        // lies within the other's height (a tall block never swallows the small ones beside it).
        sections.Sort((a, b) =>
        {
            var t = b.rect.yMax.CompareTo(a.rect.yMax);
            return t != 0 ? t : a.rect.xMin.CompareTo(b.rect.xMin);
        });
        var result = new List<Widget>();
        var used = new bool[sections.Count];
        for (var i = 0; i < sections.Count; i++)
        {
            if (used[i])
                continue;
            var row = new List<Section> { sections[i] };
            used[i] = true;
            var lead = sections[i].rect;
            for (var j = i + 1; j < sections.Count; j++)
            {
                if (used[j])
                    continue;
                var other = sections[j].rect;
                if (InSpan(other.center.Y, lead) && InSpan(lead.center.Y, other))
                {
                    row.Add(sections[j]);
                    used[j] = true;
                }
            }
            row.Sort((a, b) => a.rect.xMin.CompareTo(b.rect.xMin));
            foreach (var s in row)
                result.AddRange(s.members);
        }
        return result;
    }

    static bool InSpan(float y, Rect r) => y >= r.yMin && y <= r.yMax;

    sealed class Section(SceneObject key, Rect rect)
    {
        public readonly SceneObject key = key;
        public Rect rect = rect;
        public readonly List<Widget> members = [];
    }

    /// <summary>Depth first through the scene tree, parents before children, children in sibling order.</summary>
    void Collect(SceneObject o, List<(Widget, Rect)> into)
    {
        if (!o.activeSelf || !o.IsAlive())
            return;
        var components = o.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && IsControl(w) && CanFocus(w) && ScreenRect(w) is { } r)
                into.Add((w, r));
        }
        var children = o.children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    /// <summary>Moves the focus to the next control (the previous one with <paramref name="backward"/>),
    /// wrapping at the ends; the first call with the ring down only shows it. Returns whether any
    /// control could take the focus.</summary>
    public bool Next(bool backward = false)
    {
        var order = Order();
        if (order.Count == 0)
            return false;
        // A text field typed into after a click is left by the first Tab; any other first Tab shows where the focus is.
        var leaveField = focused is InputField { isFocused: true } && order.Contains(focused);
        // What is there when the ring comes up has not appeared: it does not take the focus from this Tab.
        if (!ringVisible)
            AppearedAutoFocus();
        if (!ringVisible && !leaveField)
        {
            ringVisible = true;
            Focus(focused is not null && order.Contains(focused) ? focused : backward ? order[^1] : order.Find(w => w.autoFocus) ?? order[0]);
            return true;
        }
        ringVisible = true;
        var i = focused is null ? -1 : order.IndexOf(focused);
        var next = i < 0 ? (backward ? order.Count - 1 : 0) : (i + (backward ? -1 : 1) + order.Count) % order.Count;
        Focus(order[next]);
        return true;
    }

    /// <summary>
    /// An arrow key while the ring shows: the focus goes to the nearest control in that direction
    /// (inside the focused control's block when <paramref name="blockOnly"/>, or when it has one).
    /// Left and Right at a row's end go on to the previous or next control of the block. Returns
    /// whether the focus moved.
    /// </summary>
    public bool Arrow(Key key, bool blockOnly)
    {
        if (!ringVisible || focused is not { } from || !CanFocus(from))
            return false;
        var dir = key switch
        {
            Key.Left => new Vector2(-1, 0),
            Key.Right => new Vector2(1, 0),
            Key.Up => new Vector2(0, 1),
            Key.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero)
            return false;
        var section = SectionOf(from);
        var grouped = section != from.sceneObject;
        if (blockOnly && !grouped)
            return false;
        var order = Order();
        var pool = grouped ? order.FindAll(w => SectionOf(w) == section) : order;
        var index = pool.IndexOf(from);
        if (index < 0)
            return false;
        var forward = key is Key.Right or Key.Down;
        if (grouped && section.GetComponent<FocusGroup>() is { arrowsInOrder: true })
            return Step(pool, index, forward);
        if (ScreenRect(from) is not { } fromRect)
            return false;
        Widget? best = null;
        var bestScore = float.MaxValue;
        foreach (var w in pool)
        {
            if (w == from || ScreenRect(w) is not { } r)
                continue;
            var d = r.center - fromRect.center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats a little closer but off to the side.
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        if (best is not null)
        {
            Focus(best);
            return true;
        }
        return grouped && key is Key.Left or Key.Right && Step(pool, index, forward);
    }

    bool Step(List<Widget> pool, int index, bool forward)
    {
        var next = index + (forward ? 1 : -1);
        if (next < 0 || next >= pool.Count)
            return false;
        Focus(pool[next]);
        return true;
    }

    /// <summary>Enter or Space with the ring up: presses the focused button, or gives the focused
    /// text field the keyboard. Returns whether the key went to the focused control, also when
    /// that control is greyed out and nothing happens (the key must not reach a shortcut then).</summary>
    public bool Press()
    {
        if (!ringVisible || focused is not { } w || !CanFocus(w))
            return false;
        switch (w)
        {
            case Button b:
                b.Click();
                return true;
            case InputField f:
                if (f.interactable)
                    ui_.Focus(f);
                return true;
        }
        return false;
    }

    /// <summary>Gives <paramref name="w"/> the focus (null: none) and, with the ring up, announces it;
    /// a text field focused from the keyboard gets the keyboard. A move the user did not make
    /// (<paramref name="automatic"/>: a panel appeared or went) is announced without cutting off
    /// what was just said.</summary>
    public void Focus(Widget? w, bool automatic = false)
    {
        focused = w;
        if (w is null)
            return;
        Remember(w);
        if (ScrollOf(w) is { } scroll)
        {
            for (var o = w.sceneObject; o.parent is not null; o = o.parent)
            {
                if (o.parent == scroll.sceneObject)
                {
                    if (o.GetComponent<Widget>() is { } cell)
                        scroll.ScrollIntoView(cell);
                    break;
                }
            }
        }
        if (!ringVisible)
            return;
        if (w is InputField field)
            ui_.Focus(field);
        else if (ui_.focusedField is not null)
            ui_.Focus(null);
        scene_.Speech.Say(Describe(w), automatic ? SpeechKind.AutoFocus : SpeechKind.Focus);
        Moved?.Invoke(w);
    }

    /// <summary>Moves the focus to <paramref name="w"/> without a word: the same control under a new
    /// binding (a list that reuses its rows as it scrolls keeps the focus on the same choice).</summary>
    public void Follow(Widget w)
    {
        focused = w;
        Remember(w);
    }

    void Remember(Widget w)
    {
        history_.RemoveAll(r => r.widget == w);
        var section = SectionOf(w);
        // Where it stands in its block matters only to a keyboard user (see Recover); a click
        // does not pay for working it out.
        var index = section == w.sceneObject || !ringVisible ? -1 : Order().FindAll(c => SectionOf(c) == section).IndexOf(w);
        history_.Add(new Remembered(w, PathOf(w), section, index));
        if (history_.Count > HistoryLength)
            history_.RemoveAt(0);
    }

    static string PathOf(Widget w)
    {
        var parts = new List<string>();
        for (var o = w.sceneObject; o is not null; o = o.parent)
            parts.Add(o.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>A finger or click began: the ring goes down until the next Tab; a control under it
    /// becomes the focused one, quietly.</summary>
    internal void PointerDown(Widget? receiver)
    {
        ringVisible = false;
        // Nothing scrolls and nothing is said: the finger may be starting to drag a list.
        if (IsControl(receiver))
            Follow(receiver!);
    }

    /// <summary>
    /// One frame of keys, before any component and before the focused text field: keeps the focus
    /// on a control that can be reached, then handles Tab, and with the ring up and no text field
    /// typing, Enter, Space and the arrows inside a block. Handled keys are removed from the frame.
    /// </summary>
    internal void ProcessKeys(InputFrame frame)
    {
        if (ringVisible)
        {
            if (AppearedAutoFocus() is { } first)
            {
                Focus(first, automatic: true);
                lostFor_ = 0;
            }
            else if (CanFocus(focused))
            {
                lostFor_ = 0;
            }
            else if (++lostFor_ > RecoverAfterFrames)
            {
                // Panels swap over a frame or two (one closes, the next opens): the focus moves on
                // once the screen has settled, not to whatever happens to be left in between.
                Recover();
                lostFor_ = 0;
            }
        }

        var keys = frame.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var typing = ui_.focusedField is not null;
            var handled = key switch
            {
                Key.Tab when !frame.Control => TabKey(frame.Shift),
                Key.Enter or Key.Space when !typing && ringVisible => Press(),
                Key.Up or Key.Down or Key.Left or Key.Right when !typing && ringVisible => Arrow(key, blockOnly: true),
                _ => false,
            };
            if (handled)
            {
                keys.RemoveAt(i);
                i--;
                // A pressed Space is no text for anyone.
                if (key == Key.Space)
                    frame.Text.Replace(" ", "");
            }
        }
    }

    bool TabKey(bool backward)
    {
        // Tab belongs to the focus even when no control can take it: it never reaches a shortcut.
        Next(backward);
        return true;
    }

    readonly HashSet<Widget> autoShown_ = [];
    readonly List<Widget> autoNow_ = [];

    /// <summary>The first <see cref="Widget.autoFocus"/> control that can take the focus now and
    /// could not on the previous frame, or null.</summary>
    Widget? AppearedAutoFocus()
    {
        autoNow_.Clear();
        Widget? appeared = null;
        foreach (var b in scene_.All<Button>())
        {
            if (b.autoFocus && CanFocus(b))
            {
                autoNow_.Add(b);
                if (appeared is null && !autoShown_.Contains(b))
                    appeared = b;
            }
        }
        autoShown_.Clear();
        foreach (var w in autoNow_)
            autoShown_.Add(w);
        return appeared;
    }

    /// <summary>The focused control went away: back to the latest earlier one that can be reached
    /// (the same object, or one at the same place in the tree after a rebuild), else the first.</summary>
    void Recover()
    {
        var all = Order();
        var order = all.FindAll(w => !w.focusByTabOnly);
        if (order.Count == 0)
        {
            // Only the banner is left (a spin runs): the focus waits for the screen's controls.
            focused = null;
            return;
        }
        for (var i = history_.Count - 1; i >= 0; i--)
        {
            var r = history_[i];
            if (r.widget == focused)
                continue;
            if (order.Contains(r.widget))
            {
                Focus(r.widget, automatic: true);
                return;
            }
            var same = order.Find(w => PathOf(w) == r.path);
            if (same is not null)
            {
                Focus(same, automatic: true);
                return;
            }
            // Its block was rebuilt (the disc after an insert or a delete): the control now at its place there.
            if (r.section != r.widget.sceneObject && r.section.IsAlive() && r.index >= 0)
            {
                var block = order.FindAll(w => SectionOf(w) == r.section);
                if (block.Count > 0)
                {
                    Focus(block[Math.Min(r.index, block.Count - 1)], automatic: true);
                    return;
                }
            }
        }
        Focus(order.Find(w => w.autoFocus) ?? order[0], automatic: true);
    }

    /// <summary>What the control is called: <see cref="Widget.accessibleName"/>, else the first text
    /// shown in it, else a text field's placeholder, else its object's name.</summary>
    public static string NameOf(Widget w)
    {
        if (!string.IsNullOrWhiteSpace(w.accessibleName))
            return w.accessibleName;
        if (FirstText(w.sceneObject) is { } t)
            return t;
        if (w is InputField { placeholder.Length: > 0 } f)
            return f.placeholder;
        return w.sceneObject.name;
    }

    static string? FirstText(SceneObject o)
    {
        if (!o.activeSelf)
            return null;
        foreach (var c in o.components)
        {
            if (c is Text { enabled: true } t && !string.IsNullOrWhiteSpace(t.text))
                return t.text.Replace('\n', ' ').Trim();
        }
        foreach (var child in o.children)
        {
            if (FirstText(child) is { } t)
                return t;
        }
        return null;
    }

    /// <summary>What is said when the control takes the focus: its name, kind and state.</summary>
    /// <remarks>A greyed-out control is said to be unavailable, with <see cref="Widget.unavailableReason"/> when it has one.</remarks>
    public static string Describe(Widget w)
    {
        var said = w switch
        {
            InputField f => $"{NameOf(f)}, text field, {(f.text.Length == 0 ? "empty" : f.text)}",
            _ => $"{NameOf(w)}, button",
        };
        if (IsAvailable(w))
            return said;
        return string.IsNullOrWhiteSpace(w.unavailableReason) ? $"{said}, unavailable" : $"{said}, unavailable: {w.unavailableReason}";
    }
}
