/*
 * Plays, opens panels and presses keys in the real scene, then checks both what is shown and what
 * was written to the harness's folder. Persistence is tested by building a second ResultHistory or
 * loading Settings again from that folder, so the values come from the file and not from the live
 * objects. Keys and direct calls such as Open need a stepped frame before their effect is read.
 * The history, sound and settings panels are reached through h.Parts.Extras.
 */
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.UI;
using Pegwheel.screens;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.Tests.screens;

/// <summary>The results kept by the history panel and the panel itself, through the real scene;
/// and the sound switch beside it.</summary>
[Collection("static state")]
public class HistoryPanelTests
{
    /// <summary>
    /// Queues the key and runs one frame, so that the key has been handled when the caller asserts.
    /// </summary>
    static void Press(PlayHarness h, Key key)
    {
        h.Input.Key(key);
        h.Step();
    }

    /// <summary>
    /// Two spins with Again between them must leave two entries, the newest last. The last entry is
    /// compared with the text on the screen, so the test holds whichever choice wins.
    /// </summary>
    [Fact]
    public void EveryShownResult_IsRecordedWithItsShare_AndTheFileOutlivesTheRun()
    {
        string dir;
        using (var h = new PlayHarness())
        {
            h.Lay(("Yes", 1), ("No", 3), ("Maybe", 4));
            h.StartWaiting();
            h.SpinToResult();
            h.Tap(h.UI.Again);
            h.SpinToResult();

            var history = h.Parts.Extras!.History.History;
            Assert.Equal(2, history.Entries.Count);
            var last = history.Entries[^1];
            Assert.Equal("Result is " + last.Choice, h.UI.PrizeText.text);
            // The weights add up to 1 + 3 + 4 = 8, so "No" has a share of 3 / 8 = 0.375. Eighths
            // are exact in binary, which allows a comparison without tolerance.
            Assert.Equal(h.Wheel.Selections.Single(s => s._Name == last.Choice)._Weight / 8.0, last.Share);
            Assert.Equal(ResultHistory.LayoutOf([("Yes", 1), ("No", 3), ("Maybe", 4)]), last.Layout);
            dir = h.Dir;
            // A second history built on the same folder must hold equal entries while the first is
            // still in use, so results are written as they come and not at exit.
            Assert.Equal(history.Entries, new ResultHistory(dir).Entries);
        }
    }

    /// <summary>Every body row of the panel is drawn at one size (a long name is cut, never shrunk
    /// below its neighbours), and shares read as the choice list writes them.</summary>
    [Fact]
    public void Panel_BodyRowsShareOneFontSize_SharesAsInTheList()
    {
        using var h = new PlayHarness();
        // Equal weights give 50.0% each, and the second name is long enough to tempt a best-fit
        // text into shrinking.
        h.Lay(("Pie", 1), ("Double cheeseburger with fries and a large milkshake on the side", 1));
        h.StartWaiting();
        h.SpinToResult();
        h.Tap(h.UI.Again);
        Press(h, Key.H);

        var panel = h.Parts.Extras!.History;
        // Bold texts are left out, so one size is demanded of the body rows alone.
        var body = panel.list!.sceneObject.SelfAndDescendants().Select(o => o.GetComponent<Text>()).OfType<Text>().Where(t => !t.bold && t.isVisible).ToList();
        Assert.True(body.Count >= 8, $"{body.Count} body texts");
        Assert.Single(body.Select(t => t.fontSize).Distinct());
        // A smallest size equal to the font size leaves the text no room to shrink, whatever name
        // comes later.
        Assert.All(body, t => Assert.Equal(t.fontSize, t.minFontSize));
        Assert.Contains(body, t => t.text == "50.0%");
        Assert.DoesNotContain(body, t => t.text.EndsWith(" %", StringComparison.Ordinal));
    }

