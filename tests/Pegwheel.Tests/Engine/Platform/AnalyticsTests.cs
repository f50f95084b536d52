/*
 * Checks the analytics sinks against real files in a temporary folder and against an in-memory
 * sink. A test builds a sink, switches collection on, logs events and then reads the written lines
 * back as JSON. Collection starts off, so a test that skips SetCollectionEnabled(true) would find
 * nothing written. The folder is shared by the helpers and removed in Dispose.
 */
using System.Text.Json;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Analytics;

namespace Pegwheel.Tests.Engine.Platform;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so files from one test cannot show
    /// up in another.
    /// </summary>
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-analytics-").FullName;

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    /// <summary>A clock that stands still unless moved.</summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;

        /// <summary>
        /// The value may carry an offset other than zero, as the first test's does, so the sink has
        /// to convert it to UTC itself.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now;
    }

    string[] Lines(string name = JsonLinesAnalytics.FileName) => File.ReadAllLines(Path.Combine(dir_, name));

    [Fact]
    public void JsonLines_OneLinePerEvent_TimeEventParamsInOrderWithTypes_UserProperties()
    {
        // 09:30:00.250 at two hours ahead of UTC has to come out as 07:30:00.250Z.
        var time = new FixedTime(new DateTimeOffset(2025, 5, 1, 9, 30, 0, 250, TimeSpan.FromHours(2)));
        // The "data" folder does not exist yet, so this also requires the sink to create it.
        var sink = new JsonLinesAnalytics(Path.Combine(dir_, "data"), time: time);
        sink.SetCollectionEnabled(true);

        // The third value, -3,000,000,000, lies below the 32-bit minimum of -2,147,483,648, so it
        // only survives if the number stays 64 bits wide. It must also be written as a JSON
        // number, not as a string.
        sink.LogEvent(AnalyticsEvents.SelectContent,
            new AnalyticsParameter(AnalyticsParameters.Content, "play.result"),
            new AnalyticsParameter(AnalyticsParameters.ContentType, "result"),
            new AnalyticsParameter(AnalyticsParameters.Value, -3_000_000_000L));
        // Set between the two events: the first line must show an empty "user" object and the
        // second must carry Count, since a line records the properties as they stood when it was
        // logged.
        sink.SetUserProperty("Count", "3");
        sink.LogEvent(AnalyticsEvents.Login, new AnalyticsParameter(AnalyticsParameters.Method, "Zoë \"<€>\""));

        var lines = File.ReadAllLines(Path.Combine(dir_, "data", JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Equal(
            """{"time":"2025-05-01T07:30:00.250Z","event":"select_content","params":[{"name":"content","value":"play.result"},{"name":"content_type","value":"result"},{"name":"value","value":-3000000000}],"user":{}}""",
            lines[0]);
        // Parsed instead of compared as text, so the test does not depend on how quotes, angle
        // brackets and non-ASCII letters are escaped, only on their reading back unchanged.
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("login", second.RootElement.GetProperty("event").GetString());
        Assert.Equal("Zoë \"<€>\"", second.RootElement.GetProperty("params")[0].GetProperty("value").GetString());
        Assert.Equal("3", second.RootElement.GetProperty("user").GetProperty("Count").GetString());
    }

    [Fact]
    public void CollectionOff_DropsEventsAndProperties_UntilSwitchedOn()
    {
        var memory = new MemoryAnalytics();
        var file = new JsonLinesAnalytics(dir_);
        // Both sinks go through the same off, on, off sequence, so only the middle event,
        // "result", may be kept.
        foreach (var sink in new AnalyticsSink[] { memory, file })
        {
            Assert.False(sink.CollectionEnabled);
            sink.LogEvent(AnalyticsEvents.ScreenView, new AnalyticsParameter(AnalyticsParameters.ScreenName, "edit"));
            sink.SetUserProperty("Count", "2");
            sink.SetCollectionEnabled(true);
            sink.LogEvent(AnalyticsEvents.ScreenView, new AnalyticsParameter(AnalyticsParameters.ScreenName, "result"));
            sink.SetCollectionEnabled(false);
            sink.LogEvent(AnalyticsEvents.ScreenView, new AnalyticsParameter(AnalyticsParameters.ScreenName, "edit"));
            // The property was set while collection was off. It must be dropped then, not held
            // back and applied once collection starts.
            Assert.Empty(sink.UserProperties);
        }

        var kept = Assert.Single(memory.Events);
        Assert.Equal("result", kept.Parameters[0].Text);
        Assert.Empty(kept.UserProperties);
        var line = Assert.Single(Lines());
        Assert.Contains("\"result\"", line);
    }

    [Fact]
    public void JsonLines_PastTheSizeLimit_RotatesKeepingOnePreviousFile()
    {
        // One of these lines takes roughly 110 bytes, so about nine fit in a file. A hundred
        // events therefore force many rotations, and the two files together hold far fewer than
        // all of them.
        const long max = 1000;
        var sink = new JsonLinesAnalytics(dir_, maxBytes: max);
        sink.SetCollectionEnabled(true);
        for (var i = 0; i < 100; i++)
            sink.LogEvent(AnalyticsEvents.SelectContent, new AnalyticsParameter(AnalyticsParameters.Value, i));

        // Exactly two files may remain, so a rotation has to replace the older previous file and
        // not add a third.
        Assert.Equal([JsonLinesAnalytics.FileName, JsonLinesAnalytics.PreviousFileName],
            Directory.GetFiles(dir_).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var current = Lines();
        var previous = Lines(JsonLinesAnalytics.PreviousFileName);
        Assert.True(new FileInfo(sink.FilePath).Length <= max);
        Assert.True(new FileInfo(sink.PreviousFilePath).Length <= max);
        // The newest events, without a gap or a torn line, across the two files.
        var values = previous.Concat(current)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")[0].GetProperty("value").GetInt64())
            .ToArray();
        Assert.Equal(99, values[^1]);
        // Counting up from the first surviving value proves that nothing was lost or doubled where
        // one file ends and the next begins.
        Assert.Equal(Enumerable.Range((int)values[0], values.Length).Select(v => (long)v), values);
        Assert.True(values.Length < 100);
    }

    [Fact]
    public void JsonLines_UnwritableFolderOrOddText_NeverThrows_WarnsOnce()
    {
        // A plain file stands where the sink expects its folder, so creating or writing anything
        // beneath it fails.
        var blocker = Path.Combine(dir_, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new MemoryLogSink();
        var engineLog = new Log();
        engineLog.AddSink(log);
        var broken = new JsonLinesAnalytics(blocker, engineLog);
        broken.SetCollectionEnabled(true);
        broken.LogEvent(AnalyticsEvents.Login);
        broken.LogEvent(AnalyticsEvents.Login);
        // Two events failed but only one warning is allowed, which keeps a lasting fault from
        // flooding the log.
        Assert.Single(log.LinesAt(LogLevel.Warning));

        var sink = new JsonLinesAnalytics(dir_);
        sink.SetCollectionEnabled(true);
        // A lone high surrogate has no valid UTF-8 form. The line must still be valid JSON, with
        // U+FFFD in place of the bad code unit.
        sink.LogEvent(AnalyticsEvents.SelectContent, new AnalyticsParameter(AnalyticsParameters.Value, "a\uD800b"));
        using var doc = JsonDocument.Parse(Assert.Single(Lines()));
        Assert.Equal("a\uFFFDb", doc.RootElement.GetProperty("params")[0].GetProperty("value").GetString());
    }
}
