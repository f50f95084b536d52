/*
 * Builds small meshes in code, each centred on the origin and one unit across. Each factory lists
 * corners, texture coordinates and triangle indices, then hands them to Build, which derives
 * normals and bounds. Normals come from the winding, so the index order decides which way a
 * surface faces. Every call returns a new mesh, so editing one leaves the others alone.
 */
namespace Pegwheel.Engine.Rendering;

/// <summary>Meshes for scene data: unit box, cylinder, quad.</summary>
public static class Primitives
{
    /// <summary>A box of unit size centred on the origin, with flat normals.</summary>
    public static Mesh Box()
    {
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Needs w × u = n, or the computed normals point inwards: for the first face, Y × Z = X.
        // Each face adds its own four vertices, because shared corners would average the normals
        // and round the edges.
        void Face(Vec3 n, Vec3 u, Vec3 w)
        {
            var start = v.Count;
            var c = n * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f + w * 0.5f);
            v.Add(c - u * 0.5f + w * 0.5f);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            t.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, -Vec3.UnitX, Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        return Build("Box", v, uv, t);
    }

    /// <summary>A closed cylinder of unit height (y from -0.5 to 0.5) and radius 0.5.</summary>
    public static Mesh Cylinder(int segments = 32)
    {
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Runs to segments inclusive: the last column repeats the first one's position but has u =
        // 1 instead of 0, so the texture does not run backwards across the closing strip.
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var p = new Vec3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            v.Add(p + new Vec3(0, -0.5f, 0));
            v.Add(p + new Vec3(0, 0.5f, 0));
            uv.Add(new(i / (float)segments, 0));
            uv.Add(new(i / (float)segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        // The caps repeat the rim vertices so their normals stay vertical instead of blending with
        // the side's.
        foreach (var y in new[] { -0.5f, 0.5f })
        {
            var centre = v.Count;
            v.Add(new Vec3(0, y, 0));
            uv.Add(new(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var a = i / (float)segments * MathF.Tau;
                v.Add(new Vec3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f));
                uv.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (var i = 0; i < segments; i++)
            {
                // Rim vertex i is at centre + 1 + i; the winding flips between caps so both face
                // outwards.
                if (y > 0)
                    t.AddRange([centre, centre + i + 2, centre + i + 1]);
                else
                    t.AddRange([centre, centre + i + 1, centre + i + 2]);
            }
        }
        return Build("Cylinder", v, uv, t);
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        Vec3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        // v is 0 along the upper edge, where the texture's top row belongs.
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        return Build("Quad", [.. v], [.. uv], [0, 2, 1, 0, 3, 2]);
    }

    static Mesh Build(string name, List<Vec3> v, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh { name = name };
        // Vertices must be set before triangles, whose setter throws on an index outside the
        // current vertices.
        mesh.vertices = [.. v];
        mesh.uv = [.. uv];
        mesh.triangles = [.. t];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
