using System.Globalization;
using Pegwheel.content;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Edit mode's list of the choices, shown over the disc in place of the labels' buttons when those
/// would overlap (many or thin sectors): one row per choice with its colour, icon, name, pegs and
/// share of the disc, a tap on the row opening the edit popup on it, and an insert button that puts
/// a new choice in front of it, as a label's plus does. Only the rows in view exist: a few row
/// objects are bound to whichever choices the scroll shows, between two spacers that stand for the
/// rest, so a wheel of hundreds of choices costs what one screenful does. Main thread only.
/// </summary>
public sealed class ChoiceList : Component
{
    /// <summary>Height of one row, canvas units (the gap to the next included).</summary>
    public const float RowPitch = 52f;

    /// <summary>Room kept between the list and the controls around it, canvas units.</summary>
    const float Gap = 8f;

    public Wheel? wheel;
    public play? play;
    public Images? images;

    /// <summary>The play screen's layout: where the disc is on the canvas.</summary>
    public PlayLayout? layout;

    /// <summary>Height of the card round the rows (heading and margins), canvas units; set by scene data.
    /// A short list's card ends under its last row, so no empty card lies over the disc.</summary>
    public float chromeHeight;

    /// <summary>Controls the list keeps clear of (the prize line, the edit rows and bar).</summary>
    public Widget[] avoid = [];

    /// <summary>The panel (backdrop and heading), the scrolling area and its two spacers.</summary>
    public Widget? panel;
    public Text? heading;
    public ScrollContent? scroll;
    public Widget? topSpacer;
    public Widget? bottomSpacer;

    /// <summary>Makes one more row object in <see cref="scroll"/> (set by scene data).</summary>
    public Func<ChoiceRow>? makeRow;

    /// <summary>The row objects, bound in order to the choices from <see cref="FirstShown"/> on.</summary>
    public readonly List<ChoiceRow> rows = [];

    /// <summary>Index of the choice the first row object shows.</summary>
    public int FirstShown { get; private set; }

    /// <summary>The list shows (edit mode, and the labels' buttons would overlap).</summary>
    public bool isShown => panel.IsAlive() && panel.isVisible;

    protected override void Update() => Refresh();

    /// <summary>Shows or hides the list for the wheel's current state, places it and binds its rows.
    /// Runs every frame; also after a change made in the same frame, by whoever needs it at once.</summary>
    public void Refresh()
    {
        if (!panel.IsAlive() || !scroll.IsAlive())
            return;
        if (wheel.IsAlive() && layout.IsAlive() && layout.DiscRect(1f) is { } disc)
            wheel.buttonsTooSmall = ButtonPixels(disc) < LeastButtonPixels;
        var show = play.IsAlive() && play.isEdit && wheel.IsAlive() && Wheel.curSet_ is not null && !wheel.LabelButtonsFit;
        if (panel.sceneObject.activeSelf != show)
            panel.sceneObject.SetActive(show);
        if (!show)
            return;
        Place();
        Bind(wheel!.Selections_);
    }

    /// <summary>Side, window pixels, below which a label's pencil and plus are too small for a
    /// mouse or a finger to hit: the list takes their place.</summary>
    public const float LeastButtonPixels = 16f;

    /// <summary>Side, window pixels, of a label's buttons on a disc drawn <paramref name="disc"/> (pixels) on the screen.</summary>
    public static float ButtonPixels(Rect disc) => Wheel.ButtonSide / WheelContent.RimBandRadius * MathF.Min(disc.width, disc.height) * 0.5f;

    /// <summary>Scrolls the list so the row of choice <paramref name="index"/> is in view.</summary>
    public void ShowChoice(int index)
    {
        if (!scroll.IsAlive())
            return;
        var top = index * RowPitch;
        var view = scroll.viewportHeight;
        if (top < scroll.scrollOffset)
            scroll.scrollOffset = top;
        else if (top + RowPitch > scroll.scrollOffset + view)
            scroll.scrollOffset = top + RowPitch - view;
        Refresh();
    }

