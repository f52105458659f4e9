using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Spinblade.Platform.Online;

namespace Spinblade.Server.Data;

/// <summary>One event or user property of a batch, checked against the catalogue.</summary>
public sealed record AnalyticsItem(int Kind, string Name, string Parameters, int Level, double? Seconds, long GameTime)
{
    public const int Event = 0, Property = 1;
}

/// <summary>
/// Where analytics go: the raw rows, and the folds (counts per day, version, event and level; won attempts' seconds
/// in buckets; each install's first and last day and highest level), which the dashboard reads whatever the raw rows'
/// age. A batch writes its install's row of the folds in its own transaction and queues what it adds to the folds by
/// day, which every batch shares, for the folder (<see cref="FoldAsync"/>), so batches never wait on each other. The raw rows are kept <see cref="ServerOptions.AnalyticsKeepDays"/>
/// days; on PostgreSQL they live in one partition a day, made ahead and dropped whole.
/// </summary>
public sealed partial class AnalyticsStore(Database database, ServerOptions options, ILogger<AnalyticsStore> log)
{
    public const long DayMs = 86_400_000;
    /// <summary>Whole-second buckets of a won attempt's play; the last holds everything longer.</summary>
    public const int TimeBuckets = 3600;

    readonly ConcurrentDictionary<int, bool> _partitions = new();

    public static int Day(long ms) => (int)Math.Floor(ms / (double)DayMs);

    /// <summary>Stores a checked batch and folds it, in the write's transaction.</summary>
    public async Task AddAsync(DbConnection db, DbTransaction transaction, string install, string session, string version, long now, IReadOnlyList<AnalyticsItem> items, CancellationToken cancel)
    {
        int day = Day(now);
        if (database.Kind == DatabaseKind.Postgres) await EnsurePartitionsAsync(day, 1, cancel);

        // The raw rows, a hundred to a statement.
        for (int start = 0; start < items.Count; start += 100)
        {
            int n = Math.Min(100, items.Count - start);
            var sql = new StringBuilder("INSERT INTO analytics_events (day, install_id, session_id, game_version, kind, name, parameters, seconds, game_time, received_at) VALUES ");
            var values = new List<(string, object?)>(4 + 6 * n) { ("d", day), ("i", install), ("s", session), ("v", version), ("r", now) };
            for (int k = 0; k < n; k++)
            {
                var item = items[start + k];
                if (k > 0) sql.Append(',');
                sql.Append(CultureInfo.InvariantCulture, $"(@d, @i, @s, @v, @k{k}, @n{k}, @p{k}, @x{k}, @t{k}, @r)");
                values.Add(($"k{k}", item.Kind));
                values.Add(($"n{k}", item.Name));
                values.Add(($"p{k}", item.Parameters));
                values.Add(($"x{k}", item.Seconds));
                values.Add(($"t{k}", item.GameTime));
            }
            await db.Run(sql.ToString(), cancel, transaction, [.. values]);
        }

        // What the batch adds to the folds by day, appended for the folder: no row here is shared with another batch.
        var counts = items.GroupBy(i => (i.Kind, i.Name, i.Level, Bucket: -1)).Select(g => (g.Key, Count: (long)g.Count()));
        var times = items.Where(i => i.Kind == AnalyticsItem.Event && i.Name == "CompletedLevel" && i.Seconds is not null)
            .GroupBy(i => (i.Kind, i.Name, i.Level, Bucket: Bucket(i.Seconds!.Value))).Select(g => (g.Key, Count: (long)g.Count()));
        var queued = counts.Concat(times).ToList();
        var queue = new StringBuilder("INSERT INTO analytics_fold_queue (day, game_version, kind, name, level, bucket, count) VALUES ");
        var cells = new List<(string, object?)>(2 + queued.Count * 5) { ("d", day), ("v", version) };
        for (int k = 0; k < queued.Count; k++)
        {
            var (key, count) = queued[k];
            if (k > 0) queue.Append(',');
            queue.Append(CultureInfo.InvariantCulture, $"(@d, @v, @k{k}, @n{k}, @l{k}, @b{k}, @c{k})");
            cells.Add(($"k{k}", key.Kind));
            cells.Add(($"n{k}", key.Name));
            cells.Add(($"l{k}", key.Level));
            cells.Add(($"b{k}", key.Bucket));
            cells.Add(($"c{k}", count));
        }
        await db.Run(queue.ToString(), cancel, transaction, [.. cells]);

        await db.Run("INSERT INTO analytics_versions (game_version, first_day) VALUES (@v, @d) ON CONFLICT (game_version) DO NOTHING", cancel, transaction, ("v", version), ("d", day));
        int level = items.Where(i => i.Kind == AnalyticsItem.Event && AnalyticsCatalogue.IsLevelEvent(i.Name)).Select(i => i.Level).DefaultIfEmpty(0).Max();
        await db.Run(
            "INSERT INTO analytics_installs (install_id, first_day, last_day, first_version, last_version, last_level) VALUES (@i, @d, @d, @v, @v, @l) " +
            "ON CONFLICT (install_id) DO UPDATE SET " +
            "last_day = CASE WHEN excluded.last_day > analytics_installs.last_day THEN excluded.last_day ELSE analytics_installs.last_day END, " +
            "last_version = excluded.last_version, " +
            "last_level = CASE WHEN excluded.last_level > analytics_installs.last_level THEN excluded.last_level ELSE analytics_installs.last_level END, " +
            "returned_day1 = CASE WHEN excluded.last_day = analytics_installs.first_day + 1 THEN 1 ELSE analytics_installs.returned_day1 END, " +
            "returned_day7 = CASE WHEN excluded.last_day = analytics_installs.first_day + 7 THEN 1 ELSE analytics_installs.returned_day7 END",
            cancel, transaction, ("i", install), ("d", day), ("v", version), ("l", level));
    }

