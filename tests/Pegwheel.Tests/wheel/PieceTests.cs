/*
 * Checks the mesh that Piece.CreateCircle builds for a sector of a wheel, and the material,
 * collider and log entries that Piece.Init leaves behind. Each test gets its Piece from NewPiece,
 * calls one of those two methods, and compares the result with hand-worked numbers or values
 * computed here. Tests of Init that depend on the "item_" object or on the log build their own
 * Scene first, because both must be in place when Init runs. The wide-sector test also uses
 * InsideHull, a brute-force geometric check.
 */
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>The sector mesh and what <see cref="Piece.Init"/> does to its object.</summary>
public class PieceTests
{
    /// <summary>
    /// Absolute distance, not relative, so it is as strict for the radius 2 case as for radius 0.5.
    /// </summary>
    const float Tolerance = 1e-5f;

    /// <summary>
    /// Piece goes on last, so the filter, renderer and collider already exist on its object. Pass a
    /// scene when the test needs its own log or other objects; otherwise each call gets a fresh
    /// one.
    /// </summary>
    static Piece NewPiece(Scene? scene = null)
    {
        scene ??= new Scene();
        var o = scene.CreateObject("board");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshCollider>();
        return o.AddComponent<Piece>();
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A NaN coordinate fails too, because comparing NaN with the tolerance gives false.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void CreateCircle_OneSegment_FiveVerticesAndTwoOppositeTriangles()
    {
        var mesh = NewPiece().CreateCircle(0.5f, 1, 0f, 0.25f);

        Assert.Equal("MyMesh", mesh.name);
        Assert.Equal(5, mesh.vertexCount);
        // Both triangles share the centre, vertex 0. The first lies flat at z = 0 and the second
        // climbs to the rim lifted to z = 0.5; their opposite winding makes them face away from
        // each other.
        Assert.Equal([0, 2, 1, 0, 3, 4], mesh.triangles);
        Near(Vec3.Zero, mesh.vertices[0]);
        Near(new Vec3(0.5f, 0, 0), mesh.vertices[1]);
        Near(new Vec3(0, 0.5f, 0), mesh.vertices[2]);
        Near(new Vec3(0.5f, 0, 0.5f), mesh.vertices[3]);
        Near(new Vec3(0, 0.5f, 0.5f), mesh.vertices[4]);
    }

    /// <summary>
    /// Radius, segment count, start and span, the last two as fractions of a turn: 0.125 and 0.5
    /// run from 45 to 225 degrees.
    /// </summary>
    public static TheoryData<float, int, float, float> Meshes => new()
    {
        { 0.5f, 15, 0f, 0.25f },
        { 0.5f, 4, 0.125f, 0.5f },
        { 2f, 7, 0.6f, 0.1f },
        { 0.5f, 62, 0f, 1f },
    };

    /// <summary>Every vertex, texture coordinate and triangle against the layout of the sector, computed here in doubles.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void CreateCircle_AnySpan_FollowsTheSectorLayout(float r, int n, float start, float span)
    {
        var mesh = NewPiece().CreateCircle(r, n, start, span);

        // One centre plus two rims of n + 1 points, since a rim needs a point at both ends: 15
        // segments give 33.
        Assert.Equal(2 * n + 3, mesh.vertexCount);
        var v = mesh.vertices;
        var uv = mesh.uv;
        Near(Vec3.Zero, v[0]);
        Near(Vector2.Zero, uv[0]);
        for (var i = 0; i <= n; i++)
        {
            // Positions include the start, texture coordinates do not. With start 0.125, span 0.5,
            // n = 4 and i = 2, a is 135 degrees and b is 90.
            var a = (start + span * i / (double)n) * 2 * Math.PI;
            var b = span * i / (double)n * 2 * Math.PI;
            var rim = new Vec3((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)), 0);
            Near(rim, v[1 + i]);
            Near(rim with { Z = 0.5f }, v[n + 2 + i]);
            var t = new Vector2((float)Math.Abs(Math.Cos(b)), (float)Math.Abs(Math.Sin(b)));
            Near(t, uv[1 + i]);
            Near(t, uv[n + 2 + i]);
        }
        var expected = new List<int>();
        for (var j = 1; j <= n; j++)
            expected.AddRange([0, j + 1, j]);
        // The lifted rim begins at n + 2, so its first triangle ends at n + 3. For n = 1 this
        // yields only 0, 3, 4.
        for (var k = n + 3; k <= 2 * n + 2; k++)
            expected.AddRange([0, k - 1, k]);
        Assert.Equal(expected, mesh.triangles);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.All(mesh.normals, nv => Assert.Equal(1f, nv.Length(), 4));
    }

