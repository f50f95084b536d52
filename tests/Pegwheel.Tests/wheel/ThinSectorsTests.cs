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
        Assert.Equal(thin, look.coloursBlended);
        Assert.Equal(thin, look.colours!.activeSelf);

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
        Assert.False(look.colours!.activeSelf);
        Assert.All(h.Wheel.Selections_.SelectMany(s => s._Stopper), p => Assert.True(p.GetComponent<MeshRenderer>()!.enabled));
    }

    /// <summary>Of a thousand sectors only every n-th is named; the one under the pointer is named
    /// too while the pointer rests on it, and goes back to its place after.</summary>
    [Fact]
    public void ThinSector_UnderThePointer_ShowsItsName()
    {
        using var h = new PlayHarness();
        h.Lay(Choices(1000));
        h.Step();
        var look = h.Wheel.GetComponent<ThinSectors>()!;
        var s = h.Wheel.Selections_[333];
        var label = s._Tag!.GetComponentInChildren<TextLabel>()!;
        Assert.Equal(333, label.wedge!.Value.Index);

        // A point of the sector's face, halfway out on its bisector.
        Vector2 Face(int k)
        {
            var a = (k + 0.5f) / 1000f * MathF.Tau;
            var p = h.Camera.WorldToScreenPoint(h.Wheel.sceneObject.TransformPoint(new Vec3(0.3f * MathF.Cos(a), Wheel.BoardPlane, 0.3f * MathF.Sin(a))));
            return new Vector2(p.X, p.Y);
        }
        foreach (var k in new[] { 0, 10, 100, 700, 999 })
            Assert.Same(h.Wheel.Selections_[k], look.SectorAt(Face(k)));
        h.Input.Frame(f => f.Pointer = Face(333));
        h.Step();
        Assert.Same(s, look.hovered);
        Assert.Equal(0, label.wedge!.Value.Index);

        h.Input.Frame(f => f.Pointer = null);
        h.Step();
        Assert.Null(look.hovered);
        Assert.Equal(333, label.wedge!.Value.Index);
    }

    /// <summary>The blended ring's texels carry each sector's colour over its own share of the
    /// turn, in the layout's order; a texel two sectors share mixes them by how much each covers.</summary>
    [Fact]
    public void ColourRing_EachSectorsColourOverItsShare()
    {
        var red = new Selection(1, "red", new ColorRGBA(1f, 0f, 0f, 1f));
        var blue = new Selection(2, "blue", new ColorRGBA(0f, 0f, 1f, 1f));
        var green = new Selection(3, "green", new ColorRGBA(0f, 1f, 0f, 1f));
        var t = ThinSectors.ColourTexture([red, blue, green]);
        Assert.Equal((ThinSectors.ColourTexels, 1), (t.width, t.height));
        (byte R, byte G, byte B) At(double turn)
        {
            var i = (int)(turn * ThinSectors.ColourTexels) * 4;
            return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
        }
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(0.08));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(0.33));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(0.9));
        // 1/6 of 2048 texels ends a third of the way into texel 341.
        var mixed = At(341.5 / ThinSectors.ColourTexels);
        Assert.InRange(mixed.R, 60, 110);
        Assert.InRange(mixed.B, 150, 200);
        Assert.True(t.mipmaps);
    }
}
