using System.Diagnostics;
using System.Text;

namespace Pegwheel.Engine.Platform;

/// <summary>
/// A platform's text-to-speech service. <see cref="Speak"/> stops whatever it was saying and
/// says the new text; it must return at once (the main thread calls it) and never throw.
/// </summary>
public interface ISpeechEngine
{
    /// <summary>A short name for the log ("spd-say", "none").</summary>
    string name { get; }

    /// <summary>Whether anything can be heard at all.</summary>
    bool available { get; }

    /// <summary>Cancels the utterance in progress, if any, and starts saying <paramref name="text"/>.</summary>
    void Speak(string text);
}

/// <summary>What a piece of speech is, for how it combines with the rest (see <see cref="SpeechOutput.Say"/>).</summary>
public enum SpeechKind
{
    Normal,
    Lead,
    Focus,
    AutoFocus,
}

/// <summary>No speech service: says nothing.</summary>
public sealed class SilentSpeech : ISpeechEngine
{
    public string name => "none";

    public bool available => false;

    public void Speak(string text)
    {
    }
}

/// <summary>
/// What the app says, gathered over one frame. Parts of the app say things independently in one
/// frame (a dialog opens and the focus moves into it); they are spoken as one utterance, in the
/// order they were said, when the frame ends, so the last one does not cut off the others. A new
/// frame's utterance cuts off the previous one (the engine cancels it). Main thread only.
/// </summary>
public sealed class SpeechOutput
{
    readonly List<string> pending_ = [];

    public SpeechOutput(ISpeechEngine engine) => Engine = engine;

    public ISpeechEngine Engine { get; }

    /// <summary>Speech is wanted (the user's setting); nothing reaches the engine while off.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The command line decided <see cref="enabled"/>; the user's setting does not change it then.</summary>
    public bool fixedByCommandLine { get; set; }

    /// <summary>The utterance last handed to the engine (tests and the log read it).</summary>
    public string? lastSpoken { get; private set; }

    readonly List<string> kept_ = [];
    int leading_;
    bool allPolite_ = true;
    double lastAt_ = double.NegativeInfinity;
    string? lastKept_;

    /// <summary>Seconds within which a polite utterance joins the one before instead of cutting it off.</summary>
    public const double JoinWindow = 0.75;

    /// <summary>
    /// Queues <paramref name="text"/> to be said at the end of this frame; blank text is ignored.
    /// <list type="bullet">
    /// <item><see cref="SpeechKind.Lead"/> goes before what was queued without (a dialog's words
    /// before the control the focus moved to in it).</item>
    /// <item><see cref="SpeechKind.Focus"/>, the control the user moved to, is said like any other
    /// words but not repeated later.</item>
    /// <item><see cref="SpeechKind.AutoFocus"/>, the focus moving on by itself when a panel appears,
    /// does not cut off the news said just before (a result): the news is said again with it.</item>
    /// </list>
    /// </summary>
    public void Say(string? text, SpeechKind kind = SpeechKind.Normal)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        var t = text.Trim();
        // The same words twice in one frame (two hooks reporting one change) are said once.
        if (pending_.Contains(t))
            return;
        allPolite_ &= kind == SpeechKind.AutoFocus;
        if (kind is SpeechKind.Normal or SpeechKind.Lead)
            kept_.Add(t);
        if (kind == SpeechKind.Lead)
            pending_.Insert(leading_++, t);
        else
            pending_.Add(t);
    }

    /// <summary>Hands this frame's words to the engine as one utterance (the frame loop calls it
    /// with the real-time clock, seconds).</summary>
    public void Flush(double now = 0)
    {
        if (pending_.Count == 0)
            return;
        var sb = new StringBuilder();
        var joined = allPolite_ && lastKept_ is not null && now - lastAt_ <= JoinWindow;
        if (joined)
            sb.Append(lastKept_);
        foreach (var p in pending_)
            Append(sb, p);
        var keep = new StringBuilder();
        if (joined)
            keep.Append(lastKept_);
        foreach (var k in kept_)
            Append(keep, k);
        pending_.Clear();
        kept_.Clear();
        leading_ = 0;
        allPolite_ = true;
        if (!enabled || !Engine.available)
            return;
        lastSpoken = sb.ToString();
        lastKept_ = keep.Length > 0 ? keep.ToString() : null;
        lastAt_ = now;
        Engine.Speak(lastSpoken);
    }

    static void Append(StringBuilder sb, string part)
    {
        if (sb.Length > 0)
            sb.Append(EndsSentence(sb) ? " " : ". ");
        sb.Append(part);
    }

    static bool EndsSentence(StringBuilder sb) => sb[^1] is '.' or '?' or '!' or ':';
}

