using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop;

/// <summary>
/// A small stand-in scene drawn until the app's own scene is wired in: a disc of coloured
/// sectors with pegs on the rim that spins down to rest, a flapper at the top, seen from above.
/// </summary>
static class LocalScene
{
    static readonly string[] Palette = ["#E53935", "#FB8C00", "#FDD835", "#43A047", "#00ACC1", "#1E88E5", "#8E24AA", "#D81B60"];

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("MainCamera");
        camera.localPosition = new Vec3(0, 16, 0);
        camera.localEulerAngles = new Vec3(90, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 40;
        cam.backgroundColor = ColorRGBA.FromHex("#20242C");

        var disc = scene.CreateObject("disc");
        disc.AddComponent<Spinner>();
        for (var i = 0; i < Palette.Length; i++)
        {
            var sector = scene.CreateObject("sector_" + i, disc);
            sector.AddComponent<MeshFilter>().mesh = Sector(i * MathF.Tau / Palette.Length, (i + 1) * MathF.Tau / Palette.Length, 3f);
            sector.AddComponent<MeshRenderer>().material.color = ColorRGBA.FromHex(Palette[i]);
        }
        var peg = Primitives.Cylinder(12);
        var pegMaterial = new Material("peg") { color = ColorRGBA.FromHex("#ECEFF1") };
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24;
            var p = scene.CreateObject("peg", disc);
            p.localPosition = new Vec3(MathF.Cos(a) * 2.8f, 0.15f, MathF.Sin(a) * 2.8f);
            p.localScale = new Vec3(0.12f, 0.3f, 0.12f);
            p.AddComponent<MeshFilter>().mesh = peg;
            p.AddComponent<MeshRenderer>().sharedMaterial = pegMaterial;
        }
        var hub = scene.CreateObject("hub", disc);
        hub.localPosition = new Vec3(0, 0.1f, 0);
        hub.localScale = new Vec3(0.7f, 0.2f, 0.7f);
        hub.AddComponent<MeshFilter>().mesh = Primitives.Cylinder();
        hub.AddComponent<MeshRenderer>().material.color = ColorRGBA.FromHex("#37474F");

        var flapper = scene.CreateObject("flapper");
        flapper.localPosition = new Vec3(0, 0.3f, 3.2f);
        flapper.localScale = new Vec3(0.18f, 0.2f, 0.8f);
        flapper.AddComponent<MeshFilter>().mesh = Primitives.Box();
        flapper.AddComponent<MeshRenderer>().material.color = ColorRGBA.FromHex("#FAFAFA");
    }

    /// <summary>A flat pie slice in the x-z plane, facing +y, from angle <paramref name="a0"/> to <paramref name="a1"/> (radians).</summary>
    static Mesh Sector(float a0, float a1, float radius)
    {
        const int steps = 16;
        var v = new Vec3[steps + 2];
        var uv = new Vector2[steps + 2];
        var t = new int[steps * 3];
        v[0] = Vec3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i <= steps; i++)
        {
            var a = a0 + (a1 - a0) * i / steps;
            v[i + 1] = new Vec3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f - MathF.Sin(a) * 0.5f);
        }
        for (var i = 0; i < steps; i++)
        {
            t[i * 3] = 0;
            t[i * 3 + 1] = i + 2;
            t[i * 3 + 2] = i + 1;
        }
        var mesh = new Mesh { name = "sector" };
        mesh.vertices = v;
        mesh.uv = uv;
        mesh.triangles = t;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Turns its object about +y (clockwise from above in the mirrored view), slowing to
    /// rest; a press anywhere spins it again.</summary>
    sealed class Spinner : Component
    {
        float speed_ = 240f;

        protected internal override void Update()
        {
            foreach (var t in Input.touches)
            {
                if (t.phase == Engine.Input.TouchPhase.Began)
                    speed_ = 360f;
            }
            if (speed_ <= 0)
                return;
            sceneObject.Rotate(Vec3.UnitY, speed_ * Time.deltaTime);
            speed_ = Math.Max(0f, speed_ - 90f * Time.deltaTime);
        }
    }
}
