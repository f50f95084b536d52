using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Analytics;

namespace Pegwheel.services;

/// <summary>One declared result: when, on which wheel (index from 0), the choice's place on the
/// wheel (from 0) and name, its pegs and the wheel's total pegs at the time, and
/// <paramref name="Layout"/>, a short fingerprint of the wheel's names and pegs, so counts are only
/// compared with the shares they were drawn under.</summary>
public sealed record HistoryEntry(DateTimeOffset Time, int Wheel, int Index, string Choice, int Pegs, int TotalPegs, string Layout)
{
    /// <summary>The choice's share of the disc when it won, 0 to 1.</summary>
    public double Share => TotalPegs > 0 ? Pegs / (double)TotalPegs : 0.0;
}

/// <summary>One choice of the current wheel in the history's figures.</summary>
public readonly record struct ChoiceTally(string Name, int Pegs, long Count, double Observed, double Expected);

/// <summary>The current wheel's figures: each choice's count and shares, and the fit of the counts.</summary>
public sealed record HistoryFigures(IReadOnlyList<ChoiceTally> Choices, long Spins, double P, double MinExpected)
{
    /// <summary>Below this expected count per choice the chi-square test says nothing.</summary>
    public const double MinExpectedForTest = 5.0;

    /// <summary>The one plain line under the table.</summary>
    public string Summary
    {
        get
        {
            var spins = Spins == 1 ? "1 spin" : string.Create(CultureInfo.InvariantCulture, $"{Spins} spins");
            if (Spins == 0)
                return "No spins of this wheel yet";
            if (Choices.Count < 2)
                return $"After {spins}: a wheel of one choice always gives it";
            if (MinExpected < MinExpectedForTest)
                return $"After {spins}: too few spins to tell";
            var p = P >= 0.01 ? "= " + P.ToString("0.00", CultureInfo.InvariantCulture)
                : P >= 0.0001 ? "= " + P.ToString("0.0000", CultureInfo.InvariantCulture)
                : "< 0.0001";
            if (P >= 0.05)
                return $"After {spins} the results match the shares (p {p})";
            if (P >= 0.001)
                return $"After {spins} the results are a little off the shares (p {p})";
            return $"After {spins} the results do not match the shares (p {p})";
        }
    }
}

/// <summary>
/// Every declared result, kept in <see cref="FileName"/> in the data folder: one JSON object a
/// line, e.g. <code>{"time":"2025-05-01T09:30:00.000Z","wheel":0,"index":1,"choice":"Pizza","pegs":2,"total":8,"layout":"3f2a91c0"}</code>
/// Each result is appended with one write, so a line is whole or missing. When the file would grow
/// past <see cref="MaxBytes"/> it becomes <see cref="PreviousFileName"/> (replacing the one before)
/// and a new file starts. Reading takes the previous file, then the current one; a line that does
/// not parse is skipped, with one warning for the read. A failed write is one warning until a
/// write succeeds again. Main thread only.
/// </summary>
public sealed class ResultHistory
{
    public const string FileName = "history.jsonl";
    public const string PreviousFileName = "history.prev.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Results held in memory; older ones stay in the files only.</summary>
    public const int MaxEntries = 20000;

    /// <summary>Lines longer than this are not ones this app wrote (names are short).</summary>
    const int MaxLineBytes = 16 * 1024;

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string? folder_;
    readonly Log? log_;
    readonly List<HistoryEntry> entries_ = [];
    bool warnedWrite_;

    /// <summary>Lines not yet in the file (a full disk, a file in the way), oldest first; written
    /// ahead of the next line. At most <see cref="MaxEntries"/>.</summary>
    readonly List<byte[]> unwritten_ = [];

    /// <param name="folder">The data folder; null keeps the history in memory only.</param>
    public ResultHistory(string? folder, Log? log = null, long maxBytes = DefaultMaxBytes)
    {
        folder_ = folder is null ? null : Path.GetFullPath(folder);
        log_ = log;
        MaxBytes = Math.Max(1, maxBytes);
        Load();
    }

    public long MaxBytes { get; }

    public string? FilePath => folder_ is null ? null : Path.Combine(folder_, FileName);

    public string? PreviousFilePath => folder_ is null ? null : Path.Combine(folder_, PreviousFileName);

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<HistoryEntry> Entries => entries_;

    /// <summary>Lines skipped by the last read because they did not parse.</summary>
    public int SkippedLines { get; private set; }

    /// <summary>Raised after a result is added or the history cleared.</summary>
    public event Action? Changed;