    /// <summary>
    /// Moves what the batches queued into the folds by day, and takes it off the queue, in one transaction: a row is
    /// folded once, and one that commits meanwhile waits for the next round. One folder at a time across instances.
    /// Returns the queued rows folded.
    /// </summary>
    public async Task<int> FoldAsync(CancellationToken cancel)
    {
        await using var db = await database.OpenAsync(cancel);
        await using var transaction = await db.BeginTransactionAsync(cancel);
        if (database.Kind == DatabaseKind.Postgres && !await db.Scalar<bool>("SELECT pg_try_advisory_xact_lock(7307)", cancel, transaction))
            return 0;
        var rows = await db.Rows("DELETE FROM analytics_fold_queue RETURNING day, game_version, kind, name, level, bucket, count",
            r => (Day: r.GetInt32(0), Version: r.GetString(1), Kind: r.GetInt32(2), Name: r.GetString(3), Level: r.GetInt32(4), Bucket: r.GetInt32(5), Count: r.GetInt64(6)), cancel, transaction);
        if (rows.Count == 0) return 0;
        var counts = rows.Where(r => r.Bucket < 0).GroupBy(r => (r.Day, r.Version, r.Kind, r.Name, r.Level)).Select(g => (g.Key, Count: g.Sum(r => r.Count)))
            .OrderBy(c => c.Key.Day).ThenBy(c => c.Key.Version, StringComparer.Ordinal).ThenBy(c => c.Key.Kind).ThenBy(c => c.Key.Name, StringComparer.Ordinal).ThenBy(c => c.Key.Level).ToList();
        var times = rows.Where(r => r.Bucket >= 0).GroupBy(r => (r.Day, r.Version, r.Level, r.Bucket)).Select(g => (g.Key, Count: g.Sum(r => r.Count)))
            .OrderBy(t => t.Key.Day).ThenBy(t => t.Key.Version, StringComparer.Ordinal).ThenBy(t => t.Key.Level).ThenBy(t => t.Key.Bucket).ToList();
        foreach (var chunk in counts.Chunk(200))
            await Upsert(db, transaction, "analytics_daily", "day, game_version, kind, name, level", chunk.Length,
                k => [chunk[k].Key.Day, chunk[k].Key.Version, chunk[k].Key.Kind, chunk[k].Key.Name, chunk[k].Key.Level, chunk[k].Count], cancel);
        foreach (var chunk in times.Chunk(200))
            await Upsert(db, transaction, "analytics_win_times", "day, game_version, level, bucket", chunk.Length,
                k => [chunk[k].Key.Day, chunk[k].Key.Version, chunk[k].Key.Level, chunk[k].Key.Bucket, chunk[k].Count], cancel);
        await transaction.CommitAsync(cancel);
        return rows.Count;
    }

    /// <summary>The daily counts as the dashboard reads them: the folds and what waits to be folded, so a batch shows at once.</summary>
    public const string DailyCounts = "(SELECT day, game_version, kind, name, level, count FROM analytics_daily UNION ALL " +
        "SELECT day, game_version, kind, name, level, count FROM analytics_fold_queue WHERE bucket < 0) AS counts";
    public const string WinTimes = "(SELECT day, game_version, level, bucket, count FROM analytics_win_times UNION ALL " +
        "SELECT day, game_version, level, bucket, count FROM analytics_fold_queue WHERE bucket >= 0) AS wins";

    public static int Bucket(double seconds) => (int)Math.Clamp(Math.Floor(seconds), 0, TimeBuckets - 1);

