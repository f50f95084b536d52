using System.Globalization;
using System.Text;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// The "Paste list" dialog of edit mode. It gathers a list (lines typed into its field, each added
/// with Enter, and whole lists pasted with Ctrl+V or its Paste button), shows what it read as it
/// grows, how many lines and which it skipped and why, and then either replaces the current wheel's
/// choices (the default) or makes a new wheel of them. Each choice gets the next palette colour.
/// The change is an unsaved edit like any other: Save keeps it, Cancel drops it. A new wheel is
/// offered while the free extra wheel is still to be had; later ones come through New wheel and
/// its ad. Esc closes the dialog. Main thread only.
/// </summary>
public sealed class PasteList : OverlayPanel
{
    /// <summary>Most lines the preview lists; the rest are counted.</summary>
    public const int PreviewLines = 10;

    public Wheel? wheel;
    public InputField? field;
    public Text? preview, status;
    public Button? pasteButton, clearButton, useButton, replaceOption, newWheelOption;

    /// <summary>Faces of the chosen and the unchosen option.</summary>
    public ColorRGBA chosen = ColorRGBA.white, unchosen = ColorRGBA.white, ink = ColorRGBA.black;

    readonly StringBuilder text_ = new();

    /// <summary>Whether "Use list" makes a new wheel (otherwise it replaces the current wheel's choices).</summary>
    public bool makesNewWheel { get; private set; }

    /// <summary>What the gathered text reads as now.</summary>
    public ParsedList parsed { get; private set; } = ChoiceListText.Parse("");

    /// <summary>The text gathered so far.</summary>
    public string text => text_.ToString();

    protected override void Start()
    {
        base.Start();
        pasteButton?.onClick.AddListener(PasteClipboard);
        clearButton?.onClick.AddListener(ClearText);
        useButton?.onClick.AddListener(Use);
        replaceOption?.onClick.AddListener(() => Choose(false));
        newWheelOption?.onClick.AddListener(() => Choose(true));
        if (field is not null)
        {
            field.onSubmit.AddListener(AddTypedLine);
            field.pasteHandler = raw =>
            {
                Add(raw);
                return true;
            };
        }
    }

    protected override void Update()
    {
        base.Update();
        // The dialog belongs to edit mode: leaving it (saved, cancelled) closes the dialog too.
        if (isOpen && screen is { isEdit: false })
            Close();
        if (refocus_ && isOpen)
            field?.ActivateInputField();
        refocus_ = false;
    }

    public override void Open()
    {
        if (!root.IsAlive())
            return;
        text_.Clear();
        field?.SetTextWithoutNotify("");
        makesNewWheel = false;
        base.Open();
        Refresh();
        field?.ActivateInputField();
    }

    public override void Close()
    {
        field?.DeactivateInputField();
        base.Close();
    }

    /// <summary>Appends <paramref name="more"/> to the gathered text, on lines of its own.</summary>
    public void Add(string more)
    {
        if (string.IsNullOrEmpty(more))
            return;
        if (text_.Length > 0 && text_[^1] != '\n')
            text_.Append('\n');
        text_.Append(more);
        Refresh();
    }

    void AddTypedLine(string line)
    {
        Add(line);
        field?.SetTextWithoutNotify("");
        // Enter ends the field's edit after this runs; the dialog keeps taking lines from the next frame.
        refocus_ = true;
    }

    bool refocus_;

    void PasteClipboard()
    {
        try
        {
            Add(Scene.UI.Clipboard.GetText() ?? "");
        }
        catch (Exception e)
        {
            Log.Warning($"Clipboard could not be read: {e.Message}");
        }
    }

    void ClearText()
    {
        text_.Clear();
        Refresh();
    }

    void Choose(bool newWheel)
    {
        makesNewWheel = newWheel && CanMakeWheel;
        Refresh();
    }

    /// <summary>The free extra wheel is still to be had (later wheels come through New wheel).</summary>
    bool CanMakeWheel => wheel is not null && wheel.SetCount <= 1;

    void Refresh()
    {
        parsed = ChoiceListText.Parse(text_.ToString());
        if (preview.IsAlive())
        {
            var lines = parsed.Choices.Take(PreviewLines).Select(c => c.Pegs == 1 ? c.Name : string.Create(CultureInfo.InvariantCulture, $"{c.Name}  ({c.Pegs} pegs)")).ToList();
            if (parsed.Choices.Count > PreviewLines)
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"… and {parsed.Choices.Count - PreviewLines} more"));
            preview.text = lines.Count == 0 ? "Nothing yet: type a choice and press Enter, or paste a list." : string.Join("\n", lines);
            preview.color = lines.Count == 0 ? ink.WithAlpha(0.55f) : ink;
        }
        if (status.IsAlive())
            status.text = Status(parsed);
        if (useButton.IsAlive())
        {
            useButton.interactable = parsed.Choices.Count > 0;
            useButton.unavailableReason = "No choice read yet";
        }
        if (!CanMakeWheel)
            makesNewWheel = false;
        if (newWheelOption.IsAlive())
            newWheelOption.interactable = CanMakeWheel;
        Mark(replaceOption, !makesNewWheel);
        Mark(newWheelOption, makesNewWheel);
    }

    void Mark(Button? b, bool on)
    {
        if (!b.IsAlive())
            return;
        b.color = on ? chosen : unchosen;
        if (b.GetComponentInChildren<Text>(includeInactive: true) is { } t)
            t.color = on ? ColorRGBA.white : ink;
    }

    /// <summary>"Read 12 lines: 10 choices. Skipped line 4 (no name), line 9 (pegs must be …)."</summary>
    public static string Status(ParsedList p)
    {
        if (p.LinesRead == 0)
            return "One choice a line; pegs after a comma or a tab: Pizza, 3";
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Read {p.LinesRead} line{(p.LinesRead == 1 ? "" : "s")}: {p.Choices.Count} choice{(p.Choices.Count == 1 ? "" : "s")}.");
        if (p.Skipped.Count > 0)
        {
            sb.Append(" Skipped ");
            sb.Append(string.Join(", ", p.Skipped.Take(3).Select(s => string.Create(CultureInfo.InvariantCulture, $"line {s.Line} ({s.Reason})"))));
            if (p.Skipped.Count > 3)
                sb.Append(CultureInfo.InvariantCulture, $" and {p.Skipped.Count - 3} more");
            sb.Append('.');
        }
        return sb.ToString();
    }

    /// <summary>Puts the list on the wheel (or on a new one) and closes the dialog.</summary>
    public void Use()
    {
        if (wheel is null || parsed.Choices.Count == 0 || Wheel.curSet_ is null)
            return;
        if (makesNewWheel && CanMakeWheel)
        {
            var set = new SelectionSet();
            Wheel.SelectionC.SelectionSets.Add(set);
            Wheel.SelectionC.LastSet = Wheel.SelectionC.SelectionSets.Count - 1;
            Wheel.curSet_ = set;
        }
        wheel.Selections.Clear();
        foreach (var (name, pegs) in parsed.Choices)
            wheel.AddSelection(pegs, name);
        wheel.updated = true;
        wheel.Init();
        screen?.updateDone();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Pasted a list of {parsed.Choices.Count} choices{(makesNewWheel ? " as a new wheel" : "")}"));
        Close();
    }
}
