/*
 * Tests how touches are shared between buttons, other UI elements and the readers behind them. A
 * UITestScene scripts touches frame by frame, its buttons come with a function that returns their
 * click count, and its Probe records the touches the UI let through. A touch that begins on a
 * raycast target is captured and stays hidden from the readers until it ends, wherever it moves;
 * one that begins elsewhere reaches them in full. Counts add up over a test, so a second round of
 * taps is checked against the running total.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.UI;
using static Pegwheel.Tests.Engine.UI.UITestScene;

namespace Pegwheel.Tests.Engine.UI;

public class ButtonTests
{
    // The button covers x 100..300, y 100..200 of a 540x960 window.
    public static TheoryData<string, (float x, float y)[], bool, int, int> Gestures => new()
    {
        // name, touch path (began, moved..., ended), interactable, clicks, touches the readers see
        { "tap on it", [(150, 150), (150, 150)], true, 1, 0 },
        { "tap on it, disabled", [(150, 150), (150, 150)], false, 0, 0 },
        { "began off, ended on", [(50, 50), (150, 150), (150, 150)], true, 0, 3 },
        { "began on, slid off, ended off", [(150, 150), (400, 400), (400, 400)], true, 0, 0 },
        { "began on, slid off and back", [(150, 150), (400, 400), (160, 160)], true, 1, 0 },
        { "tap next to it", [(350, 150), (350, 150)], true, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Button_Gesture_ClicksOnlyForATapThatBeganAndEndedOnIt(string gesture, (float x, float y)[] path, bool interactable, int clicks, int readerTouches)
    {
        var ui = new UITestScene();
        var (button, count) = ui.AddButton("ok", 100, 100, 200, 100);
        button.interactable = interactable;

        ui.Input.Touches(T(TouchPhase.Began, path[0].x, path[0].y));
        // The first point begins the touch and the last ends it; only those between are moves, so
        // a tap with two points skips the loop.
        for (var i = 1; i < path.Length - 1; i++)
            ui.Input.Touches(T(TouchPhase.Moved, path[i].x, path[i].y));
        ui.Input.Touches(T(TouchPhase.Ended, path[^1].x, path[^1].y));
        ui.Run();

        Assert.True(clicks == count(), $"{gesture}: {count()} clicks");
        // Counts phases, not fingers: the touch that began off the button gives 3 even though it
        // ended on it, and the one that slid off gives 0.
        Assert.Equal(readerTouches, ui.Probe.Seen.Count);
        Assert.False(button.isPressed);
        // The capture must be given back at the end of the touch, also when no click came of it.
        Assert.Equal(0, ui.Scene.UI.capturedTouchCount);
    }

    [Fact]
    public void Button_HeldDown_IsPressedAndTintedUntilRelease()
    {
        var ui = new UITestScene();
        var (button, count) = ui.AddButton("ok", 100, 100, 200, 100);
        button.color = new ColorRGBA(1, 0, 0, 1);

        ui.Input.Touches(T(TouchPhase.Began, 150, 150));
        ui.Host.Step();

        Assert.Equal(ButtonState.Pressed, button.state);
        // Pressing multiplies the colour by 0.78 and leaves alpha alone: red 1 becomes 0.78.
        ColorAssert.Near(new ColorRGBA(0.78f, 0, 0, 1), button.drawColor);
        Assert.Equal(0, count());

        // Two calls make two frames; the click comes with the second, when the finger lifts.
        ui.Input.Touches(T(TouchPhase.Stationary, 150, 150)).Touches(T(TouchPhase.Ended, 150, 150));
        ui.Host.Step(2);
        Assert.Equal((ButtonState.Normal, 1), (button.state, count()));

        button.interactable = false;
        // No frame is run in between, so the colour is worked out when read. Disabling keeps the
        // 0.78 tint and halves alpha.
        ColorAssert.Near(new ColorRGBA(0.78f, 0, 0, 0.5f), button.drawColor);
    }

    [Fact]
    public void Button_TwoFingers_TheOneOffTheButtonStillReachesTheReaders()
    {
        var ui = new UITestScene();
        var (_, count) = ui.AddButton("ok", 100, 100, 200, 100);

        // One call holds the touches of one frame. Finger 0 lifts in the second frame while finger
        // 1 is still moving, so capture has to be kept per finger.
        ui.Input.Touches(T(TouchPhase.Began, 150, 150, finger: 0), T(TouchPhase.Began, 400, 600, finger: 1))
            .Touches(T(TouchPhase.Ended, 150, 150, finger: 0), T(TouchPhase.Moved, 420, 650, finger: 1))
            .Touches(T(TouchPhase.Ended, 420, 650, finger: 1));
        ui.Run();

        Assert.Equal(1, count());
        Assert.All(ui.Probe.Seen, t => Assert.Equal(1, t.fingerId));
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended], ui.Probe.Seen.Select(t => t.phase));
    }

    [Fact]
    public void Button_Hidden_LetsTouchesThroughAndNeverClicks()
    {
        var ui = new UITestScene();
        var (button, count) = ui.AddButton("ok", 100, 100, 200, 100);
        var panel = ui.Add<Image>("panel", 0, 0, 540, 960);
        panel.raycastTarget = true;
        // The panel is a raycast target across the whole window, yet while inactive it must not
        // stop the touch either.
        panel.sceneObject.SetActive(false);
        button.sceneObject.SetActive(false);

        ui.Input.Tap(new Vector2(150, 150));
        ui.Run();
        // A tap is two touches, began and ended, and both get through.
        Assert.Equal((0, 2), (count(), ui.Probe.Seen.Count));

        // A raycast-target panel above it takes the touch but does nothing with it.
        button.sceneObject.SetActive(true);
        panel.sceneObject.SetActive(true);
        ui.Input.Tap(new Vector2(150, 150));
        ui.Run();
        // The total is still 2, so the panel kept this tap from the readers as well as from the
        // button it covers.
        Assert.Equal((0, 2), (count(), ui.Probe.Seen.Count));
    }

    [Fact]
    public void Button_ChildImageOverIt_ClickGoesToTheButton()
    {
        var ui = new UITestScene();
        var (button, count) = ui.AddButton("ok", 100, 100, 200, 100);
        var icon = ui.Add<Image>("icon", 10, 10, 50, 50, button.sceneObject);
        icon.raycastTarget = true;
        // The label covers the whole button and comes after the icon, but does not take touches by
        // default, so the hit test still finds the icon.
        ui.Add<Text>("label", 0, 0, 200, 100, button.sceneObject).text = "OK";

        ui.Input.Tap(new Vector2(130, 130));
        ui.Run();

        // The hit is the icon itself; having no click of its own, it passes the tap up to the
        // button that is its parent.
        Assert.Same(icon, ui.Scene.UI.HitTest(new Vector2(130, 130)));
        Assert.Equal(1, count());
    }

    [Fact]
    public void Canvases_Overlapping_TopmostTakesTheTap()
    {
        var ui = new UITestScene();
        var (_, lower) = ui.AddButton("lower", 100, 100, 200, 100);
        var top = ui.Scene.CreateObject("Top").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var (_, upper) = ui.AddButton("upper", 0, 0, 540, 960, top.sceneObject);
        // Drawn later in the same canvas: on top of its earlier sibling.
        var (_, later) = ui.AddButton("later", 100, 100, 50, 50, top.sceneObject);

        // The first tap lies outside "later", which spans 100 to 150 both ways, and goes to
        // "upper"; the second lies inside it. "lower" is under both points and gets neither.
        ui.Input.Tap(new Vector2(200, 150)).Tap(new Vector2(120, 120));
        ui.Run();
        Assert.Equal((0, 1, 1), (lower(), upper(), later()));

        // A negative order puts the full-window canvas beneath the default one, so the same point
        // now reaches "lower".
        top.sortingOrder = -5;
        ui.Input.Tap(new Vector2(200, 150));
        ui.Run();
        Assert.Equal((1, 1), (lower(), upper()));
    }

    [Fact]
    public void Button_ListenerThatThrows_IsLoggedAndOthersStillRun()
    {
        var ui = new UITestScene();
        // With this off, an exception from a listener goes to the log and does not end the test.
        ui.Scene.ThrowOnHookError = false;
        var log = new MemoryLogSink();
        ui.Scene.Log.AddSink(log);
        var (button, count) = ui.AddButton("ok", 100, 100, 200, 100);
        // Stands between the counter that AddButton registered and the listener added below, so
        // listeners on both sides of the failure are checked.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        var after = 0;
        button.onClick.AddListener(() => after++);

        ui.Input.Tap(new Vector2(150, 150));
        ui.Run();

        Assert.Equal((1, 1), (count(), after));
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.Contains("Button 'ok' onClick") && l.Contains("boom"));

        // Removes the click counter too, so both totals stay at 1 after another tap.
        button.onClick.RemoveAllListeners();
        ui.Input.Tap(new Vector2(150, 150));
        ui.Run();
        Assert.Equal((1, 1), (count(), after));
    }
}
