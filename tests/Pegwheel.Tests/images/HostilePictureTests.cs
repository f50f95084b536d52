/*
 * Feeds the image decoder and the gallery's folder scan files that are oversized, endless, not
 * regular files or badly named. Bomb builds a PNG by hand out of Chunk and Crc, with a small
 * header and far more pixel data than it promises, and it serves both the decoder test and the
 * scan test. The scan tests put such a file in a GalleryHarness folder and expect one warning that
 * names the path or folder and the reason. Tests that need pipes, links or raw file names run as
 * Unix-only facts and theories.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Tests.images;

/// <summary>Picture files built to hurt: memory bombs, endless files, pipes and names the file
/// system cannot give back.</summary>
public class HostilePictureTests
{
    static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "images", name));

    /// <summary>
    /// Writes length, type, data and checksum, with the numbers in big-endian order. The length
    /// counts the data alone, while the checksum covers type and data together, which is why those
    /// two are joined first.
    /// </summary>
    static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    /// <summary>
    /// The bit-by-bit CRC-32 that PNG uses: the register starts as all ones and is inverted at the
    /// end. A wrong sum could get the file refused for that and not for its size.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A PNG claiming 16x16 RGBA whose pixel data inflates to <paramref name="inflated"/> bytes.</summary>
    static byte[] Bomb(int inflated)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take 8 bytes, then come depth 8 and colour type 6 (RGBA); the last
        // three stay 0 for standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 16);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 16);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using var data = new MemoryStream();
        // The compressor has to be closed before the data is read, as it writes its last bytes on
        // closing; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(new byte[inflated]);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    [Fact]
    public void Decode_PngWhoseDataInflatesPastItsHeader_IsRefusedAsTooLarge()
    {
        // 64 MiB of zeros against the 16 * (1 + 16 * 4) = 1040 bytes that the header calls for.
        var bomb = Bomb(64 * 1024 * 1024);
        Assert.True(bomb.Length < 200_000);

        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(bomb));

        Assert.Equal(ImageDecodeFailure.TooLarge, e.Failure);
        Assert.Contains("16x16", e.Message);
        // Exactly the data a 16x16 RGBA picture needs (a filter byte a row) still decodes.
        Assert.Equal((16, 16), (ImageCodec.Decode(Bomb(16 * (1 + 16 * 4))).width, 16));
    }

    /// <summary>
    /// Interlacing stores a picture in passes, and each pass row has its own filter byte: 7x5 takes
    /// 11 rows where a plain picture takes 5. A size limit worked out from the plain layout would
    /// refuse such files.
    /// </summary>
    [Theory]
    [InlineData("interlaced-16bit-7x5.png", 7, 5)]
    [InlineData("interlaced-gray-9x3.png", 9, 3)]
    public void Decode_InterlacedAndDeepPictures_StayWithinTheirBound(string fixture, int width, int height)
    {
        var t = ImageCodec.Decode(Fixture(fixture));
        Assert.Equal((width, height), (t.width, t.height));
    }

    [UnixTheory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("zero", "is not a regular file")]
    [InlineData("huge", "more than the")]
    [InlineData("bomb", "inflates past")]
    public void Scan_HostileFile_IsSkippedWithAWarningThatNamesIt(string kind, string reason)
    {
        using var g = new GalleryHarness();
        var path = Path.Combine(g.ImageDir, kind + ".png");
        switch (kind)
        {
            // Opening a pipe that has no writer for reading normally blocks, so a scan that simply
            // opened it could hang.
            case "fifo":
                UnixFiles.MkFifo(path);
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "huge":
                // Sparse: takes no disk, and must never be read.
                using (var f = File.Create(path))
                    f.SetLength(DataFolder.DefaultMaxReadBytes + 1);
                break;
            default:
                File.WriteAllBytes(path, Bomb(32 * 1024 * 1024));
                break;
        }
        g.Sink.Clear();

        g.Scan();

        // No entry at all is expected, unlike a file that merely fails to decode, which is listed
        // with the broken picture.
        Assert.False(g.Images.Sprites.ContainsKey(kind));
        var warning = Assert.Single(g.Sink.LinesAt(LogLevel.Warning), w => w != "found 1 images");
        Assert.Contains(path, warning);
        Assert.Contains(reason, warning);
    }

    [UnixFact]
    public void Scan_NameThatIsNotUtf8_IsWarnedAboutOnceAndTheRestLoads()
    {
        using var g = new GalleryHarness();
        g.Put("fine.png", GalleryHarness.Png(2, 2));
        // The bytes 0xFF and 0xFE never occur in UTF-8, so the name is handed over as raw bytes
        // and not as a string.
        UnixFiles.CreateRaw(g.ImageDir, [(byte)'b', 0xFF, 0xFE, (byte)'.', (byte)'p', (byte)'n', (byte)'g']);
        g.Sink.Clear();

        g.Scan();
        // The second scan meets the same name again and must not repeat the warning.
        g.Scan();

        Assert.True(g.Images.Sprites.ContainsKey("fine"));
        var warning = Assert.Single(g.Sink.LinesAt(LogLevel.Warning), w => !w.StartsWith("found ", StringComparison.Ordinal));
        Assert.Contains("not valid UTF-8", warning);
        Assert.Contains(g.ImageDir, warning);
    }
}
