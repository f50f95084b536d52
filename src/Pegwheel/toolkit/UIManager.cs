using System.Globalization;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.toolkit;

/// <summary>The dispatcher's touch states. Only <c>_WAITING</c> and <c>_TOUCH</c> are ever current.</summary>
public enum INPUT_STATE
{
    /// <summary>No touch has been accepted yet.</summary>
    _WAITING = 0,

    /// <summary>An item has accepted a touch; kept from the first accepted touch on.</summary>
    _TOUCH = 1,
    _TAP = 2,
    _PENDING = 3,
}

/// <summary>
/// The process-wide touch dispatcher: a touch that lands on a <see cref="UIItem"/> asks the item to
/// accept it, and a release over the item that accepted the last touch taps it. Positions are
/// screen pixels with the origin at the bottom-left corner and y up; z takes no part in the ray.
/// </summary>
/// <remarks>
/// All operations are static and work on one instance created on first use. Main thread only: the
/// class-wide fields are shared without locks. <see cref="Init"/> tells the dispatcher which scene
/// it works in (its cameras, log and touches).
/// </remarks>
public sealed class UIManager
{
    static UIManager? _instance;

    /// <summary>Whether <see cref="StandardInput"/> sees a touch in progress.</summary>
    static bool input_;

    /// <summary>The item that accepted the most recent touch; only it can be tapped.</summary>
    static UIItem? lastItem_;

    // The scene given to the last Init: where the log lines and StandardInput's touches come from.
    static Scene? scene_;

    readonly List<UIItem> ItemList_ = [];
    Camera? _UICamera;
    StateManager<INPUT_STATE>? _InputStateMgr;

    // Lines go to the scene of the last Init, also when the instance was created before it.
    readonly Log log_ = new();

    UIManager()
    {
        log_.AddSink(new SceneLogRelay());
    }

    static UIManager instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new UIManager();
                _instance.initInputState_();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Works in <paramref name="scene"/> from now on and takes its camera named "UICamera"; with
    /// several, the last in the scene's order wins. Without one, an earlier camera is kept (and an
    /// error is logged when there is none at all).
    /// </summary>
    public static void Init(Scene scene)
    {
        scene_ = scene;
        var self = instance;
        foreach (var camera in scene.FindAll<Camera>())
        {
            if (camera.name == "UICamera")
                self._UICamera = camera;
        }
        if (self._UICamera is null)
            self.log_.Error("There is no UICamera");
    }

    /// <summary>Adds an item to the list; false when it was listed already.</summary>
    public static bool RegisterItem(UIItem item_)
    {
        var list = instance.ItemList_;
        if (list.Contains(item_))
            return false;
        list.Add(item_);
        return true;
    }

    /// <summary>The item that accepted the most recent touch, or null (also when it was destroyed).</summary>
    public static UIItem? GetLastItem()
    {
        _ = instance;
        return lastItem_.IsAlive() ? lastItem_ : null;
    }

    /// <summary>
    /// The dispatcher's own touch reader, once per frame: one finger down begins a touch (or counts
    /// as beginning one when no touch is in progress, whatever its phase) and its ended phase ends
    /// it; a second finger cancels the touch in progress without a call.
    /// </summary>
    public static void StandardInput()
    {
        _ = instance;
        if (scene_ is null)
            return;
        var input = scene_.Input;
        if (input.touchCount == 1)
        {
            var touch = input.GetTouch(0);
            var screen_ = new Vec3(touch.position.X, touch.position.Y, 0f);
            if (touch.phase == TouchPhase.Began || !input_)
            {
                input_ = true;
                onTouch(screen_);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                input_ = false;
                onTouchEnd(screen_);
            }
        }
        else if (input.touchCount > 1)
        {
            input_ = false;
        }
    }

