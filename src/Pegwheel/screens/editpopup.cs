using System.Globalization;
using Pegwheel.content;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.images;
using Pegwheel.services;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// The popup that edits one choice of the current wheel in edit mode: one peg more or fewer, the
/// next palette colour, an icon from the gallery, a new name, and the wheel's prize text. Every
/// change goes straight into the <see cref="Selection"/> record, lays the whole disc out again and
/// marks the wheel changed; the popup never writes the save file (saving and cancelling belong to
/// the play screen). While it is open, <see cref="editCam"/> shows the edited choice from above.
/// Main thread only: everything runs from the popup's controls and the labels' edit buttons.
/// </summary>
public sealed partial class editpopup : Component
{
    /// <summary>Heights above the edited choice's name tag, world units along world +y, at which the
    /// edit camera and the drawing pad are put when the popup opens.</summary>
    public const float EditCamLift = 100f, PadLift = 50f;

    /// <summary>The icon name of a choice without an icon.</summary>
    public const string NoIcon = "none";

    /// <summary>The play screen; its main camera is put back and fitted again when the popup closes.</summary>
    public play? play;

    /// <summary>The disc: layout, prize text, palette, sum and the changed flag.</summary>
    public Wheel? wheel;

    /// <summary>The icon gallery: icon pictures by name; hidden again after a pick.</summary>
    public Images? images;

    /// <summary>The drawing pad, moved above the edited choice when the popup opens.</summary>
    public drawing? drawing;

    /// <summary>The camera that shows the edited choice while the popup is open; it is put above the
    /// choice's name tag, looking down the tag's own axes.</summary>
    public Camera? editCam;

    /// <summary>The pointer over the disc's rim; the edit view takes it in where the edited sector
    /// lies near enough to it (set by scene data).</summary>
    public SceneObject? pointer;

    /// <summary>The picture widget showing <see cref="editCam"/>'s view; in Draw mode the pad is painted through it.</summary>
    public Image? editView;

    /// <summary>The Draw toggle's button; it shows its state in its colour and caption.</summary>
    public Button? drawToggle;

    /// <summary>The toggle's colours while Draw is on and off; set by scene data.</summary>
    public ColorRGBA drawOnColor = ColorRGBA.white, drawOffColor = ColorRGBA.white;

    /// <summary>The toggle caption's colour while Draw is off (white while on); set by scene data.</summary>
    public ColorRGBA drawOffInk = ColorRGBA.black;

    /// <summary>
    /// Draw mode: the edit view shows the drawing pad (the edit camera draws the "drawing" layer)
    /// and a press-and-drag over the view paints on it. Off when the popup opens and when it closes;
    /// while off, the pad keeps the camera it had before (the main camera) and the view leaves it out.
    /// </summary>
    public bool drawMode { get; private set; }

    /// <summary>The pad's camera before Draw mode first gave it the edit camera.</summary>
    Camera? padCamera_;

    /// <summary>The edit camera's layers outside Draw mode.</summary>
    int viewMask_ = ~0;

    /// <summary>The choice's name.</summary>
    public InputField? inputName;

    /// <summary>The wheel's prize text (one text for all wheels).</summary>
    public InputField? inputPrize;

    /// <summary>The choice's peg count, in decimal.</summary>
    public Text? pinCounter;

    /// <summary>The choice's icon; hidden when the choice has none the gallery holds.</summary>
    public Image? icon;

    /// <summary>The swatch tinted with the choice's colour.</summary>
    public Image? color;

    /// <summary>The "−" button: usable while the choice has more than one peg.</summary>
    public Button? minusButton;

    /// <summary>The "+" button: usable while the choice has fewer than <see cref="Selection.MaxPins"/>.</summary>
    public Button? plusButton;

    /// <summary>The Delete button: usable while the wheel has another choice.</summary>
    public Button? deleteButton;

    /// <summary>Says why Delete cannot be used; shown only while it cannot.</summary>
    public Text? deleteReason;

