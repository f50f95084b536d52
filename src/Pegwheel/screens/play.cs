using System.Globalization;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// The controller of the app's one screen. It owns the screen's state machine; every visible change
/// of the screen (which panel shows, the start button, the help animation, the wheel counter, the
/// result line with its colour and icon) happens in the machine's enter actions or in the per-frame
/// step here. The swipe lives in <c>play.Input.cs</c>, the button commands in
/// <c>play.Commands.cs</c>, the camera fitting in <c>play.Camera.cs</c>, the desktop keys and
/// exit requests in <c>play.Keys.cs</c>.
/// <para>The scene creates this component after the wheel, so the wheel has read the save file
/// when this one starts. Main thread only.</para>
/// </summary>
public sealed partial class play : Component
{
    /// <summary>The wheel: the current wheel, its disc, its spin and its save file.</summary>
    public Wheel? _Wheel;

    /// <summary>The frame-rate text; written and enabled only in development builds.</summary>
    public Text? _DebugText;

    /// <summary>The save button of the edit panel; usable only once an interstitial has loaded.</summary>
    public Button? _EditSave;

    /// <summary>The start button, shown only in the first state.</summary>
    public Button? StartButton;

    /// <summary>The new-wheel button of the edit panel; usable only once a rewarded ad has loaded.</summary>
    public Button? NewButton;

    /// <summary>The panel that asks whether to leave the edit without saving.</summary>
    public SceneObject? exitUI;

    /// <summary>One scenery root per visual theme; exactly the one at the wheel's theme index is active.</summary>
    public SceneObject[] themes = [];

    /// <summary>The wheel counter, "{current}/{count}".</summary>
    public Text? wheelText;

    /// <summary>The play controls (first and waiting states), the result panel and the edit controls.</summary>
    public SceneObject? PlayUI;
    public SceneObject? PrizeUI;
    public SceneObject? EditUI;

    /// <summary>The prize line: the prize text and the winning name, in the winning sector's colour.</summary>
    public Text? _PrizeText;

    /// <summary>Animator of the result icon (trigger "Prize").</summary>
    public Animator? prizeAni;

    /// <summary>The icon of the winning sector, and the image behind it.</summary>
    public Image? prizeImage;
    public Image? prizeImageBg;

    /// <summary>The swipe hint shown while the screen waits for a swipe (triggers "help" and "hide").</summary>
    public Animator? helpAni;

    /// <summary>The wheel counter of the edit panel: <see cref="updateDone"/> writes it as
    /// <see cref="wheelText"/>, since the play panel that holds that one is hidden while editing.</summary>
    public Text? editWheelText;

    /// <summary>The new-wheel button of the play panel. It follows <see cref="NewButton"/>'s
    /// interactable flag while a new wheel needs a rewarded ad, so both show whether a new wheel
    /// can be had now; the first extra wheel, which is free, it always offers.</summary>
    public Button? playNewButton;

    /// <summary>The camera the screen is seen through and the swipe is cast from; the scene's main
    /// camera when not set.</summary>
    public Camera? mainCamera;

    /// <summary>The message that shows a failed save (and other problems) over the screen.</summary>
    public SaveProblem? saveProblem;

    /// <summary>The result piece as the previous frame of the spin state saw it.</summary>
    Piece? _LastPiece;

    /// <summary>The frame-rate meter.</summary>
    readonly FPS _fps = new();

    /// <summary>The main camera's rotation and position at start; every camera fitting starts from them.</summary>
    Quat start_rot;
    Vec3 start_pos;

    StateManager<PLAY_STATE>? _StateMgr;

    /// <summary>The state machine, once started (tests and the scene's helpers read the state).</summary>
    public StateManager<PLAY_STATE>? StateMgr => _StateMgr;

    /// <summary>The edit state is current.</summary>
    public bool isEdit => _StateMgr?.Is(PLAY_STATE._EDIT) ?? false;

    Camera? Cam
    {
        get
        {
            if (!mainCamera.IsAlive())
                mainCamera = Camera.Main(Scene);
            return mainCamera;
        }
    }

    protected override void Start()
    {
        initState_();
        toggleUI_(false);
        UIManager.Init(Scene);
        WrapTheme();
        ShowTheme();
        if (Cam is { } cam)
        {
            start_rot = cam.sceneObject.rotation;
            start_pos = cam.sceneObject.position;
        }
        else
        {
            Log.Error("There is no main camera for the play screen");
        }
        testCameraRay();
        // The play panel's new-wheel button is there from the first frame: with more than one
        // wheel it needs a rewarded ad, so one is loaded now, not only when editing starts.
        SetInteractable(NewButton, false);
        Ads?.RequestAndLoadRewardedAd();
        Usage.Start();
        Scene.Screen.Resized += OnResized;
        Scene.Application.ExitRequested = onExitRequested;
        if (_Wheel is not null)
            _Wheel.SaveFailed += OnSaveFailed;
        ShowSaveFileProblem();
        ShowLoadTrimmed();
    }

