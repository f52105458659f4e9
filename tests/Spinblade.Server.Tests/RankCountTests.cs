/*
 * Checks leaderboard ranks that are summed from counts of totals grouped in bands, where a total's
 * band at a level is the total shifted right by four bits per level. One test checks the band
 * arithmetic in memory; the others start a server on SQLite or PostgreSQL, change totals, hidden
 * flags or names, and read ranks and rows back over HTTP. Expected ranks follow one rule: one more
 * than the number of shown players with a greater total. AssertCountsAreTheTotals compares the
 * stored rows with rows rebuilt in a transaction it rolls back, so a test can call it midway and
 * carry on.
 */
using System.Net;
using System.Text.Json;
using Spinblade.Server.Data;

namespace Spinblade.Server.Tests;

/// <summary>
/// The rank counts behind every rank: kept in the transaction of each verified total, hide and show, and always
/// the counts a walk over every total would give.
/// </summary>
public sealed class RankCountTests
{
    /// <summary>
    /// Registers the install first, then gives it its first totals. AddTotals adds to what is
    /// there, so later calls in a test pass a difference: 15 here and 1 later make 16.
    /// </summary>
    static async Task<Install> Player(ServerRun server, string name, long points, long kills)
    {
        var install = server.NewInstall();
        Assert.Equal(HttpStatusCode.OK, (await install.Register(name)).StatusCode);
        await server.AddTotals(install.Id, new Counters(points, kills));
        return install;
    }

    static async Task<JsonElement> Board(ServerRun server, string board, Install install) =>
        await (await server.Http.GetAsync($"/api/v1/leaderboards/{board}?install={install.Id}&top=100")).Json();

    static async Task<long> Rank(ServerRun server, string board, Install install) =>
        (await Board(server, board, install)).GetProperty("player").GetProperty("rank").GetInt64();

    /// <summary>
    /// Asks for one rank after another and keeps the order of the arguments, so an expected array
    /// lines up with the installs passed.
    /// </summary>
    static async Task<long[]> Ranks(ServerRun server, string board, params Install[] installs)
    {
        var ranks = new long[installs.Length];
        for (int i = 0; i < installs.Length; i++) ranks[i] = await Rank(server, board, installs[i]);
        return ranks;
    }