    /// <summary>What <see cref="deleteReason"/> says.</summary>
    public const string LastChoiceReason = "A wheel keeps at least one choice";

    /// <summary>Why "−" is greyed out at one peg, said when it takes the keyboard focus.</summary>
    public const string FewestPegsReason = "One peg is the fewest a choice can have";

    /// <summary>The choice being edited: null until the first <see cref="pop"/>, kept after the popup
    /// closes, replaced by the next <see cref="pop"/>. A choice lowered to 0 pegs leaves the wheel at
    /// the next layout, and the popup keeps editing the detached record.</summary>
    public Selection? mySelection;

    /// <summary>The usage reports; made on first use, once the popup sits in its scene.</summary>
    UsageEvents Usage => field ??= UsageEvents.For(Scene);

    protected override void Start()
    {
        ReportMissingReferences();
        UI.Center(this);
        show(false);
        if (drawing.IsAlive())
            drawing.Saved += OnDrawingSaved;
    }

    /// <summary>Fills the prize field with the wheel's prize text, then shows or hides the popup.</summary>
    public void show(bool show_)
    {
        if (inputPrize.IsAlive() && wheel.IsAlive())
            inputPrize.SetTextWithoutNotify(wheel.PrizeText);
        SetOpen(show_);
    }

    /// <summary>
    /// Opens the popup on <paramref name="pi_"/>: its name, peg count, icon and colour fill the
    /// controls, and the edit camera and the drawing pad take the orientation of the choice's name
    /// tag, 100 and 50 units above it. The prize field keeps what it shows.
    /// </summary>
    public void pop(Selection pi_)
    {
        ArgumentNullException.ThrowIfNull(pi_);
        SetOpen(true);
        mySelection = pi_;
        if (wheel.IsAlive())
            wheel.previewChoice = pi_;
        ShowLimit(null);
        ShowDrawStatus("");
        if (inputName.IsAlive())
            inputName.SetTextWithoutNotify(pi_._Name);
        ShowCount(pi_);
        ShowIcon(pi_._icon);
        ShowColor(pi_);
        if (pi_._Tag is { } tag && tag.IsAlive())
            AimAt(tag);
        Usage.PopupOpened();
    }

    /// <summary>Says why "+" or an insert did nothing (a cap was reached); empty otherwise.</summary>
    public Text? limitNote;

    /// <summary>
    /// One peg more for the edited choice, up to <see cref="Selection.MaxPins"/> for the choice and
    /// <see cref="Wheel.MaxPegsPerWheel"/> for the wheel; at a cap the popup says which.
    /// </summary>
    public void add()
    {
        if (mySelection is not { } s)
            return;
        var full = PegLimit(s);
        ShowLimit(full);
        if (full is not null)
        {
            Log.Warning($"{s._Name}: {full}");
            return;
        }
        s._Weight++;
        ShowCount(s);
        Relayout();
        Usage.AddStopper(s._Weight);
    }

    /// <summary>
    /// One peg fewer for the edited choice, down to 1: a choice leaves its wheel only through
    /// <see cref="delete_choice"/>, never by running out of pegs.
    /// </summary>
    public void minus()
    {
        if (mySelection is not { } s)
            return;
        if (s._Weight <= 1)
        {
            Log.Warning($"{s._Name} has one peg, the fewest a choice may have");
            return;
        }
        s._Weight--;
        ShowCount(s);
        Relayout();
        Usage.RemoveStopper(s._Weight);
    }

    /// <summary>
    /// Deletes the edited choice from the current wheel, lays the disc out again, marks the wheel
    /// changed and closes the popup. Like every edit it lasts only until the play screen cancels.
    /// The last choice of a wheel is never deleted.
    /// </summary>
    public void delete_choice()
    {
        if (mySelection is not { } s || !wheel.IsAlive())
            return;
        var choices = wheel.Selections;
        if (choices.Count <= 1 || !choices.Contains(s))
        {
            Log.Warning($"{s._Name} is not a choice that can be deleted: {LastChoiceReason.ToLowerInvariant()}");
            return;
        }
        wheel.RemoveSelection(choices.IndexOf(s));
        mySelection = null;
        Relayout();
        Usage.DeleteChoice(choices.Count);
        SetOpen(false);
        if (play.IsAlive())
            play.startCam();
    }

