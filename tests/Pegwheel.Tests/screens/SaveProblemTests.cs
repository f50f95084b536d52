/*
 * Checks what the user sees and what is kept when the save file cannot be written or read, or had
 * to be trimmed or set aside. Write failures are made real by a folder at the save file's path:
 * Block puts it there and Unblock removes it, so a retry in the same test can succeed. The rule
 * behind most tests is that a failed write leaves Wheel.updated true and the current state in
 * place, so no change is lost and closing still asks. The message handles Esc as dismiss and Enter
 * as retry, ahead of the screen below it. What was saved is checked by parsing the file from disk.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.screens;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>A save file that cannot be written: a folder stands where it goes, so every write fails
/// until the test takes the folder away.</summary>
[Collection("static state")]
public class SaveProblemTests
{
    /// <summary>
    /// The path inside the harness's own folder, used alike for blocking, unblocking and reading
    /// back.
    /// </summary>
    static string SavePath(PlayHarness h) => Path.Combine(h.Dir, "selections_new.xml");

    /// <summary>Puts a folder where the save file goes (the file itself is gone first).</summary>
    static void Block(PlayHarness h)
    {
        // The file has to go first, since a directory cannot be created where a file of that name
        // exists.
        File.Delete(SavePath(h));
        Directory.CreateDirectory(SavePath(h));
    }

    /// <summary>
    /// This delete is not recursive, so it throws if anything was written into the folder in the
    /// meantime.
    /// </summary>
    static void Unblock(PlayHarness h) => Directory.Delete(SavePath(h));

    static SaveProblem Problem(PlayHarness h) => h.Play.saveProblem!;

    /// <summary>
    /// The event's name is tested before its first parameter is read, so events of other kinds are
    /// passed over whatever parameters they have.
    /// </summary>
    static bool Reported(PlayHarness h, string content) =>
        h.Analytics.Events.Any(e => e.Name == AnalyticsEvents.SelectContent && e.Parameters[0].Text == content);

    /// <summary>Edit mode with a renamed first choice, the save button usable.</summary>
    static PlayHarness EditedAndBlocked()
    {
        // The harness starts with a good file and is blocked only after the edit, so the start
        // itself succeeds. The caller owns the returned harness and disposes it.
        var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.Tap(h.UI.Edit);
        h.Settle();
        h.Wheel.Selections[0]._Name = "Kept";
        // The name is written straight into the choice, so the test also sets the flag that marks
        // the wheels as changed.
        h.Wheel.updated = true;
        Block(h);
        return h;
    }

    /// <summary>
    /// A failed save must look like no save at all: still in _EDIT, still marked as changed, with
    /// neither an ad nor an "edit.save" event. The message gives both the reason and the folder, so
    /// the user can act on it.
    /// </summary>
    [Fact]
    public void Save_ThatFails_StaysInTheEdit_SaysWhyOnScreen_NoAdNoSaveReport()
    {
        using var h = EditedAndBlocked();

        h.Press(Key.S, control: true);
        h.Step(2);
        h.Settle();

        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.True(h.Wheel.updated);
        Assert.True(Problem(h).isShowing);
        Assert.Contains("Your wheels were not saved: a folder of the same name is in the way of the save file.", Problem(h).Message);
        Assert.Contains("Folder: " + h.Dir, Problem(h).Message);
        Assert.True(Problem(h).retryButton!.isVisible);
        Assert.Null(h.Ads.Showing);
        Assert.False(Reported(h, "edit.save"));
        Assert.Contains(h.Lines(), l => l.StartsWith("Could not write the save file", StringComparison.Ordinal));

        // Esc closes the message, not the edit; leaving still asks, as changes are unsaved.
        // The message takes the key, so the head sees no Esc to turn into an exit request.
        h.Press(Key.Escape);
        Assert.False(h.Scene.Input.Raw.Pressed(Key.Escape));
        Assert.False(Problem(h).isShowing);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        // Cancel brings up the exit question only because the failed save left the changes marked
        // as unsaved.
        h.Tap(h.UI.Cancel);
        Assert.True(h.UI.ExitUI.activeInHierarchy);
    }

    [Fact]
    public void Start_WithAFileBeyondTheChoiceCap_SaysOnScreenWhatWasLeftOut()
    {
        var file = Wheels(1);
        // Wheels(1) already has four choices, so the loop starts at 4 and ends with 1,020 in all,
        // 20 over the cap of 1,000 that the message names.
        for (var i = file.SelectionSets[0].Selections.Count; i < Wheel.MaxChoicesPerWheel + 20; i++)
            file.SelectionSets[0].Selections.Add(new Selection(1, $"C{i}", Wheel.DefaultPalette[i % 4]));
        using var h = new PlayHarness(new PlaySetup { SaveFile = file });
        h.Settle();

        Assert.True(Problem(h).isShowing);
        Assert.Equal(play.TrimmedTitle, Problem(h).title!.text);
        Assert.Contains("Wheel 1 has 1,020 choices; the first 1,000 are shown.", Problem(h).Message);
        // The copy's name goes on after ".full-" with a part the test does not know, so only its
        // beginning is compared.
        Assert.Contains("The whole file is kept as " + SavePath(h) + ".full-", Problem(h).Message);
        // This message only informs; there is no failed write or read to try again.
        Assert.False(Problem(h).retryButton!.isVisible);
    }

    /// <summary>
    /// Both rows lead to the same outcome by different ways: a truncated file cannot be parsed, and
    /// a file one byte over the limit is refused for its size. The app then starts with its four
    /// default choices, while the user's file lives on under a new name.
    /// </summary>
    [Theory]
    [InlineData("damaged", "it is damaged or not a Pegwheel save file")]
    [InlineData("too large", "it is larger than 32 MB")]
    public void Start_WithAFileSetAside_SaysSoAndWhereItIsKept(string what, string why)
    {
        var setup = what == "damaged"
            ? new PlaySetup { SaveFileBytes = Pegwheel.Tests.wheel.WheelHarness.Fixture("truncated.xml") }
            : new PlaySetup { SaveFileLength = SelectionStore.MaxFileBytes + 1 };
        using var h = new PlayHarness(setup);
        h.Settle();

        // Single also proves that the file was set aside once and not copied repeatedly.
        var kept = Assert.Single(Directory.GetFiles(h.Dir, "selections_new.xml.bad-*"));
        Assert.True(Problem(h).isShowing, what);
        Assert.Equal(play.SetAsideTitle, Problem(h).title!.text);
        Assert.Contains(why, Problem(h).Message);
        Assert.Contains("Your file is kept as " + kept + ".", Problem(h).Message);
        Assert.False(Problem(h).retryButton!.isVisible);
        Assert.Equal(["ITEM1", "ITEM2", "ITEM3", "ITEM4"], h.Wheel.Selections.Select(s => s._Name));
    }

    /// <summary>
    /// The first try fails through the button, the second through Enter in the message, and the
    /// third succeeds once the folder is gone. Success must do all that an ordinary save does:
    /// close the message, leave the edit, clear the flag and report "edit.save".
    /// </summary>
    [Fact]
    public void Retry_OnceTheFolderIsFixed_SavesTheEditAndLeavesIt()
    {
        using var h = EditedAndBlocked();
        h.Tap(h.UI.EditSave);
        Assert.True(Problem(h).isShowing);

        // Another try that fails again shows the message again.
        h.Press(Key.Enter);
        Assert.True(Problem(h).isShowing);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));

        Unblock(h);
        h.Tap(Problem(h).retryButton!);
        // The retry asks for the new state; the machine enters it in the next frame.
        h.Step();

        Assert.False(Problem(h).isShowing);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.False(h.Wheel.updated);
        Assert.True(Reported(h, "edit.save"));
        var saved = SelectionStore.Parse(File.ReadAllBytes(SavePath(h)));
        Assert.Equal("Kept", saved.SelectionSets[0].Selections[0]._Name);
    }

    /// <summary>
    /// The OpenRead delegate captures the variable readable itself, so setting it to true later
    /// changes what the next read does. Until then one substitute wheel is shown. That the retry
    /// brings back all three wheels, with the second one current, also proves that the substitute
    /// was not written over the user's file.
    /// </summary>
    [Fact]
    public void SaveFileThatMayNotBeRead_IsSaidAtStart_RetryReadsTheWheelsOnceItCanBeRead()
    {
        var readable = false;
        var wheels = new SelectionContainer { LastSet = 1 };
        for (var w = 0; w < 3; w++)
            wheels.SelectionSets.Add(new SelectionSet { Selections = { new(2, $"w{w} a", ColorRGBA.white), new(2, $"w{w} b", ColorRGBA.black), new(2, $"w{w} c", ColorRGBA.white) } });
        using var h = new PlayHarness(new PlaySetup
        {
            SaveFile = wheels,
            OpenRead = path => readable ? File.OpenRead(path) : throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        });

        Assert.True(Problem(h).isShowing);
        Assert.Contains("could not read its save file", Problem(h).Message);
        Assert.Equal(1, h.Wheel.SetCount);

        readable = true;
        h.Press(Key.Enter);
        h.Step();

        Assert.False(Problem(h).isShowing);
        // LastSet 1 counts from zero, as do the names here, so the current wheel's first choice is
        // "w1 a".
        Assert.Equal((3, 1), (h.Wheel.SetCount, h.Wheel.LastSet));
        Assert.Equal("w1 a", h.Wheel.Selections[0]._Name);
    }

    /// <summary>
    /// Unlike EditedAndBlocked, no save file exists at any time before the retry, so the last
    /// assertion reads a file that the retry itself created.
    /// </summary>
    [Fact]
    public void AFolderInTheWayFromTheStart_SaysSo_RetrySavesOnceItIsGone()
    {
        using var h = new PlayHarness(new PlaySetup { SaveFileIsAFolder = true });
        h.Tap(h.UI.Edit);
        h.Settle();
        h.Wheel.Selections[0]._Name = "Kept";
        h.Wheel.updated = true;

        h.Press(Key.S, control: true);
        Assert.True(Problem(h).isShowing);
        Assert.StartsWith("Your wheels were not saved: a folder of the same name is in the way of the save file.", Problem(h).Message);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));

        Unblock(h);
        h.Press(Key.Enter);
        h.Step();

        Assert.False(Problem(h).isShowing);
        Assert.True(h.Machine.Is(PLAY_STATE._WAITING));
        Assert.Equal("Kept", SelectionStore.Parse(File.ReadAllBytes(SavePath(h))).SelectionSets[0].Selections[0]._Name);
    }

    /// <summary>
    /// Saving from the exit question must not quit when the write fails, or the changes would be
    /// lost with the window. The question gives way to the message, and the edit stays open behind
    /// it.
    /// </summary>
    [Fact]
    public void ExitQuestionSave_ThatFails_KeepsTheEdit_AndTheWindowOpen()
    {
        using var h = EditedAndBlocked();
        // Sets up a window close; RequestExit then answers false because the wheels are marked as
        // changed, and puts the question on screen.
        h.Input.Frame(f => f.CloseRequested = true);
        h.Step();
        Assert.False(h.Scene.Application.RequestExit());
        Assert.True(h.UI.ExitUI.activeInHierarchy);

        h.Tap(h.UI.ExitSave);

        Assert.False(h.Scene.Application.QuitRequested);
        Assert.True(h.Machine.Is(PLAY_STATE._EDIT));
        Assert.True(Problem(h).isShowing);
        Assert.False(h.UI.ExitUI.activeInHierarchy);
    }

    public static TheoryData<string> WritingCommands => ["new wheel", "next wheel"];

    /// <summary>
    /// Both commands write the save file at once, without an edit to fall back on. After the
    /// failure only the updated flag remembers that something is unsaved, so each later attempt to
    /// quit has to bring the message back.
    /// </summary>
    [Theory]
    [MemberData(nameof(WritingCommands))]
    public void CommandOutsideTheEdit_ThatCannotWrite_ShowsTheMessage_AndClosingAsksFirst(string command)
    {
        using var h = new PlayHarness(new PlaySetup { SaveFile = Wheels(1) });
        h.StartWaiting();
        Block(h);

        h.Tap(command switch
        {
            "new wheel" => h.UI.PlayNew,
            _ => h.UI.PlayNext,
        });

        Assert.True(Problem(h).isShowing);
        Assert.StartsWith("Your wheels were not saved: ", Problem(h).Message);
        Assert.True(h.Wheel.updated);

        // Esc closes the message; the next Esc, which would quit, asks first.
        h.Press(Key.Escape);
        Assert.False(Problem(h).isShowing);
        h.Press(Key.Escape);
        Assert.False(h.Scene.Application.RequestExit());
        Assert.True(Problem(h).isShowing);
        h.Press(Key.Escape);

        h.Input.Frame(f => f.CloseRequested = true);
        h.Step();
        Assert.False(h.Scene.Application.RequestExit());
        Assert.True(Problem(h).isShowing);
        // When the message answers a close request, its dismiss button means leaving without the
        // changes, and its label has to say so.
        Assert.Equal("Quit without saving", Problem(h).dismissLabel!.text);

        Unblock(h);
        // One key press finishes both matters: the retry writes the file, and the exit that was
        // held back then goes ahead.
        h.Press(Key.Enter);
        Assert.True(h.Scene.Application.QuitRequested);
        Assert.False(h.Wheel.updated);
        Assert.True(File.Exists(SavePath(h)));
    }

    /// <summary>
    /// The reason is chosen by the error number, not by the system's text: rows 28 and 30 carry a
    /// meaningless message and still get plain words. Number 5 has no wording of its own, so the
    /// system's text is quoted in brackets.
    /// </summary>
    [Theory]
    [InlineData(28, "the disk is full")]
    [InlineData(30, "the disk is read-only")]
    [InlineData(5, "the file could not be written (Input/output error)")]
    public void Failure_InPlainWords(int errno, string reason)
    {
        // These are Unix error numbers, passed as the exception's HResult. Windows uses other
        // codes there, so the test ends early and checks nothing on it.
        if (OperatingSystem.IsWindows())
            return;
        var e = new IOException(errno == 5 ? "Input/output error" : "whatever the system says", errno);
        var failure = SaveFailure.From("/data/Pegwheel/selections_new.xml", e);
        Assert.Equal("Your wheels were not saved: " + reason + ".", failure.Sentence);
        Assert.Equal("/data/Pegwheel", failure.Folder);
        // A refusal of access comes as a different exception type, so it is recognised by type and
        // needs no number.
        Assert.Equal("the app is not allowed to write in its data folder",
            SaveFailure.From("/x/selections_new.xml", new UnauthorizedAccessException("denied")).Reason);
    }
}
