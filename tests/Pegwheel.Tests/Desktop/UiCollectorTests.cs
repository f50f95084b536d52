/*
 * Checks what a FrameCollector puts into a Frame for UI: where widgets land in pixels, how they
 * are oriented and clipped, which colours they carry and when the frame signature changes. Each
 * test builds a scene with MakeScene, adds a canvas and widgets, steps the host so the scene is
 * set up, then reads the result through Collect. Screen canvases end up in ScreenUi and world
 * canvases in the Ui of the camera's pass. Expected pixels assume a window 960 px high: scene and
 * canvas coordinates count y upwards, collected items downwards, hence the repeated 960 - y.
 */
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Desktop;

public class UiCollectorTests
{
    /// <summary>
    /// The camera sits 10 units above the origin and is pitched 90 degrees to look straight down,
    /// so an object turning about the Y axis spins within the picture instead of tilting.
    /// </summary>
    static (HeadlessHost Host, Camera Camera) MakeScene()
    {
        var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("MainCamera");
        cam.localPosition = new Vec3(0, 10, 0);
        cam.localEulerAngles = new Vec3(90, 0, 0);
        return (host, cam.AddComponent<Camera>());
    }

    /// <summary>
    /// Uses a new collector and frame on each call, so a difference between two results comes from
    /// the scene or from now, the time in seconds that drives the caret blink.
    /// </summary>
    static Frame Collect(Scene scene, double now = 0)
    {
        var frame = new Frame();
        new FrameCollector().Collect(scene, frame, now);
        return frame;
    }

