/*
 * Paints the button art and writes it, enlarged three times and blended by its alpha over a solid
 * blue, to /tmp/buttons.png; it asserts nothing, so only an exception can fail it.
 */
namespace Pegwheel.Tests.content;
public class TmpArt
{
    [Fact]
    public void Dump()
    {
        var (f, p, q) = Pegwheel.content.ButtonArt.Paint();
        var t = f.texture; const int s = 3;
        var o = new Pegwheel.Engine.Rendering.Texture(t.width * s, t.height * s);
        for (var y = 0; y < o.height; y++) for (var x = 0; x < o.width; x++)
        {
            var c = t.GetPixel(x / s, y / s);
            var bg = new Pegwheel.Engine.Rendering.ColorRGBA(0.2f, 0.45f, 0.8f);
            o.SetPixel(x, y, Pegwheel.Engine.Rendering.ColorRGBA.Lerp(bg, c.WithAlpha(1), c.a));
        }
        File.WriteAllBytes("/tmp/buttons.png", Pegwheel.Engine.Platform.ImageCodec.EncodePng(o));
    }
}
