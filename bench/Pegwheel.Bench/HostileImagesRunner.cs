/*
 * Starts the real app on picture folders full of hostile input and checks that it survives, stays
 * within its memory limit and names the picture in each warning. Run numbers the work in one
 * sequence: first the cases from NamedCases, one entry per start, then batches of small pictures
 * made by Small. Each start has its own data folder, and the log left there, along with the
 * process result, gives the verdict. The helpers below build the files, some by damaging output of
 * ImageCodec and some, such as Bomb, byte by byte. Totals and notes are shared between runs under
 * a lock.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>hostile-images [--count 10000] [--seed 1]</c>: the real app, headless in real time, starts
/// on a picture folder holding one hostile entry (a PNG that claims 16x16 px and inflates to 1 GiB,
/// a 1.9 GB file, a link to /dev/zero, a FIFO, a name that is not UTF-8, headers that lie about
/// the size, cut and damaged pictures, a folder named like a picture, the largest picture taken),
/// then on folders of small mutated pictures, <c>--count</c> in all. Every warning about a picture
/// must name its file. Goal: 0 crashes, 0 hangs, 0 unnamed warnings, peak memory ≤ 300 MB.
/// </summary>
sealed partial class HostileImagesRunner : IRunner
{
    /// <summary>
    /// Small pictures share a start of the app, as a start takes seconds; a failing batch therefore
    /// points to a group of files, not to one.
    /// </summary>
    const int BatchSize = 500;

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);

    /// <summary>
    /// Takes the path as raw bytes so that a name can hold bytes no string would encode to. The
    /// caller must end the array with a 0 byte, because C reads up to it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "creat")]
    private static partial int Creat(byte[] path, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public string Name => "hostile-images";

    public string Help => "hostile picture files and many small damaged ones through real starts of the app: [--count 10000] [--seed 1] [--jobs N]";

    public int Run(string[] args)
    {
        var (seed, count) = AppRun.SeedAndCount(args, 10_000);
        var app = Processes.App(args);
        var root = Processes.NewDataDir("hostile-images");
        var named = NamedCases();
        // Rounds up, so 1001 pictures make 3 batches, of 500, 500 and 1.
        var batches = (count + BatchSize - 1) / BatchSize;
        int crashes = 0, hangs = 0, unnamed = 0, cases = 0;
        double maxRss = 0;
        var gate = new object();
        var notes = new List<string>();

        AppRun.ForAll(args, named.Length + batches, i =>
        {
            var dir = Path.Combine(root, Invariant($"run{i:D3}"));
            var images = Path.Combine(dir, "image");
            Directory.CreateDirectory(images);
            int made;
            string label;
            if (i < named.Length)
            {
                named[i].Make(images);
                made = 1;
                label = named[i].Name;
            }
            else
            {
                var batch = i - named.Length;
                made = Math.Min(BatchSize, count - batch * BatchSize);
                var random = new Random(HashCode.Combine(seed, batch));
                for (var k = 0; k < made; k++)
                    File.WriteAllBytes(Path.Combine(images, Invariant($"small{k:D4}.{(random.Next(2) == 0 ? "png" : "jpg")}")), Small(random));
                label = Invariant($"{made} small files");
            }
            // Real time, so the background reads land: quit with Esc after 4 s.
            var r = AppRun.Run(app, ["--headless", "--data-dir", dir, "--keys", "240:esc"], TimeSpan.FromSeconds(40));
            // A missing log gives no lines, so finished stays false and the run counts as a crash
            // unless it timed out.
            var log = File.Exists(Path.Combine(dir, "pegwheel.log")) ? File.ReadAllLines(Path.Combine(dir, "pegwheel.log")) : [];
            // Leaves out two sorts of warning that are not held to the naming rule: those starting
            // with "found " and those about testCameraRay.
            var pictureWarnings = log.Where(l => l.StartsWith("[warn] ", StringComparison.Ordinal) && !l.StartsWith("[warn] found ", StringComparison.Ordinal) && !l.Contains("testCameraRay", StringComparison.Ordinal)).ToList();
            // A warning counts as named if it holds the path of the picture folder; the file name
            // after it is not checked.
            var noName = pictureWarnings.Where(l => !l.Contains(images, StringComparison.Ordinal)).ToList();
            var finished = log.Any(l => l.StartsWith("Headless run ended", StringComparison.Ordinal));
            lock (gate)
            {
                cases += made;
                maxRss = Math.Max(maxRss, r.PeakMegabytes);
                // An app that exits without its closing log line is treated as crashed, whatever
                // its exit code. The timeout test keeps a hang from being counted here for the
                // missing line.
                if (r.Crashed || (!finished && !r.TimedOut))
                {
                    crashes++;
                    notes.Add($"crash {label}: exit {r.ExitCode} {r.Stderr.Split('\n')[0]}");
                }
                if (r.TimedOut)
                {
                    hangs++;
                    notes.Add($"hang {label}");
                }
                // The total counts each unnamed warning, but only three per run are noted, since a
                // batch could produce hundreds.
                unnamed += noName.Count;
                foreach (var w in noName.Take(3))
                    notes.Add($"unnamed warning ({label}): {w}");
                if (i < named.Length)
                    notes.Add(Invariant($"{label}: {r.PeakMegabytes:F0} MB, {r.Seconds:F1} s; {(pictureWarnings.Count > 0 ? pictureWarnings[0][7..Math.Min(pictureWarnings[0].Length, 190)] : "no warning")}"));
            }
            AppRun.Remove(dir);
        });

        // Runs finish in any order, so the notes are sorted to make two reports easy to compare.
        foreach (var n in notes.Order())
            Console.WriteLine("  " + n);
        AppRun.Remove(root);
        Console.WriteLine(Invariant($"hostile-images: cases={cases} crashes={crashes} hangs={hangs} maxrss_mb={maxRss:F0} unnamed_warnings={unnamed}"));
        // Unlike the counts, the memory limit is compared here as a number: 300 MB passes,
        // anything above fails the run.
        return crashes + hangs + unnamed == 0 && maxRss <= 300 ? 0 : 1;
    }

    /// <summary>
    /// Make gets the picture folder, which already exists, and should leave one entry in it,
    /// because Run counts a named case as one.
    /// </summary>
    record Case(string Name, Action<string> Make);

    Case[] NamedCases() =>
    [
        new("png-bomb-1GiB", d => File.WriteAllBytes(Path.Combine(d, "bomb.png"), Bomb(16, 16, 1L << 30))),
        new("sparse-1.9GB", d =>
        {
            using var f = File.Create(Path.Combine(d, "huge.png"));
            // Sets the length without writing any data, so on a file system with sparse files this
            // takes almost no disc space.
            f.SetLength(1_900_000_000);
        }),
        new("link-to-dev-zero", d => File.CreateSymbolicLink(Path.Combine(d, "zero.png"), "/dev/zero")),
        new("fifo", d => MkFifo(Path.Combine(d, "pipe.png"), Convert.ToInt32("644", 8))),
        new("name-not-utf8", d =>
        {
            // FF and FE never occur in valid UTF-8, which makes the name undecodable. The final 0
            // ends the string for creat.
            var raw = Encoding.UTF8.GetBytes(d + "/bad").Concat(new byte[] { 0xFF, 0xFE, (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 }).ToArray();
            // Only the name matters, so the new descriptor is closed at once and the file stays
            // empty. Octal 644 lets the owner write and everyone read.
            Close(Creat(raw, Convert.ToInt32("644", 8)));
        }),
        new("jpeg-claims-65535px", d => File.WriteAllBytes(Path.Combine(d, "wide.jpg"), JpegClaiming(65535, 65535))),
        new("png-claims-4097px", d => File.WriteAllBytes(Path.Combine(d, "tall.png"), Bomb(4097, 4097, 1000))),
        new("png-0x0", d => File.WriteAllBytes(Path.Combine(d, "zero-size.png"), Bomb(0, 0, 10))),
        new("png-cut-short", d => File.WriteAllBytes(Path.Combine(d, "cut.png"), Half(ImageCodec.EncodePng(Gradient(64, 64))))),
        new("jpeg-cut-short", d => File.WriteAllBytes(Path.Combine(d, "cut.jpg"), Half(ImageCodec.EncodeJpeg(Gradient(64, 64))))),
        new("jpeg-segment-past-end", d => File.WriteAllBytes(Path.Combine(d, "segment.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF, 0x4A, 0x46])),
        new("random-bytes", d => File.WriteAllBytes(Path.Combine(d, "noise.png"), RandomBytes(new Random(7), 5000))),
        new("text-as-jpeg", d => File.WriteAllText(Path.Combine(d, "notes.jpg"), "not a picture at all")),
        new("empty-file", d => File.WriteAllBytes(Path.Combine(d, "empty.png"), [])),
        new("folder-named-png", d => Directory.CreateDirectory(Path.Combine(d, "folder.png"))),
        new("largest-taken-4096px", d => File.WriteAllBytes(Path.Combine(d, "big.png"), ImageCodec.EncodePng(Gradient(4096, 4096)))),
    ];

    /// <summary>
    /// Four bytes per pixel: red follows the column, green the row, and alpha is full. With w = 64,
    /// i = 260 is pixel 65, so column 1, row 1. Values past 255 wrap round in the cast.
    /// </summary>
    static Texture Gradient(int w, int h)
    {
        var t = new Texture(w, h);
        for (var i = 0; i < t.pixels.Length; i += 4)
        {
            t.pixels[i] = (byte)(i / 4 % w);
            t.pixels[i + 1] = (byte)(i / 4 / w);
            t.pixels[i + 3] = 255;
        }
        return t;
    }

    static byte[] Half(byte[] b) => b[..(b.Length / 2)];

    static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    /// <summary>A small picture, most of them damaged: bit flips, cuts, inserted bytes, noise.</summary>
    static byte[] Small(Random r)
    {
        var t = Gradient(1 + r.Next(48), 1 + r.Next(48));
        // Sides are 1 to 48 px and JPEG quality is 1 to 100, so even the undamaged files vary.
        var b = r.Next(2) == 0 ? ImageCodec.EncodePng(t) : ImageCodec.EncodeJpeg(t, 1 + r.Next(100));
        switch (r.Next(6))
        {
            case 0:
                return b;
            case 1:
                for (var n = r.Next(1, 12); n > 0; n--)
                    b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
            case 2:
                return b[..r.Next(b.Length)];
            case 3:
                {
                    var list = b.ToList();
                    for (var n = r.Next(1, 20); n > 0; n--)
                        list.Insert(r.Next(list.Count), (byte)r.Next(256));
                    return [.. list];
                }
            case 4:
                // A header that lies about the size.
                if (b[0] == 0x89)
                {
                    // Width and height follow the 8-byte signature, the 4-byte chunk length and
                    // the 4-byte type, hence offsets 16 and 20. The chunk's checksum is not
                    // renewed. A JPEG doesn't start with 0x89 and is returned intact.
                    BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), r.Next(1, 70000));
                    BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), r.Next(1, 70000));
                }
                return b;
            default:
                return RandomBytes(r, r.Next(0, 2000));
        }
    }

    /// <summary>A PNG with the given header size whose pixel data inflates to <paramref name="inflated"/> bytes of zeros.</summary>
    static byte[] Bomb(int w, int h, long inflated)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take 4 bytes each, then come bit depth 8 and colour type 6, which is
        // RGBA. The last three bytes stay 0 for the standard compression, the standard filter and
        // no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using var data = new MemoryStream();
        // The inner block must end before data is read, because the compressor writes its last
        // bytes on disposal; leaveOpen keeps data usable after that.
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes one 1 MiB buffer again and again, so 1 GiB takes 1024 turns without ever
            // being held in memory. The last turn writes only what is left: for 1000 bytes there
            // is a single write of 1000.
            for (long left = inflated; left > 0; left -= zeros.Length)
                z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC-32. The length counts the data alone, while the checksum
    /// covers type and data. With correct checksums a decoder can't dismiss the picture early and
    /// has to deal with its contents.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var c = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, ~c);
        png.Write(word);
    }

    /// <summary>The start of a JPEG whose frame header claims <paramref name="w"/> x <paramref name="h"/> px.</summary>
    static byte[] JpegClaiming(int w, int h)
    {
        var b = ImageCodec.EncodeJpeg(Gradient(8, 8));
        // Looks for the baseline frame marker FF C0, starting after the two bytes that open a
        // JPEG. Marker, segment length and precision take 5 bytes, so height is at i + 5 and width
        // at i + 7; the loop bound keeps both inside the array. Without such a marker the picture
        // is returned unchanged.
        for (var i = 2; i + 9 < b.Length; i++)
        {
            if (b[i] == 0xFF && b[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 7), (ushort)w);
                break;
            }
        }
        return b;
    }
}