    /// <summary>The row object showing choice <paramref name="index"/>, or null when it is out of view.</summary>
    public ChoiceRow? RowOf(int index)
    {
        foreach (var row in rows)
        {
            if (row.sceneObject.activeSelf && row.index == index)
                return row;
        }
        return null;
    }

    /// <summary>Widest the list gets, canvas units.</summary>
    const float MaxWidth = 520f;

    /// <summary>
    /// The panel over the disc, as wide as the window allows up to <see cref="MaxWidth"/>, kept clear
    /// of the controls around it: those beside the disc trim its sides, those above or below it its
    /// top and bottom.
    /// </summary>
    void Place()
    {
        if (!layout.IsAlive() || panel!.canvas is not { } canvas || layout.DiscRect(canvas.scaleFactor) is not { } disc)
            return;
        var canvasWidth = Scene.Screen.width / (canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f);
        var width = MathF.Min(MaxWidth, MathF.Max(disc.width, canvasWidth - 2f * Gap));
        float xMin = disc.center.X - width * 0.5f, xMax = disc.center.X + width * 0.5f, yMin = disc.yMin, yMax = disc.yMax;
        foreach (var w in avoid)
        {
            if (!w.IsAlive() || !w.isVisible)
                continue;
            var r = w.drawRect;
            if (r.xMax <= xMin || r.xMin >= xMax || r.yMax <= yMin || r.yMin >= yMax)
                continue;
            if (r.center.X < disc.xMin)
                xMin = MathF.Max(xMin, r.xMax + Gap);
            else if (r.center.X > disc.xMax)
                xMax = MathF.Min(xMax, r.xMin - Gap);
            else if (r.center.Y > (yMin + yMax) * 0.5f)
                yMax = MathF.Min(yMax, r.yMin - Gap);
            else
                yMin = MathF.Max(yMin, r.yMax + Gap);
        }
        if (wheel.IsAlive() && chromeHeight > 0f)
            yMin = MathF.Max(yMin, yMax - chromeHeight - wheel.Selections_.Count * RowPitch);
        var min = new Vector2(xMin, yMin);
        var max = new Vector2(MathF.Max(xMin + RowPitch, xMax), MathF.Max(yMin + RowPitch, yMax));
        if (panel.anchorMin != Vector2.Zero || panel.anchorMax != Vector2.Zero)
            panel.anchorMin = panel.anchorMax = Vector2.Zero;
        if (panel.offsetMin != min || panel.offsetMax != max)
        {
            panel.offsetMin = min;
            panel.offsetMax = max;
            // Round corners painted for the size, as the screen's other cards are.
            if (panel is Image card)
                card.sprite = PlayArt.Panel((int)MathF.Round((max.X - min.X) / 4f) * 4, (int)MathF.Round((max.Y - min.Y) / 4f) * 4, 18);
        }
    }

