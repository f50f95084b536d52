/*
 * Checks how a declared result is set out on its card: the caption with title and prize text, and
 * below it the winner's name and colour. Win is the common path: it lays a wheel, enters _SPIN
 * with the winner as the reported piece and steps until _RESULT. Part then finds the card's texts
 * by object name. Because Win writes the static Piece._LastPiece, the class shares the "static
 * state" collection. ResultLine.Split is also tested alone, without a harness.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The result line: the whole winner, readable on its card, with the wheel's title.</summary>
[Collection("static state")]
public class ResultLineTests
{
    /// <summary>
    /// Searches the card that holds the prize text, with all its descendants. Single throws when
    /// the name is missing or used twice, so a renamed object fails here and not in a later
    /// assertion.
    /// </summary>
    static Text Part(PlayHarness h, string name) =>
        h.UI.PrizeText.sceneObject.parent!.SelfAndDescendants().Single(o => o.name == name).GetComponent<Text>()!;

    /// <summary>The current wheel made of these choices, and a spin declared on <paramref name="winner"/>.</summary>
    static void Win(PlayHarness h, string winner, ColorRGBA? colour = null, params string[] others)
    {
        // The winner is laid first, which is why its colour is set on Selections[0] below. Its
        // name must differ from the others, as the piece is looked up by name.
        h.Lay([(winner, 1), .. others.Select(o => (o, 1))]);
        if (colour is { } c)
        {
            h.Wheel.Selections[0]._Color = c;
            // The colour is changed on the choice, so the wheel is built again before its piece is
            // looked up.
            h.Wheel.Init();
            h.Step();
        }
        h.StartWaiting();
        Piece._LastPiece = h.PieceOf(winner);
        h.Machine.NextState(PLAY_STATE._SPIN);
        // One frame enters _SPIN, the next declares the unchanged piece and the third enters
        // _RESULT; the fourth is to spare.
        h.Step(4);
        Assert.True(h.Machine.Is(PLAY_STATE._RESULT));
    }

    /// <summary>
    /// The line is the prize text, a space and the name. An empty prize text therefore leaves a
    /// leading space, which must not reach the name, and a title then stands alone, without the
    /// dot. A line that does not begin with the prize text is taken whole as the name, with no
    /// caption. Angle brackets are ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("Result is Pizza", "Result is", "", "Result is", "Pizza")]
    [InlineData("Result is Pizza", "Result is", "Lunch", "Lunch \u00B7 Result is", "Pizza")]
    [InlineData(" Pizza", "", "", "", "Pizza")]
    [InlineData(" Pizza", "", "Lunch", "Lunch", "Pizza")]
    [InlineData("Result is <Item>", "Result is", "", "Result is", "<Item>")]
    [InlineData("Something else", "Result is", "", "", "Something else")]
    public void Split_CaptionIsTitleAndPrize_NameIsWhatFollows(string line, string prize, string title, string caption, string name)
    {
        Assert.Equal((caption, name), ResultLine.Split(line, prize, title));
    }

    /// <summary>
    /// The name's box, as the head is given it, holds the whole name: the head's own fitting, with
    /// a measure wider than the real font's, wraps it over at most three lines and cuts nothing,
    /// also when the prize text is long (it only shrinks in its own row).
    /// </summary>
    [Theory]
    [InlineData("Supercalifragilisticexpialidocious")]
    [InlineData("A very long choice name that goes on and on and on for quite a while")]
    [InlineData("Pneumonoultramicroscopicsilicovolcanoconiosis-and-Supercalifragilisticexpialidocious")]
    [InlineData("東京特許許可局長今日急遽休暇許可拒否")]
    [InlineData("Pizza")]
    public void LongWinner_ShowsWhole_OverAtMostThreeLines(string name)
    {
        using var h = new PlayHarness();
        h.Wheel.PrizeText = "And the lucky winner of tonight's grand draw is";
        Win(h, name, null, "Soup", "Salad");

        var winner = Part(h, "Winner");
        Assert.Equal(name, winner.text);
        Assert.Equal("And the lucky winner of tonight's grand draw is", Part(h, "PrizeCaption").text);
        Assert.Equal("And the lucky winner of tonight's grand draw is " + name, h.UI.PrizeText.text);
        Assert.True(winner.isVisible);

        var scale = winner.canvas!.scaleFactor;
        var box = winner.drawRect;
        // Stands in for the font's measure: 1.05 per character above U+2E80, such as the Japanese
        // name's, and 0.7 for others. Runes are counted so that a surrogate pair is one character.
        static float Wide(string s) => s.EnumerateRunes().Sum(r => r.Value > 0x2E80 ? 1.05f : 0.7f);
        // Font size, box and minimum size are all multiplied by the canvas scale, so that they
        // stay in one unit.
        var layout = TextFit.Fit(name, winner.fontSize * scale, box.width * scale, box.height * scale, Wide, wrap: true, winner.minFontSize * scale);
        Assert.InRange(layout.Lines.Count, 1, 3);
        Assert.DoesNotContain(layout.Lines, l => l.Contains(TextFit.Ellipsis, StringComparison.Ordinal));
        // Wrapping may drop the space at a break, so spaces are removed from both sides. Any other
        // lost or repeated character still shows.
        Assert.Equal(name.Replace(" ", "", StringComparison.Ordinal), string.Concat(layout.Lines).Replace(" ", "", StringComparison.Ordinal));

        // The card keeps inside the window, above the disc's centre.
        var card = h.UI.PrizeText.sceneObject.parent!.GetComponent<Image>()!;
        // Screen Y grows upwards here, so yMax is the card's top edge and must not exceed the
        // screen's height.
        var cardTop = card.canvas!.CanvasToScreen(new Vector2(0, card.drawRect.yMax)).Y;
        var cardBottom = card.canvas.CanvasToScreen(new Vector2(0, card.drawRect.yMin)).Y;
        Assert.True(cardTop <= h.Scene.Screen.height && cardBottom > h.DiscCentre().Y, $"card from {cardBottom} to {cardTop}");
    }

    /// <summary>
    /// 4.5 is the contrast WCAG asks for normal text. A sector colour that reaches it on the card
    /// must be used unchanged; one that does not has to be replaced by a readable one. The full
    /// prize line keeps the sector's own colour in either case.
    /// </summary>
    [Theory]
    [InlineData("#FFFF00")]
    [InlineData("#FFFFFF")]
    [InlineData("#80FFFF")]
    [InlineData("#EF6C00")]
    [InlineData("#43A047")]
    [InlineData("#000000")]
    public void WinnerColour_ReadsOnItsCard_WhateverTheSectorsColour(string hex)
    {
        using var h = new PlayHarness();
        var sector = ColorRGBA.FromHex(hex);
        Win(h, "Winner", sector, "Other");

        var winner = Part(h, "Winner");
        var card = h.UI.PrizeText.sceneObject.parent!.GetComponent<Image>()!;
        Assert.True(ColorContrast.Ratio(winner.color, card.color) >= 4.5f, $"{winner.color} on {card.color}");
        Assert.Equal(sector, h.UI.PrizeText.color);
        if (ColorContrast.Ratio(sector, card.color) >= 4.5f)
            Assert.Equal(sector, winner.color);
    }

    /// <summary>
    /// Follows the title from the wheel to the card, where Split's cases only cover the joining:
    /// title, middle dot, prize text.
    /// </summary>
    [Fact]
    public void TitledWheel_ItsTitleHeadsTheResult()
    {
        using var h = new PlayHarness();
        h.Wheel.WheelTitle = "Lunch";
        Win(h, "Pizza", null, "Soup");

        Assert.Equal("Lunch \u00B7 Result is", Part(h, "PrizeCaption").text);
        Assert.Equal("Pizza", Part(h, "Winner").text);
    }
}
