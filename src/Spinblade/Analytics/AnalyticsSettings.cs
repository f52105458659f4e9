namespace Spinblade.Analytics;

/// <summary>How the local analytics service behaves.</summary>
public sealed record AnalyticsSettings;
