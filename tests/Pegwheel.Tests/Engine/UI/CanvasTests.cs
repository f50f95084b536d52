/*
 * Checks widget layout, draw order and hit testing on canvases in a UITestScene with a 540 by 960
 * window. The layout and order tests change anchors, window size, scale or activation and read the
 * result straight back, with no frame run in between. The world-space tests share WorldScene, a
 * tilted canvas seen through its own camera, and map canvas points to the world and on to screen
 * pixels. Only the tap test queues input and calls Run; its probe shows which touches the UI let
 * through.
 */
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Engine.UI;

public class CanvasTests
{
    [Fact]
    public void Widget_Layout_FollowsAnchorsOffsetsAndWindowResizes()
    {
        var ui = new UITestScene();
        var panel = ui.Add<Image>("panel", 40, 60, 400, 200);
        var child = ui.Scene.CreateObject("child", panel.sceneObject).AddComponent<Text>();
        // Only anchorMin is set, so the result also depends on the default anchorMax, the parent's
        // upper-right corner. In x the child runs from 40 + 200 + 10 = 250 to 440 - 10 = 430, in y
        // from 60 + 100 + 10 = 170 to 260 - 10 = 250.
        child.anchorMin = new Vector2(0.5f, 0.5f);
        child.offsetMin = new Vector2(10, 10);
        child.offsetMax = new Vector2(-10, -10);
        var bar = ui.Scene.CreateObject("bar", ui.Canvas.sceneObject).AddComponent<Widget>();
        // The row hangs from the canvas's top edge while y grows upwards: 960 - 20 - 50 = 890, and
        // its width is 540 - 5 - 5 = 530.
        bar.SetTopRow(top: 20, height: 50, left: 5, right: 5);

        Assert.Equal(new Rect(250, 170, 180, 80), child.rect);
        Assert.Equal(new Rect(5, 890, 530, 50), bar.rect);

        ui.Scene.Screen.SetSize(800, 600);
        Assert.Equal(new Rect(5, 530, 790, 50), bar.rect);

        // Two pixels per canvas unit halve the canvas to 400 x 300, so the bar's y becomes 300 -
        // 70 = 230. CanvasToScreen multiplies back: (5, 230) gives pixel (10, 460).
        ui.Canvas.scaleFactor = 2;
        Assert.Equal(new Rect(0, 0, 400, 300), ui.Canvas.rect);
        Assert.Equal(new Rect(5, 230, 390, 50), bar.rect);
        Assert.Equal(new Vector2(10, 460), ui.Canvas.CanvasToScreen(bar.rect.min));
    }

