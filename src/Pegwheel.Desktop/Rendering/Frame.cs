using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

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

    /// <summary>Cameras that render into a texture, drawn before the window's passes.</summary>
    public List<CameraPass> TargetPasses { get; } = [];

    /// <summary>Screen-space canvases, drawn over every pass.</summary>
    public List<UiItem> ScreenUi { get; } = [];

    public ulong Signature { get; set; }

    /// <summary>Which walk of the scene filled the passes' items: while it stays the same, so do
    /// the items (only hierarchy roots may have moved), and what was worked out from them holds.</summary>
    public long Walk { get; set; }

    /// <summary>The signature the walk gave, which frames that only move roots build on.</summary>
    public ulong WalkSignature { get; set; }

    /// <summary>Whether any pass shows a world-space canvas (placed on the screen by the walk).</summary>
    public bool HasWorldUi { get; set; }

    /// <summary>Whether a pass blends items of more than one hierarchy root: their order, back to
    /// front, may change when a root moves. Within one root the walk's order is kept while it
    /// turns (its items are drawn as the walk found them).</summary>
    public bool BlendsAcrossRoots { get; set; }

    public void Clear()
    {
        Passes.Clear();
        TargetPasses.Clear();
        ScreenUi.Clear();
        Signature = 0;
        HasWorldUi = false;
        BlendsAcrossRoots = false;
    }

    public CameraPass AddPass(bool toTexture)
    {
        var used = Passes.Count + TargetPasses.Count;
        if (used == pool_.Count)
            pool_.Add(new CameraPass());
        var pass = pool_[used];
        pass.Clear();
        (toTexture ? TargetPasses : Passes).Add(pass);
        return pass;
    }
}

/// <summary>What one camera draws. Matrices are System.Numerics (row vectors).</summary>
sealed class CameraPass
{
    public Camera? Camera { get; set; }

    /// <summary>The texture this pass renders into; null for the window.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>Size of what the pass draws into (window or texture), in pixels.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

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

    /// <summary>Draws in the engine's order: by render queue, then sorting order; opaque ones in creation order, transparent ones back to front.</summary>
    public List<DrawItem> Items { get; } = [];

    /// <summary>Glows of point lights, drawn over the pass.</summary>
    public List<GlowItem> Glows { get; } = [];

    /// <summary>World-space canvases this camera shows, drawn over its 3D view.</summary>
    public List<UiItem> Ui { get; } = [];

    /// <summary>The hierarchy roots of the items with the box their items fill in each root's
    /// frame: where a root's items show follows from where the box shows.</summary>
    public List<RootBox> Roots { get; } = [];

    public void Clear()
    {
        Camera = null;
        Target = null;
        Items.Clear();
        Glows.Clear();
        Ui.Clear();
        Roots.Clear();
    }
}

/// <summary>The box (in the root's frame) that the items under one hierarchy root fill.</summary>
struct RootBox(SceneObject root, Vec3 point)
{
    public readonly SceneObject Root = root;
    public Vec3 Min = point, Max = point;

    public void Add(Vec3 p)
    {
        Min = Vec3.Min(Min, p);
        Max = Vec3.Max(Max, p);
    }
}

enum DrawKind
{
    Mesh,
    Sprite,
    Label,
}

/// <summary>
/// One draw of a camera pass: a mesh, a sprite quad or a 3D text label, held in its hierarchy
/// root's frame, so the item stays right while only the root moves (a turning disc): where it
/// shows is worked out when it is drawn, from the root's pose then. Labels are drawn flat on the
/// screen where their object projects, so they are never mirrored and never upside down.
/// </summary>
struct DrawItem
{
    public DrawKind Kind;
    public Mesh? Mesh;
    public int MeshVersion;

    /// <summary>The hierarchy root of the object, and the object's frame in the root's frame
    /// (<see cref="AtRoot"/>: the object is the root itself).</summary>
    public SceneObject? Root;
    public Matrix4x4 Relative;
    public bool AtRoot;

    /// <summary>Object to world (row vectors) now: <see cref="Relative"/> times the root's matrix.</summary>
    public readonly Matrix4x4 World => AtRoot ? Root!.localMatrix : Relative * Root!.localMatrix;

    public ColorRGBA Color;
    public Texture? Texture;
    public int TextureVersion;
    public bool Unlit;
    public ColorRGBA Emission;
    public int Queue;

    /// <summary>Sprite: corners in the object's frame, bottom-left, bottom-right, top-right,
    /// top-left, and their texture coordinates.</summary>
    public Quad Corners;
    public QuadUv Uvs;

    /// <summary>Label, as set on it: the line height in the object's units, its anchor as a
    /// fraction of the block, the wedge it fits into, the smallest line height (window pixels) and
    /// the most lines; and the smallest line height at the designed text size, which a name cut at
    /// a larger text size may fall back to.</summary>
    public float LocalLineHeight;
    public Vector2 LocalAnchor;
    public TextWedge? Wedge;
    public float MinScreenHeight, LeastScreenHeight;
    public int MostLines;

    /// <summary>Label, placed for a pass (<see cref="FrameCollector.Place"/>): the text, where its
    /// anchor lands on the screen (engine pixels, y up), the baseline direction as an angle
    /// (degrees, counterclockwise), the line height in pixels, the anchor as a fraction of the
    /// block (x right, y up, turned with the text) and the alignment of its lines.</summary>
    public string? Text;
    public Vector2 ScreenOrigin;
    public float Angle;
    public float LineHeight;
    public float LineSpacing;
    public Vector2 Anchor;
    public TextAlignment Alignment;
    public bool Bold;

    /// <summary>Label: the edge round its glyphs (alpha 0 for none).</summary>
    public ColorRGBA Outline;

    /// <summary>Label fitted into a wedge (<see cref="TextWedge"/>), in window pixels: the apex's
    /// distance from the anchor, the wedge's half angle, the text's nearest distance to the apex,
    /// the smallest line height (and the one it may fall back to), the most lines, and the label's
    /// place for thinning.</summary>
    public bool Fitted;
    public float WedgeApex, WedgeHalfAngle, WedgeInner, MinLineHeight, LeastLineHeight;
    public int MaxLines, ThinIndex;

    public readonly bool Transparent => Queue >= Material.QueueTransparent;
}

[System.Runtime.CompilerServices.InlineArray(4)]
struct Quad
{
    Vec3 element_;
}

[System.Runtime.CompilerServices.InlineArray(4)]
struct QuadUv
{
    Vector2 element_;
}

/// <summary>A point light's glow: a soft disc of its colour around where it projects.</summary>
struct GlowItem
{
    public Vector2 ScreenCentre;
    public float Radius;
    public ColorRGBA Color;
}
