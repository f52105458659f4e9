using System.Data.Common;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>The two boards, ranked on verified totals of installs the maker has not hidden.</summary>
public static class Leaderboards
{
    public sealed record Entry(long Rank, string Name, long Value);
    public sealed record Board(string Leaderboard, IReadOnlyList<Entry> Top, Entry? Player, IReadOnlyList<Entry> Neighbours);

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
    public static async Task<Board> Read(DbConnection db, string board, string? install, string? name, int count, CancellationToken cancel)
    {
        string column = Column(board) ?? throw new ArgumentException($"No leaderboard {board}.", nameof(board));
        string from = $"FROM verified_totals v JOIN installs i ON i.id = v.install_id WHERE i.hidden = 0";
        var top = await db.Rows($"SELECT i.name, v.{column} {from} ORDER BY v.{column} DESC, i.name_key ASC LIMIT @n",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("n", count));
        var entries = new List<Entry>();
        foreach (var (entryName, value) in top) entries.Add(new Entry(await RankOf(db, column, from, value, cancel), entryName, value));

        var me = await db.Rows($"SELECT i.name, i.name_key, v.{column} {from} AND (i.id = @i OR i.name_key = @nk)",
            r => (Name: r.GetString(0), Key: r.GetString(1), Value: r.GetInt64(2)), cancel,
            ("i", install ?? ""), ("nk", Platform.Online.DisplayName.Normalise(name, out _) is { } normal ? Platform.Online.DisplayName.Key(normal) : ""));
        if (me.Count == 0) return new Board(board, entries, null, []);
        var (myName, myKey, myValue) = me[0];
        var above = await db.Rows(
            $"SELECT i.name, v.{column} {from} AND (v.{column} > @v OR (v.{column} = @v AND i.name_key < @k)) ORDER BY v.{column} ASC, i.name_key DESC LIMIT 2",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("v", myValue), ("k", myKey));
        var below = await db.Rows(
            $"SELECT i.name, v.{column} {from} AND (v.{column} < @v OR (v.{column} = @v AND i.name_key > @k)) ORDER BY v.{column} DESC, i.name_key ASC LIMIT 2",
            r => (Name: r.GetString(0), Value: r.GetInt64(1)), cancel, ("v", myValue), ("k", myKey));
        var neighbours = new List<Entry>();
        foreach (var (n, v) in Enumerable.Reverse(above).Concat(below)) neighbours.Add(new Entry(await RankOf(db, column, from, v, cancel), n, v));
        return new Board(board, entries, new Entry(await RankOf(db, column, from, myValue, cancel), myName, myValue), neighbours);
    }

    // Equal totals share a rank: one more than the number of totals above.
    static async Task<long> RankOf(DbConnection db, string column, string from, long value, CancellationToken cancel) =>
        1 + await db.Scalar<long>($"SELECT COUNT(*) {from} AND v.{column} > @v", cancel, ("v", value));
}
