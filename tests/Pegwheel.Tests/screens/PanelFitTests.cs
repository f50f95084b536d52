/*
 * Opens a screen at a given window size and checks the rectangles its widgets are drawn in. Each
 * test builds a harness of that size, lets the scene settle, brings up the screen and steps a few
 * frames so the layout is done before it measures. Coordinates are in pixels with y growing
 * upwards, so the banner's yMax is the lower limit for the controls. Half a pixel of tolerance
 * absorbs rounding in most of the comparisons.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.screens;

/// <summary>Every dialog fits between the window's top and the banner at the bottom: none of its
/// controls is drawn under the banner or past the window's edges, at any window shape.</summary>
[Collection("static state")]
public class PanelFitTests
{
    /// <summary>
    /// Crosses nine screens with six window sizes, 54 cases in all, from tall and wide windows to a
    /// tiny square and a very flat one.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "history", "paste", "settings", "wheel card", "popup", "gallery", "exit", "edit", "start" })
        {
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (1920, 1080), (300, 300), (1280, 400), (1024, 768) })
                data.Add(screen, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Panel_AtEveryWindowSize_KeepsItsControlsAboveTheBannerAndOnScreen(string screen, int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        FocusTests.Reach(h, screen);
        h.Step(3);
        var controls = new List<(string Name, Rect R)>();
        // The focus order supplies the controls, so what is checked is what the keyboard can
        // reach; a widget without a screen rectangle is left out.
        foreach (var w in h.Scene.UI.navigation.Order())
        {
            if (ChoiceListTests.ScreenRect(w) is { } r)
                controls.Add((FocusNavigator.NameOf(w), r));
        }
        // Single also demands that exactly one banner is among the reachable controls.
        var banner = controls.Single(c => c.Name.StartsWith("Ad: ", StringComparison.Ordinal)).R;
        Assert.True(banner.yMin <= 0.5f && banner.height > 0f, $"the banner {banner} is not at the bottom");
        foreach (var (name, r) in controls.Where(c => c.R != banner))
        {
            var where = $"{screen} at {width}x{height}: {name} {r}";
            Assert.True(r.xMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, where + " leaves the window");
            Assert.True(r.yMin >= banner.yMax - 0.5f, $"{where} lies under the banner {banner}");
        }
    }

    /// <summary>The edit popup's view of the choice (the drawing pad in Draw mode) gets a square a
    /// finger can draw on in a wide window too, and never lies under the card.</summary>
    [Theory]
    [InlineData(540, 960, 400f)]
    [InlineData(960, 540, 400f)]
    [InlineData(1920, 1080, 800f)]
    [InlineData(1280, 400, 300f)]
    [InlineData(1024, 768, 250f)]
    [InlineData(300, 300, 0f)]
    public void EditView_BesideOrAboveTheCard_IsASquareToDrawOn(int width, int height, float leastSide)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Settle();
        FocusTests.Reach(h, "popup");
        h.Step(3);
        // Finds the one visible widget of that name and fails if there is none or more than one.
        Rect On(string name) => ChoiceListTests.ScreenRect(h.Scene.FindAll<Widget>().Single(w => w.name == name && w.isVisible))!.Value;
        var view = On("EditView");
        var card = On("EditCard");
        // The shorter side counts, because a long strip is no use for drawing: a view of 900 by
        // 200 is worth 200.
        var side = MathF.Min(view.width, view.height);
        var overlap = view.Intersect(card);
        // Two rectangles overlap just when the intersection has both width and height, so a view
        // beside the card or above it passes.
        Assert.True(overlap.width <= 0.5f || overlap.height <= 0.5f, $"at {width}x{height} the view {view} lies under the card {card}");
        // The least side for 300 by 300 is 0, so there the other two checks do the work.
        Assert.True(side >= leastSide, $"at {width}x{height} the view is {side:F0} px a side");
        Assert.True(view.yMin >= 0f && view.xMax <= width + 0.5f && view.yMax <= height + 0.5f, $"at {width}x{height} the view {view} leaves the window");
    }

    /// <summary>A full-window ad stacks its heading, its words, the countdown and its button inside
    /// its card without one over another, before and after the reward, at every window shape.</summary>
    [Theory]
    [InlineData("rewarded", 540, 960)]
    [InlineData("rewarded", 960, 540)]
    [InlineData("rewarded", 300, 300)]
    [InlineData("rewarded", 1920, 1080)]
    [InlineData("rewarded", 1280, 400)]
    [InlineData("after a save", 960, 540)]
    [InlineData("after a save", 300, 300)]
    public void FullWindowAd_StacksItsTextsInsideItsCard(string kind, int width, int height)
    {
        // With two wheels already there a new wheel has to be earned with an ad, and half a second
        // of countdown keeps the test short.
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height, RewardSeconds = 0.5f, SaveFile = PlayStatesTests.Wheels(2) });
        h.Settle();
        h.Step();
        if (kind == "rewarded")
        {
            h.Tap(h.UI.PlayNew);
        }
        else
        {
            h.Tap(h.UI.Edit);
            h.Settle();
            h.Press(Key.S, control: true);
        }
        h.Settle();
        h.Step();
        Assert.NotNull(h.Ads.Showing);
        // The second pass finds the card and measures its parts again, since the texts change once
        // the reward is given.
        foreach (var stage in new[] { "counting down", "rewarded" })
        {
            // The high sorting order tells the ad's card from other widgets that are also named
            // card.
            var card = h.Scene.FindAll<Image>().Single(i => i.name == "card" && i.isVisible && i.canvas?.sortingOrder > 30000);
            var parts = new List<(string Name, Rect R)>();
            foreach (var w in card.sceneObject.GetComponentsInChildren<Widget>())
            {
                // Takes non-empty texts and buttons that are direct children of the card. A
                // button's own label has the button as its parent and stays out, as it would count
                // as overlapping it.
                if (w != card && w.isVisible && w is Text { text.Length: > 0 } or Button && w.parentWidget == card)
                    parts.Add((w is Text t ? $"\"{t.text}\"" : w.name, w.drawRect));
            }
            var where = $"{kind} ad at {width}x{height}, {stage}";
            Assert.Contains(parts, p => p.Name.StartsWith('"'));
            foreach (var (name, r) in parts)
            {
                Assert.True(r.height >= 10f && r.width >= 10f, $"{where}: {name} is squeezed to {r}");
                Assert.True(r.xMin >= card.drawRect.xMin - 0.5f && r.xMax <= card.drawRect.xMax + 0.5f && r.yMin >= card.drawRect.yMin - 0.5f && r.yMax <= card.drawRect.yMax + 0.5f,
                    $"{where}: {name} {r} leaves the card {card.drawRect}");
            }
            for (var i = 0; i < parts.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a part with itself.
                for (var j = i + 1; j < parts.Count; j++)
                {
                    var o = parts[i].R.Intersect(parts[j].R);
                    Assert.True(o.width <= 0.5f || o.height <= 0.5f, $"{where}: {parts[i].Name} {parts[i].R} overlaps {parts[j].Name} {parts[j].R}");
                }
            }
            // The ad after a save has no reward stage, so one pass is enough.
            if (kind != "rewarded")
                break;
            // At 60 frames a second, 40 frames are about 0.67 s, longer than the countdown of 0.5
            // s.
            h.Step(40);
            h.Settle();
        }
    }
}
