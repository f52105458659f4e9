/*
 * Checks the leaderboard API: ranking, search, hiding, odd requests, migrations and the read
 * replica. Seed registers players over HTTP and adds their verified totals through the server
 * helper; the tests then fetch a board as JSON, and Rows flattens it to one line of rank, name and
 * value to compare. Most of the ranking is tested on SQLite and PostgreSQL alike, while the
 * replica test needs two PostgreSQL databases.
 */
using System.Net;
using System.Text.Json;

namespace Spinblade.Server.Tests;

public sealed class LeaderboardTests
{
    /// <summary>Verified totals as re-played attempts would leave them; claims of far more are beside them.</summary>
    static async Task<Dictionary<string, Install>> Seed(ServerRun server, params (string Name, long Points)[] players)
    {
        var installs = new Dictionary<string, Install>();
        foreach (var (name, points) in players)
        {
            var install = server.NewInstall();
            Assert.Equal(HttpStatusCode.OK, (await install.Register(name)).StatusCode);
            // The claim is a hundred times the verified total: Ada claims 90,000 and has 900. If a
            // board read claims, its values would show it at once.
            await install.ReportScore("points", points * 100);
            // Kills are a tenth of the points, 90 for Ada and 5 for Gus, so both boards rank these
            // players in the same order.
            await server.AddTotals(install.Id, new Data.Counters(points, points / 10));
            installs[name] = install;
        }
        return installs;
    }

    /// <summary>
    /// Writes entries as "1 Ada 900, 2 bo 700" in the order they came, so one string comparison
    /// covers order, rank and value. It takes a JSON array only.
    /// </summary>
    static string Rows(JsonElement entries) =>
        string.Join(", ", entries.EnumerateArray().Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("value").GetInt64()}"));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_board_ranks_verified_totals_with_ties_sharing_a_rank_and_shows_the_player_among_neighbours(string database)
    {
        await using var server = await ServerRun.Start(database);
        // bo and Cy tie on 700 and share rank 2; rank 3 is then left out and Di follows at 4.
        var players = await Seed(server, ("Ada", 900), ("bo", 700), ("Cy", 700), ("Di", 500), ("Ed", 300), ("Fay", 100), ("Gus", 50));

        var board = await (await server.Http.GetAsync($"/api/v1/leaderboards/points?top=3&install={players["Ed"].Id}")).Json();
        Assert.Equal("1 Ada 900, 2 bo 700, 2 Cy 700", Rows(board.GetProperty("top")));
        // The player is a single object, so it is wrapped in brackets to make the array that Rows
        // expects.
        Assert.Equal("5 Ed 300", Rows(JsonDocument.Parse($"[{board.GetProperty("player")}]").RootElement));
        // Two on either side of Ed, who is not among them. The one above Di is Cy, listed after bo
        // within the tie.
        Assert.Equal("2 Cy 700, 4 Di 500, 6 Fay 100, 7 Gus 50", Rows(board.GetProperty("neighbours")));

        // A name search finds the same place, whatever the case.
        var byName = await (await server.Http.GetAsync("/api/v1/leaderboards/kills?name=ed")).Json();
        Assert.Equal(5, byName.GetProperty("player").GetProperty("rank").GetInt64());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_hidden_player_leaves_the_board_and_the_ranks_close_up(string database)
    {
        await using var server = await ServerRun.Start(database, new Dictionary<string, string?> { ["MakerKey"] = "maker" });
        await Seed(server, ("Top", 900), ("Rude", 800), ("Mid", 500));
        // The name is given in lower case although it was registered as "Rude". With that player
        // hidden, Mid moves up from rank 3 to 2.
        var hide = new HttpRequestMessage(HttpMethod.Post, "/api/v1/maker/players/rude/hide");
        hide.Headers.Add(Api.Maker.KeyHeader, "maker");
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(hide)).StatusCode);

        var board = await (await server.Http.GetAsync("/api/v1/leaderboards/points")).Json();
        Assert.Equal("1 Top 900, 2 Mid 500", Rows(board.GetProperty("top")));
    }

    /// <summary>
    /// An unknown board is not found, even if it starts with a known one's name. An enormous top,
    /// or a name whose bytes are not valid UTF-8, must still get an ordinary answer and not a
    /// server error.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/leaderboards/points;DROP", HttpStatusCode.NotFound)]
    [InlineData("/api/v1/leaderboards/claims", HttpStatusCode.NotFound)]
    [InlineData("/api/v1/leaderboards/points?top=100000", HttpStatusCode.OK)]
    [InlineData("/api/v1/leaderboards/points?name=%ED%A0%80", HttpStatusCode.OK)]
    public async Task A_board_request_reads_only_a_board(string path, HttpStatusCode status)
    {
        await using var server = await ServerRun.Start("sqlite");
        Assert.Equal(status, (await server.Http.GetAsync(path)).StatusCode);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Health_answers_and_migrations_run_once(string database)
    {
        await using var server = await ServerRun.Start(database);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health")).StatusCode);
        // Migrates again by hand, then starts a second server on the same database. Were a
        // migration recorded twice, the table would hold more rows than there are migrations.
        await server.Database.MigrateAsync();
        await using var second = await ServerRun.Start(database, shareWith: server);
        await using var db = await server.Database.OpenAsync();
        Assert.Equal(Data.Database.Migrations().Count(), await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM schema_migrations", default));
    }

    [SkippableFact]
    public async Task With_a_read_replica_the_boards_and_pages_read_it_and_every_write_stays_on_the_database()
    {
        // A second database stands in for the replica, so each request shows where it went.
        await using var replica = await ServerRun.Start("postgres");
        // The two databases are never synchronised here, so a name seen in an answer tells which
        // of them was read.
        await Seed(replica, ("Replica Ann", 900));
        await using var server = await ServerRun.Start("postgres", new Dictionary<string, string?> { ["ReadReplica"] = replica.ConnectionString });
        var pat = (await Seed(server, ("Primary Pat", 500)))["Primary Pat"];

        var board = await (await server.Http.GetAsync($"/api/v1/leaderboards/points?install={pat.Id}")).Json();
        Assert.Equal("1 Replica Ann 900", Rows(board.GetProperty("top")));
        // Pat exists only on the main database, so a board read from the replica cannot find that
        // install and the player is null.
        Assert.Equal(JsonValueKind.Null, board.GetProperty("player").ValueKind);
        string page = await server.Http.GetStringAsync("/");
        Assert.Contains("Replica Ann", page);
        Assert.DoesNotContain("Primary Pat", page);

        // Looks into the main database directly: the registration arrived there, and nothing came
        // over from the replica.
        await using var db = await server.Database.OpenAsync();
        Assert.Equal(1L, await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM installs WHERE name = 'Primary Pat'", default));
        Assert.Equal(0L, await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM installs WHERE name = 'Replica Ann'", default));
    }

    [Fact]
    public async Task A_read_replica_without_a_postgresql_database_stops_the_start_in_one_sentence()
    {
        // The start itself must fail, before any request is served. The whole exception text is
        // searched, because the sentence may be in an inner exception.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => ServerRun.Start("sqlite", new Dictionary<string, string?> { ["ReadReplica"] = "Host=replica.example" }));
        Assert.Contains("The read replica setting needs the database setting", refused.ToString());
    }
}