    /// <summary>Binds the row objects to the choices the scroll shows and sizes the spacers for the rest.</summary>
    void Bind(List<Selection> choices)
    {
        var n = choices.Count;
        var need = Math.Min(n, (int)MathF.Ceiling(scroll!.viewportHeight / RowPitch) + 1);
        while (rows.Count < need && makeRow is not null)
        {
            var row = makeRow();
            row.list = this;
            rows.Add(row);
            if (bottomSpacer.IsAlive())
                bottomSpacer.sceneObject.SetAsLastSibling();
        }
        // The spacers and rows keep the content at n rows, so the scroll offset means the same
        // whichever rows are bound.
        var first = Math.Clamp((int)(scroll.scrollOffset / RowPitch), 0, Math.Max(0, n - need));
        FirstShown = first;
        SetHeight(topSpacer, first * RowPitch);
        var shares = Shares(choices);
        var bound = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var index = first + i;
            var on = i < need && index < n;
            if (rows[i].sceneObject.activeSelf != on)
                rows[i].sceneObject.SetActive(on);
            if (!on)
                continue;
            rows[i].Show(index, choices[index], shares[index], images);
            bound++;
        }
        SetHeight(bottomSpacer, (n - first - bound) * RowPitch);
        if (heading.IsAlive())
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0} choices \u00B7 tap one to edit it, + adds one before it", n);
            if (heading.text != text)
                heading.text = text;
        }
    }

    readonly List<int> weights_ = [];
    string[] shares_ = [];

    /// <summary>Every choice's share as the rows show it, adding up to 100 %; worked out again only
    /// when a weight changed, a choice came or went.</summary>
    string[] Shares(List<Selection> choices)
    {
        var same = weights_.Count == choices.Count;
        for (var i = 0; same && i < choices.Count; i++)
            same = weights_[i] == choices[i]._Weight;
        if (!same)
        {
            weights_.Clear();
            foreach (var c in choices)
                weights_.Add(c._Weight);
            shares_ = ShareText.Percents(weights_);
        }
        return shares_;
    }

    static void SetHeight(Widget? w, float h)
    {
        if (!w.IsAlive())
            return;
        var min = new Vector2(0, -h);
        if (w.offsetMin != min)
            w.offsetMin = min;
        if (w.offsetMax != Vector2.Zero)
            w.offsetMax = Vector2.Zero;
    }

    /// <summary>The row of <paramref name="row"/> was tapped: the popup opens on its choice.</summary>
    internal void Open(ChoiceRow row)
    {
        if (row.choice is { } s && wheel.IsAlive())
            wheel.PopupEdit(s);
    }

    /// <summary>The insert button of <paramref name="row"/>: a new choice in front of its choice.</summary>
    internal void Insert(ChoiceRow row)
    {
        if (!wheel.IsAlive() || row.index < 0)
            return;
        if (wheel.InsertNewBefore(row.index))
            ShowChoice(row.index);
    }
}

/// <summary>One row of the <see cref="ChoiceList"/>: whichever choice it is bound to now.</summary>
public sealed class ChoiceRow : Component
{
    /// <summary>The row's tappable face (opens the popup) and its insert button, beside each other.</summary>
    public Button? open;
    public Button? insert;
    public Image? swatch;
    public Image? icon;
    public Text? title;
    public Text? pegs;
    public Text? share;

    internal ChoiceList? list;

    /// <summary>Rows at least this wide (canvas units) show the peg count.</summary>
    const float WideRow = 330f;

    /// <summary>The choice shown, and its index in the wheel; -1 while unbound.</summary>
    public Selection? choice { get; private set; }
    public int index { get; private set; } = -1;

    /// <summary>Shows choice <paramref name="s"/> at <paramref name="at"/>, its share of the disc
    /// as <paramref name="part"/>; touches only what changed.</summary>
    public void Show(int at, Selection s, string part, Images? images)
    {
        index = at;
        choice = s;
        var colour = new ColorRGBA(s._r, s._g, s._b, 1f);
        if (swatch.IsAlive() && swatch.color != colour)
            swatch.color = colour;
        if (icon.IsAlive())
        {
            var sprite = s._icon == editpopup.NoIcon || images is null ? null : images.get(s._icon);
            if (icon.sprite != sprite)
                icon.sprite = sprite;
            if (icon.enabled != sprite is not null)
                icon.enabled = sprite is not null;
        }
        Set(title, s._Name.Length > 0 ? s._Name : "(no name)");
        // A narrow row gives up the peg count first; the name starts where the icon would, when
        // there is none.
        var wide = open.IsAlive() && open.rect.width >= WideRow;
        if (pegs.IsAlive() && pegs.sceneObject.activeSelf != wide)
            pegs.sceneObject.SetActive(wide);
        if (title.IsAlive())
        {
            var left = icon.IsAlive() && icon.enabled ? 86f : 46f;
            var right = wide ? 132f : 68f;
            if (title.offsetMin.X != left || title.offsetMax.X != -right)
            {
                title.offsetMin = new Vector2(left, 0);
                title.offsetMax = new Vector2(-right, 0);
            }
        }
        Set(pegs, s._Weight == 1 ? "1 peg" : s._Weight.ToString(CultureInfo.InvariantCulture) + " pegs");
        Set(share, part);
    }

    static void Set(Text? t, string value)
    {
        if (t.IsAlive() && t.text != value)
            t.text = value;
    }

    internal void Tapped() => list?.Open(this);

    internal void InsertTapped() => list?.Insert(this);
}
