using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Tests.screens;
using EngineTexture = Pegwheel.Engine.Rendering.Texture;

namespace Pegwheel.Tests.Desktop;

/// <summary>The window head paints the first frame's panel art on its worker while the window
/// opens; art of screens not shown stays unpainted until they are.</summary>
[Collection("static state")]
public class FirstPicturesTests
{
    static HashSet<EngineTexture> Shown(Scene scene)
    {
        var frame = new Frame();
        new FrameCollector().Collect(scene, frame);
        var all = frame.TargetPasses.Concat(frame.Passes)
            .SelectMany(p => p.Items.Select(i => i.Texture).Concat(p.Ui.Select(u => u.Texture)))
            .Concat(frame.ScreenUi.Select(u => u.Texture));
        return new HashSet<EngineTexture>(all.OfType<EngineTexture>(), ReferenceEqualityComparer.Instance);
    }

    [Fact]
    public void Paint_PaintsWhatAFrameShowsNow_AndNothingElse()
    {
        using var h = new PlayHarness();
        var shown = Shown(h.Scene);
        Assert.Contains(shown, t => !t.HasPixels);

        Assert.Equal(shown.Count, FirstPictures.Paint(h.Scene));
        Assert.All(shown, t => Assert.True(t.HasPixels, t.name));

        // Edit mode's panels were not in that frame: still waiting for their first draw.
        h.Tap(h.UI.Edit);
        Assert.Contains(Shown(h.Scene), t => !t.HasPixels);
    }
}