    [Fact]
    public void CreateCircle_FullTurn_LastRimPointMeetsTheFirst()
    {
        var v = NewPiece().CreateCircle(0.5f, 10, 0f, 1f).vertices;

        // The closing point is a vertex of its own, at the same place as the first: indices 1 and
        // 11 on the flat rim, 12 and 22 on the lifted one.
        Near(v[1], v[11]);
        Near(v[12], v[22]);
    }

    [Fact]
    public void CreateCircle_Start_TurnsVerticesButNotTextureCoordinates()
    {
        var piece = NewPiece();
        var plain = piece.CreateCircle(0.5f, 6, 0f, 0.2f);
        var turned = piece.CreateCircle(0.5f, 6, 0.3f, 0.2f);

        // Compared exactly, without the tolerance: the start must not enter the calculation of
        // these values at all.
        Assert.Equal(plain.uv, turned.uv);
        var rotation = Matrix4x4.CreateRotationZ(0.3f * MathF.Tau);
        for (var i = 0; i < plain.vertexCount; i++)
            Near(Vec3.Transform(plain.vertices[i], rotation), turned.vertices[i]);
    }

    [Fact]
    public void CreateCircle_PastAQuarterTurn_TextureCoordinatesFoldBack()
    {
        // Half a turn in 6 segments: rim points at 60 and 120 degrees within the span.
        var uv = NewPiece().CreateCircle(0.5f, 6, 0.1f, 0.5f).uv;

        // Cosine and sine are taken as absolute values, so 60 and 120 degrees both give (0.5,
        // 0.866), and 0 and 180 both give (1, 0).
        Near(uv[1 + 2], uv[1 + 4]);
        Near(uv[1 + 0], uv[1 + 6]);
    }