    // Now is Thursday 24 December 2026, 18:00.
    [Theory]
    [InlineData("2026-12-24T09:05", "09:05")]
    [InlineData("2026-12-23T23:59", "Wed 23:59")]
    [InlineData("2026-12-18T07:00", "Fri 07:00")]
    [InlineData("2026-12-17T07:00", "17 Dec 07:00")]
    [InlineData("2026-01-01T04:09", "1 Jan 04:09")]
    [InlineData("2025-12-24T18:00", "24 Dec 2025")]
    public void When_SaysWhichDay(string time, string shown)
    {
        // The cases step over the limits of the wording. The same day shows the time alone; 18
        // December, six days back, still shows its weekday; 17 December, seven days back, would be
        // a Thursday like today and so shows its date. Another year shows the year and drops the
        // time.
        var now = new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);
        // The added Z gives the parsed time the same zero offset as now, whatever zone the machine
        // is in.
        var at = DateTimeOffset.Parse(time + "Z", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(shown, HistoryPanel.When(at, now));
    }

    [Fact]
    public void H_OpensThePanel_ItCoversTheScreen_EscClosesIt()
    {
        using var h = new PlayHarness();
        h.StartWaiting();
        var panel = h.Parts.Extras!.History;

        Press(h, Key.H);
        Assert.True(panel.isOpen);
        Assert.Equal("No spins of this wheel yet", panel.figures!.Summary);
        // Space would spin: the panel covers the disc, so it does not.
        Press(h, Key.Space);
        // A spin writes a line starting with doSpin, so its absence shows that Space did not reach
        // the wheel.
        Assert.DoesNotContain(h.Lines(), l => l.StartsWith("doSpin", StringComparison.Ordinal));

        Press(h, Key.Escape);
        // With the panel open the exit request is refused and the panel ends up closed, with no
        // quit recorded.
        Assert.False(h.Scene.Application.RequestExit());
        Assert.False(panel.isOpen);
        Assert.False(h.Scene.Application.QuitRequested);

        h.Tap(h.Parts.Extras.HistoryButton);
        Assert.True(panel.isOpen);
        // The panel was opened by its button this time, so H works as a toggle however the panel
        // was opened.
        Press(h, Key.H);
        Assert.False(panel.isOpen);
    }

    [Fact]
    public void Clear_AsksFirst_KeepLeavesTheResults_ClearRemovesThem()
    {
        using var h = new PlayHarness();
        var panel = h.Parts.Extras!.History;
        // The entry is added directly, which gives the panel something to clear without playing a
        // spin.
        panel.History.Add(new HistoryEntry(DateTimeOffset.UtcNow, 0, 0, "ITEM1", 2, 8, "x"));
        panel.Open();
        h.Step();

        // The first tap may only bring up the confirming row; the entry must still be there until
        // the confirm button is tapped.
        h.Tap(panel.clearButton!);
        Assert.True(panel.confirmRow!.activeInHierarchy);
        Assert.Single(panel.History.Entries);
        h.Tap(panel.keepButton!);
        Assert.False(panel.confirmRow.activeInHierarchy);
        Assert.Single(panel.History.Entries);

        h.Tap(panel.clearButton!);
        h.Tap(panel.confirmButton!);
        Assert.Empty(panel.History.Entries);
        // Clearing removes the file itself, so nothing is left to load at the next start.
        Assert.False(File.Exists(Path.Combine(h.Dir, ResultHistory.FileName)));
        Assert.True(panel.isOpen);
        Assert.False(panel.clearButton!.interactable);
    }

    [Fact]
    public void M_AndTheSpeakerButton_MuteAndUnmute_KeptInTheSettingsFile()
    {
        using var h = new PlayHarness();
        var clip = ClipSynth.Tick("t", 1000f);
        var source = h.Scene.CreateObject("probe").AddComponent<AudioSource>();
        source.clip = clip;

        Press(h, Key.M);
        Assert.True(h.Scene.Mix.muted);
        // Loading from the folder again checks the saved value, not the one in memory.
        Assert.True(Settings.Load(h.Dir, new Log()).Muted);
        Assert.Equal(0f, h.Scene.Mix.gain);

        // The button must undo what the key did, so both work on one muted state.
        h.Tap(h.Parts.Extras!.SoundButton);
        Assert.False(h.Scene.Mix.muted);
        Assert.False(Settings.Load(h.Dir, new Log()).Muted);
    }

