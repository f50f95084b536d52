/*
 * Checks a frame collector that may reuse its last frame against a second one that has AlwaysWalk
 * set. A Rig builds one scene with both collectors, Look collects it with each at the same time
 * value, and Drawn and Difference turn the two frames into comparable text lines. The random test
 * draws its edits from SetterEdits, which finds setters by reflection over the Rig's Targets, and
 * from OtherEdits, and calls Look after each edit. The walk tests share the same Rig but read the
 * collector's Walks count, to hold which changes cost a walk and which do not.
 */
using System.Reflection;
using Pegwheel.Desktop.Rendering;
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Desktop;

/// <summary>
/// The collector skips the walk when nothing was flagged as changed; these tests hold that
/// answer against a collector that walks every time, over random edits through every public
/// setter of what a frame draws, so a setter that forgets to flag its change fails them.
/// </summary>
public class ChangeFlagTests
{
    /// <summary>A scene with one of everything a frame draws, all in view.</summary>
    internal sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly FrameCollector Flagged = new();
        public readonly FrameCollector Walker = new() { AlwaysWalk = true };
        public readonly Frame FlaggedFrame = new();
        public readonly Frame WalkedFrame = new();
        /// <summary>
        /// SetterEdits looks for setters only on what is listed here: components, renderers'
        /// materials, the UI and the scene objects. The mesh and the picture are not in it, so
        /// their changes are covered by hand-written entries in OtherEdits.
        /// </summary>
        public readonly List<object> Targets = [];
        /// <summary>
        /// Filled by Add while the Rig is built. Objects spawned by an edit stay out of it, so
        /// edits that pick from this list never meet a destroyed object.
        /// </summary>
        public readonly List<SceneObject> Objects = [];
        public readonly SceneObject Disc;
        public readonly SceneObject Part;
        public readonly Mesh Mesh = Primitives.Cylinder();
        public readonly Texture Picture = new(4, 4, name: "picture");
        public readonly InputField Field;
        public readonly Sprite Sprite;
        /// <summary>
        /// The candidates TryValue picks from for properties of a reference type. The null entry is
        /// used only where the property accepts null.
        /// </summary>
        public readonly List<object?> Pool;

        public Scene Scene => Host.Scene;

