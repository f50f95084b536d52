using System.Collections;
using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.Timing;
using Pegwheel.Engine.UI;

namespace Pegwheel.images;

/// <summary>
/// The drawing pad. While the primary pointer is held on the pad, one brush stamp a frame is
/// placed on it, and a jump since the last frame's stamp is filled with stamps in between; a camera of the scene renders the pad and its stamps into <see cref="RTexture"/>,
/// and that picture is written as "image/savedImage.png" in the data folder whenever
/// <see cref="Save"/> is called, and every 5 seconds from the tenth second on when the drawing
/// changed since it was last written. The gallery lists the file as the entry "savedImage". At
/// start, and on <see cref="Load"/>, the pad shows the saved picture again. Only a press that
/// starts on the pad paints: one that starts on a control, the gallery or any other widget drawn
/// over it does not, for as long as it is held. All of it runs on the main thread; only the
/// load's file read runs in the background.
/// </summary>
public sealed class drawing : Component
{
    /// <summary>The picture file, relative to the data folder.</summary>
    public static readonly string PicturePath = Path.Combine(Images.FolderName, "savedImage.png");

    /// <summary>Name of the layer whose colliders the pointer paints on.</summary>
    public const string LayerName = "drawing";

    /// <summary>Game seconds from start to the first timed save, and between timed saves.</summary>
    public const float FirstSaveDelay = 10f, SaveInterval = 5f;

    static readonly int PaintMask = Layers.GetMask(LayerName);

    /// <summary>One brush stamp; set by scene data. Stamps become children of the pad's sheet (the
    /// object of its renderer) and are never removed.</summary>
    public Template? Brush;

    /// <summary>Uniform local scale of each stamp, relative to the pad.</summary>
    public float BrushSize = 0.1f;

    /// <summary>The picture a save writes: what the pad's camera renders; set by scene data.</summary>
    public RenderTexture? RTexture;

    /// <summary>The pad's own renderer, taken at start; its material's main texture shows the loaded picture.</summary>
    public Renderer? myRenderer;

    /// <summary>The camera through which the pointer is projected onto the pad; set by scene data.</summary>
    public Camera? drawCam;

    /// <summary>
    /// The picture widget that shows <see cref="drawCam"/>'s target texture, when the user sees the
    /// pad through it instead of through the window: the pointer is then taken from window pixels
    /// to the point of the picture under it and cast through the camera from there; a pointer off
    /// the picture paints nothing. Null: the pointer's window position is cast through the camera.
    /// </summary>
    public Image? drawView;

    /// <summary>Why the picture at <paramref name="path"/> could not be written, short: the disk's
    /// state when the system names it, else the folder it goes into (never the temporary file).</summary>
    static string FailureReason(string path, Exception e)
    {
        var reason = Pegwheel.wheel.SaveFailure.From(path, e).Reason;
        return reason.StartsWith("the file could not be written", StringComparison.Ordinal) || Directory.Exists(path)
            ? "the picture folder cannot be written (" + Path.GetDirectoryName(path) + ")"
            : reason;
    }

    /// <summary>The gallery entry the picture file makes ("savedImage").</summary>
    public static string EntryName => Path.GetFileNameWithoutExtension(PicturePath);

    /// <summary>Raised on the main thread after each write of the picture file, with the picture
    /// written and null, or with null and the failure's text.</summary>
    public event Action<Texture?, string?>? Saved;

    /// <summary>The drawing differs from the picture file (painted, cleared) since the last write.</summary>
    public bool changed { get; private set; }

    /// <summary>The held press started on the pad, so it paints.</summary>
    bool stroke_;

    readonly List<SceneObject> stamps_ = [];
    Texture? paper_;
    bool tookPaper_;

    protected override void Start()
    {
        myRenderer = GetComponentInChildren<Renderer>();
        var missing = new List<string>();
        if (Brush is null)
            missing.Add(nameof(Brush));
        if (RTexture is null)
            missing.Add(nameof(RTexture));
        if (!drawCam.IsAlive())
            missing.Add(nameof(drawCam));
        if (myRenderer is null)
            missing.Add("a renderer on its object");
        if (missing.Count > 0)
            Log.Error($"drawing on '{name}' lacks {string.Join(", ", missing)}.");

        TakePaper();
        Load();
        InvokeRepeating(TimedSave, FirstSaveDelay, SaveInterval);
    }

