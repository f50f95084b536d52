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

    (SceneObject?, int, int, float) key_;

    // A per-frame task runs after every component's update and before the frame is drawn, so a
    // build made in any update this frame is already drawn the right way.
    protected override void Start() => StartCoroutine(Follow());

    System.Collections.IEnumerator Follow()
    {
        while (true)
        {
            Apply();
            yield return null;
        }
    }

    /// <summary>Rim pixels per peg of the current build; 0 without a camera or a build.</summary>
    public float PegPixels()
    {
        if (!wheel.IsAlive() || !view.IsAlive() || wheel.Selections_.Count == 0)
            return 0f;
        var pegs = 0;
        foreach (var s in wheel.Selections_)
            pegs += Math.Max(0, s._Weight);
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
}
