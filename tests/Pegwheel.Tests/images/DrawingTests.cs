/*
 * Checks the drawing pad's loading, painting and saving through the real scene that DrawingHarness
 * builds. Each test makes its own harness, queues one set of touches per frame, steps the host,
 * and then reads the stamps, the log or the picture file. Nothing paints or saves until frames are
 * stepped, so the number of frames has to match the queued touches. The host has no real renderer:
 * a test either fills the pad's render texture itself or does it in OnRender. Save tests rest on
 * game time moving in exact quarter seconds, while loads and dabs run in frames that take no time.
 */
using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.images;

public class DrawingTests
{
    /// <summary>
    /// The channels are only 0 or 1, which an 8-bit PNG stores exactly, so colours read back from a
    /// file can be compared for equality.
    /// </summary>
    static readonly ColorRGBA Red = new(1f, 0f, 0f, 1f);
    static readonly ColorRGBA Green = new(0f, 1f, 0f, 1f);
    static readonly ColorRGBA Blue = new(0f, 0f, 1f, 1f);

    // ---- start and the timed saves -----------------------------------------------------------

    [Fact]
    public void Start_NoSavedFile_KeepsOwnTextureAndTheTimerWritesTheRenderedPictureFromTheTenthSecond()
    {
        using var h = new DrawingHarness();
        var own = h.PadTexture;
        Assert.NotNull(own);
        // The load logs the path it tries, and a missing file adds nothing to that one line.
        Assert.Equal([h.PicturePath], h.Sink.Lines);

        // A recognisable picture: what the pad's camera "rendered".
        var picture = h.Pad.RTexture!;
        // The dab marks the pad as changed; an unchanged pad is not written when the timer comes
        // round. It takes no game time, so the save still falls at 10 seconds.
        h.Dab();
        picture.Fill(Blue);
        // One odd pixel away from the middle makes a flipped or mirrored picture fail the
        // comparison below.
        picture.SetPixel(3, 0, Red);
        picture.MarkChanged();

        // This is the last frame before the save: 39 quarter seconds make 9.75, and the next frame
        // lands exactly on 10.
        h.RunUntil(9.75f);
        Assert.False(File.Exists(h.PicturePath));
        h.RunUntil(10f);
        Assert.True(File.Exists(h.PicturePath));
        Assert.Same(own, h.PadTexture);

        var bytes = File.ReadAllBytes(h.PicturePath);
        // A PNG starts with 8 signature bytes, then 4 of chunk length, 4 of chunk type, 4 of width
        // and 4 of height, which puts the bit depth at offset 24 and the colour type at 25.
        Assert.Equal(8, bytes[24]); // bit depth
        Assert.Equal(6, bytes[25]); // colour type RGBA
        var saved = ImageCodec.Decode(bytes);
        Assert.Equal((DrawingContent.PictureSize, DrawingContent.PictureSize), (saved.width, saved.height));
        Assert.Equal(picture.pixels, saved.pixels);

        // Untouched since, the pad is not written again; the next dab is written at the next turn.
        h.RunUntil(20.25f);
        // The turns at 15 and 20 seconds have passed without a write, because nothing was drawn
        // after the save at 10.
        Assert.Equal([10f], h.SaveTimes);
        h.Dab();
        h.RunUntil(25.25f);
        Assert.Equal([10f, 25f], h.SaveTimes);
        // The first line is skipped because it is the path logged by the load at the start.
        Assert.All(h.Sink.Lines.Skip(1), l => Assert.Equal("Save " + h.PicturePath, l));
        // The picture must be the only file left, so a save may not leave a temporary file beside
        // it.
        Assert.Equal([h.PicturePath], Directory.GetFiles(h.ImageDir));
    }

