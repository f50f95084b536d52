using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pegwheel.Engine.Platform.Analytics;

/// <summary>
/// The local analytics service: appends one JSON object per event, on one line, to
/// <see cref="FileName"/> in the data folder, for example
/// <code>{"time":"2025-05-01T09:30:00.000Z","event":"select_content","params":[{"name":"content","value":"spin"}],"user":{"Count":"3"}}</code>
/// Parameters keep their order and their type (a JSON string for text, a JSON number for an
/// integer); <c>user</c> holds the user properties in force. When the file would grow past
/// <see cref="MaxBytes"/> it becomes <see cref="PreviousFileName"/> (replacing the one before) and a
/// new file starts, so the two together stay near twice that size. A write that fails is dropped
/// with one warning until a write succeeds again; nothing is thrown into the app.
/// </summary>
public sealed class JsonLinesAnalytics : AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.prev.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is read as text by people and tools, never embedded in a page: keep names and
        // values readable instead of escaping every non-ASCII character.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly Log? log_;
    readonly MemoryStream line_ = new();
    bool warned_;

    /// <param name="folder">The data folder; created on the first write.</param>
    /// <param name="log">Where write failures are reported; null for none.</param>
    public JsonLinesAnalytics(string folder, Log? log = null, TimeProvider? time = null, long maxBytes = DefaultMaxBytes)
        : base(time)
    {
        Folder = Path.GetFullPath(folder);
        log_ = log;
        MaxBytes = Math.Max(1, maxBytes);
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string PreviousFilePath => Path.Combine(Folder, PreviousFileName);

    /// <summary>Size in bytes past which the file is rotated.</summary>
    public long MaxBytes { get; }

    protected override void Keep(AnalyticsEvent e)
    {
        byte[] bytes;
        try
        {
            bytes = Encode(e);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Warn($"Analytics event '{e.Name}' could not be written: {ex.Message}");
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
                File.Move(path, PreviousFilePath, overwrite: true);
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                stream.Write(bytes);
            warned_ = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"Cannot write {FileName} in {Folder}: {ex.Message}");
        }
    }

    void Warn(string message)
    {
        if (warned_)
            return;
        warned_ = true;
        log_?.Warning(message);
    }

    /// <summary>The event's line, newline included, as UTF-8.</summary>
    byte[] Encode(AnalyticsEvent e)
    {
        line_.SetLength(0);
        using (var w = new Utf8JsonWriter(line_, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", Clean(e.Name));
            w.WriteStartArray("params");
            foreach (var p in e.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", Clean(p.Name));
                if (p.Kind == AnalyticsValueKind.Integer)
                    w.WriteNumber("value", p.Integer);
                else
                    w.WriteString("value", Clean(p.Text ?? ""));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("user");
            foreach (var (name, value) in e.UserProperties)
                w.WriteString(Clean(name), Clean(value));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        line_.WriteByte((byte)'\n');
        return line_.ToArray();
    }

    /// <summary>Replaces lone surrogates (which UTF-8 cannot carry) with U+FFFD, so a user's odd
    /// text never costs the whole line. Other JSON-lines files of the app use it too.</summary>
    public static string Clean(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsSurrogate(s[i]) && !(char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])))
                return ReplaceLoneSurrogates(s);
            if (char.IsHighSurrogate(s[i]))
                i++;
        }
        return s;
    }

    static string ReplaceLoneSurrogates(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
            }
            else
            {
                sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
        }
        return sb.ToString();
    }
}
