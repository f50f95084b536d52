namespace Pegwheel.Engine.Platform;

/// <summary>
/// The app's persistent data folder: by default the per-user application data folder
/// ("Pegwheel" under LocalApplicationData, which is XDG_DATA_HOME on Linux). Paths given to its
/// members are relative to the folder unless rooted.
/// </summary>
public sealed class DataFolder
{
    readonly MainThreadQueue queue_;

    public DataFolder(string path, MainThreadQueue queue)
    {
        Path = System.IO.Path.GetFullPath(path);
        queue_ = queue;
    }

    /// <summary>Absolute path of the folder. Created on first write.</summary>
    public string Path { get; }

    public static string DefaultPath() =>
        System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Pegwheel");

    public string Resolve(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Opens a file for reading from its start. A fault runner or a test puts an opener
    /// here that fails as a disk or the permissions would.</summary>
    public Func<string, Stream> OpenRead { get; set; } =
        path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);

    public bool Exists(string relative) => File.Exists(Resolve(relative));

    public void EnsureDirectory(string relative = "") => Directory.CreateDirectory(Resolve(relative));

    /// <summary>Files (not folders) directly inside a sub-folder, sorted by ordinal name so a
    /// listing does not depend on the file system's order. Empty when the folder is missing.</summary>
    public string[] ListFiles(string relative)
    {
        var dir = Resolve(relative);
        if (!Directory.Exists(dir))
            return [];
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Removes the temporary files that saves interrupted by a crash or a kill left in the folder
    /// and in <paramref name="subfolders"/> (only names of the form <see cref="WriteAllBytesAtomic"/>
    /// gives them). Run it only while holding the folder's lock: another instance's save in progress
    /// looks the same. Returns the paths removed.
    /// </summary>
    public IReadOnlyList<string> RemoveLeftoverTemporaryFiles(params string[] subfolders)
    {
        var removed = new List<string>();
        foreach (var sub in subfolders.Prepend(""))
        {
            var dir = Resolve(sub);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                if (!IsTemporaryName(System.IO.Path.GetFileName(file)))
                    continue;
                try
                {
                    File.Delete(file);
                    removed.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return removed;
    }

    /// <summary>Whether a file name is one <see cref="WriteAllBytesAtomic"/> gives its temporary
    /// files: "." + target name + "." + eight hex digits + ".tmp".</summary>
    internal static bool IsTemporaryName(string name)
    {
        if (name.Length < 15 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        var stem = name[..^4];
        var dot = stem.LastIndexOf('.');
        return dot > 1 && stem.Length - dot - 1 == 8 && stem[(dot + 1)..].All(char.IsAsciiHexDigitLower);
    }

    /// <summary>
    /// Replaces a file in one step: the bytes go to a temporary file in the same folder, which is
    /// flushed to disk and then moved over the old one. A failure leaves the old file whole and
    /// throws.
    /// </summary>
    public void WriteAllBytesAtomic(string relative, byte[] bytes) => WriteAtomic(relative, stream => stream.Write(bytes));

    /// <inheritdoc cref="WriteAtomic{T}"/>
    public void WriteAtomic(string relative, Action<Stream> write) => WriteAtomic(relative, stream =>
    {
        write(stream);
        return true;
    });

    /// <summary>
    /// Replaces a file in one step as <see cref="WriteAllBytesAtomic"/> does, with the content
    /// written by <paramref name="write"/> straight into the temporary file (through a 64 KB buffer),
    /// so a large file is never held whole in memory. Should <paramref name="write"/> throw, the
    /// temporary file goes, the old file stays whole, and the exception comes through. Returns what
    /// <paramref name="write"/> returned.
    /// </summary>
    public T WriteAtomic<T>(string relative, Func<Stream, T> write)
    {
        var target = Resolve(relative);
        // A folder, pipe or device where the file goes is the user's, not an old version of ours.
        var (kind, _) = FileProbe.Probe(target);
        if (kind is FileKind.Directory or FileKind.Special)
            throw new IOException($"{target} {FileProbe.Describe(target, kind)}; not replaced");
        // A link to a file (the user keeps it in another folder, a synced one say) stays a link:
        // the file it leads to is the one replaced, beside itself.
        if (kind == FileKind.Regular && new FileInfo(target).LinkTarget is not null
            && new FileInfo(target).ResolveLinkTarget(returnFinalTarget: true) is { } linked)
            target = linked.FullName;
        var dir = System.IO.Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            T result;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                result = write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return result;
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>Largest file <see cref="ReadAllBytesAsync"/> reads unless told otherwise: 32 MiB.</summary>
    public const long DefaultMaxReadBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes on a worker thread
    /// (<see cref="FileProbe.ReadRegularFile"/>: a pipe, device or folder is refused unopened);
    /// <paramref name="done"/> runs on the main thread in a later frame with the bytes, or with the
    /// exception that stopped the read.
    /// </summary>
    public void ReadAllBytesAsync(string path, Action<byte[]?, Exception?> done, long maxBytes = DefaultMaxReadBytes)
    {
        var full = System.IO.Path.IsPathRooted(path) ? path : Resolve(path);
        queue_.BeginWork();
        Task.Run(() =>
        {
            byte[]? bytes = null;
            Exception? error = null;
            try
            {
                bytes = FileProbe.ReadRegularFile(full, maxBytes);
            }
            catch (Exception e)
            {
                error = e;
            }
            queue_.Post(() => done(bytes, error));
            queue_.EndWork();
        });
    }
}
