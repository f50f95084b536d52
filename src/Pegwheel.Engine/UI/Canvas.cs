using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view in window pixels; the canvas object's own pose is not used.</summary>
    ScreenSpace,

    /// <summary>A rect in the canvas object's local x-y plane, placed in the 3D scene by the object's world matrix.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of widgets: every <see cref="Widget"/> on this object or below it (up to a
/// nested canvas) belongs to it. Canvas space has its origin at the bottom-left corner of
/// <see cref="rect"/> and y up.
/// <list type="bullet">
/// <item>Screen space: one canvas unit is <see cref="scaleFactor"/> window pixels, so the rect is the
/// window's size divided by the factor; it follows window resizes on its own (rects are computed on
/// demand).</item>
/// <item>World space: the rect is <see cref="size"/> local units of the canvas object, with the
/// <see cref="pivot"/> point of the rect at the object's origin; canvas (x, y) is the local point
/// (x − pivot.x·size.x, y − pivot.y·size.y, 0). It reads correctly seen looking along the object's
/// +z (canvas +x to the right, +y up). It is drawn and hit-tested through <see cref="eventCamera"/>.</item>
/// </list>
/// Canvases draw in <see cref="UISystem.GetCanvasesInDrawOrder"/> order: world space below screen
/// space, each group in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode { get; set => SetLayout(ref field, value); } = CanvasRenderMode.ScreenSpace;

    /// <summary>Higher draws on top and is hit first, within its render mode.</summary>
    public int sortingOrder { get; set => SetDrawn(ref field, value); }

    /// <summary>Screen space: window pixels per canvas unit (e.g. dpi / 96 for density-independent layouts).</summary>
    public float scaleFactor { get; set => SetLayout(ref field, value); } = 1f;

    /// <summary>Screen space: how much of the user's text size (<see cref="UISystem.textScale"/>)
    /// this canvas's layout already carries: its scale factor over the one it would have at the
    /// designed text size, 1 or more. Its controls grew with their text by this much; text grows
    /// inside its rect only by the rest.</summary>
    public float textZoom
    {
        get;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(1f, value) : 1f;
            if (v == field)
                return;
            field = v;
            MarkLayoutChanged();
        }
    } = 1f;

    /// <summary>The part of the user's text size the layout could not carry: what text still grows
    /// by inside its rect, 1 or more.</summary>
    public float textRest => Math.Max(1f, Scene.UI.textScale / textZoom);

    /// <summary>Takes <paramref name="other"/>'s scale factor and text zoom (a canvas drawn with
    /// another, at its scale), the factor at most <paramref name="most"/> (what this canvas's own
    /// layout has room to grow to) but not below <paramref name="other"/>'s at the designed text
    /// size, unless the window is too small for this canvas's layout even so: then
    /// <paramref name="fits"/> (the factor at which it fits) is the limit.</summary>
    public void FollowScale(Canvas other, float most = float.PositiveInfinity, float fits = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(other);
        var theirs = other.scaleFactor > 0 ? other.scaleFactor : 1f;
        var designed = theirs / other.textZoom;
        var f = MathF.Min(MathF.Max(designed, MathF.Min(theirs, most)), MathF.Max(0.1f, fits));
        if (scaleFactor != f)
            scaleFactor = f;
        textZoom = f / designed;
    }

    /// <summary>World space: width and height of the rect in the object's local units.</summary>
    public Vector2 size { get; set => SetLayout(ref field, value); } = new(100, 100);

    /// <summary>World space: the point of the rect (0..1) at the object's origin.</summary>
    public Vector2 pivot { get; set => SetLayout(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>World space: the camera that draws this canvas and hit-tests touches on it; null means the main camera.</summary>
    public Camera? worldCamera { get; set => SetDrawn(ref field, value); }

    void SetLayout<T>(ref T field, T value)
    {
        if (Assign.Changed(ref field, value))
            MarkLayoutChanged();
    }

    void MarkLayoutChanged()
    {
        if (sceneObject_ is not null)
            Scene.UI.MarkLayoutChanged();
    }

    public Camera? eventCamera => worldCamera.IsAlive() ? worldCamera : Camera.Main(Scene);

    /// <summary>The canvas's own rect in canvas units (corner at 0, 0).</summary>
    public Rect rect
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace)
                return new Rect(0, 0, size.X, size.Y);
            var f = scaleFactor > 0 ? scaleFactor : 1f;
            return new Rect(0, 0, Scene.Screen.width / f, Scene.Screen.height / f);
        }
    }

    /// <summary>Screen space: the window pixel (bottom-left origin) of a canvas point.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * (scaleFactor > 0 ? scaleFactor : 1f);

    /// <summary>World space: the canvas object's local point of a canvas point.</summary>
    public Vec3 CanvasToLocal(Vector2 canvasPoint)
    {
        var p = canvasPoint - pivot * size;
        return new Vec3(p.X, p.Y, 0);
    }

    /// <summary>World space: the world point of a canvas point.</summary>
    public Vec3 CanvasToWorld(Vector2 canvasPoint) => sceneObject.TransformPoint(CanvasToLocal(canvasPoint));

    /// <summary>World space: maps canvas (x, y, 0) to world, row-vector convention.</summary>
    public Matrix4x4 canvasToWorldMatrix
    {
        get
        {
            var o = pivot * size;
            return Matrix4x4.CreateTranslation(-o.X, -o.Y, 0) * sceneObject.localToWorldMatrix;
        }
    }

    /// <summary>
    /// The canvas point under a window pixel. World space: where the ray of <see cref="eventCamera"/>
    /// through the pixel meets the canvas plane, in front of the camera, with the distance along the
    /// ray; false when there is no camera or the ray runs parallel to or away from the plane. The
    /// point may lie outside <see cref="rect"/>.
    /// </summary>
    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPoint, out float distance)
    {
        canvasPoint = default;
        distance = 0;
        if (renderMode == CanvasRenderMode.ScreenSpace)
        {
            canvasPoint = screen / (scaleFactor > 0 ? scaleFactor : 1f);
            return true;
        }
        if (eventCamera is not { } cam)
            return false;
        var ray = cam.ScreenPointToRay(new Vec3(screen, 0));
        var m = sceneObject.localToWorldMatrix;
        var origin = Vec3.Transform(Vec3.Zero, m);
        // The plane spanned by the object's x and y axes (a cross product stays right under shear from parents' scales).
        var normal = Vec3.Cross(Vec3.TransformNormal(Vec3.UnitX, m), Vec3.TransformNormal(Vec3.UnitY, m));
        if (normal.LengthSquared() < 1e-12f)
            return false;
        var denom = Vec3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-8f)
            return false;
        var t = Vec3.Dot(origin - ray.origin, normal) / denom;
        if (!(t > 0))
            return false;
        if (!Matrix4x4.Invert(m, out var inv))
            return false;
        var local = Vec3.Transform(ray.GetPoint(t), inv);
        canvasPoint = new Vector2(local.X, local.Y) + pivot * size;
        distance = t;
        return true;
    }

    /// <summary>
    /// The live widgets of this canvas in draw order (first drawn first): depth first from the
    /// canvas object, parents before children, children in sibling order, several widgets on one
    /// object in component order. Inactive objects, disabled widgets and nested canvases (with
    /// their widgets) are left out.
    /// </summary>
    public void CollectWidgets(List<Widget> into)
    {
        into.Clear();
        if (isActiveAndEnabled)
            Collect(sceneObject, into, root: true);
    }

    static void Collect(SceneObject o, List<Widget> into, bool root)
    {
        if (!o.activeSelf || !o.IsAlive())
            return;
        if (!root && o.GetComponent<Canvas>() is not null)
            return;
        // Indexed loops: this runs over every UI object each frame, and interface enumerators allocate.
        var components = o.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && w.enabled && w.IsAlive())
                into.Add(w);
        }
        var children = o.children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into, root: false);
    }
}
