namespace Pegwheel.Engine.Platform;

/// <summary>
/// Keeps a second copy of the app off a data folder the first one uses: an exclusive OS lock on
/// the file "pegwheel.lock" in the folder, held for the whole run. The OS drops the lock when the
/// process ends in any way, so a crash or a kill never leaves a stale lock behind; the file itself
/// stays and means nothing on its own.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pegwheel.lock";

    readonly FileStream stream_;

    DataFolderLock(FileStream stream) => stream_ = stream;

    /// <summary>Whether another process holds the lock (the last <see cref="TryAcquire"/> found it taken).</summary>
    public enum Outcome
    {
        Acquired,
        HeldByAnother,

        /// <summary>The lock file could not be made (a read-only folder): the run goes on unguarded.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, which must exist. Returns the held lock, or
    /// null with <paramref name="outcome"/> saying why not and <paramref name="error"/> the system's words.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out Outcome outcome, out string? error)
    {
        var path = Path.Combine(folder, FileName);
        error = null;
        try
        {
            // FileShare.None is an exclusive, non-blocking flock on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            outcome = Outcome.Acquired;
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            outcome = Outcome.HeldByAnother;
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = Outcome.Unavailable;
            error = e.Message;
        }
        return null;
    }

    /// <summary>EWOULDBLOCK from flock on Unix; a sharing or lock violation on Windows.</summary>
    static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream_.Dispose();
}