    /// <summary>The pad's own texture, before any picture was loaded onto it: what Clear goes back to.</summary>
    void TakePaper()
    {
        if (tookPaper_ || !myRenderer.IsAlive())
            return;
        tookPaper_ = true;
        paper_ = myRenderer.material.mainTexture;
    }

    void TimedSave()
    {
        if (changed)
            Save();
    }

    /// <summary>Takes every stamp off the pad and the loaded picture with them: blank paper, to be
    /// written by the next save.</summary>
    public void Clear()
    {
        foreach (var stamp in stamps_)
        {
            if (stamp.IsAlive())
                Scene.Destroy(stamp);
        }
        stamps_.Clear();
        TakePaper();
        if (myRenderer.IsAlive())
            myRenderer.material.mainTexture = paper_;
        if (RTexture is { reader: null } target)
        {
            if (paper_ is { } paper)
                CopyScaled(paper, target);
            else
            {
                Array.Fill(target.pixels, (byte)255);
                target.MarkChanged();
            }
        }
        changed = true;
        Log.Info("Drawing cleared");
    }

    /// <summary>
    /// Paints: one stamp on every frame on which the primary pointer (the first touch the input
    /// reported, whether or not the UI took it) is down over the pad, also when it has not moved.
    /// </summary>
    protected override void Update()
    {
        var touches = Input.Raw.Touches;
        if (touches.Count == 0 || touches[0].phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary))
        {
            stroke_ = false;
            last_ = null;
            return;
        }
        if (touches[0].phase == TouchPhase.Began)
        {
            stroke_ = StartsOnPad(touches[0].position);
            last_ = null;
        }
        if (!stroke_)
            return;
        if (Brush is not { } brush || !drawCam.IsAlive())
            return;
        // Off the pad the line breaks: coming back starts a new one rather than joining along the edge.
        if (PointerRay(drawCam, touches[0].position) is not { } ray
            || !Scene.Physics.Raycast(ray, out var hit, float.PositiveInfinity, PaintMask))
        {
            last_ = null;
            return;
        }

