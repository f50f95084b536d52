using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;

namespace Pegwheel.content;

/// <summary>
/// The icon gallery's scene data: a modal panel on a screen-space canvas with a title, a close
/// button and a scrolling grid of slots, the slot template, and the <see cref="Images"/> component
/// wired to them. The gallery hides itself at start; the edit popup opens it with
/// <see cref="Images.show"/> and takes picks through <see cref="Images.onSelect"/>.
/// </summary>
public static class GalleryContent
{
    /// <summary>Name of the object carrying <see cref="Images"/> (the full-window backdrop).</summary>
    public const string ObjectName = "Gallery";

    /// <summary>Name of the scrolling list whose object is <see cref="Images.contentRoot"/>.</summary>
    public const string ListName = "GalleryList";

    /// <summary>Icon name of the "no icon" slot at the head of the list. It is the value a new
    /// choice has, which the disc shows as no icon.</summary>
    public const string NoIconName = "none";

    /// <summary>Above the play screen's canvases and the edit popup, which opens the gallery.</summary>
    public const int SortingOrder = 20;

    /// <summary>Slot height and the grid (its most columns; a narrow card has fewer), in canvas units.</summary>
    public const float SlotHeight = 88f;
    public const int Columns = 5;

    static readonly ColorRGBA Backdrop = new(0.05f, 0.04f, 0.09f, 0.55f);
    static readonly ColorRGBA Card = ColorRGBA.FromHex("#F4F1FA");
    static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B2340");
    static readonly ColorRGBA ListBack = ColorRGBA.FromHex("#E4DEEF");
    static readonly ColorRGBA SlotBack = ColorRGBA.white;
    static readonly ColorRGBA CloseBack = ColorRGBA.FromHex("#6C4FD8");

    /// <summary>
    /// Builds the gallery. <paramref name="parent"/> is an object on a screen-space canvas to put
    /// the panel under; without one the gallery gets a canvas of its own. <paramref name="icons"/>
    /// defaults to the built-in atlas. Returns the gallery component.
    /// </summary>
    public static Images Build(Scene scene, SpriteAtlas? icons = null, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (parent is null)
        {
            var canvas = scene.CreateObject("GalleryCanvas").AddComponent<Canvas>();
            canvas.sortingOrder = SortingOrder;
            parent = canvas.sceneObject;
        }

        // The backdrop fills the window and takes every touch, so nothing behind the open gallery
        // (the disc, the popup) reacts while the user picks.
        var backdropObject = scene.CreateObject(ObjectName, parent);
        var backdrop = backdropObject.AddComponent<Image>();
        backdrop.color = Backdrop;
        backdrop.raycastTarget = true;
        backdrop.SetStretch();
        var images = backdropObject.AddComponent<Images>();

        var card = scene.CreateObject("GalleryPanel", backdropObject).AddComponent<Image>();
        card.color = Card;
        card.raycastTarget = true;
        card.anchorMin = new Vector2(0.04f, 0.08f);
        card.anchorMax = new Vector2(0.96f, 0.92f);
        backdropObject.AddComponent<AboveBanner>().card = card;

        var title = scene.CreateObject("GalleryTitle", card.sceneObject).AddComponent<Text>();
        title.text = "Choose an icon";
        title.color = Ink;
        title.fontSize = 26;
        title.bold = true;
        title.bestFit = true;
        title.alignment = TextAnchor.MiddleLeft;
        title.SetTopRow(top: 10, height: 44, left: 16, right: 124);

        var close = scene.CreateObject("GalleryClose", card.sceneObject).AddComponent<Button>();
        close.color = CloseBack;
        close.anchorMin = close.anchorMax = new Vector2(1, 1);
        close.offsetMin = new Vector2(-112, -54);
        close.offsetMax = new Vector2(-12, -10);
        close.onClick.AddListener(() => images.show(false));
        var closeText = scene.CreateObject("label", close.sceneObject).AddComponent<Text>();
        closeText.text = "Close";
        closeText.color = ColorRGBA.white;
        closeText.fontSize = 20;
        closeText.bold = true;
        closeText.alignment = TextAnchor.MiddleCenter;
        closeText.SetStretch();

        var list = scene.CreateObject(ListName, card.sceneObject).AddComponent<ScrollContent>();
        list.backgroundColor = ListBack;
        list.columns = Columns;
        list.spacing = 8;
        list.paddingLeft = list.paddingRight = list.paddingTop = list.paddingBottom = 8;
        list.SetStretch(left: 12, bottom: 12, right: 12, top: 66);

        var template = SlotTemplate();

        // Child position 0 of the list: picking it takes the icon off the choice. The sort of the
        // entries starts at position 1, so it stays first.
        var none = scene.Instantiate(template, list.sceneObject);
        none.name = "no icon";
        var noneSlot = none.GetComponent<imageSlot>()!;
        noneSlot.filename = NoIconName;
        noneSlot.image!.color = ColorRGBA.clear;
        var noneText = scene.CreateObject("label", none).AddComponent<Text>();
        noneText.text = "No icon";
        noneText.color = Ink;
        noneText.fontSize = 16;
        noneText.bestFit = true;
        noneText.alignment = TextAnchor.MiddleCenter;
        noneText.SetStretch(4, 4, 4, 4);

        images.imageSlot = template;
        images.contentRoot = list.sceneObject;
        images.icons = icons ?? IconAtlas.Shared;
        return images;
    }

