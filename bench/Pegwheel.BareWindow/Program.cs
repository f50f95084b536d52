using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Pegwheel.BareWindow;

/// <summary>
/// A bare window: the app's size, resizable, with 4x MSAA (the look the app keeps on graphics
/// hardware), no app code.
/// <list type="bullet">
/// <item>no arguments: draws one cleared frame and exits (the startup runner times the process);</item>
/// <item><c>--triangles N [--frames F]</c>: draws a lit disc of N triangles every frame, uncapped, and
/// prints the mean and median frame time and the CPU time a frame after a warm-up (the frames
/// runner's reference);</item>
/// <item><c>--rss</c>: prints the resident set after the first frame (the memory reference);</item>
/// <item><c>--no-msaa</c>: the same without multisampling.</item>
/// </list>
/// </summary>
static class Program
{
    const int Width = 540, Height = 960, WarmUp = 30;

    // World units; the window shows about 5.7 across from the camera's height.
    const float Radius = 2.6f;

    static int Main(string[] args)
    {
        var triangles = Int(args, "--triangles", 0);
        var frames = Int(args, "--frames", triangles > 0 ? 300 : 1);
        var flags = ConfigFlags.ResizableWindow;
        if (!args.Contains("--no-msaa"))
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Pegwheel bare window");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.SetTargetFPS(triangles > 0 ? 0 : 60);
        var disc = triangles > 0 ? Disc(triangles) : default;
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 14, 0.01f), Vector3.Zero, new Vector3(0, 0, -1), 40, CameraProjection.Perspective);
        var stamps = new List<long>(frames);
        var cpuAtWarmUp = TimeSpan.Zero;
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 60, 255));
            if (triangles > 0)
            {
                Raylib.BeginMode3D(camera);
                Raylib.DrawMesh(disc, material, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(f * 0.01f)));
                Raylib.EndMode3D();
            }
            Raylib.EndDrawing();
            stamps.Add(Stopwatch.GetTimestamp());
            if (stamps.Count == WarmUp + 1)
                cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmUp).TotalMilliseconds;
        if (args.Contains("--rss"))
            Console.WriteLine($"bare: rss={Environment.WorkingSet / 1048576.0:F1}MB");
        if (triangles > 0 && stamps.Count > WarmUp + 1)
        {
            var d = new List<double>();
            for (var i = WarmUp + 1; i < stamps.Count; i++)
                d.Add((stamps[i] - stamps[i - 1]) * 1000.0 / Stopwatch.Frequency);
            d.Sort();
            Console.WriteLine(FormattableString.Invariant($"bare: triangles={triangles} mean={d.Average():F2}ms median={d[d.Count / 2]:F2}ms frames={d.Count} cpu={cpu / d.Count:F2}ms"));
            Raylib.UnloadMesh(disc);
        }
        Raylib.CloseWindow();
        return 0;
    }

    static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>A flat disc of <paramref name="count"/> triangles (a centre fan and rings), filling
    /// most of the window's width as the wheel does.</summary>
    static unsafe Mesh Disc(int count)
    {
        // Each ring adds sides x 2 triangles, after one centre fan; about as many rings as sides.
        var sides = Math.Clamp((int)MathF.Sqrt(count * 2), 3, 4096);
        var rings = Math.Max(0, (count - sides) / (2 * sides));
        var fan = count - rings * 2 * sides;
        var vertexCount = fan * 3 + rings * sides * 6;
        var mesh = new Mesh(vertexCount, count);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var v = new Vector3[vertexCount];
        var k = 0;
        Vector3 P(float r, int i, int of) => new(r * MathF.Cos(i * MathF.Tau / of), 0, r * MathF.Sin(i * MathF.Tau / of));
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            v[k] = a;
            v[k + 1] = b;
            v[k + 2] = c;
            k += 3;
        }
        var inner = Radius / (rings + 1);
        for (var i = 0; i < fan; i++)
            Tri(Vector3.Zero, P(inner, i + 1, fan), P(inner, i, fan));
        for (var r = 0; r < rings; r++)
        {
            float r0 = inner * (r + 1), r1 = inner * (r + 2);
            for (var i = 0; i < sides; i++)
            {
                Tri(P(r0, i, sides), P(r1, i + 1, sides), P(r1, i, sides));
                Tri(P(r0, i, sides), P(r0, i + 1, sides), P(r1, i + 1, sides));
            }
        }
        v.CopyTo(mesh.VerticesAs<Vector3>());
        mesh.NormalsAs<Vector3>().Fill(Vector3.UnitY);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
