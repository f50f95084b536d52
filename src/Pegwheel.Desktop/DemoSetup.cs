using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Desktop;

/// <summary>
/// What the window shows until the app's own scene is wired in: the engine's demo scene (a disc
/// with pegs and trigger sectors, a sprung flapper), set spinning at start and again by a press
/// on the disc or Space, ticking when a peg strikes the flapper.
/// </summary>
static class DemoSetup
{
    public static void Build(Scene scene)
    {
        var parts = DemoScene.Build(scene);
        parts.Camera.backgroundColor = ColorRGBA.FromHex("#1D2230");
        var driver = parts.Disc.sceneObject.AddComponent<DemoDriver>();
        driver.disc = parts.Disc;
        driver.camera = parts.Camera;
        parts.Flapper.sceneObject.AddComponent<AudioSource>().clip = ClipSynth.Tick("tick", 1900f);
        parts.Flapper.sceneObject.AddComponent<TickOnStrike>();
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

        void Spin()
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
