/*
 * Checks how ScrollContent stacks its children, limits its offset, and reacts to the wheel, taps
 * and drags. The shared Fixture puts five buttons in a viewport, and RectOf reads a row's current
 * rect. The layout tests change children or offset and read rects without running a frame, while
 * the input tests queue frames and call Run. Clicks and the probe's touches then tell who received
 * the input.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using static Pegwheel.Tests.Engine.UI.UITestScene;

namespace Pegwheel.Tests.Engine.UI;

public class ScrollContentTests
{
    // A 200x300 viewport at (100, 100) holding five 100-high rows, 10 apart: 540 of content, 240 of scroll.
    sealed class Fixture
    {
        public Fixture()
        {
            Scroll = Ui.Add<ScrollContent>("list", 100, 100, 200, 300);
            Scroll.spacing = 10;
            for (var i = 0; i < 5; i++)
            {
                var row = Ui.AddButton("row" + i, 0, 0, 0, 100, Scroll.sceneObject);
                row.button.anchorMax = new Vector2(1, 0); // as wide as its cell
                Rows.Add(row);
            }
        }

        public UITestScene Ui { get; } = new();

        public ScrollContent Scroll { get; }

        /// <summary>
        /// Indexed by creation order, which stays the same when a test changes a row's
        /// siblingIndex.
        /// </summary>
        public List<(Button button, Func<int> clicks)> Rows { get; } = [];

        public Rect RectOf(int row) => Rows[row].button.rect;
    }

    [Fact]
    public void ScrollContent_Children_StackTopDownInSiblingOrderSkippingInactive()
    {
        var f = new Fixture();

        Assert.Equal(new Rect(100, 300, 200, 100), f.RectOf(0));
        Assert.Equal(new Rect(100, 190, 200, 100), f.RectOf(1));
        Assert.Equal((540f, 240f), (f.Scroll.contentHeight, f.Scroll.maxScroll));

        // The visible order becomes 4, 0, 2, 3. A hidden row takes neither height nor spacing: 4 *
        // 100 + 3 * 10 = 430.
        f.Rows[4].button.sceneObject.siblingIndex = 0;
        f.Rows[1].button.sceneObject.SetActive(false);

        Assert.Equal(new Rect(100, 300, 200, 100), f.RectOf(4));
        Assert.Equal(new Rect(100, 190, 200, 100), f.RectOf(0));
        Assert.Equal(new Rect(100, 80, 200, 100), f.RectOf(2));
        Assert.Equal(430f, f.Scroll.contentHeight);
    }

    [Fact]
    public void ScrollContent_Offset_StaysWithinTheContentAlsoWhenItShrinks()
    {
        var f = new Fixture();

        f.Scroll.ScrollBy(1000);
        Assert.Equal(240f, f.Scroll.scrollOffset);
        // Scrolling moves rows up: row 0 goes from 300 to 300 + 240 = 540, and row 4 then rests on
        // the viewport's bottom edge at 100.
        Assert.Equal(new Rect(100, 540, 200, 100), f.RectOf(0));
        Assert.Equal(new Rect(100, 100, 200, 100), f.RectOf(4));

        f.Scroll.ScrollBy(-5000);
        Assert.Equal(0f, f.Scroll.scrollOffset);
        f.Scroll.scrollOffset = float.NaN;
        Assert.Equal(0f, f.Scroll.scrollOffset);

        f.Scroll.scrollOffset = 240;
        // Two rows make 210 of content, less than the 300 of the viewport, so the old offset of
        // 240 has to fall to 0 without another scroll call.
        for (var i = 2; i < 5; i++)
            f.Rows[i].button.sceneObject.SetActive(false);
        Assert.Equal(0f, f.Scroll.scrollOffset);
        Assert.Equal(new Rect(100, 300, 200, 100), f.RectOf(0));
    }

    [Fact]
    public void ScrollContent_MouseWheelOverIt_ScrollsByNotchesAndElsewhereNot()
    {
        var f = new Fixture();

        // One notch is 40 units and a negative value moves towards the end, so -2 gives 80. The
        // second frame points at x = 450, outside the viewport, and adds nothing.
        f.Ui.Input.Frame(fr => (fr.Scroll, fr.Pointer) = (-2, new Vector2(150, 350)));
        f.Ui.Input.Frame(fr => (fr.Scroll, fr.Pointer) = (-2, new Vector2(450, 350)));
        f.Ui.Run();
        Assert.Equal(80f, f.Scroll.scrollOffset);

        f.Ui.Input.Frame(fr => (fr.Scroll, fr.Pointer) = (1, new Vector2(150, 350)));
        f.Ui.Run();
        Assert.Equal(40f, f.Scroll.scrollOffset);
    }

    [Fact]
    public void ScrollContent_RowCutOffByTheViewport_IsHitOnlyWhereItShows()
    {
        var f = new Fixture();
        Assert.Equal(new Rect(100, 80, 200, 100), f.RectOf(2));

        // Row 2 spans y 80 to 180, but the viewport ends at 100. The tap at 90 therefore falls
        // through to the probe, and only the one at 150 clicks.
        f.Ui.Input.Tap(new Vector2(150, 90)).Tap(new Vector2(150, 150));
        f.Ui.Run();

        Assert.Equal(1, f.Rows[2].clicks());
        Assert.Equal(2, f.Ui.Probe.Seen.Count);
        Assert.Equal(new Rect(100, 100, 200, 300), f.Rows[2].button.clipRect);
    }

    [Fact]
    public void ScrollContent_DragStartedOnARow_ScrollsWithTheFingerAndClicksNothing()
    {
        var f = new Fixture();

        f.Ui.Input.Touches(T(TouchPhase.Began, 150, 350))
            .Touches(T(TouchPhase.Moved, 150, 355))
            .Touches(T(TouchPhase.Moved, 150, 380))
            .Touches(T(TouchPhase.Moved, 150, 410))
            .Touches(T(TouchPhase.Ended, 150, 410));
        f.Ui.Run();

        // The full travel counts, 410 - 350 = 60, including the small first move. Row 0 followed
        // the finger and is still under it at release, yet it must not click.
        Assert.Equal(60f, f.Scroll.scrollOffset);
        Assert.Equal(0, f.Rows[0].clicks());
        Assert.Empty(f.Ui.Probe.Seen);
    }

    [Fact]
    public void ScrollContent_Grid_FillsRowsLeftToRight()
    {
        var f = new Fixture();
        f.Scroll.columns = 2;

        // The spacing also separates columns: (200 - 10) / 2 = 95 per cell, with the second at 100
        // + 95 + 10 = 205. Five children fill three rows, 3 * 100 + 2 * 10 = 320.
        Assert.Equal(new Rect(100, 300, 95, 100), f.RectOf(0));
        Assert.Equal(new Rect(205, 300, 95, 100), f.RectOf(1));
        Assert.Equal(new Rect(100, 190, 95, 100), f.RectOf(2));
        Assert.Equal(320f, f.Scroll.contentHeight);
    }
}
