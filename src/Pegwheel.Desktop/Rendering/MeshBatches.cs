using System.Runtime.CompilerServices;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Raylib_cs;
using static Pegwheel.Desktop.RaylibConvert;
using Color = Raylib_cs.Color;
using EngineMesh = Pegwheel.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Merged GPU meshes for runs of draw items that share a hierarchy root, a texture, an emission
/// and a blend state: one draw call for a whole disc of pegs, sectors and dividers instead of one
/// each (software GL pays tens of microseconds a draw call). Each part is put into the root's
/// frame and its colour goes into the vertex colours (the shaders multiply the material colour by
/// the vertex colour, so white material × part colour is the part colour × white its own draw
/// had); lit and unlit parts are merged apart, each drawn with its own shader. A run keeps its merged mesh while only its root moves (a turning
/// disc); it is merged again when a part, its pose under the root or its colour changes.
/// Merged meshes no frame used for <see cref="MeshCache.KeepFrames"/> drawn frames are freed.
/// Main thread only.
/// </summary>
sealed class MeshBatches(Log log) : IDisposable
{
    /// <summary>What a part contributes; two runs with the same parts in the same order draw the same.</summary>
    internal readonly record struct Part(EngineMesh Mesh, int Version, Matrix4x4 Relative, uint Rgba, bool Unlit)
    {
        public Color Color => new((byte)Rgba, (byte)(Rgba >> 8), (byte)(Rgba >> 16), (byte)(Rgba >> 24));

        public bool Equals(Part other) =>
            ReferenceEquals(Mesh, other.Mesh) && Version == other.Version && Relative.Equals(other.Relative) && Rgba == other.Rgba && Unlit == other.Unlit;

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Version, Rgba);
    }

    /// <summary>One merged run: its parts and GPU chunks. <see cref="Builds"/> counts how often
    /// it was merged afresh, so a caller that kept it knows whether it still holds its parts.</summary>
    internal sealed class Entry
    {
        public Part[] Parts = [];
        public readonly List<RlMesh> Chunks = [];
        public long LastUsed;
        public int Builds;
        public bool Freed;
    }

    /// <summary>raylib indexes with 16 bits: a merged mesh holds fewer vertices than this.</summary>
    const int MaxChunkVertices = ushort.MaxValue;

    readonly Dictionary<ulong, Entry> entries_ = [];
    readonly List<ulong> stale_ = [];
    readonly List<Part> parts_ = [];
    readonly List<RlMesh> empty_ = [];
    readonly HashSet<EngineMesh> warned_ = new(ReferenceEqualityComparer.Instance);

    public int Count => entries_.Count;

    /// <summary>
    /// The merged meshes (in the root's frame) of the unlit (or the lit) meshes among the
    /// <paramref name="run"/> of <paramref name="items"/>, in their order, and the emission of the first such part; empty
    /// when there are none. A part whose mesh has too many vertices to draw is left out, as a
    /// single draw leaves it out.
    /// </summary>
    public List<RlMesh> Get(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> run, bool unlit, long frame, out ColorRGBA emission) =>
        Find(items, run, unlit, frame, out emission)?.Chunks ?? empty_;

    /// <summary>As <see cref="Get"/>, the entry itself (null when the run has no such parts).</summary>
    internal Entry? Find(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> run, bool unlit, long frame, out ColorRGBA emission)
    {
        parts_.Clear();
        emission = ColorRGBA.black;
        var hash = new Signature();
        hash.Add(unlit);
        foreach (var index in run)
        {
            ref readonly var item = ref items[index];
            if (item.Unlit != unlit)
                continue;
            if (parts_.Count == 0)
                emission = item.Emission;
            var c = ToColor(item.Color);
            var part = new Part(item.Mesh!, item.MeshVersion, item.Relative, c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24), item.Unlit);
            parts_.Add(part);
            // The key tells runs apart; the parts themselves are compared in full below, so the
            // pose's place is enough of it (hashing whole matrices of a thousand parts a frame is not free).
            hash.Add((uint)RuntimeHelpers.GetHashCode(part.Mesh), (uint)part.Version);
            hash.Add(part.Rgba, part.Unlit ? 1u : 2u);
            hash.Add(part.Relative.Translation);
        }
        if (parts_.Count == 0)
            return null;
        var key = hash.Value;
        if (!entries_.TryGetValue(key, out var e))
        {
            e = new Entry();
            entries_.Add(key, e);
        }
        e.LastUsed = frame;
        if (!Same(e.Parts, parts_))
        {
            Unload(e);
            e.Parts = [.. parts_];
            Build(e);
            e.Builds++;
        }
        return e;
    }

    /// <summary>Uses an entry <see cref="Find"/> gave again for the same run (its items unchanged):
    /// false when it was merged afresh or freed since (<paramref name="builds"/> its count then).</summary>
    internal bool Reuse(Entry e, int builds, long frame)
    {
        if (e.Freed || e.Builds != builds)
            return false;
        e.LastUsed = frame;
        return true;
    }

    static bool Same(Part[] a, List<Part> b)
    {
        if (a.Length != b.Count)
            return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!a[i].Equals(b[i]))
                return false;
        }
        return true;
    }

    void Build(Entry e)
    {
        var start = 0;
        var vertices = 0;
        var triangles = 0;
        for (var i = 0; i < e.Parts.Length; i++)
        {
            var mesh = e.Parts[i].Mesh;
            var n = mesh.VerticesSpan.Length;
            if (n > MaxChunkVertices)
            {
                if (warned_.Add(mesh))
                    log.Warning($"Mesh '{mesh.name}' has {n} vertices; only meshes under 65536 vertices are drawn");
                continue;
            }
            if (vertices + n > MaxChunkVertices)
            {
                e.Chunks.Add(Merge(e.Parts.AsSpan(start, i - start), vertices, triangles));
                start = i;
                vertices = 0;
                triangles = 0;
            }
            vertices += n;
            triangles += mesh.TrianglesSpan.Length / 3;
        }
        if (vertices > 0)
            e.Chunks.Add(Merge(e.Parts.AsSpan(start), vertices, triangles));
    }

    /// <summary>One merged mesh of <paramref name="parts"/> (those drawable), uploaded.</summary>
    static unsafe RlMesh Merge(ReadOnlySpan<Part> parts, int vertexCount, int triangleCount)
    {
        var gpu = new RlMesh(vertexCount, triangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<Color>();
        var indices = gpu.IndicesAs<ushort>();
        var v0 = 0;
        var i0 = 0;
        foreach (ref readonly var part in parts)
        {
            var mesh = part.Mesh;
            var v = mesh.VerticesSpan;
            if (v.Length > MaxChunkVertices)
                continue;
            var tris = mesh.TrianglesSpan;
            var m = part.Relative;
            // Normals go into the root's frame by the inverse transpose; the shader normalises them
            // after the root's own normal matrix, which gives the direction a single draw gives.
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            var partNormals = normals.Slice(v0, v.Length);
            if (mesh.NormalsSpan.Length == v.Length)
                mesh.NormalsSpan.CopyTo(partNormals);
            else
                MeshCache.SmoothNormals(v, tris, partNormals);
            for (var k = 0; k < v.Length; k++)
            {
                positions[v0 + k] = Vector3.Transform(v[k], m);
                partNormals[k] = Vector3.TransformNormal(partNormals[k], normalMatrix);
            }
            if (mesh.UvSpan.Length == v.Length)
                mesh.UvSpan.CopyTo(uv.Slice(v0, v.Length));
            else
                uv.Slice(v0, v.Length).Clear();
            colors.Slice(v0, v.Length).Fill(part.Color);
            var whole = tris.Length / 3 * 3;
            for (var k = 0; k < whole; k++)
                indices[i0 + k] = (ushort)(tris[k] + v0);
            v0 += v.Length;
            i0 += whole;
        }
        Raylib.UploadMesh(ref gpu, false);
        MeshCache.DropCpuCopy(ref gpu);
        return gpu;
    }

    /// <summary>Frees the merged meshes no frame drew in the last <see cref="MeshCache.KeepFrames"/> drawn frames.</summary>
    public void Sweep(long frame)
    {
        stale_.Clear();
        foreach (var (key, e) in entries_)
        {
            if (frame - e.LastUsed > MeshCache.KeepFrames)
                stale_.Add(key);
        }
        foreach (var key in stale_)
        {
            Unload(entries_[key]);
            entries_[key].Freed = true;
            entries_.Remove(key);
        }
    }

    static void Unload(Entry e)
    {
        foreach (var chunk in e.Chunks)
            Raylib.UnloadMesh(chunk);
        e.Chunks.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries_.Values)
            Unload(e);
        entries_.Clear();
    }
}
