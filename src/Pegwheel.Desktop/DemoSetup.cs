using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Desktop;

/// <summary>
/// What the window shows until the app's own scene is wired in: the engine's demo scene (a disc
/// with pegs and trigger sectors, a sprung flapper), set spinning at start and again by a press
/// on the disc, the spin button or Space, ticking when a peg strikes the flapper. Names on the
/// sectors, a title, a button and a glow at the pointer show the text, UI and light drawing.
/// </summary>
static class DemoSetup
{
    static readonly string[] Names = ["Pizza", "Crème brûlée", "Sushi", "Äpfel", "Tacos", "Curry", "Pho", "Smørrebrød"];

    public static void Build(Scene scene)
    {
        var parts = DemoScene.Build(scene);
        parts.Camera.backgroundColor = ColorRGBA.FromHex("#1D2230");
        // More drag than the test fixture's, so a spin comes to rest in seconds, as a prize wheel does.
        parts.Disc.angularDrag = 1f;
        var driver = parts.Disc.sceneObject.AddComponent<DemoDriver>();
        driver.disc = parts.Disc;
        driver.camera = parts.Camera;
        parts.Flapper.sceneObject.AddComponent<AudioSource>().clip = ClipSynth.Tick("tick", 1900f);
        parts.Flapper.sceneObject.AddComponent<TickOnStrike>();

        // Each sector's name along its middle, reading outwards from the hub.
        var sectors = parts.Sensors.Count;
        for (var i = 0; i < sectors; i++)
        {
            var mid = (i + 0.5f) * MathF.Tau / sectors;
            var tag = scene.CreateObject("tag_" + Names[i % Names.Length], parts.Disc.sceneObject);
            tag.localPosition = new Vec3(MathF.Cos(mid) * 0.27f, DemoScene.DiscThickness / 2f + 0.004f, MathF.Sin(mid) * 0.27f);
            tag.localRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, -mid) * Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);
            var label = tag.AddComponent<TextLabel>();
            label.text = Names[i % Names.Length];
            label.fontSize = 0.045f;
            label.bold = true;
        }

        var glow = scene.CreateObject("glow");
        glow.localPosition = DemoScene.HingePoint + new Vec3(0, 0.05f, 0);
        var light = glow.AddComponent<Light>();
        light.color = ColorRGBA.FromHex("#FFE082");
        light.range = 0.8f;

        var canvas = scene.CreateObject("canvas").AddComponent<Canvas>();
        var title = scene.CreateObject("title", canvas.sceneObject).AddComponent<Text>();
        title.SetTopRow(36, 56, 24, 24);
        title.text = "Pegwheel";
        title.fontSize = 40;
        title.bold = true;
        title.wrap = false;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = ColorRGBA.FromHex("#ECEFF1");
        var hint = scene.CreateObject("hint", canvas.sceneObject).AddComponent<Text>();
        hint.SetTopRow(92, 28, 24, 24);
        hint.text = "Press the disc, the button or Space to spin";
        hint.fontSize = 17;
        hint.wrap = false;
        hint.alignment = TextAnchor.MiddleCenter;
        hint.color = ColorRGBA.FromHex("#90A4AE");

        var button = scene.CreateObject("spin", canvas.sceneObject).AddComponent<Button>();
        button.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(220, 72));
        button.color = ColorRGBA.FromHex("#FFB300");
        button.onClick.AddListener(driver.Spin);
        var caption = scene.CreateObject("caption", button.sceneObject).AddComponent<Text>();
        caption.SetStretch();
        caption.text = "SPIN";
        caption.fontSize = 32;
        caption.bold = true;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.color = ColorRGBA.FromHex("#263238");
    }

    /// <summary>Spins the disc: positive about +y, which the mirrored view shows clockwise.</summary>
    sealed class DemoDriver : Component
    {
        public Rigidbody? disc;
        public Camera? camera;

        protected internal override void Start() => Spin();

        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Space))
                Spin();
            foreach (var t in Input.touches)
            {
                if (t.phase != TouchPhase.Began || camera is null)
                    continue;
                var ray = camera.ScreenPointToRay(new Vec3(t.position, 0));
                if (Scene.Physics.Raycast(ray, out var hit) && hit.rigidbody == disc)
                    Spin();
            }
        }

        public void Spin()
        {
            if (disc is not null)
                disc.angularVelocity = new Vec3(0, 5f + Scene.Random.Value() * 4f, 0);
        }
    }

    sealed class TickOnStrike : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => GetComponent<AudioSource>()?.Play();
    }
}
