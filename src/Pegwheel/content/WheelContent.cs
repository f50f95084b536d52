using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;
using LabelControls = Pegwheel.wheel.itemName;

namespace Pegwheel.content;

/// <summary>What <see cref="WheelContent.Build"/> made.</summary>
public sealed record WheelParts(
    Wheel Wheel,
    Rigidbody Body,
    SceneObject BaseMaterialObject,
    Material SectorMaterial,
    Template Peg,
    Template Sector,
    Template Label,
    Template Divider,
    Template Icon);

/// <summary>
/// The disc's scene data: the <see cref="Wheel"/> object with its rigid body and its fixed parts
/// (rim band and hub), the templates the layout builds the disc from, the object "item_" that
/// carries the sectors' base material, and the palette.
/// <para>All sizes are in the wheel's local units (rim radius 0.5, sector boards in the plane
/// y = 1.6, see <see cref="Wheel.Init"/>); the wheel object's scale, <see cref="WheelScale"/>,
/// turns them into world units. Peg templates are scaled (0.005, 1, 0.005) by the layout and
/// stand around y = 2.5, so the peg's visible post and its collider are children and offsets that
/// bring it down onto the board: the post stands from <see cref="PegBase"/> to <see cref="PegTop"/>.</para>
/// </summary>
public static class WheelContent
{
    /// <summary>World units per wheel unit: the disc's rim radius is 5 world units.</summary>
    public const float WheelScale = 10f;

    /// <summary>Where the peg posts stand, wheel-local y: from the board plane up to 0.08 above it.
    /// The flapper's blade must sweep through this band.</summary>
    public const float PegBase = 1.6f, PegTop = 1.68f;

    /// <summary>Diameter of a peg's visible post, and the side of its square collider (thicker than
    /// the post, which keeps fast pegs from passing through the flapper between two steps).</summary>
    public const float PegWidth = 0.03f, PegColliderWidth = 0.036f;

    /// <summary>Outer radius of the dark band the pegs stand on, and the hub's radius.</summary>
    public const float RimBandRadius = 0.54f, HubRadius = 0.065f;

    /// <summary>Inner radius of the dark band: under the boards' edge (radius 0.5).</summary>
    const float RimBandInner = 0.48f;

    /// <summary>Width of a divider's white line where the sectors beside it are wide enough, and
    /// its height over the board, wheel units.</summary>
    public const float DividerWidth = 0.008f, DividerLift = 0.008f;

    /// <summary>Largest line height of a label's name (the layout shrinks longer names).</summary>
    public const float LabelFontSize = 0.075f;

    /// <summary>Pitch of the two peg ticks, Hz: each peg plays one of them at random.</summary>
    static readonly float[] TickPitches = [1800f, 2050f];

    /// <summary>The rigid body's layer (the wheel's own object and everything the layout builds).</summary>
    public const int WheelLayer = Wheel.WheelLayer;

    internal static readonly ColorRGBA PegColor = ColorRGBA.FromHex("#F4F1EA");
    static readonly ColorRGBA RimColor = ColorRGBA.FromHex("#2B2340");
    static readonly ColorRGBA HubColor = ColorRGBA.FromHex("#F4F1EA");
    static readonly ColorRGBA DividerColor = ColorRGBA.FromHex("#FFFFFF");

