using System.Globalization;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// The commands the screen's buttons run, the touch router of the edit state, and what the ad
// controller reports back. Each command changes the wheel, asks the machine for a state, resets
// the touch state and reports a usage event. A state request the machine refuses only logs its
// warning; the rest of the command runs all the same. Main thread only.
public sealed partial class play
{
    /// <summary>A new wheel. The first extra wheel is free; every further one needs a rewarded ad,
    /// and is made when the ad controller reports the reward (<see cref="onReward"/>).</summary>
    public void onNew()
    {
        ClearResult();
        _doneInput();
        // Said before any ad plays: an ad watched for a wheel that cannot come would be a promise broken.
        if (_Wheel?.WheelLimitReason() is { } full)
        {
            Log.Info("play.onNew refused: " + full);
            if (saveProblem.IsAlive())
                saveProblem.Show(NoMoreWheelsTitle, full + ". Delete a wheel (edit mode, the wheel's name) to make room.", retry: null);
            return;
        }
        if (_Wheel is not null && _Wheel.SetCount > 1)
        {
            Ads?.ShowRewardedAd();
            ShowNextStep();
            return;
        }
        newWheel();
    }

    void newWheel()
    {
        if (_Wheel is null)
            return;
        _Wheel.NewSelections();
        updateDone();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "New Selection {0}", _Wheel.SetCount));
        Usage.WheelCreated(_Wheel.SetCount);
        ShowNextStep();
    }

    /// <summary>The user earned a rewarded ad's reward: the new wheel is made, and the next
    /// rewarded ad is loaded (the ad controller enables <see cref="NewButton"/> again when it has).
    /// <paramref name="count"/>, the reward's amount, is not used.</summary>
    public void onReward(int count)
    {
        _ = count;
        Log.Info("play.onReward");
        SetInteractable(NewButton, false);
        Ads?.RequestAndLoadRewardedAd();
        newWheel();
    }

    /// <summary>The next wheel, from the last back to the first. In the edit state the step is an
    /// unsaved change; otherwise the save file records it at once.</summary>
    public void onNext()
    {
        ClearResult();
        _doneInput();
        if (_Wheel is null)
            return;
        var edit = isEdit;
        _Wheel.NextSelections(edit);
        _Wheel.toggleUI(edit);
        updateDone();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Next Selection {0}", _Wheel.LastSet));
        Usage.NextWheel(_Wheel.LastSet);
        ShowNextStep();
    }

    /// <summary>The previous wheel, from the first to the last. As with <see cref="onNext"/>, in the
    /// edit state the step is an unsaved change; otherwise the save file records it at once.</summary>
    public void onPrev()
    {
        ClearResult();
        _doneInput();
        if (_Wheel is null)
            return;
        _Wheel.PrevSelections(isEdit);
        _Wheel.toggleUI(isEdit);
        updateDone();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Prev Selection {0}", _Wheel.LastSet));
        Usage.PrevWheel(_Wheel.LastSet);
        ShowNextStep();
    }

    /// <summary>The next theme, the last followed by the first. Outside the edit state the save
    /// file records it at once; in it, it is an unsaved change like the others.</summary>
    public void onTheme()
    {
        if (_Wheel is null)
            return;
        _Wheel.LastTheme++;
        if (_Wheel.LastTheme >= themes.Length)
            _Wheel.LastTheme = 0;
        _Wheel.updated = true;
        if (!isEdit)
            _Wheel.WriteSelections();
        ShowTheme();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Change Theme {0}", _Wheel.LastTheme));
        testCameraRay();
        ClearResult();
        _doneInput();
        Usage.Theme(_Wheel.LastTheme);
        ShowNextStep();
    }

    /// <summary>Shows the panel that asks whether to leave the edit without saving.</summary>
    public void showExit() => SetActive(exitUI, true);

    /// <summary>
    /// Leaves the edit (asking first when there are unsaved changes), or, outside the edit state,
    /// quits the app.
    /// </summary>
    public void onExit()
    {
        if (isEdit)
        {
            if (_Wheel?.HasUnsavedChanges == true)
                showExit();
            else
                onDONE();
            return;
        }
        Quit();
    }

    /// <summary>Spin again, from the result (the start button runs it too, from the first screen).</summary>
    public void onAgain()
    {
        _StateMgr!.NextState(PLAY_STATE._WAITING);
        if (_PrizeText.IsAlive())
            _PrizeText.text = "";
        ClearResult();
        _Wheel?.stop();
        _doneInput();
        Usage.Again(_Wheel?.LastSet ?? 0);
    }

    /// <summary>Enters the edit state. The save and new-wheel buttons wait for their ads.</summary>
    public void onEdit()
    {
        _StateMgr!.NextState(PLAY_STATE._EDIT);
        SetInteractable(_EditSave, false);
        SetInteractable(NewButton, false);
        SetActive(exitUI, false);
        Ads?.RequestInterstitialAd();
        Ads?.RequestAndLoadRewardedAd();
        _Wheel?.stop();
        updateDone();
        Usage.EditShow(_Wheel?.Count ?? 0);
    }

    /// <summary>Saves the edit: writes the save file, then leaves the edit and shows the
    /// interstitial. A write that fails keeps the edit (and its unsaved mark) and shows why, with
    /// Retry; no ad and no save report follow.</summary>
    public void onSave()
    {
        Log.Info("Save Edit ");
        if (_Wheel is not null)
        {
            retryWrite_ = onSave;
            var written = _Wheel.WriteSelections();
            retryWrite_ = null;
            if (!written)
            {
                // Back to the edit under the message: the exit question, if it asked, is answered.
                hideExit();
                return;
            }
        }
        _StateMgr!.NextState(PLAY_STATE._WAITING);
        Ads?.ShowInterstitialAd();
        ClearResult();
        _doneInput();
        Usage.EditSave(_Wheel?.Count ?? 0);
    }

    /// <summary>Leaves the edit without saving: every wheel is read back from the save file.</summary>
    public void onDONE()
    {
        _StateMgr!.NextState(PLAY_STATE._WAITING);
        Log.Info("Exit without save ");
        _Wheel?.ReadSelections();
        _Wheel?.Init();
        // What the file holds shows again: its theme and its prize text.
        WrapTheme();
        ShowTheme();
        testCameraRay();
        ShowStoredPrize();
        ClearResult();
        _doneInput();
        Usage.EditCancel();
    }

    /// <summary>The ad controller's report of an interstitial load: the save button follows it.</summary>
    public void onLoadInterstitial(bool success_) => SetInteractable(_EditSave, success_);

    /// <summary>The ad controller's report of a rewarded-ad load: the new-wheel button follows it.</summary>
    public void onLoadRewardAd(bool success_) => SetInteractable(NewButton, success_);

    /// <summary>Ends the touch state and hides the swipe hint.</summary>
    void _doneInput()
    {
        Log.Info("_doneInput");
        input_ = false;
        helpAni?.SetTrigger("hide");
    }

    static void ClearResult() => Piece._LastPiece = null;

    /// <summary>The touch router of the edit state: single-finger touches go to the touch dispatcher.</summary>
    void _updateEdit()
    {
        var count = Input.touchCount;
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            var at = new Vec3(touch.position, 0f);
            if (touch.phase == TouchPhase.Began || !input_)
            {
                input_ = true;
                UIManager.onTouch(at);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                input_ = false;
                UIManager.onTouchEnd(at);
            }
        }
        else if (count > 1)
        {
            _cancelInput();
        }
    }

    /// <summary>Logs the leaving, reports it and quits the app.</summary>
    void Quit()
    {
        Log.Info("play.onExit");
        Usage.Exit();
        Scene.Application.Quit();
    }

    /// <summary>Heading of the notice when New wheel is pressed with the save file full of wheels.</summary>
    public const string NoMoreWheelsTitle = "No room for another wheel";

    /// <summary>Why Save and New wheel are greyed out while their ads load, said when they take the keyboard focus.</summary>
    public const string AdLoadingReason = "Waiting for an ad to load";

    static void SetInteractable(Button? button, bool value)
    {
        if (!button.IsAlive())
            return;
        button.interactable = value;
        button.unavailableReason = AdLoadingReason;
    }
}
