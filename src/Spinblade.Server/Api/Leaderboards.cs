using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>The two boards, ranked on verified totals of installs the maker has not hidden.</summary>
public static class Leaderboards
{
    public sealed record Entry(long Rank, string Name, long Value);
    public sealed record Board(string Leaderboard, IReadOnlyList<Entry> Top, Entry? Player, IReadOnlyList<Entry> Neighbours);

    /// <summary>The most rows a top holds; a shorter top is the start of this one.</summary>
    public const int MaxTop = 100;

    /// <summary>The board's column, from a fixed list: the request never reaches the SQL text.</summary>
    static string? Column(string board) => board switch { "points" => "points", "kills" => "kills", _ => null };

    /// <summary>Each database's top of each board, with the board version it was read at.</summary>
    static readonly ConditionalWeakTable<Database, ConcurrentDictionary<string, (long Version, Entry[] Top)>> Tops = new();

    public static void MapLeaderboards(this IEndpointRouteBuilder app) =>
        app.MapGet("/api/v1/leaderboards/{board}", async (string board, string? install, string? name, int? top, Database database, CancellationToken cancel) =>
        {
            if (Column(board) is null) return Results.Json(new { error = "There is no such leaderboard: \"points\" and \"kills\" are." }, Wire.Json, statusCode: 404);
            await using var db = await database.OpenReadAsync(cancel);
            return Results.Json(await Read(database, db, board, install, name, Math.Clamp(top ?? 10, 1, MaxTop), cancel), Wire.Json);
        });

    /// <summary>The top <paramref name="count"/> and, for the install or name asked about, its rank and two neighbours each side.</summary>
    /// <remarks>
    /// One statement whatever the board's size (migration 0005), in one round trip: the board version, the player's
    /// row, its rank (one more than the installs above, summed from the rank counts of Data/RankCounts.cs: sixteen
    /// short ranges of one index), and the two nearest rows each side, with how many share each one's total so that a
    /// neighbour's rank follows from the player's. The top is kept by this instance for as long as the version is the
    /// one it was read at (every change the boards show moves the version on, in its own transaction), and otherwise
    /// read again down the board's index, which holds the visible rows in board order.
    /// </remarks>
    public static async Task<Board> Read(Database database, DbConnection db, string board, string? install, string? name, int count, CancellationToken cancel)
    {
        string column = Column(board) ?? throw new ArgumentException($"No leaderboard {board}.", nameof(board));
        string nameKey = Platform.Online.DisplayName.Normalise(name, out _) is { } normal ? Platform.Online.DisplayName.Key(normal) : "";
        bool asked = !string.IsNullOrEmpty(install) || nameKey.Length > 0;

        var rows = await db.Rows(asked ? AroundSql(column) : "SELECT 6, 1, '', version, 0 FROM board_version WHERE id = 1",
            r => (Part: r.GetInt32(0), N: r.GetInt64(1), Row: new Row(r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? 0 : r.GetInt64(4))),
            cancel, ("b", board), ("i", install ?? ""), ("nk", nameKey));
        long version = rows.Where(r => r.Part == 6).Select(r => r.Row.Value).FirstOrDefault();
        var top = await Top(database, db, column, board, version, cancel);
        var entries = top.Take(Math.Clamp(count, 0, MaxTop)).ToList();
        if (rows.FirstOrDefault(r => r.Part == 7).Row is not { } me) return new Board(board, entries, null, []);

        // Nearest first on each side, in the database's own order of names, whatever order it hands the parts back in.
        List<Row> Side(int near, int far) => rows.Where(r => r.Part == near || r.Part == far).OrderBy(r => r.Part).ThenBy(r => r.N).Select(r => r.Row).Take(2).ToList();
        long ties = rows.Where(r => r.Part == 4).Select(r => r.Row.AtValue).FirstOrDefault();
        long myRank = 1 + rows.Where(r => r.Part == 5).Select(r => r.Row.AtValue).FirstOrDefault();
        long myValue = me.Value;
        // Above: a row tied with the player shares the rank; the first total above ranks as many places higher as
        // there are rows at it, and the next as many again as there are at that one.
        var neighbours = new List<Entry>();
        long rank = myRank, last = myValue;
        foreach (var row in Side(0, 1))
        {
            if (row.Value != last) (rank, last) = (rank - row.AtValue, row.Value);
            neighbours.Add(new Entry(rank, row.Name, row.Value));
        }
        neighbours.Reverse();
        // Below: the first total below ranks after everyone at the player's total, the next after everyone at that one.
        (rank, last) = (myRank, myValue);
        long atLast = ties;
        foreach (var row in Side(2, 3))
        {
            if (row.Value != last) (rank, last, atLast) = (rank + atLast, row.Value, row.AtValue);
            neighbours.Add(new Entry(rank, row.Name, row.Value));
        }
        return new Board(board, entries, new Entry(myRank, me.Name, myValue), neighbours);
    }

