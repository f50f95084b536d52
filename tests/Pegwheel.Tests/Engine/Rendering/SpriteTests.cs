/*
 * Checks sprites cut from textures, the quad a sprite renderer draws, atlases laid out as a grid,
 * and the ways texture pixels are produced. Texture rows count from the top while the quad's y
 * axis points up, so the bottom corners carry the larger v coordinate. A render texture reads its
 * pixels from a reader when one is set and otherwise from its own memory. A painted texture delays
 * its paint callback until the pixels are first read.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Rendering;

public class SpriteTests
{
    [Fact]
    public void Sprite_Create_RefusesRectsOutsideTheTexture()
    {
        var tex = new Texture(64, 32, name: "icons");

        // Starting at 40 with a width of 32 ends at 72, beyond the 64 pixels available. The next
        // two calls try an empty width and a negative start.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 32), new Vector2(0.5f)));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 0, 32), new Vector2(0.5f)));
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(-1, 0, 8, 8), new Vector2(0.5f)));
        // Without a name of its own the sprite takes the texture's.
        Assert.Equal("icons", Sprite.Create(tex, new Vector2(0.5f)).name);
    }

    [Fact]
    public void SpriteRenderer_Quad_SitsOnThePivotWithTheRectsTextureCoordinatesAndFlips()
    {
        var host = new HeadlessHost();
        var tex = new Texture(64, 32);
        var r = host.Scene.CreateObject("icon").AddComponent<SpriteRenderer>();
        // The right half of the texture, 32 px = 0.32 units square, pivot at the bottom-left quarter point.
        r.sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.25f, 0.25f), 100, "star");
        var corners = new Vector3[4];
        var uvs = new Vector2[4];

        Assert.True(r.GetLocalQuad(corners, uvs));
        // The pivot lies a quarter of 0.32 units in from the left and bottom, so the quad runs
        // from -0.08 to 0.24 on both axes.
        Assert.Equal(new Vector3(-0.08f, -0.08f, 0), corners[0]);
        Assert.Equal(new Vector3(0.24f, 0.24f, 0), corners[2]);
        // Corners run bottom left, bottom right, top right, top left. The rect starts at 32 of 64
        // pixels, so u goes from 0.5 to 1.
        Assert.Equal([new(0.5f, 1), new(1, 1), new(1, 0), new(0.5f, 0)], uvs);

        // Flipping swaps only the u values within the rect, so the neighbouring half of the
        // texture stays out of view.
        r.flipX = true;
        r.GetLocalQuad(corners, uvs);
        Assert.Equal([new(1, 1), new(0.5f, 1), new(0.5f, 0), new(1, 0)], uvs);

        // Without a sprite the method returns false, and callers must not use the arrays, which
        // still hold earlier values.
        r.sprite = null;
        Assert.False(r.GetLocalQuad(corners, uvs));
    }

    [Fact]
    public void SpriteAtlas_FromGrid_KeepsOrderAndFindsByName()
    {
        // 96 by 64 pixels in cells of 32 make three columns and two rows. Names fill the cells row
        // by row from the top, so "bird", the fourth, starts the second row at (0, 32). Two cells
        // may stay unnamed.
        var atlas = SpriteAtlas.FromGrid("icons", new Texture(96, 64), 32, 32, ["cat", "dog", "fish", "bird"]);

        Assert.Equal(4, atlas.spriteCount);
        Assert.Equal(["cat", "dog", "fish", "bird"], atlas.sprites.Select(s => s.name));
        Assert.Equal(new Rect(0, 32, 32, 32), atlas.GetSprite("bird")!.rect);
        Assert.Null(atlas.GetSprite("Cat"));
        // Only two cells exist for three names, which is refused.
        Assert.Throws<ArgumentException>(() => SpriteAtlas.FromGrid("x", new Texture(64, 32), 32, 32, ["a", "b", "c"]));
    }

    sealed class FakeTarget(ColorRGBA fill) : IRenderTextureReader
    {
        public int Reads { get; private set; }

        public void ReadPixels(RenderTexture source, byte[] rgba)
        {
            Reads++;
            var t = new Texture(source.width, source.height);
            t.Fill(fill);
            // The caller supplies the buffer, which must hold four bytes for each pixel: 32 for
            // the 4 by 2 target.
            t.pixels.CopyTo(rgba, 0);
        }
    }

    [Fact]
    public void RenderTexture_ReadPixels_CopiesTheTargetOrTheMemoryPicture()
    {
        var rt = new RenderTexture(4, 2, "pad");
        rt.SetPixel(3, 1, new ColorRGBA(0, 1, 0, 1));

        var picture = rt.ReadPixels();
        // Changed after reading, to prove that the returned picture is a copy and not a view of
        // the render texture.
        rt.SetPixel(3, 1, ColorRGBA.black);
        Assert.Equal(new ColorRGBA(0, 1, 0, 1), picture.GetPixel(3, 1));
        Assert.IsNotType<RenderTexture>(picture);

        var target = new FakeTarget(new ColorRGBA(1, 0, 0, 1));
        rt.reader = target;
        var read = rt.ReadPixels();
        // One read for one call, and the size still comes from the render texture.
        Assert.Equal((1, 4, 2), (target.Reads, read.width, read.height));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(new ColorRGBA(1, 0, 0, 1), read.GetPixel(i % 4, i / 4)));
    }

    [Fact]
    public void PaintedTexture_IsPaintedOnceOnItsFirstRead_FromAnyThread()
    {
        var paints = 0;
        var tex = Texture.Painted(4, 2, p =>
        {
            // Atomic because the callback could run on several threads if the once-only rule
            // broke, and a lost count would then hide it.
            Interlocked.Increment(ref paints);
            p[0] = 200;
            p[^1] = 7;
        }, "panel");
        var sprite = Sprite.Create(tex, new Vector2(0.5f));

        // Creating the sprite must not trigger painting, since it needs only the size.
        Assert.Equal(0, paints);
        // Eight readers may race for the first read, and each must see the full 4 × 2 × 4 = 32
        // bytes.
        Parallel.For(0, 8, _ => Assert.Equal(32, tex.pixels.Length));

        Assert.Equal(1, paints);
        Assert.Same(tex.pixels, sprite.texture.pixels);
        Assert.Equal((200, 7), (tex.pixels[0], tex.pixels[^1]));
    }
}
