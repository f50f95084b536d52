using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.images;
using Pegwheel.screens;

namespace Pegwheel.content;

/// <summary>
/// The drawing pad's scene data: the pad object, turned as a name tag is, and under it a square
/// sheet of paper that faces the tag's -z (world +y while the pad is parked) on the "drawing" layer
/// with a collider for the pointer, the brush template (a round ink dot), and a
/// camera straight above the sheet that renders only the "drawing" layer, the sheet and its
/// stamps, into the picture a save writes. The picture camera rides on the sheet, so the picture
/// follows the pad wherever the edit popup moves it.
/// <para>The picture shows the sheet as the main camera shows the parked pad from above: the
/// sheet's +x to the right, its +z at the top. The sheet's texture coordinates put a picture's top row at +z, so a loaded
/// picture lies exactly where it was painted. Sheet and dots are unlit, so saving and loading a
/// picture again and again never changes its colours.</para>
/// </summary>
public static class DrawingContent
{
    public const string ObjectName = "DrawingPad";
    public const string CameraName = "DrawingCamera";
    public const string BrushName = "Brush";
    public const string SheetName = "Sheet";

    /// <summary>Tilt of a name tag about its x axis on a disc at rest, degrees: its +z looks down world -y.</summary>
    public const float TagTilt = 90f;

    /// <summary>
    /// Side of the square pad, world units: what the edit view spans at the pad's height (half the
    /// view's span at the tag, the pad lying halfway down to it), so in Draw mode the sheet just
    /// fills the view and the whole picture is what the user sees and paints.
    /// </summary>
    public const float PadSize = PopupContent.EditViewSpan * editpopup.PadLift / editpopup.EditCamLift;

    /// <summary>Side of the square picture, pixels.</summary>
    public const int PictureSize = 256;

    /// <summary>Diameter of a stamp at <see cref="drawing.BrushSize"/> 1, in pad sides: at the default
    /// brush size of 0.1 a dot is 6 % of the pad wide (about 15 px of the picture).</summary>
    public const float DotDiameter = 0.6f;

    /// <summary>
    /// Vertical field of view of the picture camera, degrees. Narrow, so the camera stands far
    /// above the sheet and the stamps, one unit above the sheet, show nearly where they touch it
    /// (at the pad's edge they land about 2 % further out).
    /// </summary>
    public const float PictureFieldOfView = 4f;

    /// <summary>Where the pad waits until the edit popup brings it over the label being edited:
    /// beside the disc, out of the main camera's view, so touches during play never paint.</summary>
    public static readonly Vec3 ParkedPosition = new(60f, 0f, 0f);

    static readonly ColorRGBA Paper = ColorRGBA.FromHex("#FBF8F1");
    static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B2340");

    /// <summary>Height of the picture camera over the sheet: the sheet just fills its square view.</summary>
    public static float PictureCameraHeight => PadSize * 0.5f / MathF.Tan(PictureFieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>
    /// Builds the pad at <paramref name="position"/> (default <see cref="ParkedPosition"/>) and
    /// returns its <see cref="drawing"/> component. <paramref name="drawCam"/> is the camera the
    /// user sees the pad through (the main camera); the pointer is projected through it.
    /// </summary>
    public static drawing Build(Scene scene, Camera? drawCam, Vec3? position = null, int pictureSize = PictureSize)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = Layers.NameToLayer(drawing.LayerName);

        var pad = scene.CreateObject(ObjectName);
        pad.layer = layer;
        pad.localPosition = position ?? ParkedPosition;
        // Turned as a name tag lies on the disc at rest (its +z looking down into the board), so
        // the sheet below lies flat until the edit popup gives the pad the edited tag's turn.
        pad.localEulerAngles = new Vec3(TagTilt, 0f, 0f);

        // The paper is a child of the pad, turned back against the tag's tilt, so it faces the
        // tag's -z: towards a camera looking down the tag's axes, as the edit camera does.
        var sheet = scene.CreateObject(SheetName, pad);
        sheet.layer = layer;
        sheet.localEulerAngles = new Vec3(-TagTilt, 0f, 0f);
        sheet.localScale = new Vec3(PadSize, 1f, PadSize);
        sheet.AddComponent<MeshFilter>().mesh = SheetMesh();
        var paper = new Texture(2, 2, name: "paper");
        paper.Fill(Paper);
        sheet.AddComponent<MeshRenderer>().sharedMaterial = new Material("drawing pad") { unlit = true, mainTexture = paper };
        // A slab under the sheet: its top face is the sheet, so hits lie on the paper.
        var collider = sheet.AddComponent<BoxCollider>();
        collider.size = new Vec3(1f, 0.1f, 1f);
        collider.center = new Vec3(0f, -0.05f, 0f);

        var picture = new RenderTexture(pictureSize, pictureSize, "drawing");
        // What the picture camera would show of an empty pad; a run without a window keeps it.
        picture.Fill(Paper);

        var cameraObject = scene.CreateObject(CameraName, sheet);
        cameraObject.layer = layer;
        cameraObject.localPosition = new Vec3(0f, PictureCameraHeight, 0f);
        // Looking down world -y with world +z at the top of the picture, as the main camera looks.
        cameraObject.localEulerAngles = new Vec3(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = PictureFieldOfView;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = PictureCameraHeight + 5f;
        camera.cullingMask = 1 << layer;
        camera.targetTexture = picture;
        camera.backgroundColor = Paper;
        camera.depth = -1f;

        var pen = pad.AddComponent<drawing>();
        pen.Brush = BrushTemplate(layer);
        pen.RTexture = picture;
        pen.drawCam = drawCam;
        return pen;
    }

    /// <summary>One stamp: a flat round dot of <see cref="DotDiameter"/> in its object's x-z plane,
    /// facing +y, in ink. Every stamp shares the mesh and the material.</summary>
    public static Template BrushTemplate(int layer)
    {
        // A dot is some fifteen pixels of the picture across: sixteen sides look round, and a minute
        // of drawing leaves thousands of dots to draw every frame.
        var mesh = DotMesh(16);
        var ink = new Material("brush") { unlit = true, color = Ink };
        return new Template(BrushName, root =>
        {
            root.layer = layer;
            root.AddComponent<MeshFilter>().mesh = mesh;
            root.AddComponent<MeshRenderer>().sharedMaterial = ink;
        });
    }

    /// <summary>A unit square in the x-z plane at y = 0, facing +y; texture row 0 (v = 0) along +z,
    /// column 0 (u = 0) along -x.</summary>
    static Mesh SheetMesh()
    {
        var mesh = new Mesh { name = "drawing sheet" };
        mesh.vertices = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];
        mesh.uv = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat disc of <see cref="DotDiameter"/> in the x-z plane, facing +y.</summary>
    static Mesh DotMesh(int segments)
    {
        var vertices = new Vec3[segments + 1];
        var uv = new Vector2[segments + 1];
        var triangles = new int[segments * 3];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var (sin, cos) = MathF.SinCos(a);
            vertices[i + 1] = new Vec3(cos, 0f, sin) * (DotDiameter * 0.5f);
            uv[i + 1] = new Vector2(0.5f + cos * 0.5f, 0.5f - sin * 0.5f);
            // Centre, next, this: counter to the angle, which faces +y.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = (i + 1) % segments + 1;
            triangles[i * 3 + 2] = i + 1;
        }
        var mesh = new Mesh { name = "brush dot" };
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
