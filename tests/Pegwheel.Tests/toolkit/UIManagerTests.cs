/*
 * Drives UIManager with touches on real colliders and reads back its return values, its log lines
 * and the calls its items receive. Init picks the camera and builds the input state machine;
 * onTouch then casts a ray and offers the touch to the item hit, and onTouchEnd taps an item only
 * if it is the last one that accepted. Because the dispatcher keeps camera, state and last item in
 * static fields, it is reset before and after each test, and the class sits in the "static state"
 * collection. Expected log lists are exact, so most tests clear the sink once their setup is done.
 */
using System.Globalization;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.toolkit;

namespace Pegwheel.Tests.toolkit;

/// <summary>
/// The dispatcher in a real headless scene: a "UICamera" at the origin looking along +z and items
/// with box colliders 10 units in front of it, touched at the screen points their centres project to.
/// </summary>
[Collection("static state")]
public sealed class UIManagerTests : IDisposable
{
    /// <summary>An item that records what the dispatcher asks of it and accepts touches as told.</summary>
    public sealed class Probe : UIItem
    {
        public bool Accept = true;
        /// <summary>
        /// AddProbe replaces this list with the test's shared one, so the order of calls across
        /// several items is kept.
        /// </summary>
        public List<string> Events = [];

        public override bool onTouch()
        {
            Events.Add(name + ".touch");
            return Accept;
        }

        public override bool onTap()
        {
            Events.Add(name + ".tap");
            return true;
        }
    }

    /// <summary>Calls the dispatcher's own touch reader every frame.</summary>
    sealed class Reader : Component
    {
        /// <summary>
        /// Runs within the frame, so it reads the touches that the host has set for that frame.
        /// </summary>
        protected internal override void Update() => UIManager.StandardInput();
    }

    readonly MemoryLogSink sink_ = new();
    readonly HeadlessHost host_;
    readonly List<string> events_ = [];

    public UIManagerTests()
    {
        // The reset is needed here as well as in Dispose, since code run earlier in the process
        // may have left a camera or last item behind.
        UIManager.ResetForTests();
        var log = new Log();
        log.AddSink(sink_);
        host_ = new HeadlessHost(new Scene(new SceneServices { Log = log }));
    }

    public void Dispose() => UIManager.ResetForTests();

    Scene scene => host_.Scene;

