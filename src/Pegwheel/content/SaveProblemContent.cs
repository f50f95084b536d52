/*
 * Assembles the problem message as one object tree and returns the SaveProblem component that
 * drives it. Build makes the backdrop root first, then the card under it, then the texts and the
 * button row under the card. The component goes on last and receives references to those parts,
 * and both buttons call back into it. Each call builds a separate tree, starting inactive.
 */
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Glyph = Pegwheel.content.PlayArt.Glyph;
using Look = Pegwheel.content.PlayContent.Look;

namespace Pegwheel.content;

/// <summary>
/// The problem message's scene data: a dim backdrop over the whole window that takes every touch,
/// and a card with a heading, the words, Retry and a way out. Its canvas lies over the play
/// screen, the popup, the gallery and the exit question, under the ads. Hidden until shown.
/// </summary>
public static class SaveProblemContent
{
    public const int SortingOrder = 50;

    public static SaveProblem Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var art = PlayArt.Shared;
        var root = scene.CreateObject("SaveProblem");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var backdrop = root.AddComponent<Image>();
        backdrop.color = PlayContent.Backdrop;
        backdrop.raycastTarget = true;
        backdrop.SetStretch();

        var card = scene.CreateObject("card", root).AddComponent<Image>();
        // The panel sprite is made at the card's own 460 by 300, so change these numbers together
        // with the size in SetFixed below.
        card.sprite = PlayArt.Panel(460, 300, 22);
        card.color = PlayContent.Card;
        card.raycastTarget = true;
        card.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 300));

        // Captures the card as parent, so it can only be called once the card exists. A heading
        // stays on one centred line; other text wraps from the upper left.
        Text Words(string name, ColorRGBA colour, float size, float minSize, bool heading)
        {
            var t = scene.CreateObject(name, card.sceneObject).AddComponent<Text>();
            t.color = colour;
            t.fontSize = size;
            t.minFontSize = minSize;
            t.bold = heading;
            t.bestFit = true;
            t.wrap = !heading;
            t.alignment = heading ? TextAnchor.MiddleCenter : TextAnchor.UpperLeft;
            return t;
        }
        var title = Words("title", PlayContent.Danger, 26, 14, heading: true);
        title.SetTopRow(top: 20, height: 40, left: 20, right: 20);
        var body = Words("body", PlayContent.Ink, 18, 10, heading: false);
        body.SetStretch(24, 88, 24, 68);

        // Both anchors sit on the card's bottom edge, so the offsets alone set the height: 74 - 18
        // = 56 units, and 460 - 32 = 428 wide.
        var row = scene.CreateObject("answers", card.sceneObject).AddComponent<Widget>();
        row.anchorMin = new Vector2(0, 0);
        row.anchorMax = new Vector2(1, 0);
        row.offsetMin = new Vector2(16, 18);
        row.offsetMax = new Vector2(-16, 74);
        var dismiss = PlayContent.MakeButton(scene, row, "Dismiss", "OK", null, Look.Plain, art);
        var retry = PlayContent.MakeButton(scene, row, "Retry", "Retry", Glyph.Replay, Look.Primary, art);
        PlayLayout.Arrange([dismiss, retry], horizontal: true, gap: 12);

        var problem = root.AddComponent<SaveProblem>();
        problem.title = title;
        problem.body = body;
        problem.retryButton = retry;
        problem.dismissButton = dismiss;
        // Looked up from the finished button, whose caption starts as "OK".
        problem.dismissLabel = dismiss.sceneObject.GetComponentInChildren<Text>();
        problem.card = card;
        retry.onClick.AddListener(problem.onRetry);
        dismiss.onClick.AddListener(problem.onDismiss);
        root.SetActive(false);
        return problem;
    }
}
