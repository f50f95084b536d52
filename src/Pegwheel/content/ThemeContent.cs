using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>
/// The visual themes: one root per theme with its own scenery under and around the disc, and the
/// collider that the camera fitting reads. World units, y up; the disc lies at the origin with its
/// boards at y 16 and the main camera looks straight down on it.
/// <para>Each theme lays a floor far beyond any window's view (drawn only) and a stage along the
/// screen's vertical axis (world z) under the disc: a carpet, a boardwalk, a runway. The stage's
/// collider is what the fitting's corner rays hit. It is as wide as the disc's rim band plus a
/// small margin, measured at the collider's own depth, and far longer than any window is tall, so
/// the fitting raises the camera exactly while a window is too narrow to show the whole disc: a
/// portrait window of the default shape or wider, a square or a landscape window keep the camera
/// where the scene put it. The drawn stage is a little wider than its collider, so at the fitted
/// height it still fills a narrow window from edge to edge.</para>
/// <para>The scenery is merged into one mesh per material (a few draw calls per theme), and lies
/// well below the disc, the flapper and the pointer, so nothing of it ever touches them.</para>
/// </summary>
public static class ThemeContent
{
    /// <summary>Names of the themes, in the order the theme button steps through them.</summary>
    public static readonly string[] Names = ["Carnival", "Garden", "Night", "High contrast"];

    /// <summary>Index of the high-contrast theme in <see cref="Names"/>.</summary>
    public const int HighContrastIndex = 3;

    /// <summary>Top of the floor and of the stage, world y.</summary>
    public const float FloorTop = 6f, StageTop = 8f;

    /// <summary>Half the drawn stage's width, world units.</summary>
    public const float StageHalfWidth = 8.5f;

    /// <summary>Half the stage collider's length along world z: longer than the tallest window sees.</summary>
    public const float StageHalfLength = 120f;

    /// <summary>Distance from the stage's middle of the lines of lights drawn along it: inside the
    /// part of the stage that a portrait window of the default shape shows.</summary>
    const float InnerLine = 6.9f;

    /// <summary>The disc shows whole when the window is at least this much wider than its rim band.</summary>
    public const float FitMargin = 1.04f;

    /// <summary>Height of the plate under the disc (the halo round its rim), world y.</summary>
    public const float PlateTop = 14f;

    /// <summary>Radius of the plate, world units.</summary>
    public const float PlateRadius = 6.3f;

    /// <summary>World y of the disc's boards.</summary>
    public static float BoardY => Wheel.BoardPlane * WheelContent.WheelScale;

    /// <summary>World y of the main camera as the scene puts it.</summary>
    public static float CameraY => BoardY + PegwheelScene.CameraDistance;

    /// <summary>
    /// Half the width of the stage collider: the rim band's radius with <see cref="FitMargin"/>,
    /// carried from the board's depth to the stage's, so a corner ray meets the collider's edge
    /// exactly when the window's edge passes the rim band with that margin.
    /// </summary>
    public static float StageColliderHalfWidth =>
        WheelContent.RimBandRadius * WheelContent.WheelScale * FitMargin * (CameraY - StageTop) / (CameraY - BoardY);

