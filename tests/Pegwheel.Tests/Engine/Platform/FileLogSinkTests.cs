using Pegwheel.Engine.Platform;

namespace Pegwheel.Tests.Engine.Platform;

public class FileLogSinkTests : IDisposable
{
    readonly string dir_ = Path.Combine(Path.GetTempPath(), "pegwheel-tests", Guid.NewGuid().ToString("N"));

    public FileLogSinkTests() => Directory.CreateDirectory(dir_);

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    static string[] Read(string path)
    {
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
        sink.Write(LogLevel.Info, "after the end");

        Assert.Equal(["first", "second"], Read(path));
        Assert.Equal(["last run"], Read(Path.ChangeExtension(path, ".prev.log")));
    }
}
