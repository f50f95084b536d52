using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Pegwheel.Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Pegwheel.Engine.Platform;

/// <summary>Why a picture was not decoded.</summary>
public enum ImageDecodeFailure
{
    /// <summary>The bytes are not a PNG or JPEG file.</summary>
    NotAPicture,

    /// <summary>A side is longer than <see cref="ImageCodec.MaxSide"/> pixels; nothing was decoded.</summary>
    TooLarge,

    /// <summary>The file starts like a PNG or JPEG but cannot be decoded.</summary>
    Corrupt,
}

/// <summary>A picture that could not be decoded; <see cref="Exception.Message"/> says why in words fit for a log line.</summary>
public sealed class ImageDecodeException(ImageDecodeFailure failure, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public ImageDecodeFailure Failure { get; } = failure;
}

/// <summary>
/// PNG and JPEG decoding into textures and PNG encoding of textures, in memory and in pure managed
/// code (no native library). Textures are 8-bit RGBA with rows from the top. Safe to call from any
/// thread; each call works on its own buffers.
/// </summary>
public static class ImageCodec
{
    /// <summary>The longest side accepted: 4096 px, so one picture never takes more than 64 MB decoded.</summary>
    public const int MaxSide = 4096;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes a PNG or JPEG file's bytes. Only these two formats are taken: other formats the
    /// decoder knows (some without any signature) would turn arbitrary bytes into noise. The size
    /// is read from the header first, so an oversized picture is refused before any pixel memory is
    /// taken.
    /// </summary>
    /// <exception cref="ImageDecodeException">Not a picture, too large, or corrupt.</exception>
    public static Texture Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        (int w, int h)? size;
        if (span.StartsWith(PngSignature))
            size = PngSize(span);
        else if (span.StartsWith(JpegSignature))
            size = JpegSize(span);
        else
            throw new ImageDecodeException(ImageDecodeFailure.NotAPicture, "not a PNG or JPEG picture");
        if (size is not { w: > 0, h: > 0 } header)
            throw new ImageDecodeException(ImageDecodeFailure.Corrupt, "picture header is damaged or cut short");
        if (header.w > MaxSide || header.h > MaxSide)
            throw new ImageDecodeException(ImageDecodeFailure.TooLarge, $"picture is {header.w}x{header.h} px, larger than {MaxSide} px a side");
        if (span.StartsWith(PngSignature))
            CheckPngData(span);

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder's texts for damaged data can carry bytes of the file itself.
            var why = e.Message.All(c => c >= ' ' && c < 0x7F) ? ": " + e.Message : "";
            throw new ImageDecodeException(ImageDecodeFailure.Corrupt, $"picture cannot be decoded{why}", e);
        }
        if (result is null || result.Width != header.w || result.Height != header.h
            || result.Data is null || result.Data.Length != result.Width * result.Height * 4)
        {
            throw new ImageDecodeException(ImageDecodeFailure.Corrupt, "picture cannot be decoded");
        }
        return new Texture(result.Width, result.Height, result.Data, name);
    }

    /// <summary>Width and height from the IHDR chunk that must follow the signature.</summary>
    static (int w, int h)? PngSize(ReadOnlySpan<byte> d)
    {
        if (d.Length < 24 || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return null;
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d.Slice(16, 4));
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d.Slice(20, 4));
        return (w, h);
    }

    /// <summary>
    /// Refuses a PNG whose compressed pixel data inflates to more than its header's size calls for
    /// (every row's filter byte and pixels, at the header's bit depth and colour type, all seven
    /// passes when interlaced) plus a small margin. The decoder grows its buffer for as long as the
    /// data goes on, so a small file claiming 16x16 px could otherwise take a gigabyte. The data is
    /// inflated into a scratch buffer and counted, never kept.
    /// </summary>
    static void CheckPngData(ReadOnlySpan<byte> d)
    {
        // IHDR: width, height, bit depth, colour type, compression, filter, interlace.
        var w = BinaryPrimitives.ReadInt32BigEndian(d.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(d.Slice(20, 4));
        if (d.Length < 33)
            throw new ImageDecodeException(ImageDecodeFailure.Corrupt, "picture header is damaged or cut short");
        int depth = d[24], colourType = d[25], interlace = d[28];
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
            throw new ImageDecodeException(ImageDecodeFailure.Corrupt, "picture header is damaged");
        var bitsPerPixel = channels * depth;
        long RawBytes(long pw, long ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * bitsPerPixel + 7) / 8);
        long expected;
        if (interlace == 0)
        {
            expected = RawBytes(w, h);
        }
        else
        {
            expected = 0;
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
                expected += RawBytes((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p]);
        }
        var allowed = expected + 1024;

        // Gather the IDAT chunks' data as the stream to inflate.
        using var compressed = new MemoryStream();
        var at = 8;
        while (at + 8 <= d.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(d.Slice(at, 4));
            if (length < 0 || (long)at + 12 + length > d.Length)
                break;
            var type = d.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
                compressed.Write(d.Slice(at + 8, length));
            else if (type.SequenceEqual("IEND"u8))
                break;
            at += 12 + length;
        }
        compressed.Position = 0;
        long inflated = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int n;
            while ((n = z.Read(scratch, 0, scratch.Length)) > 0)
            {
                inflated += n;
                if (inflated > allowed)
                    throw new ImageDecodeException(ImageDecodeFailure.TooLarge, $"picture data inflates past the {w}x{h} px its header gives");
            }
        }
        catch (InvalidDataException)
        {
            // Damaged data: the decoder says what it makes of it.
        }
    }

    /// <summary>
    /// Walks the JPEG marker segments up to the start of the scan and returns the frame size. Every
    /// segment must lie wholly inside the data: the decoder loops forever on a segment whose length
    /// runs past the end of the file, so such files never reach it.
    /// </summary>
    static (int w, int h)? JpegSize(ReadOnlySpan<byte> d)
    {
        (int w, int h)? frame = null;
        var i = 2;
        while (true)
        {
            if (i >= d.Length || d[i] != 0xFF)
                return null;
            while (i < d.Length && d[i] == 0xFF)
                i++;
            if (i >= d.Length)
                return null;
            int marker = d[i++];
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker is 0x00 or 0xD9 || i + 2 > d.Length)
                return null;
            var length = (d[i] << 8) | d[i + 1];
            if (length < 2 || i + length > d.Length)
                return null;
            // Start-of-frame markers C0..CF, except C4 (Huffman tables), C8 (reserved), CC (arithmetic tables).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                    return null;
                frame = ((d[i + 5] << 8) | d[i + 6], (d[i + 3] << 8) | d[i + 4]);
            }
            i += length;
            if (marker == 0xDA)
                return i < d.Length ? frame : null;
        }
    }

    /// <summary>Like <see cref="Decode"/>, reporting a failure instead of throwing.</summary>
    public static bool TryDecode(byte[] data, [NotNullWhen(true)] out Texture? texture, [NotNullWhen(false)] out ImageDecodeException? error, string name = "")
    {
        try
        {
            texture = Decode(data, name);
            error = null;
            return true;
        }
        catch (ImageDecodeException e)
        {
            texture = null;
            error = e;
            return false;
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG file.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        using var stream = new MemoryStream();
        EncodePng(texture, stream);
        return stream.ToArray();
    }

    public static void EncodePng(Texture texture, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(texture);
        new ImageWriter().WritePng(texture.pixels, texture.width, texture.height, WriteComponents.RedGreenBlueAlpha, destination);
    }

    /// <summary>Encodes a texture as a JPEG file (alpha dropped); <paramref name="quality"/> 1 to 100.</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(texture.pixels, texture.width, texture.height, WriteComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
