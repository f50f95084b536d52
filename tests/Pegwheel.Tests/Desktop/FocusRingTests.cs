/*
 * Checks two things the frame collector adds to screen-space UI: the keyboard focus ring and the
 * user's text scale. Each test builds a one-button scene on a headless host, changes input or
 * scale, then collects a fresh frame and inspects the UI items in it, so no window or pixels are
 * needed.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Desktop;

/// <summary>The focus ring as the head draws it, and the text size on screen-space text.</summary>
public class FocusRingTests
{
    static (HeadlessHost Host, Button Button, Text Label) OneButton()
    {
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var button = host.Scene.CreateObject("button", canvas.sceneObject).AddComponent<Button>();
        // With both anchors at zero the offsets are plain distances from the canvas's lower left
        // corner, making the button 200 wide and 60 high.
        button.anchorMin = button.anchorMax = Vector2.Zero;
        button.offsetMin = new Vector2(100, 100);
        button.offsetMax = new Vector2(300, 160);
        var label = host.Scene.CreateObject("label", button.sceneObject).AddComponent<Text>();
        label.text = "Go";
        label.fontSize = 20;
        host.Step();
        return (host, button, label);
    }

    static Frame Collect(HeadlessHost host)
    {
        var frame = new Frame();
        new FrameCollector().Collect(host.Scene, frame, 0);
        return frame;
    }

    /// <summary>Bounds (raylib pixels) of the fills of one colour.</summary>
    static Rect Bounds(IEnumerable<UiItem> items)
    {
        // The extremes are swapped so that the first item replaces both. An empty sequence would
        // leave them inverted, so callers need at least one item.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var i in items)
        {
            lo = Vector2.Min(lo, i.TopLeft);
            hi = Vector2.Max(hi, i.TopLeft + i.Size);
        }
        return Rect.MinMax(lo, hi);
    }

    [Fact]
    public void Ring_AfterTab_FramesTheControlOnTopOfEverything_YellowBetweenBlack_AtLeast2PxEach_AClickTakesItAway()
    {
        var (host, button, _) = OneButton();
        Assert.DoesNotContain(Collect(host).ScreenUi, i => i.Color == UiCollector.RingBright);

        host.Input.Key(Key.Tab);
        host.Step();
        Assert.Same(button, host.Scene.UI.navigation.focused);
        var ui = Collect(host).ScreenUi;
        // The ring must be the last eight items, since later items are drawn over earlier ones:
        // four yellow sides and four black.
        var ring = ui.Skip(ui.Count - 8).ToList();
        Assert.All(ring, i => Assert.Equal(UiKind.Fill, i.Kind));
        Assert.Equal(4, ring.Count(i => i.Color == UiCollector.RingBright));
        Assert.Equal(4, ring.Count(i => i.Color == UiCollector.RingDark));

        // The button spans x 100..300 and, 960 px high, y 800..860 from the top.
        var bright = Bounds(ring.Where(i => i.Color == UiCollector.RingBright));
        var dark = Bounds(ring.Where(i => i.Color == UiCollector.RingDark));
        // The yellow reaches 6 px beyond the button on each side, so its position moves by 6 and
        // its size grows by 12; the black reaches 8 px.
        Assert.Equal(new Rect(100 - 6, 800 - 6, 200 + 12, 60 + 12), bright);
        Assert.Equal(new Rect(100 - 8, 800 - 8, 200 + 16, 60 + 16), dark);
        Assert.All(ring, i => Assert.True(MathF.Min(i.Size.X, i.Size.Y) >= 3f));
        // Black inside and outside the yellow: 2 px beyond it, and 2 px between it and the control.
        Assert.Equal(2f, bright.x - dark.x);
        // Yellow sides 3 px thick with their outer edge 6 px out leave their inner edge 3 px away
        // from the button.
        Assert.Equal(3f, ring.Where(i => i.Color == UiCollector.RingBright).Min(i => MathF.Min(i.Size.X, i.Size.Y)));

        // The point is outside the button, whose x starts at 100, so a click that hits no control
        // is enough to hide the ring.
        host.Input.Tap(new Vector2(5, 5));
        host.Step(2);
        Assert.DoesNotContain(Collect(host).ScreenUi, i => i.Color == UiCollector.RingBright);
    }

    [Fact]
    public void TextSize_GrowsScreenTextAsFarAsItsRectHolds_NeverBelowItsDesignedSize()
    {
        var (host, _, label) = OneButton();
        // Single also asserts that the button's label is the only text in the frame.
        static UiItem Text(Frame f) => f.ScreenUi.Single(i => i.Kind == UiKind.Text);
        Assert.Equal((20f, false), (Text(Collect(host)).FontSize, Text(Collect(host)).BestFit));

        host.Scene.UI.textScale = 2f;
        var grown = Text(Collect(host));
        // 20 doubled gives 40 as the wanted size, while the designed 20 becomes the floor and best
        // fit is switched on to shrink the text into its rect.
        Assert.Equal((40f, 20f, true), (grown.FontSize, grown.MinFontSize, grown.BestFit));

        host.Scene.UI.textScale = 9f;
        // 9 is cut to the maximum, and the 40 expected below for a 20 px label shows that maximum
        // to be 2.
        Assert.Equal(UISystem.MaxTextScale, host.Scene.UI.textScale);
        label.bestFit = true;
        label.minFontSize = 12;
        var shrinking = Text(Collect(host));
        // A label that already shrinks to fit keeps its own minimum of 12; only the upper size is
        // scaled.
        Assert.Equal((40f, 12f), (shrinking.FontSize, shrinking.MinFontSize));
    }
}
