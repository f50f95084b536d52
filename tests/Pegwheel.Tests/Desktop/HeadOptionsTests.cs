/*
 * Pins down the command line that HeadOptions.Parse accepts. Parse either returns the options with
 * a null error, or returns null with a message saying what was wrong. The first tests read valid
 * arguments and defaults; the last runs through refused ones.
 */
using Pegwheel.Desktop;

namespace Pegwheel.Tests.Desktop;

public class HeadOptionsTests
{
    [Fact]
    public void Parse_AllOptions_Read()
    {
        var o = HeadOptions.Parse(["--data-dir", "/tmp/x", "--dev", "--frames", "90", "--screenshot", "a.png", "--fps", "0", "--demo"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Dev);
        Assert.Equal(90, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(0, o.Fps);
        Assert.False(o.Headless);
        Assert.True(o.Demo);
        Assert.False(o.NoAnalytics);
        Assert.True(HeadOptions.Parse(["--no-analytics"], out _)!.NoAnalytics);
        // Speech has three states: null when the option isn't given, otherwise true or false. An
        // absent option must not read as off.
        Assert.Null(o.Speech);
        Assert.Equal(true, HeadOptions.Parse(["--speech", "on"], out _)!.Speech);
        Assert.Equal(false, HeadOptions.Parse(["--speech", "off"], out _)!.Speech);
        Assert.Null(o.Msaa);
        Assert.Equal("off", HeadOptions.Parse(["--msaa", "off"], out _)!.Msaa);
    }

    [Fact]
    public void Parse_KeysAndSize_Read()
    {
        var o = HeadOptions.Parse(["--keys", "30:enter, 90:SPACE,200:ctrl+s", "--size", "960x540"], out var error);
        Assert.Null(error);
        // Each entry is frame, key and whether Control is held. The space after a comma and the
        // case of the key name make no difference.
        Assert.Equal([(30, Pegwheel.Engine.Input.Key.Enter, false), (90, Pegwheel.Engine.Input.Key.Space, false), (200, Pegwheel.Engine.Input.Key.S, true)], o!.Keys);
        Assert.Equal((960, 540), o.Size);
    }

    [Fact]
    public void Parse_ScreenshotWithoutFrames_StopsAfterDefaultFrames()
    {
        var o = HeadOptions.Parse(["--screenshot", "a.png"], out _);
        // A screenshot needs a frame to stop at, so one is filled in when --frames is absent.
        Assert.Equal(HeadOptions.DefaultScreenshotFrames, o!.Frames);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, then the arguments. An option can't serve
    /// as another's value, so "--frames --dev" lacks a number. Well-formed values can still be out
    /// of range: frame 0, 5000 fps or a 100x100 window.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--frames needs", "--frames", "--dev")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--screenshot needs a file", "--screenshot")]
    [InlineData("--fps needs", "--fps", "5000")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--keys needs", "--keys")]
    [InlineData("--keys needs", "--keys", "0:enter")]
    [InlineData("unknown key 'f1' in '30:f1'", "--keys", "30:f1")]
    [InlineData("'enter' is not frame:key", "--keys", "enter")]
    [InlineData("--speech needs on or off", "--speech")]
    [InlineData("--speech needs on or off", "--speech", "loud")]
    [InlineData("--msaa needs on, off or auto", "--msaa")]
    [InlineData("--msaa needs on, off or auto", "--msaa", "8x")]
    [InlineData("--size needs", "--size", "960")]
    [InlineData("--size needs", "--size", "100x100")]
    public void Parse_BadArguments_Refused(string message, params string[] args)
    {
        var o = HeadOptions.Parse(args, out var error);
        Assert.Null(o);
        Assert.Contains(message, error);
    }
}
