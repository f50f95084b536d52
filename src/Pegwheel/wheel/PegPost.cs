using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

/// <summary>
/// The drawn post of a peg. Where the pegs stand closer than the post is wide (a wheel of some
/// hundreds of pegs), the post is drawn thinner, so each peg still shows as its own and the rim is
/// not a pile of posts drawn over one another; small posts get fewer sides, and posts a few pixels
/// across only their tops (their sides would cover less than a pixel). Only the drawing
/// changes: the peg's collider, which the flapper strikes, stays as the template made it.
/// </summary>
public sealed class PegPost : Component
{
    /// <summary>Largest share of the distance between two pegs' centres a post may take.</summary>
    public const float MaxShare = 0.8f;

    /// <summary>Full diameter of the post, wheel units.</summary>
    public float width = 0.03f;

    /// <summary>Below this diameter (wheel units) a post is drawn as its top only.</summary>
    public const float TopOnlyBelow = 0.008f;

    /// <summary>Makes the post mesh of a diameter (wheel units) with a number of sides, with or
    /// without its side walls, in the peg's own frame. Set by the template.</summary>
    public Func<float, int, bool, Mesh>? makePost;

    /// <summary>Posts already made, by diameter and sides; shared by every peg of one template.</summary>
    public Dictionary<(float Width, int Sides), Mesh>? posts;

    /// <summary>Shapes the post for pegs whose centres stand <paramref name="spacing"/> apart
    /// (wheel units, along the rim).</summary>
    public void Fit(float spacing)
    {
        if (makePost is null || GetComponent<MeshFilter>() is not { } filter)
            return;
        // Rounded down to a tenth of a thousandth, so that equal spacings share one mesh.
        var drawn = MathF.Floor(MathF.Min(width, MathF.Max(0f, spacing) * MaxShare) * 1e4f) / 1e4f;
        drawn = MathF.Max(drawn, 1e-4f);
        var sides = drawn >= 0.02f ? 12 : drawn >= 0.01f ? 8 : 6;
        posts ??= [];
        if (!posts.TryGetValue((drawn, sides), out var mesh))
            posts[(drawn, sides)] = mesh = makePost(drawn, sides, drawn >= TopOnlyBelow);
        filter.mesh = mesh;
    }
}