    /// <summary>
    /// Builds the wheel object (first, so its start runs before every component made after it),
    /// the base-material object "item_" (first among the roots, so the pieces find it at once) and
    /// the templates, and wires them into the wheel. The caller gives the wheel its icon gallery.
    /// </summary>
    public static WheelParts Build(Scene scene)
    {
        var wheelObject = scene.CreateObject("Wheel");
        wheelObject.layer = WheelLayer;
        var wheel = wheelObject.AddComponent<Wheel>();
        wheelObject.localScale = new Vec3(WheelScale);
        var body = wheelObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        // Freeze axes are world axes: the wheel's own y stays along world y, so this turns it about its own axis.
        body.constraints = RigidbodyConstraints.FreezeAllExceptRotationY;
        body.collisionDetection = CollisionDetectionMode.Continuous;

        var sectorMaterial = new Material("sector") { unlit = true, color = ColorRGBA.white };
        var baseObject = scene.CreateObject("item_");
        baseObject.AddComponent<MeshRenderer>().sharedMaterial = sectorMaterial;
        baseObject.SetAsFirstSibling();

        BuildFixedParts(scene, wheelObject);

        var ticks = TickPitches.Select((f, i) => ClipSynth.Tick($"peg tick {i}", f, 0.035f, amplitude: 0.45f)).ToArray();
        var peg = PegTemplate(ticks);
        var sector = SectorTemplate(sectorMaterial);
        var label = LabelTemplate(ButtonArt.Paint());
        var divider = DividerTemplate();
        var icon = IconTemplate();

        wheel.itemStopper = peg;
        wheel.itemLine = divider;
        wheel.itemPiece = sector;
        wheel.itemName = label;
        wheel.itemIcon = icon;
        wheel._Pallete = [.. Wheel.DefaultPalette];

        return new WheelParts(wheel, body, baseObject, sectorMaterial, peg, sector, label, divider, icon);
    }

    /// <summary>The dark band under the pegs and the hub over the centre: drawn only, no colliders,
    /// so they add nothing to the disc's body.</summary>
    static void BuildFixedParts(Scene scene, SceneObject wheel)
    {
        var cylinder = Primitives.Cylinder(72);
        var rim = scene.CreateObject("rim", wheel);
        rim.layer = WheelLayer;
        // Top face 0.004 under the boards, so the sectors never fight it for depth. A ring, not a
        // full disc: everything inside reaching in a little under the boards would be hidden by
        // them, and would still have to be drawn every frame.
        rim.localPosition = new Vec3(0f, Wheel.BoardPlane - 0.004f - 0.02f, 0f);
        rim.localScale = new Vec3(RimBandRadius * 2f, 0.04f, RimBandRadius * 2f);
        rim.AddComponent<MeshFilter>().mesh = Ring(72, RimBandInner / RimBandRadius);
        rim.AddComponent<MeshRenderer>().sharedMaterial = new Material("rim") { color = RimColor };

        var hub = scene.CreateObject("hub", wheel);
        hub.layer = WheelLayer;
        hub.localPosition = new Vec3(0f, Wheel.BoardPlane + 0.015f, 0f);
        hub.localScale = new Vec3(HubRadius * 2f, 0.03f, HubRadius * 2f);
        hub.AddComponent<MeshFilter>().mesh = cylinder;
        hub.AddComponent<MeshRenderer>().sharedMaterial = new Material("hub") { color = HubColor };
    }

