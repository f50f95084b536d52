using System.Globalization;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.images;

/// <summary>
/// The icon gallery: every picture a choice can carry as its icon, one entry per name, shown as a
/// scrolling list of slots. Entries come from the built-in atlas (all sprites but the last) and
/// from the files of the "image" folder in the data folder (named after the file without its
/// extension). Entries are only ever added; the first entry under a name stays. All map and slot
/// work runs on the main thread; file reads run in the background and continue on the main thread
/// in a later frame.
/// </summary>
public sealed class Images : Component
{
    /// <summary>Stands for "no picture" when stepping past either end of the list; never an entry.</summary>
    public const string NoImage = "!image";

    /// <summary>The picture folder, relative to the data folder.</summary>
    public const string FolderName = "image";

    static readonly StringComparer InvariantOrder = StringComparer.Create(CultureInfo.InvariantCulture, ignoreCase: false);

    /// <summary>
    /// The order of entries: culture-aware, fixed to the invariant culture so the list reads the
    /// same on every machine ("apple" before "Banana" before "cherry"). Names the culture counts as
    /// equal although their characters differ (different Unicode forms, ignorable characters) are
    /// told apart ordinally, so every exact name a choice can store keeps an entry of its own.
    /// </summary>
    public static IComparer<string> EntryOrder { get; } = Comparer<string>.Create((a, b) =>
    {
        var c = InvariantOrder.Compare(a, b);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    });

    /// <summary>The slot template: an object with an <c>imageSlot</c> component whose
    /// image widget is a direct child. Set by scene data.</summary>
    public Template? imageSlot;

    /// <summary>Where slots go: the content object of the scrolling list. Set by scene data.</summary>
    public SceneObject? contentRoot;

    /// <summary>The built-in icons. Its last sprite is never listed: it is the picture shown for a
    /// file that does not decode. Set by scene data.</summary>
    public SpriteAtlas? icons;

    /// <summary>Entry name → the image widget of the entry's slot, in <see cref="EntryOrder"/>. The
    /// entry's picture is that widget's current sprite.</summary>
    public readonly SortedDictionary<string, Image> Sprites = new(EntryOrder);

    /// <summary>Called with the slot the user picked (the edit popup takes the slot's icon).</summary>
    public Action<imageSlot>? onSelect;

    /// <summary>Raised on the main thread when a picture file read in the background has become an
    /// entry (its name): whatever was laid out before it arrived may now show it.</summary>
    public event Action<string>? FileLoaded;

    bool reportedNoTemplate_;

    /// <summary>The picture of an entry whose file does not decode: the atlas's last sprite.</summary>
    Sprite? brokenPicture => icons is { spriteCount: > 0 } atlas ? atlas.sprites[^1] : null;

