using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using static System.FormattableString;
using LabelControls = Pegwheel.wheel.itemName;

namespace Pegwheel.wheel;

// Turning the current wheel into the disc: sectors, pegs, dividers, labels with their edit-mode
// buttons, and icons, all under the wheel's own object; and the wheel's start sequence.
//
// Frames: every value here is local to the wheel's object. Angles grow from its +x axis towards
// its +z axis; sector boards lie in the plane y = 1.6, pegs stand at radius 0.5 around y = 2.5.
// Main thread only.
public sealed partial class Wheel
{
    /// <summary>Layer of every object the layout builds.</summary>
    public const int WheelLayer = Layers.Wheel;

    /// <summary>A full turn and half a turn as the layout counts them (not 2π and π: the rim angles
    /// and the board turns follow these rounded values).</summary>
    const float LayoutTurn = 6.28f, LayoutHalfTurn = 3.14f;

    /// <summary>Radians to degrees (180 / π) for the peg turns.</summary>
    const float RadToDeg = 57.29578f;

    /// <summary>Height of the sector boards' plane, wheel-local y.</summary>
    public const float BoardPlane = 1.6f;

    const float RimRadius = 0.5f, PegHeight = 2.5f;
    /// <summary>Labels stand on their sector's bisector this far from the centre, and this far above the board.</summary>
    public const float LabelRadius = 0.3f;
    const float LabelLift = 0.2f;

    /// <summary>Where the label template puts its edit-mode buttons on the bisector (wheel units from
    /// the centre: the plus inner, the pencil outer) and their side. Upright squares on the screen,
    /// whatever the disc's turn: two of them never overlap while their centres are a side times √2
    /// apart. The plus stands just far enough out for seven equal sectors (or two one-peg neighbours
    /// in a wheel of seven pegs) to keep their buttons; the list takes over from there.</summary>
    public const float AddButtonRadius = 0.115f, EditButtonRadius = 0.215f, ButtonSide = 0.07f;

    /// <summary>A sector's name, along its label's local +x, ends this far from the label's origin:
    /// short of the rim, so that on screen (the label stands above the board, which perspective
    /// pushes outwards) it keeps clear of a peg on its bisector and of the flapper's pivot when it
    /// rests under the pointer.</summary>
    const float TextEnd = 0.1f;

    /// <summary>How far from the centre a name may reach where no peg or pivot stands in its way
    /// (the whole disc's name, on a chord beside the hub): inside the rim band.</summary>
    const float NameReach = 0.435f;

    static readonly Vec3 PegScale = new(0.005f, 1f, 0.005f);
    static readonly Vec3 DividerPosition = new(0.25f, 0f, -0.25f);
    static readonly Vec3 DividerScale = new(0.5f, 0.005f, 0.5f);

    /// <summary>The sector template's own material, read off the first board built from it, before
    /// the piece replaces it with its copy of the base material.</summary>
    Material? pieceTemplateMaterial_;

    /// <summary>Side of an icon's picture before the icon's own scale, wheel units: the longer side
    /// of every picture is brought to this.</summary>
    const float IconPictureSize = 0.8f;

    /// <summary>Why the wheel laid out last can take no more choices, or null.</summary>
    string? insertLimit_;

    /// <summary>What the last <see cref="toggleUI"/> asked for; new labels' buttons start so.</summary>
    bool showUI_;

    /// <summary>
    /// The wheel's start: the gallery scans its icons (the atlas's at once, the folder's in later
    /// frames), the save file is read, the disc is laid out, and the disc's rigid body is taken from
    /// this object.
    /// </summary>
    protected override void Start()
    {
        if (images is not null)
        {
            images.FileLoaded += OnPictureFileLoaded;
            images.scanAll();
        }
        else
            Log.Error("The wheel has no icon gallery");
        ReadSelections();
        Init();
        rigidBody = GetComponent<Rigidbody>();
    }

    /// <summary>Set when a picture file a choice of the current wheel names was read after the
    /// disc was laid out without it.</summary>
    bool pictureArrived_;

    void OnPictureFileLoaded(string name)
    {
        if (curSet_?.Selections.Any(s => s._icon == name) == true)
            pictureArrived_ = true;
    }