    /// <summary>
    /// A peg: a short round post on the board at the rim with a square collider, and one sound
    /// source per tick pitch. The layout scales the root (0.005, 1, 0.005) and puts it at y 2.5;
    /// the post's mesh and the collider are made in the root's own frame to undo the thinness and
    /// the height, so a peg is one object (a wheel of a thousand pegs rebuilds on every edit).
    /// </summary>
    static Template PegTemplate(AudioClip[] ticks)
    {
        const float rootHeight = 2.5f, rootThinness = 0.005f;
        var centre = (PegBase + PegTop) * 0.5f - rootHeight;
        var height = PegTop - PegBase;
        Mesh MakePost(float width, int sides, bool walls)
        {
            var post = OpenPost(sides, walls);
            var stretch = Matrix4x4.CreateScale(width / rootThinness, height, width / rootThinness) * Matrix4x4.CreateTranslation(0f, centre, 0f);
            var mesh = new Mesh { name = "peg post" };
            mesh.vertices = [.. post.vertices.Select(v => Vec3.Transform(v, stretch))];
            mesh.uv = post.uv;
            mesh.triangles = post.triangles;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
        var full = MakePost(PegWidth, 12, true);
        // Thinner posts for close pegs, shared by every peg (see PegPost).
        var posts = new Dictionary<(float, int), Mesh>();
        var material = new Material("peg") { color = PegColor };
        return new Template("itemStopper", root =>
        {
            root.AddComponent<MeshFilter>().mesh = full;
            root.AddComponent<MeshRenderer>().sharedMaterial = material;
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vec3(0f, centre, 0f);
            box.size = new Vec3(PegColliderWidth / rootThinness, height, PegColliderWidth / rootThinness);
            foreach (var tick in ticks)
                root.AddComponent<AudioSource>().clip = tick;
            var look = root.AddComponent<PegPost>();
            look.width = PegWidth;
            look.makePost = MakePost;
            look.posts = posts;
        });
    }

    /// <summary>
    /// A post of unit height (y from −0.5 to 0.5) and radius 0.5 with its side and top but no
    /// bottom: a peg stands on the board, so its bottom is never seen, and on a wheel of a thousand
    /// pegs every vertex left out is a thousand fewer to draw each frame. Without
    /// <paramref name="walls"/>, the top alone.
    /// </summary>
    internal static Mesh OpenPost(int segments, bool walls = true)
    {
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (var i = 0; walls && i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var p = new Vec3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            v.Add(p + new Vec3(0f, -0.5f, 0f));
            v.Add(p + new Vec3(0f, 0.5f, 0f));
            uv.Add(new Vector2(i / (float)segments, 0f));
            uv.Add(new Vector2(i / (float)segments, 1f));
        }
        for (var i = 0; walls && i < segments; i++)
        {
            var a = i * 2;
            t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var centre = v.Count;
        v.Add(new Vec3(0f, 0.5f, 0f));
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var i = 0; i < segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            v.Add(new Vec3(MathF.Cos(a) * 0.5f, 0.5f, MathF.Sin(a) * 0.5f));
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (var i = 0; i < segments; i++)
            t.AddRange([centre, centre + 1 + (i + 1) % segments, centre + 1 + i]);
        var mesh = new Mesh { name = "post", vertices = [.. v], uv = [.. uv], triangles = [.. t] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A flat ring of unit height (y from −0.5 to 0.5) and outer radius 0.5, its hole
    /// <paramref name="inner"/> of the outer radius: the top face and the outer side, for pieces
    /// whose middle something else covers.
    /// </summary>
    internal static Mesh Ring(int segments, float inner)
    {
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var p = new Vec3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            // Outer side, bottom then top; then the top face, outer then inner edge.
            v.Add(p + new Vec3(0f, -0.5f, 0f));
            v.Add(p + new Vec3(0f, 0.5f, 0f));
            v.Add(p + new Vec3(0f, 0.5f, 0f));
            v.Add(p * inner + new Vec3(0f, 0.5f, 0f));
            var u = i / (float)segments;
            uv.AddRange([new Vector2(u, 0f), new Vector2(u, 1f), new Vector2(u, 1f), new Vector2(u, 0f)]);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = i * 4;
            var b = a + 4;
            t.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            t.AddRange([a + 2, b + 3, b + 2, a + 2, a + 3, b + 3]);
        }
        var mesh = new Mesh { name = "ring", vertices = [.. v], uv = [.. uv], triangles = [.. t] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A sector board: its mesh, material and trigger volume come from <see cref="Piece.Init"/>.</summary>
    static Template SectorTemplate(Material sectorMaterial) => new("itemPiece", root =>
    {
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().sharedMaterial = sectorMaterial;
        root.AddComponent<MeshCollider>();
        root.AddComponent<Piece>();
    });

    /// <summary>
    /// A name label. Its local +x runs along the sector's bisector, away from the centre, and its
    /// +z points down into the board. The name ends near the rim (the layout places and sizes it).
    /// The edit-mode buttons sit on the bisector between the hub and the name: the plus (insert a
    /// choice here) inner, the pencil (edit this one) outer. The object "ui" carries the canvas the
    /// layout shows and hides; each button has a small canvas of its own under it, kept upright on
    /// the screen.
    /// </summary>
    static Template LabelTemplate((Sprite Face, Sprite Pencil, Sprite Plus) art)
    {
        // Button canvases are measured in thousandths of a wheel unit.
        const float canvasScale = 0.001f, button = Wheel.ButtonSide / canvasScale, inset = 10f;
        const float addAt = Wheel.AddButtonRadius - Wheel.LabelRadius, editAt = Wheel.EditButtonRadius - Wheel.LabelRadius, lift = 0.02f;
        return new Template("itemName", root =>
        {
            var scene = root.Scene;
            var controls = root.AddComponent<LabelControls>();

            var text = scene.CreateObject("text", root);
            var label = text.AddComponent<TextLabel>();
            label.fontSize = LabelFontSize;
            label.anchor = TextAnchor.MiddleRight;
            label.alignment = TextAlignment.Right;
            label.bold = true;
            label.color = ColorRGBA.white;

            var ui = scene.CreateObject("ui", root);
            ui.localPosition = new Vec3(0f, 0f, -lift);
            var group = ui.AddComponent<Canvas>();
            group.renderMode = CanvasRenderMode.WorldSpace;
            group.size = Vector2.Zero;

            (Button, Image) MakeButton(string name, float x, Sprite glyph)
            {
                var o = scene.CreateObject(name, ui);
                o.localPosition = new Vec3(x, 0f, 0f);
                o.localScale = new Vec3(canvasScale);
                var canvas = o.AddComponent<Canvas>();
                canvas.renderMode = CanvasRenderMode.WorldSpace;
                canvas.size = new Vector2(button, button);
                canvas.sortingOrder = 1;
                o.AddComponent<FaceCamera>();
                var b = o.AddComponent<Button>();
                b.sprite = art.Face;
                b.SetStretch();
                var g = scene.CreateObject("glyph", o);
                var image = g.AddComponent<Image>();
                image.sprite = glyph;
                image.SetStretch(inset, inset, inset, inset);
                return (b, image);
            }

            (controls.addButton, controls.addIcon) = MakeButton("add", addAt, art.Plus);
            (controls.editButton, controls.editIcon) = MakeButton("edit", editAt, art.Pencil);
        });
    }

    /// <summary>
    /// A divider. The layout scales the root (0.5, 0.005, 0.5) and centres it on the sector's start
    /// edge, its bottom face on the board. What is drawn is a flat white strip lying on the board
    /// from the centre to the rim (<see cref="DividerStrip"/>, shaped by the layout for the sectors
    /// on both sides), not the wall the root's box would be. The pointer-line detector's trigger
    /// goes on the root: <paramref name="detector"/> adds it.
    /// </summary>
    internal static Template DividerTemplate(Action<SceneObject>? detector = null)
    {
        var material = new Material("divider") { color = DividerColor, unlit = true };
        // One set of strip shapes for every divider of this template.
        var shapes = new Dictionary<(float, float, Vec3, Vec3), Mesh>();
        return new Template("itemLine", root =>
        {
            root.AddComponent<MeshFilter>();
            root.AddComponent<MeshRenderer>().sharedMaterial = material;
            var strip = root.AddComponent<DividerStrip>();
            strip.width = DividerWidth;
            strip.lift = DividerLift;
            strip.shapes = shapes;
            detector?.Invoke(root);
        });
    }

    /// <summary>An icon: the picture lies on a child, which the layout scales to one unit on the
    /// picture's longer side before the root's own scale sizes it for the sector.</summary>
    static Template IconTemplate() => new("itemIcon", root =>
    {
        var picture = root.Scene.CreateObject("picture", root);
        picture.AddComponent<SpriteRenderer>();
    });
}
