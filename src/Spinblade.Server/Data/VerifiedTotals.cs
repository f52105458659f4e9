using System.Data.Common;

namespace Spinblade.Server.Data;

/// <summary>What verified attempts add up to for one install: the boards' two totals and the achievements' counters.</summary>
public sealed record Counters(long Points = 0, long Kills = 0, long SmallKills = 0, long BigKills = 0, long BestStreak = 0);

/// <summary>
/// The only writes to verified totals and to an install's visibility: each keeps the rank counts and the board
/// version in the same transaction, so a rank read at any moment is exact.
/// </summary>
/// <remarks>
/// Locks are taken in one order by every writer: the install's row, its totals, the rank counts (by board, level and
/// band), the board version. On SQLite the transaction is the database's one writer already.
/// </remarks>
public static class VerifiedTotals
{
    /// <summary>The install's row, locked until the transaction ends; null when there is no such install.</summary>
    static async Task<bool?> LockInstall(DbConnection db, DbTransaction transaction, string install, CancellationToken cancel)
    {
        string lockRow = db is Npgsql.NpgsqlConnection ? " FOR UPDATE" : "";
        var rows = await db.Rows($"SELECT hidden FROM installs WHERE id = @i{lockRow}", r => r.GetInt32(0) != 0, cancel, transaction, ("i", install));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Adds one verified attempt's points, kills and kills of each kind to the install's totals, and its streak to
    /// the best streak where it is longer; returns the totals after.
    /// </summary>
    public static async Task<Counters> AddAsync(DbConnection db, DbTransaction transaction, string install, Counters add, long now, CancellationToken cancel)
    {
        if (add.Points < 0 || add.Kills < 0 || add.SmallKills < 0 || add.BigKills < 0 || add.BestStreak < 0)
            throw new ArgumentOutOfRangeException(nameof(add), "A verified attempt adds nothing negative.");
        bool visible = await LockInstall(db, transaction, install, cancel) == false;
        // A first verified attempt makes the row, with the install's name and flag as the boards show them.
        bool created = await db.Run("INSERT INTO verified_totals (install_id, points, kills, small_kills, big_kills, best_streak, updated_at, name, name_key, hidden) " +
            "SELECT id, 0, 0, 0, 0, 0, @t, name, name_key, hidden FROM installs WHERE id = @i ON CONFLICT (install_id) DO NOTHING", cancel, transaction, ("i", install), ("t", now)) == 1;
        var rows = await db.Rows(
            "UPDATE verified_totals SET points = points + @p, kills = kills + @k, small_kills = small_kills + @sk, big_kills = big_kills + @bk, " +
            "best_streak = CASE WHEN best_streak < @st THEN @st ELSE best_streak END, updated_at = @t WHERE install_id = @i " +
            "RETURNING points, kills, small_kills, big_kills, best_streak",
            r => new Counters(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), cancel, transaction,
            ("i", install), ("p", add.Points), ("k", add.Kills), ("sk", add.SmallKills), ("bk", add.BigKills), ("st", add.BestStreak), ("t", now));
        if (rows.Count == 0) throw new InvalidOperationException($"There is no install {install} to add verified totals to.");
        var after = rows[0];
        // What the row held under this transaction's lock is the totals after less what this attempt added.
        if (visible && (created || add.Points != 0 || add.Kills != 0))
        {
            // Boards in their lock order: kills, then points.
            await RankCounts.MoveAsync(db, transaction, "kills", created ? null : after.Kills - add.Kills, after.Kills, cancel);
            await RankCounts.MoveAsync(db, transaction, "points", created ? null : after.Points - add.Points, after.Points, cancel);
            await BoardVersion.BumpAsync(db, transaction, cancel);
        }
        return after;
    }

    /// <summary>Gives an install a new name, on the boards too; false when there is no such install.</summary>
    public static async Task<bool> RenameAsync(DbConnection db, DbTransaction transaction, string install, string name, string nameKey, CancellationToken cancel)
    {
        if (await LockInstall(db, transaction, install, cancel) is null) return false;
        await db.Run("UPDATE installs SET name = @n, name_key = @nk WHERE id = @i", cancel, transaction, ("i", install), ("n", name), ("nk", nameKey));
        await db.Run("UPDATE verified_totals SET name = @n, name_key = @nk WHERE install_id = @i", cancel, transaction, ("i", install), ("n", name), ("nk", nameKey));
        // The boards show names: a top kept by any instance is stale now.
        await BoardVersion.BumpAsync(db, transaction, cancel);
        return true;
    }

    /// <summary>Hides an install from the boards or shows it again; false when there is no such install.</summary>
    public static async Task<bool> SetHiddenAsync(DbConnection db, DbTransaction transaction, string install, bool hidden, CancellationToken cancel)
    {
        var was = await LockInstall(db, transaction, install, cancel);
        if (was is null) return false;
        if (was == hidden) return true;
        await db.Run("UPDATE installs SET hidden = @h WHERE id = @i", cancel, transaction, ("h", hidden ? 1 : 0), ("i", install));
        await db.Run("UPDATE verified_totals SET hidden = @h WHERE install_id = @i", cancel, transaction, ("h", hidden ? 1 : 0), ("i", install));
        var totals = await db.Rows("SELECT points, kills FROM verified_totals WHERE install_id = @i",
            r => (Points: r.GetInt64(0), Kills: r.GetInt64(1)), cancel, transaction, ("i", install));
        if (totals.Count == 1)
        {
            var (points, kills) = totals[0];
            await RankCounts.MoveAsync(db, transaction, "kills", hidden ? kills : null, hidden ? null : kills, cancel);
            await RankCounts.MoveAsync(db, transaction, "points", hidden ? points : null, hidden ? null : points, cancel);
        }
        await BoardVersion.BumpAsync(db, transaction, cancel);
        return true;
    }

    /// <summary>Takes an install's verified totals away, off the boards first where they were shown.</summary>
    public static async Task RemoveAsync(DbConnection db, DbTransaction transaction, string install, CancellationToken cancel)
    {
        var hidden = await LockInstall(db, transaction, install, cancel);
        var totals = await db.Rows("SELECT points, kills, hidden FROM verified_totals WHERE install_id = @i",
            r => (Points: r.GetInt64(0), Kills: r.GetInt64(1), Hidden: r.GetInt32(2) != 0), cancel, transaction, ("i", install));
        if (totals.Count == 0) return;
        var (points, kills, rowHidden) = totals[0];
        if (!rowHidden && hidden == false)
        {
            await RankCounts.MoveAsync(db, transaction, "kills", kills, null, cancel);
            await RankCounts.MoveAsync(db, transaction, "points", points, null, cancel);
        }
        await db.Run("DELETE FROM verified_totals WHERE install_id = @i", cancel, transaction, ("i", install));
        await BoardVersion.BumpAsync(db, transaction, cancel);
    }
}