    [Fact]
    public void Widget_ScaleAlphaAndTranslation_ApplyToChildrenWithoutMovingTheLayout()
    {
        var ui = new UITestScene();
        var panel = ui.Add<Widget>("panel", 100, 100, 200, 100);
        var child = ui.Add<Image>("child", 0, 0, 100, 50, panel.sceneObject);
        // Scale works about the panel's centre (200, 150) and only at draw time: the child's x
        // goes 200 - 100 * 0.5 = 150, plus 10 of translation, and its y 150 - 50 * 0.5 = 125.
        panel.scale = new Vector2(0.5f, 0.5f);
        panel.translation = new Vector2(10, 0);
        panel.alpha = 0.5f;
        child.color = new ColorRGBA(1, 1, 1, 0.5f);

        Assert.Equal(new Rect(100, 100, 100, 50), child.rect);
        Assert.Equal(new Rect(160, 125, 50, 25), child.drawRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), child.drawScale);
        Assert.Equal(0.25f, child.drawColor.a);
    }

    [Fact]
    public void Canvas_Widgets_ListInDrawOrderWithoutHiddenOrNestedOnes()
    {
        var ui = new UITestScene();
        var a = ui.Add<Image>("a", 0, 0, 10, 10);
        var label = a.sceneObject.AddComponent<Text>();
        var hidden = ui.Add<Image>("hidden", 0, 0, 10, 10);
        var hiddenChild = ui.Add<Image>("hiddenChild", 0, 0, 10, 10, hidden.sceneObject);
        var b = ui.Add<Image>("b", 0, 0, 10, 10);
        // Created after b but a child of a, so it must be listed before b: the order is depth
        // first, not creation order.
        var aChild = ui.Add<Text>("aChild", 0, 0, 10, 10, a.sceneObject);
        var nested = ui.Scene.CreateObject("nested", b.sceneObject).AddComponent<Canvas>();
        ui.Add<Image>("inNested", 0, 0, 10, 10, nested.sceneObject);
        hidden.sceneObject.SetActive(false);
        var list = new List<Widget>();

        ui.Canvas.CollectWidgets(list);

        Assert.Equal<Widget>([a, label, aChild, b], list);
        Assert.False(hiddenChild.isVisible);
        // The nested canvas is left out of its parent's widget list but is a canvas of its own
        // here, drawn after the one that holds it.
        Assert.Equal<Canvas>([ui.Canvas, nested], ui.Scene.UI.GetCanvasesInDrawOrder());
    }

    [Fact]
    public void Canvases_DrawOrder_FollowsSortingOrderActivationAndNewCanvasesFromCallToCall()
    {
        var ui = new UITestScene();
        Canvas Make(string name, CanvasRenderMode mode)
        {
            var c = ui.Scene.CreateObject(name).AddComponent<Canvas>();
            c.renderMode = mode;
            return c;
        }
        var world = Make("world", CanvasRenderMode.WorldSpace);
        var top = Make("top", CanvasRenderMode.ScreenSpace);
        // The same list is passed to all calls, so GetCanvasesInDrawOrder has to replace its
        // contents; appending would fail the second Expect.
        var list = new List<Canvas>();
        void Expect(params Canvas[] order)
        {
            ui.Scene.UI.GetCanvasesInDrawOrder(list);
            Assert.Equal(order, list);
        }

        // World-space canvases come before screen-space ones, although ui.Canvas was created
        // first. Within one mode sortingOrder decides, and equal values keep creation order.
        Expect(world, ui.Canvas, top);
        ui.Canvas.sortingOrder = 2;
        Expect(world, top, ui.Canvas);
        top.sceneObject.SetActive(false);
        Expect(world, ui.Canvas);
        var late = Make("late", CanvasRenderMode.WorldSpace);
        late.sortingOrder = -1;
        Expect(late, world, ui.Canvas);
        world.enabled = false;
        Expect(late, ui.Canvas);
    }

    static (UITestScene ui, Camera cam, Canvas world) WorldScene()
    {
        var ui = new UITestScene();
        var cam = ui.Scene.CreateObject("UICamera").AddComponent<Camera>();
        cam.sceneObject.position = new Vector3(0, 0, -10);
        // A 200 x 100 canvas at 0.01 world units per canvas unit: x -1..1, y -0.5..0.5, tilted and turned.
        var world = ui.Scene.CreateObject("label").AddComponent<Canvas>();
        world.renderMode = CanvasRenderMode.WorldSpace;
        world.size = new Vector2(200, 100);
        world.worldCamera = cam;
        world.sceneObject.localScale = new Vector3(0.01f);
        world.sceneObject.localEulerAngles = new Vector3(20, 30, 0);
        world.sceneObject.position = new Vector3(0.5f, 0.2f, 1f);
        return (ui, cam, world);
    }

    [Fact]
    public void WorldCanvas_TapThroughItsCamera_HitsTheButtonUnderTheFinger()
    {
        var (ui, cam, world) = WorldScene();
        var (button, clicks) = ui.AddButton("edit", 150, 50, 50, 50, world.sceneObject);
        // Canvas point (175, 75) is the centre of the button, while (25, 75) lies on the canvas
        // but beside the button.
        var on = cam.WorldToScreenPoint(world.CanvasToWorld(new Vector2(175, 75)));
        var off = cam.WorldToScreenPoint(world.CanvasToWorld(new Vector2(25, 75)));

        Assert.True(world.ScreenToCanvas(new Vector2(on.X, on.Y), out var back, out _));
        Assert.Equal(175f, back.X, 2);
        Assert.Equal(75f, back.Y, 2);

        // The miss goes first: its began and ended touches are the two the probe sees, while those
        // of the hit are kept from it.
        ui.Input.Tap(new Vector2(off.X, off.Y)).Tap(new Vector2(on.X, on.Y));
        ui.Run();

        Assert.Equal(1, clicks());
        Assert.Equal(2, ui.Probe.Seen.Count);

        // A screen-space canvas lies above every world-space one.
        var (_, screenClicks) = ui.AddButton("cover", 0, 0, 540, 960);
        ui.Input.Tap(new Vector2(on.X, on.Y));
        ui.Run();
        Assert.Equal((1, 1), (clicks(), screenClicks()));
    }

    [Fact]
    public void WorldCanvas_BehindTheCameraOrEdgeOn_IsNotHit()
    {
        var (ui, cam, world) = WorldScene();
        ui.AddButton("edit", 0, 0, 200, 100, world.sceneObject);
        var centre = cam.WorldToScreenPoint(world.CanvasToWorld(new Vector2(100, 50)));
        var p = new Vector2(centre.X, centre.Y);
        // Proves that p does hit at the starting pose, so the null below can only come from moving
        // the canvas behind the camera, which stands at z = -10.
        Assert.NotNull(ui.Scene.UI.HitTest(p));

        world.sceneObject.position = new Vector3(0.5f, 0.2f, -20f);
        Assert.Null(ui.Scene.UI.HitTest(p));

        // Turned by 90 degrees at x = 0, the canvas plane contains the camera's line of sight, so
        // the ray through the window centre (270, 480) has no single crossing point.
        world.sceneObject.position = new Vector3(0, 0, 1);
        world.sceneObject.localEulerAngles = new Vector3(0, 90, 0);
        Assert.False(world.ScreenToCanvas(new Vector2(270, 480), out _, out _));
    }
}
