using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// A short celebration of each result: confetti bursting from the disc's centre in the winner's
/// colour (with lighter and darker shades and a little white), and a rising three-note chime. The
/// confetti lies on a canvas under the play screen's, so it passes over the disc and never over
/// the result line or the buttons. Nothing of it while the sound is muted; any key or touch ends it
/// at once. Pieces move in canvas units on the game clock. Main thread only.
/// </summary>
public sealed class Celebration : Component
{
    public const int Pieces = 70;

    /// <summary>How long a burst lasts, seconds; pieces fade over the last <see cref="FadeTime"/>.</summary>
    public const float Duration = 1.8f, FadeTime = 0.5f;

    /// <summary>Canvas units per second squared.</summary>
    const float Gravity = 900f;

    public play? screen;
    public Camera? camera;
    public SceneObject? disc;

    /// <summary>The confetti's canvas and the play screen's, whose scale it takes.</summary>
    public Canvas? canvas, follow;
    public Sprite? sprite;
    public AudioSource? chime;

    struct Piece
    {
        public Image image;
        public Vector2 position, velocity;
        public float size, spin;
    }

    readonly List<Piece> pieces_ = [];
    float age_ = -1f;

    /// <summary>A burst is on the screen.</summary>
    public bool playing => age_ >= 0f;

    /// <summary>Bursts started so far.</summary>
    public int bursts { get; private set; }

    protected override void Start()
    {
        if (screen is not null)
            screen.ResultShown += OnResult;
    }

    protected override void OnDestroy()
    {
        if (screen is not null)
            screen.ResultShown -= OnResult;
    }

    void OnResult(wheel.Piece winner)
    {
        if (Scene.Mix.muted)
            return;
        Burst(winner._Color);
        chime?.Play();
    }

    /// <summary>Starts a burst in <paramref name="colour"/> from the disc's centre.</summary>
    public void Burst(ColorRGBA colour)
    {
        if (!canvas.IsAlive())
            return;
        if (follow.IsAlive())
            canvas.FollowScale(follow);
        var origin = Origin();
        var random = Scene.Random;
        for (var i = 0; i < Pieces; i++)
        {
            if (pieces_.Count <= i)
            {
                var image = Scene.CreateObject("confetti", canvas.sceneObject).AddComponent<Image>();
                image.sprite = sprite;
                image.anchorMin = image.anchorMax = Vector2.Zero;
                pieces_.Add(new Piece { image = image });
            }
            var p = pieces_[i];
            var angle = MathF.PI * (0.1f + 0.8f * random.Value());
            var speed = 420f + 520f * random.Value();
            p.position = origin;
            p.velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            p.size = 10f + 10f * random.Value();
            p.spin = 6f + 10f * random.Value();
            var shade = random.Value();
            p.image.color = shade < 0.12f ? ColorRGBA.white : shade < 0.56f ? Mix(colour, ColorRGBA.white, 0.35f * random.Value()) : Mix(colour, ColorRGBA.black, 0.3f * random.Value());
            p.image.sceneObject.SetActive(true);
            pieces_[i] = p;
        }
        age_ = 0f;
        bursts++;
        Place();
    }

    static ColorRGBA Mix(ColorRGBA a, ColorRGBA b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>The disc's centre on the confetti's canvas.</summary>
    Vector2 Origin()
    {
        var scale = canvas?.scaleFactor is > 0f and var s ? s : 1f;
        if (camera.IsAlive() && disc.IsAlive())
        {
            var p = camera.WorldToScreenPoint(disc.position + new Vec3(0f, Wheel.BoardPlane * disc.localScale.Y, 0f));
            return new Vector2(p.X, p.Y) / scale;
        }
        return new Vector2(Scene.Screen.width, Scene.Screen.height) * 0.5f / scale;
    }

    /// <summary>Ends the burst and silences the chime.</summary>
    public void Skip()
    {
        if (!playing)
            return;
        age_ = -1f;
        foreach (var p in pieces_)
            p.image.sceneObject.SetActive(false);
        if (chime?.clip is { } clip)
            Scene.Audio.Stop(clip);
    }

    protected override void Update()
    {
        if (!playing)
            return;
        var raw = Input.Raw;
        // The frame that showed the result may carry the input that ended the spin; skips count from the next.
        if (age_ > 0f && (raw.KeysPressed.Count > 0 || raw.Touches.Exists(t => t.phase == Engine.Input.TouchPhase.Began) || raw.Text.Length > 0))
        {
            Skip();
            return;
        }
        var dt = Math.Min(Time.deltaTime, 0.05f);
        age_ += dt;
        if (age_ >= Duration)
        {
            Skip();
            return;
        }
        for (var i = 0; i < pieces_.Count; i++)
        {
            var p = pieces_[i];
            p.velocity = new Vector2(p.velocity.X * (1f - 0.8f * dt), p.velocity.Y - Gravity * dt);
            p.position += p.velocity * dt;
            pieces_[i] = p;
        }
        Place();
    }

    void Place()
    {
        var fade = Math.Clamp((Duration - age_) / FadeTime, 0f, 1f);
        foreach (var p in pieces_)
        {
            // A flat piece turning over: its height swings while its width stays.
            var turn = MathF.Abs(MathF.Cos(p.spin * age_));
            var half = new Vector2(p.size * 0.5f, p.size * (0.2f + 0.8f * turn) * 0.5f);
            p.image.offsetMin = p.position - half;
            p.image.offsetMax = p.position + half;
            p.image.alpha = fade;
        }
    }
}
