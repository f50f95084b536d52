using System.Runtime.InteropServices;

namespace Pegwheel.Engine.Platform;

/// <summary>What a path names, following symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a device, a socket: opening one for reading can block for ever or never end.</summary>
    Special,
}

/// <summary>
/// Looks at a path without opening it. Opening a FIFO for reading blocks until a writer comes, and
/// a device such as /dev/zero never ends, so anything the app reads from outside is checked here
/// first. The runtime's own file-status call serves, because .NET reports every non-folder as a
/// plain file.
/// </summary>
public static partial class FileProbe
{
    const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000;

    /// <summary>The first fields of the runtime's file-status record (its layout is the runtime's
    /// own, the same on every Unix): flags, mode, owner, group, size.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Status
    {
        [FieldOffset(4)]
        public int Mode;

        [FieldOffset(16)]
        public long Size;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, out Status output);

    static bool nativeMissing_;

    /// <summary>The kind of <paramref name="path"/> and its size in bytes (0 unless regular).</summary>
    public static (FileKind Kind, long Size) Probe(string path)
    {
        if (!OperatingSystem.IsWindows() && !nativeMissing_)
        {
            try
            {
                if (Stat(path, out var st) != 0)
                    return (File.Exists(path) || Directory.Exists(path) ? FileKind.Special : FileKind.Missing, 0);
                return (st.Mode & TypeMask) switch
                {
                    TypeRegular => (FileKind.Regular, st.Size),
                    TypeDirectory => (FileKind.Directory, 0),
                    _ => (FileKind.Special, 0),
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing_ = true;
            }
        }
        if (Directory.Exists(path))
            return (FileKind.Directory, 0);
        var info = new FileInfo(path);
        if (!info.Exists)
            return (FileKind.Missing, 0);
        return (info.Attributes & FileAttributes.Device) != 0 ? (FileKind.Special, 0) : (FileKind.Regular, info.Length);
    }

    /// <summary><paramref name="message"/> with <paramref name="path"/> in front unless it names the
    /// path already, so every warning about a file says which file.</summary>
    public static string Named(string path, string message) =>
        message.Contains(path, StringComparison.Ordinal) ? message : $"{path}: {message}";

    /// <summary>Words for a kind that is not a regular file, for warnings ("is a folder").</summary>
    public static string Describe(string path, FileKind kind) =>
        kind == FileKind.Special && BrokenLinkTarget(path) is { } target
            ? $"is a link to {target}, which is not there (or a loop of links)"
            : Describe(kind);

    /// <summary>Where the symbolic link at <paramref name="path"/> points when nothing readable is
    /// there (the target is missing, or the links go round), else null.</summary>
    public static string? BrokenLinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not { } target)
                return null;
            try
            {
                return info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } ? null : target;
            }
            catch (IOException)
            {
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What a path of <paramref name="kind"/> is, for a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "is a folder",
        FileKind.Special => "is not a regular file (a pipe, device or socket)",
        FileKind.Missing => "does not exist",
        _ => "is a file",
    };

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Its kind and size
    /// are checked before it is opened, and the read stops past the limit, so a file that grows
    /// meanwhile cannot take more memory either.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing at the path.</exception>
    /// <exception cref="InvalidDataException">Not a regular file, or larger than the limit; the message names the path.</exception>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        var (kind, size) = Probe(path);
        if (kind == FileKind.Missing)
            throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != FileKind.Regular)
            throw new InvalidDataException($"{path} {Describe(kind)}");
        if (size > maxBytes)
            throw new InvalidDataException($"{path} is {size} bytes, more than the {maxBytes} bytes allowed");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(size, 0) + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    throw new InvalidDataException($"{path} grew past the {maxBytes} bytes allowed while it was read");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        if (total != buffer.Length)
            Array.Resize(ref buffer, total);
        return buffer;
    }
}