    /// <summary>The palette colour after the choice's own (the first when its colour is not in the
    /// palette), passing over its neighbours' colours; only red, green and blue are kept.</summary>
    public void next_color()
    {
        if (mySelection is not { } s || !wheel.IsAlive())
            return;
        var next = wheel.NextColorFor(s);
        s._r = next.r;
        s._g = next.g;
        s._b = next.b;
        ShowColor(s);
        Relayout();
        Usage.ChangeColor(new ColorRGBA(s._r, s._g, s._b, 1f));
    }

    /// <summary>The edited choice takes the icon of the gallery slot the user picked; the gallery closes.</summary>
    public void onImageSelect(imageSlot slot_)
    {
        ArgumentNullException.ThrowIfNull(slot_);
        if (mySelection is not { } s)
            return;
        ShowIcon(slot_.filename);
        s._icon = slot_.filename;
        Relayout();
        if (images.IsAlive())
            images.show(false);
        Usage.EditIcon(s._icon);
    }

    /// <summary>The edited choice takes the name field's text, whatever it is (the empty text too).</summary>
    public void rename()
    {
        if (mySelection is not { } s)
            return;
        s._Name = inputName.IsAlive() ? inputName.text : s._Name;
        Relayout();
        if (s._Name.Length >= Selection.MaxNameLength)
            ShowLimit(NameLimitReason);
        Usage.Rename(s._Name);
    }

    /// <summary>
    /// Takes the typed name (and marks the wheel changed, even when nothing changed), closes the
    /// popup, and puts the main camera back to its start pose, fitted to the window again.
    /// </summary>
    public void done()
    {
        if (mySelection is { } s)
        {
            if (inputName.IsAlive())
                s._Name = inputName.text;
            Relayout();
        }
        SetOpen(false);
        if (wheel.IsAlive())
            Usage.Done(wheel.Sum);
        if (play.IsAlive())
            play.startCam();
    }

    /// <summary>The prize text becomes <paramref name="i"/>'s text. It is not a change of the choice,
    /// so the disc is not laid out again, but it is an unsaved change of the wheels when the text
    /// differs: Cancel and leaving ask before they drop it.</summary>
    public void onPrizeEdit(InputField i)
    {
        ArgumentNullException.ThrowIfNull(i);
        if (!wheel.IsAlive())
            return;
        if (wheel.PrizeText != i.text)
            wheel.updated = true;
        wheel.PrizeText = i.text;
        Usage.Prize(wheel.PrizeText);
    }

    /// <summary>The Draw toggle: turns Draw mode over.</summary>
    public void toggle_draw() => SetDrawMode(!drawMode);

    /// <summary>The "Save drawing" button: writes the pad's picture now (at the end of this
    /// frame); the popup says when it is written.</summary>
    public void save_drawing()
    {
        if (!drawing.IsAlive())
            return;
        savingDrawing_ = true;
        ShowDrawStatus("Saving the drawing…");
        drawing.Save();
    }

    /// <summary>
    /// Switches Draw mode: on, the edit camera draws the "drawing" layer and the pad casts the
    /// pointer through the edit view into the edit camera; off, both go back as they were.
    /// </summary>
    public void SetDrawMode(bool on)
    {
        var on_ = on && drawing.IsAlive() && editCam.IsAlive() && editView.IsAlive();
        var bit = 1 << Layers.NameToLayer(drawing.LayerName);
        if (editCam.IsAlive())
        {
            // The sheet fills the whole view: draw only the pad, so nothing of the disc (its name
            // tags on their own canvases among it) shows through the paper.
            if (on_ && !drawMode)
                viewMask_ = editCam.cullingMask;
            editCam.cullingMask = on_ ? bit : (drawMode ? viewMask_ : editCam.cullingMask) & ~bit;
        }
        drawMode = on_;
        if (drawing.IsAlive())
        {
            if (on_ && drawing.drawCam != editCam)
                padCamera_ = drawing.drawCam;
            drawing.drawCam = on_ ? editCam : padCamera_ ?? drawing.drawCam;
            drawing.drawView = on_ ? editView : null;
        }
        if (drawToggle.IsAlive())
        {
            drawToggle.color = on_ ? drawOnColor : drawOffColor;
            if (drawToggle.sceneObject.GetComponentInChildren<Text>() is { } caption)
            {
                caption.text = on_ ? DrawOnCaption : DrawOffCaption;
                caption.color = on_ ? ColorRGBA.white : drawOffInk;
            }
        }
    }

