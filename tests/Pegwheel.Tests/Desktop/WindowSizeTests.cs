using Pegwheel.Desktop;

namespace Pegwheel.Tests.Desktop;

public class WindowSizeTests
{
    // A size kept from a run on another monitor: each side is brought within this one's, leaving
    // room for panels (64 px of height) and borders (32 px of width).
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(3000, 3000, 1280, 1024, 1248, 960)]
    [InlineData(2000, 600, 1920, 1080, 1888, 600)]
    [InlineData(500, 1400, 1920, 1080, 500, 1016)]
    [InlineData(3000, 3000, 200, 200, WindowState.MinSide, WindowState.MinSide)]
    [InlineData(3000, 3000, 0, 0, 3000, 3000)]
    public void WithinMonitor_KeptSize_FitsTheMonitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowState.WithinMonitor(w, h, mw, mh));
}
