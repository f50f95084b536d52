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

        var colours = scene.CreateObject("sector colours", wheel.sceneObject);
        colours.layer = Wheel.WheelLayer;
        // Just over the boards' faces, under the pegs' band and the labels.
        colours.localPosition = new Vec3(0f, Wheel.BoardPlane + 0.002f, 0f);
        colours.AddComponent<MeshFilter>().mesh = ColourRing(360, WheelContent.HubRadius * 0.9f, 0.5f);
        colours.AddComponent<MeshRenderer>().sharedMaterial = new Material("sector colours") { color = ColorRGBA.white, unlit = true };
        colours.SetActive(false);

        var look = wheel.sceneObject.AddComponent<ThinSectors>();
        look.wheel = wheel;
        look.view = camera;
        look.band = band;
        look.colours = colours;
        return look;
    }

    /// <summary>A flat ring facing up (local +y) from <paramref name="inner"/> to <paramref name="outer"/>,
    /// its texture's u running once round from local +x towards +z.</summary>
    static Mesh ColourRing(int segments, float inner, float outer)
    {
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var u = i / (float)segments;
            var (sin, cos) = MathF.SinCos(u * 6.28f);
            v.Add(new Vec3(cos * inner, 0f, sin * inner));
            v.Add(new Vec3(cos * outer, 0f, sin * outer));
            uv.Add(new Vector2(u, 0.5f));
            uv.Add(new Vector2(u, 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var mesh = new Mesh { name = "sector colours", vertices = [.. v], uv = [.. uv], triangles = [.. t] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