    protected override void OnDestroy()
    {
        Scene.Screen.Resized -= OnResized;
        if (_Wheel is not null)
            _Wheel.SaveFailed -= OnSaveFailed;
        if (Scene.Application.ExitRequested == onExitRequested)
            Scene.Application.ExitRequested = null;
    }

    protected override void Update()
    {
        // Keys act like taps on the buttons, which the UI handles before any component runs.
        WakeHint();
        HandleKeys();

        var machine = _StateMgr!;
        machine.Update();
        machine.ApplyNextState();

        if (machine.Is(PLAY_STATE._SPIN))
            WatchSpin();

        if (Scene.Application.isDevelopment && _DebugText.IsAlive())
        {
            var rate = _fps.Update(Time);
            if (rate > 0)
                _DebugText.text = rate.ToString("F1", CultureInfo.InvariantCulture);
            _DebugText.enabled = true;
        }

        // The first extra wheel is free: only further ones wait for a loaded rewarded ad.
        if (playNewButton.IsAlive() && NewButton.IsAlive())
        {
            var full = _Wheel?.WheelLimitReason();
            playNewButton.interactable = full is null && (NewButton.interactable || (_Wheel?.SetCount ?? 0) <= 1);
            playNewButton.unavailableReason = full ?? AdLoadingReason;
        }
    }

    /// <summary>
    /// The end-of-spin watch, once a frame in the spin state: the spin has ended on the first frame
    /// on which the piece at the pointer is the one the previous frame saw and the wheel no longer
    /// counts as spinning.
    /// </summary>
    void WatchSpin()
    {
        var reported = Piece._LastPiece.IsAlive() ? Piece._LastPiece : null;
        var seen = _LastPiece.IsAlive() ? _LastPiece : null;
        if (!ReferenceEquals(reported, seen))
        {
            _LastPiece = Piece._LastPiece;
            return;
        }
        if (_Wheel is null || _Wheel.isSpin())
            return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "onStop {0} {1}", reported?.ToString() ?? "", reported?._Image?.ToString() ?? ""));
        _StateMgr!.NextState(PLAY_STATE._RESULT);
        if (reported is not null)
            ShowResult(reported);
    }

    /// <summary>The prize line, its colour and the icon of <paramref name="piece"/>, and the result report.</summary>
    void ShowResult(Piece piece)
    {
        Scene.Speech.Say("Result is " + piece._Name);
        if (_PrizeText.IsAlive())
        {
            _PrizeText.text = PrizeText + " " + piece._Name;
            _PrizeText.color = piece._Color;
            _PrizeText.sceneObject.SetActive(true);
        }
        if (piece._Image is { } icon)
        {
            if (prizeImage.IsAlive())
                prizeImage.sprite = icon;
            prizeAni?.SetTrigger("Prize");
            SetActive(prizeImageBg, true);
        }
        else
        {
            SetActive(prizeImageBg, false);
        }
        Usage.Result(_Wheel?.LastSet ?? 0);
        ResultShown?.Invoke(piece);
    }

    /// <summary>Raised once a result is shown, after its report: the features beside the screen
    /// (history, celebration, elimination rounds) follow results through this.</summary>
    public event Action<Piece>? ResultShown;

    /// <summary>Switches between the edit look (the sectors' edit buttons, the prize line with a
    /// placeholder name) and the play look of the wheel and the prize line.</summary>
    void toggleUI_(bool show_)
    {
        _Wheel?.toggleUI(show_);
        if (_PrizeText.IsAlive())
        {
            _PrizeText.sceneObject.SetActive(show_);
            _PrizeText.text = PrizeText + " <Item>";
        }
    }

    /// <summary>Writes the wheel counter: the current wheel's number from 1 and the number of wheels,
    /// and the wheel's title after them when it has one ("2/3 · Lunch").</summary>
    public void updateDone()
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (_Wheel?.LastSet ?? 0) + 1, _Wheel?.SetCount ?? 0);
        if (_Wheel?.SetCount > 0 && _Wheel.WheelTitle is { Length: > 0 } title)
            text += " \u00B7 " + title;
        if (wheelText.IsAlive())
            wheelText.text = text;
        if (editWheelText.IsAlive())
            editWheelText.text = text;
    }

    string PrizeText => _Wheel?.PrizeText ?? "";

    static void SetActive(Component? c, bool on)
    {
        if (c.IsAlive())
            c.sceneObject.SetActive(on);
    }

    static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsAlive())
            o.SetActive(on);
    }
}