    [Fact]
    public void CreateCircle_NoSegments_Throws()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NewPiece().CreateCircle(0.5f, 0, 0f, 0.25f));
    }

    [Fact]
    public void CreateCircle_Bounds_SpanTheRimAndItsLift()
    {
        var b = NewPiece().CreateCircle(0.5f, 15, 0f, 0.25f).bounds;

        // A quarter turn from 0 fills 0 to 0.5 in x and y; z runs from the flat rim at 0 to the
        // lifted one at 0.5.
        Near(new Vec3(0.5f, 0.5f, 0.5f), b.size);
        Near(new Vec3(0.25f, 0.25f, 0.25f), b.center);
    }

    [Fact]
    public void Init_WithBaseObject_ColoursACopyOfItsMaterialAndMakesTheMeshAConvexTrigger()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var scene = new Scene(new SceneServices { Log = log });
        var baseMaterial = new Material("base") { unlit = true, renderQueue = 2100 };
        scene.CreateObject("item_").AddComponent<MeshRenderer>().sharedMaterial = baseMaterial;
        var piece = NewPiece(scene);
        var red = new ColorRGBA(0.9f, 0.1f, 0.2f, 1f);

        piece.Init(0.5f, 15, 0f, 0.25f, red, "ITEM1");

        Assert.Contains((LogLevel.Info, "deg_start 0degree 0.25"), sink.Entries);
        var renderer = piece.GetComponent<MeshRenderer>()!;
        Assert.NotSame(baseMaterial, renderer.sharedMaterial);
        Assert.Equal(red, renderer.sharedMaterial!.color);
        Assert.True(renderer.sharedMaterial.unlit);
        Assert.Equal(2100, renderer.sharedMaterial.renderQueue);
        // The base material is shared, so colouring it directly would recolour whatever else uses
        // it; it must keep its white.
        Assert.Equal(ColorRGBA.white, baseMaterial.color);
        var mesh = piece.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(33, mesh.vertexCount);
        var volume = piece.GetComponent<MeshCollider>()!;
        Assert.True(volume.convex);
        Assert.True(volume.isTrigger);
        // A sector this narrow is used whole as its own collision volume, unlike one wider than
        // half a turn.
        Assert.Same(mesh, volume.sharedMesh);
        Assert.Equal((red, "ITEM1"), (piece._Color, piece._Name));
        Assert.Null(piece._Image);
    }

    [Fact]
    public void Init_WithoutBaseObject_LogsTheMissingSetUpAndStillBuilds()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var scene = new Scene(new SceneServices { Log = log });
        var inactive = scene.CreateObject("item_");
        inactive.AddComponent<MeshRenderer>().sharedMaterial = new Material("base");
        // The object and its renderer exist, but being inactive must make Init treat them as
        // missing.
        inactive.SetActive(false);
        var piece = NewPiece(scene);

        piece.Init(0.5f, 3, 0f, 0.5f, ColorRGBA.black, "x");

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("item_"));
        Assert.NotNull(piece.GetComponent<MeshFilter>()!.mesh);
        Assert.Equal(ColorRGBA.black, piece.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
    }
    /// <summary>
    /// A sector wider than half a turn is not convex, and the hull of its mesh would reach across
    /// the centre into its neighbours: its volume is two convex halves, which together cover
    /// exactly its span. A point just past its end edge, near the centre, is in neither half.
    /// </summary>
    [Fact]
    public void Init_SectorWiderThanHalfATurn_VolumeIsTwoHalvesThatStayInsideIt()
    {
        var scene = new Scene();
        var piece = NewPiece(scene);
        piece.Init(0.5f, 41, 0f, 2f / 3f, ColorRGBA.white, "big");

        var volumes = piece.GetComponents<MeshCollider>();
        Assert.Equal(2, volumes.Count);
        Assert.All(volumes, v => Assert.True(v.convex && v.isTrigger));
        Assert.NotSame(piece.GetComponent<MeshFilter>()!.mesh, volumes[0].sharedMesh);
        // Their flat rims run from 0 to a third of a turn and on to two thirds.
        static float Angle(Vec3 v) => MathF.Atan2(v.Y, v.X);
        // The two angles are packed into a Vector2 so one call checks both. Each half has 20
        // segments, so index 21 is the last point of its flat rim.
        Near(new Vector2(0f, MathF.Tau / 3f), new Vector2(Angle(volumes[0].sharedMesh!.vertices[1]), Angle(volumes[0].sharedMesh!.vertices[21])));
        // Atan2 answers between minus and plus half a turn, so the end at 240 degrees reads as
        // -120.
        Near(new Vector2(MathF.Tau / 3f, -MathF.Tau / 3f), new Vector2(Angle(volumes[1].sharedMesh!.vertices[1]), Angle(volumes[1].sharedMesh!.vertices[21])));

        // Just past the end edge (two thirds of a turn), a little out from the centre: the hull of
        // the whole mesh would hold this point, neither half does.
        var past = 2f / 3f * MathF.Tau + 0.05f;
        // The chord closing the 240 degree arc passes 0.25 from the centre, so a point 0.2 out is
        // within the whole hull; its height of 0.1 lies between the two rims.
        var probe = new Vec3(0.2f * MathF.Cos(past), 0.2f * MathF.Sin(past), 0.1f);
        foreach (var v in volumes)
        {
            var mesh = v.sharedMesh!;
            Assert.False(InsideHull(mesh.vertices, probe), "a half reaches past the sector's edge");
        }
        // Shows that the probe can tell the shapes apart; a point outside everything would pass
        // the loop above for no good reason.
        Assert.True(InsideHull(piece.GetComponent<MeshFilter>()!.mesh!.vertices, probe), "the probe should lie in the whole mesh's hull");
    }

    /// <summary>Whether <paramref name="p"/> lies in the convex hull of <paramref name="points"/>:
    /// no plane through three of them has every point on one side and <paramref name="p"/> beyond.</summary>
    static bool InsideHull(Vec3[] points, Vec3 p)
    {
        // Visits each unordered triple once and tests every point against it, so the cost grows
        // with the fourth power of the point count. Keep the meshes small.
        for (var i = 0; i < points.Length; i++)
            for (var j = i + 1; j < points.Length; j++)
                for (var k = j + 1; k < points.Length; k++)
                {
                    var n = Vec3.Cross(points[j] - points[i], points[k] - points[i]);
                    // Coincident or collinear points span no plane, and their near-zero normal
                    // would make the side tests meaningless.
                    if (n.LengthSquared() < 1e-12f)
                        continue;
                    var d = Vec3.Dot(n, points[i]);
                    bool below = false, above = false;
                    foreach (var q in points)
                    {
                        var side = Vec3.Dot(n, q) - d;
                        below |= side < -1e-6f;
                        above |= side > 1e-6f;
                    }
                    // Points on both sides mean the plane cuts through the hull and bounds
                    // nothing.
                    if (below && above)
                        continue;
                    var sp = Vec3.Dot(n, p) - d;
                    // Here the points all lie on one side, so p beyond the plane is outside. A
                    // point on a face counts as inside. The points must span a volume: if all are
                    // coplanar, neither flag is ever set and no p is rejected.
                    if ((above && sp < -1e-6f) || (below && sp > 1e-6f))
                        return false;
                }
        return true;
    }
}
