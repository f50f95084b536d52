using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.screens;

// Every failed write of the save file is shown, whichever command made it (a save, a new wheel, a
// step to another wheel, a theme change): the wheels stay as they are in memory, marked unsaved,
// and the message offers to write them again.
public sealed partial class play
{
    /// <summary>What Retry runs for the write under way; a plain write again when not set.</summary>
    Action? retryWrite_;

    void OnSaveFailed(SaveFailure failure)
    {
        if (saveProblem.IsAlive())
            saveProblem.ShowSaveFailure(failure, retryWrite_ ?? RetryWrite);
    }

    /// <summary>
    /// At start, and after Retry: a save file that is there but could not be read (its
    /// permissions) is said on screen, with Retry reading it again.
    /// </summary>
    void ShowSaveFileProblem()
    {
        if (_Wheel is not { SaveFileProblem: { } problem } wheel || !saveProblem.IsAlive())
            return;
        saveProblem.Show("Wheels not loaded", problem, () =>
        {
            wheel.ReadSelections();
            wheel.Init();
            ShowSaveFileProblem();
        });
    }

    /// <summary>
    /// At start: a save file that was damaged or too large and was set aside is said on screen (and
    /// where it is kept), or else one that held more than a wheel or a file may have (what was left
    /// out, and where the whole file was copied), since the next write keeps only what is shown. A
    /// file that could not be read for its permissions is said first and alone.
    /// </summary>
    void ShowLoadTrimmed()
    {
        if (_Wheel is not { SaveFileProblem: null } wheel || !saveProblem.IsAlive())
            return;
        if (wheel.LoadSetAside is { } setAside)
            saveProblem.Show(SetAsideTitle, setAside, retry: null);
        else if (wheel.LoadTrimmed is { } trimmed)
            saveProblem.Show(TrimmedTitle, "The save file holds more than Pegwheel can show:\n" + trimmed, retry: null);
    }

    /// <summary>Heading of the notice about a save file loaded within the caps.</summary>
    public const string TrimmedTitle = "Some of the save file was left out";

    /// <summary>Heading of the notice about a save file that could not be read and was set aside.</summary>
    public const string SetAsideTitle = "Save file could not be read";

    /// <summary>Writes the wheels again as they are now; a new failure shows again.</summary>
    void RetryWrite()
    {
        Log.Info("Retry save");
        _Wheel?.WriteSelections();
    }

    /// <summary>
    /// A request to quit (the window's close button, Esc) outside the edit state after a write
    /// failed: the wheels in memory differ from the file, so the app asks before it quits.
    /// Returns whether it asked.
    /// </summary>
    bool AskBeforeQuittingUnsaved()
    {
        if (isEdit || _Wheel is not { updated: true, LastSaveFailure: { } failure } wheel || !saveProblem.IsAlive())
            return false;
        var problem = saveProblem;
        problem.ShowSaveFailure(failure, () =>
        {
            // A failure shows its message at once; the question below replaces it, keeping the
            // way to quit without saving.
            retryWrite_ = () => { };
            var written = wheel.WriteSelections();
            retryWrite_ = null;
            if (written)
                Quit();
            else
                AskBeforeQuittingUnsaved();
        }, "Quit without saving", Quit);
        return true;
    }
}
