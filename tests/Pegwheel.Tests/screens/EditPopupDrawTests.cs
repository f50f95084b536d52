using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.screens;

namespace Pegwheel.Tests.screens;

/// <summary>Draw mode of the edit popup: the edit view shows the pad and a drag over it paints
/// where the finger is; with Draw off the view shows the disc and a drag over it paints nothing.</summary>
[Collection("static state")]
public class EditPopupDrawTests
{
    static readonly int DrawingBit = 1 << Layers.NameToLayer(drawing.LayerName);

    [Fact]
    public void DrawToggle_On_ShowsThePadFacingTheEditCameraAndOff_PutsItAllBack()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        var p = h.Popup;
        var cam = p.editCam!;
        var mainCam = p.drawing!.drawCam;
        var viewMask = cam.cullingMask;
        Assert.Equal(0, viewMask & DrawingBit);

        Assert.True(Control<Button>(h, "drawToggle").Click());

        Assert.True(p.drawMode);
        // Only the pad: the sheet fills the view, and nothing of the disc shows through it.
        Assert.Equal(DrawingBit, cam.cullingMask);
        Assert.Same(cam, p.drawing.drawCam);
        // The pad keeps the tag's turn; its paper faces the camera looking down the tag's axes.
        var sheet = Sheet(h);
        var facing = Vec3.Transform(Vec3.UnitY, sheet.rotation);
        var forward = Vec3.Transform(Vec3.UnitZ, cam.sceneObject.rotation);
        Assert.True(Vec3.Dot(facing, forward) < -0.9999f, $"sheet faces {facing}, camera looks {forward}");

        Control<Button>(h, "drawToggle").Click();

