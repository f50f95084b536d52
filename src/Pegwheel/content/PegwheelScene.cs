using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.images;
using Pegwheel.scene;
using Pegwheel.wheel;

namespace Pegwheel.content;

/// <summary>The main parts of the app scene that <see cref="PegwheelScene.Build"/> made.</summary>
public sealed record PegwheelSceneParts(
    Wheel Wheel,
    Rigidbody Disc,
    Camera MainCamera,
    Camera UICamera,
    Light Light,
    Images Images,
    WheelParts WheelParts,
    PlayParts Play,
    FlapperParts Flapper)
{
    /// <summary>The features beside the play screen (history, sound, ...).</summary>
    public ExtrasParts? Extras { get; init; }
}

/// <summary>
/// Builds the app's one scene. The wheel comes first, so its start (gallery scan, save file,
/// layout) runs before any component made after it. World frame: y up; the disc turns about world
/// y at the origin and "MainCamera" looks straight down on it with world +z at the top of the
/// screen (the engine's camera shows +x to the right, so a positive turn about +y reads clockwise).
/// </summary>
public static class PegwheelScene
{
    /// <summary>Vertical field of view of the main camera, degrees. Narrow, so the pegs and labels
    /// standing on the disc show little perspective.</summary>
    public const float FieldOfView = 40f;

    /// <summary>Height of the main camera over the board plane, world units: at 540x960 the rim
    /// band fills about 92 % of the window's width.</summary>
    public const float CameraDistance = 28.7f;

    /// <summary>The camera sits this far towards -z of the disc's centre, so the disc shows a little
    /// above the middle of a portrait window and leaves room for the controls below it.</summary>
    public const float CameraOffsetZ = -1.2f;

    static readonly ColorRGBA Background = ColorRGBA.FromHex("#1D2230");

    /// <summary>
    /// Makes what every scene shares and nothing else touches (with <paramref name="settings"/>
    /// the settings file's serializer, needed first, the play pictures, the save file's
    /// serializer, and with <paramref name="icons"/> the painted icon atlas, which is otherwise
    /// painted on its first draw), so a caller may run it on a worker while the main thread is
    /// busy elsewhere (opening the window, building the scene); whoever needs one of them first
    /// finds it ready, or waits for the one still being made.
    /// </summary>
    public static void WarmUp(bool icons, bool settings = true)
    {
        if (settings)
            Pegwheel.services.Settings.WarmUp();
        _ = PlayArt.Shared;
        _ = SelectionStore.Serializer;
        if (icons)
            _ = IconAtlas.Shared.sprites[0].texture.pixels;
    }

    public static PegwheelSceneParts Build(Scene scene)
    {
        var wheelParts = WheelContent.Build(scene);
        var flapper = FlapperContent.Build(scene, wheelParts);
        // Made after the wheel, whose start runs the gallery's scan itself: the gallery only needs
        // its atlas in place by then.
        var images = GalleryContent.Build(scene);
        wheelParts.Wheel.images = images;
        // The storage permission is asked for where the pictures are first read: the wheel's start
        // has the gallery read the picture folder. Nothing waits for the answer.
        wheelParts.Wheel.sceneObject.AddComponent<permission>();

        var boardY = Wheel.BoardPlane * WheelContent.WheelScale;
        var cameraObject = scene.CreateObject("MainCamera");
        cameraObject.localPosition = new Vec3(0f, boardY + CameraDistance, CameraOffsetZ);
        // Looking down world -y, with world +z at the top of the screen.
        cameraObject.localEulerAngles = new Vec3(90f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 500f;
        camera.backgroundColor = Background;

        // Touches of the edit state become rays through this camera. It rides on the main camera,
        // so it sees what the main camera sees wherever that moves, and draws nothing itself.
        var uiObject = scene.CreateObject("UICamera", cameraObject);
        var uiCamera = uiObject.AddComponent<Camera>();
        uiCamera.fieldOfView = FieldOfView;
        uiCamera.nearClipPlane = camera.nearClipPlane;
        uiCamera.farClipPlane = camera.farClipPlane;
        uiCamera.cullingMask = 0;
        uiCamera.clearColor = false;
        uiCamera.depth = 1f;

        var lightObject = scene.CreateObject("Light");
        // From above, a little from the lower left of the screen.
        lightObject.localEulerAngles = new Vec3(70f, 30f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = ColorRGBA.FromHex("#FFF6E8");

        // The play screen after the wheel, so the wheel has read the save file when it starts.
        var play = PlayContent.Build(scene, wheelParts.Wheel, camera);
        ThinSectorsContent.Build(scene, wheelParts.Wheel, camera);
        // The pad is painted through the main camera; the popup moves it above the edited choice.
        var pad = DrawingContent.Build(scene, camera);
        var popup = PopupContent.Build(scene, wheelParts.Wheel, images, pad, play.PrizeInput);
        popup.play = play.Play;
        popup.pointer = flapper.Pointer.children.FirstOrDefault(c => c.name == "arrow") ?? flapper.Pointer;
        play.Play.saveProblem = SaveProblemContent.Build(scene);
        var extras = ExtrasContent.Build(scene, wheelParts, flapper, play);

        var parts = new PegwheelSceneParts(wheelParts.Wheel, wheelParts.Body, camera, uiCamera, light, images, wheelParts, play, flapper) { Extras = extras };
        // After the play screen, so it hears of each frame's changes in the same frame.
        AccessContent.Build(scene, parts);
        return parts;
    }
}