    protected override void Start()
    {
        // The drawing pad saves into the picture folder; make sure it is there from the start.
        if (Scene.Files is { } files)
        {
            try
            {
                files.EnsureDirectory(FolderName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(e.Message);
            }
        }
        show(false);
        UI.Center(this);
    }

    /// <summary>Shows the gallery and scans again (<paramref name="t"/> true), or hides it.</summary>
    public void show(bool t)
    {
        sceneObject.SetActive(t);
        if (t)
            scanAll();
    }

    /// <summary>
    /// Starts a load of every file of the picture folder, adds the atlas's sprites but the last,
    /// and puts the slots in entry order. File loads finish in later frames, so their slots come
    /// after the sort, at the end of the list; they take their sorted place at the next scan.
    /// </summary>
    public void scanAll()
    {
        var files = ListPictureFiles();
        foreach (var path in files)
            aLoad(path, Path.GetFileNameWithoutExtension(path));
        Log.TraceWarning($"found {files.Length} images");

        if (icons is not null)
        {
            var all = icons.sprites;
            for (var i = 0; i < all.Count - 1; i++)
                addImage(all[i].name, all[i]);
        }

        // Child position 0 of the list is left to what the scene puts first.
        var k = 1;
        foreach (var (key, image) in Sprites)
        {
            if (image.IsAlive() && image.sceneObject.parent is { } slot)
                slot.siblingIndex = k;
            Log.Info($"images.sort {key} {k + 1}");
            k++;
        }
    }

    /// <summary>
    /// Full paths of the files directly in the picture folder, in the data folder's listing order.
    /// Hidden files (a leading dot) are left out: among them are the temporary files of a save in
    /// progress, which must never become entries.
    /// </summary>
    string[] ListPictureFiles()
    {
        if (Scene.Files is not { } files)
            return [];
        try
        {
            return files.ListFiles(FolderName).Where(p => !Path.GetFileName(p).StartsWith('.') && IsReadableName(p)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message);
            return [];
        }
    }

    /// <summary>Names already warned about as not UTF-8, so each is reported once a run.</summary>
    readonly HashSet<string> badNames_ = [];

    /// <summary>
    /// Whether a listed name can be opened again. The runtime decodes a file name whose bytes are
    /// not UTF-8 with replacement characters, and that name then names no file: such a file is
    /// left out, with one warning for the run.
    /// </summary>
    bool IsReadableName(string path)
    {
        if (!path.Contains('\uFFFD', StringComparison.Ordinal) || File.Exists(path))
            return true;
        if (badNames_.Add(path))
            Log.Warning($"{FileLogSink.Escape(path)}: the file name is not valid UTF-8; rename the file to use it as an icon");
        return false;
    }

    /// <summary>The picture of the entry named <paramref name="cur"/>, or null when there is none.</summary>
    public Sprite? get(string? cur) =>
        cur is not null && Sprites.TryGetValue(cur, out var image) && image.IsAlive() ? image.sprite : null;

    /// <summary>
    /// The entry after <paramref name="cur"/> in entry order, or the first entry when
    /// <paramref name="cur"/> is not an entry; past the last entry <paramref name="next_"/> is
    /// <see cref="NoImage"/> and the result null. With no entries at all: <see cref="NoImage"/>, null.
    /// </summary>
    public Sprite? next(string? cur, out string next_) => Step(cur, +1, out next_);

    /// <summary>The mirror of <see cref="next"/>: the entry before, the last when not found,
    /// <see cref="NoImage"/> before the first.</summary>
    public Sprite? prev(string? cur, out string next_) => Step(cur, -1, out next_);

    Sprite? Step(string? cur, int direction, out string next_)
    {
        var keys = Sprites.Keys.ToList();
        var at = cur is null ? -1 : keys.IndexOf(cur);
        var to = at < 0 ? (direction > 0 ? 0 : keys.Count - 1) : at + direction;
        if (to < 0 || to >= keys.Count)
        {
            next_ = NoImage;
            return null;
        }
        next_ = keys[to];
        return get(next_);
    }

    /// <summary>
    /// Adds an entry with a new slot under <see cref="contentRoot"/>, at the end of the list. A
    /// name already present keeps its first picture and <paramref name="sp"/> is dropped.
    /// </summary>
    public void addImage(string name_, Sprite? sp)
    {
        ArgumentNullException.ThrowIfNull(name_);
        if (Sprites.ContainsKey(name_))
            return;
        var slotObject = imageSlot is { } template ? Scene.Instantiate(template) : PlainSlot();
        slotObject.SetParent(contentRoot ?? sceneObject, keepWorldPose: true);
        slotObject.localScale = Vec3.One;
        slotObject.SetActive(true);

        var slot = slotObject.GetComponent<imageSlot>() ?? slotObject.AddComponent<imageSlot>();
        slot.image ??= ImageChild(slotObject);
        slot.image.sprite = sp;
        slot.filename = name_;
        slotObject.name = name_;
        Sprites.Add(name_, slot.image);
        Log.Info($"images.add {name_}");
    }

    /// <summary>
    /// Puts <paramref name="sp"/> into the entry <paramref name="name_"/>, or adds the entry: for a
    /// picture file the app itself has just rewritten (the drawing), whose first picture is out of
    /// date. Entries of other files keep the first picture read under their name.
    /// </summary>
    public void replaceImage(string name_, Sprite sp)
    {
        ArgumentNullException.ThrowIfNull(name_);
        if (Sprites.TryGetValue(name_, out var image) && image.IsAlive())
        {
            image.sprite = sp;
            Log.Info($"images.replace {name_}");
            return;
        }
        Sprites.Remove(name_);
        addImage(name_, sp);
    }

    /// <summary>
    /// Reads the file at <paramref name="dataPath"/> in the background and, in a later frame on the
    /// main thread, adds its picture as <paramref name="name_"/>. A file gone missing is skipped
    /// silently; any other read failure is logged with the exception's text. A file that is no
    /// picture (or a damaged one) gets the broken-picture placeholder and a warning; a picture
    /// over <see cref="ImageCodec.MaxSide"/> px a side is skipped with a warning.
    /// </summary>
    public void aLoad(string dataPath, string name_)
    {
        Log.Info(dataPath);
        if (Scene.Files is not { } files)
            return;
        files.ReadAllBytesAsync(dataPath, (bytes, error) => Loaded(dataPath, name_, bytes, error));
    }

    void Loaded(string dataPath, string name_, byte[]? bytes, Exception? error)
    {
        if (!this.IsAlive())
            return;
        if (error is FileNotFoundException or DirectoryNotFoundException)
            return;
        if (error is not null || bytes is null)
        {
            Log.Warning(error is null ? $"{dataPath} could not be read" : FileProbe.Named(dataPath, error.Message));
            return;
        }
        if (ImageCodec.TryDecode(bytes, out var texture, out var failure, name_))
        {
            addImage(name_, Sprite.Create(texture, new Vector2(0.5f, 0.5f), name: name_));
            FileLoaded?.Invoke(name_);
            return;
        }
        if (failure.Failure == ImageDecodeFailure.TooLarge)
        {
            Log.Warning($"{dataPath}: {failure.Message}; skipped");
            return;
        }
        Log.Warning($"{dataPath}: {failure.Message}; shown as a broken picture");
        addImage(name_, brokenPicture);
        FileLoaded?.Invoke(name_);
    }

    /// <summary>A bare slot for a gallery set up without a slot template, so lookups still work.</summary>
    SceneObject PlainSlot()
    {
        if (!reportedNoTemplate_)
        {
            reportedNoTemplate_ = true;
            Log.Error("Images has no imageSlot template; its slots are bare pictures.");
        }
        var o = Scene.CreateObject("slot");
        o.AddComponent<imageSlot>();
        return o;
    }

    /// <summary>The first image widget on a direct child of the slot, or a new child "image" with one.</summary>
    static Image ImageChild(SceneObject slot)
    {
        foreach (var child in slot.children)
        {
            if (child.GetComponent<Image>() is { } found && found is not Button)
                return found;
        }
        var image = slot.Scene.CreateObject("image", slot).AddComponent<Image>();
        image.preserveAspect = true;
        return image;
    }
}
