using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

/// <summary>
/// Keeps a disc of many thin sectors a smooth colour wheel on screen. Where pegs stand closer than
/// <see cref="MinPixels"/> along the rim as the camera sees it, the posts are not drawn one by one
/// (hundreds of posts a pixel apart alias into a flickering pattern) but as one even band at
/// their radius; a divider between sectors narrower than that at the rim is left out. Only the
/// drawing changes: every peg's collider and every sector's trigger stay as laid out, so the
/// flapper and the result are the same. Checked every frame before it is drawn, redone when the build, the window or
/// the camera changes. Main thread only.
/// </summary>
public sealed class ThinSectors : Component
{
    /// <summary>Rim length per peg or sector, window pixels, below which it is not drawn on its own.</summary>
    public const float MinPixels = 2f;

    public Wheel? wheel;

    /// <summary>The camera the disc is seen through.</summary>
    public Camera? view;

    /// <summary>The band drawn in place of the posts (the content builds it, hidden).</summary>
    public SceneObject? band;

    /// <summary>Whether the last check drew the posts as the band.</summary>
    public bool pegsAsBand { get; private set; }

    /// <summary>A ring over the boards that shows the sectors' colours blended where they are too
    /// thin to draw one by one (the content builds it, hidden, with an untextured material).</summary>
    public SceneObject? colours;

    /// <summary>Whether the last check showed <see cref="colours"/> over the boards.</summary>
    public bool coloursBlended { get; private set; }

    /// <summary>Texels of the colour ring around the full turn.</summary>
    public const int ColourTexels = 2048;

    (SceneObject?, int, int, float) key_;

    // A per-frame task runs after every component's update and before the frame is drawn, so a
    // build made in any update this frame is already drawn the right way.
    protected override void Start() => StartCoroutine(Follow());

    System.Collections.IEnumerator Follow()
    {
        while (true)
        {
            Apply();
            FollowPointer();
            yield return null;
        }
    }

    /// <summary>Rim pixels per peg of the current build; 0 without a camera or a build.</summary>
    public float PegPixels()
    {
        if (!wheel.IsAlive() || !view.IsAlive() || wheel.Selections_.Count == 0)
            return 0f;
        var pegs = Wheel.PegsOf(wheel.Selections_);
        if (pegs == 0)
            return 0f;
        var o = wheel.sceneObject;
        var centre = view.WorldToScreenPoint(o.TransformPoint(new Vec3(0f, Wheel.BoardPlane, 0f)));
        var rim = view.WorldToScreenPoint(o.TransformPoint(new Vec3(0.5f, Wheel.BoardPlane, 0f)));
        var radius = new Vector2(rim.X - centre.X, rim.Y - centre.Y).Length();
        return MathF.Tau * radius / pegs;
    }

    public void Apply()
    {
        if (!wheel.IsAlive())
            return;
        var perPeg = PegPixels();
        var first = wheel.Selections_.Count > 0 ? wheel.Selections_[0]._Board : null;
        // Rounded so a disc turning under a fixed camera does not redo the check.
        var key = (first, wheel.Selections_.Count, wheel.Selections_.Sum(static s => s._Weight), MathF.Round(perPeg * 8f) / 8f);
        if (key == key_)
            return;
        key_ = key;
        pegsAsBand = perPeg > 0f && perPeg < MinPixels;
        if (band.IsAlive())
            band.SetActive(pegsAsBand);
        ShowColours(perPeg);
        var n = wheel.Selections_.Count;
        for (var k = 0; k < n; k++)
        {
            var s = wheel.Selections_[k];
            foreach (var peg in s._Stopper)
            {
                if (peg.IsAlive() && peg.GetComponent<MeshRenderer>() is { } post)
                    post.enabled = !pegsAsBand;
            }
            if (s._Board is not { } board || !board.IsAlive())
                continue;
            // The divider on this sector's start edge stands between it and the one before.
            var narrow = Math.Min(s._Weight, wheel.Selections_[(k + n - 1) % n]._Weight) * perPeg;
            foreach (var child in board.children)
            {
                if (child.GetComponent<DividerStrip>() is { } strip)
                    strip.thin = perPeg > 0f && narrow < MinPixels;
            }
        }
    }

    /// <summary>The sector under the pointer, whose name shows however thin it is; null when none.</summary>
    public Selection? hovered { get; private set; }