    [Fact]
    public void ScreenCanvas_PlacesWidgetsInWindowPixels_YDown()
    {
        var (host, _) = MakeScene();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        // Size stays in canvas units while Right and Down carry the scale: one canvas unit is 2
        // px, so the 100 x 40 button covers 200 x 80 px.
        canvas.scaleFactor = 2f;
        var button = host.Scene.CreateObject("button", canvas.sceneObject).AddComponent<Button>();
        // 100 x 40 canvas units, its bottom-left corner 10 units up and 20 across.
        button.anchorMin = button.anchorMax = Vector2.Zero;
        button.offsetMin = new Vector2(20, 10);
        button.offsetMax = new Vector2(120, 50);
        var label = host.Scene.CreateObject("label", button.sceneObject).AddComponent<Text>();
        label.text = "SPIN";
        host.Step();

        var ui = Collect(host.Scene).ScreenUi;
        // The order matters as well as the content: the button's fill has to come before its
        // label, or it would be painted over the text.
        Assert.Equal([UiKind.Fill, UiKind.Text], ui.Select(i => i.Kind));
        var fill = ui[0];
        Assert.Equal(new Vector2(100, 40), fill.Size);
        Assert.Equal(new Vector2(2, 0), fill.Right);
        Assert.Equal(new Vector2(0, 2), fill.Down);
        // Centre (70, 30) canvas units = (140, 60) pixels from the bottom-left of a 960 px window.
        Assert.Equal(new Vector2(140, 960 - 60), fill.Center);
        Assert.Equal("SPIN", ui[1].Text);
        Assert.Equal(fill.Center, ui[1].Center);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(250f, false)]
    [InlineData(0f, true)] // seen from behind: the picture would be mirrored
    [InlineData(200f, true)]
    public void WorldCanvas_OnATurningDisc_NeverMirroredNorUpsideDown(float degrees, bool fromBehind)
    {
        var (host, cam) = MakeScene();
        var disc = host.Scene.CreateObject("disc");
        disc.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees * MathUtil.Deg2Rad);
        var badge = host.Scene.CreateObject("badge", disc);
        badge.localPosition = new Vec3(1, 0, 0);
        // A quarter turn about X lays the canvas flat in the disc's plane, square to the camera's
        // view; the sign picks the face that looks up, so -1 shows the camera its back.
        badge.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, (fromBehind ? -1 : 1) * MathF.PI / 2);
        var canvas = badge.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.size = new Vector2(1, 0.5f);
        var text = host.Scene.CreateObject("t", badge).AddComponent<Text>();
        text.text = "GO";
        host.Step();

        var pass = Collect(host.Scene).Passes.Single();
        var item = Assert.Single(pass.Ui);
        // The cross product of Right and Down is positive for readable text when y points down:
        // (1,0) and (0,1) give 1, while a mirrored Right of (-1,0) gives -1.
        Assert.True(item.Right.X * item.Down.Y - item.Right.Y * item.Down.X > 0, "mirrored");
        // Zero is allowed because a quarter turn of the disc leaves the text running vertically,
        // with its down direction level on screen.
        Assert.True(item.Down.Y >= 0, "upside down");
        // Placed where the camera shows the badge's centre (raylib pixels, y down).
        var expected = cam.WorldToScreenPoint(badge.position);
        Assert.Equal(expected.X, item.Center.X, 0.5f);
        Assert.Equal(960 - expected.Y, item.Center.Y, 0.5f);
    }

    [Fact]
    public void WorldCanvas_DiscOrBadgeMovedBetweenFrames_FollowsThem()
    {
        var (host, cam) = MakeScene();
        var disc = host.Scene.CreateObject("disc");
        var badge = host.Scene.CreateObject("badge", disc);
        badge.localPosition = new Vec3(1, 0, 0);
        badge.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
        var canvas = badge.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.size = new Vector2(1, 0.5f);
        host.Scene.CreateObject("t", badge).AddComponent<Text>().text = "GO";
        host.Step();

        // The moves add up, each starting from the pose the one before left, and cover turning the
        // parent, moving the badge, moving the parent and detaching the badge.
        foreach (var move in new Action[]
        {
            () => disc.Rotate(Vec3.UnitY, 70f),
            () => badge.localPosition = new Vec3(2, 0, 1),
            () => disc.localPosition = new Vec3(-1, 0, 0),
            () => badge.SetParent(null),
        })
        {
            // Collecting before the move lets any cached placement settle on the old pose. No host
            // step follows the move, so the second collection must notice the change by itself.
            _ = Collect(host.Scene);
            move();
            var item = Assert.Single(Collect(host.Scene).Passes.Single().Ui);
            var expected = cam.WorldToScreenPoint(badge.position);
            Assert.Equal(expected.X, item.Center.X, 0.5f);
            Assert.Equal(960 - expected.Y, item.Center.Y, 0.5f);
        }
    }

    [Fact]
    public void Widgets_InAScrollContent_ClippedToItsViewport()
    {
        var (host, _) = MakeScene();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var scroll = host.Scene.CreateObject("list", canvas.sceneObject).AddComponent<ScrollContent>();
        scroll.anchorMin = scroll.anchorMax = Vector2.Zero;
        scroll.offsetMin = new Vector2(0, 0);
        scroll.offsetMax = new Vector2(200, 100);
        for (var i = 0; i < 5; i++)
        {
            var row = host.Scene.CreateObject("row" + i, scroll.sceneObject).AddComponent<Image>();
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.offsetMin = new Vector2(0, -40);
        }
        host.Step();
        var rows = Collect(host.Scene).ScreenUi.Where(i => i.Kind == UiKind.Fill).ToList();
        Assert.Equal(5, rows.Count);
        foreach (var r in rows)
        {
            var clip = Assert.NotNull(r.Clip);
            // The viewport is 200 x 100 at the bottom-left corner, so with y down its top edge is
            // at 960 - 100 = 860. Every row carries this same rectangle, whatever its own
            // position.
            Assert.Equal(new Rect(0, 960 - 100, 200, 100), clip);
        }
    }

    /// <summary>A placeholder is drawn in its own colour, its transparency included, so it reads as
    /// a hint and not as typed text; typed text keeps the text colour.</summary>
    [Fact]
    public void Field_Placeholder_KeepsItsOwnAlpha_TypedTextItsColour()
    {
        var (host, _) = MakeScene();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var field = host.Scene.CreateObject("name", canvas.sceneObject).AddComponent<InputField>();
        field.textColor = new ColorRGBA(0.1f, 0.1f, 0.2f, 1f);
        field.placeholder = "Name this wheel";
        // Same red, green and blue as the text colour, so only the alpha of 0.45 tells the hint
        // from typed text.
        field.placeholderColor = new ColorRGBA(0.1f, 0.1f, 0.2f, 0.45f);
        host.Step();

        var hint = Collect(host.Scene).ScreenUi.Single(i => i.Kind == UiKind.Text);
        Assert.Equal("Name this wheel", hint.Text);
        Assert.Equal(0.45f, hint.Color.a, 3);

        field.text = "Lunch";
        var typed = Collect(host.Scene).ScreenUi.Single(i => i.Kind == UiKind.Text);
        Assert.Equal(field.textColor, typed.Color);
    }

    [Fact]
    public void Signature_FollowsTextAndCaretBlink()
    {
        var (host, _) = MakeScene();
        var canvas = host.Scene.CreateObject("canvas").AddComponent<Canvas>();
        var field = host.Scene.CreateObject("name", canvas.sceneObject).AddComponent<InputField>();
        field.text = "Pizza";
        host.Step();
        var idle = Collect(host.Scene, now: 0.1).Signature;
        // Without focus there is no caret to blink, so the passing of time alone must leave the
        // signature unchanged.
        Assert.Equal(idle, Collect(host.Scene, now: 5.1).Signature);

        field.ActivateInputField();
        var on = Collect(host.Scene, now: 0.1);
        // KeepVisible matches the five characters of "Pizza", with the caret after the last one.
        Assert.Contains(on.ScreenUi, i => i.Kind == UiKind.Caret && i.KeepVisible == 5);
        var off = Collect(host.Scene, now: 0.7);
        Assert.DoesNotContain(off.ScreenUi, i => i.Kind == UiKind.Caret);
        Assert.NotEqual(on.Signature, off.Signature);

        // As long as "Pizza" and collected at the same time as the first focused frame, so the
        // signature has to differ through the characters themselves, not through length or blink
        // phase.
        field.text = "Sushi";
        Assert.NotEqual(on.Signature, Collect(host.Scene, now: 0.1).Signature);
    }
}
