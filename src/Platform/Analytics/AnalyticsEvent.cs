namespace Platform.Analytics;

/// <summary>One recorded analytics event: when it was sent, its kind ("design") and its name.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Timestamp, string Kind, string Name);
