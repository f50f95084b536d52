using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Draws the prize line so the winner always shows whole. The play screen writes the line into its
/// prize text widget (the prize text, a blank and the winner's name, in the winner's colour); that
/// widget stays the line's record but is not drawn. This component shows it on the card in two
/// parts instead: a small caption (the wheel's title and the prize text), which gives way first,
/// and the winner's name, large, wrapping over up to three lines before anything is cut, in the
/// sector's colour darkened where needed to read on the card. The card never reaches below the
/// box the screen's layout gives it, since the pointer stands just under that box: a name that
/// needs more room grows the card upwards by at most <see cref="MaxRise"/>, then the caption
/// shrinks, then gives way, and the name shrinks to fit what is left. Runs as a per-frame task
/// after every component's update, so it never lags the play screen by a frame. Main thread.
/// </summary>
public sealed class ResultLine : Component
{
    /// <summary>The play screen's prize text: what the line says, and its colour.</summary>
    public Text? source;

    /// <summary>The wheel: its prize text tells where the name starts; its title goes in the caption.</summary>
    public Wheel? wheel;

    /// <summary>The card the line is drawn on; its width and top come from the screen's layout.</summary>
    public Image? card;

    public Text? caption;
    public Text? winner;

    /// <summary>Sizes in canvas units: the name's largest and smallest font size, the caption's
    /// row and the card's inner margins.</summary>
    public const float NameSize = 28f, NameMinSize = 16f, CaptionHeight = 16f, InsetX = 16f, InsetY = 4f;

    /// <summary>Canvas units the card may grow above the layout's box (the controls above it leave
    /// about that much air), the caption's row when the name takes two lines, and the smallest
    /// size the name shrinks to in a card that cannot grow further.</summary>
    public const float MaxRise = 6f, SmallCaptionHeight = 12f, NameFloorSize = 12f;

    /// <summary>Lines of the head's text layout are this many font sizes apart.</summary>
    const float LineFactor = 1.2f;

    /// <summary>Most lines the name may take before it is cut.</summary>
    public const int NameLines = 3;

    Vector2 wroteMin_, wroteMax_;
    float baseTop_ = float.NaN, baseBottom_ = float.NaN;

    protected override void Start() => StartCoroutine(Follow());

    System.Collections.IEnumerator Follow()
    {
        while (true)
        {
            Refresh();
            yield return null;
        }
    }

    /// <summary>Splits the line into caption and name, colours the name for the card and sizes and
    /// places the card.</summary>
    public void Refresh()
    {
        if (!source.IsAlive() || !card.IsAlive() || !caption.IsAlive() || !winner.IsAlive())
            return;
        var (small, name) = Split(source.text ?? "", wheel.IsAlive() ? wheel.PrizeText : "", wheel.IsAlive() ? wheel.WheelTitle : "");
        caption.text = small;
        winner.text = name;
        winner.color = ColorContrast.Readable(source.color.WithAlpha(1f), card.color);
        var captionRow = Place(small.Length > 0, name);
        caption.sceneObject.SetActive(captionRow > 0f);
    }

    /// <summary>
    /// The caption and the name of a line "prize name": the name is what follows the prize text and
    /// its blank (all of the line when it does not start so); the caption is the title and the
    /// prize text, either left out when empty.
    /// </summary>
    public static (string Caption, string Name) Split(string line, string prize, string title)
    {
        var name = line;
        var shownPrize = "";
        if (line.StartsWith(prize + " ", StringComparison.Ordinal))
        {
            name = line[(prize.Length + 1)..];
            shownPrize = prize.Trim();
        }
        var parts = new[] { title.Trim(), shownPrize }.Where(p => p.Length > 0);
        return (string.Join(" \u00B7 ", parts), name);
    }

    /// <summary>Lines the name gets room for: one when it surely fits the width at its largest
    /// size, two when it surely fits two lines at its smallest size, else <see cref="NameLines"/>
    /// (the head then shrinks it until it fits them).</summary>
    public static int RoomFor(string name, float width) =>
        EstimateWidth(name, NameSize) <= width * 0.85f ? 1 : EstimateWidth(name, NameMinSize) <= 2f * width * 0.8f ? 2 : NameLines;

    /// <summary>The card's height for a name given <paramref name="lines"/> lines, under a caption
    /// row of <paramref name="captionRow"/> (0: none).</summary>
    public static float CardHeight(int lines, float captionRow) =>
        2f * InsetY + (captionRow > 0f ? captionRow + 1f : 0f) + (lines == 1 ? NameSize : NameMinSize * lines) * LineFactor;

    /// <summary>
    /// Sizes the card for the name within <paramref name="room"/> canvas units of height: the caption
    /// row at full height while that fits, else small, else none; the card's height. The name's box
    /// is what is left; when even that is short of its lines at their smallest size the head
    /// shrinks the name further, down to <see cref="NameFloorSize"/>.
    /// </summary>
    public static (float CaptionRow, float Height) Fit(int lines, bool withCaption, float room)
    {
        foreach (var row in withCaption ? new[] { CaptionHeight, SmallCaptionHeight, 0f } : [0f])
        {
            var height = CardHeight(lines, row);
            if (height <= room + 0.01f)
                return (row, height);
        }
        return (0f, room);
    }

    /// <summary>Places the card and its two parts; returns the caption row's height (0: no caption).</summary>
    float Place(bool withCaption, string name)
    {
        var c = card!;
        // The screen's layout placed the card since this last did: that is the new base.
        if (float.IsNaN(baseTop_) || c.offsetMin != wroteMin_ || c.offsetMax != wroteMax_)
        {
            baseTop_ = -c.offsetMax.Y;
            baseBottom_ = -c.offsetMin.Y;
        }
        var lines = RoomFor(name, c.rect.width - 2f * InsetX);
        var room = baseBottom_ - baseTop_ + MathF.Min(MaxRise, MathF.Max(0f, baseTop_));
        var (row, height) = Fit(lines, withCaption, room);
        // A short card keeps the layout's top; a tall one keeps its bottom, off the pointer.
        var top = MathF.Min(baseTop_, baseBottom_ - height);
        var min = new Vector2(c.offsetMin.X, -top - height);
        var max = new Vector2(c.offsetMax.X, -top);
        if (c.offsetMin != min || c.offsetMax != max)
        {
            c.offsetMin = min;
            c.offsetMax = max;
        }
        wroteMin_ = min;
        wroteMax_ = max;
        if (row > 0f)
            caption!.SetTopRow(top: InsetY, height: row, left: InsetX, right: InsetX);
        winner!.SetStretch(InsetX, InsetY, InsetX, InsetY + (row > 0f ? row + 1f : 0f));
        winner.minFontSize = height < CardHeight(lines, row) - 0.01f ? NameFloorSize : NameMinSize;
        return row;
    }

    /// <summary>A generous estimate of a bold line's width: wide (East Asian) characters take a
    /// whole font size, others about 0.62 of it.</summary>
    static float EstimateWidth(string text, float size)
    {
        var units = 0f;
        foreach (var rune in text.EnumerateRunes())
            units += IsWide(rune.Value) ? 1f : 0.62f;
        return units * size;
    }

    static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
        || (c >= 0x1F300 && c <= 0x1FAFF) || (c >= 0x20000 && c <= 0x3FFFD);
}
