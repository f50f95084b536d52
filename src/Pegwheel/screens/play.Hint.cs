using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.screens;

// What tells the user the next step: the start button on the first screen, the swipe hint while
// the screen waits. A command that changes the wheel or the scenery hides the hint with the touch
// state (_doneInput) and brings it straight back; the hint plays a few rounds and then rests, so a
// waiting screen stops redrawing, until a key asks for it again.
public sealed partial class play
{
    /// <summary>After a command that did not leave the screen's state: the hint plays again while
    /// waiting, and the start button shows on the first screen.</summary>
    void ShowNextStep()
    {
        var machine = _StateMgr!;
        if (machine.Is(PLAY_STATE._WAITING))
            helpAni?.SetTrigger("help");
        else if (machine.Is(PLAY_STATE._START))
            SetActive(StartButton, true);
    }

    /// <summary>A key while the hint rests in the waiting state plays it again.</summary>
    void WakeHint()
    {
        if (helpAni is { isPlaying: false, currentClip: "help" } && _StateMgr!.Is(PLAY_STATE._WAITING) && Input.Raw.KeysPressed.Count > 0)
            helpAni.SetTrigger("help");
    }

    /// <summary>
    /// Whether Space spins now: while waiting, or on the first screen, where it presses Start first
    /// (the waiting state is entered at once, so the spin goes through the same path). Not when
    /// something covers the disc.
    /// </summary>
    bool SpaceStarts()
    {
        if (CoveredAt(ScreenCentre))
            return false;
        var machine = _StateMgr!;
        if (machine.Is(PLAY_STATE._START) && Reachable(StartButton))
        {
            StartButton!.Click();
            machine.ApplyNextState();
        }
        return machine.Is(PLAY_STATE._WAITING);
    }
}
