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
/// sector's colour darkened where needed to read on the card. The card keeps the top the screen's
/// layout gives it and grows downwards for a long name (over the pointer's tip, in the rare case of
/// a name of three lines: the result is then read from the card). Runs as a per-frame task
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

    /// <summary>Lines of the head's text layout are this many font sizes apart.</summary>
    const float LineFactor = 1.2f;

    /// <summary>Most lines the name may take before it is cut.</summary>
    public const int NameLines = 3;

    Vector2 wroteMin_, wroteMax_;
    float baseTop_ = float.NaN;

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
        caption.sceneObject.SetActive(small.Length > 0);
        winner.text = name;
        winner.color = ColorContrast.Readable(source.color.WithAlpha(1f), card.color);
        Place(small.Length > 0, name);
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
    /// size, else <see cref="NameLines"/> (the head then shrinks it until it fits them).</summary>
    public static int RoomFor(string name, float width) =>
        EstimateWidth(name, NameSize) <= width * 0.85f ? 1 : NameLines;

    /// <summary>The card's height for a name given <paramref name="lines"/> lines, with or without a caption.</summary>
    public static float CardHeight(int lines, bool withCaption) =>
        2f * InsetY + (withCaption ? CaptionHeight + 1f : 0f) + (lines == 1 ? NameSize : NameMinSize * lines) * LineFactor;

    void Place(bool withCaption, string name)
    {
        var c = card!;
        // The screen's layout placed the card since this last did: that is the new base.
        if (float.IsNaN(baseTop_) || c.offsetMin != wroteMin_ || c.offsetMax != wroteMax_)
            baseTop_ = -c.offsetMax.Y;
        var lines = RoomFor(name, c.rect.width - 2f * InsetX);
        var height = CardHeight(lines, withCaption);
        var top = baseTop_;
        var min = new Vector2(c.offsetMin.X, -top - height);
        var max = new Vector2(c.offsetMax.X, -top);
        if (c.offsetMin != min || c.offsetMax != max)
        {
            c.offsetMin = min;
            c.offsetMax = max;
        }
        wroteMin_ = min;
        wroteMax_ = max;
        caption!.SetTopRow(top: InsetY, height: CaptionHeight, left: InsetX, right: InsetX);
        winner!.SetStretch(InsetX, InsetY, InsetX, InsetY + (withCaption ? CaptionHeight + 1f : 0f));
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
