/*
 * Builds the wheel scene through a LayoutHarness and checks what other code depends on: object
 * order, the disc's physics, the cameras, pegs, labels and colours. A test makes its own harness
 * and disposes of it at the end. The class belongs to the "static state" collection, so it does
 * not run in parallel with other tests. Sizes from WheelContent are in the wheel's local units and
 * need WheelScale, or a transform of the wheel object, before they can be compared with world
 * positions.
 */
using Pegwheel.content;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.Tests.wheel;
using Pegwheel.wheel;

namespace Pegwheel.Tests.content;

/// <summary>The app scene's wheel content: what the layout, the spin and the screen rely on.</summary>
[Collection("static state")]
public class PegwheelSceneTests
{
    [Fact]
    public void Build_WheelComesFirst_SoItStartsBeforeEverythingElse()
    {
        using var h = new LayoutHarness();

        // FindAll returns components in scene order, so index 0 shows that the wheel's object is
        // the first root and that Wheel is the first component on it.
        var first = h.Scene.FindAll<Component>()[0];
        Assert.IsType<Wheel>(first);
        Assert.Same(h.Scene.Find("item_"), h.Scene.roots[0]);
        Assert.NotNull(h.Scene.Find("item_")!.GetComponent<Renderer>()!.sharedMaterial);
    }

    [Fact]
    public void Build_Disc_TurnsOnlyAboutItsOwnAxis()
    {
        using var h = new LayoutHarness();
        var body = h.Parts.Disc;

        Assert.Same(h.WheelObject, body.sceneObject);
        Assert.Equal(RigidbodyConstraints.FreezeAllExceptRotationY, body.constraints);
        // Discrete at rest: the flapper's thick collider keeps slow pegs from passing through; a
        // faster disc switches to continuous detection (SpinSceneTests).
        Assert.Equal(CollisionDetectionMode.Discrete, body.collisionDetection);
        Assert.False(body.useGravity);

        // Scaled by the disc's inertia, so the kick about y is a clear 5 rad/s.
        body.AddTorque(new Vec3(3f, 5f, -2f) * body.inertiaTensor.Y, ForceMode.Impulse);
        body.AddForce(new Vec3(1f, 1f, 1f), ForceMode.Impulse);
        h.Host.Step(30);

        Near(Vec3.Zero, h.WheelObject.position);
        Near(Vec3.UnitY, h.WheelObject.up);
        // The bound asks only that the disc still turns after 30 steps, not for a certain speed,
        // since damping may slow it.
        Assert.True(body.angularVelocity.Y > 0.1f);
    }

    [Fact]
    public void Build_MainCamera_SeesTheWholeDiscFillingMostOfAPortraitWindow()
    {
        using var h = new LayoutHarness();
        var camera = Camera.Main(h.Scene)!;
        Assert.Equal("MainCamera", camera.name);
        Assert.Equal((540, 960), (h.Scene.Screen.width, h.Scene.Screen.height));

        // Both values are scaled to world units because WorldToScreenPoint takes world positions.
        // The four points are the rim's extremes at the height of the board.
        var board = Wheel.BoardPlane * WheelContent.WheelScale;
        var radius = WheelContent.RimBandRadius * WheelContent.WheelScale;
        var left = camera.WorldToScreenPoint(new Vec3(-radius, board, 0));
        var right = camera.WorldToScreenPoint(new Vec3(radius, board, 0));
        var top = camera.WorldToScreenPoint(new Vec3(0, board, radius));
        var bottom = camera.WorldToScreenPoint(new Vec3(0, board, -radius));

        // In a window 540 pixels wide this allows a disc of about 459 to 524 pixels, leaving a
        // margin on both sides.
        Assert.InRange((right.X - left.X) / 540f, 0.85f, 0.97f);
        Assert.True(left.X > 0 && right.X < 540 && bottom.Y > 0 && top.Y < 960);
        // World +z at the top of the screen, the disc a little above the middle.
        Assert.True(top.Y > bottom.Y);
        Assert.InRange((top.Y + bottom.Y) / 2f, 480f, 600f);
        // Pegs stand close enough to the board that perspective barely moves them.
        var pegTop = camera.WorldToScreenPoint(new Vec3(0.5f, WheelContent.PegTop, 0) * WheelContent.WheelScale);
        var pegFoot = camera.WorldToScreenPoint(new Vec3(0.5f, WheelContent.PegBase, 0) * WheelContent.WheelScale);
        // A peg's top is nearer to the camera than its foot, so it appears further out from the
        // centre; the shift must not be negative and may reach 8 pixels.
        Assert.InRange(pegTop.X - pegFoot.X, 0f, 8f);
    }

