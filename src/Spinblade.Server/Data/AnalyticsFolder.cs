namespace Spinblade.Server.Data;

/// <summary>Folds the queued analytics into the dashboard's folds once a second, in every instance (one at a time does the work).</summary>
public sealed class AnalyticsFolder(AnalyticsStore analytics, ILogger<AnalyticsFolder> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // Real seconds, whatever clock the server's stamps follow: the dashboard reads the queue too, so this is only how
        // long rows wait before they are folded, never what anyone sees.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(stop))
        {
            try { await analytics.FoldAsync(stop); }
            catch (System.Data.Common.DbException e) { log.LogWarning("The analytics fold skipped a round: {Why}", e.Message); }
        }
    }
}
