using Spinblade.Platform.Online;

namespace Spinblade.Server.Data;

/// <summary>
/// Drops what no longer protects anything (nonces past the stamp window, old rate windows, old answers) and the raw
/// analytics past the days kept, and makes the coming days' analytics partitions.
/// </summary>
public sealed class Housekeeping(Database database, AnalyticsStore analytics, TimeProvider clock, ILogger<Housekeeping> log) : BackgroundService
{
    /// <summary>How long a request id keeps its first answer: longer than any outbox waits to resend.</summary>
    public static readonly TimeSpan AnswersKept = TimeSpan.FromDays(90);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1), clock);
        while (await timer.WaitForNextTickAsync(stop))
        {
            try { await SweepAsync(stop); }
            catch (System.Data.Common.DbException e) { log.LogWarning("Housekeeping skipped a round: {Why}", e.Message); }
        }
    }

    public async Task SweepAsync(CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = await database.OpenAsync(cancel);
        // A nonce must outlive every stamp that could still pass: the window either side, and a margin.
        await db.Run("DELETE FROM nonces WHERE seen_at < @t", cancel, ("t", now - (long)(3 * RequestSignature.Window.TotalMilliseconds)));
        await db.Run("DELETE FROM rate_windows WHERE window_start < @t", cancel, ("t", now - 5 * 60_000));
        await db.Run("DELETE FROM answers WHERE created_at < @t", cancel, ("t", now - (long)AnswersKept.TotalMilliseconds));
        await analytics.SweepAsync(now, cancel);
    }
}
