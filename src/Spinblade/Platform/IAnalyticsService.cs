using System.Globalization;

namespace Spinblade.Platform;

/// <summary>What the analytics service's dependency check found: available, or why it is not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum AnalyticsParameterKind { Long, Double, String }

/// <summary>One typed parameter of an analytics event: a 64-bit integer, a 64-bit float or a string that may be absent.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Long;
        LongValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Double;
        DoubleValue = value;
    }

    public AnalyticsParameter(string name, string? value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.String;
        StringValue = value;
    }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }
    public string? StringValue { get; }

    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Long => $"{Name}={LongValue.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsParameterKind.Double => $"{Name}={DoubleValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => StringValue is null ? $"{Name}=(absent)" : $"{Name}=\"{StringValue}\"",
    };
}

/// <summary>The analytics service's app object; asking for the default one brings it into being.</summary>
public sealed class AnalyticsApp(string name)
{
    public string Name { get; } = name;
}

/// <summary>
/// The analytics SDK as the game uses it. The dependency check's task completes on a worker thread; the
/// other calls may come from any thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, fixes) what the service depends on; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Records an event with its parameters in the given order.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);

    /// <summary>Records the service's predefined app-open event, "app_open", without parameters.</summary>
    void LogAppOpen();

    /// <summary>Sets a user property to a text; null clears it.</summary>
    void SetUserProperty(string name, string? value);

    /// <summary>The service's default app, made on first use.</summary>
    AnalyticsApp DefaultInstance { get; }
}
