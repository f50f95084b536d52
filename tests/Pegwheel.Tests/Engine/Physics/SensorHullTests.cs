/*
 * Compares the hull built by SensorHullShape.Create with Jitter's PointCloudShape over the same
 * points, and checks what happens when the points enclose no volume. Create answers null for such
 * input, yet a flat trigger mesh in a scene must still end up as something a ray can hit.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Physics;

/// <summary>The hull trigger mesh colliders get: the same volume as a solid's, without its mass sampling.</summary>
public class SensorHullTests
{
    /// <summary>
    /// A quarter disc of radius 0.5: 16 arc points 6° apart, each at z = 0 and z = 0.5, plus one
    /// apex at z = 0, 33 points in all.
    /// </summary>
    static List<JVector> SectorPoints()
    {
        var points = new List<JVector> { JVector.Zero };
        for (var i = 0; i <= 15; i++)
        {
            var a = i / 15f * MathF.PI / 2f;
            points.Add(new JVector(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0f));
            points.Add(new JVector(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0.5f));
        }
        return points;
    }

    [Fact]
    public void SupportMap_AnyDirection_ReachesAsFarAsThePointCloud()
    {
        var points = SectorPoints();
        var hull = SensorHullShape.Create(points)!;
        var cloud = new PointCloudShape(points);
        // The fixed seed repeats the same 500 directions on each run, so a failure can be
        // reproduced.
        var random = new Random(3);

        for (var i = 0; i < 500; i++)
        {
            var d = new JVector(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            hull.SupportMap(d, out var a);
            cloud.SupportMap(d, out var b);
            // Compares the reach along d and not the points themselves, because two corners may
            // tie for the furthest.
            Assert.Equal(JVector.Dot(b, d), JVector.Dot(a, d), 5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Create_PointsWithoutVolume_AreRefused(bool collinear)
    {
        // The second set lies in the slanted plane x = z, so it is flat without being flat along
        // any axis.
        List<JVector> points = collinear
            ? [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]
            : [new(0, 0, 0), new(1, 0, 1), new(0, 1, 0), new(1, 1, 1), new(0.5f, 0.5f, 0.5f)];

        Assert.Null(SensorHullShape.Create(points));
    }

    [Fact]
    public void FlatTriggerMesh_StillBecomesAThinSlabThatRaysHit()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("flat");
        var volume = o.AddComponent<MeshCollider>();
        volume.isTrigger = true;
        volume.convex = true;
        volume.sharedMesh = Primitives.Quad();

        Assert.True(host.Scene.Physics.Raycast(new Ray(new Vec3(0.1f, 0.1f, -5f), Vec3.UnitZ), out var hit));

        Assert.Same(volume, hit.collider);
        // The quad lies at z = 0, 5 units from the ray's origin; the hit may come at most 0.01
        // early, which bounds the slab's thickness.
        Assert.InRange(hit.distance, 5f - 0.01f, 5f);
    }
}
