using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Spinblade.Server.Data;

/// <summary>
/// How many visible installs hold a total in each band of a board, so that a rank is a sum of a few rows, exact,
/// and costs the same for the first player as for the hundred-thousandth.
/// </summary>
/// <remarks>
/// A band of level k holds the totals that agree above their lowest 4k bits: band = total &gt;&gt; (4k). Level 0
/// bands are single totals; level 15 bands split the whole range of a non-negative BIGINT. The totals above v are
/// those that first differ from v at some level k, with a higher digit there: for each level, the bands after
/// v's own within the same band of the level above, (v &gt;&gt; 4k) + 1 to (v &gt;&gt; 4k) | 15. So a count above v
/// reads 16 short ranges of the primary key (at most 15 rows each, most of them absent), whatever the ties; a change
/// of one total moves at most 16 rows down and 16 up, fewer the nearer the old and new totals are.
/// </remarks>
public static class RankCounts
{
    public const int Levels = 16;
    /// <summary>Each level's bands are 2^Bits of the level below.</summary>
    public const int Bits = 4;

    /// <summary>The boards, in the order their rows are locked: every writer takes them in this order, so none waits on another in a ring.</summary>
    public static readonly string[] Boards = ["kills", "points"];

    /// <summary>The board's column in verified_totals, from a fixed list.</summary>
    public static string Column(string board) => board switch
    {
        "points" => "points",
        "kills" => "kills",
        _ => throw new ArgumentException($"No board {board}.", nameof(board)),
    };

    static long Band(long total, int level) => total >> (Bits * level);

    /// <summary>
    /// Moves one install on a board from total <paramref name="from"/> to <paramref name="to"/> (null: not on the board,
    /// as before its first verified attempt or while hidden), in the caller's transaction.
    /// </summary>
    public static async Task MoveAsync(DbConnection db, DbTransaction? transaction, string board, long? from, long? to, CancellationToken cancel)
    {
        if (from < 0 || to < 0) throw new ArgumentOutOfRangeException(nameof(to), "Totals are never negative.");
        var changes = new SortedDictionary<(int Level, long Band), long>();
        for (int level = 0; level < Levels; level++)
        {
            if (from is { } f && to is { } t && Band(f, level) == Band(t, level)) continue;
            if (from is { } a) changes[(level, Band(a, level))] = changes.GetValueOrDefault((level, Band(a, level))) - 1;
            if (to is { } b) changes[(level, Band(b, level))] = changes.GetValueOrDefault((level, Band(b, level))) + 1;
        }
        if (changes.Count == 0) return;
        // One upsert in key order, then the bands this move emptied go: rows this transaction already holds.
        var sql = new StringBuilder("INSERT INTO rank_counts (board, level, band, count) VALUES ");
        var parameters = new List<(string, object?)> { ("b", board) };
        int n = 0;
        foreach (var ((level, band), delta) in changes)
        {
            if (n > 0) sql.Append(", ");
            sql.Append(CultureInfo.InvariantCulture, $"(@b, @l{n}, @x{n}, @d{n})");
            parameters.Add(($"l{n}", level));
            parameters.Add(($"x{n}", band));
            parameters.Add(($"d{n}", delta));
            n++;
        }
        sql.Append(" ON CONFLICT (board, level, band) DO UPDATE SET count = rank_counts.count + excluded.count");
        await db.Run(sql.ToString(), cancel, transaction, [.. parameters]);
        var emptied = new StringBuilder();
        n = 0;
        foreach (var ((level, band), delta) in changes)
        {
            if (delta < 0) emptied.Append(emptied.Length == 0 ? "" : " OR ").Append(CultureInfo.InvariantCulture, $"(level = @l{n} AND band = @x{n})");
            n++;
        }
        if (emptied.Length > 0)
            await db.Run($"DELETE FROM rank_counts WHERE board = @b AND count = 0 AND ({emptied})", cancel, transaction, [.. parameters]);
    }

    /// <summary>The bands holding the totals above <paramref name="total"/>: at each level, those after its own band within its band of the level above.</summary>
    public static IEnumerable<(int Level, long Low, long High)> Ranges(long total)
    {
        if (total < 0) throw new ArgumentOutOfRangeException(nameof(total), "Totals are never negative.");
        for (int level = 0; level < Levels; level++)
        {
            long band = Band(total, level);
            long last = band | ((1L << Bits) - 1);
            if (band < last) yield return (level, band + 1, last);
        }
    }

    /// <summary>
    /// The counts made afresh from the totals, for a database written outside the server (the load tool's seed);
    /// the server itself keeps them up to date with every change.
    /// </summary>
    public static async Task RebuildAsync(DbConnection db, DbTransaction? transaction, CancellationToken cancel)
    {
        await db.Run("DELETE FROM rank_counts", cancel, transaction);
        foreach (string board in Boards)
        {
            string column = Column(board);
            await db.Run(
                "WITH RECURSIVE levels (k) AS (SELECT 0 UNION ALL SELECT k + 1 FROM levels WHERE k < @top) " +
                $"INSERT INTO rank_counts (board, level, band, count) SELECT @b, l.k, v.{column} >> (@bits * l.k), COUNT(*) " +
                "FROM levels l CROSS JOIN verified_totals v " +
                $"WHERE v.hidden = 0 GROUP BY l.k, v.{column} >> (@bits * l.k)",
                cancel, transaction, ("top", Levels - 1), ("b", board), ("bits", Bits));
        }
        await BoardVersion.BumpAsync(db, transaction, cancel);
    }
}

/// <summary>
/// One number the boards' every change moves on, in that change's transaction: an instance keeps each board's top
/// for as long as the number it read it at is the database's.
/// </summary>
public static class BoardVersion
{
    public static Task BumpAsync(DbConnection db, DbTransaction? transaction, CancellationToken cancel) =>
        db.Run("UPDATE board_version SET version = version + 1 WHERE id = 1", cancel, transaction);

    public static Task<long> ReadAsync(DbConnection db, CancellationToken cancel) =>
        db.Scalar<long>("SELECT version FROM board_version WHERE id = 1", cancel);
}
