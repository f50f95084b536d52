using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.content.PopupContent;

namespace Pegwheel.content;

/// <summary>
/// The scene data of <see cref="ChoiceList"/>: inside the edit panel (so it goes with it), a card
/// over the disc with a heading and a scrolling area whose rows are made as the list needs them.
/// A row: its face, a button from the left edge nearly to the right (swatch, icon, name, pegs and
/// share), and beside it the insert button.
/// </summary>
public static class ChoiceListContent
{
    public const string ObjectName = "ChoiceList";

    const float HeadingHeight = 34f, Inset = 8f, RowHeight = ChoiceList.RowPitch - 4f, InsertWidth = 48f;

    static readonly ColorRGBA Muted = ColorRGBA.FromHex("#6B6482");

    /// <summary>The swatch's edge: at least 3:1 against the white row and against white itself.</summary>
    internal static readonly ColorRGBA SwatchEdge = ColorRGBA.FromHex("#8A839E");

    /// <summary>Builds the list, hidden, under <paramref name="editUI"/>; it keeps clear of <paramref name="avoid"/>.</summary>
    public static ChoiceList Build(Scene scene, SceneObject editUI, Wheel wheel, play play, PlayLayout layout, Widget[] avoid)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(wheel);
        // The list itself stays active through edit mode to decide, each frame, whether its card shows.
        var holder = scene.CreateObject(ObjectName, editUI);
        holder.AddComponent<Widget>().SetStretch();
        var list = holder.AddComponent<ChoiceList>();
        var card = scene.CreateObject("card", holder).AddComponent<Image>();
        // Opaque: the disc's labels under it would show through as ghosts.
        card.color = PlayContent.Card.WithAlpha(1f);
        card.raycastTarget = true;
        list.wheel = wheel;
        list.play = play;
        list.images = wheel.images;
        list.layout = layout;
        list.avoid = avoid;
        list.panel = card;
        list.chromeHeight = HeadingHeight + Inset;

        var heading = AddText(scene, card.sceneObject, "heading", "", 16, Muted, TextAnchor.MiddleLeft, bold: true);
        heading.minFontSize = 11;
        // Two lines where a large text size leaves one too short for it.
        heading.wrap = true;
        heading.SetTopRow(top: 4, height: HeadingHeight - 4, left: Inset + 6, right: Inset);
        list.heading = heading;

        var scroll = scene.CreateObject("rows", card.sceneObject).AddComponent<ScrollContent>();
        scroll.SetStretch(Inset, Inset, Inset, HeadingHeight);
        list.scroll = scroll;
        list.topSpacer = Spacer(scene, scroll.sceneObject, "above");
        list.bottomSpacer = Spacer(scene, scroll.sceneObject, "below");
        list.makeRow = () => MakeRow(scene, scroll.sceneObject);

        card.sceneObject.SetActive(false);
        return list;
    }

    static Widget Spacer(Scene scene, SceneObject parent, string name)
    {
        var w = scene.CreateObject(name, parent).AddComponent<Widget>();
        w.anchorMin = new Vector2(0, 1);
        w.anchorMax = new Vector2(1, 1);
        w.offsetMin = w.offsetMax = Vector2.Zero;
        return w;
    }

    static ChoiceRow MakeRow(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("row", parent);
        var cell = o.AddComponent<Widget>();
        cell.anchorMin = new Vector2(0, 1);
        cell.anchorMax = new Vector2(1, 1);
        cell.offsetMin = new Vector2(0, -ChoiceList.RowPitch);
        cell.offsetMax = Vector2.Zero;
        var row = o.AddComponent<ChoiceRow>();

        var open = scene.CreateObject("open", o).AddComponent<Button>();
        open.color = ColorRGBA.white;
        open.anchorMin = new Vector2(0, 1);
        open.anchorMax = new Vector2(1, 1);
        open.offsetMin = new Vector2(0, -RowHeight);
        open.offsetMax = new Vector2(-InsertWidth - 6, 0);
        open.onClick.AddListener(row.Tapped);

        // A thin edge round every swatch, so a white or pale colour still reads as a colour on the
        // white row; drawn first, under the swatch.
        var edge = scene.CreateObject("swatchEdge", open.sceneObject).AddComponent<Image>();
        edge.color = SwatchEdge;
        Box(edge, 9, 30);
        var swatch = scene.CreateObject("swatch", open.sceneObject).AddComponent<Image>();
        Box(swatch, 10, 28);
        var icon = scene.CreateObject("icon", open.sceneObject).AddComponent<Image>();
        icon.preserveAspect = true;
        Box(icon, 46, 32);
        var name = AddText(scene, open.sceneObject, "name", "", 18, PlayContent.Ink, TextAnchor.MiddleLeft, bold: true);
        name.minFontSize = 12;
        Span(name, 86, 132);
        var pegs = AddText(scene, open.sceneObject, "pegs", "", 15, Muted, TextAnchor.MiddleRight);
        pegs.minFontSize = 10;
        Column(pegs, 128, 64);
        var share = AddText(scene, open.sceneObject, "share", "", 15, PlayContent.Ink, TextAnchor.MiddleRight, bold: true);
        share.minFontSize = 10;
        Column(share, 60, 8);

        var insert = AddButton(scene, o, "insert", "+", PlayContent.Accent, ColorRGBA.white, 26);
        insert.anchorMin = new Vector2(1, 1);
        insert.anchorMax = new Vector2(1, 1);
        insert.offsetMin = new Vector2(-InsertWidth, -RowHeight);
        insert.offsetMax = Vector2.Zero;
        insert.onClick.AddListener(row.InsertTapped);

        row.open = open;
        row.insert = insert;
        row.swatch = swatch;
        row.icon = icon;
        row.title = name;
        row.pegs = pegs;
        row.share = share;
        return row;
    }

    /// <summary>A square of <paramref name="side"/>, <paramref name="left"/> from the row's left, centred in height.</summary>
    static void Box(Widget w, float left, float side)
    {
        w.anchorMin = w.anchorMax = new Vector2(0, 0.5f);
        w.offsetMin = new Vector2(left, -side * 0.5f);
        w.offsetMax = new Vector2(left + side, side * 0.5f);
    }

    /// <summary>From <paramref name="left"/> to <paramref name="right"/> short of the right edge, full height.</summary>
    static void Span(Widget w, float left, float right)
    {
        w.anchorMin = new Vector2(0, 0);
        w.anchorMax = new Vector2(1, 1);
        w.offsetMin = new Vector2(left, 0);
        w.offsetMax = new Vector2(-right, 0);
    }

    /// <summary>A column ending <paramref name="right"/> short of the right edge, starting <paramref name="from"/> short of it.</summary>
    static void Column(Widget w, float from, float right)
    {
        w.anchorMin = new Vector2(1, 0);
        w.anchorMax = new Vector2(1, 1);
        w.offsetMin = new Vector2(-from, 0);
        w.offsetMax = new Vector2(-right, 0);
    }
}
