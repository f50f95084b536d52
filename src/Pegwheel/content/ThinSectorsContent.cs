using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>The look of a disc of many thin sectors: the band that stands in for the pegs' posts
/// where they stand too close on screen, and the component that switches to it.</summary>
public static class ThinSectorsContent
{
    /// <summary>Half the band's width, wheel units: about the posts' own width.</summary>
    const float HalfWidth = 0.006f;

    public static ThinSectors Build(Scene scene, Wheel wheel, Camera camera)
    {
        var band = scene.CreateObject("peg band", wheel.sceneObject);
        band.layer = Wheel.WheelLayer;
        const float outer = 0.5f + HalfWidth;
        // Its top face just over the boards, where the posts' tops are seen from above.
        band.localPosition = new Vec3(0f, WheelContent.PegTop - 0.5f * 0.004f, 0f);
        band.localScale = new Vec3(outer * 2f, 0.004f, outer * 2f);
        band.AddComponent<MeshFilter>().mesh = WheelContent.Ring(180, (0.5f - HalfWidth) / outer);
        band.AddComponent<MeshRenderer>().sharedMaterial = new Material("peg band") { color = WheelContent.PegColor, unlit = true };
        band.SetActive(false);

        var look = wheel.sceneObject.AddComponent<ThinSectors>();
        look.wheel = wheel;
        look.view = camera;
        look.band = band;
        return look;
    }
}
