using System.Globalization;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Elimination rounds: with the "Remove winner" switch on, each winner leaves the wheel once the
/// user spins again, and the disc is laid out without it; when the winner leaves only one choice
/// behind, that one is announced on the result line as the final winner. "Restore all" brings every
/// removed choice back. The rounds play on a copy of the current wheel laid on the disc, never on
/// the wheel itself: the save file (which a theme change or a wheel step writes at once) keeps every
/// choice, a wheel step or a new wheel ends the rounds, and edit mode starts from the whole wheel.
/// History keeps every result. Main thread only.
/// </summary>
public sealed class EliminationRounds : Component
{
    public play? screen;
    public Wheel? wheel;

    /// <summary>The switch on the result screen and its label.</summary>
    public Button? removeSwitch;
    public Text? switchLabel;

    /// <summary>Buttons that bring every removed choice back (on the result screen and beside the
    /// wheel counter); shown only while choices are out.</summary>
    public Button[] restoreButtons = [];
    public Text? restoreLabel;

    /// <summary>Faces of the switch when on and off, and the ink on the off face.</summary>
    public ColorRGBA onFace = ColorRGBA.white, offFace = ColorRGBA.white, ink = ColorRGBA.black;

    /// <summary>The wheel in the container, while a reduced copy of it is on the disc.</summary>
    SelectionSet? whole_;

    /// <summary>The reduced copy on the disc.</summary>
    SelectionSet? playing_;

    readonly List<Selection> removed_ = [];

    /// <summary>The winner that leaves the wheel when the result screen is left.</summary>
    Selection? leaving_;

    bool wasResult_;

    /// <summary>Whether winners leave the wheel.</summary>
    public bool on { get; private set; }

    /// <summary>The choices taken out so far, in the order they left.</summary>
    public IReadOnlyList<Selection> removed => removed_;

    /// <summary>The last choice left on the disc, once the rounds have come down to one.</summary>
    public Selection? finalWinner { get; private set; }

    protected override void Start()
    {
        if (screen is not null)
            screen.ResultShown += OnResult;
        removeSwitch?.onClick.AddListener(Toggle);
        foreach (var b in restoreButtons)
            b.onClick.AddListener(RestoreAll);
        Show();
    }

    protected override void OnDestroy()
    {
        if (screen is not null)
            screen.ResultShown -= OnResult;
    }

    protected override void Update()
    {
        // A wheel step, a new wheel or a cancelled edit put another set on the disc: the rounds end.
        if (playing_ is not null && !ReferenceEquals(Wheel.curSet_, playing_))
            Forget();
        var result = screen?.StateMgr?.Is(PLAY_STATE._RESULT) ?? false;
        // The result is shown in the frame the result state is asked for, which begins a frame
        // later: the winner leaves once that state has come and gone.
        if (wasResult_ && !result && leaving_ is not null)
            TakeOut(leaving_);
        wasResult_ = result;
        Show();
    }

    /// <summary>
    /// The switch. It decides what happens to the results that come after it: the result on screen
    /// stays as the spin gave it, so turning the switch on never rewrites the line or names a final
    /// winner that no spin produced. Turning it off while the shown winner was to leave keeps that
    /// winner on the wheel and puts the plain result back on the line.
    /// </summary>
    public void Toggle()
    {
        on = !on;
        Log.Info(on ? "Remove winner on: from the next result" : "Remove winner off");
        if (!on && leaving_ is not null)
        {
            leaving_ = null;
            if (finalWinner is not null && announced_ is { } plain && screen?._PrizeText is { } line && line.IsAlive())
            {
                line.text = plain.Text;
                line.color = plain.Color;
            }
            if (announced_ is not null)
                finalWinner = null;
            announced_ = null;
        }
        Show();
    }

    /// <summary>The line as the spin wrote it, while the final winner is announced over it.</summary>
    (string Text, ColorRGBA Color)? announced_;

    void OnResult(Piece piece)
    {
        leaving_ = null;
        announced_ = null;
        if (wheel is null)
            return;
        var winner = wheel.Selections_.Find(s => s._Board == piece.sceneObject);
        if (on && winner is not null)
            Mark(winner);
    }

    /// <summary>Notes <paramref name="winner"/> to leave; when it leaves one choice behind, that one
    /// is announced. The last choice of the wheel never leaves: a disc always has one.</summary>
    void Mark(Selection winner)
    {
        var left = (playing_ ?? Wheel.curSet_)?.Selections.Where(s => s._Weight > 0 && s != winner).ToList() ?? [];
        if (left.Count == 0)
            return;
        leaving_ = winner;
        if (left.Count == 1 && screen?._PrizeText is { } line && line.IsAlive())
        {
            announced_ = (line.text ?? "", line.color);
            finalWinner = left[0];
            line.text = string.Create(CultureInfo.InvariantCulture, $"{winner._Name} is out. Final winner: {finalWinner._Name}");
            line.color = finalWinner._Color;
            Log.Info("Final winner " + finalWinner._Name);
        }
    }

    void TakeOut(Selection winner)
    {
        if (wheel is null || Wheel.curSet_ is not { } current)
            return;
        if (playing_ is null)
        {
            whole_ = current;
            playing_ = new SelectionSet { Title = current.Title, Selections = [.. current.Selections] };
        }
        if (!playing_.Selections.Remove(winner))
            return;
        removed_.Add(winner);
        leaving_ = null;
        Wheel.curSet_ = playing_;
        wheel.Init();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{winner._Name} left the wheel; {playing_.Selections.Count} left"));
    }

    /// <summary>Brings every removed choice back: the whole wheel goes on the disc again.</summary>
    public void RestoreAll()
    {
        if (playing_ is null)
            return;
        Forget();
        Log.Info("Restored every choice");
        Show();
    }

    /// <summary>Puts the whole wheel back on the disc before edit mode works on it.</summary>
    public void BeforeEdit()
    {
        if (playing_ is not null)
            RestoreAll();
        on = false;
        leaving_ = null;
    }

    void Forget()
    {
        var wasPlaying = playing_;
        playing_ = null;
        removed_.Clear();
        finalWinner = null;
        leaving_ = null;
        if (wasPlaying is not null && whole_ is not null && ReferenceEquals(Wheel.curSet_, wasPlaying) && wheel is not null)
        {
            Wheel.curSet_ = whole_;
            wheel.Init();
        }
        whole_ = null;
    }

    void Show()
    {
        if (removeSwitch.IsAlive())
            removeSwitch.color = on ? onFace : offFace;
        if (switchLabel.IsAlive())
        {
            switchLabel.text = on ? "Remove winner: on" : "Remove winner: off";
            switchLabel.color = on ? ColorRGBA.white : ink;
        }
        var any = removed_.Count > 0;
        foreach (var b in restoreButtons)
        {
            if (b.IsAlive() && b.sceneObject.activeSelf != any)
                b.sceneObject.SetActive(any);
        }
        if (restoreLabel.IsAlive())
            restoreLabel.text = string.Create(CultureInfo.InvariantCulture, $"Restore all ({removed_.Count})");
    }
}