    static async Task<Entry[]> Top(Database database, DbConnection db, string column, string board, long version, CancellationToken cancel)
    {
        var cache = Tops.GetOrCreateValue(database);
        if (cache.TryGetValue(board, out var kept) && kept.Version == version) return kept.Top;
        // Read after the version: a change committed in between makes this top newer than its version, never older,
        // and the next read, finding the version moved on, reads it again.
        var top = await db.Rows($"SELECT name, {column} FROM verified_totals WHERE hidden = 0 ORDER BY {column} DESC, name_key ASC LIMIT @n",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("n", MaxTop));
        // Everyone above a row of the top is in the top too, so a row's rank is one more than the rows above its total.
        var entries = new Entry[top.Count];
        for (int k = 0; k < top.Count; k++)
            entries[k] = new Entry(k > 0 && top[k].Value == top[k - 1].Value ? entries[k - 1].Rank : k + 1, top[k].Name, top[k].Value);
        cache[board] = (version, entries);
        return entries;
    }

    sealed record Row(string Name, long Value, long AtValue);

    static readonly ConcurrentDictionary<string, string> AroundSqls = new(StringComparer.Ordinal);

    /// <summary>
    /// The read of a player's place, as rows (part, order, name, total, count): 6 the board version; 7 the player
    /// (hidden players are not found); 0 and 1 the rows above, 2 and 3 those below, at most two each, numbered nearest
    /// first and each with how many share its total; 4 how many share the player's; 5 how many are above the player.
    /// </summary>
    /// <remarks>
    /// Its text depends on the board alone, so a database that prepares statements plans it once per connection. The
    /// player's total and name key are scalar subqueries of a one-row lookup; each part reads at most two entries of
    /// the board's index or one range of the rank counts.
    /// </remarks>
    static string AroundSql(string column) => AroundSqls.GetOrAdd(column, c =>
    {
        string v = "(SELECT v FROM me)", k = "(SELECT name_key FROM me)";
        string at = "(SELECT count FROM rank_counts WHERE board = @b AND level = 0 AND band = s.v)";
        // One side's part: at most two rows from the board's index, numbered in that order, each with how many share its total.
        string Part(int part, string where, string totals, string names) =>
            $"SELECT {part}, ROW_NUMBER() OVER (ORDER BY s.v {totals}, s.name_key {names}), s.name, s.v, {at} " +
            $"FROM (SELECT name, name_key, {c} AS v FROM verified_totals WHERE hidden = 0 AND {where} ORDER BY {c} {totals}, name_key {names} LIMIT 2) s";
        var sql = new StringBuilder()
            .Append($"WITH me AS (SELECT name, name_key, {c} AS v FROM verified_totals WHERE hidden = 0 AND ")
            .Append("(install_id = @i OR install_id = (SELECT id FROM installs WHERE name_key = @nk)) LIMIT 1) ")
            .Append("SELECT 6, 1, '', version, 0 FROM board_version WHERE id = 1 UNION ALL ")
            .Append("SELECT 7, 1, name, v, 0 FROM me UNION ALL ")
            // Above, nearest first: the player's ties before its name, then the totals above, each walked backwards.
            .Append(Part(0, $"{c} = {v} AND name_key < {k}", "ASC", "DESC")).Append(" UNION ALL ")
            .Append(Part(1, $"{c} > {v}", "ASC", "DESC")).Append(" UNION ALL ")
            // Below, nearest first, in board order.
            .Append(Part(2, $"{c} = {v} AND name_key > {k}", "DESC", "ASC")).Append(" UNION ALL ")
            .Append(Part(3, $"{c} < {v}", "DESC", "ASC")).Append(" UNION ALL ")
            .Append($"SELECT 4, 1, '', 0, (SELECT count FROM rank_counts WHERE board = @b AND level = 0 AND band = {v}) UNION ALL ")
            // Above the player: at each level, the bands after its own inside its band of the level above (an empty range at the top of one).
            // One short range of the primary key a level, summed: as separate ranges, SQLite walks each in the index
            // (an OR of them it would read as a scan of the whole board's counts).
            .Append("SELECT 5, 1, '', 0, ");
        for (int level = 0; level < RankCounts.Levels; level++)
        {
            string band = $"({v} >> {RankCounts.Bits * level})";
            sql.Append(level > 0 ? " + " : "").Append(CultureInfo.InvariantCulture,
                $"(SELECT COALESCE(SUM(count), 0) FROM rank_counts WHERE board = @b AND level = {level} AND band BETWEEN {band} + 1 AND ({band} | {(1 << RankCounts.Bits) - 1}))");
        }
        return sql.ToString();
    });
}