    /// <summary>Adds counts to a fold's rows, making those not there yet: the last column given is the count.</summary>
    static async Task Upsert(DbConnection db, DbTransaction transaction, string table, string key, int rows, Func<int, object[]> row, CancellationToken cancel)
    {
        if (rows == 0) return;
        int width = key.Split(',').Length + 1;
        var sql = new StringBuilder($"INSERT INTO {table} ({key}, count) VALUES ");
        var values = new List<(string, object?)>(rows * width);
        for (int k = 0; k < rows; k++)
        {
            var cells = row(k);
            if (k > 0) sql.Append(',');
            sql.Append('(');
            for (int c = 0; c < width; c++)
            {
                if (c > 0) sql.Append(", ");
                sql.Append(CultureInfo.InvariantCulture, $"@c{k}_{c}");
                values.Add(($"c{k}_{c}", cells[c]));
            }
            sql.Append(')');
        }
        sql.Append($" ON CONFLICT ({key}) DO UPDATE SET count = {table}.count + excluded.count");
        await db.Run(sql.ToString(), cancel, transaction, [.. values]);
    }

    /// <summary>
    /// Everything of one install: its raw events and its row of the installs' fold (the counts per day name no one
    /// and stay), its reported totals and progress, its verified totals (off the boards in the same transaction), its
    /// achievements, attempts with their replays, and the install itself. Returns the events and attempts removed.
    /// </summary>
    public static async Task<(int Events, int Attempts)> DeleteInstallAsync(DbConnection db, DbTransaction transaction, string install, CancellationToken cancel)
    {
        await VerifiedTotals.RemoveAsync(db, transaction, install, cancel);
        int events = await db.Run("DELETE FROM analytics_events WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM analytics_installs WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM score_claims WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM achievement_claims WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM achievements WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM verification_queue WHERE install_id = @i", cancel, transaction, ("i", install));
        int attempts = await db.Run("DELETE FROM attempts WHERE install_id = @i", cancel, transaction, ("i", install));
        await db.Run("DELETE FROM installs WHERE id = @i", cancel, transaction, ("i", install));
        return (events, attempts);
    }

    [GeneratedRegex("^analytics_events_d([0-9]{1,9})$")]
    private static partial Regex PartitionName();

    /// <summary>PostgreSQL: the day partitions from <paramref name="day"/> on, <paramref name="ahead"/> of them, made where missing.</summary>
    public async Task EnsurePartitionsAsync(int day, int ahead, CancellationToken cancel)
    {
        if (database.Kind != DatabaseKind.Postgres) return;
        for (int d = day; d < day + ahead; d++)
        {
            if (_partitions.ContainsKey(d)) continue;
            // Its own connection: a DDL statement that loses a race to another instance must not end a write's transaction.
            await using var db = await database.OpenAsync(cancel);
            string table = "analytics_events_d" + d.ToString(CultureInfo.InvariantCulture);
            try
            {
                await db.Run($"CREATE TABLE IF NOT EXISTS {table} PARTITION OF analytics_events FOR VALUES FROM ({d.ToString(CultureInfo.InvariantCulture)}) TO ({(d + 1).ToString(CultureInfo.InvariantCulture)})", cancel);
            }
            catch (Npgsql.PostgresException e) when (e.SqlState is "42P07" or "23505")
            {
                // Another instance made it a moment before.
            }
            _partitions[d] = true;
        }
    }

    /// <summary>
    /// Drops the raw rows older than the days kept (whole partitions on PostgreSQL) and makes the partitions of the
    /// next days; returns the days (PostgreSQL) or rows (SQLite) removed.
    /// </summary>
    public async Task<long> SweepAsync(long now, CancellationToken cancel)
    {
        int today = Day(now), oldest = today - Math.Max(1, options.AnalyticsKeepDays) + 1;
        await using var db = await database.OpenAsync(cancel);
        if (database.Kind == DatabaseKind.Sqlite)
            return await db.Run("DELETE FROM analytics_events WHERE day < @d", cancel, ("d", oldest));

        await EnsurePartitionsAsync(today, 3, cancel);
        var names = await db.Rows("SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'analytics_events'::regclass",
            r => r.GetString(0), cancel);
        long dropped = 0;
        foreach (string name in names)
        {
            var match = PartitionName().Match(name);
            if (!match.Success || int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) >= oldest) continue;
            // The name is one of ours, checked against its pattern: only digits of a day are in it.
            await db.Run($"DROP TABLE IF EXISTS {name}", cancel);
            _partitions.TryRemove(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), out _);
            dropped++;
        }
        if (dropped > 0) log.LogInformation("Dropped {Days} days of raw analytics past the {Keep} days kept.", dropped, options.AnalyticsKeepDays);
        return dropped;
    }
}
