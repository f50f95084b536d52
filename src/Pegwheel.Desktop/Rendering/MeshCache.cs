using Pegwheel.Engine.Platform;
using Raylib_cs;
using EngineMesh = Pegwheel.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes: uploaded on first draw, uploaded again when the mesh's
/// <see cref="EngineMesh.Version"/> changes, unloaded once no frame has drawn them for a while.
/// Main thread only.
/// </summary>
sealed class MeshCache(Log log) : IDisposable
{
    /// <summary>Drawn frames a mesh may go unused before its GPU copy is freed.</summary>
    public const int KeepFrames = 120;

    sealed class Entry
    {
        public RlMesh Gpu;
        public bool Uploaded;
        public int Version = int.MinValue;
        public long LastUsed;
    }

    readonly Dictionary<EngineMesh, Entry> entries_ = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<EngineMesh> warned_ = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> stale_ = [];

    public int Count => entries_.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false when it cannot be drawn (too many vertices).</summary>
    public bool TryGet(EngineMesh mesh, long frame, out RlMesh gpu)
    {
        if (!entries_.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries_.Add(mesh, e);
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            if (e.Uploaded)
                Raylib.UnloadMesh(e.Gpu);
            e.Uploaded = Upload(mesh, out e.Gpu);
            e.Version = mesh.Version;
        }
        gpu = e.Gpu;
        return e.Uploaded;
    }

    /// <summary>Frees the copies of meshes no frame drew in the last <see cref="KeepFrames"/> drawn frames.</summary>
    public void Sweep(long frame)
    {
        stale_.Clear();
        foreach (var (mesh, e) in entries_)
        {
            if (frame - e.LastUsed > KeepFrames)
                stale_.Add(mesh);
        }
        foreach (var mesh in stale_)
        {
            var e = entries_[mesh];
            if (e.Uploaded)
                Raylib.UnloadMesh(e.Gpu);
            entries_.Remove(mesh);
            warned_.Remove(mesh);
        }
    }

    unsafe bool Upload(EngineMesh mesh, out RlMesh gpu)
    {
        gpu = default;
        var v = mesh.VerticesSpan;
        var tris = mesh.TrianglesSpan;
        // raylib indexes with 16 bits.
        if (v.Length > ushort.MaxValue)
        {
            if (warned_.Add(mesh))
                log.Warning($"Mesh '{mesh.name}' has {v.Length} vertices; only meshes under 65536 vertices are drawn");
            return false;
        }
        var triangleCount = tris.Length / 3;
        gpu = new RlMesh(v.Length, triangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        v.CopyTo(gpu.VerticesAs<Vector3>());

        var normals = gpu.NormalsAs<Vector3>();
        if (mesh.NormalsSpan.Length == v.Length)
            mesh.NormalsSpan.CopyTo(normals);
        else
            SmoothNormals(v, tris, normals);

        var uv = gpu.TexCoordsAs<Vector2>();
        if (mesh.UvSpan.Length == v.Length)
            mesh.UvSpan.CopyTo(uv);
        else
            uv.Clear();

        var indices = gpu.IndicesAs<ushort>();
        for (var i = 0; i < triangleCount * 3; i++)
            indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref gpu, false);
        DropCpuCopy(ref gpu);
        return true;
    }

    /// <summary>
    /// Frees the window library's copy of an uploaded mesh's vertex arrays (positions, normals,
    /// texture coordinates, colours): drawing reads the GPU buffers, and a changed mesh is
    /// uploaded anew. The indices stay: whether a mesh is drawn indexed is decided by their
    /// pointer. Unloading frees what is left.
    /// </summary>
    internal static unsafe void DropCpuCopy(ref RlMesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals);
        mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords);
        mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors);
        mesh.Colors = null;
    }

    internal static void SmoothNormals(ReadOnlySpan<Vec3> v, ReadOnlySpan<int> tris, Span<Vector3> normals)
    {
        normals.Clear();
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vec3.Normalize(normals[i]) : Vec3.UnitY;
    }

    public void Dispose()
    {
        foreach (var e in entries_.Values)
        {
            if (e.Uploaded)
                Raylib.UnloadMesh(e.Gpu);
        }
        entries_.Clear();
    }
}
