using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.toolkit;

namespace Pegwheel.wheel;

// Names and icons on the disc. A name ends near the rim and runs inwards along its sector's
// bisector; the head fits it to the sector on screen (largest size that holds it, down to a
// readable minimum, wrapped to two lines, an ellipsis only past that; thin sectors name every
// n-th). The icon takes the inner part of the sector, where it needs less room than a name.
// Wheel-local units; main thread only.
public sealed partial class Wheel
{
    /// <summary>Smallest line height of a name on screen, density-independent pixels (1/96 inch).</summary>
    public const float MinNameHeight = 11f;

    /// <summary>Most lines a name wraps to on the disc.</summary>
    public const int NameLines = 2;

    /// <summary>Names keep clear of the hub at the centre (wheel units from the centre).</summary>
    public const float TextInnerLimit = 0.07f;

    /// <summary>While the edit buttons show, names keep outside this radius (wheel units from the
    /// centre): the label template puts its plus and pencil buttons on the bisector inside it.</summary>
    public const float TextInnerLimitWithButtons = EditButtonRadius + ButtonSide * 0.5f + 0.01f;

    /// <summary>Room between an icon and the name beyond it, and between the hub and an icon.</summary>
    const float TextGapAfterIcon = 0.012f, IconHubGap = 0.01f;

    /// <summary>The widest half angle an icon is placed by (a half disc counts as this much).</summary>
    const float IconMaxHalfAngle = 1.2f;

    /// <summary>How one label of the current build fits its name, so that <see cref="toggleUI"/>
    /// can fit the names again around the edit buttons and back.</summary>
    sealed record NameFit(TextLabel Text, SceneObject Tag, string Name, float Span, float Inner, int Index)
    {
        /// <summary>The sector's board the name is drawn on; its colour picks the name's ink.</summary>
        public MeshRenderer? Board { get; init; }

        /// <summary>The board colour the ink was last picked for.</summary>
        public ColorRGBA InkFor { get; set; }
    }

    readonly List<NameFit> nameFits_ = [];

    /// <summary>The choice the edit popup shows close up, or null: its name is fitted as the play
    /// screen fits it, clear of the edit buttons' room (the close-up leaves the buttons out), so
    /// the popup shows the name as the disc will show it.</summary>
    public Selection? previewChoice
    {
        get => previewChoice_;
        set
        {
            if (value == previewChoice_)
                return;
            previewChoice_ = value;
            foreach (var fit in nameFits_)
            {
                if (fit.Text.IsAlive())
                    ShowName(fit, ButtonsShown && fit.Tag != value?._Tag);
            }
        }
    }

    Selection? previewChoice_;

    /// <summary>The icons of the current build: they give way to the edit buttons, which sit where they do.</summary>
    readonly List<SceneObject> icons_ = [];

    /// <summary>
    /// Shows the name on its label and sets the wedge the head fits it into: from the rim end of
    /// the label inwards to the fit's inner limit (the hub or the icon), or, with
    /// <paramref name="buttons"/>, to the edit buttons, within the sector's angle.
    /// </summary>
    static void ShowName(NameFit fit, bool buttons)
    {
        var text = fit.Text;
        text.text = fit.Name;
        text.characterSize = 1f;
        if (text.sceneObject == fit.Tag)
            return;
        if (fit.Span >= LayoutTurn - 1e-3f)
        {
            ShowWholeDiscName(text);
            return;
        }
        text.anchor = TextAnchor.MiddleRight;
        text.alignment = TextAlignment.Right;
        text.sceneObject.localPosition = text.sceneObject.localPosition with { X = TextEnd, Y = 0f };
        var apex = LabelRadius + TextEnd;
        var inner = buttons ? TextInnerLimitWithButtons : fit.Inner;
        text.wedge = new TextWedge(apex, MathF.Min(fit.Span, MathF.PI) * 0.5f, inner, fit.Index);
        text.minScreenHeight = MinNameHeight;
        text.maxLines = NameLines;
    }

    /// <summary>A whole disc's name keeps this far from the centre (wheel units): clear of the hub,
    /// the icon and the edit buttons on the bisector.</summary>
    const float WholeDiscNameClear = 0.08f;

    /// <summary>Baseline distance of wrapped lines, in line heights, as the head draws them.</summary>
    const float LineAdvance = 1.2f;

    /// <summary>
    /// The only choice of a wheel has the whole disc: its name is centred on a chord beside the
    /// hub, as long as the disc is wide there, rather than squeezed between the hub and the rim.
    /// </summary>
    static void ShowWholeDiscName(TextLabel text)
    {
        // A block of the most lines at the label's size, its near side clear of the centre; the
        // chord is taken at its far side, inside the rim band, so every line stays on the disc.
        var half = text.lineHeight * (1f + LineAdvance * (NameLines - 1)) * 0.5f;
        var offset = WholeDiscNameClear + half;
        var reach = NameReach;
        var far = offset + half;
        var chord = 2f * MathF.Sqrt(MathF.Max(0f, reach * reach - far * far));
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.sceneObject.localPosition = text.sceneObject.localPosition with { X = -LabelRadius, Y = offset };
        // A band rather than a wedge: the apex a chord away and the widest angle leave the block
        // the chord's length whatever its height.
        text.wedge = new TextWedge(chord, 1.3f, 0f, 0);
        text.minScreenHeight = MinNameHeight;
        text.maxLines = NameLines;
    }

    /// <summary>
    /// White names on dark sectors, edged white ones on mid colours, dark ones on light sectors
    /// (white, yellow, pastels from a file),
    /// from the colour the board shows now: a theme that darkens the sectors turns the names white
    /// again.
    /// </summary>
    static void InkName(NameFit fit)
    {
        if (fit.Board?.sharedMaterial?.color is not { } paper || paper == fit.InkFor)
            return;
        fit.InkFor = paper;
        (fit.Text.color, fit.Text.outline) = ColorContrast.InkOn(paper.WithAlpha(1f));
    }

    /// <summary>Picks every name's ink again where its board's colour changed since.</summary>
    void InkNames()
    {
        foreach (var fit in nameFits_)
        {
            if (fit.Text.IsAlive())
                InkName(fit);
        }
    }

    /// <summary>Where an icon of scale <paramref name="X"/> sits in a sector of <paramref name="span"/>
    /// radians, wheel units from the centre: as near the hub as the sector is wide enough for it.</summary>
    static (float Centre, float Outer) IconPlace(float span, float X)
    {
        var side = X * IconPictureSize;
        var tan = MathF.Tan(MathF.Min(span * 0.5f, IconMaxHalfAngle));
        var centre = MathF.Max(TextInnerLimit + IconHubGap + side * 0.5f, side * 0.5f + side * 0.5f / tan);
        return (centre, centre + side * 0.5f);
    }

    void ShowIcon(SceneObject icon)
    {
        icons_.Add(icon);
        icon.SetActive(!ButtonsShown);
    }

    void ShowIcons()
    {
        foreach (var icon in icons_)
        {
            if (icon.IsAlive())
                icon.SetActive(!ButtonsShown);
        }
    }
}
