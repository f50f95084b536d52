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
    /// Replaces a file in one step: the bytes go to a temporary file in the same folder, which is
    /// flushed to disk and then moved over the old one. A failure leaves the old file whole and
    /// throws.
    /// </summary>
    public void WriteAllBytesAtomic(string relative, byte[] bytes) => WriteAtomic(relative, stream => stream.Write(bytes));

    /// <summary>
    /// Replaces a file in one step as <see cref="WriteAllBytesAtomic"/> does, with the content
    /// written by <paramref name="write"/> straight into the temporary file (through a 64 KB buffer),
    /// so a large file is never held whole in memory. Should <paramref name="write"/> throw, the
    /// temporary file goes, the old file stays whole, and the exception comes through.
    /// </summary>
    public void WriteAtomic(string relative, Action<Stream> write)
    {
        var target = Resolve(relative);
        var dir = System.IO.Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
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

    /// <summary>
    /// Reads a whole file on a worker thread; <paramref name="done"/> runs on the main thread in a
    /// later frame with the bytes, or with the exception that stopped the read.
    /// </summary>
    public void ReadAllBytesAsync(string path, Action<byte[]?, Exception?> done)
    {
        var full = System.IO.Path.IsPathRooted(path) ? path : Resolve(path);
        queue_.BeginWork();
        Task.Run(() =>
        {
            byte[]? bytes = null;
            Exception? error = null;
            try
            {
                bytes = File.ReadAllBytes(full);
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
