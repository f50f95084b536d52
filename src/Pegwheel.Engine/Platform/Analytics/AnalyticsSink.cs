namespace Pegwheel.Engine.Platform.Analytics;

/// <summary>
/// What every local analytics implementation shares: the collection switch, the user properties
/// and the time stamp. Subclasses only decide where a kept event goes. Safe to call from any
/// thread (the app reports from the main thread only).
/// </summary>
public abstract class AnalyticsSink : IAnalytics
{
    readonly object gate_ = new();
    readonly SortedDictionary<string, string> userProperties_ = new(StringComparer.Ordinal);
    readonly TimeProvider time_;
    bool enabled_;

    protected AnalyticsSink(TimeProvider? time = null) => time_ = time ?? TimeProvider.System;

    public bool CollectionEnabled
    {
        get
        {
            lock (gate_)
                return enabled_;
        }
    }

    /// <summary>The user properties set while collection was on.</summary>
    public IReadOnlyDictionary<string, string> UserProperties
    {
        get
        {
            lock (gate_)
                return new Dictionary<string, string>(userProperties_, StringComparer.Ordinal);
        }
    }

    public void SetCollectionEnabled(bool enabled)
    {
        lock (gate_)
            enabled_ = enabled;
    }

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (string.IsNullOrEmpty(name))
            return;
        AnalyticsEvent e;
        lock (gate_)
        {
            if (!enabled_)
                return;
            e = new AnalyticsEvent(time_.GetUtcNow(), name, parameters.ToArray(),
                new Dictionary<string, string>(userProperties_, StringComparer.Ordinal));
            Keep(e);
        }
    }

    public void SetUserProperty(string name, string? value)
    {
        if (string.IsNullOrEmpty(name))
            return;
        lock (gate_)
        {
            if (!enabled_)
                return;
            if (value is null)
                userProperties_.Remove(name);
            else
                userProperties_[name] = value;
        }
    }

    /// <summary>Stores one event. Called under the sink's lock, so events arrive one at a time and
    /// in order; must not throw.</summary>
    protected abstract void Keep(AnalyticsEvent e);
}

/// <summary>Keeps events in memory, for tests and for runs without a data folder.</summary>
public sealed class MemoryAnalytics(TimeProvider? time = null) : AnalyticsSink(time)
{
    readonly List<AnalyticsEvent> events_ = [];

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (events_)
                return events_.ToArray();
        }
    }

    public void Clear()
    {
        lock (events_)
            events_.Clear();
    }

    protected override void Keep(AnalyticsEvent e)
    {
        lock (events_)
            events_.Add(e);
    }
}
