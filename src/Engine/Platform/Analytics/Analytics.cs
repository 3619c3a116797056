namespace Engine.Platform.Analytics;

/// <summary>The engine's analytics service: an event name with parameters by name.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters);
}

/// <summary>One named parameter of the event-log service.</summary>
public readonly record struct AnalyticsParameter(string Name, long Value);

/// <summary>The second analytics service: an event name with an ordered array of named parameters.</summary>
public interface IEventLogAnalytics
{
    void LogEvent(string eventName, AnalyticsParameter[] parameters);
}

/// <summary>One event as a sink recorded it.</summary>
public sealed record RecordedAnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters);
