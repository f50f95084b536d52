/*
 * Runs the whole app scene on a headless host at various window sizes and checks where the main
 * camera ends up. The evidence is the warning lines that the fitting logs, the camera's position,
 * and where points of the disc land on the screen. Making a PlayHarness already runs the first
 * fitting, so a test that counts the lines of a later one clears the log sink in between. The
 * scene resets class-level state when it is made and disposed, so the class shares the "static
 * state" collection, whose tests do not run in parallel with each other.
 */
using Pegwheel.content;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.wheel;
using static Pegwheel.Tests.screens.PlayStatesTests;

namespace Pegwheel.Tests.screens;

/// <summary>Fitting the camera to the window with the corner rays.</summary>
[Collection("static state")]
public class PlayCameraTests
{
    /// <summary>
    /// The height every fitting starts from, printed as 44.7 in the log. Expected heights are
    /// written as this plus the raises, which are 10 units each.
    /// </summary>
    const float StartHeight = 44.7f;

    /// <summary>
    /// Filters by level and by the camera's name and keeps the logged order, so a test can compare
    /// the full list and notice an extra or missing raise.
    /// </summary>
    static string[] Fitting(PlayHarness h) =>
        h.Lines(LogLevel.Warning).Where(l => l.Contains("Camera camH", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void DefaultWindow_ACornerShowsNoCollider_CameraStays()
    {
        using var h = new PlayHarness();

        Assert.Equal(["testCameraRay Camera camH 44.7"], Fitting(h));
        // Not raised; only brought to the disc's room (see PlayLayoutTests), never above the start.
        Assert.InRange(h.Camera.sceneObject.position.Y, StartHeight - 2f, StartHeight);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NarrowWindow_AllCornersOnTheStageTwice_RaisedTwentyUnits_InEveryTheme(int theme)
    {
        using var h = new PlayHarness(new PlaySetup { Width = 380, Height = 1000, SaveFile = Wheels(1, lastTheme: theme) });

        // Each raise logs the height it leaves, so lines at 44.7 and 54.7 mean two raises and an
        // end at 64.7.
        Assert.Equal(["testCameraRay Camera camH 44.7", "Re-Locating Camera camH 44.7", "Re-Locating Camera camH 54.7"], Fitting(h));
        Assert.Equal(StartHeight + 20f, h.Camera.sceneObject.position.Y, 3);
    }

    [Fact]
    public void ThemeChangedTwice_EachFittingStartsFromTheStoredHeight()
    {
        using var h = new PlayHarness(new PlaySetup { Width = 380, Height = 1000 });
        // Drops the lines of the fitting done at start, so that the counts below cover the two
        // theme changes alone.
        h.Sink.Clear();

        h.Play.onTheme();
        var first = h.Camera.sceneObject.position;
        h.Play.onTheme();

        Assert.Equal(first, h.Camera.sceneObject.position);
        Assert.Equal(StartHeight + 20f, first.Y, 3);
        Assert.Equal(2, Fitting(h).Count(l => l == "testCameraRay Camera camH 44.7"));
        // Two fittings of two raises each give four lines. Had the second fitting begun at the
        // raised 64.7, the 44.7 count above would be one.
        Assert.Equal(4, Fitting(h).Count(l => l.StartsWith("Re-Locating", StringComparison.Ordinal)));
    }

    [Fact]
    public void ViewFullOfColliders_StopsAfterAHundredRaises()
    {
        using var h = new PlayHarness();
        var ground = h.Scene.CreateObject("endless ground");
        ground.localPosition = new Vec3(0f, -50f, 0f);
        // The box is a million units wide, so raising the camera cannot bring a corner ray past
        // its edge, and only the limit on raises can end the fitting.
        ground.AddComponent<BoxCollider>().size = new Vec3(1e6f, 1f, 1e6f);
        h.Sink.Clear();

        h.Play.startCam();

        Assert.Equal(100, Fitting(h).Count(l => l.StartsWith("Re-Locating", StringComparison.Ordinal)));
        // A hundred raises of 10 units: 44.7 + 1000 = 1044.7.
        Assert.Equal(StartHeight + 1000f, h.Camera.sceneObject.position.Y, 2);
    }

    [Fact]
    public void StartCam_PutsTheCameraBackToItsStartPose_ThenFits()
    {
        using var h = new PlayHarness();
        var o = h.Camera.sceneObject;
        var rotation = o.rotation;
        var position = o.position;

        // Moves and turns the camera away from the pose read after the first fitting. Getting
        // exactly that pose back shows that the fitting does not depend on where the camera stands
        // when startCam is called.
        o.position = new Vec3(30f, 120f, 4f);
        o.rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f) * rotation;
        h.Play.startCam();

        Assert.Equal(rotation, o.rotation);
        Assert.Equal(position, o.position);
    }

    [Fact]
    public void WindowResized_FitsAgain()
    {
        using var h = new PlayHarness();

        // No frame is stepped after the resize, so the new fitting has to happen within SetSize
        // itself.
        h.Scene.Screen.SetSize(380, 1000);
        Assert.Equal(StartHeight + 20f, h.Camera.sceneObject.position.Y, 3);
        h.Scene.Screen.SetSize(1280, 720);
        Assert.True(h.Camera.sceneObject.position.Y <= StartHeight, "a wide window raises nothing");
    }

    /// <summary>The disc is drawn off the picture's middle by the lens shift, in a wide window and
    /// in a narrow one that raised the camera; the touch camera riding on the main camera shifts
    /// with it, so a touch finds what is drawn under it.</summary>
    [Theory]
    [InlineData(1280, 400)]
    [InlineData(380, 1000)]
    public void LensShifted_TheTouchCameraSeesWhatIsDrawn(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = 540, Height = 960 });
        h.Scene.Screen.SetSize(width, height);
        var centre = new Vec3(0f, Wheel.BoardPlane * WheelContent.WheelScale, 0f);
        var rim = centre + new Vec3(WheelContent.RimBandRadius * WheelContent.WheelScale * 0.8f, 0f, 0f);
        // Guards the test: with almost no shift, a touch camera that ignored it would pass as
        // well.
        Assert.True(h.Camera.lensShift.Length() > 0.05f, $"lens shift {h.Camera.lensShift}");

        foreach (var world in new[] { centre, rim })
        {
            var drawn = h.Camera.WorldToScreenPoint(world);
            var ray = h.Parts.UICamera.ScreenPointToRay(drawn);
            // Distance along the ray to the point on it nearest to the world point; what remains
            // between the two is how far the touch misses.
            var along = Vec3.Dot(world - ray.origin, ray.direction);
            Assert.True((ray.GetPoint(along) - world).Length() < 1e-3f, $"the touch at {drawn} misses {world}");
        }
    }

    /// <summary>After the fitting the whole rim band is in the window, and it spans at least half
    /// the window's shorter side.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(500, 960)]
    [InlineData(380, 1000)]
    [InlineData(240, 900)]
    [InlineData(800, 800)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void Fitting_ShowsTheWholeDiscLarge(int width, int height)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        var y = Wheel.BoardPlane * WheelContent.WheelScale;
        var r = WheelContent.RimBandRadius * WheelContent.WheelScale;

        // The order matters: the first two points are the ends of the disc's diameter along X, and
        // their screen distance is measured below.
        var points = new[] { new Vec3(-r, y, 0), new Vec3(r, y, 0), new Vec3(0, y, -r), new Vec3(0, y, r) }
            .Select(p => h.Camera.WorldToScreenPoint(p)).ToArray();

        Assert.All(points, p => Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{p} is outside {width}x{height}"));
        var diameter = points[1].X - points[0].X;
        Assert.True(diameter >= 0.5f * Math.Min(width, height), $"the disc spans only {diameter} px");
    }
}