    [Fact]
    public void Build_UICamera_RidesOnTheMainCameraAndDrawsNothing()
    {
        using var h = new LayoutHarness();
        var ui = h.Scene.FindAll<Camera>().Single(c => c.name == "UICamera");

        Assert.Same(h.Parts.MainCamera.sceneObject, ui.sceneObject.parent);
        Assert.Equal(0, ui.cullingMask);
        // If this camera cleared the colour, it would wipe out the picture of the main camera.
        Assert.False(ui.clearColor);
        // Moving only the main camera shows that the UI camera follows as its child. Equal rays
        // for the same pixel also need equal projections, which tap handling on world-space
        // canvases relies on.
        h.Parts.MainCamera.sceneObject.localPosition += new Vec3(0, 10, 0);
        Assert.Equal(h.Parts.MainCamera.ScreenPointToRay(new Vec3(100, 200, 0)), ui.ScreenPointToRay(new Vec3(100, 200, 0)));
        Assert.Single(h.Scene.FindAll<Light>(), l => l.type == LightType.Directional);
    }

    [Fact]
    public void Disc_RayThroughASector_HitsTheDiscsBodyOnThatSector()
    {
        using var h = new LayoutHarness();
        var camera = h.Parts.MainCamera;
        var board = h.Board("ITEM3");
        // A point inside ITEM3's quarter (135 to 225 degrees... here 180 + 45), on the board plane.
        var p = h.WheelObject.TransformPoint(new Vec3(0.3f * MathF.Cos(3.93f), Wheel.BoardPlane, 0.3f * MathF.Sin(3.93f)));

        // The point is projected to a pixel and turned back into a ray, the same way a tap would
        // reach the disc.
        Assert.True(h.Scene.Physics.Raycast(camera.ScreenPointToRay(camera.WorldToScreenPoint(p)), out var hit));

        Assert.Same(h.Parts.Disc, hit.rigidbody);
        Assert.Same(board, hit.sceneObject);
        // The boards are triggers, so Raycast has to report triggers for a sector to be found, and
        // the solid pegs stay the only peg-side contact for the flapper.
        Assert.True(hit.collider.isTrigger);
    }

    [Fact]
    public void Pegs_CarryASolidColliderInTheFlappersBandAndTicks()
    {
        using var h = new LayoutHarness();
        h.Host.Step(1, 0.02);
        var peg = h.Built("stopper_ITEM1(1/2)").Single();

        var box = Assert.Single(peg.GetComponents<BoxCollider>());
        Assert.False(box.isTrigger);
        Assert.Same(h.Parts.Disc, box.attachedRigidbody);
        // The corners are taken through the peg's local matrix into the wheel's space, where
        // PegBase and PegTop are defined. Min and Max keep the check valid if the peg's transform
        // swaps low and high.
        var toWheel = peg.localMatrix;
        var low = Vec3.Transform(box.center - box.size / 2, toWheel);
        var high = Vec3.Transform(box.center + box.size / 2, toWheel);
        Assert.Equal(WheelContent.PegBase, MathF.Min(low.Y, high.Y), 4);
        Assert.Equal(WheelContent.PegTop, MathF.Max(low.Y, high.Y), 4);
        Assert.Equal(WheelContent.PegColliderWidth, box.size.Z * peg.localScale.Z, 4);
        Assert.True(WheelContent.PegColliderWidth >= WheelContent.PegWidth);

        var sounds = peg.GetComponents<AudioSource>();
        Assert.Equal(2, sounds.Count);
        Assert.All(sounds, s => Assert.InRange(s.clip!.length, 0.01f, 0.1f));
        // The two sources must hold different clips; two sources sharing one clip would give a
        // distinct count of 1.
        Assert.Equal(sounds.Count, sounds.Select(s => s.clip).Distinct().Count());
    }