    [Fact]
    public void Save_CalledDuringTheRhythm_WritesWhatWasDrawnAtTheEndOfThatFrameAndTheTimerKeepsItsRhythm()
    {
        using var h = new DrawingHarness();
        var picture = h.Pad.RTexture!;
        h.Renderer.OnRender = _ => picture.Fill(Blue);
        h.Dab();
        // The save at 10 seconds has put blue on disk, and the next frame will be the one at 12.
        h.RunUntil(11.75f);
        Assert.Equal(Blue, DrawingHarness.ReadPicture(h.PicturePath).GetPixel(0, 0));

        // In the next frame a control calls Save from its update; the head then draws green.
        var control = h.Scene.CreateObject("SaveButton").AddComponent<CallOnce>();
        control.Action = h.Pad.Save;
        ColorRGBA? onDiskWhileDrawing = null;
        h.Renderer.OnRender = _ =>
        {
            // Reading the file while the frame is drawn shows that Save, called earlier in the
            // same frame, has not written yet. Blue here and green after the step place the write
            // behind the rendering; a write made inside Save would miss what this frame draws.
            onDiskWhileDrawing = DrawingHarness.ReadPicture(h.PicturePath).GetPixel(0, 0);
            picture.Fill(Green);
        };
        h.Host.Step(1, DrawingHarness.Dt);

        Assert.Equal(12f, h.Scene.Time.time);
        Assert.Equal(Blue, onDiskWhileDrawing);
        Assert.Equal(Green, DrawingHarness.ReadPicture(h.PicturePath).GetPixel(0, 0));

        // A dab after the manual save: the timer writes it at its next turn, in its old rhythm.
        h.Renderer.OnRender = null;
        h.Dab();
        h.RunUntil(20.25f);
        // The manual save at 12 does not push the next turn to 17: it stays at 15. Nothing is
        // written at 20, as the pad has not changed since.
        Assert.Equal([10f, 12f, 15f], h.SaveTimes);
    }

    // ---- painting -------------------------------------------------------------------------------

    [Fact]
    public void Painting_PointerHeldStillFor30Frames_Places30StampsAtOneSpotOneUnitAboveThePad()
    {
        using var h = new DrawingHarness();
        var spot = new Vec3(0.8f, 0f, -1.2f);
        // Hold queues one Began and 29 Stationary frames. The Ended frame after them is the 31st
        // and must add no stamp, hence 31 steps for 30 stamps.
        h.Hold(h.ScreenOf(spot), 30);
        h.Host.Input.Touches(new Touch(0, TouchPhase.Ended, h.ScreenOf(spot)));

        h.Host.Step(31, 1.0 / 60.0);

        var stamps = h.Stamps;
        Assert.Equal(30, stamps.Length);
        Assert.All(stamps, s =>
        {
            Assert.Same(h.SheetObject, s.parent);
            Assert.Equal(Layers.NameToLayer("drawing"), s.layer);
            // The spot goes from world to pixels and back through a ray, so a small rounding error
            // is allowed. The stamps are compared with each other exactly, since a still finger
            // must not drift.
            Assert.True(Vec3.Distance(spot + Vec3.UnitY, s.position) < 1e-3f, $"stamp at {s.position}");
            Assert.Equal(stamps[0].position, s.position);
        });
    }

