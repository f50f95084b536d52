namespace Pegwheel.Engine.Rendering;

/// <summary>Axis-aligned box in a mesh's local frame.</summary>
public readonly record struct Bounds(Vec3 center, Vec3 size)
{
    public Vec3 extents => size * 0.5f;
    public Vec3 min => center - extents;
    public Vec3 max => center + extents;
}

/// <summary>
/// Triangle mesh built at run time. Set vertices first, then texture coordinates and triangles;
/// normals and bounds are recomputed on request. <see cref="Version"/> changes on every edit so the
/// renderer and the colliders know to rebuild their copies.
/// </summary>
public sealed class Mesh
{
    Vec3[] vertices_ = [];
    Vector2[] uv_ = [];
    int[] triangles_ = [];
    Vec3[] normals_ = [];

    public string name { get; set; } = "";

    /// <summary>Bumped by every edit (and counted in <see cref="DrawChanges.Assets"/>).</summary>
    public int Version
    {
        get;
        private set
        {
            field = value;
            DrawChanges.MarkAsset();
        }
    }

    public Vec3[] vertices
    {
        get => (Vec3[])vertices_.Clone();
        set
        {
            vertices_ = (Vec3[])value.Clone();
            Version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uv_.Clone();
        set
        {
            uv_ = (Vector2[])value.Clone();
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => (int[])triangles_.Clone();
        set
        {
            foreach (var i in value)
            {
                if ((uint)i >= (uint)vertices_.Length)
                    throw new ArgumentException($"triangle index {i} outside {vertices_.Length} vertices");
            }
            triangles_ = (int[])value.Clone();
            Version++;
        }
    }

    public Vec3[] normals
    {
        get => (Vec3[])normals_.Clone();
        set
        {
            normals_ = (Vec3[])value.Clone();
            Version++;
        }
    }

    public Bounds bounds { get; private set; }

    public int vertexCount => vertices_.Length;

    /// <summary>Read-only views without copying, for the renderer and the colliders.</summary>
    public ReadOnlySpan<Vec3> VerticesSpan => vertices_;

    public ReadOnlySpan<Vector2> UvSpan => uv_;

    public ReadOnlySpan<int> TrianglesSpan => triangles_;

    public ReadOnlySpan<Vec3> NormalsSpan => normals_;

    /// <summary>Smooth vertex normals: the normalised sum of the face normals of the triangles at each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices_.Length];
        for (var t = 0; t + 2 < triangles_.Length; t += 3)
        {
            int a = triangles_[t], b = triangles_[t + 1], c = triangles_[t + 2];
            var face = Vec3.Cross(vertices_[b] - vertices_[a], vertices_[c] - vertices_[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        normals_ = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices_.Length == 0)
        {
            bounds = default;
            return;
        }
        Vec3 min = vertices_[0], max = vertices_[0];
        foreach (var v in vertices_)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
        Version++;
    }
}
