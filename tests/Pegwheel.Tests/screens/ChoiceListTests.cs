using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>Edit mode at any number of choices: the labels' buttons, or the list in their place.</summary>
[Collection("static state")]
public class ChoiceListTests
{
    static SelectionContainer OneWheel(int n, Func<int, int>? weight = null)
    {
        var set = new SelectionSet();
        for (var i = 0; i < n; i++)
            set.Selections.Add(new Selection(weight?.Invoke(i) ?? 1, "Choice " + (i + 1), Wheel.DefaultPalette[i % 8]));
        return new SelectionContainer { SelectionSets = { set } };
    }

    static PlayHarness InEditMode(int n, int width, int height, Func<int, int>? weight = null)
    {
        var h = new PlayHarness(new PlaySetup { SaveFile = OneWheel(n, weight), Width = width, Height = height });
        h.Tap(h.UI.Edit);
        h.Settle();
        h.Step(2);
        Assert.True(h.Play.isEdit);
        return h;
    }

    /// <summary>Where a widget takes touches on the screen, pixels: its rect within its clip,
    /// through its canvas (projected by the canvas's camera for a canvas in the scene).</summary>
    internal static Rect? ScreenRect(Widget w)
    {
        var canvas = w.canvas!;
        var r = w.drawRect;
        if (w.clipRect is { } clip)
            r = r.Intersect(clip);
        if (r.width <= 0 || r.height <= 0)
            return null;
        if (canvas.renderMode == CanvasRenderMode.ScreenSpace)
            return Rect.MinMax(canvas.CanvasToScreen(r.min), canvas.CanvasToScreen(r.max));
        var cam = canvas.eventCamera!;
        var corners = new[] { r.min, r.max, new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMin) }
            .Select(p => cam.WorldToScreenPoint(canvas.sceneObject.TransformPoint(canvas.CanvasToLocal(p))))
            .Select(p => new Vector2(p.X, p.Y)).ToArray();
        return Rect.MinMax(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    /// <summary>Every button and text field a touch could use now, with its rect on the screen.</summary>
    internal static List<(Widget W, Rect R)> Tappables(PlayHarness h)
    {
        var found = new List<(Widget, Rect)>();
        var widgets = new List<Widget>();
        foreach (var canvas in h.Scene.UI.GetCanvasesInDrawOrder())
        {
            canvas.CollectWidgets(widgets);
            foreach (var w in widgets)
            {
                var usable = w switch { Button b => b.interactable, InputField f => f.interactable, _ => false };
                if (usable && w.isVisible && ScreenRect(w) is { } r)
                    found.Add((w, r));
            }
        }
        return found;
    }

    internal static void NoneOverlap(List<(Widget W, Rect R)> controls, string where)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var o = controls[i].R.Intersect(controls[j].R);
                Assert.True(o.width <= 0.5f || o.height <= 0.5f,
                    $"{where}: {controls[i].W.sceneObject.name} {controls[i].R} overlaps {controls[j].W.sceneObject.name} {controls[j].R}");
            }
        }
    }

    /// <summary>The control a tap at the middle of <paramref name="w"/>'s rect on the screen reaches is <paramref name="w"/>.</summary>
    static void TapReaches(PlayHarness h, Widget w, string what)
    {
        var r = ScreenRect(w);
        Assert.True(r is not null, what + " is out of view");
        var hit = h.Scene.UI.HitTest(r.Value.center);
        for (var x = hit; x is not null && x != w; x = x.parentWidget)
            hit = x.parentWidget;
        Assert.True(hit == w, $"{what}: a tap at {r.Value.center} reaches {hit?.sceneObject.name ?? "nothing"}");
    }

    [Theory]
    [InlineData(4, 540, 960)]
    [InlineData(7, 540, 960)]
    [InlineData(8, 540, 960)]
    [InlineData(12, 540, 960)]
    [InlineData(60, 540, 960)]
    [InlineData(500, 540, 960)]
    [InlineData(4, 960, 540)]
    [InlineData(60, 960, 540)]
    [InlineData(500, 960, 540)]
    [InlineData(4, 300, 300)]
    [InlineData(2, 300, 300)]
    [InlineData(4, 1280, 400)]
    [InlineData(60, 300, 300)]
    [InlineData(60, 1920, 1080)]
    // The largest text size grows the controls and leaves the disc less room.
    [InlineData(4, 540, 960, 2f)]
    [InlineData(60, 540, 960, 2f)]
    [InlineData(60, 960, 540, 2f)]
    public void EditMode_NoTwoTappableControlsOverlap_AndEveryChoiceCanBeOpened(int n, int width, int height, float textScale = 1f)
    {
        using var h = InEditMode(n, width, height);
        h.Scene.UI.textScale = textScale;
        // The disc is fitted again for the larger controls, then the list laid over it.
        h.Step(3);
        var list = h.UI.ChoiceList;
        var choices = h.Wheel.Selections_;
        Assert.Equal(n, choices.Count);
        var where = $"{n} choices at {width}x{height}, text at {textScale:P0}";

        // A disc drawn as small as a 300-pixel window draws it leaves the buttons too small to hit.
        var labels = n <= 7 && Math.Min(width, height) > 300;
        if (labels)
        {
            // The labels carry the buttons; no list.
            Assert.False(list.isShown, where);
            var controls = Tappables(h);
            var onDisc = controls.Where(c => c.W.canvas!.renderMode == CanvasRenderMode.WorldSpace).ToList();
            Assert.Equal(2 * n, onDisc.Count);
            Assert.All(onDisc, c => Assert.True(MathF.Min(c.R.width, c.R.height) >= ChoiceList.LeastButtonPixels * 0.9f, $"{where}: {c.W.sceneObject.name} {c.R}"));
            NoneOverlap(controls, where);
            foreach (var s in choices)
                TapReaches(h, s._Tag!.GetComponentInChildren<itemName>()!.editButton!, where + ": " + s._Name);
        }
        else
        {
            Assert.True(list.isShown, where);
            Assert.All(h.Wheel.UIs_, c => Assert.False(c.sceneObject.activeInHierarchy));
            var controls = Tappables(h);
            Assert.Contains(controls, c => c.W == list.RowOf(0)!.insert);
            NoneOverlap(controls, where + ", top of the list");
            for (var i = 0; i < n; i++)
            {
                list.ShowChoice(i);
                var row = list.RowOf(i);
                Assert.True(row is not null && row.choice == choices[i], $"{where}: no row for choice {i}");
                TapReaches(h, row.open!, $"{where}: row {i}");
                TapReaches(h, row.insert!, $"{where}: insert {i}");
            }
            NoneOverlap(Tappables(h), where + ", end of the list");
        }

        // A real tap on the first, a middle and the last choice opens the popup on it.
        foreach (var i in new[] { 0, n / 2, n - 1 })
        {
            Widget target = labels ? choices[i]._Tag!.GetComponentInChildren<itemName>()!.editButton! : Row(list, i).open!;
            h.Input.Tap(ScreenRect(target)!.Value.center);
            h.Step(2);
            Assert.Same(choices[i], h.Wheel.editpopup!.mySelection);
            h.Wheel.editpopup.done();
            h.Step();
        }
    }

    static ChoiceRow Row(ChoiceList list, int i)
    {
        list.ShowChoice(i);
        return list.RowOf(i)!;
    }

    /// <summary>A long name takes no room from the buttons: five choices of 3, 1, 1, 1 and 1 pegs,
    /// one of them with a long name, keep theirs on the disc, none overlapping another.</summary>
    [Fact]
    public void FiveChoices_OneWithALongName_KeepTheirButtonsOnTheDisc()
    {
        using var h = InEditMode(5, 540, 960, i => i == 0 ? 3 : 1);
        h.Wheel.Selections_[4]._Name = "A very long choice name that keeps going and going well past any sector edge";
        h.Wheel.Init();
        h.Step(2);

        Assert.False(h.UI.ChoiceList.isShown);
        var controls = Tappables(h);
        Assert.Equal(10, controls.Count(c => c.W.canvas!.renderMode == CanvasRenderMode.WorldSpace));
        NoneOverlap(controls, "five choices");
    }

    [Fact]
    public void List_ThinSectorsAmongWideOnes_TakeOverFromTheLabels()
    {
        using var h = InEditMode(3, 540, 960, i => i == 2 ? 60 : 1);
        var list = h.UI.ChoiceList;
        Assert.True(list.isShown);
        // Three rows: the card ends under the last, and nothing of the disc shows through it.
        var card = (Image)list.panel!;
        Assert.InRange(card.rect.height, list.chromeHeight + 3 * ChoiceList.RowPitch - 1f, list.chromeHeight + 3 * ChoiceList.RowPitch + 1f);
        Assert.Equal(1f, card.color.a);

        h.Tap(h.UI.Cancel);
        Assert.False(h.UI.ChoiceList.isShown);
    }

    [Fact]
    public void List_RowShowsTheChoice_AndItsInsertPutsANewChoiceBeforeIt()
    {
        using var h = InEditMode(12, 540, 960, i => i == 0 ? 3 : 1);
        var list = h.UI.ChoiceList;
        var row = Row(list, 0);
        Assert.Equal(("Choice 1", "3 pegs", "21.4%"), (row.title!.text, row.pegs!.text, row.share!.text));
        Assert.Equal(Wheel.DefaultPalette[0], row.swatch!.color);
        // A white choice on the white row still shows its swatch: an edge round it, under it.
        var edge = row.open!.sceneObject.children.Single(c => c.name == "swatchEdge").GetComponent<Image>()!;
        Assert.True(edge.isVisible && edge.rect.width > row.swatch.rect.width);
        Assert.True(edge.sceneObject.siblingIndex < row.swatch.sceneObject.siblingIndex);
        Assert.True(ColorContrast.Ratio(edge.color, row.open.color) >= 3f && ColorContrast.Ratio(edge.color, ColorRGBA.white) >= 3f);
        // 21.4 % and eleven of 7.14 %: the first five of those take the tenths that make 100.0 %.
        Assert.Equal(("1 peg", "7.2%"), (Row(list, 5).pegs!.text, Row(list, 5).share!.text));
        Assert.Equal("7.1%", Row(list, 6).share!.text);

        h.Tap(Row(list, 5).insert!);

        Assert.Equal(13, h.Wheel.Selections.Count);
        Assert.Equal("new item 5", h.Wheel.Selections[5]._Name);
        Assert.Equal("new item 5", Row(list, 5).title!.text);
        Assert.Equal("Choice 6", Row(list, 6).title!.text);
        Assert.True(h.Wheel.updated);
        DiscFollowsWheelTests.DiscIsTheCurrentWheel(h, "after the insert");
    }
}
