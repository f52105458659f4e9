namespace Spinblade.Platform;

/// <summary>How the local analytics service behaves; the "analytics" section of the settings.</summary>
public sealed record AnalyticsSettings
{
    /// <summary>The events file, one JSON line per event or user property, in the state folder.</summary>
    public string FileName { get; init; } = "analytics.jsonl";

    /// <summary>The analytics server's address (http or https); empty keeps the events in the local file.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>The analytics outbox in the data folder, when the analytics server is not the games server.</summary>
    public string OutboxFile { get; init; } = "analytics-outbox.json";

    /// <summary>What the dependency check reports; anything but Available leaves analytics queued for the run.</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>How long the check takes on its worker thread, in real milliseconds.</summary>
    public int CheckMilliseconds { get; init; } = 250;

    /// <summary>The check ends with an error instead of a status.</summary>
    public bool CheckFails { get; init; }

    /// <summary>The dependency check as these settings have it answer: on a worker thread, after its delay.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(async () =>
    {
        if (CheckMilliseconds > 0) await Task.Delay(CheckMilliseconds).ConfigureAwait(false);
        if (CheckFails) throw new InvalidOperationException("The analytics dependency check failed.");
        return DependencyStatus;
    });
}
