using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;
using static Pegwheel.content.PopupContent;

namespace Pegwheel.content;

/// <summary>
/// The scene data of <see cref="WheelPanel"/>: inside the edit panel (so it goes with it), on a
/// canvas of its own over the play screen and the edit popup and under the exit question, a dim
/// backdrop that takes every touch and a card with two faces. The first holds the wheel's title
/// field, "Delete wheel" (greyed, with its reason, while there is only one wheel) and Done; the
/// second asks before deleting, with Keep and Delete.
/// </summary>
public static class WheelPanelContent
{
    /// <summary>Over the edit popup (10) and the gallery, under the exit question (30).</summary>
    public const int SortingOrder = 25;

    public const string ObjectName = "WheelPanel";

    /// <summary>Card size, canvas units; narrower when the window is.</summary>
    const float CardWidth = 440f, CardHeight = 312f, Inset = 20f;

    static readonly ColorRGBA Backdrop = new(0.05f, 0.04f, 0.09f, 0.6f);
    static readonly ColorRGBA Muted = ColorRGBA.FromHex("#6B6482");
    static readonly ColorRGBA Danger = ColorRGBA.FromHex("#C62828");

    /// <summary>Builds the panel, closed, under <paramref name="editUI"/>; the play screen's canvas
    /// <paramref name="follow"/> gives it its scale.</summary>
    public static WheelPanel Build(Scene scene, SceneObject editUI, Wheel wheel, play play, Canvas follow)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(ObjectName, editUI);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        backdrop.raycastTarget = true;
        backdrop.SetStretch();
        var panel = root.AddComponent<WheelPanel>();
        panel.wheel = wheel;
        panel.play = play;
        panel.canvas = canvas;
        panel.follow = follow;

        var card = scene.CreateObject("card", root).AddComponent<Image>();
        card.sprite = PlayArt.Panel((int)CardWidth, (int)CardHeight, 22);
        card.color = PlayContent.Card;
        card.raycastTarget = true;
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        root.AddComponent<CardFit>().card = card;

        // ---- first face: the title and Delete ----
        var main = Group(scene, card.sceneObject, "main");
        AddText(scene, main, "heading", "This wheel", 24, PlayContent.Ink, TextAnchor.MiddleLeft, bold: true)
            .SetTopRow(top: 18, height: 36, left: Inset, right: Inset);
        var caption = AddText(scene, main, "titleCaption", "Name", 17, Muted, TextAnchor.MiddleLeft);
        caption.SetTopRow(top: 66, height: 48, left: Inset, right: 0);
        caption.anchorMax = new Vector2(0, 1);
        caption.offsetMax = new Vector2(Inset + 70, -66);
        var field = scene.CreateObject("titleField", main).AddComponent<InputField>();
        field.backgroundColor = ColorRGBA.white;
        field.textColor = PlayContent.Ink;
        field.placeholder = "Name this wheel, e.g. Lunch";
        field.placeholderColor = ColorContrast.Hint(PlayContent.Ink, field.backgroundColor);
        field.fontSize = 20;
        field.textPadding = 10;
        field.characterLimit = 40;
        field.SetTopRow(top: 66, height: 48, left: Inset + 78, right: Inset);
        field.onValueChanged.AddListener(_ => panel.rename());

        var delete = AddButton(scene, main, "deleteWheel", "Delete wheel", Danger, ColorRGBA.white, 20);
        delete.disabledColor = new ColorRGBA(1f, 1f, 1f, 0.4f);
        delete.SetTopRow(top: 134, height: 52, left: Inset, right: Inset);
        delete.onClick.AddListener(panel.askDelete);
        var reason = AddText(scene, main, "deleteReason", WheelPanel.OnlyWheelReason, 15, Muted, TextAnchor.MiddleCenter);
        reason.minFontSize = 10;
        reason.SetTopRow(top: 190, height: 26, left: Inset, right: Inset);
        reason.sceneObject.SetActive(false);

        var done = AddButton(scene, main, "done", "Done", PlayContent.Accent, ColorRGBA.white, 22);
        BottomRow(done, 0f, 1f);
        done.onClick.AddListener(panel.close);

        // ---- second face: the question ----
        var confirm = Group(scene, card.sceneObject, "confirm");
        AddText(scene, confirm, "heading", "Delete this wheel?", 24, PlayContent.Ink, TextAnchor.MiddleCenter, bold: true)
            .SetTopRow(top: 22, height: 40, left: Inset, right: Inset);
        var question = AddText(scene, confirm, "question", "", 18, PlayContent.Ink.WithAlpha(0.85f), TextAnchor.UpperCenter);
        question.wrap = true;
        question.minFontSize = 11;
        question.SetStretch(Inset + 6, 100, Inset + 6, 76);
        var keep = AddButton(scene, confirm, "keep", "Keep", PlayContent.FieldBack, PlayContent.Ink, 20);
        BottomRow(keep, 0f, 0.5f);
        keep.onClick.AddListener(panel.keep);
        var yes = AddButton(scene, confirm, "confirmDelete", "Delete", Danger, ColorRGBA.white, 20);
        BottomRow(yes, 0.5f, 1f);
        yes.onClick.AddListener(panel.confirmDelete);
        confirm.SetActive(false);

        panel.titleField = field;
        panel.deleteButton = delete;
        panel.deleteReason = reason;
        panel.main = main;
        panel.confirm = confirm;
        panel.question = question;
        root.SetActive(false);
        return panel;
    }

    static SceneObject Group(Scene scene, SceneObject parent, string name)
    {
        var w = scene.CreateObject(name, parent).AddComponent<Widget>();
        w.SetStretch();
        return w.sceneObject;
    }

    /// <summary>A button in the card's bottom row, from <paramref name="from"/> to <paramref name="to"/> of its width.</summary>
    static void BottomRow(Widget w, float from, float to)
    {
        w.anchorMin = new Vector2(from, 0);
        w.anchorMax = new Vector2(to, 0);
        w.offsetMin = new Vector2(from == 0f ? Inset : 6f, 20);
        w.offsetMax = new Vector2(to == 1f ? -Inset : -6f, 20 + 56);
    }

    /// <summary>Keeps the card inside a narrow window: at most the canvas's width less a margin.</summary>
    sealed class CardFit : Component
    {
        public Widget? card;

        protected override void Update()
        {
            if (!card.IsAlive() || card.canvas is not { } c || c.scaleFactor <= 0)
                return;
            var width = MathF.Min(CardWidth, Scene.Screen.width / c.scaleFactor - 32f);
            if (MathF.Abs(card.rect.width - width) > 0.5f)
                card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, CardHeight));
        }
    }
}