    /// <summary>
    /// Keeps the disc the current wheel's: a change of the wheel or of its choices that no layout
    /// followed is laid out now, once a frame before anything else runs, so a spin can never rest
    /// on a choice the current wheel does not have.
    /// </summary>
    protected override void Update()
    {
        InkNames();
        // Picture files are read after the first layout: a choice showing one gets it once the
        // disc rests (a layout mid-spin would rebuild what is turning).
        if (pictureArrived_ && !isSpin())
        {
            pictureArrived_ = false;
            Log.Info("A picture a choice shows was read; laying the disc out again");
            Init();
            return;
        }
        if (curSet_ is not { } set || ShowsChoices(set.Selections))
            return;
        Log.Warning("The disc did not show the current wheel's choices; laid out again");
        Init();
    }

    /// <summary>The last build laid out exactly these choices, in this order.</summary>
    bool ShowsChoices(List<Selection> choices)
    {
        if (choices.Count != Selections_.Count)
            return false;
        for (var i = 0; i < choices.Count; i++)
        {
            if (!ReferenceEquals(choices[i], Selections_[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Builds the disc for the current wheel: for every choice of weight 1 or more a sector board,
    /// one peg per unit of weight on the rim, a divider on the sector's start edge, a label with its
    /// edit and add buttons, and its icon when the gallery has one. Choices of weight below 1 leave
    /// the wheel. Any wheel with a choice is laid out: one choice is the whole disc, two are two
    /// halves. Returns false when there is no wheel or it has no choice; the disc is then empty, so
    /// it never shows the choices of a wheel that is not the current one.
    /// </summary>
    /// <remarks>
    /// The total the pegs share the rim by counts only the weights that are laid out, so a weight
    /// below 0 (a hand-edited file) can never make the sectors overlap.
    /// </remarks>
    public bool Init()
    {
        if (curSet_ is not { } set)
            return false;
        if (set.Selections.Count == 0)
        {
            ClearInstance();
            return false;
        }

        var S = 0;
        foreach (var s in set.Selections)
        {
            if (s._Weight > 0)
                S += s._Weight;
        }
        if (S == 0)
        {
            // No weight to share the rim by: laid out as it stands, every choice would leave the
            // wheel and the disc would be empty, with no button left to add one. The choices stay,
            // each with one peg.
            Log.Warning($"No choice of the wheel has a weight above 0; each of its {set.Selections.Count} choices gets 1");
            foreach (var s in set.Selections)
                s._Weight = 1;
            S = set.Selections.Count;
        }

        ClearInstance();
        set.Selections.RemoveAll(static s => s._Weight < 1);
        insertLimit_ = ChoiceLimitReason();
        foreach (var s in set.Selections)
        {
            if (s._Weight > 0)
                Selections_.Add(s);
        }
        ReportMissingTemplates();
        buttonsFit_ = ButtonsFit(Selections_, S);

        var l = LayoutTurn / S;
        // The total once more, after the removal: the meshes' spans are shares of it.
        var sum = Sum;
        var start = 0f;
        for (var k = 0; k < Selections_.Count; k++)
        {
            var s = Selections_[k];
            var w = s._Weight;
            var N = s._Name;
            var color = new ColorRGBA(s._r, s._g, s._b, 1f);

            BuildPegs(s, l, start);

            var board = s._Board;
            if (board is null && itemPiece is not null)
            {
                board = Scene.Instantiate(itemPiece, sceneObject);
                board.localScale = Vec3.One;
                board.name = "board_" + N;
                board.layer = WheelLayer;
                s._Board = board;
                pieceTemplateMaterial_ ??= board.GetComponent<MeshRenderer>()?.sharedMaterial;
            }
            if (board is not null)
            {
                board.localEulerAngles = new Vec3(90f, 0f, 0f);
                board.Rotate(Vec3.UnitZ, start / LayoutHalfTurn * 180f);
                board.localPosition = new Vec3(0f, BoardPlane, 0f);
            }

            start += l * w;
            if (board is null)
                continue;

            var piece = board.GetComponent<Piece>();
            piece?.Init(RimRadius, Math.Max(1, (int)(l * w * 10f)), 0f, (float)w / sum, color, N);
            if (board.GetComponent<MeshRenderer>() is { } boardRenderer)
            {
                boardRenderer.material = pieceTemplateMaterial_ is null ? new Material("board") : new Material(pieceTemplateMaterial_);
                boardRenderer.material.color = color;
            }

            var sprite = s._icon == "none" ? null : images?.get(s._icon);
            var iconScale = sprite is null ? 0f : IconScale(board);

            var span = l * w;
            var tag = BuildLabel(s, k, board, l, color, sprite is null ? TextInnerLimit : IconPlace(span, iconScale).Outer + TextGapAfterIcon);

            if (itemLine is not null)
            {
                var line = Scene.Instantiate(itemLine, board);
                line.name = "line_" + N;
                line.layer = WheelLayer;
                line.localPosition = DividerPosition;
                line.localRotation = Quat.Identity;
                line.localScale = DividerScale;
                // The divider stands between this sector and the one before it (the last one
                // before the first): its line must fit the narrower of the two. A whole disc has
                // no edge to mark, so its divider draws nothing (its pointer-line detector stays).
                var before = Selections_[(k + Selections_.Count - 1) % Selections_.Count]._Weight;
                line.GetComponent<DividerStrip>()?.Fit(Selections_.Count == 1 ? 0f : l * Math.Min(w, before));
            }

            if (sprite is not null && piece is not null)
                piece._Image = sprite;
            if (sprite is not null && tag is not null && itemIcon is not null)
            {
                var icon = Scene.Instantiate(itemIcon, tag);
                ShowSprite(icon, sprite);
                var X = iconScale;
                icon.name = Invariant($"icon_{N}{X}");
                icon.localPosition = new Vec3(IconPlace(span, X).Centre - LabelRadius, 0f, 0.1f);
                icon.localRotation = Quat.Identity;
                icon.localScale = new Vec3(X, X, 0.1f);
                ShowIcon(icon);
            }
        }
        return true;
    }

    /// <summary>The pegs of one choice: one per unit of weight, the first on the sector's start edge,
    /// spaced <paramref name="l"/> radians along the rim, each with its +x pointing away from the centre.</summary>
    void BuildPegs(Selection s, float l, float start)
    {
        var w = s._Weight;
        var N = s._Name;
        for (var i = 0; i < w; i++)
        {
            SceneObject peg;
            if (i < s._Stopper.Count)
            {
                peg = s._Stopper[i];
            }
            else if (itemStopper is not null)
            {
                peg = Scene.Instantiate(itemStopper, sceneObject);
                peg.localScale = PegScale;
                peg.name = Invariant($"stopper_{N}({i}/{w})");
                peg.layer = WheelLayer;
                if (peg.GetComponentInChildren<Renderer>(includeInactive: true) is { } look)
                    look.material.color = ColorRGBA.white;
                peg.AddComponent<stopper>();
                s._Stopper.Add(peg);
            }
            else
            {
                return;
            }
            var theta = start + l * i;
            var x = MathF.Cos(theta) * RimRadius;
            var z = MathF.Sin(theta) * RimRadius;
            Log.Info(Invariant($"{N} x : {x} z {z} degree {start}"));
            peg.localRotation = Quat.Identity;
            peg.localPosition = new Vec3(x, PegHeight, z);
            peg.Rotate(Vec3.UnitY, theta * -RadToDeg);
            peg.GetComponent<PegPost>()?.Fit(l * RimRadius);
        }
    }

    /// <summary>
    /// The label of choice <paramref name="k"/> on its board: binds its buttons when it is new, then
    /// puts it on the sector's bisector and shows the name, sized to fit the sector, ending
    /// <paramref name="inner"/> (wheel units from the centre) outwards to the rim.
    /// </summary>
    SceneObject? BuildLabel(Selection s, int k, SceneObject board, float l, ColorRGBA color, float inner)
    {
        var tag = s._Tag;
        if (tag is null)
        {
            if (itemName is null)
                return null;
            tag = Scene.Instantiate(itemName, board);
            tag.name = "tag_" + s._Name;
            tag.layer = WheelLayer;
            s._Tag = tag;
            if (tag.GetComponentInChildren<Canvas>() is { } canvas)
            {
                UIs_.Add(canvas);
                // Hidden until edit mode asks for the buttons, also when no toggleUI follows this
                // build (a new wheel made from the play panel).
                canvas.sceneObject.SetActive(ButtonsShown);
            }
            if (tag.GetComponentInChildren<LabelControls>(includeInactive: true) is { } controls)
            {
                var choice = s;
                var pos = k;
                controls.editButton?.onClick.AddListener(() => PopupEdit(choice));
                controls.addButton?.onClick.AddListener(() => InsertNewBefore(pos));
                controls.color = color;
            }
        }

        // At the wheel's caps the add buttons stay in place, greyed out.
        if (tag.GetComponentInChildren<LabelControls>(includeInactive: true)?.addButton is { } add)
        {
            add.interactable = insertLimit_ is null;
            add.unavailableReason = insertLimit_;
        }

        var span = l * s._Weight;
        var h = span * 0.5f;
        tag.localPosition = new Vec3(LabelRadius * MathF.Cos(h), LabelRadius * MathF.Sin(h), -LabelLift);
        tag.localRotation = Quat.Identity;
        tag.Rotate(Vec3.UnitZ, span / LayoutHalfTurn * 180f * 0.5f);
        tag.localScale = Vec3.One;
        tag.GetComponentInChildren<LabelControls>(includeInactive: true)?.NameFor(s._Name);
        if (tag.GetComponentInChildren<TextLabel>(includeInactive: true) is { } text)
        {
            var fit = new NameFit(text, tag, s._Name, span, inner, k) { Board = board.GetComponent<MeshRenderer>() };
            ShowName(fit, ButtonsShown && s != previewChoice_);
            InkName(fit);
            nameFits_.Add(fit);
        }
        return tag;
    }

    /// <summary>The icon's scale: from half the height O of the board's mesh bounds,
    /// ((O + 1) − √(1 + O²)) · √2 / 2.</summary>
    static float IconScale(SceneObject board)
    {
        var O = (board.GetComponent<MeshFilter>()?.mesh?.bounds.size.Y ?? 0f) * 0.5f;
        return (O + 1f - MathF.Sqrt(1f + O * O)) * 1.4142135f * 0.5f;
    }

    /// <summary>
    /// Puts the sprite into the icon's sprite renderer. When the renderer sits on its own object
    /// under the icon, that object is scaled so the picture's longer side is the same, whatever the
    /// picture's pixel size: atlas icons and large photos then show at the same size.
    /// </summary>
    static void ShowSprite(SceneObject icon, Sprite sprite)
    {
        if (icon.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is not { } look)
            return;
        look.sprite = sprite;
        if (look.sceneObject == icon)
            return;
        var side = MathF.Max(sprite.size.X, sprite.size.Y);
        if (side > 0)
            look.sceneObject.localScale = new Vec3(IconPictureSize / side, IconPictureSize / side, 1f);
    }

    /// <summary>Destroys the objects of the current build and empties <see cref="Selections_"/> and
    /// <see cref="UIs_"/>. The objects are hidden at once and go at the end of the frame, so the new
    /// build never shares a drawn frame or a physics step with the old one.</summary>
    public void ClearInstance()
    {
        foreach (var s in Selections_)
        {
            foreach (var peg in s._Stopper)
                Remove(peg);
            s._Stopper.Clear();
            if (s._Board is not null)
            {
                Remove(s._Board);
                s._Board = null;
            }
            if (s._Tag is not null)
            {
                Remove(s._Tag);
                s._Tag = null;
            }
        }
        UIs_.Clear();
        nameFits_.Clear();
        icons_.Clear();
        Selections_.Clear();
    }

    void Remove(SceneObject o)
    {
        if (!o.IsAlive())
            return;
        o.SetActive(false);
        Scene.Destroy(o);
    }

    /// <summary>Shows (edit mode) or hides the edit and add buttons of every label. Where the buttons
    /// of neighbouring labels would overlap they stay hidden: edit mode lists the choices instead.</summary>
    public void toggleUI(bool show_)
    {
        Log.Info(Invariant($"toggleUI_ count {UIs_.Count} {show_}"));
        ApplyButtons(() => showUI_ = show_);
    }

    /// <summary>The labels' buttons are drawn too small to hit (a small window shows the disc small):
    /// edit mode then lists the choices, as it does when the buttons would overlap.</summary>
    public bool buttonsTooSmall
    {
        get => tooSmall_;
        set
        {
            if (value != tooSmall_)
                ApplyButtons(() => tooSmall_ = value);
        }
    }

    bool tooSmall_;

    /// <summary>Makes a change to what decides <see cref="ButtonsShown"/> and shows or hides the
    /// buttons, names and icons to match.</summary>
    void ApplyButtons(Action change)
    {
        var was = ButtonsShown;
        change();
        var shown = ButtonsShown;
        foreach (var ui in UIs_)
        {
            if (ui.IsAlive())
                ui.sceneObject.SetActive(shown);
        }
        if (shown == was)
            return;
        foreach (var fit in nameFits_)
        {
            if (fit.Text.IsAlive())
                ShowName(fit, shown && fit.Tag != previewChoice_?._Tag);
        }
        ShowIcons();
    }

    /// <summary>Edit mode is on (the last <see cref="toggleUI"/> asked for the buttons).</summary>
    public bool EditLook => showUI_;

    /// <summary>The labels' edit buttons of the current build fit beside each other; when they do
    /// not, they are never shown.</summary>
    public bool LabelButtonsFit => buttonsFit_ && !tooSmall_;

    bool buttonsFit_ = true;

    /// <summary>The labels show their edit buttons now.</summary>
    bool ButtonsShown => showUI_ && buttonsFit_ && !tooSmall_;

    /// <summary>Whether the plus buttons (the innermost) of every two neighbouring sectors, of
    /// <paramref name="sum"/> pegs in all, stand far enough apart never to overlap.</summary>
    static bool ButtonsFit(List<Selection> sectors, int sum)
    {
        var n = sectors.Count;
        if (n < 2 || sum <= 0)
            return true;
        var need = ButtonSide * MathF.Sqrt(2f);
        for (var k = 0; k < n; k++)
        {
            var between = MathF.PI * (sectors[k]._Weight + sectors[(k + 1) % n]._Weight) / sum;
            if (2f * AddButtonRadius * MathF.Sin(MathF.Min(between, MathF.PI) * 0.5f) < need)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A new choice of one peg, "new item " and the position, in front of the choice at
    /// <paramref name="pos"/> (the labels' plus and the list's insert button), and the disc laid out
    /// again; false, with a warning, at the wheel's cap on choices.
    /// </summary>
    public bool InsertNewBefore(int pos)
    {
        if (ChoiceLimitReason() is { } full)
        {
            Log.Warning(full);
            return false;
        }
        InsertSelection(pos, 1, Invariant($"new item {pos}"));
        Init();
        return true;
    }

    /// <summary>Opens the edit popup on <paramref name="pi_"/>.</summary>
    public void PopupEdit(Selection pi_)
    {
        if (!editpopup.IsAlive())
        {
            Log.Warning("There is no edit popup to open on " + pi_._Name);
            return;
        }
        editpopup.pop(pi_);
    }

    /// <summary>Missing templates are scene set-up faults: the layout builds what it can without them.</summary>
    void ReportMissingTemplates()
    {
        if (itemStopper is not null && itemPiece is not null && itemName is not null && itemLine is not null && itemIcon is not null)
            return;
        var missing = new List<string>(5);
        if (itemStopper is null)
            missing.Add(nameof(itemStopper));
        if (itemPiece is null)
            missing.Add(nameof(itemPiece));
        if (itemName is null)
            missing.Add(nameof(itemName));
        if (itemLine is null)
            missing.Add(nameof(itemLine));
        if (itemIcon is null)
            missing.Add(nameof(itemIcon));
        Log.Error("The wheel's templates are not set: " + string.Join(", ", missing));
    }
}