    /// <summary>A touch begins at <paramref name="screen_"/>; true when an item accepted it.</summary>
    public static bool onTouch(Vec3 screen_)
    {
        var self = instance;
        var log = self.log_;
        log.Info("UIManager.onTouch " + Format(screen_));
        if (!self._UICamera.IsAlive())
        {
            log.Warning("UIManager.onTouch No UICamera");
            return false;
        }
        if (!Cast(self._UICamera, screen_, out var hit))
        {
            log.Info("UIManager.onTouch No Raycast");
            return false;
        }
        var item = hit.collider.sceneObject.GetComponent<UIItem>();
        if (item is null)
        {
            log.Info("UIManager.onTouch Not UIItem " + hit.collider.name);
            return false;
        }
        // The item holding the last touch is not asked again, silently; a release over it still taps it.
        if (ReferenceEquals(lastItem_, item) && lastItem_.IsAlive())
            return false;
        if (!item.onTouch())
        {
            log.Warning("UIManager.onTouch Failed " + item.name);
            return false;
        }
        log.Info("UIManager.onTouch " + item.name);
        lastItem_ = item;
        self._InputStateMgr!.FixedState(INPUT_STATE._TOUCH);
        return true;
    }

    /// <summary>Logs the position and returns false; moves are not dispatched.</summary>
    public static bool onMove(Vec3 screen_)
    {
        instance.log_.Info("UIManager.onMove " + Format(screen_));
        return false;
    }

    /// <summary>
    /// A touch ends at <paramref name="screen_"/>; true when the ray hits the first collider of the
    /// item that accepted the last touch, which is then tapped. Every other release forgets that item.
    /// </summary>
    public static bool onTouchEnd(Vec3 screen_)
    {
        var self = instance;
        var log = self.log_;
        log.Info("UIManager.onTouchEnd " + Format(screen_));
        var machine = self._InputStateMgr!;
        string message;
        var level = LogLevel.Info;
        if (!machine.Is(INPUT_STATE._TOUCH))
        {
            message = "UIManager.onTap Not TouchState" + machine.Current;
        }
        else if (!self._UICamera.IsAlive())
        {
            message = "UIManager.onTap No UICamera";
            level = LogLevel.Warning;
        }
        else if (!Cast(self._UICamera, screen_, out var hit))
        {
            message = "UIManager.onTap No Raycast";
        }
        else if (lastItem_.IsAlive() && ReferenceEquals(lastItem_.GetComponent<Collider>(), hit.collider))
        {
            // A tap keeps the last item and the state: the next release over it taps it again.
            log.Info("UIManager.onTap " + lastItem_.name);
            lastItem_.onTap();
            return true;
        }
        else
        {
            message = "UIManager.onTap Not LastItem " + hit.collider.name;
        }
        log.Write(level, message);
        lastItem_ = null;
        return false;
    }

    /// <summary>Casts the ray through the screen point into the camera's physics scene: no distance
    /// limit, every layer, triggers included; the nearest hit counts.</summary>
    static bool Cast(Camera camera, Vec3 screen_, out RaycastHit hit) =>
        camera.Scene.Physics.Raycast(camera.ScreenPointToRay(screen_), out hit);

    void initInputState_()
    {
        if (_InputStateMgr is not null)
            return;
        log_.Info("menu.initInputState_");
        // The dispatcher never starts this machine or times a transition on it; the clock is only
        // there because the machine needs one.
        var machine = new StateManager<INPUT_STATE>(() => scene_?.Time.realtimeSinceStartup ?? 0f, log_);
        machine.RegisterState(INPUT_STATE._TOUCH, _ => log_.Info("input.state _TOUCH"), null, null);
        machine.RegisterState(INPUT_STATE._TAP, _ => log_.Info("input.state _TAP"), null, null);
        machine.RegisterState(INPUT_STATE._PENDING, _ => log_.Info("input.state _PENDING"), null, null);
        machine.RegisterState(INPUT_STATE._WAITING, pre_ => log_.Info("input.state _WAITING " + pre_), null, null);
        _InputStateMgr = machine;
    }

    /// <summary>A screen position as it appears in the log: (120.0, 388.0, 0.0).</summary>
    internal static string Format(Vec3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    /// <summary>Forgets the instance and the class-wide state, so each test starts from a fresh process.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        input_ = false;
        lastItem_ = null;
        scene_ = null;
    }

    /// <summary>The dispatcher's state machine, for tests.</summary>
    internal static StateManager<INPUT_STATE> InputStateForTests => instance._InputStateMgr!;

    /// <summary>The camera <see cref="Init"/> settled on, for tests.</summary>
    internal static Camera? UICameraForTests => instance._UICamera;

    sealed class SceneLogRelay : ILogSink
    {
        public void Write(LogLevel level, string message) => scene_?.Log.Write(level, message);
    }
}
