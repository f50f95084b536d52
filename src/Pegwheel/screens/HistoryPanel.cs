using System.Globalization;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.services;
using Pegwheel.toolkit;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// Keeps every result the play screen shows in the <see cref="ResultHistory"/> and shows it on a
/// panel: for the current wheel each choice's count, its observed share beside its share of the
/// pegs, and one plain line on whether the two agree; below that the latest results of all
/// wheels. The panel opens with its button or H and closes with its close button or Esc; Clear
/// asks first. While it is open it covers the screen, so the screen's keys and swipes rest. Main
/// thread only.
/// </summary>
public sealed class HistoryPanel : OverlayPanel
{
    /// <summary>Latest results listed under the table.</summary>
    public const int LatestShown = 8;

    public Wheel? wheel;

    public ScrollContent? list;
    public Text? title;
    public Button? clearButton, confirmButton, keepButton;

    /// <summary>The row of the panel's buttons and the row that asks before clearing.</summary>
    public SceneObject? buttonRow, confirmRow;

    /// <summary>Builds one table row in <see cref="list"/>: the swatch colour and the texts of its
    /// columns (name, count, observed share, peg share); the content builder sets it.</summary>
    public Func<ColorRGBA?, string[], bool, SceneObject>? makeRow;

    ResultHistory? history_;

    /// <summary>The results; read from the data folder on first use.</summary>
    public ResultHistory History
    {
        get => history_ ??= new ResultHistory(Scene.Files?.Path, Log);
        set => history_ = value;
    }

    /// <summary>The figures the panel shows now (for the current wheel as laid out).</summary>
    public HistoryFigures? figures { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (screen is not null)
            screen.ResultShown += Record;
        clearButton?.onClick.AddListener(AskClear);
        confirmButton?.onClick.AddListener(ClearNow);
        keepButton?.onClick.AddListener(KeepHistory);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (screen is not null)
            screen.ResultShown -= Record;
    }

    protected override void Update()
    {
        base.Update();
        // The UI takes every key while a text field has the keyboard, so H typed into a name never gets here.
        if (Input.Raw.Pressed(Key.H) && !Input.Raw.Control)
        {
            if (isOpen)
                Close();
            else if (screen is null || !screen.isEdit)
                Open();
        }
    }

    /// <summary>Notes a shown result: the winner's place on the disc, its pegs and the wheel's.</summary>
    void Record(Piece piece)
    {
        if (wheel is null)
            return;
        var laid = wheel.Selections_;
        var index = laid.FindIndex(s => s._Board == piece.sceneObject);
        if (index < 0)
            return;
        var winner = laid[index];
        History.Add(new HistoryEntry(DateTimeOffset.UtcNow, wheel.LastSet, index, winner._Name, Math.Max(0, winner._Weight), (int)Wheel.PegsOf(laid), ResultHistory.LayoutOf(Laid())));
        if (isOpen)
            Refresh();
    }

    IReadOnlyList<(string Name, int Pegs)> Laid() =>
        wheel is null ? [] : wheel.Selections_.Select(s => (s._Name, Math.Max(0, s._Weight))).ToList();

    public override void Open()
    {
        ShowConfirm(false);
        Refresh();
        base.Open();
        if (list.IsAlive())
            list.scrollOffset = 0f;
    }

    protected override bool CloseIfOpen()
    {
        // Esc on the question backs out of the question first.
        if (isOpen && confirmRow.IsAlive() && confirmRow.activeSelf)
        {
            ShowConfirm(false);
            return true;
        }
        return base.CloseIfOpen();
    }

    void AskClear() => ShowConfirm(true);

    void KeepHistory() => ShowConfirm(false);

    void ClearNow()
    {
        History.Clear();
        Log.Info("History cleared");
        ShowConfirm(false);
        Refresh();
    }

    void ShowConfirm(bool on)
    {
        if (confirmRow.IsAlive())
            confirmRow.SetActive(on);
        if (buttonRow.IsAlive())
            buttonRow.SetActive(!on);
    }

    /// <summary>"wheel 2", or "wheel 2 · Lunch" when that wheel has a title now.</summary>
    static string WheelName(int index)
    {
        var sets = Wheel.SelectionC?.SelectionSets;
        var title = sets is not null && index >= 0 && index < sets.Count ? sets[index]?.Title : null;
        var number = string.Create(CultureInfo.InvariantCulture, $"wheel {index + 1}");
        return string.IsNullOrWhiteSpace(title) ? number : number + " · " + title;
    }

    /// <summary>When a result came, as short as still says which day: the time alone today, the
    /// weekday within the last week, the date within the year, else the date with its year.</summary>
    internal static string When(DateTimeOffset time, DateTimeOffset now)
    {
        var days = (now.Date - time.Date).TotalDays;
        var format = days == 0 ? "HH:mm"
            : days > 0 && days < 7 ? "ddd HH:mm"
            : time.Year == now.Year ? "d MMM HH:mm"
            : "d MMM yyyy";
        return time.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Rebuilds the panel's rows from the history and the current wheel.</summary>
    public void Refresh()
    {
        var laid = Laid();
        var f = History.FiguresFor(wheel?.LastSet ?? 0, laid);
        figures = f;
        if (title.IsAlive())
            title.text = "History of " + WheelName(wheel?.LastSet ?? 0);
        if (!list.IsAlive() || makeRow is null)
            return;
        foreach (var child in list.sceneObject.children.ToArray())
        {
            child.SetActive(false);
            Scene.Destroy(child);
        }
        makeRow(null, ["Choice", "Wins", "Won", "Odds"], true);
        var colours = wheel?.Selections_.Select(s => s._Color).ToList() ?? [];
        for (var i = 0; i < f.Choices.Count; i++)
        {
            var c = f.Choices[i];
            makeRow(i < colours.Count ? colours[i] : null,
                [c.Name, c.Count.ToString(CultureInfo.InvariantCulture), Percent(c.Observed), Percent(c.Expected)], false);
        }
        makeRow(null, [f.Summary], true);
        var latest = History.Entries.Reverse().Take(LatestShown).ToList();
        makeRow(null, [latest.Count == 0 ? NoResults : "Latest results"], true);
        var now = DateTimeOffset.Now;
        foreach (var e in latest)
            makeRow(null, [$"{When(e.Time.ToLocalTime(), now)}   {WheelName(e.Wheel)}   {e.Choice}"], false);
        if (clearButton.IsAlive())
        {
            clearButton.interactable = History.Entries.Count > 0;
            clearButton.unavailableReason = NoResults;
        }
    }

    /// <summary>The history's heading while it is empty, and why Clear history is greyed out then.</summary>
    public const string NoResults = "No results yet";

    static string Percent(double share) => ShareText.Percent(share);
}
