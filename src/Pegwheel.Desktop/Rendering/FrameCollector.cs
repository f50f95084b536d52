using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Walks the scene once per frame and fills a <see cref="Frame"/>: which cameras draw, with which
/// matrices, and every mesh in draw order, plus a signature of all of it. Runs on the main thread
/// and touches no window library, so tests check it headless.
/// </summary>
sealed class FrameCollector
{
    readonly List<Camera> cameras_ = [];
    readonly List<(MeshRenderer Renderer, Mesh Mesh, long Order)> renderers_ = [];

    /// <summary>Light used when the scene has none: from above, to the left and in front of the camera.</summary>
    static readonly Vec3 KeyLightInCamera = Vec3.Normalize(new Vec3(-0.35f, 0.75f, -0.55f));

    public void Collect(Scene scene, Frame frame)
    {
        frame.Clear();
        var sig = new Signature();
        frame.Width = scene.Screen.width;
        frame.Height = scene.Screen.height;
        sig.Add(frame.Width);
        sig.Add(frame.Height);
        var aspect = frame.Width / (float)frame.Height;

        cameras_.Clear();
        foreach (var cam in scene.FindAll<Camera>())
        {
            if (cam.isActiveAndEnabled)
                cameras_.Add(cam);
        }
        // Stable by depth: equal depths keep creation order.
        var ordered = cameras_.Select((c, i) => (c, i)).OrderBy(t => t.c.depth).ThenBy(t => t.i).Select(t => t.c).ToList();

        renderers_.Clear();
        long order = 0;
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            order++;
            if (!r.isActiveAndEnabled || !r.visible)
                continue;
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.TrianglesSpan.Length < 3)
                continue;
            renderers_.Add((r, mesh, order));
        }

        foreach (var cam in ordered)
        {
            var pass = frame.AddPass();
            pass.Camera = cam;
            pass.View = CameraMath.View(cam);
            pass.Projection = CameraMath.Projection(cam, aspect);
            pass.ViewProjection = pass.View * pass.Projection;
            pass.Eye = cam.sceneObject.position;
            pass.ClearColor = cam.clearColor;
            pass.Background = cam.backgroundColor;
            pass.LightDirection = Vec3.Normalize(Vec3.Transform(KeyLightInCamera, cam.sceneObject.rotation));
            pass.LightColor = new ColorRGBA(0.62f, 0.62f, 0.6f);
            pass.Ambient = new ColorRGBA(0.5f, 0.5f, 0.52f);
            sig.Add(pass.ViewProjection);
            sig.Add(pass.ClearColor);
            sig.Add(pass.Background);
            sig.Add(pass.LightDirection);

            foreach (var (r, mesh, o) in renderers_)
            {
                if ((cam.cullingMask & (1 << r.sceneObject.layer)) == 0)
                    continue;
                var mat = r.sharedMaterial;
                var world = r.sceneObject.localToWorldMatrix;
                var item = new MeshItem
                {
                    Mesh = mesh,
                    MeshVersion = mesh.Version,
                    World = world,
                    Color = mat?.color ?? ColorRGBA.white,
                    Texture = mat?.mainTexture,
                    TextureVersion = mat?.mainTexture?.Version ?? 0,
                    Unlit = mat?.unlit ?? false,
                    Emission = mat?.emission ?? ColorRGBA.black,
                    Queue = mat?.renderQueue ?? Material.QueueGeometry,
                    Order = o,
                    Depth = Vec3.Transform(world.Translation, pass.View).Z,
                };
                pass.Meshes.Add(item);
            }
            pass.Meshes.Sort(CompareDrawOrder);
            foreach (ref readonly var m in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Meshes))
            {
                sig.AddIdentity(m.Mesh);
                sig.Add(m.MeshVersion);
                sig.Add(m.World);
                sig.Add(m.Color);
                sig.AddIdentity(m.Texture);
                sig.Add(m.TextureVersion);
                sig.Add(m.Unlit);
                sig.Add(m.Emission);
            }
        }
        frame.Signature = sig.Value;
    }

    /// <summary>Lower queues first; opaque ties in scene order, transparent ones far to near.</summary>
    static int CompareDrawOrder(MeshItem a, MeshItem b)
    {
        if (a.Queue != b.Queue)
            return a.Queue.CompareTo(b.Queue);
        if (a.Transparent && a.Depth != b.Depth)
            return b.Depth.CompareTo(a.Depth);
        return a.Order.CompareTo(b.Order);
    }
}
