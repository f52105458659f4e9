using Spinblade.Server.Data;

namespace Spinblade.Server.Verification;

/// <summary>
/// The queue of attempts waiting for a re-play, kept in the database so that workers in any instance share it:
/// a worker claims the oldest unclaimed attempt (on PostgreSQL skipping rows another worker holds), re-plays it,
/// and writes the verdict, the verified totals and the queue's removal in one transaction.
/// </summary>
public sealed class VerificationQueue(Database database, ServerOptions options, TimeProvider clock, Achievements achievements, ILogger<VerificationQueue> log)
{
    /// <summary>Tries after which an attempt that never finished its re-play (a worker killed each time) is refused.</summary>
    public const int MaxTries = 3;

    readonly SemaphoreSlim _signal = new(0, int.MaxValue);

    VerificationLimits Limits => new(options.MaxReplayBytes, options.MaxReplayFrames, TimeSpan.FromSeconds(options.VerifySeconds));

    /// <summary>An attempt's verdict is written (install, number, verified): raised on the worker, after the commit.</summary>
    public event Action<string, long, bool>? Finished;

    /// <summary>An attempt was queued: a waiting worker looks now rather than at its next round.</summary>
    public void Signal() => _signal.Release();

    /// <summary>Waits for a signal or the time given, whichever comes first.</summary>
    public Task WaitAsync(TimeSpan most, CancellationToken stop) => _signal.WaitAsync(most, stop);

    /// <summary>Re-plays the oldest waiting attempt; false when none is waiting.</summary>
    public async Task<bool> VerifyNextAsync(CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long until = now + (long)(options.VerifySeconds * 2_000) + 60_000;
        string claim = database.Kind == DatabaseKind.Postgres
            ? "UPDATE verification_queue SET claimed_until = @u, tries = tries + 1 WHERE (install_id, number) IN " +
              "(SELECT install_id, number FROM verification_queue WHERE claimed_until < @t ORDER BY queued_at LIMIT 1 FOR UPDATE SKIP LOCKED) " +
              "RETURNING install_id, number, tries"
            // SQLite has one writer at a time: the claim is already a row no other worker can take.
            : "UPDATE verification_queue SET claimed_until = @u, tries = tries + 1 WHERE (install_id, number) IN " +
              "(SELECT install_id, number FROM verification_queue WHERE claimed_until < @t ORDER BY queued_at LIMIT 1) " +
              "RETURNING install_id, number, tries";
        await using var db = await database.OpenAsync(cancel);
        var claimed = await db.Rows(claim, r => (Install: r.GetString(0), Number: r.GetInt64(1), Tries: r.GetInt32(2)), cancel, ("u", until), ("t", now));
        if (claimed.Count == 0) return false;
        var (install, number, tries) = claimed[0];

        var rows = await db.Rows("SELECT level, claimed_won, claimed_points, claimed_kills, is_autoplay, replay FROM attempts WHERE install_id = @i AND number = @n",
            r => (Level: r.GetInt32(0), Won: r.GetInt32(1) != 0, Points: r.GetInt64(2), Kills: r.GetInt64(3), Autoplay: r.GetInt32(4) != 0, Replay: r.IsDBNull(5) ? null : (byte[])r.GetValue(5)),
            cancel, ("i", install), ("n", number));
        Verdict verdict;
        bool autoplay = false;
        if (rows.Count == 0 || rows[0].Replay is null) verdict = Verdict.Refused("The attempt has no replay.");
        else if (tries > MaxTries) verdict = Verdict.Refused($"The re-play was started {MaxTries} times and never finished.");
        else
        {
            var a = rows[0];
            autoplay = a.Autoplay;
            var claimOf = new AttemptClaim(install, number, a.Level, a.Won, a.Points, a.Kills);
            try { verdict = await Task.Run(() => AttemptVerifier.VerifyAsync(a.Replay!, claimOf, Limits, cancel), cancel); }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                log.LogError(e, "The re-play of attempt {Number} of {Install} failed.", number, install);
                verdict = Verdict.Refused("The replay could not be played.");
            }
        }
        bool ranked = verdict.RankedUnlessAutoplay && !autoplay;

        long done = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var transaction = await db.BeginTransactionAsync(cancel);
        int changed = await db.Run(
            "UPDATE attempts SET state = @s, reason = @r, points = @p, kills = @k, small_kills = @sk, big_kills = @bk, won = @w, seconds = @sec, frames = @f, difficulty = @d, game_speed = @g, " +
            "game_version = @v, ranked = @rk, verified_at = @t, streak = @st WHERE install_id = @i AND number = @n AND state = 'queued'",
            cancel, transaction, ("s", verdict.Verified ? "verified" : "refused"), ("r", verdict.Reason), ("p", verdict.Points), ("k", verdict.Kills),
            ("sk", verdict.SmallKills), ("bk", verdict.BigKills), ("w", verdict.Won ? 1 : 0), ("sec", verdict.Seconds), ("f", verdict.Frames), ("d", verdict.Difficulty), ("g", verdict.GameSpeed),
            ("v", verdict.Version), ("rk", ranked ? 1 : 0), ("t", done), ("st", verdict.BestStreak), ("i", install), ("n", number));
        // Counted once: an attempt another worker finished first (its claim ran out) changes nothing now.
        if (changed == 1 && ranked)
        {
            var totals = await VerifiedTotals.AddAsync(db, transaction, install,
                new Counters(verdict.Points, verdict.Kills, verdict.SmallKills, verdict.BigKills, verdict.BestStreak), done, cancel);
            await achievements.GrantAsync(db, transaction, install, totals, done, cancel);
        }
        await db.Run("DELETE FROM verification_queue WHERE install_id = @i AND number = @n", cancel, transaction, ("i", install), ("n", number));
        await transaction.CommitAsync(cancel);
        Finished?.Invoke(install, number, verdict.Verified);
        if (verdict.Verified) log.LogInformation("Attempt {Number} of {Install} is verified: {Points} points, {Kills} kills{Ranked}.", number, install, verdict.Points, verdict.Kills, ranked ? ", ranked" : "");
        else log.LogInformation("Attempt {Number} of {Install} is refused: {Reason}", number, install, verdict.Reason);
        return true;
    }
}

/// <summary>The instance's re-play workers: as many as the settings say, each taking one attempt at a time from the shared queue.</summary>
public sealed class VerificationWorkers(VerificationQueue queue, ServerOptions options, ILogger<VerificationWorkers> log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stop) =>
        Task.WhenAll(Enumerable.Range(0, Math.Max(0, options.VerificationWorkers)).Select(_ => Work(stop)));

    async Task Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool did;
            try { did = await queue.VerifyNextAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (System.Data.Common.DbException e)
            {
                log.LogWarning("A re-play worker skipped a round: {Why}", e.Message);
                did = false;
            }
            if (did) continue;
            try { await queue.WaitAsync(TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