        Assert.False(p.drawMode);
        Assert.Equal(viewMask, cam.cullingMask);
        Assert.Same(mainCam, p.drawing.drawCam);
        Assert.Null(p.drawing.drawView);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.02f, 0.98f)]
    public void Drag_OverTheEditViewInDrawMode_PaintsOnThePadUnderTheFinger(float u, float v)
    {
        using var h = new EditPopupHarness();
        var tag = h.Open("ITEM2")._Tag!;
        h.Popup.SetDrawMode(true);
        var before = Stamps(h).Length;

        Drag(h, ViewPoint(h, u, v), frames: 4);

        var stamps = Stamps(h)[before..];
        Assert.Equal(4, stamps.Length);
        // The view spans EditViewSpan at the tag, 100 units down; the pad lies halfway, where the
        // same angle spans half as much. The camera shows the tag's +x to the right, +y up.
        var half = PopupContent.EditViewSpan * 0.25f;
        var right = Vec3.Transform(Vec3.UnitX, tag.rotation);
        var up = Vec3.Transform(Vec3.UnitY, tag.rotation);
        // The view's middle: the tag, or beside it where the view takes in the pointer too.
        var middle = h.Popup.editCam!.sceneObject.position - Vec3.UnitY * editpopup.EditCamLift;
        var expected = middle + Vec3.UnitY * (editpopup.PadLift + 1f)
            + right * (half * (2f * u - 1f)) + up * (half * (2f * v - 1f));
        foreach (var s in stamps)
            Assert.True(Vec3.Distance(expected, s.position) < 0.02f, $"expected {expected}, stamp at {s.position}");
    }

    /// <summary>Pegs changed before or during Draw mode move the choice's tag (its sector grows or
    /// shrinks): the paper still fills the view square and upright, and a stroke across the view
    /// lies across the paper, so the saved picture (the sheet seen from its own camera) shows it
    /// as drawn.</summary>
    [Theory]
    [InlineData("ITEM1", 2, false)]
    [InlineData("ITEM2", -1, false)]
    [InlineData("ITEM3", 3, true)]
    public void Pad_AfterAPegsChange_StaysUprightUnderTheViewAndKeepsStrokesLevel(string choice, int pegs, bool drawFirst)
    {
        using var h = new EditPopupHarness();
        h.Open(choice);
        if (drawFirst)
            h.Popup.SetDrawMode(true);
        for (var i = 0; i < Math.Abs(pegs); i++)
        {
            if (pegs > 0)
                h.Popup.add();
            else
                h.Popup.minus();
        }
        h.Popup.SetDrawMode(true);
        h.Host.Step();

        var sheet = Sheet(h);
        var cam = h.Popup.editCam!.sceneObject;
        // Sheet x to the right of the view and sheet z to its top, the middle of the view on its middle.
        var right = Vec3.Transform(Vec3.UnitX, cam.rotation);
        var up = Vec3.Transform(Vec3.UnitY, cam.rotation);
        Assert.True(Vec3.Dot(Vec3.Transform(Vec3.UnitX, sheet.rotation), right) > 0.9999f, "the paper is turned in the view");
        Assert.True(Vec3.Dot(Vec3.Transform(Vec3.UnitZ, sheet.rotation), up) > 0.9999f, "the paper is turned in the view");
        var offset = sheet.position - cam.position;
        Assert.True(MathF.Abs(Vec3.Dot(offset, right)) < 0.01f && MathF.Abs(Vec3.Dot(offset, up)) < 0.01f, $"the paper is off the view's middle by {offset}");

        var before = Stamps(h).Length;
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, ViewPoint(h, 0.2f, 0.4f)));
        for (var i = 1; i <= 6; i++)
            h.Host.Input.Touches(new Touch(0, TouchPhase.Moved, ViewPoint(h, 0.2f + i * 0.1f, 0.4f)));
        h.Host.Input.Touches(new Touch(0, TouchPhase.Ended, ViewPoint(h, 0.8f, 0.4f)));
        h.Host.Step(9);

        var dots = Stamps(h)[before..].Select(s => s.localPosition).ToArray();
        // In sheet units (the sheet is one unit wide): a level line from 0.2 to 0.8 of the width,
        // 0.4 up, the frames' samples joined by the dots between them.
        Assert.True(dots.Length >= 7, $"{dots.Length} dots");
        Assert.True(MathF.Abs(dots[0].X - -0.3f) < 0.01f && MathF.Abs(dots[^1].X - 0.3f) < 0.01f, $"the line runs from {dots[0]} to {dots[^1]}");
        foreach (var (d, i) in dots.Select((d, i) => (d, i)))
        {
            Assert.True(d.X > -0.31f && d.X < 0.31f, $"dot {i} at {d}");
            Assert.True(MathF.Abs(d.Z - -0.1f) < 0.01f, $"dot {i} at {d}: the stroke is not level");
        }
    }

    [Fact]
    public void Drag_OverTheEditViewWithDrawOff_PaintsNothing()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        var before = Stamps(h).Length;

        Drag(h, ViewPoint(h, 0.5f, 0.5f), frames: 4);
        h.Popup.SetDrawMode(true);
        h.Popup.SetDrawMode(false);
        Drag(h, ViewPoint(h, 0.3f, 0.6f), frames: 4);

        Assert.Equal(before, Stamps(h).Length);
    }

    [Fact]
    public void Drag_OffThePictureInDrawMode_PaintsNothing()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        h.Popup.SetDrawMode(true);
        var before = Stamps(h).Length;
        var card = Control<Image>(h, "EditCard");
        var middle = card.canvas!.CanvasToScreen(card.drawRect.center);

        Drag(h, middle, frames: 3);

        Assert.Equal(before, Stamps(h).Length);
    }

    [Fact]
    public void Done_InDrawMode_EndsIt_AndTheNextPopOpensWithoutIt()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        h.Popup.SetDrawMode(true);

        h.Popup.done();
        h.Open("ITEM3");

        Assert.False(h.Popup.drawMode);
        Assert.Equal(0, h.Popup.editCam!.cullingMask & DrawingBit);
        Assert.Equal(editpopup.DrawOffCaption, Control<Button>(h, "drawToggle").sceneObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void SaveDrawing_Tapped_WritesThePictureTheGalleryLists()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        var file = Path.Combine(h.Dir, "image", "savedImage.png");
        Assert.False(File.Exists(file));

        Assert.True(Control<Button>(h, "saveDrawing").Click());
        h.Host.Step();

        Assert.True(File.Exists(file));
        Assert.Empty(h.Sink.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void SavedDrawing_PickedInTheGallery_BecomesTheChoicesIcon()
    {
        using var h = new EditPopupHarness();
        var choice = h.Open("ITEM2");
        h.Popup.SetDrawMode(true);
        Drag(h, ViewPoint(h, 0.5f, 0.5f), frames: 3);
        h.Popup.save_drawing();
        h.Host.Step();

        Control<Button>(h, "chooseIcon").Click();
        var gallery = h.Wheel.images!;
        // The file is read in the background and lands on the main thread in a later frame.
        h.Host.DrainBackgroundWork(dt: 0);
        var slot = gallery.Sprites["savedImage"].sceneObject.parent!.GetComponent<imageSlot>()!;
        h.Popup.onImageSelect(slot);

        Assert.Equal("savedImage", choice._icon);
        Assert.Same(gallery.get("savedImage"), h.Popup.icon!.sprite);
    }

    /// <summary>A press at <paramref name="at"/> (window pixels), held and moved a pixel a frame.</summary>
    [Fact]
    public void Taps_OnTheGalleryOverTheView_NeverReachThePad()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        h.Popup.SetDrawMode(true);
        var gallery = h.Wheel.images!;
        gallery.show(true);
        h.Host.Step();
        var over = GalleryButtons(h).Where(b => OverView(h, b)).Select(b => b.name).ToList();
        Assert.True(over.Count >= 3, $"only {over.Count} gallery controls lie over the view");
        Assert.Contains("GalleryClose", over);

        // Tiles pick and close the gallery, "No icon" too, Close closes it: each tap over the pad.
        foreach (var name in over)
        {
            gallery.show(true);
            h.Host.Step();
            var button = GalleryButtons(h).First(b => b.name == name);
            Drag(h, button.canvas!.CanvasToScreen(button.drawRect.center), frames: 3);
        }

        Assert.Empty(Stamps(h));
        Assert.False(h.Popup.drawing!.changed);
    }

    [Fact]
    public void SaveDrawing_Fails_SaysWhyInPlainWordsWithoutTheTemporaryFile()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        h.Popup.SetDrawMode(true);
        Drag(h, ViewPoint(h, 0.5f, 0.5f), frames: 3);
        var folder = Path.Combine(h.Dir, "image");
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");

        Assert.True(Control<Button>(h, "saveDrawing").Click());
        h.Host.Step();

        Assert.Equal("The drawing was not saved: the picture folder cannot be written (" + folder + ").", Control<Text>(h, "drawStatus").text);
    }

    [Fact]
    public void Clear_TakesTheDrawingOff_SaveDrawing_SaysSoAndTheGalleryShowsItAtOnce()
    {
        using var h = new EditPopupHarness();
        h.Open("ITEM2");
        h.Popup.SetDrawMode(true);
        Drag(h, ViewPoint(h, 0.5f, 0.5f), frames: 3);
        Assert.Equal(3, Stamps(h).Length);

        Assert.True(Control<Button>(h, "clearDrawing").Click());
        h.Host.Step();
        Assert.Empty(Stamps(h));
        Assert.True(h.Popup.drawing!.changed);

        var before = h.Wheel.images!.get(drawing.EntryName);
        Assert.True(Control<Button>(h, "saveDrawing").Click());
        h.Host.Step();

        Assert.StartsWith("Drawing saved", Control<Text>(h, "drawStatus").text);
        var after = h.Wheel.images.get(drawing.EntryName);
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.False(h.Popup.drawing.changed);
        Assert.True(File.Exists(Path.Combine(h.Dir, drawing.PicturePath)));
    }

    static IEnumerable<Button> GalleryButtons(EditPopupHarness h) =>
        h.Wheel.images!.sceneObject.SelfAndDescendants().Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.isVisible);

    static bool OverView(EditPopupHarness h, Widget w)
    {
        var at = w.canvas!.CanvasToScreen(w.drawRect.center);
        var view = h.Popup.editView!;
        return view.canvas!.ScreenToCanvas(at, out var p, out _) && view.pictureRect.Contains(p);
    }

    static void Drag(EditPopupHarness h, Vector2 at, int frames)
    {
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, at));
        for (var i = 1; i < frames; i++)
            h.Host.Input.Touches(new Touch(0, TouchPhase.Moved, at + new Vector2(0f, i * 0.001f)));
        h.Host.Input.Touches(new Touch(0, TouchPhase.Ended, at));
        h.Host.Step(frames + 1);
    }

    /// <summary>The window pixel of the edit view's picture at (u, v) of it, (0, 0) its bottom-left.</summary>
    static Vector2 ViewPoint(EditPopupHarness h, float u, float v)
    {
        var view = h.Popup.editView!;
        var r = view.pictureRect;
        return view.canvas!.CanvasToScreen(new Vector2(r.x + u * r.width, r.y + v * r.height));
    }

    static SceneObject Sheet(EditPopupHarness h) =>
        h.Popup.drawing!.sceneObject.children.Single(c => c.name == DrawingContent.SheetName);

    static SceneObject[] Stamps(EditPopupHarness h) =>
        Sheet(h).children.Where(c => c.name == DrawingContent.BrushName).ToArray();

    static T Control<T>(EditPopupHarness h, string name)
        where T : Component =>
        h.Popup.sceneObject.SelfAndDescendants().Single(o => o.name == name).GetComponent<T>()!;
}
