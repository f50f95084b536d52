using System.Globalization;
using Pegwheel.Engine.Platform;
using static System.FormattableString;

namespace Pegwheel.wheel;

// Loading and storing the container in the save file of the persistent data folder.
public sealed partial class Wheel
{
    /// <summary>A damaged save file that could not be moved aside. While it is set, writing is
    /// refused, so the user's file is never replaced before a copy of it exists.</summary>
    string? unmovedBadFile_;

    /// <summary>Why the file at the save path must be left alone (a folder, a pipe, a file the app
    /// may not read), or null. While it is set, writing is refused: what is there may be the user's
    /// wheels, and the app has not seen them.</summary>
    string? untouchableFile_;

    /// <summary>What the user is told at start about a save file that is there but could not be
    /// read at the last read (where, and what to do), or null.</summary>
    public string? SaveFileProblem { get; private set; }

    /// <summary>What the user is told at start about a save file that held more than the caps
    /// allow (what was left out, and where the whole file is kept), or null. The next write stores
    /// only what is shown, so the file as it was is copied aside first.</summary>
    public string? LoadTrimmed { get; private set; }

    /// <summary>What the user is told at start about a save file that was damaged or too large to
    /// read and was set aside (why, and where it is kept now), or null. Without it the default
    /// wheel would stand where the user's wheels were, with nothing saying where they went.</summary>
    public string? LoadSetAside { get; private set; }

    /// <summary>Why the last write of the save file failed; null once a write succeeded.</summary>
    public SaveFailure? LastSaveFailure { get; private set; }

    /// <summary>Raised on the main thread each time a write of the save file fails, whoever asked
    /// for it (a save, a new wheel, a step to another wheel, a theme change), so the screen can say so.</summary>
    public event Action<SaveFailure>? SaveFailed;

    /// <summary>Raised on the main thread each time the save file was written.</summary>
    public event Action? Saved;

    /// <summary>Where the save file lives: the data folder joined with <see cref="_XmlFile"/>. Just
    /// the file name in a scene built without a data folder.</summary>
    public string SaveFilePath => Scene.Files?.Resolve(_XmlFile) ?? _XmlFile;

    /// <summary>
    /// Loads the container from the save file, or starts from the initial container (one wheel of
    /// ITEM1 to ITEM4) when there is no file or it cannot be read; makes the wheel at
    /// <see cref="SelectionContainer.LastSet"/> current, gives a current wheel without choices the
    /// default ones, and clears <see cref="updated"/>. A file that cannot be read is kept beside the
    /// original as "selections_new.xml.bad-&lt;UTC time&gt;" first. Main thread; blocks on the read.
    /// </summary>
    public void ReadSelections()
    {
        var path = SaveFilePath;
        Log.Info("Save File : " + path);
        untouchableFile_ = null;
        SaveFileProblem = null;
        LoadTrimmed = null;
        LoadSetAside = null;
        var kind = Scene.Files is null ? FileKind.Missing : FileProbe.Probe(path).Kind;
        if (kind is FileKind.Directory or FileKind.Special)
            LeaveAlone(path, FileProbe.Describe(path, kind));
        var loaded = kind == FileKind.Regular ? LoadFile(path) : null;
        if (loaded is not null)
        {
            SelectionC = loaded;
            if (RepairLoaded(loaded) is { Count: > 0 } trimmed)
                LoadTrimmed = string.Join("\n", trimmed) + KeepWhole(path);
            Log.Info(Invariant($"SelectionSets Count = {loaded.SelectionSets.Count}"));
            if (loaded.SelectionSets.Count == 0)
                loaded.SelectionSets.Add(new SelectionSet());
            ClampLastSet(loaded);
            curSet_ = loaded.SelectionSets[loaded.LastSet];
            Log.Info(Invariant($"curSet_ Count = {curSet_.Selections.Count}"));
            foreach (var s in curSet_.Selections)
                Log.Info(Invariant($"Read : {s._Name} {s._Weight}"));
            FillIfEmpty(curSet_);
        }
        else
        {
            Log.Info("No Save File : " + path);
            // Always the initial container: a reload before the first save (cancel in edit mode)
            // drops the edits instead of appending another wheel to them.
            SelectionC = new SelectionContainer();
            SelectionC.SelectionSets.Add(new SelectionSet());
            curSet_ = SelectionC.SelectionSets[SelectionC.LastSet];
            FillIfEmpty(curSet_);
        }
        updated = false;
        stored_ = SelectionStore.Digest(SelectionC);
    }

