/*
 * Checks encoding and decoding of PNG and JPEG pictures, and the reason given when decoding is
 * refused. Encoders build most of the input in memory, so no picture files are needed. Decoding
 * tells apart data that is no supported picture, a picture that is damaged, and one with a side
 * over 4096 pixels.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.Engine.Rendering;

public class ImageCodecTests
{
    static Texture Gradient(int w, int h)
    {
        var t = new Texture(w, h);
        // Each channel varies differently, so swapped rows, columns or channels show up. Pixel (4,
        // 2) is 160, 60, 6 with alpha 175. In the 40 by 40 picture the byte casts wrap round,
        // which does no harm there.
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, ColorRGBA.FromBytes((byte)(x * 40), (byte)(y * 30), (byte)(x + y), (byte)(255 - x * 20)));
        }
        return t;
    }

    [Fact]
    public void EncodePng_DecodeAgain_GivesSamePixelsRowsFromTop()
    {
        var source = Gradient(5, 3);

        var png = ImageCodec.EncodePng(source);
        var back = ImageCodec.Decode(png, "pad");

        Assert.Equal(0x89, png[0]);
        Assert.Equal((5, 3, "pad"), (back.width, back.height, back.name));
        // Compares the raw bytes, so PNG must also keep colours exact under partial alpha.
        Assert.Equal(source.pixels, back.pixels);
        Assert.Equal(source.GetPixel(4, 0), back.GetPixel(4, 0));
    }

    [Fact]
    public void Decode_Jpeg_GivesOpaquePictureOfRightSizeAndColour()
    {
        var source = new Texture(16, 8);
        // Half-transparent on purpose: JPEG stores no alpha, so the picture must come back opaque.
        // The red must stay near full strength, which it would not if it were blended with black
        // or white.
        source.Fill(new ColorRGBA(1f, 0f, 0f, 0.5f));

        var back = ImageCodec.Decode(ImageCodec.EncodeJpeg(source));

        Assert.Equal((16, 8), (back.width, back.height));
        var (r, g, b, a) = back.GetPixel(7, 3).ToBytes();
        // JPEG is lossy, so the colour is checked within a margin.
        Assert.True(r > 230 && g < 25 && b < 25, $"{r} {g} {b}");
        Assert.Equal(255, a);
    }

    /// <summary>
    /// The opening bytes decide the reason: without a PNG or JPEG signature the data is
    /// NotAPicture, while a good signature followed by nothing usable is Corrupt. A bitmap header
    /// counts as no picture.
    /// </summary>
    public static TheoryData<string, byte[], ImageDecodeFailure> Failures => new()
    {
        { "empty", [], ImageDecodeFailure.NotAPicture },
        { "text", "hello, not a picture"u8.ToArray(), ImageDecodeFailure.NotAPicture },
        { "bitmap header", [(byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0], ImageDecodeFailure.NotAPicture },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], ImageDecodeFailure.Corrupt },
        { "jpeg start then junk", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7], ImageDecodeFailure.Corrupt },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Decode_NotADecodablePicture_FailsCleanlyWithReason(string what, byte[] data, ImageDecodeFailure expected)
    {
        // Decode and TryDecode must agree, one by throwing and the other by returning the same
        // failure with a null texture.
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data));
        Assert.Equal(expected, e.Failure);
        Assert.False(ImageCodec.TryDecode(data, out var texture, out var error), what);
        Assert.Null(texture);
        Assert.Equal(expected, error.Failure);
    }

    [Fact]
    public void Decode_TruncatedPng_IsCorrupt()
    {
        var png = ImageCodec.EncodePng(Gradient(40, 40));

        // The first half keeps the signature and header intact, so the failure has to come from
        // the missing pixel data.
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png[..(png.Length / 2)]));

        Assert.Equal(ImageDecodeFailure.Corrupt, e.Failure);
    }

    /// <summary>
    /// The limit is inclusive and holds for either side: 4096 passes, 4097 does not.
    /// </summary>
    [Theory]
    [InlineData(5000, 10, false)]
    [InlineData(10, 4097, false)]
    [InlineData(4096, 1, true)]
    public void Decode_SideOver4096_IsRefusedWithSizeInMessage(int w, int h, bool accepted)
    {
        var png = ImageCodec.EncodePng(new Texture(w, h));

        if (accepted)
        {
            Assert.Equal(w, ImageCodec.Decode(png).width);
            return;
        }
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png));
        Assert.Equal(ImageDecodeFailure.TooLarge, e.Failure);
        Assert.Contains($"{w}x{h}", e.Message);
    }
}
