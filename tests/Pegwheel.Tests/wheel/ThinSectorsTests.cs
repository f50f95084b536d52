using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Tests.screens;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>Many thin sectors: posts become one band and dividers go where they would be under
/// two pixels on screen; pegs and sectors keep their colliders for the flapper and the result.</summary>
[Collection("static state")]
public sealed class ThinSectorsTests
{
    static (string, int)[] Choices(int n) => Enumerable.Range(0, n).Select(i => ($"C{i}", 1)).ToArray();

    [Theory]
    [InlineData(540, 960, 12, false)]
    [InlineData(540, 960, 2000, true)]
    [InlineData(300, 360, 500, true)]
    public void ThinSectors_PostsAsOneBandAndNoDividers_CollidersKept(int width, int height, int choices, bool thin)
    {
        using var h = new PlayHarness(new PlaySetup { Width = width, Height = height });
        h.Lay(Choices(choices));
        h.Step();
        var look = h.Wheel.GetComponent<ThinSectors>()!;
        Assert.Equal(thin, look.PegPixels() < ThinSectors.MinPixels);
        Assert.Equal(thin, look.pegsAsBand);
        Assert.Equal(thin, look.band!.activeSelf);

        var pegs = h.Wheel.Selections_.SelectMany(s => s._Stopper).ToList();
        Assert.Equal(choices, pegs.Count);
        Assert.All(pegs, p => Assert.Equal(!thin, p.GetComponent<MeshRenderer>()!.enabled));
        Assert.All(pegs, p => Assert.True(p.GetComponent<BoxCollider>()!.enabled));
        var strips = h.Wheel.Selections_.Select(s => s._Board!.children.Select(c => c.GetComponent<DividerStrip>()).Single(d => d is not null)!).ToList();
        Assert.All(strips, d => Assert.Equal(thin, d.thin));
        if (thin)
            Assert.All(strips, d => Assert.False(d.GetComponent<MeshRenderer>()!.enabled));
        Assert.All(h.Wheel.Selections_, s => Assert.True(s._Board!.GetComponent<MeshCollider>()!.enabled));

        // Back to a few wide sectors: everything drawn on its own again.
        h.Lay(Choices(6));
        h.Step();
        Assert.False(look.band!.activeSelf);
        Assert.All(h.Wheel.Selections_.SelectMany(s => s._Stopper), p => Assert.True(p.GetComponent<MeshRenderer>()!.enabled));
    }
}