    /// <summary>
    /// The sort by board, level and band lets two readings be compared row by row as lists.
    /// </summary>
    static async Task<List<(string Board, int Level, long Band, long Count)>> Counts(ServerRun server)
    {
        await using var db = await server.Database.OpenAsync();
        return await db.Rows("SELECT board, level, band, count FROM rank_counts ORDER BY board, level, band",
            r => (r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)), default);
    }

    /// <summary>The counts as they stand, and as the migration's own statements make them afresh from the totals: the same rows.</summary>
    static async Task AssertCountsAreTheTotals(ServerRun server)
    {
        var kept = await Counts(server);
        // A band that its last player leaves must lose its row, not keep a count of zero.
        Assert.DoesNotContain(kept, row => row.Count <= 0);
        string migration = Database.Migrations().Single(m => m.Name.EndsWith("_rank_counts", StringComparison.Ordinal)).Sql;
        // The table already exists, so only the part of the migration from WITH RECURSIVE to the
        // end is run. If those words were gone, IndexOf would give -1 and the slice would throw,
        // so the check cannot pass on a wrong piece of SQL.
        string fill = migration[migration.IndexOf("WITH RECURSIVE", StringComparison.Ordinal)..];
        await using (var db = await server.Database.OpenAsync())
        {
            // The delete, the refill and the reading all run in this transaction. Rolling it back
            // before the comparison leaves the stored counts as the server made them, whether the
            // comparison passes or fails.
            await using var transaction = await db.BeginTransactionAsync();
            await db.Run("DELETE FROM rank_counts", default, transaction);
            await db.Run(fill, default, transaction);
            var fresh = await db.Rows("SELECT board, level, band, count FROM rank_counts ORDER BY board, level, band",
                r => (r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)), default, transaction);
            await transaction.RollbackAsync();
            Assert.Equal(fresh, kept);
        }
    }

    /// <summary>
    /// Needs no database: it builds the counts in a dictionary and compares the sum over
    /// RankCounts.Ranges with a plain count of greater totals.
    /// </summary>
    [Fact]
    public void The_bands_above_a_total_hold_exactly_the_totals_above_it()
    {
        var random = new Random(25);
        // Small totals with many ties, totals at the bands' edges, and some near the top of a BIGINT.
        var totals = Enumerable.Range(0, 400).Select(_ => (long)random.Next(0, 40))
            .Concat(Enumerable.Range(0, 17).SelectMany(k => new[] { (1L << (4 * Math.Min(k, 15))) - 1, 1L << (4 * Math.Min(k, 15)) }))
            .Concat([long.MaxValue, long.MaxValue - 1, long.MaxValue / 2, 0])
            .Concat(Enumerable.Range(0, 300).Select(_ => random.NextInt64(0, long.MaxValue)))
            .ToList();
        // Each total is counted once at every level. For example 316 falls in band 316 of level 0,
        // band 19 of level 1 (316 >> 4) and band 1 of level 2 (316 >> 8).
        var bands = totals.SelectMany(t => Enumerable.Range(0, RankCounts.Levels).Select(level => (level, t >> (4 * level))))
            .GroupBy(b => b).ToDictionary(g => g.Key, g => (long)g.Count());
        foreach (long v in totals.Distinct().Concat([1, 15, 16, 255, 256, long.MaxValue]))
        {
            // Low and High are both inclusive. The ranges of the different levels must not overlap
            // or leave a gap: a total covered twice or missed throws the sum off. For
            // long.MaxValue nothing is above, so the sum has to be 0.
            long fromBands = RankCounts.Ranges(v).Sum(r => bands.Where(b => b.Key.level == r.Level && b.Key.Item2 >= r.Low && b.Key.Item2 <= r.High).Sum(b => b.Value));
            Assert.True(totals.Count(t => t > v) == fromBands, $"above {v}");
        }
    }

    /// <summary>
    /// Follows one player's total upwards past two others, checking the stored rows at the first
    /// step and the ranks at each step.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_verified_attempt_that_carries_a_player_across_bands_moves_only_the_bands_it_leaves_and_enters(string database)
    {
        await using var server = await ServerRun.Start(database);
        var low = await Player(server, "Low", 15, 0);
        var mid = await Player(server, "Mid", 200, 0);
        await Player(server, "High", 5000, 0);
        Assert.Equal(3, await Rank(server, "points", low));
        var before = (await Counts(server)).Where(c => c.Board == "points").ToList();
        Assert.Contains(("points", 0, 15L, 1L), before);
        Assert.Contains(("points", 1, 0L, 1L), before);

        // 15 to 16 leaves band 0 of level 1 (0 to 15) for band 1 (16 to 31); the levels above keep it where it was.
        await server.AddTotals(low.Id, new Counters(Points: 1));
        var after = (await Counts(server)).Where(c => c.Board == "points").ToList();
        Assert.DoesNotContain(after, c => c.Level == 0 && c.Band == 15);
        Assert.DoesNotContain(after, c => c.Level == 1 && c.Band == 0);
        Assert.Contains(("points", 0, 16L, 1L), after);
        Assert.Contains(("points", 1, 1L, 1L), after);
        // From level 2 up, 15 and 16 both shift to band 0 (16 >> 8 is 0), so these rows must be
        // the same, counts included.
        Assert.Equal(before.Where(c => c.Level >= 2), after.Where(c => c.Level >= 2));
        Assert.Equal(3, await Rank(server, "points", low));

        // Past Mid (200, band 12 of level 1), then past High (5000) and every band of level 3.
        await server.AddTotals(low.Id, new Counters(Points: 300));
        // 16 + 300 is 316, above Mid's 200 and below High's 5000.
        Assert.Equal(2, await Rank(server, "points", low));
        Assert.Equal(3, await Rank(server, "points", mid));
        // 316 + 70,000 is 70,316, and 70,316 >> 16 is 1, so Low now leaves band 0 of level 4 as
        // well.
        await server.AddTotals(low.Id, new Counters(Points: 70_000));
        Assert.Equal(1, await Rank(server, "points", low));
        Assert.Equal("1 Low 70316, 2 High 5000, 3 Mid 200", Rows((await Board(server, "points", mid)).GetProperty("top")));
        await AssertCountsAreTheTotals(server);
    }

    /// <summary>
    /// Flattens rows to "rank name value" in the order the server sent them, so one string
    /// comparison checks order, ranks, names and values together.
    /// </summary>
    static string Rows(JsonElement entries) =>
        string.Join(", ", entries.EnumerateArray().Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("value").GetInt64()}"));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Ties_share_a_rank_and_the_next_total_down_skips_their_places(string database)
    {
        await using var server = await ServerRun.Start(database);
        var a = await Player(server, "A", 700, 7);
        var b = await Player(server, "B", 700, 7);
        var c = await Player(server, "C", 700, 7);
        var d = await Player(server, "D", 699, 6);
        var e = await Player(server, "E", 701, 8);
        // E's 701 is first. A, B and C each have one total above them and share 2; D has four
        // above and gets 5, so 3 and 4 go to nobody.
        Assert.Equal(new long[] { 2, 2, 2, 5, 1 }, await Ranks(server, "points", a, b, c, d, e));
        var board = await Board(server, "kills", b);
        // B asked, so B is left out of its own neighbours, while A and C, tied with B, are in.
        Assert.Equal("1 E 8, 2 A 7, 2 C 7, 5 D 6", Rows(board.GetProperty("neighbours")));

        // Zero is a total too: a verified attempt of no points still puts the player on the board, below everyone.
        var zero = await Player(server, "Zero", 0, 0);
        Assert.Equal(6, await Rank(server, "points", zero));
        // A tie broken by one more point: the tied players above stay, the one who moved takes the place above them.
        await server.AddTotals(c.Id, new Counters(Points: 1, Kills: 1));
        // C now has 701 and ties with E at 1. A and B have two totals above them, so they drop
        // from 2 to 3.
        Assert.Equal(new long[] { 1, 1, 3, 3 }, await Ranks(server, "points", e, c, a, b));
        await AssertCountsAreTheTotals(server);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Hiding_takes_a_player_out_of_the_counts_and_showing_puts_them_back_at_their_totals_of_now(string database)
    {
        // Maker sends this same key in its header; the two values must stay equal for hide and
        // show to be accepted.
        await using var server = await ServerRun.Start(database, new Dictionary<string, string?> { ["MakerKey"] = "maker" });
        var top = await Player(server, "Top", 900, 90);
        var rude = await Player(server, "Rude", 800, 80);
        var mid = await Player(server, "Mid", 500, 50);
        Assert.Equal(3, await Rank(server, "points", mid));
        // The board is read (and its top kept) before the hide: the hide moves the version on.
        Assert.Equal("1 Top 900, 2 Rude 800, 3 Mid 500", Rows((await Board(server, "points", mid)).GetProperty("top")));

        // The name is given here in lower case and below as "Rude", and both must find the player
        // registered as Rude.
        Assert.Equal(HttpStatusCode.OK, (await Maker(server, "rude", "hide")).StatusCode);
        Assert.Equal(2, await Rank(server, "points", mid));
        Assert.Equal(2, await Rank(server, "kills", mid));
        Assert.Equal("1 Top 900, 2 Mid 500", Rows((await Board(server, "points", mid)).GetProperty("top")));
        // At level 0 a band is the total itself, so Rude's rows would be 800 on the points board
        // and 80 on the kills board. No other player here has those totals.
        Assert.DoesNotContain(await Counts(server), c => c.Level == 0 && c.Band is 800 or 80);
        // Hiding twice changes nothing more.
        Assert.Equal(HttpStatusCode.OK, (await Maker(server, "rude", "hide")).StatusCode);
        Assert.Equal(2, await Rank(server, "points", mid));

        // Verified while hidden: the totals grow, the counts do not see them until the player is shown.
        await server.AddTotals(rude.Id, new Counters(Points: 200, Kills: 20));
        // Rude's total is 1000 by now, above Top's 900, yet Top stays first because a hidden
        // player is not counted.
        Assert.Equal(1, await Rank(server, "points", top));
        await AssertCountsAreTheTotals(server);
        Assert.Equal(HttpStatusCode.OK, (await Maker(server, "Rude", "show")).StatusCode);
        Assert.Equal(1, await Rank(server, "points", rude));
        Assert.Equal(2, await Rank(server, "points", top));
        Assert.Equal(3, await Rank(server, "points", mid));
        Assert.Equal("1 Rude 1000, 2 Top 900, 3 Mid 500", Rows((await Board(server, "points", mid)).GetProperty("top")));
        await AssertCountsAreTheTotals(server);
    }

    static Task<HttpResponseMessage> Maker(ServerRun server, string name, string verb)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/api/v1/maker/players/{name}/{verb}");
        request.Headers.Add(Api.Maker.KeyHeader, "maker");
        return server.Http.SendAsync(request);
    }

    /// <summary>
    /// Compares the ranks with counts taken straight from verified_totals, after a long mix of
    /// additions, hides and shows. The fixed seed makes a failing run repeat with the same steps.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Many_changes_in_any_order_leave_every_rank_what_a_count_of_everyone_above_gives(string database)
    {
        await using var server = await ServerRun.Start(database);
        var random = new Random(7);
        var players = new List<(Install Install, bool Hidden)>();
        // About one player in three starts at exactly 100 points, so that ties are sure to be part
        // of the mix.
        for (int i = 0; i < 40; i++) players.Add((await Player(server, $"P{i:00}", random.Next(0, 3) == 0 ? 100 : random.Next(0, 5000), random.Next(0, 40)), false));
        for (int step = 0; step < 120; step++)
        {
            int who = random.Next(players.Count);
            // About one step in six flips a player between hidden and shown. The others add to a
            // player whether hidden or not, and about a third of those add no points at all.
            if (random.Next(6) == 0)
            {
                players[who] = (players[who].Install, !players[who].Hidden);
                await server.SetHidden(players[who].Install.Id, players[who].Hidden);
            }
            else await server.AddTotals(players[who].Install.Id, new Counters(random.Next(0, 3) == 0 ? 0 : random.Next(0, 20_000), random.Next(0, 300)));
        }
        await AssertCountsAreTheTotals(server);

        await using var db = await server.Database.OpenAsync();
        foreach (string board in RankCounts.Boards)
        {
            string column = RankCounts.Column(board);
            // Hidden players are left out here, as they must be from the counts.
            var shown = await db.Rows($"SELECT v.install_id, v.{column} FROM verified_totals v JOIN installs i ON i.id = v.install_id WHERE i.hidden = 0",
                r => (Id: r.GetString(0), Value: r.GetInt64(1)), default);
            foreach (var (id, value) in shown)
            {
                var answer = await (await server.Http.GetAsync($"/api/v1/leaderboards/{board}?install={id}")).Json();
                Assert.Equal(1 + shown.Count(s => s.Value > value), answer.GetProperty("player").GetProperty("rank").GetInt64());
                foreach (var n in answer.GetProperty("neighbours").EnumerateArray())
                    Assert.Equal(1 + shown.Count(s => s.Value > n.GetProperty("value").GetInt64()), n.GetProperty("rank").GetInt64());
            }
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_instance_keeps_its_top_only_while_no_other_instance_changed_the_board(string database)
    {
        await using var first = await ServerRun.Start(database);
        // Works on the first server's database. It is declared second and so disposed first,
        // before the server it shares with.
        await using var second = await ServerRun.Start(database, shareWith: first);
        var ada = await Player(first, "Ada", 300, 3);
        await Player(first, "Bo", 200, 2);
        async Task<string> TopOf(ServerRun server) => Rows((await (await server.Http.GetAsync("/api/v1/leaderboards/points?top=3")).Json()).GetProperty("top"));
        // This first reading also gives the second instance a top to keep; without it the readings
        // below could not show that a kept top is dropped.
        Assert.Equal("1 Ada 300, 2 Bo 200", await TopOf(second));

        // A total and a name changed through the first instance: the second's kept top is stale at once.
        var cy = await Player(first, "Cy", 250, 1);
        Assert.Equal("1 Ada 300, 2 Cy 250, 3 Bo 200", await TopOf(second));
        Assert.Equal(HttpStatusCode.OK, (await ada.Send("PUT", "/api/v1/installs/me/name", new { name = "Ada L" })).StatusCode);
        Assert.Equal("1 Ada L 300, 2 Cy 250, 3 Bo 200", await TopOf(second));
        await first.AddTotals(cy.Id, new Counters(Points: 100));
        Assert.Equal("1 Cy 350, 2 Ada L 300, 3 Bo 200", await TopOf(second));
        // A shorter top is the start of the longer one.
        Assert.Equal("1 Cy 350", Rows((await (await second.Http.GetAsync("/api/v1/leaderboards/points?top=1")).Json()).GetProperty("top")));
    }
}
