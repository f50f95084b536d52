using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using static System.FormattableString;

namespace Pegwheel.wheel;

/// <summary>
/// One sector of the disc. It builds the sector's mesh, colours it, makes the same mesh its object's
/// trigger volume, and keeps the colour, name and icon the result line shows. The object also
/// carries a mesh filter, a mesh renderer and a mesh collider (the sector template gives them).
/// Main thread only.
/// </summary>
public sealed class Piece : Component
{
    /// <summary>2π as a 32-bit float: the mesh's angles are exact turns (unlike the layout's 6.28).</summary>
    const float FullTurn = 6.2831855f;

    /// <summary>Height of the raised rim over the flat one, along the mesh's local z: the mesh's thickness.</summary>
    const float RimLift = 0.5f;

    /// <summary>The sector's colour as passed to <see cref="Init"/>.</summary>
    public ColorRGBA _Color;

    /// <summary>The choice's name as passed to <see cref="Init"/>.</summary>
    public string _Name = "";

    /// <summary>The choice's icon; set by the layout when the choice has one, null otherwise.</summary>
    public Sprite? _Image;

    /// <summary>
    /// The sector last reported at the pointer, or null. Set from the physics callbacks (main thread,
    /// inside the step), read once a frame by the play screen. A piece whose object has been
    /// destroyed counts as none: test it with <c>IsAlive()</c>.
    /// </summary>
    public static Piece? _LastPiece;

    /// <summary>
    /// Builds the sector of radius <paramref name="r_"/> in <paramref name="v_"/> segments from
    /// <paramref name="deg_start"/> over <paramref name="degree"/> (both fractions of a full turn),
    /// gives it its own copy of the base material of the scene object "item_" in
    /// <paramref name="color_"/>, and makes the mesh this object's convex trigger.
    /// </summary>
    public void Init(float r_, int v_, float deg_start, float degree, ColorRGBA color_, string name_)
    {
        Log.Info(Invariant($"deg_start {deg_start}degree {degree}"));
        var mesh = CreateCircle(r_, v_, deg_start, degree);

        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            var baseMaterial = Scene.Find("item_")?.GetComponent<Renderer>()?.sharedMaterial;
            if (baseMaterial is null)
                Log.Error("There is no active object \"item_\" with the sectors' base material");
            renderer.material = baseMaterial is null ? new Material("sector") : new Material(baseMaterial);
            renderer.material.color = color_;
        }

        if (GetComponent<MeshFilter>() is { } filter)
            filter.mesh = mesh;

        if (GetComponent<MeshCollider>() is { } volume)
        {
            volume.convex = true;
            volume.isTrigger = true;
            // A convex volume is the hull of its mesh. A sector wider than half a turn is not
            // convex: its hull would reach across the centre into the neighbouring sectors, and a
            // trigger there would report this one. Its volume is made of two halves instead.
            if (degree <= 0.5f)
            {
                volume.sharedMesh = mesh;
            }
            else
            {
                var half = degree * 0.5f;
                var segments = Math.Max(1, v_ / 2);
                volume.sharedMesh = CreateCircle(r_, segments, deg_start, half);
                var second = sceneObject.AddComponent<MeshCollider>();
                second.convex = true;
                second.isTrigger = true;
                second.sharedMesh = CreateCircle(r_, segments, deg_start + half, half);
            }
        }

        _Color = color_;
        _Name = name_;
    }

    /// <summary>
    /// The sector mesh in the local x-y plane with its tip at the origin: the centre, a flat rim of
    /// <paramref name="num"/> + 1 points at z 0 and the same rim raised to z 0.5, a flat fan and a
    /// raised fan (a cone from the tip) wound in opposite directions. Texture coordinates are the
    /// absolute cosine and sine of each rim point's angle within the span, so the start does not
    /// enter them. Named "MyMesh", normals and bounds recomputed.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="num"/> is below 1.</exception>
    public Mesh CreateCircle(float r_, int num, float deg_start, float degree)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(num, 1);
        var n = num;
        var vertices = new Vec3[2 * n + 3];
        var uv = new Vector2[2 * n + 3];
        for (var i = 0; i <= n; i++)
        {
            var step = degree / n * i;
            var a = (deg_start + step) * FullTurn;
            var b = step * FullTurn;
            var x = r_ * MathF.Cos(a);
            var y = r_ * MathF.Sin(a);
            vertices[1 + i] = new Vec3(x, y, 0f);
            vertices[n + 2 + i] = new Vec3(x, y, RimLift);
            var t = new Vector2(MathF.Abs(MathF.Cos(b)), MathF.Abs(MathF.Sin(b)));
            uv[1 + i] = t;
            uv[n + 2 + i] = t;
        }

        var triangles = new int[6 * n];
        var w = 0;
        for (var j = 1; j <= n; j++)
        {
            triangles[w++] = 0;
            triangles[w++] = j + 1;
            triangles[w++] = j;
        }
        for (var k = n + 3; k <= 2 * n + 2; k++)
        {
            triangles[w++] = 0;
            triangles[w++] = k - 1;
            triangles[w++] = k;
        }

        var mesh = new Mesh
        {
            vertices = vertices,
            uv = uv,
            triangles = triangles,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.name = "MyMesh";
        return mesh;
    }
}
