using System.Globalization;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using static Pegwheel.Engine.Platform.Analytics.AnalyticsParameters;

namespace Pegwheel.services;

/// <summary>
/// Every usage report of the app, one method each, in one place: the play screen and the edit
/// popup call these as the last step of their operations and pass the wheel's values as they are
/// then (read through <c>Wheel</c>). Reports are fire and forget: nothing here returns a result,
/// and the analytics service decides what to keep. Main thread only.
/// </summary>
public sealed class UsageEvents(IAnalytics analytics)
{
    /// <summary>The user property that holds the number of wheels.</summary>
    public const string CountProperty = "Count";

    /// <summary>The reports of <paramref name="scene"/>'s analytics service.</summary>
    public static UsageEvents For(Scene scene) => new(scene.Analytics);

    public IAnalytics Analytics { get; } = analytics;

    // ---- play screen ---------------------------------------------------------------------

    /// <summary>The play screen has started: collection goes on, then the start login.</summary>
    public void Start()
    {
        Analytics.SetCollectionEnabled(true);
        Analytics.LogEvent(AnalyticsEvents.Login, new AnalyticsParameter(Method, "play.start"));
    }

    /// <summary>The user leaves the app from outside edit mode, just before it quits.</summary>
    public void Exit() => Analytics.LogEvent(AnalyticsEvents.Login, new AnalyticsParameter(Method, "play.exit"));

    /// <summary>The waiting state was entered.</summary>
    public void Waiting() => Select("waiting");

    /// <summary>The spin state was entered.</summary>
    public void Spin() => Select("spin");

    /// <summary>The edit state was entered.</summary>
    public void EditScreen() => Screen("edit");

    /// <summary>The result state was entered.</summary>
    public void ResultScreen() => Screen("result");

    /// <summary>The result is shown; <paramref name="lastSet"/> is the current wheel's index.</summary>
    public void Result(long lastSet) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent,
            new AnalyticsParameter(Content, "play.result"),
            new AnalyticsParameter(ContentType, "result"),
            new AnalyticsParameter(Value, lastSet));

    /// <summary>Stepped to the next wheel; <paramref name="lastSet"/> is the index after the step.</summary>
    public void NextWheel(long lastSet) => ChangeWheel("next", lastSet);

    /// <summary>Stepped to the previous wheel; <paramref name="lastSet"/> is the index after the step.</summary>
    public void PrevWheel(long lastSet) => ChangeWheel("prev", lastSet);

    /// <summary>The theme changed; <paramref name="lastTheme"/> is the index after the change.</summary>
    public void Theme(long lastTheme) => Select("edit.theme", lastTheme);

    /// <summary>Edit mode was cancelled and the stored wheels read back.</summary>
    public void EditCancel() => Select("edit.cancel");

    /// <summary>Spin again. <paramref name="lastSet"/> is the current wheel's index (from 0); the
    /// report carries the wheel's number from 1.</summary>
    public void Again(long lastSet) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent,
            new AnalyticsParameter(Content, "play.again"),
            new AnalyticsParameter(ItemId, lastSet + 1));

    /// <summary>Edit mode was entered; <paramref name="count"/> is the number of choices with pegs.</summary>
    public void EditShow(long count) => Select("edit.show", count);

    /// <summary>The save file was written; <paramref name="count"/> is the number of choices with pegs.</summary>
    public void EditSave(long count) => Select("edit.save", count);

    /// <summary>A wheel was created: the user property holds the number of wheels. No event.</summary>
    public void WheelCreated(int setCount) =>
        Analytics.SetUserProperty(CountProperty, setCount.ToString(CultureInfo.InvariantCulture));

    // ---- edit popup ------------------------------------------------------------------------

    /// <summary>The popup opened.</summary>
    public void PopupOpened() => Select("editpopup");

    /// <summary>One peg more; <paramref name="weight"/> is the choice's weight after it.</summary>
    public void AddStopper(long weight) => Select("add.stopper", weight);

    /// <summary>One peg fewer; <paramref name="weight"/> is the choice's weight after it.</summary>
    public void RemoveStopper(long weight) => Select("rem.stopper", weight);

    /// <summary>A choice was deleted from its wheel; <paramref name="count"/> choices are left.</summary>
    public void DeleteChoice(long count) => Select("edit.delete", count);

    /// <summary>The choice took the next colour.</summary>
    public void ChangeColor(ColorRGBA color) => Select("change.color", ColorText(color));

    /// <summary>An icon was picked from the gallery; <paramref name="fileName"/> is its entry name.</summary>
    public void EditIcon(string fileName) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent,
            new AnalyticsParameter(Content, "edit.icon"),
            new AnalyticsParameter(ContentType, "select"),
            new AnalyticsParameter(Value, fileName));

    /// <summary>The choice was renamed.</summary>
    public void Rename(string name) => Select("edit.rename", name);

    /// <summary>The popup closed; <paramref name="sum"/> is the wheel's total weight in pegs.</summary>
    public void Done(long sum) => Select("edit.done", sum);

    /// <summary>The prize text was edited; <paramref name="prizeText"/> is the text after the change.</summary>
    public void Prize(string prizeText) => Select("edit.prize", prizeText);

    /// <summary>A colour as "RGBA(r, g, b, a)", each part with three decimals and a point.</summary>
    public static string ColorText(ColorRGBA c) =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({c.r:F3}, {c.g:F3}, {c.b:F3}, {c.a:F3})");

    // ---- shapes of the reports -------------------------------------------------------------

    void Select(string content) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent, new AnalyticsParameter(Content, content));

    void Select(string content, long value) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent, new AnalyticsParameter(Content, content), new AnalyticsParameter(Value, value));

    void Select(string content, string value) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent, new AnalyticsParameter(Content, content), new AnalyticsParameter(Value, value));

    void Screen(string name) =>
        Analytics.LogEvent(AnalyticsEvents.ScreenView, new AnalyticsParameter(ScreenName, name));

    void ChangeWheel(string direction, long lastSet) =>
        Analytics.LogEvent(AnalyticsEvents.SelectContent,
            new AnalyticsParameter(Content, "change.wheel"),
            new AnalyticsParameter(ContentType, direction),
            new AnalyticsParameter(Value, lastSet));
}
