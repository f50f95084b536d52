namespace Pegwheel.Engine.Platform;

/// <summary>Severity of a log line. Plain lines trace, warnings mark refused or questionable requests,
/// errors mark missing scene set-up or failed I/O.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every line written to a <see cref="Log"/>. Called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. One instance per scene; sinks are attached by the host (console, file) or by a
/// test (memory). Thread-safe: the ads stand-in logs from its worker thread.
/// </summary>
public sealed class Log
{
    readonly object gate_ = new();
    ILogSink[] sinks_ = [];

    public void AddSink(ILogSink sink)
    {
        lock (gate_)
            sinks_ = [.. sinks_, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate_)
            sinks_ = sinks_.Where(s => s != sink).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref sinks_);
        foreach (var sink in sinks)
        {
            lock (sink)
                sink.Write(level, message);
        }
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> entries_ = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (this)
                return entries_.ToArray();
        }
    }

    /// <summary>The messages alone, in order.</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> LinesAt(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Clear()
    {
        lock (this)
            entries_.Clear();
    }

    public void Write(LogLevel level, string message) => entries_.Add((level, message));
}

/// <summary>Writes lines at or above a level to the console; warnings and errors go to stderr.</summary>
public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
            return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(FileLogSink.Format(level, message));
    }
}

/// <summary>
/// Writes every line of the run to a file, one line each. Warnings and errors reach the disk at
/// once; plain lines are buffered and written at most <see cref="FlushInterval"/> later (by the
/// next line or by a timer), because a rebuild of a big wheel logs a thousand lines, and a write
/// to the disk for each cost more than the rebuild itself. So a crash keeps everything up to the
/// last moments. The previous run's file is kept beside it as <c>.prev.log</c>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Longest time a plain line waits in the buffer.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(200);

    readonly StreamWriter writer_;
    readonly Timer timer_;
    bool pending_;
    bool disposed_;

    public FileLogSink(string path)
    {
        var prev = Path.ChangeExtension(path, ".prev.log");
        if (File.Exists(path))
            File.Move(path, prev, overwrite: true);
        writer_ = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        // Armed by the first buffered line, not ticking: a quiet app wakes no thread for it.
        timer_ = new Timer(_ => FlushPending(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The level tag in front of the exact message; newlines inside a message are kept
    /// on one line so every line of the file is one message.</summary>
    public static string Format(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        return tag + message.Replace("\r", "\\r").Replace("\n", "\\n");
    }

    /// <remarks>Callers hold the sink's lock (<see cref="Log"/> does), which the timer takes too.</remarks>
    public void Write(LogLevel level, string message)
    {
        if (disposed_)
            return;
        writer_.WriteLine(Format(level, message));
        if (level >= LogLevel.Warning)
        {
            writer_.Flush();
            pending_ = false;
        }
        else if (!pending_)
        {
            pending_ = true;
            timer_.Change(FlushInterval, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Writes out the buffered lines (timer thread).</summary>
    void FlushPending()
    {
        lock (this)
        {
            if (disposed_ || !pending_)
                return;
            pending_ = false;
            try
            {
                writer_.Flush();
            }
            catch (IOException)
            {
                // The disk is full or gone: try again later.
                pending_ = true;
                timer_.Change(FlushInterval, Timeout.InfiniteTimeSpan);
            }
        }
    }

    public void Dispose()
    {
        timer_.Dispose();
        lock (this)
        {
            if (disposed_)
                return;
            disposed_ = true;
            writer_.Dispose();
        }
    }
}