    /// <summary>Captions of the Draw toggle while on and off.</summary>
    public const string DrawOnCaption = "Drawing: on", DrawOffCaption = "Draw";

    /// <summary>Shows or hides the popup, and with it the edit camera (it draws only while the popup
    /// is open). Draw mode ends on either: a popup always opens on the edit view, Draw off.</summary>
    void SetOpen(bool open)
    {
        SetDrawMode(false);
        if (!open && wheel.IsAlive())
            wheel.previewChoice = null;
        sceneObject.SetActive(open);
        if (editCam.IsAlive())
            editCam.enabled = open;
    }

    /// <summary>
    /// Lays the disc out again and marks the wheel changed. The edit camera and the pad follow the
    /// edited choice to where the new layout put its tag (a sector that grows or shrinks turns its
    /// bisector); a choice that left the wheel has no tag, and both stay.
    /// </summary>
    void Relayout()
    {
        if (!wheel.IsAlive())
            return;
        wheel.Init();
        wheel.updated = true;
        if (mySelection?._Tag is { } tag && tag.IsAlive())
            AimAt(tag);
    }

    /// <summary>The edit camera takes the tag's world orientation (looking along the tag's +z, down
    /// into the board) at <see cref="EditCamLift"/> above the tag along world +y, and the drawing
    /// pad the same orientation at <see cref="PadLift"/>. The two always move together: Draw mode
    /// paints through this camera, so a pad left at an earlier tag's pose would show turned and
    /// off-centre in the view, and strokes across the view would land slanted on the paper.</summary>
    void AimAt(SceneObject tag)
    {
        var at = AimPoint(tag) + TowardsPointer(tag, AimPoint(tag));
        if (editCam.IsAlive())
        {
            editCam.sceneObject.rotation = tag.rotation;
            editCam.sceneObject.position = at + Vec3.UnitY * EditCamLift;
        }
        if (drawing.IsAlive())
        {
            drawing.sceneObject.rotation = tag.rotation;
            drawing.sceneObject.position = at + Vec3.UnitY * PadLift;
        }
    }

    /// <summary>The tag itself; for a wheel's only choice, whose name lies across the whole disc
    /// rather than along the tag, the name's centre, so the view shows the name being edited.</summary>
    Vec3 AimPoint(SceneObject tag)
    {
        if (wheel.IsAlive() && wheel.Selections_.Count == 1 && tag.GetComponentInChildren<TextLabel>(includeInactive: true) is { } name && name.sceneObject != tag)
            return name.sceneObject.position;
        return tag.position;
    }

    /// <summary>Half the edit view's span, world units at the tag, less what the pointer needs
    /// round its middle to show whole; and how far across the view may move off the tag, so the
    /// name keeps well inside it.</summary>
    const float PointerRoom = PopupContent.EditViewSpan * 0.5f - 0.7f, MostShift = 2.3f;