        public Rig()
        {
            var scene = Scene;
            var camObject = Add(scene.CreateObject("MainCamera"));
            // Ten units up and turned 90 degrees about X, so this camera faces the disc and what
            // lies on it.
            camObject.localPosition = new Vec3(0, 10, 0);
            camObject.localEulerAngles = new Vec3(90, 0, 0);
            var cam = camObject.AddComponent<Camera>();
            // The second camera draws into this texture, so a frame has a target pass as well as
            // the main one, and Drawn lists both kinds.
            var target = new RenderTexture(64, 64, "target");
            var second = Add(scene.CreateObject("second camera"));
            second.localPosition = new Vec3(0, 8, 0);
            second.localEulerAngles = new Vec3(90, 0, 0);
            second.AddComponent<Camera>().targetTexture = target;

            Add(scene.CreateObject("lamp")).AddComponent<Light>();
            var sun = Add(scene.CreateObject("sun"));
            sun.localEulerAngles = new Vec3(60, 0, 0);
            sun.AddComponent<Light>().type = LightType.Directional;

            Disc = Add(scene.CreateObject("disc"));
            Disc.AddComponent<MeshFilter>().mesh = Mesh;
            Disc.AddComponent<MeshRenderer>().material.color = new ColorRGBA(1, 0, 0);
            Part = Add(scene.CreateObject("part", Disc));
            Part.localPosition = new Vec3(1, 0.5f, 0);
            Part.localScale = new Vec3(0.5f);
            Part.AddComponent<MeshFilter>().mesh = Mesh;
            // The part's material and the icon's sprite share Picture, so painting that one
            // texture has to reach a mesh as well as a sprite.
            Part.AddComponent<MeshRenderer>().material = new Material("part") { mainTexture = Picture };

            Sprite = Sprite.Create(Picture, new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);
            var icon = Add(scene.CreateObject("icon", Disc));
            icon.localPosition = new Vec3(-1, 0.6f, 0);
            icon.localEulerAngles = new Vec3(90, 0, 0);
            icon.AddComponent<SpriteRenderer>().sprite = Sprite;

            var tag = Add(scene.CreateObject("tag", Disc));
            tag.localPosition = new Vec3(0, 0.6f, 1);
            tag.localEulerAngles = new Vec3(90, 0, 0);
            var label = tag.AddComponent<TextLabel>();
            label.text = "Pizza";
            label.fontSize = 0.5f;
            label.wedge = new TextWedge(2f, 0.4f, 0.2f, 0);

            var canvas = Add(scene.CreateObject("canvas")).AddComponent<Canvas>();
            var image = Widget<Image>(canvas.sceneObject, "image", new Vector2(10, 10), new Vector2(110, 60));
            image.sprite = Sprite;
            var button = Widget<Button>(canvas.sceneObject, "button", new Vector2(10, 100), new Vector2(200, 160));
            Widget<Text>(button.sceneObject, "caption", Vector2.Zero, new Vector2(190, 60)).text = "SPIN";
            Field = Widget<InputField>(canvas.sceneObject, "field", new Vector2(10, 200), new Vector2(300, 240));
            Field.text = "Tacos";
            var list = Widget<ScrollContent>(canvas.sceneObject, "list", new Vector2(10, 300), new Vector2(300, 400));
            list.backgroundColor = new ColorRGBA(0, 0, 1, 0.5f);
            for (var i = 0; i < 4; i++)
            {
                var row = Widget<Text>(list.sceneObject, $"row {i}", Vector2.Zero, new Vector2(280, 40));
                row.text = $"Row {i}";
            }

            // The board hangs on the disc, so turning the disc also moves a world-space canvas.
            // TurningDisc_NotWalked_DrawsWhatAWalkFinds relies on this for its first half.
            var board = Add(scene.CreateObject("board", Disc));
            board.localPosition = new Vec3(0, 0.7f, -1);
            board.localEulerAngles = new Vec3(90, 0, 0);
            var world = board.AddComponent<Canvas>();
            world.renderMode = CanvasRenderMode.WorldSpace;
            world.size = new Vector2(2, 1);
            Widget<Text>(board, "sign", Vector2.Zero, Vector2.Zero).text = "GO";
            Widget<Image>(board, "plate", Vector2.Zero, Vector2.Zero).color = new ColorRGBA(0, 1, 0, 1);

            Host.Step();
            scene.UI.Focus(Field);
            // The second cylinder and the spare material give the mesh and material setters
            // something different to switch to; with a single candidate such an edit could only
            // set the value already there.
            Pool = [null, Sprite, Picture, target, Mesh, Primitives.Cylinder(6), cam, new Material("spare") { color = new ColorRGBA(0, 1, 1) }];
            // A snapshot of the scene as built: components and materials that appear later get no
            // setter edits. A material that an edit has replaced stays listed, and editing it then
            // need not change the picture.
            foreach (var o in Objects)
                Targets.AddRange(o.components);
            foreach (var r in scene.All<Renderer>())
            {
                if (r.sharedMaterial is { } m)
                    Targets.Add(m);
            }
            Targets.Add(scene.UI);
            Targets.AddRange(Objects);
        }

        SceneObject Add(SceneObject o)
        {
            Objects.Add(o);
            return o;
        }

        T Widget<T>(SceneObject parent, string name, Vector2 min, Vector2 max)
            where T : Widget, new()
        {
            var o = Add(Scene.CreateObject(name, parent));
            var w = o.AddComponent<T>();
            // Equal corners mean "keep the default layout", as for the board's sign and plate.
            // Otherwise both anchors go to zero, so that the offsets alone give the rectangle:
            // (10, 10) to (110, 60) is 100 by 50.
            if (min != max)
            {
                w.anchorMin = w.anchorMax = Vector2.Zero;
                w.offsetMin = min;
                w.offsetMax = max;
            }
            return w;
        }

