/*
 * Checks that settings survive a save and a load, and that a damaged, odd, missing or unwritable
 * file never stops the program: the user gets usable values and at most a warning. Each test works
 * in its own temporary folder, deleted by Dispose(), and often writes the file by hand before
 * calling Settings.Load(). The captured log tells the silent cases from those that must warn.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.services;

namespace Pegwheel.Tests.services;

public sealed class SettingsTests : IDisposable
{
    readonly string dir_ = Directory.CreateTempSubdirectory("pegwheel-settings-").FullName;
    readonly MemoryLogSink lines_ = new();
    readonly Log log_ = new();

    public SettingsTests() => log_.AddSink(lines_);

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    string FilePath => Path.Combine(dir_, Settings.FileName);

    [Fact]
    public void Save_ThenLoadInAFreshInstance_GivesTheSameValues()
    {
        var a = Settings.Load(dir_, log_);
        a.WindowWidth = 800;
        a.WindowHeight = 600;
        // A negative position is valid, as for a window on a screen to the left of the main one,
        // and must survive the round trip.
        a.WindowX = -1200;
        a.WindowY = 40;
        a.Fullscreen = true;
        a.Muted = true;
        a.Volume = 0.35f;
        a.SpinLength = SpinLength.Short;
        a.Save();

        var b = Settings.Load(dir_, log_);
        Assert.Equal((800, 600, -1200, 40), (b.WindowWidth, b.WindowHeight, b.WindowX, b.WindowY));
        Assert.True(b.Fullscreen);
        Assert.True(b.Muted);
        Assert.Equal(0.35f, b.Volume);
        Assert.Equal(SpinLength.Short, b.SpinLength);
        Assert.Contains("\"spinLength\": \"short\"", File.ReadAllText(FilePath), StringComparison.OrdinalIgnoreCase);
        Assert.Empty(lines_.LinesAt(LogLevel.Warning));
        // One file in the folder: saving leaves no temporary or set-aside copy behind.
        Assert.Single(Directory.GetFiles(dir_));
    }

    /// <summary>
    /// The rows fail in different ways, by syntax, by the type of a value, by an unknown enum name
    /// or by a root that is not an object, and share one outcome: the whole file is set aside, not
    /// just the bad value.
    /// </summary>
    [Theory]
    [InlineData("{ \"muted\": tru")]
    [InlineData("not json at all")]
    [InlineData("{ \"volume\": \"loud\" }")]
    [InlineData("{ \"spinLength\": \"forever\" }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001\u0002")]
    public void DamagedFile_GivesDefaultsWithOneWarning_AndIsKeptAside(string text)
    {
        File.WriteAllText(FilePath, text);

        var s = Settings.Load(dir_, log_);

        Assert.False(s.Muted);
        Assert.Equal(1f, s.Volume);
        Assert.Equal(SpinLength.Normal, s.SpinLength);
        Assert.Null(s.WindowWidth);
        Assert.Single(lines_.LinesAt(LogLevel.Warning));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(dir_, Settings.FileName + ".bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // The next save writes a good file again.
        s.Muted = true;
        s.Save();
        Assert.True(Settings.Load(dir_, log_).Muted);
    }

    [Fact]
    public void OutOfRangeValues_AreBroughtIntoRange_UnknownNamesIgnored()
    {
        // Volume 7.5 is cut to 1. A width of 10 is refused and the height goes with it, though 600
        // is accepted beside a good width. windowX comes without a windowY and is dropped too. The
        // unknown name and the trailing comma do not stop muted from being read.
        File.WriteAllText(FilePath, """{ "volume": 7.5, "windowWidth": 10, "windowHeight": 600, "windowX": 5, "futureSetting": [1], "muted": true, }""");

        var s = Settings.Load(dir_, log_);

        Assert.Equal(1f, s.Volume);
        Assert.Null(s.WindowWidth);
        Assert.Null(s.WindowHeight);
        Assert.Null(s.WindowX);
        Assert.True(s.Muted);
        Assert.Empty(lines_.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void MissingFile_Defaults_NoWarning_AndFailedWriteIsOnlyAWarning()
    {
        // A folder that does not exist counts as no settings yet, so nothing at all is logged.
        var s = Settings.Load(Path.Combine(dir_, "absent"), log_);
        Assert.Equal(1f, s.Volume);
        Assert.Empty(lines_.Lines);

        // A folder where the file goes makes every write fail.
        Directory.CreateDirectory(FilePath);
        var t = Settings.Load(dir_, log_);
        var changed = 0;
        t.Changed += _ => changed++;
        t.Muted = true;
        // Save() must return normally although the write fails; the failure shows up as a warning.
        t.Save();
        Assert.Equal(1, changed);
        Assert.Contains(lines_.LinesAt(LogLevel.Warning), l => l.StartsWith("Cannot write settings.json", StringComparison.Ordinal));
    }
}