    Camera AddCamera(string name, Vec3 at = default)
    {
        var o = scene.CreateObject(name);
        o.localPosition = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Every probe writes to events_ under its object's name. With accept set to false it still
    /// records the touch but refuses it.
    /// </summary>
    Probe AddProbe(string name, float x, bool accept = true)
    {
        var o = scene.CreateObject(name);
        o.localPosition = new Vec3(x, 0, 10);
        o.AddComponent<BoxCollider>();
        var probe = o.AddComponent<Probe>();
        probe.Accept = accept;
        probe.Events = events_;
        return probe;
    }

    /// <summary>Camera, items A, B (accepting), R (refusing) and a plain "wall" collider; the scene
    /// has run one frame and the dispatcher is initialised; the log starts empty.</summary>
    Dictionary<string, Vec3> StandardScene()
    {
        var camera = AddCamera("UICamera");
        var objects = new List<SceneObject>
        {
            AddProbe("A", -2f).sceneObject,
            AddProbe("B", 0f).sceneObject,
            AddProbe("R", 2f, accept: false).sceneObject,
        };
        var wall = scene.CreateObject("wall");
        wall.localPosition = new Vec3(0, 3, 10);
        wall.AddComponent<BoxCollider>();
        objects.Add(wall);
        // The frame runs before Init, and the log is cleared last, so neither start-up messages
        // nor the lines of the state machine's registration reach a test's expected list.
        host_.Step();
        UIManager.Init(scene);
        sink_.Clear();
        var points = objects.ToDictionary(o => o.name, o => Flat(camera.WorldToScreenPoint(o.position)));
        // A screen point near the corner, where no collider of this scene is hit.
        points["empty"] = new Vec3(5, 5, 0);
        return points;
    }

    /// <summary>
    /// Drops the depth that the projection returns, as touch positions have a Z of 0 and are logged
    /// that way.
    /// </summary>
    static Vec3 Flat(Vec3 v) => new(v.X, v.Y, 0);

    /// <summary>
    /// The second Init adds no line, which shows that the input machine is built once and then
    /// kept.
    /// </summary>
    [Fact]
    public void FirstUse_BuildsInputMachineOnce_InWaitingState()
    {
        AddCamera("UICamera");
        UIManager.Init(scene);
        UIManager.Init(scene);

        Assert.Equal(
            ["menu.initInputState_", "Resister _TOUCH", "Resister _TAP", "Resister _PENDING", "Resister _WAITING"],
            sink_.Lines);
        Assert.True(UIManager.InputStateForTests.Is(INPUT_STATE._WAITING));
    }

    /// <summary>
    /// The name must match in full: "UICamera2" is added last and still not chosen. An Init on a
    /// scene without a match keeps the camera found before and logs no error, unlike a first Init
    /// that finds none.
    /// </summary>
    [Fact]
    public void Init_SeveralUICameras_LastWins_AndLaterInitWithoutOneKeepsIt()
    {
        AddCamera("MainCamera");
        AddCamera("UICamera");
        var last = AddCamera("UICamera");
        AddCamera("UICamera2");
        UIManager.Init(scene);
        Assert.Same(last, UIManager.UICameraForTests);

        var other = new Scene(new SceneServices { Log = scene.Log });
        other.CreateObject("MainCamera").AddComponent<Camera>();
        UIManager.Init(other);

        Assert.Same(last, UIManager.UICameraForTests);
        Assert.Empty(sink_.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void NoUICamera_InitErrors_TouchAndReleaseWarnAndReturnFalse()
    {
        AddCamera("MainCamera");
        UIManager.Init(scene);
        Assert.Equal(["There is no UICamera"], sink_.LinesAt(LogLevel.Error));
        sink_.Clear();

        Assert.False(UIManager.onTouch(new Vec3(120, 388, 0)));
        // Puts the machine in the touch state by hand. onTouchEnd checks the state before the
        // camera, so otherwise it would stop at "Not TouchState" and never reach the camera
        // warning.
        UIManager.InputStateForTests.FixedState(INPUT_STATE._TOUCH);
        Assert.False(UIManager.onTouchEnd(new Vec3(120, 388, 0)));

        Assert.Equal(
            [
                (LogLevel.Info, "UIManager.onTouch (120.0, 388.0, 0.0)"),
                (LogLevel.Warning, "UIManager.onTouch No UICamera"),
                (LogLevel.Info, "UIManager.onTouchEnd (120.0, 388.0, 0.0)"),
                (LogLevel.Warning, "UIManager.onTap No UICamera"),
            ],
            sink_.Entries);
    }

    [Fact]
    public void Positions_LoggedWithOneDecimalWhateverTheCulture()
    {
        AddCamera("UICamera");
        UIManager.Init(scene);
        sink_.Clear();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so the expected points show that the
            // current culture is ignored. The old culture is restored in finally, even when a call
            // throws, to keep it from leaking into other tests.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            UIManager.onMove(new Vec3(120.46f, 388f, 0f));
            UIManager.onTouchEnd(new Vec3(-3.04f, 1000.25f, 0f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("UIManager.onMove (120.5, 388.0, 0.0)", sink_.Lines[0]);
        // 1000.25 is an exact tie between two decimals, and here it goes to the even digit,
        // 1000.2, not up to 1000.3.
        Assert.Equal("UIManager.onTouchEnd (-3.0, 1000.2, 0.0)", sink_.Lines[1]);
    }

    [Fact]
    public void TouchOnEmptySpace_LogsNoRaycast_ChangesNothing()
    {
        var at = StandardScene();

        Assert.False(UIManager.onTouch(at["empty"]));

        Assert.Equal(["UIManager.onTouch (5.0, 5.0, 0.0)", "UIManager.onTouch No Raycast"], sink_.Lines);
        Assert.True(UIManager.InputStateForTests.Is(INPUT_STATE._WAITING));
        Assert.Null(UIManager.GetLastItem());
    }

    /// <summary>
    /// The state is checked before the ray is cast: the release is over empty space, yet the log
    /// names the state and not a missing hit.
    /// </summary>
    [Fact]
    public void ReleaseBeforeAnyAcceptedTouch_LogsNotTouchState()
    {
        var at = StandardScene();

        Assert.False(UIManager.onTouchEnd(at["empty"]));

        Assert.Equal(["UIManager.onTouchEnd (5.0, 5.0, 0.0)", "UIManager.onTap Not TouchState_WAITING"], sink_.Lines);
    }

    // Steps: "tX" touch at X's centre, "rX" release there (X: A, B, R refusing, wall without item,
    // empty space). Results: one letter per step. Events: what the items were asked, in order.
    [Theory]
    [InlineData("tA rA", "TT", "A.touch A.tap")]
    [InlineData("tA rA tA rA", "TTFT", "A.touch A.tap A.tap")] // the tapped item is not asked again, but taps again
    [InlineData("tA rB rA", "TFF", "A.touch")] // a release elsewhere forgets A
    [InlineData("tA rA tempty rA", "TTFT", "A.touch A.tap A.tap")] // A stays the last item
    [InlineData("tA rempty rA", "TFF", "A.touch")]
    [InlineData("tR rR", "FF", "R.touch")]
    [InlineData("tA tR rA", "TFT", "A.touch R.touch A.tap")] // a refused touch keeps the earlier item
    [InlineData("tA tB rA", "TTF", "A.touch B.touch")]
    [InlineData("tA tB rB", "TTT", "A.touch B.touch B.tap")]
    [InlineData("twall rA", "FF", "")]
    [InlineData("rA tA rA", "FTT", "A.touch A.tap")]
    public void Dispatcher_TapsOnlyTheLastAcceptingItem(string steps, string results, string events)
    {
        var at = StandardScene();
        var got = "";
        foreach (var step in steps.Split(' '))
        {
            // What follows the first letter is the name of the point, so "tempty" touches "empty".
            // An unknown name throws instead of passing silently.
            var point = at[step[1..]];
            var ok = step[0] == 't' ? UIManager.onTouch(point) : UIManager.onTouchEnd(point);
            got += ok ? "T" : "F";
        }
        // For "tA rA tA rA" the results are T, T, F, T: after the tap A remains the last item, so
        // touching it again returns false without asking it, but the release still taps it. In "tA
        // rB rA" the release on B clears the last item, and the final release finds nothing to
        // tap.
        Assert.Equal(results, got);
        Assert.Equal(events, string.Join(' ', events_));
    }

    [Fact]
    public void Button_TouchAndReleaseOnIt_RunsTapActionWithEveryLine()
    {
        var camera = AddCamera("UICamera");
        var o = scene.CreateObject("ok");
        o.localPosition = new Vec3(0, 0, 10);
        o.AddComponent<BoxCollider>();
        var button = o.AddComponent<UIButton>();
        var taps = 0;
        button._DelegateTap = () => taps++;
        host_.Step();
        UIManager.Init(scene);
        sink_.Clear();
        var at = Flat(camera.WorldToScreenPoint(o.position));
        // Uses the dispatcher's own formatter, so the expected lines hold whatever point the
        // camera projects to.
        var text = UIManager.Format(at);

        Assert.True(UIManager.onTouch(at));
        Assert.True(UIManager.onTouchEnd(at));

        Assert.Equal(1, taps);
        // The order shows who logs when: on a touch the button writes its line before the
        // dispatcher reports acceptance, on a tap the dispatcher writes first and then calls the
        // button.
        Assert.Equal(
            [
                "UIManager.onTouch " + text,
                "UIButton.onTouch ok",
                "UIManager.onTouch ok",
                "UIManager.onTouchEnd " + text,
                "UIManager.onTap ok",
                "UIButton.onTap ok",
            ],
            sink_.Lines);
        // A tap does not clean up: the button stays the last item and the machine stays in its
        // touch state until a later call changes them.
        Assert.Same(button, UIManager.GetLastItem());
        Assert.True(UIManager.InputStateForTests.Is(INPUT_STATE._TOUCH));
        // FixedState only: the machine's enter actions never ran.
        Assert.DoesNotContain(sink_.Lines, l => l.StartsWith("input.state", StringComparison.Ordinal));
    }

    /// <summary>
    /// The tap action is optional. Without one the button still logs the tap and reports it as
    /// handled.
    /// </summary>
    [Fact]
    public void Button_WithoutTapAction_LogsItsLinesAndReturnsTrue()
    {
        var camera = AddCamera("UICamera");
        var o = scene.CreateObject("bare");
        o.localPosition = new Vec3(0, 0, 10);
        o.AddComponent<BoxCollider>();
        o.AddComponent<UIButton>();
        host_.Step();
        UIManager.Init(scene);
        var at = Flat(camera.WorldToScreenPoint(o.position));

        Assert.True(UIManager.onTouch(at));
        Assert.True(UIManager.onTouchEnd(at));
        Assert.Contains("UIButton.onTap bare", sink_.Lines);
    }

    [Fact]
    public void Messages_NameTheHitObject_AtTheirLevels()
    {
        var at = StandardScene();

        UIManager.onTouch(at["wall"]);
        UIManager.onTouch(at["R"]);
        UIManager.onTouch(at["A"]);
        // This release on B finds A as the last item and forgets it. The next one, over empty
        // space, still logs "No Raycast", because the ray is cast before the last item is
        // compared.
        UIManager.onTouchEnd(at["B"]);
        UIManager.onTouchEnd(at["empty"]);

        Assert.Contains((LogLevel.Info, "UIManager.onTouch Not UIItem wall"), sink_.Entries);
        Assert.Contains((LogLevel.Warning, "UIManager.onTouch Failed R"), sink_.Entries);
        Assert.Contains((LogLevel.Info, "UIManager.onTap Not LastItem B"), sink_.Entries);
        Assert.Contains((LogLevel.Info, "UIManager.onTap No Raycast"), sink_.Entries);
        // Only the refusal by R is a warning; a wall, another item or empty space is logged as
        // information.
        Assert.Single(sink_.LinesAt(LogLevel.Warning));
    }

    /// <summary>
    /// A destroyed item must not be handed out or tapped, even though it had accepted the touch.
    /// The dispatcher stays usable: a release on B is turned down, and a new touch on B is
    /// accepted.
    /// </summary>
    [Fact]
    public void DestroyedLastItem_CountsAsNone()
    {
        var at = StandardScene();
        var a = UIManager.onTouch(at["A"]);
        var item = UIManager.GetLastItem()!;
        scene.Destroy(item.sceneObject);
        host_.Step();

        Assert.True(a);
        Assert.Null(UIManager.GetLastItem());
        Assert.False(UIManager.onTouchEnd(at["B"]));
        Assert.True(UIManager.onTouch(at["B"]));
    }

    // Frames of one finger (phase letter: b began, m moved, s stationary, e ended, c cancelled),
    // "2" for two fingers, "-" for none. Calls: t = onTouch, r = onTouchEnd.
    [Theory]
    [InlineData("b m s e", "t r")]
    [InlineData("b c e", "t r")] // a cancelled touch leaves the flag set
    [InlineData("e", "t")] // first seen in its ended phase: still the start of a touch
    [InlineData("m m e", "t r")]
    [InlineData("b 2 m e", "t t r")] // a second finger ends the touch; the one left starts anew
    [InlineData("b e - e", "t r t")]
    [InlineData("b b", "t t")]
    public void StandardInput_ReadsOneFingerTouches(string frames, string calls)
    {
        scene.CreateObject("reader").AddComponent<Reader>();
        AddCamera("UICamera");
        UIManager.Init(scene);
        // Each token sets up the input of one frame in advance; the single Step call further down
        // then plays them in order, one per frame.
        foreach (var f in frames.Split(' '))
        {
            var at = new Vector2(100, 200);
            switch (f)
            {
                case "-":
                    host_.Input.Idle();
                    break;
                case "2":
                    host_.Input.Touches(new Touch(0, TouchPhase.Moved, at), new Touch(1, TouchPhase.Began, at));
                    break;
                default:
                    var phase = f switch
                    {
                        "b" => TouchPhase.Began,
                        "m" => TouchPhase.Moved,
                        "s" => TouchPhase.Stationary,
                        "e" => TouchPhase.Ended,
                        _ => TouchPhase.Canceled,
                    };
                    host_.Input.Touches(new Touch(0, phase, at));
                    break;
            }
        }
        sink_.Clear();

        // In "b 2 m e" the two-finger frame makes no call but ends the touch, so "m" counts as a
        // new start and "e" releases it. In "b c e" the cancelled frame makes no call either, but
        // the touch stays open and "e" releases it.
        host_.Step(frames.Split(' ').Length);

        // The scene has no items, so only the calls matter, not their outcome. Each call logs one
        // line ending in the position, and the filter drops the others. The test for "onTouchEnd"
        // works because "onTouch" is merely its beginning.
        var seen = sink_.Lines
            .Where(l => l.EndsWith("(100.0, 200.0, 0.0)", StringComparison.Ordinal))
            .Select(l => l.StartsWith("UIManager.onTouchEnd", StringComparison.Ordinal) ? "r" : "t");
        Assert.Equal(calls, string.Join(' ', seen));
    }

    /// <summary>
    /// The return value tells whether the item was new; a repeated registration is turned down
    /// without an exception.
    /// </summary>
    [Fact]
    public void RegisterItem_AddsOnce()
    {
        var item = scene.CreateObject("i").AddComponent<UIButton>();
        Assert.True(UIManager.RegisterItem(item));
        Assert.False(UIManager.RegisterItem(item));
    }

    /// <summary>
    /// Three objects take part and one error is expected: the bare probe's. The button has no
    /// collider either but does not complain, and the boxed probe has its collider by the time the
    /// frame runs.
    /// </summary>
    [Fact]
    public void ItemWithoutBoxCollider_ErrorsAtStart_ButtonDoesNot()
    {
        scene.CreateObject("plain").AddComponent<Probe>();
        scene.CreateObject("button").AddComponent<UIButton>();
        var boxed = scene.CreateObject("boxed");
        boxed.AddComponent<BoxCollider>();
        boxed.AddComponent<Probe>();

        host_.Step();

        Assert.Equal(["UIItem Need BoxCollider."], sink_.LinesAt(LogLevel.Error));
    }
}