    /// <summary>Builds every theme, all inactive (the play screen activates the current one), and
    /// returns their roots in <see cref="Names"/> order.</summary>
    public static SceneObject[] Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject[] roots = [Carnival(scene), Garden(scene), Night(scene), HighContrast(scene)];
        foreach (var root in roots)
            root.SetActive(false);
        return roots;
    }

    static SceneObject Root(Scene scene, string name)
    {
        var root = scene.CreateObject("theme " + name);
        var stage = scene.CreateObject("stage", root);
        stage.localPosition = new Vec3(0f, (FloorTop + StageTop) * 0.5f, 0f);
        var box = stage.AddComponent<BoxCollider>();
        box.size = new Vec3(StageColliderHalfWidth * 2f, StageTop - FloorTop, StageHalfLength * 2f);
        return root;
    }

    // ---- Carnival: a striped carpet on a burgundy floor, gold trim and marquee bulbs ----

    static SceneObject Carnival(Scene scene)
    {
        var root = Root(scene, Names[0]);
        var b = new Batch();
        var floor = b.Paint("#3A0F1F");
        var red = b.Paint("#8C1F33");
        var cream = b.Paint("#7A1A2C");
        var gold = b.Paint("#E0A83E");
        var bulb = b.Paint("#FFE49A");
        var bulbWarm = b.Paint("#FFB35C");
        var plateInner = b.Paint("#7A1F2B");

        Floor(b, floor, underStage: false);
        const int stripes = 10;
        var w = StageHalfWidth * 2f / stripes;
        for (var i = 0; i < stripes; i++)
            b.Box(i % 2 == 0 ? red : cream, new Vec3(-StageHalfWidth + w * (i + 0.5f), StageTop - 0.5f, 0f), new Vec3(w, 1f, StageHalfLength * 2f));
        // The striped hall goes on either side of the carpet, a shade darker, so a wide window
        // shows the same room from edge to edge rather than a flat floor.
        var hallA = b.Paint("#6A1828");
        var hallB = b.Paint("#5C1523");
        for (var i = 0; i < 2 * HallStripes; i++)
        {
            var side = i < HallStripes ? -1f : 1f;
            var k = i % HallStripes;
            b.Box(k % 2 == 0 ? hallA : hallB, new Vec3(side * (StageHalfWidth + 0.5f + w * (k + 0.5f)), FloorTop + 0.02f, 0f), new Vec3(w, 0.04f, FloorHalf * 2f));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(gold, new Vec3(side * (StageHalfWidth + 0.25f), StageTop - 0.45f, 0f), new Vec3(0.5f, 1.1f, StageHalfLength * 2f));
            // Marquee bulbs along the carpet, inside the part a portrait window shows.
            var k = 0;
            for (var z = -60f; z <= 60f; z += 2.4f, k++)
                b.Cylinder(k % 2 == 0 ? bulb : bulbWarm, new Vec3(side * InnerLine, StageTop + 0.05f, z), 0.34f, 0.1f);
        }
        Plate(b, gold, plateInner);

        b.Build(scene, root);
        return root;
    }

    // ---- Garden: a boardwalk of planks over grass, flowers and bushes, a round wooden table ----

    static SceneObject Garden(Scene scene)
    {
        var root = Root(scene, Names[1]);
        var b = new Batch();
        var grass = b.Paint("#5E9E45");
        var tuft = b.Paint("#467F31");
        var plankA = b.Paint("#C08A52");
        var plankB = b.Paint("#AD7844");
        var rail = b.Paint("#6E4526");
        var table = b.Paint("#8C5A2E");
        var tableTop = b.Paint("#A66F3B");
        var bush = b.Paint("#3D7A34");
        var bushLight = b.Paint("#5A9C47");
        var centre = b.Paint("#F6C945");
        ColorRGBA[] petals = [C("#F7F3F5"), C("#F28AB2"), C("#B48CE0"), C("#F59E4C")];

        Floor(b, grass);
        var i = 0;
        for (var z = -StageHalfLength; z < StageHalfLength; z += 1.5f, i++)
            b.Box(i % 2 == 0 ? plankA : plankB, new Vec3(0f, StageTop - 0.4f, z + 0.75f), new Vec3(StageHalfWidth * 2f - 0.3f, 0.8f, 1.32f));
        foreach (var side in new[] { -1f, 1f })
            b.Box(rail, new Vec3(side * StageHalfWidth, StageTop - 0.3f, 0f), new Vec3(0.45f, 1.2f, StageHalfLength * 2f));
        Plate(b, table, tableTop);

        // Bushes at the boardwalk's edges beside the disc, where a portrait window's corners show.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var z in new[] { 10.5f, -11f })
            {
                b.Cylinder(bush, new Vec3(side * 6.8f, StageTop + 0.3f, z), 2.2f, 0.6f);
                b.Cylinder(bushLight, new Vec3(side * 6.6f, StageTop + 0.7f, z + 0.3f), 1.3f, 0.4f);
            }
        }

        var random = new Random(5);
        for (var k = 0; k < 30; k++)
        {
            var x = (random.NextSingle() < 0.5f ? -1f : 1f) * (StageHalfWidth + 1.5f + random.NextSingle() * 40f);
            var z = (random.NextSingle() * 2f - 1f) * 40f;
            Flower(b, b.Paint(petals[k % petals.Length]), centre, new Vec3(x, FloorTop, z), 0.7f + random.NextSingle() * 0.4f);
        }
        for (var k = 0; k < 60; k++)
        {
            var x = (random.NextSingle() < 0.5f ? -1f : 1f) * (StageHalfWidth + 1f + random.NextSingle() * 60f);
            var z = (random.NextSingle() * 2f - 1f) * 45f;
            b.Box(tuft, new Vec3(x, FloorTop + 0.05f, z), new Vec3(0.25f, 0.1f, 0.9f));
        }
        b.Build(scene, root);
        return root;
    }

    static void Flower(Batch b, Material petal, Material centre, Vec3 at, float size)
    {
        for (var k = 0; k < 5; k++)
        {
            var a = k * MathF.Tau / 5f;
            b.Cylinder(petal, at + new Vec3(MathF.Cos(a), 0.1f, MathF.Sin(a)) * new Vec3(size * 0.45f, 1f, size * 0.45f), size * 0.55f, 0.1f);
        }
        b.Cylinder(centre, at + new Vec3(0f, 0.2f, 0f), size * 0.4f, 0.12f);
    }

    // ---- Night: a dark runway with neon edges on a grid, stars ----

    static SceneObject Night(Scene scene)
    {
        var root = Root(scene, Names[2]);
        var b = new Batch();
        var floor = b.Paint("#0D0B1E");
        var grid = b.Paint("#262052");
        var runway = b.Paint("#151B3F");
        var cyan = b.Paint("#37E2FF");
        var magenta = b.Paint("#FF3EA5");
        var star = b.Paint("#E9E6FF");
        var starBlue = b.Paint("#8FB8FF");
        var plateInner = b.Paint("#1B2150");

        Floor(b, floor, underStage: false);
        for (var v = -64f; v <= 64f; v += 4f)
        {
            b.Box(grid, new Vec3(v, FloorTop + 0.02f, 0f), new Vec3(0.12f, 0.04f, 130f));
            b.Box(grid, new Vec3(0f, FloorTop + 0.02f, v), new Vec3(130f, 0.04f, 0.12f));
        }
        b.Box(runway, new Vec3(0f, StageTop - 0.5f, 0f), new Vec3(StageHalfWidth * 2f, 1f, StageHalfLength * 2f));
        foreach (var side in new[] { -1f, 1f })
            b.Box(cyan, new Vec3(side * InnerLine, StageTop + 0.02f, 0f), new Vec3(0.22f, 0.04f, StageHalfLength * 2f));
        for (var z = -60f; z <= 60f; z += 3f)
        {
            b.Box(magenta, new Vec3(-3.6f, StageTop + 0.02f, z), new Vec3(0.16f, 0.04f, 1.3f));
            b.Box(magenta, new Vec3(3.6f, StageTop + 0.02f, z), new Vec3(0.16f, 0.04f, 1.3f));
        }
        Plate(b, magenta, plateInner);

        var random = new Random(23);
        for (var k = 0; k < 140; k++)
        {
            var x = (random.NextSingle() < 0.5f ? -1f : 1f) * (StageHalfWidth + 0.8f + random.NextSingle() * 60f);
            var z = (random.NextSingle() * 2f - 1f) * 45f;
            b.Cylinder(k % 3 == 0 ? starBlue : star, new Vec3(x, FloorTop + 0.06f, z), 0.08f + random.NextSingle() * 0.2f, 0.04f);
        }
        b.Build(scene, root);
        return root;
    }

    // ---- High contrast: pure black all round, a white ring round the disc ----

    /// <summary>Nothing but black round the disc and a white ring at its edge; the disc and the
    /// panels take their high-contrast look from <see cref="screens.HighContrastLook"/> while this
    /// theme shows.</summary>
    static SceneObject HighContrast(Scene scene)
    {
        var root = Root(scene, Names[HighContrastIndex]);
        var b = new Batch();
        var black = b.Paint("#000000");
        var white = b.Paint("#FFFFFF");
        Floor(b, black);
        b.Box(black, new Vec3(0f, StageTop - 0.5f, 0f), new Vec3(StageHalfWidth * 2f, 1f, StageHalfLength * 2f));
        Plate(b, white, black);
        b.Build(scene, root);
        return root;
    }

    // ---- shared pieces ----

    /// <summary>Half the floor's side, world units: beyond any window's view.</summary>
    const float FloorHalf = 200f;

    /// <summary>Stripes of the Carnival hall on each side of the carpet: to beyond the widest view.</summary>
    const int HallStripes = 70;

    /// <summary>The floor all round. With <paramref name="underStage"/> false it leaves out the strip
    /// an opaque stage covers from end to end (drawn only to be hidden, every frame).</summary>
    static void Floor(Batch b, Material floor, bool underStage = true)
    {
        if (underStage)
        {
            b.Box(floor, new Vec3(0f, FloorTop - 1f, 0f), new Vec3(FloorHalf * 2f, 2f, FloorHalf * 2f));
            return;
        }
        // Either side of the stage, and beyond its two ends.
        var side = FloorHalf - StageHalfWidth;
        foreach (var x in new[] { -1f, 1f })
            b.Box(floor, new Vec3(x * (StageHalfWidth + side * 0.5f), FloorTop - 1f, 0f), new Vec3(side, 2f, FloorHalf * 2f));
        var end = FloorHalf - StageHalfLength;
        foreach (var z in new[] { -1f, 1f })
            b.Box(floor, new Vec3(0f, FloorTop - 1f, z * (StageHalfLength + end * 0.5f)), new Vec3(StageHalfWidth * 2f, 2f, end));
    }

    /// <summary>Radius inside which the disc's rim band hides the plate, world units, with a margin.</summary>
    static float PlateHole => WheelContent.RimBandRadius * WheelContent.WheelScale - 0.2f;

    /// <summary>The plate under the disc: a rim of <paramref name="rim"/> round a face of
    /// <paramref name="face"/>, both rings whose middle the disc covers.</summary>
    static void Plate(Batch b, Material rim, Material face)
    {
        b.Ring(rim, new Vec3(0f, PlateTop - 0.2f, 0f), PlateRadius * 2f, 0.4f, PlateHole * 2f);
        b.Ring(face, new Vec3(0f, PlateTop + 0.02f, 0f), (PlateRadius - 0.45f) * 2f, 0.04f, PlateHole * 2f);
    }

    static ColorRGBA C(string hex) => ColorRGBA.FromHex(hex);

    /// <summary>
    /// Collects the scenery's pieces by material and merges each material's pieces into one mesh
    /// on one object: the scenery never moves, and a theme then costs a few draw calls.
    /// </summary>
    sealed class Batch
    {
        static readonly Mesh BoxMesh = Primitives.Box();
        // Seen from straight above: no bottoms, and the small round pieces (bulbs, confetti, stars)
        // need far fewer sides than the plate under the disc to look round.
        static readonly Mesh SmallCylinder = WheelContent.OpenPost(16);
        static readonly Mesh MediumCylinder = WheelContent.OpenPost(32);
        static readonly Mesh LargeCylinder = WheelContent.OpenPost(64);

        readonly Dictionary<ColorRGBA, Material> materials_ = [];
        readonly Dictionary<Material, MeshBuilder> pieces_ = [];

        public Material Paint(string hex) => Paint(C(hex));

        /// <summary>The scenery's material of <paramref name="color"/>. Unlit: seen from straight
        /// above, light would only scale every top face alike, so the colour is given as it shows.</summary>
        public Material Paint(ColorRGBA color)
        {
            if (!materials_.TryGetValue(color, out var m))
                materials_[color] = m = new Material("theme") { color = color, unlit = true };
            return m;
        }

        /// <summary>A box centred at <paramref name="centre"/> of <paramref name="size"/>.</summary>
        public void Box(Material m, Vec3 centre, Vec3 size) =>
            Add(m, BoxMesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre));

        /// <summary>An upright disc of <paramref name="diameter"/> and <paramref name="height"/> centred at <paramref name="centre"/>.</summary>
        public void Cylinder(Material m, Vec3 centre, float diameter, float height) =>
            Add(m, diameter < 1.5f ? SmallCylinder : diameter < 4f ? MediumCylinder : LargeCylinder, Matrix4x4.CreateScale(diameter, height, diameter) * Matrix4x4.CreateTranslation(centre));

        /// <summary>An upright ring of <paramref name="diameter"/> and <paramref name="height"/> centred at
        /// <paramref name="centre"/>, with a hole of <paramref name="hole"/> across (top and outer side only).</summary>
        public void Ring(Material m, Vec3 centre, float diameter, float height, float hole) =>
            Add(m, WheelContent.Ring(64, hole / diameter), Matrix4x4.CreateScale(diameter, height, diameter) * Matrix4x4.CreateTranslation(centre));

        /// <summary>A flat five-pointed star lying on the plane, one point towards +z.</summary>
        public void Star(Material m, Vec3 centre, float radius, float height)
        {
            var builder = For(m);
            var top = new List<Vec3>();
            for (var k = 0; k < 10; k++)
            {
                var a = MathF.PI / 2f + k * MathF.PI / 5f;
                var r = k % 2 == 0 ? radius : radius * 0.45f;
                top.Add(centre + new Vec3(MathF.Cos(a) * r, height * 0.5f, MathF.Sin(a) * r));
            }
            builder.Fan(centre + new Vec3(0f, height * 0.5f, 0f), top, Vec3.UnitY);
        }

        void Add(Material m, Mesh mesh, Matrix4x4 transform) => For(m).Add(mesh, transform);

        MeshBuilder For(Material m)
        {
            if (!pieces_.TryGetValue(m, out var builder))
                pieces_[m] = builder = new MeshBuilder();
            return builder;
        }

        /// <summary>One object per material under <paramref name="root"/>; a material whose pieces
        /// would pass the 16-bit index limit of a mesh is split over several.</summary>
        public void Build(Scene scene, SceneObject root)
        {
            var n = 0;
            foreach (var (material, builder) in pieces_)
            {
                foreach (var mesh in builder.Meshes())
                {
                    var o = scene.CreateObject($"scenery {n++}", root);
                    o.AddComponent<MeshFilter>().mesh = mesh;
                    o.AddComponent<MeshRenderer>().sharedMaterial = material;
                }
            }
        }
    }

    /// <summary>Accumulates transformed copies of meshes into meshes of at most 60,000 vertices.</summary>
    sealed class MeshBuilder
    {
        const int MaxVertices = 60000;

        readonly List<(List<Vec3> v, List<Vec3> n, List<Vector2> uv, List<int> t)> parts_ = [([], [], [], [])];

        (List<Vec3> v, List<Vec3> n, List<Vector2> uv, List<int> t) Room(int vertices)
        {
            if (parts_[^1].v.Count + vertices > MaxVertices)
                parts_.Add(([], [], [], []));
            return parts_[^1];
        }

        public void Add(Mesh mesh, Matrix4x4 transform)
        {
            var part = Room(mesh.vertexCount);
            var start = part.v.Count;
            var normals = mesh.NormalsSpan;
            Matrix4x4.Invert(transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var vertices = mesh.VerticesSpan;
            var uv = mesh.UvSpan;
            for (var i = 0; i < vertices.Length; i++)
            {
                part.v.Add(Vec3.Transform(vertices[i], transform));
                part.n.Add(i < normals.Length ? Vec3.Normalize(Vec3.TransformNormal(normals[i], normalMatrix)) : Vec3.UnitY);
                part.uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            }
            foreach (var index in mesh.TrianglesSpan)
                part.t.Add(start + index);
        }

        /// <summary>A flat fan from <paramref name="centre"/> round the closed outline <paramref name="rim"/>.</summary>
        public void Fan(Vec3 centre, List<Vec3> rim, Vec3 normal)
        {
            var part = Room(rim.Count + 1);
            var start = part.v.Count;
            part.v.Add(centre);
            part.n.Add(normal);
            part.uv.Add(new Vector2(0.5f, 0.5f));
            foreach (var p in rim)
            {
                part.v.Add(p);
                part.n.Add(normal);
                part.uv.Add(new Vector2(0.5f, 0.5f));
            }
            for (var k = 0; k < rim.Count; k++)
            {
                part.t.Add(start);
                part.t.Add(start + 1 + (k + 1) % rim.Count);
                part.t.Add(start + 1 + k);
            }
        }

        public IEnumerable<Mesh> Meshes()
        {
            foreach (var (v, n, uv, t) in parts_)
            {
                if (v.Count == 0)
                    continue;
                var mesh = new Mesh { name = "scenery" };
                mesh.vertices = [.. v];
                mesh.uv = [.. uv];
                mesh.triangles = [.. t];
                mesh.normals = [.. n];
                mesh.RecalculateBounds();
                yield return mesh;
            }
        }
    }
}
