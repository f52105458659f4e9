using System.Data.Common;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>The two boards, ranked on verified totals of installs the maker has not hidden.</summary>
public static class Leaderboards
{
    public sealed record Entry(long Rank, string Name, long Value);
    public sealed record Board(string Leaderboard, IReadOnlyList<Entry> Top, Entry? Player, IReadOnlyList<Entry> Neighbours);

    /// <summary>The totals in the board's order, each install looked up from there: CROSS JOIN keeps SQLite from starting at the installs and sorting them all.</summary>
    const string Walk = "verified_totals v2 CROSS JOIN installs i2 WHERE i2.id = v2.install_id";

    /// <summary>The board's column, from a fixed list: the request never reaches the SQL text.</summary>
    static string? Column(string board) => board switch { "points" => "points", "kills" => "kills", _ => null };

    public static void MapLeaderboards(this IEndpointRouteBuilder app) =>
        app.MapGet("/api/v1/leaderboards/{board}", async (string board, string? install, string? name, int? top, Database database, CancellationToken cancel) =>
        {
            if (Column(board) is null) return Results.Json(new { error = "There is no such leaderboard: \"points\" and \"kills\" are." }, Wire.Json, statusCode: 404);
            await using var db = await database.OpenAsync(cancel);
            return Results.Json(await Read(db, board, install, name, Math.Clamp(top ?? 10, 1, 100), cancel), Wire.Json);
        });

    /// <summary>The top <paramref name="count"/> and, for the install or name asked about, its rank and two neighbours each side.</summary>
    /// <remarks>
    /// Every query walks an index on the board's column: the top is cut at the count-th total and costs the same with
    /// a hundred installs or a hundred thousand, ranks within it come from the rows themselves, and the player's rank
    /// is one count over the index entries above (the one part that grows with the rank) less the hidden installs
    /// above, walked from their own short index.
    /// </remarks>
    public static async Task<Board> Read(DbConnection db, string board, string? install, string? name, int count, CancellationToken cancel)
    {
        string column = Column(board) ?? throw new ArgumentException($"No leaderboard {board}.", nameof(board));
        string from = $"FROM verified_totals v JOIN installs i ON i.id = v.install_id WHERE i.hidden = 0";
        var top = await db.Rows(
            $"SELECT i.name, v.{column} {from} AND v.{column} >= COALESCE((SELECT v2.{column} FROM {Walk} AND i2.hidden = 0 " +
            $"ORDER BY v2.{column} DESC LIMIT 1 OFFSET @skip), -9223372036854775807) ORDER BY v.{column} DESC, i.name_key ASC LIMIT @n",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("n", count), ("skip", count - 1));
        // Everyone above a row of the top is in the top too, so a row's rank is one more than the rows above its total.
        var entries = new List<Entry>();
        for (int k = 0; k < top.Count; k++)
            entries.Add(new Entry(k > 0 && top[k].Value == top[k - 1].Value ? entries[k - 1].Rank : k + 1, top[k].Name, top[k].Value));

        var me = await db.Rows($"SELECT i.name, i.name_key, v.{column} {from} AND (i.id = @i OR i.name_key = @nk)",
            r => (Name: r.GetString(0), Key: r.GetString(1), Value: r.GetInt64(2)), cancel,
            ("i", install ?? ""), ("nk", Platform.Online.DisplayName.Normalise(name, out _) is { } normal ? Platform.Online.DisplayName.Key(normal) : ""));
        if (me.Count == 0) return new Board(board, entries, null, []);
        var (myName, myKey, myValue) = me[0];
        // The hidden installs are walked from their own index (CROSS JOIN keeps SQLite to that order), never everyone above.
        long myRank = 1 + await db.Scalar<long>(
            $"SELECT (SELECT COUNT(*) FROM verified_totals WHERE {column} > @v) - " +
            $"(SELECT COUNT(*) FROM installs h CROSS JOIN verified_totals v WHERE v.install_id = h.id AND h.hidden <> 0 AND v.{column} > @v)", cancel, ("v", myValue));
        var above = await Side(db, column, from, myValue, myKey, up: true, cancel);
        var below = await Side(db, column, from, myValue, myKey, up: false, cancel);
        // A neighbour's rank from the player's: less the rows between them, a short range of the index.
        var neighbours = new List<Entry>();
        foreach (var (n, v) in Enumerable.Reverse(above).Concat(below))
        {
            long rank = v == myValue ? myRank
                : v > myValue ? myRank - await db.Scalar<long>($"SELECT COUNT(*) {from} AND v.{column} > @lo AND v.{column} <= @hi", cancel, ("lo", myValue), ("hi", v))
                : myRank + await db.Scalar<long>($"SELECT COUNT(*) {from} AND v.{column} > @lo AND v.{column} <= @hi", cancel, ("lo", v), ("hi", myValue));
            neighbours.Add(new Entry(rank, n, v));
        }
        return new Board(board, entries, new Entry(myRank, myName, myValue), neighbours);
    }

    /// <summary>
    /// The two rows next to the player on one side, nearest first: the player's ties on that side of the name, then
    /// the next totals, cut at the second of them so that only a few rows are sorted by name.
    /// </summary>
    static async Task<List<(string Name, long Value)>> Side(DbConnection db, string column, string from, long value, string key, bool up, CancellationToken cancel)
    {
        var (beyond, within, order, keyOrder, nameSide, last) = up
            ? (">", "<=", "ASC", "DESC", "<", long.MaxValue)
            : ("<", ">=", "DESC", "ASC", ">", long.MinValue);
        var rows = await db.Rows(
            $"SELECT i.name, v.{column} {from} AND v.{column} = @v AND i.name_key {nameSide} @k ORDER BY i.name_key {keyOrder} LIMIT 2",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("v", value), ("k", key));
        if (rows.Count == 2) return rows;
        rows.AddRange(await db.Rows(
            $"SELECT i.name, v.{column} {from} AND v.{column} {beyond} @v AND v.{column} {within} COALESCE((SELECT v2.{column} FROM {Walk} " +
            $"AND i2.hidden = 0 AND v2.{column} {beyond} @v ORDER BY v2.{column} {order} LIMIT 1 OFFSET 1), @last) ORDER BY v.{column} {order}, i.name_key {keyOrder} LIMIT 2",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("v", value), ("last", last)));
        return rows.Take(2).ToList();
    }
}
