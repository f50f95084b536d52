/*
 * Checks the log sink that writes lines to a file: when lines reach the disk, how odd characters
 * are escaped, how the file rolls over and what happens when the disk is full. Some tests go
 * through Log and others call the sink or its Format method directly. Plain lines may wait in a
 * buffer, so a test has to log a warning or error, or dispose the sink, before it reads the file.
 * An earlier log moves to a ".prev.log" file beside the current one.
 */
using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Engine.Platform;

public class FileLogSinkTests : IDisposable
{
    readonly string dir_ = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));

    public FileLogSinkTests() => Directory.CreateDirectory(dir_);

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    static string[] Read(string path)
    {
        // The sink may still hold the file open for writing, so the reader has to allow other
        // writers or the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Write_AWarningAfterPlainLines_AllOfThemAreOnDiskAtOnceInOrder()
    {
        var path = Path.Combine(dir_, "pegwheel.log");
        var log = new Log();
        using var sink = new FileLogSink(path);
        log.AddSink(sink);
        for (var i = 0; i < 1000; i++)
            log.Info($"line {i}");
        // The error must push out the 1000 buffered lines before it as well as itself, because the
        // file is read while the sink is still open. Its line break becomes a backslash and an n,
        // which keeps one message on one line and gives 1001 lines in total.
        log.Error("it broke\nbadly");

        var lines = Read(path);

        Assert.Equal(1001, lines.Length);
        Assert.Equal("line 0", lines[0]);
        Assert.Equal("line 999", lines[999]);
        Assert.Equal("[error] it broke\\nbadly", lines[1000]);
    }

    [Fact]
    public void Dispose_PlainLinesStillBuffered_AreWrittenAndThePreviousRunIsKept()
    {
        var path = Path.Combine(dir_, "pegwheel.log");
        File.WriteAllText(path, "last run\n");
        var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, "first");
        sink.Write(LogLevel.Info, "second");

        sink.Dispose();
        // A write after Dispose is ignored: it neither throws nor reaches the file.
        sink.Write(LogLevel.Info, "after the end");

        Assert.Equal(["first", "second"], Read(path));
        // ChangeExtension replaces ".log", so pegwheel.log becomes pegwheel.prev.log.
        Assert.Equal(["last run"], Read(Path.ChangeExtension(path, ".prev.log")));
    }

    [Theory]
    [InlineData("Save File : /home/ana/Pegwheel/selections_new.xml", "Save File : /home/ana/Pegwheel/selections_new.xml")]
    [InlineData("Crème brûlée 😀 ü € 日本", "Crème brûlée 😀 ü € 日本")]
    [InlineData("name {D800} here", "name \\uD800 here")]
    [InlineData("{DC00}{D83D}", "\\uDC00\\uD83D")]
    [InlineData("nul\0bell\u0007esc\u001b del\u007f c1\u0085", "nul\\x00bell\\x07esc\\x1B del\\x7F c1\\x85")]
    [InlineData("a\r\nb\tc\u2028d", "a\\r\\nb\\tc\\u2028d")]
    public void Format_OutsideText_EscapesWhatCouldBreakTheLineOrItsEncoding(string message, string expected)
    {
        // Attribute strings cannot hold a lone surrogate: {XXXX} stands for the code unit.
        message = System.Text.RegularExpressions.Regex.Replace(message, "{([0-9A-F]{4})}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        Assert.Equal(expected, FileLogSink.Format(LogLevel.Info, message));
        // The level only adds a prefix, and Info has none, so the escaping must be the same for
        // both.
        Assert.Equal("[warn] " + expected, FileLogSink.Format(LogLevel.Warning, message));
    }

    [Fact]
    public void Write_LoneSurrogateAndNul_ReachTheFileAsEscapes()
    {
        var path = Path.Combine(dir_, "pegwheel.log");
        var log = new Log();
        // The block disposes the sink before the file is read, because the Info line "after" may
        // still be in the buffer.
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Warning("bad name \ud800\0 in file");
            log.Info("after");
        }

        Assert.Equal(["[warn] bad name \\uD800\\x00 in file", "after"], Read(path));
    }

    /// <summary>A file on a disk that fills up after <paramref name="room"/> bytes.</summary>
    sealed class FullDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that does not fit is refused whole, so the length stays put and later writes
            // of that size fail too.
            if (Length + count > room)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sent through the array overload so that both ways of writing meet the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void Write_DiskFills_StopsTheSinkWithOneConsoleLineAndTheLogGoesOn()
    {
        var path = Path.Combine(dir_, "pegwheel.log");
        var disk = new FullDisk(room: 64);
        var console = new StringWriter();
        var memory = new MemoryLogSink();
        var log = new Log();
        using var sink = new FileLogSink(path, open: _ => disk, notice: console);
        log.AddSink(sink);
        log.AddSink(memory);

        log.Warning("fits");
        for (var i = 0; i < 100; i++)
            log.Warning($"line {i} that no longer fits on the disk");
        log.Error("still logged elsewhere");
        // Disposing a sink that has already stopped must not add a second notice.
        sink.Dispose();

        Assert.True(sink.Stopped);
        var notice = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", notice);
        Assert.Contains("pegwheel.log", notice);
        // One warning, 100 numbered lines and one error: the other sink misses nothing when this
        // one stops.
        Assert.Equal(102, memory.Lines.Count);
        Assert.Equal("still logged elsewhere", memory.Lines[^1]);
    }

    [Fact]
    public void Write_PastTheBound_RollsToPrevAndKeepsBothFilesSmall()
    {
        var path = Path.Combine(dir_, "pegwheel.log");
        File.WriteAllText(path, "last run\n");
        // Each line is 24 bytes with its line end, so about 85 fit under the bound and 500 lines
        // roll the file several times. The "last run" text is pushed out of the previous file on
        // the way.
        using (var sink = new FileLogSink(path, maxBytes: 2048))
        {
            for (var i = 0; i < 500; i++)
                sink.Write(LogLevel.Info, $"line {i:D4} of a long run");
        }

        var current = Read(path);
        var prev = Read(Path.ChangeExtension(path, ".prev.log"));
        Assert.Equal("line 0499 of a long run", current[^1]);
        Assert.True(new FileInfo(path).Length <= 2048);
        Assert.True(new FileInfo(Path.ChangeExtension(path, ".prev.log")).Length <= 2048);
        // The two files together end with an unbroken run of lines.
        var tail = prev.Concat(current).ToArray();
        // Characters 5 to 8 hold the four-digit number. If the first line left were 0340, the
        // range would expect 160 lines, 0340 to 0499.
        var first = int.Parse(tail[0][5..9], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 500 - first).Select(i => $"line {i:D4} of a long run"), tail);
    }
}
