using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Rendering;

/// <summary>
/// Surface settings of a renderer. Renderers share a material until one asks for its own copy
/// (<see cref="Renderer.material"/>), so colouring one sector never tints the others.
/// </summary>
public sealed class Material
{
    /// <summary>Standard render queues: opaque geometry draws first, then transparent back to front, then overlays.</summary>
    public const int QueueGeometry = 2000, QueueTransparent = 3000, QueueOverlay = 4000;

    public Material(string name) => this.name = name;

    public Material(Material source)
    {
        name = source.name + " (Instance)";
        color = source.color;
        mainTexture = source.mainTexture;
        renderQueue = source.renderQueue;
        unlit = source.unlit;
        emission = source.emission;
    }

    public string name { get; set; }

    public ColorRGBA color { get; set => DrawChanges.SetAsset(ref field, value); } = ColorRGBA.white;

    /// <summary>Texture drawn with the mesh's texture coordinates, tinted by <see cref="color"/>; null for plain colour.</summary>
    public Texture? mainTexture { get; set => DrawChanges.SetAsset(ref field, value); }

    /// <summary>Draw order: lower queues draw first. Within a queue the renderer keeps scene order.</summary>
    public int renderQueue { get; set => DrawChanges.SetAsset(ref field, value); } = QueueGeometry;

    /// <summary>Drawn at its own colour, without lighting.</summary>
    public bool unlit { get; set => DrawChanges.SetAsset(ref field, value); }

    /// <summary>Light the surface gives off by itself (added to the lit colour).</summary>
    public ColorRGBA emission { get; set => DrawChanges.SetAsset(ref field, value); } = ColorRGBA.black;
}

/// <summary>Holds the mesh an object draws and collides with.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set => SetDrawn(ref field, value); }
}

/// <summary>
/// Anything the head draws for a scene object: meshes, sprites, 3D text. Holds the material (shared
/// until this renderer asks for its own copy) and the draw-order keys. The head draws renderers in
/// ascending <see cref="renderQueue"/>, then ascending <see cref="sortingOrder"/>; within the
/// transparent queues and above, back to front from the camera; otherwise in creation order.
/// </summary>
public abstract class Renderer : Component
{
    Material? material_;
    bool ownsMaterial_;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => material_;
        set
        {
            material_ = value;
            ownsMaterial_ = false;
            MarkDrawChanged();
        }
    }

    /// <summary>This renderer's own material: the first read makes a copy of the shared one, later reads return that copy.
    /// Assigning sets this renderer's own material.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial_)
            {
                material_ = material_ is null ? new Material("Default") { renderQueue = DefaultRenderQueue } : new Material(material_);
                ownsMaterial_ = true;
            }
            return material_!;
        }
        set
        {
            material_ = value;
            ownsMaterial_ = true;
            MarkDrawChanged();
        }
    }

    /// <summary>Whether <see cref="material"/> has been copied (or assigned) for this renderer alone.</summary>
    public bool hasOwnMaterial => ownsMaterial_;

    /// <summary>The queue this renderer draws in, read without making a copy of the material.</summary>
    public int renderQueue => material_?.renderQueue ?? DefaultRenderQueue;

    /// <summary>Drawn only when set (and the component is enabled on an active object).</summary>
    public bool visible { get; set => SetDrawn(ref field, value); } = true;

    /// <summary>Order within a render queue: higher draws later, on top.</summary>
    public int sortingOrder { get; set => SetDrawn(ref field, value); }

    /// <summary>The queue of a renderer without a material.</summary>
    protected virtual int DefaultRenderQueue => Material.QueueGeometry;

    /// <summary>Sets a value of how this renderer's own item looks (not whether or in which order
    /// it is drawn): the change is counted for this renderer alone, so a renderer redoes only its
    /// item.</summary>
    protected void SetLook<T>(ref T field, T value)
    {
        if (Assign.Changed(ref field, value))
            sceneObject_?.Scene.MarkLookChanged(this);
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter_;
    long filterStamp_ = -1;

    public bool castShadows { get; set => SetDrawn(ref field, value); } = true;

    /// <summary>The mesh filter on this renderer's object (as <c>GetComponent&lt;MeshFilter&gt;()</c>),
    /// looked up again only after components came or went: the head asks for it every frame.</summary>
    internal MeshFilter? filter
    {
        get
        {
            var stamp = Scene.ComponentsVersion;
            if (filterStamp_ != stamp)
            {
                filter_ = GetComponent<MeshFilter>();
                filterStamp_ = stamp;
            }
            return filter_;
        }
    }
}