    /// <summary>A drag faster than a dot's width a frame: the samples are joined into one
    /// unbroken line from the press on; a move off the pad breaks it.</summary>
    [Fact]
    public void Painting_FastDrag_JoinsSuccessiveSamplesIntoOneLine()
    {
        using var h = new DrawingHarness();
        // The two legs are 3 and 2.2 units long and each is crossed in a single frame, so separate
        // stamps at the samples alone would leave wide gaps.
        Vec3[] path = [new(-1.5f, 0f, -1f), new(1.5f, 0f, -1f), new(1.5f, 0f, 1.2f)];
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, h.ScreenOf(path[0])))
            .Touches(new Touch(0, TouchPhase.Moved, h.ScreenOf(path[1])))
            .Touches(new Touch(0, TouchPhase.Moved, h.ScreenOf(path[2])))
            // Off the pad and back: no line along the way.
            .Touches(new Touch(0, TouchPhase.Moved, h.ScreenOf(new Vec3(0f, 0f, 40f))))
            .Touches(new Touch(0, TouchPhase.Moved, h.ScreenOf(new Vec3(-1.5f, 0f, 1.2f))))
            .Touches(new Touch(0, TouchPhase.Ended, h.ScreenOf(new Vec3(-1.5f, 0f, 1.2f))));

        h.Host.Step(6, 1.0 / 60.0);

        // Stamps lie one unit above the pad; taking that off puts them on the plane of the path,
        // at y = 0.
        var dots = h.Stamps.Select(s => s.position - Vec3.UnitY).ToArray();
        // Half a dot's width in world units: a stamp is scaled by the brush size, and the sheet it
        // hangs on by the pad size.
        var radius = DrawingContent.DotDiameter * h.Pad.BrushSize * DrawingContent.PadSize * 0.5f;
        float Gap(Vec3 p) => dots.Min(d => Vec3.Distance(d, p));
        for (var leg = 0; leg < 2; leg++)
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vec3.Lerp(path[leg], path[leg + 1], t);
                // A point midway between two dots is half their spacing from each, so staying
                // under half a radius keeps neighbouring dots less than a radius apart, which
                // makes them overlap well.
                Assert.True(Gap(p) < radius * 0.5f, $"a gap in the line at {p}");
            }
        }
        // This point is halfway between where the finger left the pad, at x = 1.5, and where it
        // came back, at x = -1.5. A line joining those two samples would have put a dot on it.
        Assert.True(Gap(new Vec3(0f, 0f, 1.2f)) > radius, "the line ran along the way off the pad and back");
        Assert.True(Gap(new Vec3(-1.5f, 0f, 1.2f)) < 1e-3f, "the sample after coming back is painted");
    }

    /// <summary>
    /// The first frame's Began gives one stamp in each case; the second frame adds another only if
    /// its phase still means a finger that is down.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, 2)]
    [InlineData(TouchPhase.Moved, 2)]
    [InlineData(TouchPhase.Stationary, 2)]
    [InlineData(TouchPhase.Ended, 1)]
    [InlineData(TouchPhase.Canceled, 1)]
    public void Painting_PrimaryPointerPhase_StampsOnlyWhileDown(TouchPhase phase, int stamps)
    {
        using var h = new DrawingHarness();
        var at = h.ScreenOf(Vec3.Zero);
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, at)).Touches(new Touch(0, phase, at));

        h.Host.Step(2);

        Assert.Equal(stamps, h.Stamps.Length);
    }

    [Fact]
    public void Painting_APressThatDidNotStartOnThePad_NeverPaints()
    {
        using var h = new DrawingHarness();
        var at = h.ScreenOf(Vec3.Zero);
        // A finger already down when the pad came (it began elsewhere), dragged over the pad.
        h.Host.Input.Touches(new Touch(0, TouchPhase.Moved, at)).Touches(new Touch(0, TouchPhase.Stationary, at));

        h.Host.Step(2);

        Assert.Empty(h.Stamps);
        // The flag must stay false too, or the timer would write a picture nobody drew on.
        Assert.False(h.Pad.changed);
    }

    [Fact]
    public void Painting_RayMeetsNoColliderOnTheDrawingLayer_PlacesNothing()
    {
        using var h = new DrawingHarness();
        var beside = h.Scene.CreateObject("crate");
        // The crate reaches from x = 6 to x = 10 and its top is at y = 0.5, where the first finger
        // lands. It has a collider, but not on the drawing layer.
        beside.localPosition = new Vec3(8f, 0f, 0f);
        beside.AddComponent<BoxCollider>().size = new Vec3(4f, 1f, 4f);
        // Only the first touch is the primary pointer: a second finger on the pad does not paint.
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, h.ScreenOf(new Vec3(8f, 0.5f, 0f))), new Touch(1, TouchPhase.Began, h.ScreenOf(Vec3.Zero)));
        // A fresh press where there is no collider at all; its three frames and the one before
        // make the four steps below.
        h.Hold(h.ScreenOf(new Vec3(0f, 0f, 7f)), 3);

        h.Host.Step(4);

        Assert.Empty(h.Stamps);
    }

    [Fact]
    public void Painting_ColliderOfAnotherLayerInFrontOfThePad_StillPaintsOnThePad()
    {
        using var h = new DrawingHarness();
        var lid = h.Scene.CreateObject("lid");
        // The lid hangs between the camera at 30 and the pad at 0 and covers the middle. A ray
        // that stopped at it would end at its top, at 10.25, and not on the pad.
        lid.localPosition = new Vec3(0f, 10f, 0f);
        lid.AddComponent<BoxCollider>().size = new Vec3(20f, 0.5f, 20f);
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, h.ScreenOf(Vec3.Zero)));

        h.Host.Step();

        var stamp = Assert.Single(h.Stamps);
        Assert.True(Vec3.Distance(Vec3.UnitY, stamp.position) < 1e-3f, $"stamp at {stamp.position}");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    public void Painting_BrushSize_ScalesStampsUniformlyRelativeToThePadInItsOrientation(float size)
    {
        using var h = new DrawingHarness();
        h.Pad.BrushSize = size;
        // A turn about world +y keeps the sheet flat, facing the camera above.
        h.PadObject.rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f) * h.PadObject.rotation;
        h.Host.Input.Touches(new Touch(0, TouchPhase.Began, h.ScreenOf(new Vec3(1f, 0f, 1f))));

        h.Host.Step();

        var stamp = Assert.Single(h.Stamps);
        Assert.Equal(new Vec3(size), stamp.localScale);
        Assert.Equal(Quat.Identity, stamp.localRotation);
        // The sheet is stretched by the pad size along x and z only, so an evenly scaled stamp
        // ends up wide in the world but keeps its own size as height.
        Assert.True(Vec3.Distance(new Vec3(size * DrawingContent.PadSize, size, size * DrawingContent.PadSize), stamp.lossyScale) < 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(1f, 1f, 1f), stamp.position) < 1e-3f, $"stamp at {stamp.position}");
    }

    // ---- loading ---------------------------------------------------------------------------------

    [Fact]
    public void Load_AfterPainting_ShowsTheSavedPictureUnderTheStampsPaintedSince()
    {
        using var h = new DrawingHarness(savedPicture: DrawingHarness.Png(4, 4, Red));
        var atStart = h.PadTexture!;
        // The pad's own texture has already been replaced by the 4x4 file, because the harness
        // waits for the load made at the start.
        Assert.Equal((4, 4), (atStart.width, atStart.height));
        Assert.Equal(Red, atStart.GetPixel(2, 2));

        h.Hold(h.ScreenOf(Vec3.Zero), 5);
        h.Host.Step(5);
        // A different size and colour make the new file impossible to mistake for the one loaded
        // at the start.
        File.WriteAllBytes(h.PicturePath, DrawingHarness.Png(8, 6, Green));
        h.Sink.Clear();

        h.Pad.Load();
        // Load returns before the texture changes: the file is read in the background, and the
        // swap happens on the main thread during the frames that Drain runs.
        Assert.Same(atStart, h.PadTexture);
        h.Drain();

        var loaded = h.PadTexture!;
        Assert.NotSame(atStart, loaded);
        Assert.Equal((8, 6), (loaded.width, loaded.height));
        Assert.Equal(Green, loaded.GetPixel(7, 5));
        Assert.Equal(5, h.Stamps.Length);
        Assert.Equal([h.PicturePath], h.Sink.Lines);
    }

    [Fact]
    public void Save_NoHeadRendersThePicture_WritesBackTheLoadedPictureInsteadOfBlankPaper()
    {
        // Four different corners show up any flip or turn when the picture is scaled from 2x2 to
        // the full picture size.
        var picture = new Texture(2, 2);
        picture.SetPixel(0, 0, Red);
        picture.SetPixel(1, 0, Green);
        picture.SetPixel(0, 1, Blue);
        picture.SetPixel(1, 1, ColorRGBA.white);
        using var h = new DrawingHarness(savedPicture: ImageCodec.EncodePng(picture));
        h.Drain();

        // Nothing was dabbed, so a direct Save writes even an unchanged pad. The write comes at
        // the end of the frame, which is why one step of no game time follows.
        h.Pad.Save();
        h.Host.Step(1, 0);

        var saved = DrawingHarness.ReadPicture(h.PicturePath);
        Assert.Equal((DrawingContent.PictureSize, DrawingContent.PictureSize), (saved.width, saved.height));
        var last = DrawingContent.PictureSize - 1;
        Assert.Equal([Red, Green, Blue, ColorRGBA.white], [saved.GetPixel(0, 0), saved.GetPixel(last, 0), saved.GetPixel(0, last), saved.GetPixel(last, last)]);
    }

    /// <summary>
    /// A null level means that nothing may be logged beyond the path every load writes first.
    /// </summary>
    public static TheoryData<string, LogLevel?> LoadFailures => new()
    {
        { "no file", null },
        { "no folder", null },
        { "not a picture", LogLevel.Warning },
        { "a folder in its place", LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Load_Fails_KeepsThePadTextureAndLogsAnythingButAMissingFile(string what, LogLevel? logged)
    {
        using var h = new DrawingHarness();
        var own = h.PadTexture;
        // "no file" needs no case, since the harness makes the folder and leaves it empty. That
        // also lets the plain, non-recursive delete below succeed.
        switch (what)
        {
            case "no folder":
                Directory.Delete(h.ImageDir);
                break;
            case "not a picture":
                File.WriteAllText(h.PicturePath, "hello");
                break;
            case "a folder in its place":
                Directory.CreateDirectory(h.PicturePath);
                break;
        }
        h.Sink.Clear();

        h.Pad.Load();
        h.Drain();

        Assert.Same(own, h.PadTexture);
        Assert.Equal(h.PicturePath, h.Sink.Lines[0]);
        var rest = h.Sink.Entries.Skip(1).ToArray();
        if (logged is null)
        {
            Assert.Empty(rest);
            return;
        }
        var line = Assert.Single(rest);
        Assert.Equal(logged, line.Level);
        Assert.Contains(h.PicturePath, line.Message);
    }

    // ---- failed saves ----------------------------------------------------------------------------

    [Fact]
    public void Save_Fails_LogsTheExceptionTextAndTheNextTimedSaveWritesAgainCreatingTheMissingFolder()
    {
        // The folder must not be made here, because its path is about to be taken by a file.
        using var h = new DrawingHarness(imageFolder: false);
        // A file where the folder should be: no folder can be made and nothing can be written.
        File.WriteAllText(h.ImageDir, "in the way");
        h.Dab();
        h.Pad.RTexture!.Fill(Red);

        h.RunUntil(10f);

        var error = Assert.Single(h.Sink.LinesAt(LogLevel.Error));
        Assert.Contains(h.ImageDir, error);
        Assert.Equal("in the way", File.ReadAllText(h.ImageDir));

        File.Delete(h.ImageDir);
        // There is no second dab: the failed save leaves the change pending, so the turn at 15
        // seconds tries again by itself.
        h.RunUntil(15f);

        // The "Save " line is written for each attempt, so the failed one at 10 seconds counts as
        // well.
        Assert.Equal([10f, 15f], h.SaveTimes);
        Assert.Single(h.Sink.LinesAt(LogLevel.Error));
        Assert.Contains($"Created the missing folder {h.ImageDir}", h.Sink.Lines);
        Assert.Equal(Red, DrawingHarness.ReadPicture(h.PicturePath).GetPixel(0, 0));
        Assert.Equal([h.PicturePath], Directory.GetFiles(h.ImageDir));
    }

    /// <summary>Runs <see cref="Action"/> from its first update, once, as a control's tap handler would.</summary>
    sealed class CallOnce : Component
    {
        public Action? Action;

        protected internal override void Update()
        {
            Action?.Invoke();
            // Cleared after the call, so later frames do nothing; if the action throws, this line
            // is not reached and the next update would call it again.
            Action = null;
        }
    }
}