/// <summary>
/// Speech through speech-dispatcher's <c>spd-say</c> command, found on PATH. Each utterance runs
/// the command directly (never through a shell) with the text as one argument after "--", so
/// nothing in a choice's name can become an option or a command. Commands run on a worker thread,
/// newest first: an utterance waiting behind a slower one is dropped in favour of the next, and
/// each says "cancel what you are saying" before its own text, so a new utterance cuts off the
/// previous one. A command that cannot be started switches speech off with one log line.
/// </summary>
public sealed class SpeechDispatcherSpeech : ISpeechEngine, IDisposable
{
    public const string Command = "spd-say";

    /// <summary>Longest utterance passed on, in characters: a pasted essay as a choice's name is not read out whole.</summary>
    public const int MaxLength = 400;

    readonly string path_;
    readonly Log log_;
    readonly object gate_ = new();
    string? next_;
    bool running_;
    bool failed_;
    bool complained_;
    bool disposed_;

    /// <summary>Runs the worker's loop: on the thread pool, or (tests) where the caller says.</summary>
    readonly Action<Action> schedule_;

    SpeechDispatcherSpeech(string path, Log log, Action<Action>? schedule)
    {
        path_ = path;
        log_ = log;
        schedule_ = schedule ?? (work => ThreadPool.UnsafeQueueUserWorkItem(_ => work(), null));
    }

    public string name => Command;

    public bool available => !failed_;

    /// <summary>The engine for the <c>spd-say</c> found on <paramref name="pathVariable"/>
    /// (PATH by default), or null when there is none. <paramref name="schedule"/> runs the
    /// commands' loop (default: a thread-pool thread).</summary>
    public static SpeechDispatcherSpeech? Find(Log log, string? pathVariable = null, Action<Action>? schedule = null)
    {
        var found = FindOnPath(Command, pathVariable ?? Environment.GetEnvironmentVariable("PATH"));
        return found is null ? null : new SpeechDispatcherSpeech(found, log, schedule);
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, until every utterance handed over so far
    /// has been passed to the service (at exit, so the last words are not cut off). Returns
    /// whether the commands are done.</summary>
    public bool WaitUntilQuiet(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate_)
        {
            while (running_)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate_, left))
                    return !running_;
            }
            return true;
        }
    }

    /// <summary>The full path of an executable file called <paramref name="command"/> in a folder of
    /// <paramref name="pathVariable"/>, or null. Empty entries (the current folder) are skipped.</summary>
    public static string? FindOnPath(string command, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable))
            return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir))
                continue;
            string candidate;
            try
            {
                candidate = Path.Combine(dir, command);
                if (!File.Exists(candidate))
                    continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                    continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                continue;
            }
            return candidate;
        }
        return null;
    }

    /// <summary>The argument lists one utterance runs, in order: cancel, then say.</summary>
    public static IReadOnlyList<string[]> CommandsFor(string text)
    {
        var clean = Clean(text);
        return [["--cancel"], ["--", clean]];
    }

    /// <summary>Line breaks and other control characters become blanks; long text is cut.</summary>
    static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength)
                break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    public void Speak(string text)
    {
        if (failed_ || disposed_ || string.IsNullOrWhiteSpace(text))
            return;
        lock (gate_)
        {
            next_ = text;
            if (running_)
                return;
            running_ = true;
        }
        schedule_(Drain);
    }

    /// <summary>Worker thread: says the newest waiting utterance until none is left.</summary>
    void Drain()
    {
        while (true)
        {
            string? text;
            lock (gate_)
            {
                text = next_;
                next_ = null;
                if (text is null || failed_ || disposed_)
                {
                    running_ = false;
                    Monitor.PulseAll(gate_);
                    return;
                }
            }
            foreach (var args in CommandsFor(text))
            {
                if (!Run(args) && failed_)
                    break;
            }
        }
    }

    bool Run(string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(path_)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p is null)
                throw new InvalidOperationException("the process did not start");
            // spd-say hands the text to the speech service and returns; it does not wait for the words.
            p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return false;
            }
            // The service may be down for a while (not started yet, restarting): said once, and
            // later utterances still try.
            if (p.ExitCode != 0 && !complained_)
            {
                complained_ = true;
                var why = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
                log_.Warning($"{Command} exited with code {p.ExitCode}{(why.Length > 0 ? ": " + why : "")}");
            }
            return p.ExitCode == 0;
        }
        catch (Exception e)
        {
            failed_ = true;
            log_.Warning($"Speech is off: {path_} could not be run ({e.Message})");
            return false;
        }
    }

    public void Dispose() => disposed_ = true;
}
