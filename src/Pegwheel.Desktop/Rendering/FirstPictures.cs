using Pegwheel.Engine.Scenes;
using EngineTexture = Pegwheel.Engine.Rendering.Texture;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Paints the pictures a frame of the scene would draw now, without drawing: panel art is painted
/// on first use, and the head runs this on its worker while the window opens, so the first frame
/// only uploads them. Needs no window; only while nothing else uses the scene.
/// </summary>
static class FirstPictures
{
    /// <summary>Paints what a frame of <paramref name="scene"/> would show; returns how many
    /// pictures that frame holds.</summary>
    public static int Paint(Scene scene)
    {
        var frame = new Frame();
        new FrameCollector().Collect(scene, frame);
        var seen = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        foreach (var pass in frame.TargetPasses.Concat(frame.Passes))
        {
            foreach (var item in pass.Items)
                Touch(item.Texture, seen);
            foreach (var item in pass.Ui)
                Touch(item.Texture, seen);
        }
        foreach (var item in frame.ScreenUi)
            Touch(item.Texture, seen);
        return seen.Count;
    }

    static void Touch(EngineTexture? texture, HashSet<EngineTexture> seen)
    {
        if (texture is not null && seen.Add(texture))
            _ = texture.pixels;
    }
}