        var sheet = myRenderer.IsAlive() ? myRenderer.sceneObject : sceneObject;
        var at = sheet.InverseTransformPoint(hit.point);
        // The pointer is sampled once a frame, so a fast drag jumps further than a dot is wide:
        // dots in between join the two samples into one line.
        if (last_ is { } from)
        {
            var step = DotSpacing * BrushSize;
            var between = step > 0 ? Math.Min(MaxJoinDots, (int)MathF.Ceiling(Vec3.Distance(from, at) / step) - 1) : 0;
            for (var i = 1; i <= between; i++)
                Stamp(brush, sheet, sheet.TransformPoint(Vec3.Lerp(from, at, i / (float)(between + 1))));
        }
        Stamp(brush, sheet, hit.point);
        last_ = at;
        changed = true;
    }

    /// <summary>Dots of a joined line stand this far apart, in the sheet's units at brush size 1:
    /// a third of a dot's width, so the line's edge shows no scallops.</summary>
    const float DotSpacing = DrawingContent.DotDiameter / 3f;

    /// <summary>Most dots one frame's jump is joined with (a jump across the whole pad at the
    /// smallest brush needs far fewer).</summary>
    const int MaxJoinDots = 512;

    /// <summary>Where the last dot of the held stroke went, in the sheet's frame; null before the
    /// stroke's first dot and after it left the pad.</summary>
    Vec3? last_;

    void Stamp(Template brush, SceneObject sheet, Vec3 onSheet)
    {
        var stamp = Scene.Instantiate(brush, sheet);
        // One world unit above the hit, so the stamp is drawn over the paper (the sheet faces world
        // +y where it is parked and where the edit popup puts it); the local rotation and scale
        // make it lie in the sheet's plane at the brush's size.
        stamp.position = onSheet + Vec3.UnitY;
        stamp.localRotation = Quat.Identity;
        stamp.localScale = new Vec3(BrushSize);
        stamps_.Add(stamp);
    }

    /// <summary>Whether a press at <paramref name="window"/> lands on the pad itself: on the
    /// picture it is seen through, with no widget drawn over that point; without a picture, on no
    /// widget at all.</summary>
    bool StartsOnPad(Vector2 window)
    {
        var hit = Scene.UI.HitTest(window);
        if (drawView is null)
            return hit is null;
        for (Widget? w = drawView; w is not null; w = w.parentWidget)
        {
            if (w == hit)
                return true;
        }
        return hit is null;
    }

    /// <summary>The ray under a pointer at <paramref name="window"/> (window pixels, bottom-left
    /// origin), through <see cref="drawView"/> when set; null when the pointer is off that picture.</summary>
    Ray? PointerRay(Camera cam, Vector2 window)
    {
        if (drawView is null)
            return cam.ScreenPointToRay(new Vec3(window, 0f));
        if (!drawView.isVisible || drawView.canvas is not { } canvas || !canvas.ScreenToCanvas(window, out var p, out _))
            return null;
        var r = drawView.pictureRect;
        if (r.width <= 0 || r.height <= 0 || !r.Contains(p))
            return null;
        return cam.ViewportPointToRay(new Vector2((p.X - r.x) / r.width, (p.Y - r.y) / r.height));
    }

    /// <summary>
    /// Starts a save and returns at once: at the end of the current frame, after everything has
    /// been drawn, the whole of <see cref="RTexture"/> is written as an 8-bit RGBA PNG over the
    /// picture file. The file is replaced in one step, never left half written. A failure is
    /// logged with the exception's own text; the next save tries again.
    /// </summary>
    public void Save() => StartCoroutine(SaveAtEndOfFrame());

    IEnumerator SaveAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        WritePicture();
    }

    void WritePicture()
    {
        if (Scene.Files is not { } files || RTexture is not { } target)
            return;
        var path = files.Resolve(PicturePath);
        Log.Info("Save " + path);
        Texture picture;
        try
        {
            picture = target.ReadPixels();
            var png = ImageCodec.EncodePng(picture);
            // The gallery makes the folder at start; should it have gone since, the write makes it again.
            var folder = Path.GetDirectoryName(path)!;
            var hadFolder = Directory.Exists(folder);
            files.WriteAllBytesAtomic(PicturePath, png);
            if (!hadFolder)
                Log.Info($"Created the missing folder {folder}");
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            // The popup has one short line for it: the plain reason a user can act on ("the disk
            // is full"), as a failed save of the wheels gives; the log keeps the system's words.
            Saved?.Invoke(null, e is IOException or UnauthorizedAccessException ? FailureReason(path, e) : e.Message);
            return;
        }
        changed = false;
        Saved?.Invoke(picture, null);
    }

    /// <summary>
    /// Starts a load and returns at once: the picture file is read in the background and, in a
    /// later frame, becomes the main texture of the pad's material. Without a file the pad keeps
    /// its texture and nothing is logged beyond the path; any other failure, a picture that does
    /// not decode among them, is logged with its own text and the pad keeps its texture. The
    /// stamps stay on top of whatever the pad shows.
    /// </summary>
    public void Load()
    {
        if (Scene.Files is not { } files)
            return;
        var path = files.Resolve(PicturePath);
        Log.Info(path);
        files.ReadAllBytesAsync(path, (bytes, error) => Loaded(path, bytes, error));
    }

    void Loaded(string path, byte[]? bytes, Exception? error)
    {
        if (!this.IsAlive() || error is FileNotFoundException or DirectoryNotFoundException)
            return;
        if (error is not null || bytes is null)
        {
            Log.Warning(error is null ? $"{path} could not be read" : FileProbe.Named(path, error.Message));
            return;
        }
        if (!ImageCodec.TryDecode(bytes, out var texture, out var failure, "savedImage"))
        {
            Log.Warning($"{path}: {failure.Message}");
            return;
        }
        if (myRenderer.IsAlive())
            myRenderer.material.mainTexture = texture;
        // Without a head nothing renders the pad into the picture, and its memory copy is what a
        // save writes: let it show the loaded picture, as a render of the pad would, so a run
        // without a window saves back the drawing it loaded instead of blank paper.
        if (RTexture is { reader: null } target)
            CopyScaled(texture, target);
    }

    /// <summary>Copies <paramref name="from"/> over the whole of <paramref name="to"/>, nearest pixel.</summary>
    static void CopyScaled(Texture from, Texture to)
    {
        var src = from.pixels;
        var dst = to.pixels;
        for (var y = 0; y < to.height; y++)
        {
            var sy = (int)((y + 0.5) * from.height / to.height);
            for (var x = 0; x < to.width; x++)
            {
                var sx = (int)((x + 0.5) * from.width / to.width);
                Buffer.BlockCopy(src, (sy * from.width + sx) * 4, dst, (y * to.width + x) * 4, 4);
            }
        }
        to.MarkChanged();
    }
}
