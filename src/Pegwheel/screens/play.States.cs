using Pegwheel.toolkit;

namespace Pegwheel.screens;

/// <summary>The states of the play screen.</summary>
public enum PLAY_STATE
{
    /// <summary>The first screen: play panel and start button.</summary>
    _START = 0,

    /// <summary>Ready for a swipe; the help animation is triggered.</summary>
    _WAITING = 1,

    /// <summary>The current wheel is being edited.</summary>
    _EDIT = 2,

    /// <summary>The disc is spinning; the end of the spin is watched.</summary>
    _SPIN = 3,

    /// <summary>The disc has stopped and the result is shown.</summary>
    _RESULT = 4,
}

// The screen's state machine and the enter actions of its states. Every panel switch of the screen
// happens here. The machine runs on the real-time clock, so a paused game time does not hold up a
// delayed request.
public sealed partial class play
{
    /// <summary>Builds and starts the machine in the first state; does nothing when it exists.</summary>
    void initState_()
    {
        if (_StateMgr is not null)
            return;
        Log.Info("menu.initInputState_");
        var machine = new StateManager<PLAY_STATE>(Time, Log);
        machine.RegisterState(PLAY_STATE._RESULT, EnterResult, () => _Wheel?.stop(), null);
        machine.RegisterState(PLAY_STATE._SPIN, EnterSpin, null, null);
        machine.RegisterState(PLAY_STATE._EDIT, EnterEdit, _updateEdit, null);
        machine.RegisterState(PLAY_STATE._WAITING, EnterWaiting, _updateInput, null);
        machine.RegisterState(PLAY_STATE._START, EnterStart, null, null);
        _StateMgr = machine;
        machine.Start(PLAY_STATE._START);
    }

    void EnterStart(PLAY_STATE pre)
    {
        updateDone();
        Log.Info("menu.state _START " + pre);
        toggleUI_(false);
        SetActive(PlayUI, true);
        SetActive(StartButton, true);
        SetActive(PrizeUI, false);
        SetActive(EditUI, false);
    }

    void EnterWaiting(PLAY_STATE pre)
    {
        updateDone();
        Log.Info("menu.state _WAITING " + pre);
        toggleUI_(false);
        SetActive(StartButton, false);
        SetActive(PlayUI, true);
        SetActive(PrizeUI, false);
        SetActive(EditUI, false);
        helpAni?.SetTrigger("help");
        Usage.Waiting();
    }

    void EnterEdit(PLAY_STATE pre)
    {
        Log.Info("menu.state _EDIT");
        ShowStoredPrize();
        toggleUI_(true);
        SetActive(PlayUI, false);
        SetActive(PrizeUI, false);
        SetActive(EditUI, true);
        Usage.EditScreen();
    }

    void EnterSpin(PLAY_STATE pre)
    {
        Log.Info("menu.state _SPIN");
        SetActive(PlayUI, false);
        SetActive(EditUI, false);
        Usage.Spin();
    }

    void EnterResult(PLAY_STATE pre)
    {
        Log.Info("menu.state _RESULT");
        SetActive(PlayUI, false);
        SetActive(PrizeUI, true);
        SetActive(EditUI, false);
        _Wheel?.stop();
        Usage.ResultScreen();
    }
}
