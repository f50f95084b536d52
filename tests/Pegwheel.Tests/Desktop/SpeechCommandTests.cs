using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Desktop;

/// <summary>Speech through <c>spd-say</c>: a stand-in script on PATH writes down every argument it gets.</summary>
public sealed class SpeechCommandTests : IDisposable
{
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-speech-").FullName;

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    string Record => Path.Combine(dir_, "said.txt");

    /// <summary>A folder with an executable <c>spd-say</c> that appends "[arg][arg]" lines to <see cref="Record"/>.</summary>
    string FakeSpdSay(string extra = "")
    {
        var bin = Path.Combine(dir_, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, SpeechDispatcherSpeech.Command);
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '[%s]' \"$a\" >> '{Record}'; done\necho >> '{Record}'\n{extra}");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    string[] Said() => File.Exists(Record) ? File.ReadAllLines(Record) : [];

    /// <summary>The commands run on the calling thread, so each has run when Speak returns.</summary>
    static readonly Action<Action> Inline = work => work();

    [Fact]
    public void Speak_RunsTheCommandWithoutAShell_CancelFirst_TextAsOneArgument()
    {
        var bin = FakeSpdSay();
        var engine = SpeechDispatcherSpeech.Find(new Log(), bin + Path.PathSeparator + "/nonexistent", Inline)!;
        Assert.NotNull(engine);
        var marker = Path.Combine(dir_, "owned");

        // A choice's name is outside input: nothing in it may become an option or a command.
        engine.Speak($"Result is --rate=100 $(touch {marker}); `touch {marker}` |\nx");

        Assert.Equal(["[--cancel]", $"[--][Result is --rate=100 $(touch {marker}); `touch {marker}` | x]"], Said());
        Assert.False(File.Exists(marker));
    }

    /// <summary>On the worker thread, as the app runs it: waiting until quiet (as the app does at
    /// exit) returns once the commands of everything said have run.</summary>
    [Fact]
    public void WaitUntilQuiet_ReturnsOnceTheWorkerHasRunEveryCommand()
    {
        var engine = SpeechDispatcherSpeech.Find(new Log(), FakeSpdSay())!;

        engine.Speak("one");

        Assert.True(engine.WaitUntilQuiet(TimeSpan.FromSeconds(30)));
        Assert.Equal(["[--cancel]", "[--][one]"], Said());
    }

    [Fact]
    public void FindOnPath_SkipsRelativeEntriesAndFilesThatCannotRun()
    {
        var bin = FakeSpdSay();
        var plain = Path.Combine(dir_, "plain");
        Directory.CreateDirectory(plain);
        File.WriteAllText(Path.Combine(plain, SpeechDispatcherSpeech.Command), "not a program");

        Assert.Null(SpeechDispatcherSpeech.FindOnPath(SpeechDispatcherSpeech.Command, plain + Path.PathSeparator + "bin"));
        Assert.Equal(Path.Combine(bin, SpeechDispatcherSpeech.Command),
            SpeechDispatcherSpeech.FindOnPath(SpeechDispatcherSpeech.Command, string.Join(Path.PathSeparator, "", "bin", plain, bin)));
        Assert.Null(SpeechDispatcherSpeech.FindOnPath(SpeechDispatcherSpeech.Command, ""));
    }

    [XvfbFact]
    public void Window_WithSpdSayOnPath_SaysTheFocusedControls()
    {
        var bin = FakeSpdSay();
        var env = new Dictionary<string, string?> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
        var data = Path.Combine(dir_, "data");
        var r = DesktopProcess.Run(["--frames", "150", "--data-dir", data, "--keys", "10:tab,20:enter"], xvfb: true, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        // The app waits for its last words to reach the service before it exits.
        var said = Said();
        Assert.Contains("[--][Start, button]", said);
        Assert.Contains("[--][Spin the wheel, button]", said);
        Assert.All(said.Where((_, i) => i % 2 == 0), line => Assert.Equal("[--cancel]", line));
    }

    [Fact]
    public void Headless_SpeechOff_RunsNoCommand()
    {
        var bin = FakeSpdSay();
        var env = new Dictionary<string, string?> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
        var r = DesktopProcess.Run(["--headless", "--frames", "60", "--speech", "off", "--data-dir", Path.Combine(dir_, "data"), "--keys", "10:tab,20:tab"], environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // Off means no speech engine at all: no worker could still be about to run the command.
        Assert.Empty(Said());
    }

    [Fact]
    public void ServiceDown_OneWarning_LaterUtterancesStillTry()
    {
        var bin = FakeSpdSay("echo 'Failed to connect to Speech Dispatcher' >&2\nexit 1\n");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = SpeechDispatcherSpeech.Find(log, bin, Inline)!;

        engine.Speak("one");
        engine.Speak("two");
        var said = Said();

        Assert.Equal(["[--cancel]", "[--][one]", "[--cancel]", "[--][two]"], said);
        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("spd-say exited with code 1: Failed to connect to Speech Dispatcher", warning.Message);
        Assert.True(engine.available);
    }
}
