using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

/// <summary>
/// The drawn line of a divider: a flat strip lying on the board along the sector's start edge,
/// from the centre to the rim. It is <see cref="width"/> wide where the sectors on both sides are
/// wide enough, and narrows towards the centre wherever it would otherwise take more than
/// <see cref="MaxShare"/> of the narrower sector's width, so the lines of a wheel of many choices
/// never run together into a white patch round the hub. When even at the rim it would be narrower
/// than a quarter of <see cref="width"/>, the strip is not drawn at all: the sector colours then
/// tell the sectors apart. Only the drawing changes; the divider's object, and any trigger on it,
/// stay as the layout made them.
/// </summary>
public sealed class DividerStrip : Component
{
    /// <summary>Largest share of the narrower neighbouring sector's width the strip may cover, at
    /// any distance from the centre.</summary>
    public const float MaxShare = 0.3f;

    /// <summary>Full width of the strip, wheel units.</summary>
    public float width = 0.008f;

    /// <summary>Height of the strip over the board, wheel units.</summary>
    public float lift = 0.008f;

    /// <summary>Radius of the rim the strip runs to, wheel units.</summary>
    public float rimRadius = 0.5f;

    /// <summary>Strips already made, by their shape; shared by every divider of one template, since
    /// on most wheels all dividers have the same shape.</summary>
    public Dictionary<(float Knee, float RimWidth, Vec3 Position, Vec3 Scale), Mesh>? shapes;

    /// <summary>
    /// Shapes the strip for a divider between sectors of which the narrower spans
    /// <paramref name="narrowSpan"/> radians. Call after the divider's local pose is set: the strip
    /// is made in the divider's own frame so that it lies on the board in board units.
    /// </summary>
    bool fits_ = true, thin_;

    /// <summary>Set while the sectors beside the divider show too thin on screen for a line
    /// between them (see <see cref="ThinSectors"/>): the strip is then not drawn.</summary>
    public bool thin
    {
        get => thin_;
        set
        {
            thin_ = value;
            Show();
        }
    }

    void Show()
    {
        if (GetComponent<MeshRenderer>() is { } look)
            look.enabled = fits_ && !thin_;
    }

    public void Fit(float narrowSpan)
    {
        var filter = GetComponent<MeshFilter>();
        var look = GetComponent<MeshRenderer>();
        if (filter is null || look is null)
            return;
        // Where the strip's full width reaches MaxShare of the sector's width (span · r): inside
        // that radius it narrows in proportion to r.
        var perRadius = MaxShare * MathF.Max(0f, narrowSpan);
        var knee = perRadius > 0f ? width / perRadius : float.PositiveInfinity;
        var rimWidth = MathF.Min(width, perRadius * rimRadius);
        if (rimWidth < width * 0.25f)
        {
            fits_ = false;
            Show();
            return;
        }
        fits_ = true;
        Show();
        knee = MathF.Min(knee, rimRadius);
        // Rounded for sharing, towards the narrower shape: a knee further out, a rim width smaller.
        var key = (MathF.Ceiling(knee * 1e4f) / 1e4f, MathF.Floor(rimWidth * 1e5f) / 1e5f, sceneObject.localPosition, sceneObject.localScale);
        shapes ??= [];
        if (!shapes.TryGetValue(key, out var mesh))
            shapes[key] = mesh = Build(key.Item1, key.Item2);
        filter.mesh = mesh;
    }

    /// <summary>
    /// The strip in the divider's frame. Board frame (the divider's parent): x along the edge from
    /// the centre, y across it, z into the board (so the strip sits at z = −lift). The divider's
    /// local position and scale are undone point by point.
    /// </summary>
    Mesh Build(float knee, float rimWidth)
    {
        var position = sceneObject.localPosition;
        var scale = sceneObject.localScale;
        Vec3 Local(float x, float y) => new(
            (x - position.X) / NonZero(scale.X),
            (y - position.Y) / NonZero(scale.Y),
            (-lift - position.Z) / NonZero(scale.Z));

        // Half widths at the centre, the knee and the rim; a strip narrowing all the way has no knee.
        var points = new List<(float R, float Half)> { (0f, 0f) };
        if (knee < rimRadius)
            points.Add((knee, width * 0.5f));
        points.Add((rimRadius, rimWidth * 0.5f));

        var vertices = new List<Vec3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (r, half) in points)
        {
            vertices.Add(Local(r, -half));
            vertices.Add(Local(r, half));
            uv.Add(new Vector2(r / rimRadius, 0f));
            uv.Add(new Vector2(r / rimRadius, 1f));
        }
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = i * 2;
            triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var mesh = new Mesh { name = "divider strip" };
        mesh.vertices = [.. vertices];
        mesh.uv = [.. uv];
        mesh.triangles = [.. triangles];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static float NonZero(float s) => MathF.Abs(s) < 1e-9f ? 1e-9f : s;
}
