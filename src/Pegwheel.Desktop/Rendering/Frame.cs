using Pegwheel.Engine.Rendering;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// Everything one frame draws, collected from the scene with no window library involved: camera
/// passes with their meshes in draw order, then the screen-space overlays. The renderer draws it;
/// its <see cref="Signature"/> tells whether it differs from the last frame drawn.
/// </summary>
sealed class Frame
{
    readonly List<CameraPass> pool_ = [];

    /// <summary>Window size in pixels.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Cameras in ascending depth; each draws over the ones before it.</summary>
    public List<CameraPass> Passes { get; } = [];

    public ulong Signature { get; set; }

    public void Clear()
    {
        Passes.Clear();
        Signature = 0;
    }

    public CameraPass AddPass()
    {
        if (Passes.Count == pool_.Count)
            pool_.Add(new CameraPass());
        var pass = pool_[Passes.Count];
        pass.Clear();
        Passes.Add(pass);
        return pass;
    }
}

/// <summary>What one camera draws. Matrices are System.Numerics (row vectors).</summary>
sealed class CameraPass
{
    public Camera? Camera { get; set; }

    public Matrix4x4 View { get; set; }

    public Matrix4x4 Projection { get; set; }

    public Matrix4x4 ViewProjection { get; set; }

    /// <summary>Camera position in world space.</summary>
    public Vec3 Eye { get; set; }

    public bool ClearColor { get; set; }

    public ColorRGBA Background { get; set; }

    /// <summary>Direction towards the key light (world space, unit length) and its colour.</summary>
    public Vec3 LightDirection { get; set; }

    public ColorRGBA LightColor { get; set; }

    public ColorRGBA Ambient { get; set; }

    /// <summary>Meshes in draw order: by render queue; opaque ones in scene order, transparent ones back to front.</summary>
    public List<MeshItem> Meshes { get; } = [];

    public void Clear()
    {
        Camera = null;
        Meshes.Clear();
    }
}

/// <summary>One mesh draw.</summary>
struct MeshItem
{
    public Mesh Mesh;
    public int MeshVersion;

    /// <summary>Object to world (row vectors).</summary>
    public Matrix4x4 World;

    public ColorRGBA Color;
    public Texture? Texture;
    public int TextureVersion;
    public bool Unlit;
    public ColorRGBA Emission;
    public int Queue;

    /// <summary>Scene order of the renderer: ties within a queue keep it.</summary>
    public long Order;

    /// <summary>Distance along the view axis of the object's origin.</summary>
    public float Depth;

    public readonly bool Transparent => Queue >= Material.QueueTransparent;
}
