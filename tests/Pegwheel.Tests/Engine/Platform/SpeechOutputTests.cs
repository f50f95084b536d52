/*
 * Checks how SpeechOutput gathers the words said during a frame and hands them to the speech
 * engine as one utterance on Flush. Say only queues, so nothing is spoken until Flush runs. The
 * number passed to Flush is the time, which decides whether the previous utterance may have been
 * cut off too early to be heard.
 */
using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Engine.Platform;

/// <summary>How one frame's words become one utterance, and when a new one keeps the last one's news.</summary>
public class SpeechOutputTests
{
    [Fact]
    public void OneFrame_IsOneUtterance_DialogWordsFirst_RepeatsOnce_BlankIgnored()
    {
        var engine = new RecordingSpeech();
        var speech = new SpeechOutput(engine);
        speech.Say("Keep editing, button", SpeechKind.Focus);
        speech.Say("Leave without saving?", SpeechKind.Lead);
        speech.Say("The changes will be lost", SpeechKind.Lead);
        speech.Say("Keep editing, button", SpeechKind.Focus);
        speech.Say("  ");
        speech.Flush(1);
        // Nothing was said since the first Flush, so this one must not speak again.
        speech.Flush(2);

        // Lead words move ahead of the focus name although they were said later. A full stop is
        // added only where a part lacks closing punctuation: "saving?" keeps its question mark,
        // "lost" gains a stop.
        Assert.Equal(["Leave without saving? The changes will be lost. Keep editing, button"], engine.Spoken);
    }

    [Theory]
    [InlineData(SpeechKind.Normal, SpeechKind.AutoFocus, 0.2, "Result is Pizza. Spin again, button")]
    [InlineData(SpeechKind.Normal, SpeechKind.AutoFocus, 1.0, "Spin again, button")] // long enough to have been heard
    [InlineData(SpeechKind.Normal, SpeechKind.Focus, 0.2, "Spin again, button")] // the user moved on: cut it off
    [InlineData(SpeechKind.Focus, SpeechKind.AutoFocus, 0.2, "Spin again, button")] // a focus name is not news
    public void NextUtterance_KeepsTheNewsOnlyWhenTheFocusMovedByItselfRightAfter(SpeechKind first, SpeechKind then, double after, string expected)
    {
        var engine = new RecordingSpeech();
        var speech = new SpeechOutput(engine);
        speech.Say("Result is Pizza", first);
        speech.Flush(10);
        speech.Say("Spin again, button", then);
        // The gap to the first utterance is 0.2 or 1.0 seconds. Only a short gap, with Normal news
        // first and AutoFocus after it, repeats the news in front.
        speech.Flush(10 + after);

        Assert.Equal(expected, engine.Spoken[^1]);
    }

    [Fact]
    public void Disabled_OrNoService_ReachesNoEngine()
    {
        var engine = new RecordingSpeech();
        var speech = new SpeechOutput(engine) { enabled = false };
        speech.Say("Result is Pizza");
        speech.Flush();
        Assert.Empty(engine.Spoken);
        // Words that reached no engine must not be recorded as spoken either.
        Assert.Null(speech.lastSpoken);

        var silent = new SpeechOutput(new SilentSpeech());
        silent.Say("Result is Pizza");
        silent.Flush();
        Assert.Null(silent.lastSpoken);
    }
}