    [Fact]
    public void Templates_CarryWhatTheLayoutAndTheSpinUse()
    {
        using var h = new LayoutHarness();

        var board = h.Board("ITEM1");
        Assert.NotNull(board.GetComponent<MeshFilter>());
        Assert.NotNull(board.GetComponent<MeshRenderer>());
        Assert.NotNull(board.GetComponent<MeshCollider>());
        Assert.NotNull(board.GetComponent<Piece>());

        var label = h.Label("ITEM1");
        var controls = label.GetComponent<itemName>()!;
        Assert.NotNull(controls.editButton);
        Assert.NotNull(controls.addButton);
        Assert.Equal(ButtonArt.PencilName, controls.editIcon!.sprite!.name);
        Assert.Equal(ButtonArt.PlusName, controls.addIcon!.sprite!.name);
        // The search includes inactive objects, so the canvas is found even while the editing
        // controls are hidden.
        Assert.Equal(CanvasRenderMode.WorldSpace, label.GetComponentInChildren<Canvas>(includeInactive: true)!.renderMode);
        Assert.True(label.GetComponentInChildren<TextLabel>()!.characterSize <= 1f);

        Assert.Equal(Wheel.DefaultPalette, h.Wheel._Pallete);
    }

    [Fact]
    public void EditButtons_OnATurnedDisc_ShowUprightOnTheScreen()
    {
        using var h = new LayoutHarness();
        // A turn of 0.7 radians makes the test meaningful: buttons that merely kept their rotation
        // on the disc would no longer match the camera.
        h.WheelObject.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.7f);
        h.Wheel.toggleUI(true);

        // The frames must run before the check so that the FaceCamera components can turn their
        // objects.
        h.Host.Step(2);

        var cameraRotation = h.Parts.MainCamera.sceneObject.rotation;
        var faces = h.Scene.FindAll<FaceCamera>().Where(f => f.isActiveAndEnabled).ToList();
        Assert.Equal(8, faces.Count);
        // The absolute value is needed because q and -q are the same rotation. The limit of
        // 0.99999 allows an error of about half a degree.
        Assert.All(faces, f => Assert.True(MathF.Abs(Quat.Dot(cameraRotation, f.sceneObject.rotation)) > 0.99999f));
        // Still on their label's bisector, between the hub and the name.
        var edit = h.Label("ITEM2").GetComponent<itemName>()!.editButton!.sceneObject;
        // In the wheel's own space the turn and the scale drop out, so the distance from the axis
        // can be compared with HubRadius directly.
        var onWheel = h.WheelObject.InverseTransformPoint(edit.position);
        Assert.InRange(new Vector2(onWheel.X, onWheel.Z).Length(), WheelContent.HubRadius, 0.3f);
    }

    /// <summary>Relative luminance and contrast as the web's accessibility guidelines define them.</summary>
    static double Luminance(ColorRGBA c)
    {
        // Turns a channel from 0 to 1 into linear light, with a straight line for very dark
        // values. A channel of 0.5 gives about 0.214.
        static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
    }

    [Fact]
    public void Palette_EightOrMoreDistinctColours_ThatKeepWhiteBoldLabelsReadable()
    {
        using var h = new LayoutHarness();
        var palette = h.Wheel._Pallete;

        Assert.True(palette.Length >= 8);
        Assert.Equal(palette.Length, palette.Distinct().Count());
        // White has luminance 1, hence the numerator 1 + 0.05. A contrast of 3 means a luminance
        // of at most 1.05 / 3 - 0.05 = 0.30, so a lighter palette colour fails.
        foreach (var c in palette)
        {
            // Large bold text needs 3:1.
            var contrast = 1.05 / (Luminance(c) + 0.05);
            Assert.True(contrast >= 3.0, $"{c} gives white text a contrast of only {contrast:0.00}");
        }
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, as physics steps and transforms leave small
    /// rounding errors that exact equality would reject.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
