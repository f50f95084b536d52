using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.services;

/// <summary>How long a spin runs down: the axle's friction and the disc's drag, never a timer.</summary>
public enum SpinLength
{
    Normal,
    Short,
    Long,
}

/// <summary>
/// The user's settings beside the save file: <see cref="FileName"/> in the data folder, one JSON
/// object with camel-case names, for example
/// <code>{"windowWidth":540,"windowHeight":960,"windowX":100,"windowY":40,"fullscreen":false,"muted":false,"volume":0.8,"spinLength":"short","speech":true,"textScale":125}</code>
/// Read defensively: a missing file gives the defaults; a file that does not parse (or is absurdly
/// large) gives the defaults with one warning and is kept beside the
/// original as <c>settings.json.bad-&lt;UTC time&gt;</c>; values out of range are brought into it.
/// Names the app does not know are ignored, so an older app reads a newer file. Writes replace the
/// file in one step; a failed write is a warning, never an exception. Main thread only.
/// <para>To add a setting: a property with its default here, its bounds in
/// <see cref="Normalise"/>, and a <see cref="Save"/> where the app changes it.</para>
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>Larger files are not settings this app wrote.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Smallest window kept (the head's minimum size).</summary>
    public const int MinWindowWidth = 240, MinWindowHeight = 360, MaxWindowSide = 16384;

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    static readonly ConditionalWeakTable<Scene, Settings> attached_ = new();

    /// <summary>The window's size in pixels when it was last closed; null: the head's default.</summary>
    public int? WindowWidth { get; set; }

    public int? WindowHeight { get; set; }

    /// <summary>The window's top-left corner on the desktop when it was last closed; null: centred.</summary>
    public int? WindowX { get; set; }

    public int? WindowY { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>No sound at all (peg ticks, chime) while set.</summary>
    public bool Muted { get; set; }

    /// <summary>Loudness of every sound, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public SpinLength SpinLength { get; set; } = SpinLength.Normal;

    /// <summary>Say results, focus moves and dialogs aloud when a speech service is present.</summary>
    public bool Speech { get; set; } = true;

    /// <summary>The text sizes offered, percent of the designed size.</summary>
    public static readonly int[] TextScales = [100, 125, 150, 200];

    /// <summary>Size of the screen's text, percent: one of <see cref="TextScales"/>.</summary>
    public int TextScale { get; set; } = 100;

    /// <summary>The file this instance reads and writes; null keeps it in memory only.</summary>
    [JsonIgnore]
    public string? FilePath { get; private set; }

    Log? log_;

    /// <summary>Raised after <see cref="Save"/> (whether or not the write succeeded), so the app's
    /// parts can follow a change another part made.</summary>
    public event Action<Settings>? Changed;

    /// <summary>Settings in memory only, with the defaults.</summary>
    public Settings()
    {
    }

    /// <summary>Reads <see cref="FileName"/> in <paramref name="folder"/>; see the class notes.</summary>
    public static Settings Load(string folder, Log log)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        var settings = Read(path, log) ?? new Settings();
        settings.FilePath = path;
        settings.log_ = log;
        settings.Normalise();
        return settings;
    }

    /// <summary>
    /// The settings of <paramref name="scene"/>: the ones the head attached, else those read once
    /// from the scene's data folder, else defaults in memory.
    /// </summary>
    public static Settings For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return attached_.GetValue(scene, s => s.Files is { } files ? Load(files.Path, s.Log) : new Settings());
    }

    /// <summary>Makes <paramref name="settings"/> the ones <see cref="For"/> gives for <paramref name="scene"/>.</summary>
    public static void Attach(Scene scene, Settings settings) => attached_.AddOrUpdate(scene, settings);

    static Settings? Read(string path, Log log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxFileBytes)
            {
                Damaged(path, log, $"it is {info.Length} bytes long");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); using the default settings");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<Settings>(bytes, Options) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Damaged(path, log, e.Message);
            return null;
        }
    }

    /// <summary>Keeps a damaged file beside the original (a later save would replace it) and warns once.</summary>
    static void Damaged(string path, Log log, string why)
    {
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warning($"{FileName} could not be read ({why}); kept as {Path.GetFileName(aside)}, using the default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({why}); using the default settings");
        }
    }

    /// <summary>Brings every value into its range: a window too small or too large is forgotten,
    /// a volume outside 0 to 1 is clamped (one that is not a number is full), an unknown spin length is normal.</summary>
    public void Normalise()
    {
        if (WindowWidth is not { } w || WindowHeight is not { } h || w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide)
            WindowWidth = WindowHeight = null;
        if (WindowX is { } x && Math.Abs(x) > MaxWindowSide * 4 || WindowY is { } y && Math.Abs(y) > MaxWindowSide * 4 || WindowX is null != WindowY is null)
            WindowX = WindowY = null;
        Volume = float.IsNaN(Volume) ? 1f : Math.Clamp(Volume, 0f, 1f);
        if (!Enum.IsDefined(SpinLength))
            SpinLength = SpinLength.Normal;
        // Any other size is taken as the nearest one offered.
        var nearest = TextScales[0];
        foreach (var t in TextScales)
        {
            if (Math.Abs(t - TextScale) < Math.Abs(nearest - TextScale))
                nearest = t;
        }
        TextScale = nearest;
    }

    /// <summary>Has the serializer build what it needs for this type (first use of either
    /// direction costs ~20 ms of reflection): called on a worker early in the start, so the read
    /// before the window opens and the write as it closes find it done. Thread-safe.</summary>
    public static void WarmUp()
    {
        var bytes = new Settings().Serialize();
        JsonSerializer.Deserialize<Settings>(bytes, Options);
    }

    /// <summary>The file's text for these settings.</summary>
    public byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Writes the file (when this instance has one) and raises <see cref="Changed"/>.</summary>
    public void Save()
    {
        Normalise();
        if (FilePath is { } path)
        {
            try
            {
                WriteAtomic(path, Serialize());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log_?.Warning($"Cannot write {FileName}: {e.Message}");
            }
        }
        Changed?.Invoke(this);
    }

    static void WriteAtomic(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + FileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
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
}