    /// <summary>"[" and "]" step the volume by tenths within 0 to 10, say where it is and keep
    /// it; with Ctrl held they do nothing.</summary>
    [Fact]
    public void Brackets_StepTheVolumeByTenths_SayItAndKeepIt()
    {
        using var h = new PlayHarness();

        // The volume starts at its top, so this step changes nothing, yet the level must still be
        // spoken.
        Press(h, Key.RightBracket);
        Assert.Equal("Volume 10 of 10", h.Speech.Spoken[^1]);
        for (var i = 0; i < 3; i++)
            Press(h, Key.LeftBracket);
        Assert.Equal("Volume 7 of 10", h.Speech.Spoken[^1]);
        // Compared to four decimals because tenths are not exact in a float.
        Assert.Equal(0.7f, h.Scene.Mix.volume, 4);
        Assert.Equal(0.7f, Settings.Load(h.Dir, new Log()).Volume, 4);

        h.Input.Key(Key.LeftBracket, control: true);
        h.Step();
        Assert.Equal(0.7f, h.Scene.Mix.volume, 4);

        // Nine steps down from 7 would pass zero, so this checks that the volume stops at exactly
        // 0.
        for (var i = 0; i < 9; i++)
            Press(h, Key.LeftBracket);
        Assert.Equal(0f, h.Scene.Mix.volume);
        // While muted the volume still moves, here from 0 to 1, and the spoken line adds that
        // nothing will be heard.
        Press(h, Key.M);
        Press(h, Key.RightBracket);
        Assert.Equal("Volume 1 of 10, sound is muted", h.Speech.Spoken[^1]);
    }

    /// <summary>
    /// An audio device that reports itself unavailable and plays nothing, for a machine without
    /// sound output.
    /// </summary>
    sealed class NoDeviceAudio : IAudioDevice
    {
        public void Play(AudioClip clip, float volume)
        {
        }

        public bool available => false;
    }

    [Fact]
    public void SettingsPanel_WithoutASoundDevice_SaysSoInsteadOfSoundOn()
    {
        using var h = new PlayHarness(new PlaySetup { Audio = new NoDeviceAudio() });
        var panel = h.Parts.Extras!.Settings;
        panel.Open();
        h.Step();

        Assert.Equal(SettingsPanel.NoDevice, panel.soundLabel!.text);
        Assert.False(panel.soundButton!.interactable);
    }

    [Fact]
    public void SettingsPanel_SpinLengthChangesTheBraking_VolumeInTenths_AllKept()
    {
        using var h = new PlayHarness();
        var panel = h.Parts.Extras!.Settings;
        panel.Open();
        h.Step();

        h.Tap(panel.lengthButtons[0]);
        var shortSpin = Pegwheel.content.SpinLengths.For(SpinLength.Short);
        // The chosen length must reach the live disc, axle and wheel at once, without a restart.
        Assert.Equal(shortSpin.AngularDrag, h.Parts.Disc.angularDrag);
        Assert.Equal(shortSpin.AxleFriction, h.Parts.Flapper.Axle.torque);
        Assert.Equal(shortSpin.MaxForce, h.Wheel.maxForce);
        Assert.Equal((shortSpin.MaxAngularVelocity, shortSpin.DiscInertia), (h.Parts.Disc.maxAngularVelocity, h.Parts.Disc.inertiaTensor.Y));
        // Short must differ from the default friction, or the check of the axle above would pass
        // with the tap ignored.
        Assert.NotEqual(new Pegwheel.content.SpinSettings().AxleFriction, shortSpin.AxleFriction);

        // Two steps down from full volume make 0.8, shown as 80 %.
        h.Tap(panel.quieter!);
        h.Tap(panel.quieter!);
        Assert.Equal("80 %", panel.volumeLabel!.text);
        Assert.Equal(0.8f, h.Scene.Mix.volume);
        h.Tap(panel.soundButton!);
        Assert.True(h.Scene.Mix.muted);

        var kept = Settings.Load(h.Dir, new Log());
        Assert.Equal((SpinLength.Short, 0.8f, true), (kept.SpinLength, kept.Volume, kept.Muted));

        Press(h, Key.Escape);
        Assert.False(h.Scene.Application.RequestExit());
        Assert.False(panel.isOpen);
    }
}
