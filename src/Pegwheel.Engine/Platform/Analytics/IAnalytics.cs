namespace Pegwheel.Engine.Platform.Analytics;

/// <summary>
/// The analytics service the app reports usage to. Fire and forget: no call returns a result,
/// throws into the caller, or blocks on storage or a network. While collection is off every event
/// and user property is dropped.
/// </summary>
public interface IAnalytics
{
    /// <summary>Whether reports are kept. Off until the app switches it on.</summary>
    bool CollectionEnabled { get; }

    void SetCollectionEnabled(bool enabled);

    /// <summary>Reports one event with its parameters, kept in the order given.</summary>
    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);

    /// <summary>Sets a property of the user that goes with every later event; null removes it.</summary>
    void SetUserProperty(string name, string? value);
}

/// <summary>Whether a parameter carries a text or a 64-bit integer.</summary>
public enum AnalyticsValueKind
{
    Text,
    Integer,
}

/// <summary>One named parameter of an event: a text or a signed 64-bit integer.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Text;
        Text = value ?? "";
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Integer;
        Integer = value;
    }

    public string Name { get; }

    public AnalyticsValueKind Kind { get; }

    /// <summary>The text value; null for an integer parameter.</summary>
    public string? Text { get; }

    /// <summary>The integer value; 0 for a text parameter.</summary>
    public long Integer { get; }

    public override string ToString() =>
        Kind == AnalyticsValueKind.Text ? $"{Name}=\"{Text}\"" : $"{Name}={Integer}";
}

/// <summary>One kept report: when, what, its parameters in order, and the user properties that held then.</summary>
public sealed record AnalyticsEvent(
    DateTimeOffset Time,
    string Name,
    IReadOnlyList<AnalyticsParameter> Parameters,
    IReadOnlyDictionary<string, string> UserProperties);

/// <summary>The predefined event kinds the service knows.</summary>
public static class AnalyticsEvents
{
    /// <summary>The user signed in or the app started a session.</summary>
    public const string Login = "login";

    /// <summary>A screen came into view.</summary>
    public const string ScreenView = "screen_view";

    /// <summary>The user chose a piece of content.</summary>
    public const string SelectContent = "select_content";
}

/// <summary>The predefined parameter names the service knows.</summary>
public static class AnalyticsParameters
{
    /// <summary>How a login happened.</summary>
    public const string Method = "method";

    /// <summary>The screen of a screen-view event.</summary>
    public const string ScreenName = "screen_name";

    /// <summary>What was chosen.</summary>
    public const string Content = "content";

    /// <summary>The kind of what was chosen.</summary>
    public const string ContentType = "content_type";

    /// <summary>A value that goes with the event.</summary>
    public const string Value = "value";

    /// <summary>The id of the item concerned.</summary>
    public const string ItemId = "item_id";
}

/// <summary>Analytics switched off by the user: nothing is kept or written, whatever the app reports.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public bool CollectionEnabled => false;

    public void SetCollectionEnabled(bool enabled)
    {
    }

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
    }

    public void SetUserProperty(string name, string? value)
    {
    }
}
