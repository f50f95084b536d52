using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Whole-wheel edits beside the edit popup: Shuffle and Sort A–Z reorder the current wheel's
/// choices in edit mode (each choice keeps its name, pegs, colour and icon; the disc is laid out
/// again and the change is unsaved, so Cancel undoes it like any edit), and Ctrl+C outside edit
/// mode copies the current wheel as a list (one choice a line, pegs after a tab) that the paste
/// dialog reads back to the same wheel. Main thread only.
/// </summary>
public sealed class WheelTools : Component
{
    public play? screen;
    public Wheel? wheel;
    public Button? shuffleButton, sortButton;

    protected override void Start()
    {
        shuffleButton?.onClick.AddListener(Shuffle);
        sortButton?.onClick.AddListener(SortByName);
    }

    protected override void Update()
    {
        // A focused text field takes Ctrl+C itself: the UI clears the keys before this runs.
        var raw = Input.Raw;
        if (raw.Control && raw.Pressed(Key.C) && screen is { isEdit: false })
            Copy();
    }

    /// <summary>The current wheel's choices in a random order, not the one they had (when they
    /// can have another).</summary>
    public void Shuffle()
    {
        if (!CanEdit(out var list))
            return;
        var before = list.ToArray();
        var random = Scene.Random;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            for (var i = list.Count - 1; i > 0; i--)
            {
                var j = random.Range(0, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            if (!list.SequenceEqual(before))
                break;
        }
        Changed("Shuffled");
    }

    /// <summary>The current wheel's choices by name, A to Z as a person reads them (case and
    /// accents second); choices of the same name keep their order.</summary>
    public void SortByName()
    {
        if (!CanEdit(out var list))
            return;
        var compare = StringComparer.Create(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CompareOptions.IgnoreCase);
        var sorted = list.OrderBy(s => s._Name, compare).ToList();
        list.Clear();
        list.AddRange(sorted);
        Changed("Sorted A-Z");
    }

    bool CanEdit(out List<Selection> list)
    {
        list = [];
        if (wheel is null || screen is not { isEdit: true } || Wheel.curSet_ is null)
            return false;
        list = wheel.Selections;
        return list.Count > 1;
    }

    void Changed(string what)
    {
        Log.Info(what);
        wheel!.updated = true;
        wheel.Init();
    }

    /// <summary>The current wheel's choices on the disc as text.</summary>
    public string ListText() =>
        wheel is null || Wheel.curSet_ is null ? "" : ChoiceListText.Format(wheel.Selections.Where(s => s._Weight > 0).Select(s => (s._Name, s._Weight)));

    /// <summary>Puts the current wheel on the clipboard as a list.</summary>
    public void Copy()
    {
        var text = ListText();
        try
        {
            Scene.UI.Clipboard.SetText(text);
            Log.Info("Copied the wheel to the clipboard");
        }
        catch (Exception e)
        {
            Log.Warning($"The clipboard could not be written: {e.Message}");
        }
    }
}