    /// <summary>
    /// One slot: a button as wide as its grid cell and <see cref="SlotHeight"/> tall, with the
    /// picture fitted inside it as the direct child "image". A tap hands the slot to the gallery.
    /// </summary>
    public static Template SlotTemplate() => new("imageSlot", root =>
    {
        var button = root.AddComponent<Button>();
        button.color = SlotBack;
        button.anchorMin = new Vector2(0, 1);
        button.anchorMax = new Vector2(1, 1);
        button.offsetMin = new Vector2(0, -SlotHeight);
        button.offsetMax = Vector2.Zero;

        var image = root.Scene.CreateObject("image", root).AddComponent<Image>();
        image.preserveAspect = true;
        image.SetStretch(8, 8, 8, 8);

        var slot = root.AddComponent<imageSlot>();
        slot.image = image;
        button.onClick.AddListener(slot.select);
    });
}

/// <summary>Lifts the gallery card's bottom edge above the strip the banner ad takes (the same strip
/// the play screen keeps free), so the last row of icons is never under the ad. Main thread.</summary>
public sealed class AboveBanner : Component
{
    public Widget? card;

    ScrollContent? list_;

    /// <summary>Canvas units of height the gallery needs for its title and a few rows of icons.</summary>
    const float MinHeight = 480f;

    /// <summary>Air between the card and the banner, canvas units.</summary>
    const float Air = 8f;

    protected override void Update()
    {
        if (!card.IsAlive() || card.canvas is not { } canvas)
            return;
        if (canvas.sceneObject == sceneObject.parent)
        {
            // Its own canvas: one unit a pixel, larger with a larger text size as far as the card
            // keeps the width its tiles are made for.
            float W = Scene.Screen.width, H = Scene.Screen.height;
            var zoom = MathF.Max(1f, MathF.Min(Scene.UI.textScale, MathF.Min(W / PlayLayout.NarrowestCanvas, H / MinHeight)));
            if (canvas.scaleFactor != zoom)
                canvas.scaleFactor = zoom;
            canvas.textZoom = zoom;
        }
        // As many columns as keep a slot about as wide as it is tall (a narrow card, a large text size: fewer).
        if ((list_ ??= card.sceneObject.GetComponentInChildren<ScrollContent>()) is { } list)
        {
            var inner = list.rect.width - list.paddingLeft - list.paddingRight;
            var columns = Math.Clamp((int)((inner + list.spacing) / (GalleryContent.SlotHeight * 0.9f + list.spacing)), 3, GalleryContent.Columns);
            if (list.columns != columns)
                list.columns = columns;
        }
        var scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        var reserve = PlayLayout.BannerReserve(Scene.Screen.height, Scene.Screen.dpi / 96f) / scale;
        var height = Scene.Screen.height / scale;
        var lift = MathF.Max(0f, reserve + Air - card.anchorMin.Y * height);
        if (card.offsetMin.Y != lift)
            card.offsetMin = new Vector2(card.offsetMin.X, lift);
    }
}
