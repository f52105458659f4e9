/*
 * Runs a real server on a SQLite or PostgreSQL database, adds verified totals to an install, and
 * checks what the API, the player's page and the tables then show as granted. Read fetches the
 * whole answer for one player and Titled picks one achievement out of it, so the assertions go by
 * title while ids come from the server. Dates rest on the server's clock, which starts at noon UTC
 * on 5 March 2027 and has to be advanced by the test.
 */
using System.Net;
using System.Text.Json;
using Spinblade.Server.Data;

namespace Spinblade.Server.Tests;

/// <summary>Achievements granted by the server from verified counters, dated, and read back by the API and the player's page.</summary>
public sealed class AchievementTests
{
    static async Task<JsonElement> Read(ServerRun server, string name)
    {
        // The name is escaped because it may hold a slash: "Ada/Lovelace" goes out as
        // Ada%2FLovelace and stays one segment of the path.
        var response = await server.Http.GetAsync($"/api/v1/players/{Uri.EscapeDataString(name)}/achievements");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Json();
    }

    /// <summary>
    /// Single throws when no achievement or more than one has the title, so a doubled or missing
    /// entry fails here.
    /// </summary>
    static JsonElement Titled(JsonElement answer, string title) =>
        answer.GetProperty("achievements").EnumerateArray().Single(a => a.GetProperty("title").GetString() == title);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_verified_counter_that_reaches_a_threshold_grants_once_and_a_claim_grants_nothing(string database)
    {
        await using var server = await ServerRun.Start(database);
        var ada = server.NewInstall();
        Assert.Equal(HttpStatusCode.OK, (await ada.Register("Ada/Lovelace")).StatusCode);
        // 90 small kills and a streak of 40 stop short of the thresholds of 100 and 50, so nothing
        // may be granted yet.
        await server.AddTotals(ada.Id, new Counters(Points: 500, Kills: 90, SmallKills: 90, BigKills: 0, BestStreak: 40));
        var before = await Read(server, "Ada/Lovelace");
        Assert.Equal("Ada/Lovelace", before.GetProperty("name").GetString());
        Assert.DoesNotContain(before.GetProperty("achievements").EnumerateArray(), a => a.GetProperty("granted").GetBoolean());
        Assert.Equal(90, Titled(before, "Germ Squasher").GetProperty("counter").GetInt64());
        Assert.Equal(90.0, Titled(before, "Germ Squasher").GetProperty("progress").GetDouble(), 3);

        // The game says it has earned Giant Slayer and is done with On a Roll: kept as claims, granting nothing.
        string giant = Titled(before, "Giant Slayer").GetProperty("id").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await ada.Send("POST", "/api/v1/achievements", new { achievement = giant, progress = 100.0 })).StatusCode);

        // A verified attempt takes small kills past 100 and the best streak past 50 (a streak is a best, not a sum).
        server.Clock.Advance(TimeSpan.FromDays(2));
        // Small kills go to 90 + 20 = 110, while the best streak goes from 40 to 55 and not to 95.
        await server.AddTotals(ada.Id, new Counters(Points: 300, Kills: 20, SmallKills: 20, BestStreak: 55));
        // The lower-case spelling also checks that the lookup ignores case.
        var after = await Read(server, "ada/lovelace");
        var germ = Titled(after, "Germ Squasher");
        Assert.True(germ.GetProperty("granted").GetBoolean());
        Assert.Equal("2027-03-07T12:00:00.000Z", germ.GetProperty("grantedAt").GetString());
        Assert.True(Titled(after, "On a Roll").GetProperty("granted").GetBoolean());
        Assert.Equal(55, Titled(after, "On a Roll").GetProperty("counter").GetInt64());
        Assert.False(Titled(after, "Blade Storm").GetProperty("granted").GetBoolean());
        var slayer = Titled(after, "Giant Slayer");
        // The claim of 100 percent is stored and shown under claimed, yet no verified counter
        // backs it, so granted stays false.
        Assert.False(slayer.GetProperty("granted").GetBoolean());
        Assert.Equal(100.0, slayer.GetProperty("claimed").GetProperty("progress").GetDouble());
        Assert.Equal(JsonValueKind.Null, Titled(after, "Germ Squasher").GetProperty("claimed").ValueKind);

        // Granted once: later attempts keep the first date and the counter it was granted at.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Small kills reach 115 and a streak of 10 is below the best of 55, so a second grant or a
        // plain overwrite would show below.
        await server.AddTotals(ada.Id, new Counters(SmallKills: 5, BestStreak: 10));
        var later = Titled(await Read(server, "Ada/Lovelace"), "Germ Squasher");
        Assert.Equal("2027-03-07T12:00:00.000Z", later.GetProperty("grantedAt").GetString());
        await using var db = await server.Database.OpenAsync();
        // The row keeps 110, the total at the time of the grant, although the running total is now
        // 115.
        Assert.Equal(110, await db.Scalar<long>("SELECT counter FROM achievements WHERE install_id = @i AND achievement = @a", default, ("i", ada.Id), ("a", germ.GetProperty("id").GetString())));
        Assert.Equal(55, await db.Scalar<long>("SELECT best_streak FROM verified_totals WHERE install_id = @i", default, ("i", ada.Id)));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Totals_that_reached_a_threshold_before_grants_were_kept_are_granted_at_the_next_start(string database)
    {
        await using var first = await ServerRun.Start(database);
        var bo = first.NewInstall();
        Assert.Equal(HttpStatusCode.OK, (await bo.Register("Bo")).StatusCode);
        // As a database from before migration 0006 holds them: totals, and no grants.
        await first.AddTotals(bo.Id, new Counters(Points: 10, Kills: 10));
        // Written straight to the table, past AddTotals, so that the totals cross thresholds
        // without a grant being made.
        await first.Sql("UPDATE verified_totals SET big_kills = 600, kills = 60000 WHERE install_id = @i", ("i", bo.Id));
        // Reading must not grant, which leaves the start of the second server as the cause of the
        // grants below.
        Assert.DoesNotContain((await Read(first, "Bo")).GetProperty("achievements").EnumerateArray(), a => a.GetProperty("granted").GetBoolean());

        first.Clock.Advance(TimeSpan.FromHours(1));
        // Sharing the first server's database lets this start find Bo's totals there.
        await using var second = await ServerRun.Start(database, shareWith: first);
        var granted = (await Read(second, "Bo")).GetProperty("achievements").EnumerateArray()
            .Where(a => a.GetProperty("granted").GetBoolean()).Select(a => a.GetProperty("title").GetString()).ToList();
        Assert.Equal(["Giant Slayer", "Titan Breaker", "Virus Dictator"], granted);
    }

    [Theory]
    [InlineData("/api/v1/players/Nobody/achievements")]
    [InlineData("/api/v1/players/Hid/achievements")]
    [InlineData("/api/v1/players/Shown/claims")]
    [InlineData("/api/v1/players/Shown")]
    public async Task A_player_who_is_not_there_or_hidden_has_no_achievements_to_read(string path)
    {
        // Two of the paths name no visible player; the other two name a visible one but lead to
        // nothing the API answers. Each must give a JSON 404 and not a web page.
        await using var server = await ServerRun.Start("sqlite");
        await PageSeed.Players(server, new("Shown", 10, 1), new("Hid", 20, 2, Hidden: true));
        var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task The_player_page_dates_what_was_granted_and_counts_towards_the_rest()
    {
        await using var server = await ServerRun.Start("sqlite");
        var zoe = (await PageSeed.Players(server, new PageSeed.Player("Zoë", 100, 150)))["Zoë"];
        // 150 lies between the thresholds of 100 and 1,000 small kills, so one entry is earned and
        // the next shows its count.
        await server.AddTotals(zoe.Id, new Counters(SmallKills: 150));
        var page = new AngleSharp.Html.Parser.HtmlParser().ParseDocument(await server.Http.GetStringAsync("/players/Zo%C3%AB"));
        var earned = Assert.Single(page.QuerySelectorAll(".achievements li.earned"));
        Assert.Equal("Germ Squasher", earned.QuerySelector(".title")!.TextContent);
        Assert.Equal("Earned 5 Mar 2027", earned.QuerySelector(".progress")!.TextContent);
        Assert.Equal("2027-03-05", earned.QuerySelector("time")!.GetAttribute("datetime"));
        Assert.Equal("150 / 1,000", page.QuerySelectorAll(".achievements li").First(li => li.TextContent.StartsWith("Microbe Mower", StringComparison.Ordinal)).QuerySelector(".progress")!.TextContent);
    }
}
