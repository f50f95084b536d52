using System.Globalization;
using System.Text;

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

    /// <summary>Whether the sink takes the logic's trace lines (<see cref="Log.TraceWarning"/>);
    /// a console for users does not, a file or a test does.</summary>
    bool TakesTraces => true;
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

    /// <summary>
    /// A trace line of the app's own logic that it writes at warning level ("found 3 images",
    /// "doSpin final = ..."): it keeps its text and level in the log file, but it is no warning a
    /// user can act on, so sinks that do not take traces (the console outside development runs)
    /// leave it out.
    /// </summary>
    public void TraceWarning(string message) => Write(LogLevel.Warning, message, trace: true);

    public void Write(LogLevel level, string message) => Write(level, message, trace: false);

    void Write(LogLevel level, string message, bool trace)
    {
        var sinks = Volatile.Read(ref sinks_);
        foreach (var sink in sinks)
        {
            if (trace && !sink.TakesTraces)
                continue;
            try
            {
                lock (sink)
                    sink.Write(level, message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException or ObjectDisposedException)
            {
                // A line that cannot be written is lost, never the app: the sinks of this engine
                // handle their own failures, so this only catches a sink that does not.
            }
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
    /// <summary>Whether trace lines written at warning level show too (development runs).</summary>
    public bool TakesTraces { get; init; }

    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
            return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        try
        {
            writer.WriteLine(FileLogSink.Format(level, message));
        }
        catch (IOException)
        {
            // The terminal went away (a closed pipe): the file keeps the line.
        }
    }
}

/// <summary>
/// Writes every line of the run to a file, one line each. Warnings and errors reach the disk at
/// once; plain lines are buffered and written at most <see cref="FlushInterval"/> later (by the
/// next line or by a timer), because a rebuild of a big wheel logs a thousand lines, and a write
/// to the disk for each cost more than the rebuild itself. So a crash keeps everything up to the
/// last moments. The previous run's file is kept beside it as <c>.prev.log</c>; a run that writes
/// more than <see cref="DefaultMaxBytes"/> rolls its own file there and starts again, so the two
/// files never hold more than twice that. A write that fails (disk full, folder removed) stops the
/// sink for the rest of the run with one line on the console; the app goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Longest time a plain line waits in the buffer.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Size at which a run's file rolls to <c>.prev.log</c>: days of heavy use.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    // Lone surrogates are escaped by Format, so this encoder never meets one; if it ever did, it
    // writes a replacement instead of throwing out of a log call.
    static readonly UTF8Encoding fileEncoding_ = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    readonly string path_;
    readonly long maxBytes_;
    readonly Func<string, Stream> open_;
    readonly TextWriter notice_;
    readonly Timer timer_;
    StreamWriter? writer_;
    long written_;
    bool pending_;
    bool disposed_;

    /// <param name="path">The file; an existing one is moved to <c>.prev.log</c> first.</param>
    /// <param name="maxBytes">Size at which the file rolls to <c>.prev.log</c>.</param>
    /// <param name="open">Opens the file for writing (tests inject failing streams).</param>
    /// <param name="notice">Where the one line goes when the sink stops (the console's error stream).</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, Func<string, Stream>? open = null, TextWriter? notice = null)
    {
        path_ = path;
        maxBytes_ = Math.Max(1024, maxBytes);
        open_ = open ?? (p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read));
        notice_ = notice ?? Console.Error;
        if (File.Exists(path))
            File.Move(path, PrevPath, overwrite: true);
        writer_ = new StreamWriter(open_(path), fileEncoding_);
        // Armed by the first buffered line, not ticking: a quiet app wakes no thread for it.
        timer_ = new Timer(_ => FlushPending(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    string PrevPath => Path.ChangeExtension(path_, ".prev.log");

    /// <summary>Whether a failed write stopped the sink.</summary>
    public bool Stopped { get; private set; }

    /// <summary>
    /// The level tag in front of the message, with every character that could break the file's
    /// one-message-a-line form or its encoding written as an escape: newlines as <c>\n</c> and
    /// <c>\r</c>, tab as <c>\t</c>, other control characters (NUL among them) as <c>\xNN</c>, line
    /// separators and lone surrogates as <c>\uNNNN</c>. Text without such characters is unchanged.
    /// </summary>
    public static string Format(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        return tag + Escape(message);
    }

    /// <summary><paramref name="message"/> with the characters <see cref="Format"/> names escaped.</summary>
    public static string Escape(string message)
    {
        var i = 0;
        while (i < message.Length && !NeedsEscape(message, i))
            i++;
        if (i == message.Length)
            return message;
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsHighSurrogate(c) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]))
            {
                sb.Append(c).Append(message[++i]);
                continue;
            }
            if (!NeedsEscape(message, i))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case < (char)0x100:
                    sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(string s, int i)
    {
        var c = s[i];
        if (c < 0x20 || (c >= 0x7F && c < 0xA0) || c is '\u2028' or '\u2029')
            return true;
        if (char.IsHighSurrogate(c))
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));
    }

    /// <remarks>Callers hold the sink's lock (<see cref="Log"/> does), which the timer takes too.</remarks>
    public void Write(LogLevel level, string message)
    {
        if (disposed_ || writer_ is null)
            return;
        var line = Format(level, message);
        try
        {
            var bytes = fileEncoding_.GetByteCount(line) + 1;
            if (written_ > 0 && written_ + bytes > maxBytes_)
                Roll();
            writer_.WriteLine(line);
            written_ += bytes;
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Stop(e);
        }
    }

    /// <summary>Closes the full file, keeps it as <c>.prev.log</c> and starts an empty one.</summary>
    void Roll()
    {
        writer_!.Dispose();
        writer_ = null;
        File.Move(path_, PrevPath, overwrite: true);
        writer_ = new StreamWriter(open_(path_), fileEncoding_);
        written_ = 0;
    }

    /// <summary>Gives up on the file for the rest of the run, with one line on the console.</summary>
    void Stop(Exception e)
    {
        Stopped = true;
        disposed_ = true;
        pending_ = false;
        var writer = writer_;
        writer_ = null;
        try
        {
            // Its buffer cannot reach the disk either; closing the stream must not try again.
            writer?.BaseStream.Dispose();
        }
        catch (Exception)
        {
        }
        try
        {
            notice_.WriteLine($"Pegwheel: stopped writing {Escape(path_)}: {Escape(e.Message)}");
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Writes out the buffered lines (timer thread).</summary>
    void FlushPending()
    {
        lock (this)
        {
            if (disposed_ || !pending_ || writer_ is null)
                return;
            pending_ = false;
            try
            {
                writer_.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Stop(e);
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
            try
            {
                writer_?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Stop(e);
            }
            writer_ = null;
        }
    }
}