        /// <summary>Both collectors' pictures of the scene now.</summary>
        public (ulong Flagged, ulong Walked) Look(double now = 0)
        {
            // Both collectors must get the same time, since the blinking caret makes the picture
            // depend on it. The random test leaves it at 0, so there a difference can only come
            // from an edit.
            Flagged.Collect(Scene, FlaggedFrame, now);
            Walker.Collect(Scene, WalkedFrame, now);
            return (FlaggedFrame.Signature, WalkedFrame.Signature);
        }
    }

    /// <summary>
    /// Everything a frame draws, as the renderer draws it: each pass's view and light, its items
    /// placed for the poses their roots have now (labels on the screen, sprites' corners in the
    /// world), glows and canvases, and the screen's canvases. Transparent items are compared as a
    /// set: a frame that only moved roots keeps the walk's order among them.
    /// </summary>
    internal static List<string> Drawn(Frame frame)
    {
        var lines = new List<string> { $"{frame.Width}x{frame.Height}" };
        foreach (var pass in frame.TargetPasses.Concat(frame.Passes))
        {
            lines.Add($"pass {pass.Camera?.name} {pass.Target?.name} {pass.Width}x{pass.Height} {pass.ViewProjection} {pass.LightDirection} {pass.LightColor} {pass.ClearColor} {pass.Background}");
            var transparent = new List<string>();
            foreach (var item in pass.Items)
            {
                // Place takes the item by ref, which C# does not allow for a foreach variable,
                // hence the local.
                var copy = item;
                var what = $"{copy.Kind} {copy.Mesh?.name}#{copy.MeshVersion} {copy.Color} {copy.Texture?.name}#{copy.TextureVersion} {copy.Unlit} {copy.Emission} {copy.Queue} {copy.Root?.name} {copy.World}";
                if (copy.Kind == DrawKind.Sprite)
                {
                    for (var i = 0; i < 4; i++)
                        what += $" {Vec3.Transform(copy.Corners[i], copy.World)} {copy.Uvs[i]}";
                }
                if (copy.Kind == DrawKind.Label)
                {
                    // A label that Place turns down is listed by its text alone. Its placement
                    // values are not drawn, so a leftover difference in them must not count.
                    what += FrameCollector.Place(ref copy, pass)
                        ? $" '{copy.Text}' {copy.ScreenOrigin} {copy.Angle} {copy.LineHeight} {copy.Anchor} {copy.LineSpacing} {copy.Alignment} {copy.Bold} {copy.Outline} {copy.Fitted} {copy.WedgeApex} {copy.WedgeHalfAngle} {copy.WedgeInner} {copy.MinLineHeight} {copy.MaxLines} {copy.ThinIndex}"
                        : $" '{copy.Text}' not shown";
                }
                (copy.Transparent ? transparent : lines).Add(what);
            }
            // Sorting by ordinal text makes the order of transparent items irrelevant but keeps
            // duplicates, so one item against two equal ones is still a difference. Opaque items
            // stay in pass order and are compared in it.
            transparent.Sort(StringComparer.Ordinal);
            lines.AddRange(transparent);
            lines.AddRange(pass.Glows.Select(g => $"glow {g.ScreenCentre} {g.Radius} {g.Color}"));
            lines.AddRange(pass.Ui.Select(Ui));
        }
        lines.AddRange(frame.ScreenUi.Select(Ui));
        return lines;
    }

    /// <summary>
    /// A UI item as one line. A value left out here is one whose stale copy the comparison cannot
    /// notice, so a new drawn field of UiItem has to be added.
    /// </summary>
    static string Ui(UiItem i) =>
        $"ui {i.Kind} {i.Center} {i.Right} {i.Down} {i.Size} {i.Color} {i.Texture?.name}#{i.TextureVersion} {i.Source} '{i.Text}' {i.FontSize} {i.MinFontSize} {i.BestFit} {i.Wrap} {i.Bold} {i.Alignment} {i.KeepVisible} {i.Clip}";

    /// <summary>The first line where two frames draw something different, or null.</summary>
    internal static string? Difference(Frame flagged, Frame walked)
    {
        var a = Drawn(flagged);
        var b = Drawn(walked);
        // Runs to the longer list, with "(none)" standing in past the end of the shorter one. With
        // 5 lines against 6, the first five are compared in pairs and the sixth is reported as
        // missing, not ignored.
        for (var i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            var x = i < a.Count ? a[i] : "(none)";
            var y = i < b.Count ? b[i] : "(none)";
            if (x != y)
                return $"kept: {x}\nwalk: {y}";
        }
        return null;
    }

    /// <summary>Every public setter of what a frame draws, with a value it can take.</summary>
    static List<(string Name, Action<Random> Edit)> SetterEdits(Rig rig)
    {
        var edits = new List<(string, Action<Random>)>();
        foreach (var target in rig.Targets)
        {
            foreach (var p in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Properties without a public setter cannot be edited from outside, and indexers
                // would need arguments that TryValue does not make.
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0)
                    continue;
                // The name holds the type and the property but not the object, so the same setter
                // on several objects counts as one name in the random test's tally.
                edits.Add(($"{target.GetType().Name}.{p.Name}", rng =>
                {
                    // The current value is read when the edit runs, not when the list is built, so
                    // edits build on one another. When no value can be made the edit does nothing.
                    if (!TryValue(rig, p, p.GetValue(target), rng, out var value))
                        return;
                    try
                    {
                        // Reflection wraps whatever the setter throws in a
                        // TargetInvocationException. Only argument errors are let pass; any other
                        // exception fails the test.
                        p.SetValue(target, value);
                    }
                    catch (TargetInvocationException e) when (e.InnerException is ArgumentException)
                    {
                        // Out of the setter's range: nothing was set.
                    }
                }
                ));
            }
        }
        return edits;
    }

    static readonly string[] Words = ["Pizza", "Sushi", "Tacos\nto go", "MainCamera", "Ramen"];

    /// <summary>A new value for a property, near enough to its current one to stay drawable.</summary>
    static bool TryValue(Rig rig, PropertyInfo p, object? current, Random rng, out object? value)
    {
        // Moves a value by at most half its size, or by half a unit when it is smaller than 1,
        // then clamps it. From 10 the result lies between 5 and 15; from 0.2 the raw range is -0.3
        // to 0.7, and the lower limit of 0.05 cuts it.
        float Near(float v, float lo, float hi) => Math.Clamp(v + (float)(rng.NextDouble() - 0.5) * Math.Max(1f, MathF.Abs(v)), lo, hi);
        // Unwraps nullable value types, so that a TextWedge? property is matched by the TextWedge
        // branch below.
        var t = System.Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
        value = null;
        // These names come before the choice by type because a free step could leave nothing in
        // view. The near plane stays under 1.01 and the far plane is at least 50, so the two
        // cannot cross.
        switch (p.Name)
        {
            case "fieldOfView":
                value = 20f + (float)rng.NextDouble() * 80f;
                return true;
            case "nearClipPlane":
                value = 0.01f + (float)rng.NextDouble();
                return true;
            case "farClipPlane":
                value = 50f + (float)rng.NextDouble() * 200f;
                return true;
            case "layer":
                // Half the time the layer goes back to 0; otherwise it is any of 0 to 31. Without
                // that pull, objects would soon be spread over all the layers.
                value = rng.Next(2) == 0 ? 0 : rng.Next(32);
                return true;
            case "localScale":
                // The same factor on all axes, from 0.3 up to 1.3, so an object is never flattened
                // to nothing or mirrored.
                value = new Vec3(0.3f + (float)rng.NextDouble());
                return true;
        }
        // Steps are relative to the current value. An int moves by -2 to 2 but stays at 1 or more,
        // so 1 becomes 1, 2 or 3. A Vector2 step grows with the vector's length: from (110, 60),
        // about 125 long, each axis moves by up to about 125, while a short vector moves by up to
        // 1.
        if (t == typeof(bool))
            value = !(bool)current!;
        else if (t == typeof(int))
            value = Math.Max(1, (int)current! + rng.Next(-2, 3));
        else if (t == typeof(float))
            value = Near((float)current!, 0.05f, 50f);
        else if (t == typeof(string))
            value = rng.Next(3) == 0 ? "" : Words[rng.Next(Words.Length)];
        else if (t == typeof(Vector2))
            value = (Vector2)current! + new Vector2(rng.Next(-20, 21), rng.Next(-20, 21)) * 0.05f * Math.Max(1f, ((Vector2)current!).Length());
        else if (t == typeof(Vec3))
            value = (Vec3)current! + new Vec3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)) * 0.1f;
        else if (t == typeof(Quat))
            value = Quat.CreateFromYawPitchRoll((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
        else if (t == typeof(ColorRGBA))
            value = new ColorRGBA((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), rng.Next(2) == 0 ? 1f : (float)rng.NextDouble());
        else if (t.IsEnum)
            value = Enum.GetValues(t).GetValue(rng.Next(Enum.GetValues(t).Length));
        else if (t == typeof(TextWedge))
            value = rng.Next(3) == 0 ? null : new TextWedge(1f + (float)rng.NextDouble() * 2f, 0.1f + (float)rng.NextDouble(), 0.2f, rng.Next(4));
        else if (!t.IsValueType)
        {
            // Keeps the pool entries that the property's type can hold. A nullable property whose
            // type is not in the pool can only get null; a non-nullable one is skipped. The
            // current value may be drawn again, which makes the edit no change at all.
            var fits = rig.Pool.Where(v => v is null ? AcceptsNull(p) : t.IsInstanceOfType(v)).ToList();
            if (fits.Count == 0)
                return false;
            value = fits[rng.Next(fits.Count)];
        }
        else
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reflection would pass null to a non-nullable property without complaint, so the nullable
    /// annotations are read first. Only a property marked as not null is refused; one without
    /// annotations counts as accepting null.
    /// </summary>
    static bool AcceptsNull(PropertyInfo p) =>
        new NullabilityInfoContext().Create(p).WriteState != NullabilityState.NotNull;

    /// <summary>Changes that are not a property: the tree, activation, assets, the screen, the focus.</summary>
    static List<(string Name, Action<Random> Edit)> OtherEdits(Rig rig)
    {
        // Shared by the spawn and destroy entries below and new for each Rig. The last element is
        // the newest object, and destroying takes from that end.
        var spawned = new List<SceneObject>();
        // "all shown" is the counterweight to "SetActive": it switches every object of the Rig on
        // again, so a round does not end with most of the scene hidden. "SetParent" moves the part
        // between the disc and the top level, keeping its world pose half the time.
        return
        [
            ("SetActive", rng => { var o = rig.Objects[rng.Next(rig.Objects.Count)]; o.SetActive(!o.activeSelf); }),
            ("all shown", rng => rig.Objects.ForEach(o => o.SetActive(true))),
            ("SetParent", rng => rig.Part.SetParent(rig.Part.parent == rig.Disc ? null : rig.Disc, keepWorldPose: rng.Next(2) == 0)),
            ("Rotate the disc", rng => rig.Disc.Rotate(Vec3.UnitY, rng.Next(1, 40))),
            ("physics pose", rng => rig.Disc.SetWorldPoseFromPhysics(rig.Disc.position, Quat.CreateFromAxisAngle(Vec3.UnitY, (float)rng.NextDouble()) * rig.Disc.rotation)),
            ("siblingIndex", rng => rig.Objects[rng.Next(rig.Objects.Count)].siblingIndex = rng.Next(4)),
            ("spawn", rng =>
            {
                var o = rig.Scene.CreateObject("spawned", rng.Next(2) == 0 ? rig.Disc : null);
                o.localPosition = new Vec3(rng.Next(-2, 3), 1, rng.Next(-2, 3));
                o.AddComponent<MeshFilter>().mesh = rig.Mesh;
                o.AddComponent<MeshRenderer>();
                spawned.Add(o);
            }),
            ("destroy", rng =>
            {
                if (spawned.Count == 0)
                    return;
                rig.Scene.Destroy(spawned[^1]);
                spawned.RemoveAt(spawned.Count - 1);
                // The host steps before the next Look, so the collectors see the scene after the
                // host has handled the destruction.
                rig.Host.Step();
            }),
            ("destroy a component", rng =>
            {
                // The object itself stays in the list without its renderer, so picking this edit
                // again for it does nothing, while "destroy" can still remove it.
                if (spawned.Count > 0 && spawned[^1].GetComponent<MeshRenderer>() is { } r)
                {
                    rig.Scene.Destroy(r);
                    rig.Host.Step();
                }
            }),
            ("texture painted", rng =>
            {
                rig.Picture.SetPixel(rng.Next(4), rng.Next(4), new ColorRGBA((float)rng.NextDouble(), 0, 0));
                // Drawn prints a texture's version and not its pixels, so the comparison sees the
                // new paint only through the version.
                rig.Picture.MarkChanged();
            }),
            ("mesh edited", rng =>
            {
                var v = rig.Mesh.vertices;
                v[0] += new Vec3(0, (float)rng.NextDouble(), 0);
                // Writing into the array does not go through the mesh's setter; assigning it back
                // does. The bounds follow because the moved vertex may now lie outside the old
                // ones.
                rig.Mesh.vertices = v;
                rig.Mesh.RecalculateBounds();
            }),
            ("window resized", rng => rig.Scene.Screen.SetSize(400 + rng.Next(300), 700 + rng.Next(400))),
            ("focus", rng => rig.Scene.UI.Focus(rig.Scene.UI.focusedField is null ? rig.Field : null)),
            ("typed", rng => rig.Field.Insert("x")),
            ("own material", rng => rig.Disc.GetComponent<MeshRenderer>()!.material.color = new ColorRGBA((float)rng.NextDouble(), 1, 1)),
        ];
    }

    [Fact]
    public void RandomEdits_FlaggedAnswerIsTheFullWalksAnswer()
    {
        // Names of the edits after which the always-walking collector's signature differed at
        // least once. The flagged collector has no say in it.
        var shown = new HashSet<string>();
        var setterNames = new HashSet<string>();
        // The fixed seed makes a failure's round and edit number repeatable. Adding a property or
        // an entry to the edits shifts the whole sequence, so a different edit may then fail.
        var rng = new Random(1234);
        // Rounds of a few dozen edits on a fresh scene: a long run drifts everything out of view.
        for (var round = 0; round < 300; round++)
        {
            var rig = new Rig();
            var setters = SetterEdits(rig);
            setterNames.UnionWith(setters.Select(s => s.Name));
            var edits = setters.Concat(OtherEdits(rig)).ToList();
            // The first look gives the flagged collector a frame to keep and sets the signature
            // that the first edit is measured against.
            var (_, walked) = rig.Look();
            for (var i = 0; i < 40; i++)
            {
                var (name, edit) = edits[rng.Next(edits.Count)];
                edit(rng);
                // Read before the look, so that a higher count afterwards tells that this very
                // look walked.
                var walks = rig.Flagged.Walks;
                var look = rig.Look();
                // What the kept frame draws is what a walk finds; a frame that walked also says so
                // by the same signature (one that only moved roots signs the roots' places).
                if (Difference(rig.FlaggedFrame, rig.WalkedFrame) is { } difference)
                    Assert.Fail($"round {round}, edit {i}, {name}: the picture changed but the change was not flagged\n{difference}");
                if (rig.Flagged.Walks != walks)
                    Assert.Equal(look.Walked, look.Flagged);
                if (look.Walked != walked)
                    shown.Add(name);
                // Moves on with each edit, so every edit is measured against the picture just
                // before it and not against the round's first one.
                walked = look.Walked;
            }
        }
        // The fixture shows what the setters do: most of them changed the picture at least once
        // (the rest are settings no frame draws, such as a touch threshold or a name for speech).
        var seen = setterNames.Count(shown.Contains);
        // Guards against a fixture in which edits pass because nothing they touch is visible. More
        // than three quarters of the setter names must show: of 50 names, 50 * 3 / 4 is 37, so 38
        // are needed. OtherEdits names are not counted, which is why two of them are asserted
        // separately.
        Assert.True(seen > setterNames.Count * 3 / 4, $"only {seen} of {setterNames.Count} setters showed; never: {string.Join(", ", setterNames.Where(n => !shown.Contains(n)))}");
        Assert.Contains("Rotate the disc", shown);
        Assert.Contains("texture painted", shown);
    }
}

/// <summary>How often the collector walks; in the one-at-a-time collection, since the change
/// count of shared assets is counted for the whole process.</summary>
[Collection("static state")]
public class ChangeFlagWalkTests
{
    [Fact]
    public void UnchangedFrames_AreNotWalked_AChangeIs()
    {
        var rig = new ChangeFlagTests.Rig();
        rig.Look();
        // Taken after the first look, which has to walk as there is no frame yet. All later counts
        // are relative to it.
        var walks = rig.Flagged.Walks;
        for (var i = 0; i < 5; i++)
        {
            rig.Host.Step();
            // The field has the focus, so the time matters: these early looks stay clear of the
            // caret's blink, which would add a walk of its own.
            rig.Look(0.1);
        }
        var label = rig.Scene.All<TextLabel>()[0];
        // Set to what it already is: not a change.
        label.text = label.text;
        rig.Disc.localPosition = rig.Disc.localPosition;
        rig.Look(0.2);
        Assert.Equal(walks, rig.Flagged.Walks);

        var before = rig.FlaggedFrame.Signature;
        // A label's own look: its item is made again in its place, nothing else is walked.
        label.text = "Sushi";
        // The wedge is a nullable struct, so a changed copy has to go back through the setter for
        // the label to notice.
        label.wedge = label.wedge!.Value with { Index = 2 };
        rig.Look(0.3);
        Assert.Equal(walks, rig.Flagged.Walks);
        Assert.NotEqual(before, rig.FlaggedFrame.Signature);
        Assert.Null(ChangeFlagTests.Difference(rig.FlaggedFrame, rig.WalkedFrame));

        // A label without text made no item: giving it one walks.
        label.text = "";
        rig.Look(0.4);
        // Emptying the label costs a walk too, since its item has to go. The counts are exact: one
        // walk for emptying, one more for filling it again.
        Assert.Equal(walks + 1, rig.Flagged.Walks);
        label.text = "Ramen";
        rig.Look(0.5);
        Assert.Equal(walks + 2, rig.Flagged.Walks);
        Assert.Null(ChangeFlagTests.Difference(rig.FlaggedFrame, rig.WalkedFrame));
    }

    [Fact]
    public void TurningDisc_NotWalked_DrawsWhatAWalkFinds()
    {
        var rig = new ChangeFlagTests.Rig();
        // Without a focused field no caret can cause a walk, so the counts below come from the
        // turns and the light alone.
        rig.Scene.UI.Focus(null);
        var last = rig.Look().Flagged;
        var walks = rig.Flagged.Walks;
        for (var i = 0; i < 10; i++)
        {
            rig.Disc.SetWorldPoseFromPhysics(rig.Disc.position, Quat.CreateFromAxisAngle(Vec3.UnitY, 0.1f) * rig.Disc.rotation);
            // Red runs from 0 to 0.9 in steps of 0.1, so the light has a new colour in each pass
            // along with the disc's new pose.
            rig.Scene.All<Light>()[0].color = new ColorRGBA(i / 10f, 1, 1);
            var (flagged, _) = rig.Look();
            Assert.Null(ChangeFlagTests.Difference(rig.FlaggedFrame, rig.WalkedFrame));
            Assert.NotEqual(last, flagged);
            last = flagged;
        }
        // The disc's canvas is shown by the walk: a turn moves it on the screen, so it walks.
        Assert.Equal(walks + 10, rig.Flagged.Walks);

        rig.Scene.FindAll<Canvas>().Single(c => c.renderMode == CanvasRenderMode.WorldSpace).sceneObject.SetActive(false);
        rig.Look();
        // Counted again only after a look, so that hiding the board is not charged to the turns
        // that follow.
        walks = rig.Flagged.Walks;
        for (var i = 0; i < 10; i++)
        {
            rig.Disc.Rotate(Vec3.UnitY, 5f);
            rig.Look();
            Assert.Null(ChangeFlagTests.Difference(rig.FlaggedFrame, rig.WalkedFrame));
        }
        Assert.Equal(walks, rig.Flagged.Walks);

        // A see-through sprite of another root: what is in front of what may change as the disc
        // turns, so a turn walks again.
        var badge = rig.Scene.CreateObject("badge");
        badge.localPosition = new Vec3(0, 1, 0);
        // The Rig's own icon is a sprite too, but it hangs on the disc and the turns above did not
        // walk for it. The badge has a root of its own, and that is the case tested here.
        badge.AddComponent<SpriteRenderer>().sprite = rig.Sprite;
        rig.Look();
        walks = rig.Flagged.Walks;
        rig.Disc.Rotate(Vec3.UnitY, 5f);
        rig.Look();
        Assert.Equal(walks + 1, rig.Flagged.Walks);
    }

    [Fact]
    public void FocusedField_WalkedAgainWhenTheCaretBlinks()
    {
        var rig = new ChangeFlagTests.Rig();
        // The Rig leaves the field focused and nothing is edited here, so time is the only thing
        // that changes. The caret's state is the same at 0.1 and 0.2 and another at 0.6.
        var before = rig.Look(0.1).Flagged;
        var walks = rig.Flagged.Walks;
        rig.Look(0.2);
        Assert.Equal(walks, rig.Flagged.Walks);
        var after = rig.Look(0.6).Flagged;
        Assert.Equal(walks + 1, rig.Flagged.Walks);
        Assert.NotEqual(before, after);
    }
}