    /// <summary>The digest of the container as last read or written, serialized; what "changed" is
    /// measured against.</summary>
    byte[]? stored_;

    /// <summary>
    /// Whether leaving must ask: <see cref="updated"/> is set and the container differs from the one
    /// last read or written. Marks that came to nothing (the popup closed without an edit, a peg
    /// added and taken away again) do not count. Serializes the container: call it on a request to
    /// leave, not every frame.
    /// </summary>
    public bool HasUnsavedChanges =>
        updated && (stored_ is null || !SelectionStore.Digest(SelectionC).AsSpan().SequenceEqual(stored_));

    /// <summary>
    /// Stores the whole container, replacing the save file in one step (a temporary file in the same
    /// folder, flushed, then moved over the old one), and clears <see cref="updated"/>. Characters
    /// XML cannot carry are dropped from the texts first, with a warning. On failure the old file
    /// stays whole, an error is logged, <see cref="updated"/> stays as it was and the result is false.
    /// Main thread; blocks until the file is on disk.
    /// </summary>
    public bool WriteSelections()
    {
        var path = SaveFilePath;
        var files = Scene.Files;
        if (files is null)
        {
            Log.Error("Could not write the save file " + path + ": the scene has no data folder");
            return Failed(new SaveFailure(path, "the app has no data folder"));
        }
        // What stood in the way at start is gone (the user moved it): there is nothing left to
        // write over, so Retry may save.
        if (untouchableFile_ is not null && FileProbe.Probe(path).Kind == FileKind.Missing)
            untouchableFile_ = null;
        if (untouchableFile_ is not null)
        {
            Log.Error("Could not write the save file " + path + ": " + untouchableFile_);
            return Failed(SaveFailure.Refused(path, untouchableFile_));
        }
        if (unmovedBadFile_ is not null && !SetAside(unmovedBadFile_, "could not be read earlier"))
        {
            Log.Error("Could not write the save file " + path + ": the unreadable file there must be kept first");
            return Failed(new SaveFailure(path, "the unreadable save file there could not be moved aside first"));
        }
        SelectionStore.DropInvalidCharacters(SelectionC, Log.Warning);
        byte[] stored;
        try
        {
            // Streamed into the temporary file: a large container is never held whole as bytes.
            stored = files.WriteAtomic(_XmlFile, stream => SelectionStore.Serialize(SelectionC, stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("Could not write the save file " + path + ": " + e.Message);
            return Failed(SaveFailure.From(path, e));
        }
        updated = false;
        stored_ = stored;
        LastSaveFailure = null;
        Saved?.Invoke();
        return true;
    }

    bool Failed(SaveFailure failure)
    {
        LastSaveFailure = failure;
        SaveFailed?.Invoke(failure);
        return false;
    }

    /// <summary>The parsed file, or null when it is too large or cannot be read or parsed; such a
    /// file is moved aside first.</summary>
    SelectionContainer? LoadFile(string path)
    {
        try
        {
            long length;
            using (var stream = Scene.Files!.OpenRead(path))
            {
                length = stream.Length;
                if (length <= SelectionStore.MaxFileBytes)
                {
                    var container = SelectionStore.Parse(stream);
                    unmovedBadFile_ = null;
                    return container;
                }
            }
            var tooLarge = Invariant($"is {length} bytes, more than a save file can be");
            SetAsideAtLoad(path, tooLarge, Invariant($"it is larger than {SelectionStore.MaxFileBytes / (1024 * 1024)} MB"));
            return null;
        }
        catch (InvalidDataException e)
        {
            SetAsideAtLoad(path, "cannot be parsed (" + e.Message + ")", "it is damaged or not a Pegwheel save file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing says the file is damaged: the user may only have to fix its permissions,
            // and a renamed file would no longer come back then.
            LeaveAlone(path, "cannot be read (" + e.Message + ")");
        }
        return null;
    }

    /// <summary>Sets a file that could not be loaded aside and words the notice for the screen:
    /// <paramref name="why"/> for the user, <paramref name="reason"/> for the log.</summary>
    void SetAsideAtLoad(string path, string reason, string why)
    {
        var head = "Pegwheel could not read its save file (" + why + "), so it shows the default wheel.";
        LoadSetAside = SetAside(path, reason, out var backup)
            ? head + "\nYour file is kept as " + backup + "."
            : head + "\nThe file could not be moved aside, so nothing will be saved over it: " + path;
    }

    /// <summary>Refuses to touch what is at the save path for the rest of the run (until a reload
    /// reads it), with a warning naming it.</summary>
    void LeaveAlone(string path, string reason)
    {
        // A file that is there but may not be read holds the user's wheels, which the screen
        // does not show: that is said at once. A folder or a pipe in the way holds none; it is
        // named when a save runs into it.
        SaveFileProblem = reason.StartsWith("cannot be read", StringComparison.Ordinal)
            ? "Pegwheel could not read its save file, so it shows the default wheel and saves nothing over your wheels.\nFile: " + path + "\nMake the file readable (its permissions), then press Retry."
            : FileProbe.BrokenLinkTarget(path) is { } target
                ? "Pegwheel's save file is a link to " + target + ", which is not there, so it shows the default wheel and saves nothing there.\nFile: " + path + "\nMake the linked file reachable (a folder not mounted?), then press Retry."
                : null;
        untouchableFile_ = reason.StartsWith("cannot be read", StringComparison.Ordinal)
            ? "Pegwheel could not read the save file there at start, so it does not write over it"
            : "what is where the save file goes " + reason + ", and Pegwheel does not write over it";
        Log.Warning($"Save file {path} {reason}; it is left as it is, the default wheel is shown and saving is off until Pegwheel can read it");
    }

    /// <summary>Moves a damaged save file to "&lt;name&gt;.bad-&lt;UTC time&gt;" beside it and warns; false
    /// (with an error, and writing blocked) when it is still there and could not be moved.</summary>
    bool SetAside(string path, string reason) => SetAside(path, reason, out _);

    bool SetAside(string path, string reason, out string backup)
    {
        backup = Stamped(path, ".bad-");
        try
        {
            File.Move(path, backup);
            unmovedBadFile_ = null;
            Log.Warning($"Save file {path} {reason}; kept it as {backup} and started from the default wheel");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
            {
                unmovedBadFile_ = null;
                return true;
            }
            unmovedBadFile_ = path;
            Log.Error($"Save file {path} {reason}, and it could not be kept aside ({e.Message}); it will not be overwritten");
            return false;
        }
    }

    /// <summary>A free name beside <paramref name="path"/>: it with <paramref name="tag"/> and the UTC
    /// time, and "-2", "-3", … when that is taken (two copies within one second, a reload right after
    /// a crash, keep both).</summary>
    static string Stamped(string path, string tag)
    {
        var stamped = path + tag + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = stamped;
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++)
            name = Invariant($"{stamped}-{n}");
        return name;
    }

    /// <summary>Copies a save file that was loaded trimmed to "&lt;name&gt;.full-&lt;UTC time&gt;"
    /// beside it (a new dated copy at each such load, until a write replaces the original with the
    /// trimmed wheels) and says where, for the notice.</summary>
    string KeepWhole(string path)
    {
        var copy = Stamped(path, ".full-");
        try
        {
            File.Copy(path, copy);
            Log.Info($"Save file {path} held more than Pegwheel shows; the whole file is kept as {copy}");
            return "\nThe whole file is kept as " + copy + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {path} held more than Pegwheel shows, and it could not be copied aside ({e.Message})");
            return "\nSaving will keep only what is shown.";
        }
    }

    /// <summary>Brings <see cref="SelectionContainer.LastSet"/> into the stored wheels (at least one),
    /// warning when it was outside.</summary>
    void ClampLastSet(SelectionContainer container)
    {
        var count = container.SelectionSets.Count;
        if (container.LastSet >= 0 && container.LastSet < count)
            return;
        var clamped = Math.Clamp(container.LastSet, 0, count - 1);
        Log.Warning(Invariant($"LastSet {container.LastSet} is outside the {count} stored wheel(s); using {clamped}"));
        container.LastSet = clamped;
    }
}