    /// <summary>
    /// How far across (along the view's up axis) the view moves from <paramref name="at"/> so the
    /// pointer shows too: zero when it already does, and when the edited sector lies too far round
    /// the disc from the pointer for any move the name can afford. Only across: along the bisector
    /// the view already runs from the hub to the rim band.
    /// </summary>
    Vec3 TowardsPointer(SceneObject tag, Vec3 at)
    {
        if (!pointer.IsAlive())
            return Vec3.Zero;
        var up = Vec3.Transform(Vec3.UnitY, tag.rotation);
        var right = Vec3.Transform(Vec3.UnitX, tag.rotation);
        var offset = pointer.position - at;
        if (MathF.Abs(Vec3.Dot(offset, right)) > PointerRoom)
            return Vec3.Zero;
        var across = Vec3.Dot(offset, up);
        var need = MathF.Abs(across) - PointerRoom;
        if (need <= 0f || need > MostShift)
            return Vec3.Zero;
        return up * (MathF.Sign(across) * need);
    }

    /// <summary>Why <paramref name="s"/> can take no more pegs (its own cap or the wheel's), or null.</summary>
    string? PegLimit(Selection s) =>
        wheel.IsAlive() ? wheel.PegLimitReason(s) : s._Weight >= Selection.MaxPins ? $"{Selection.MaxPins} pegs is the most a choice can have" : null;

    /// <summary>Said on the card when a name reached <see cref="Selection.MaxNameLength"/> (a paste was cut there).</summary>
    public static readonly string NameLimitReason = $"A name keeps at most {Selection.MaxNameLength} characters";

    void ShowLimit(string? reason)
    {
        if (limitNote.IsAlive())
            limitNote.text = reason ?? "";
    }

    /// <summary>The peg count, and which of "−", "+" and Delete can be used on it.</summary>
    void ShowCount(Selection s)
    {
        if (pinCounter.IsAlive())
            pinCounter.text = s._Weight.ToString(CultureInfo.InvariantCulture);
        if (minusButton.IsAlive())
        {
            minusButton.interactable = s._Weight > 1;
            minusButton.unavailableReason = FewestPegsReason;
        }
        // At a cap "+" greys out and the card says which cap it is.
        var full = PegLimit(s);
        if (plusButton.IsAlive())
        {
            plusButton.interactable = full is null;
            plusButton.unavailableReason = full;
        }
        ShowLimit(full);
        var deletable = wheel.IsAlive() && wheel.Selections.Count > 1;
        if (deleteButton.IsAlive())
        {
            deleteButton.interactable = deletable;
            deleteButton.unavailableReason = LastChoiceReason;
        }
        if (deleteReason.IsAlive())
            deleteReason.sceneObject.SetActive(!deletable);
    }

    void ShowColor(Selection s)
    {
        if (color.IsAlive())
            color.color = new ColorRGBA(s._r, s._g, s._b, 1f);
    }

    /// <summary>
    /// The icon widget shows the gallery's picture for <paramref name="name"/>, or nothing (the
    /// widget is switched off) when the gallery has none. "none" is never an icon, as on the disc, so
    /// a picture file of that name cannot show on a choice that has no icon.
    /// </summary>
    void ShowIcon(string name)
    {
        if (!icon.IsAlive())
            return;
        var sprite = name == NoIcon || !images.IsAlive() ? null : images.get(name);
        icon.sprite = sprite;
        icon.enabled = sprite is not null;
    }

    /// <summary>Missing references are scene set-up faults: the popup works with what it has.</summary>
    void ReportMissingReferences()
    {
        var missing = new List<string>();
        if (!play.IsAlive())
            missing.Add(nameof(play));
        if (!wheel.IsAlive())
            missing.Add(nameof(wheel));
        if (!images.IsAlive())
            missing.Add(nameof(images));
        if (!editCam.IsAlive())
            missing.Add(nameof(editCam));
        if (!inputName.IsAlive())
            missing.Add(nameof(inputName));
        if (!inputPrize.IsAlive())
            missing.Add(nameof(inputPrize));
        if (!pinCounter.IsAlive())
            missing.Add(nameof(pinCounter));
        if (!icon.IsAlive())
            missing.Add(nameof(icon));
        if (!color.IsAlive())
            missing.Add(nameof(color));
        if (missing.Count > 0)
            Log.Error($"editpopup on '{name}' lacks {string.Join(", ", missing)}.");
    }
}
