using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>Larger text grows the screens' layouts with it: on every screen and overlay, at every
/// text size and window shape, the controls stay apart, every text stays in its panel, and no text
/// is drawn smaller than at the designed size.</summary>
[Collection("static state")]
public class TextSizeLayoutTests
{
    static readonly float[] Scales = [1f, 1.5f, 2f];

    static readonly string[] Screens =
        ["start", "waiting", "result", "edit", "edit list", "popup", "gallery", "settings", "history", "paste", "wheel card", "exit", "ad", "failed save"];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
        {
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (300, 300) })
                data.Add(screen, w, h);
        }
        return data;
    }

    static SelectionContainer Choices(int n)
    {
        var set = new SelectionSet();
        for (var i = 0; i < n; i++)
            set.Selections.Add(new Selection(1, "Choice " + (i + 1), Wheel.DefaultPalette[i % 8]));
        return new SelectionContainer { SelectionSets = { set } };
    }

    /// <summary>What the screens are read by: their buttons, titles, the wheel counter and the choices' names.</summary>
    static readonly HashSet<string> MainLabels =
    [
        "Start", "Spin again", "New wheel", "Theme", "Edit", "Cancel", "Save", "1/1", "Choice 1", "Choice 2",
        "Edit choice", "Delete", "Done", "Close", "Keep editing", "Leave", "Choose an icon", "Settings", "History",
        "Paste a list", "Wheel settings", "Replace this wheel", "Make a new wheel", "Draw",
    ];

    /// <summary>The screens a portrait window grows at the full text size; the dialogs over them grow
    /// as far as their rows, laid out for a width, leave room.</summary>
    static readonly HashSet<string> MainScreens = ["start", "waiting", "result", "edit", "edit list"];

    static PlayHarness Open(string screen, int width, int height, float scale)
    {
        var h = new PlayHarness(new PlaySetup { Width = width, Height = height, SaveFile = screen == "edit list" ? Choices(60) : null });
        h.Scene.UI.textScale = scale;
        h.Settle();
        switch (screen)
        {
            case "ad":
                // A save shows a house ad over the whole window.
                h.Tap(h.UI.Edit);
                h.Settle();
                h.Press(Key.S, control: true);
                h.Settle();
                Assert.NotNull(h.Ads.Showing);
                break;
            case "failed save":
                h.Tap(h.UI.Edit);
                h.Settle();
                h.Wheel.updated = true;
                var file = Path.Combine(h.Dir, "selections_new.xml");
                File.Delete(file);
                Directory.CreateDirectory(file);
                h.Press(Key.S, control: true);
                Assert.True(h.Play.saveProblem!.isShowing);
                break;
            default:
                FocusTests.Reach(h, screen == "edit list" ? "edit" : screen);
                break;
        }
        h.Step(3);
        return h;
    }

    // Wider than the real bold face on average, so a label that passes has room to spare.
    static float Measure(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 0.6f;

    /// <summary>Every text drawn in screen space, with the pixel size it is drawn at and whether it is cut.</summary>
    static List<(string Text, float Size, bool Cut)> DrawnTexts(PlayHarness h)
    {
        var frame = new Frame();
        new FrameCollector().Collect(h.Scene, frame);
        // A field's line slides under its caret rather than fitting its box.
        var fields = h.Scene.FindAll<InputField>().Where(f => f.isVisible).SelectMany(f => new[] { f.text, f.placeholder }).ToHashSet();
        var found = new List<(string, float, bool)>();
        foreach (var i in frame.ScreenUi)
        {
            if (i.Kind != UiKind.Text || string.IsNullOrEmpty(i.Text))
                continue;
            if (i.KeepVisible >= 0 || fields.Contains(i.Text))
            {
                found.Add((i.Text, i.FontSize * i.PixelsPerUnit, false));
                continue;
            }
            var fit = TextFit.Fit(i.Text, i.FontSize, i.Size.X, i.Size.Y, Measure, i.Wrap, i.BestFit ? i.MinFontSize : null);
            found.Add((i.Text, fit.Size * i.PixelsPerUnit, fit.Lines.Any(l => l.Contains(TextFit.Ellipsis, StringComparison.Ordinal))));
        }
        return found;
    }

    /// <summary>Each visible screen-space text lies inside the nearest drawn box it sits on (a button,
    /// a card, a field) and inside the window.</summary>
    static void TextsStayInTheirPanels(PlayHarness h, string where)
    {
        var widgets = new List<Widget>();
        foreach (var canvas in h.Scene.UI.GetCanvasesInDrawOrder())
        {
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace)
                continue;
            canvas.CollectWidgets(widgets);
            foreach (var t in widgets.OfType<Text>())
            {
                if (!t.isVisible || string.IsNullOrEmpty(t.text) || t.drawAlpha <= 0f)
                    continue;
                var r = t.drawRect;
                // A row scrolled out of its list is not shown; one half in shows its part inside.
                if (t.clipRect is { } clip)
                {
                    r = r.Intersect(clip);
                    if (r.width <= 0f || r.height <= 0f)
                        continue;
                }
                Assert.True(Inside(r, canvas.rect), $"{where}: \"{t.text}\" {r} leaves the window {canvas.rect}");
                var box = t.parentWidget;
                while (box is not null && !(box is Image { } i && i.drawColor.a > 0f))
                    box = box.parentWidget;
                if (box is not null)
                    Assert.True(Inside(r, box.drawRect), $"{where}: \"{t.text}\" {r} leaves {box.sceneObject.name} {box.drawRect}");
            }
        }
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_AtEveryTextSize_KeepsControlsApartAndTextInItsPanel(string screen, int width, int height)
    {
        List<(string Text, float Size, bool Cut)>? designed = null;
        foreach (var scale in Scales)
        {
            using var h = Open(screen, width, height, scale);
            var where = $"{screen} at {width}x{height}, text at {scale:P0}";
            // The controls a tap can reach now: an open overlay's, not those it covers.
            var controls = h.Scene.UI.navigation.Order()
                .Select(w => (W: w, R: ChoiceListTests.ScreenRect(w))).Where(c => c.R is not null).Select(c => (c.W, c.R!.Value)).ToList();
            ChoiceListTests.NoneOverlap(controls, where);
            TextsStayInTheirPanels(h, where);
            var texts = DrawnTexts(h);
            if (designed is null)
            {
                designed = texts;
                continue;
            }
            var seen = new Dictionary<string, int>();
            foreach (var (text, size, cut) in texts)
            {
                // The same words twice (a value and a button, say) are told apart by their order.
                var nth = seen[text] = seen.GetValueOrDefault(text) + 1;
                var before = designed.Where(d => d.Text == text).Skip(nth - 1).FirstOrDefault();
                if (before.Text is null)
                    continue;
                Assert.True(size >= before.Size * 0.98f, $"{where}: \"{text}\" drawn at {size:F1} px, {before.Size:F1} px at 100 %");
                Assert.True(!cut || before.Cut, $"{where}: \"{text}\" is cut");
                if (scale == 2f && width == 540 && height == 960 && MainScreens.Contains(screen) && MainLabels.Contains(text))
                    Assert.True(size >= before.Size * 1.8f, $"{where}: \"{text}\" drawn at {size:F1} px, {before.Size:F1} px at 100 %");
            }
        }
    }
    /// <summary>A gallery made narrow by the text size takes fewer columns, so its slots stay about
    /// square and their icons grow with them instead of shrinking in tall thin slots.</summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(2f, 3)]
    public void Gallery_KeepsItsSlotsAboutSquare(float scale, int columns)
    {
        using var h = Open("gallery", 540, 960, scale);
        var grid = h.Scene.FindAll<ScrollContent>().Single(g => g.sceneObject.name == Pegwheel.content.GalleryContent.ListName && g.isVisible);
        Assert.Equal(columns, grid.columns);
        var slots = grid.sceneObject.children.Select(c => c.GetComponent<Button>()).OfType<Button>().Where(b => b.isVisible).ToList();
        Assert.NotEmpty(slots);
        Assert.All(slots, b => Assert.InRange(b.rect.width / b.rect.height, 0.8f, 1.25f));
    }
}