    void Load()
    {
        entries_.Clear();
        SkippedLines = 0;
        if (folder_ is null)
            return;
        foreach (var path in new[] { PreviousFilePath!, FilePath! })
        {
            try
            {
                if (!File.Exists(path))
                    continue;
                foreach (var line in File.ReadLines(path, Encoding.UTF8))
                {
                    if (line.Length == 0)
                        continue;
                    if (Parse(line) is { } e)
                        entries_.Add(e);
                    else
                        SkippedLines++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log_?.Warning($"Cannot read {Path.GetFileName(path)}: {ex.Message}");
            }
        }
        if (entries_.Count > MaxEntries)
            entries_.RemoveRange(0, entries_.Count - MaxEntries);
        if (SkippedLines > 0)
            log_?.Warning(string.Create(CultureInfo.InvariantCulture, $"{FileName}: skipped {SkippedLines} damaged line(s)"));
    }

    /// <summary>A line as written by <see cref="Encode"/>, or null when it is not one.</summary>
    public static HistoryEntry? Parse(string line)
    {
        if (line.Length > MaxLineBytes)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            if (!root.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
                return null;
            if (!root.TryGetProperty("wheel", out var w) || !w.TryGetInt32(out var wheel) || wheel < 0)
                return null;
            var index = root.TryGetProperty("index", out var ix) && ix.TryGetInt32(out var iv) ? iv : -1;
            if (!root.TryGetProperty("choice", out var c) || c.ValueKind != JsonValueKind.String)
                return null;
            var pegs = root.TryGetProperty("pegs", out var p) && p.TryGetInt32(out var pv) ? pv : 0;
            var total = root.TryGetProperty("total", out var tt) && tt.TryGetInt32(out var tv) ? tv : 0;
            var layout = root.TryGetProperty("layout", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "";
            if (pegs < 0 || total < 0 || pegs > total)
                return null;
            return new HistoryEntry(time, wheel, index, c.GetString()!, pegs, total, layout);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The entry's line, newline included, as UTF-8.</summary>
    public static byte[] Encode(HistoryEntry e)
    {
        using var stream = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("wheel", e.Wheel);
            w.WriteNumber("index", e.Index);
            w.WriteString("choice", JsonLinesAnalytics.Clean(e.Choice));
            w.WriteNumber("pegs", e.Pegs);
            w.WriteNumber("total", e.TotalPegs);
            w.WriteString("layout", e.Layout);
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Keeps <paramref name="e"/> in memory and appends it to the file.</summary>
    public void Add(HistoryEntry e)
    {
        // The file keeps milliseconds: so does memory, and a fresh read gives the same entries.
        var utc = e.Time.ToUniversalTime();
        e = e with { Time = new DateTimeOffset(utc.Ticks - utc.Ticks % TimeSpan.TicksPerMillisecond, TimeSpan.Zero) };
        entries_.Add(e);
        if (entries_.Count > MaxEntries)
            entries_.RemoveAt(0);
        Append(Encode(e));
        Changed?.Invoke();
    }

    void Append(byte[] bytes)
    {
        if (folder_ is null)
            return;
        unwritten_.Add(bytes);
        if (unwritten_.Count > MaxEntries)
            unwritten_.RemoveAt(0);
        var kept = unwritten_.Count - 1;
        var written = 0;
        try
        {
            Directory.CreateDirectory(folder_);
            for (; written < unwritten_.Count; written++)
                AppendLine(unwritten_[written]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warnedWrite_)
                log_?.Warning($"Cannot write {FileName}: {ex.Message}; results are kept until it can be written");
            warnedWrite_ = true;
        }
        unwritten_.RemoveRange(0, written);
        if (unwritten_.Count == 0)
        {
            if (kept > 0)
                log_?.Info($"{FileName}: wrote {kept} result(s) kept while it could not be written");
            warnedWrite_ = false;
        }
    }

    /// <summary>Appends one whole line, rolling the file first when it would grow past
    /// <see cref="MaxBytes"/>. A write that fails part-way is cut off again, so the file never holds
    /// half a line that the next one would run into.</summary>
    void AppendLine(byte[] bytes)
    {
        var path = FilePath!;
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
            File.Move(path, PreviousFilePath!, overwrite: true);
        // One write of the whole line to a file opened for appending: a crash leaves it whole or absent.
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1);
        var before = stream.Length;
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try
            {
                stream.SetLength(before);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>Forgets every result, in memory and on disk.</summary>
    public void Clear()
    {
        entries_.Clear();
        unwritten_.Clear();
        if (folder_ is not null)
        {
            foreach (var path in new[] { FilePath!, PreviousFilePath! })
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log_?.Warning($"Cannot delete {Path.GetFileName(path)}: {ex.Message}");
                }
            }
        }
        Changed?.Invoke();
    }

    /// <summary>A short fingerprint of a wheel's choices (names and pegs, in order).</summary>
    public static string LayoutOf(IEnumerable<(string Name, int Pegs)> choices)
    {
        // FNV-1a over the UTF-16 of each name and its pegs: stable across runs and platforms.
        var hash = 2166136261u;
        void Mix(uint v)
        {
            hash ^= v;
            hash *= 16777619u;
        }
        foreach (var (name, pegs) in choices)
        {
            foreach (var ch in name)
                Mix(ch);
            Mix(0xFFFF);
            Mix((uint)pegs);
        }
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The figures of wheel <paramref name="wheel"/> as it is now (<paramref name="choices"/>, the
    /// choices on the disc): the results drawn under this same layout, counted per choice.
    /// </summary>
    public HistoryFigures FiguresFor(int wheel, IReadOnlyList<(string Name, int Pegs)> choices)
    {
        var layout = LayoutOf(choices);
        var counts = new long[choices.Count];
        long spins = 0;
        foreach (var e in entries_)
        {
            if (e.Wheel != wheel || e.Layout != layout)
                continue;
            // The layout matches, so the place names the choice; a line without one goes by name.
            var i = e.Index >= 0 && e.Index < choices.Count ? e.Index : IndexOf(choices, e.Choice);
            if (i >= 0 && choices[i].Name == e.Choice)
            {
                counts[i]++;
                spins++;
            }
        }
        var weights = choices.Select(c => (double)Math.Max(0, c.Pegs)).ToArray();
        var sum = weights.Sum();
        var (p, _, minExpected) = Statistics.Fit(counts, weights);
        var tallies = choices.Select((c, i) => new ChoiceTally(c.Name, c.Pegs, counts[i], spins > 0 ? counts[i] / (double)spins : 0.0, sum > 0 ? weights[i] / sum : 0.0)).ToList();
        return new HistoryFigures(tallies, spins, p, minExpected);
    }

    static int IndexOf(IReadOnlyList<(string Name, int Pegs)> choices, string name)
    {
        for (var i = 0; i < choices.Count; i++)
        {
            if (choices[i].Name == name)
                return i;
        }
        return -1;
    }
}