    /// <summary>
    /// A name too thin to show on its own sector (only every n-th show) shows while the pointer
    /// rests on it: its label takes the first place of the thinning, which every n-th includes.
    /// </summary>
    void FollowPointer()
    {
        var over = Scene.Input.Raw.Pointer is { } at ? SectorAt(at) : null;
        if (over == hovered && (over is null || LabelOf(over) is not { } l || l.wedge?.Index == 0))
            return;
        if (hovered is not null && LabelOf(hovered) is { } before && before.wedge is { } w)
            before.wedge = w with { Index = Math.Max(0, wheel!.Selections_.IndexOf(hovered)) };
        hovered = over;
        if (over is not null && LabelOf(over) is { } label && label.wedge is { } wedge)
            label.wedge = wedge with { Index = 0 };
    }

    /// <summary>
    /// The sector whose face shows at a screen point (engine pixels, y up): where the ray through it
    /// meets the boards' plane, by angle round the disc. Not the physics ray: the dividers' walls
    /// and the other sectors' trigger volumes stand above a thin sector's face.
    /// </summary>
    public Selection? SectorAt(Vector2 screen)
    {
        if (!view.IsAlive() || !wheel.IsAlive() || wheel.Selections_.Count == 0)
            return null;
        var ray = view.ScreenPointToRay(new Vec3(screen.X, screen.Y, 0f));
        var o = wheel.sceneObject;
        var from = o.InverseTransformPoint(ray.origin);
        var dir = o.InverseTransformPoint(ray.origin + ray.direction) - from;
        if (MathF.Abs(dir.Y) < 1e-6f)
            return null;
        var t = (Wheel.BoardPlane - from.Y) / dir.Y;
        if (t < 0f)
            return null;
        var p = from + dir * t;
        var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (r > 0.5f || r < 0.07f)
            return null;
        var turn = MathF.Atan2(p.Z, p.X) / MathF.Tau;
        if (turn < 0f)
            turn += 1f;
        var at = turn * Wheel.PegsOf(wheel.Selections_);
        var sum = 0f;
        foreach (var s in wheel.Selections_)
        {
            sum += Math.Max(0, s._Weight);
            if (at < sum)
                return s;
        }
        return wheel.Selections_[^1];
    }

    static TextLabel? LabelOf(Selection s) =>
        s._Tag is { } tag && tag.IsAlive() ? tag.GetComponentInChildren<TextLabel>(includeInactive: true) : null;

    /// <summary>
    /// Where the narrowest sector is under <see cref="MinPixels"/> at the rim, the colour ring
    /// shows every sector's colour in its own place, drawn from one texture whose smaller copies
    /// blend neighbours where they meet in one pixel (towards the hub), so the disc reads as a
    /// smooth colour wheel; the boards under it keep their triggers for the result.
    /// </summary>
    void ShowColours(float perPeg)
    {
        var sectors = wheel!.Selections_;
        var narrowest = sectors.Count == 0 ? 0 : sectors.Min(static s => Math.Max(1, s._Weight));
        coloursBlended = perPeg > 0f && narrowest * perPeg < MinPixels;
        if (!colours.IsAlive())
            return;
        colours.SetActive(coloursBlended);
        if (!coloursBlended || colours.GetComponent<MeshRenderer>() is not { } look)
            return;
        look.material.mainTexture = ColourTexture(sectors);
    }

    /// <summary>One row of texels round the turn (u from 0 at local +x towards +z, as the layout
    /// lays the sectors), each the colours of the sectors it covers, weighted by how much.</summary>
    public static Texture ColourTexture(IReadOnlyList<Selection> sectors)
    {
        var pixels = new byte[ColourTexels * 4];
        var total = Wheel.PegsOf(sectors);
        if (total > 0)
        {
            var rgb = new double[ColourTexels * 3];
            var at = 0.0;
            foreach (var s in sectors)
            {
                var from = at;
                at += Math.Max(0, s._Weight) / (double)total * ColourTexels;
                for (var i = (int)from; i < ColourTexels && i < at; i++)
                {
                    var share = Math.Min(at, i + 1) - Math.Max(from, i);
                    rgb[i * 3] += share * s._r;
                    rgb[i * 3 + 1] += share * s._g;
                    rgb[i * 3 + 2] += share * s._b;
                }
            }
            for (var i = 0; i < ColourTexels; i++)
            {
                for (var c = 0; c < 3; c++)
                    pixels[i * 4 + c] = (byte)Math.Clamp(Math.Round(rgb[i * 3 + c] * 255.0), 0, 255);
                pixels[i * 4 + 3] = 255;
            }
        }
        return new Texture(ColourTexels, 1, pixels, "sector colours") { mipmaps = true };
    }
}
