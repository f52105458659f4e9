/*
 * Drives the analytics of a running server from both ends: installs post batches over HTTP, and
 * the tests read the result from the tables and from the dashboard's HTML. Event and Level build
 * the JSON, Send posts it, and Store reaches the server's own AnalyticsStore so that a test can
 * fold or sweep at a chosen moment. An accepted batch leaves raw rows, and folding adds them up
 * into daily counts and win times. Tests move the server's clock between batches, since days go by
 * when the server received an event and not by the game time in it.
 */
using System.Net;
using System.Text.Json.Nodes;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using Spinblade.Engine.Diagnostics;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Server.Data;

namespace Spinblade.Server.Tests;

/// <summary>Analytics through the real HTTP stack: batches taken or refused whole, folded, kept for their days, deleted on request, and read by the dashboard.</summary>
public sealed class AnalyticsTests
{
    const string MakerKey = "maker-key-for-tests";
    static readonly Dictionary<string, string?> WithMaker = new() { ["MakerKey"] = MakerKey };

    /// <summary>An event as the game's online service writes it.</summary>
    static JsonObject Event(string name, long time, double? seconds = null, params (string Name, string Type, JsonNode? Value)[] parameters)
    {
        var list = new JsonArray();
        // A null value is written as JSON null and keeps its entry, as the "play" parameter of
        // screen_button_tap does.
        foreach (var (n, type, value) in parameters) list.Add(new JsonObject { ["name"] = n, ["type"] = type, ["value"] = value });
        var item = new JsonObject { ["event"] = name, ["parameters"] = list, ["time"] = time };
        // Left out altogether when null, so an event without a duration has no seconds field.
        if (seconds is { } s) item["seconds"] = s;
        return item;
    }

    /// <summary>
    /// The default time of 1 is a game time at the very start of 1970; the day counts are not
    /// affected, since those follow the server's clock.
    /// </summary>
    static JsonObject Level(string name, long level, long time = 1, double? seconds = null) => Event(name, time, seconds, ("Level", "long", level));

    /// <summary>
    /// Each event must be a fresh node: a JsonNode can have one parent only, and putting it into a
    /// second batch throws. A null version leaves the header off, which is how the refusal of a
    /// batch without a version is reached.
    /// </summary>
    static Task<HttpResponseMessage> Send(Install install, IEnumerable<JsonNode> events, string? version = "1.0", string session = "s1") =>
        install.Send("POST", AnalyticsCatalogue.Path, System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["session"] = session, ["events"] = new JsonArray([.. events]) }.ToJsonString()),
            tamper: r => { if (version is not null) r.Headers.Add(OutboxSender.VersionHeader, version); });

    static async Task<Install> Registered(ServerRun server, string name)
    {
        var install = server.NewInstall();
        Assert.Equal(HttpStatusCode.OK, (await install.Register(name)).StatusCode);
        return install;
    }

    static AnalyticsStore Store(ServerRun server) => (AnalyticsStore)server.Services.GetService(typeof(AnalyticsStore))!;

    static async Task<long> Count(ServerRun server, string sql, params (string, object?)[] parameters)
    {
        await using var db = await server.Database.OpenAsync();
        return await db.Scalar<long>(sql, default, parameters);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_batch_is_stored_with_its_install_session_version_and_times_and_folded(string database)
    {
        await using var server = await ServerRun.Start(database);
        var install = await Registered(server, "Ada");
        // Three minutes behind the clock, so that game_time and received_at differ and a mix-up of
        // the two columns would show.
        long gameTime = server.Clock.GetUtcNow().AddMinutes(-3).ToUnixTimeMilliseconds();
        var response = await Send(install,
        [
            Event("gameplay", gameTime, null, ("count", "long", 1), ("gplay_count", "long", 1)),
            Level("level_start", 2, gameTime), Level("CompletedLevel", 2, gameTime, seconds: 41.7), Level("CompletedLevel", 2, gameTime, seconds: 41.2),
            Event("screen_button_tap", gameTime, null, ("play", "string", null)),
            new JsonObject { ["property"] = "total_points", ["value"] = "350", ["time"] = gameTime },
        ], version: "1.2", session: "run7");
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Error());

        await Store(server).FoldAsync(default);
        await using var db = await server.Database.OpenAsync();
        var rows = await db.Rows("SELECT install_id, session_id, game_version, kind, name, parameters, seconds, game_time, received_at, day FROM analytics_events ORDER BY name, kind",
            r => (Install: r.GetString(0), Session: r.GetString(1), Version: r.GetString(2), Kind: r.GetInt32(3), Name: r.GetString(4), Parameters: r.GetString(5),
                Seconds: r.IsDBNull(6) ? (double?)null : r.GetDouble(6), GameTime: r.GetInt64(7), Received: r.GetInt64(8), Day: r.GetInt32(9)), default);
        // Five events, the second CompletedLevel included, and one user property: like events are
        // not merged in the raw table.
        Assert.Equal(6, rows.Count);
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.All(rows, r => Assert.Equal((install.Id, "run7", "1.2", gameTime, now, AnalyticsStore.Day(now)), (r.Install, r.Session, r.Version, r.GameTime, r.Received, r.Day)));
        var gameplay = rows.Single(r => r.Name == "gameplay");
        // The parameters as the game sent them, names, kinds and values untouched.
        Assert.Equal("""[{"name":"count","type":"long","value":1},{"name":"gplay_count","type":"long","value":1}]""", gameplay.Parameters);
        Assert.Equal(41.2, rows.Where(r => r.Name == "CompletedLevel").Min(r => r.Seconds));
        // A user property is kind 1, and its value sits in the parameters column as JSON, hence
        // the quotes around 350.
        Assert.Equal((1, "\"350\""), rows.Where(r => r.Kind == 1).Select(r => (r.Kind, r.Parameters)).Single());

        // Each line is kind, name, level and count; an event with no Level parameter is counted
        // under level 0, and the two wins on level 2 become one row with 2.
        var daily = await db.Rows("SELECT kind, name, level, count FROM analytics_daily ORDER BY kind, name, level", r => $"{r.GetInt32(0)} {r.GetString(1)} {r.GetInt32(2)} {r.GetInt64(3)}", default);
        Assert.Equal(["0 CompletedLevel 2 2", "0 gameplay 0 1", "0 level_start 2 1", "0 screen_button_tap 0 1", "1 total_points 0 1"], daily);
        // Win times are counted in buckets of whole seconds, rounded down: 41.7 and 41.2 both fall
        // in bucket 41, so level 2 has one row with a count of 2.
        Assert.Equal(["2 41 2"], await db.Rows("SELECT level, bucket, count FROM analytics_win_times", r => $"{r.GetInt32(0)} {r.GetInt32(1)} {r.GetInt64(2)}", default));
        Assert.Equal(["2 1.2"], await db.Rows("SELECT last_level, first_version FROM analytics_installs WHERE install_id = @i", r => $"{r.GetInt32(0)} {r.GetString(1)}", default, ("i", install.Id)));
    }

    /// <summary>
    /// Seven faults for each of two databases, 14 cases. The fault text is the key that the switch
    /// in the test below matches, so the wording has to be the same in both; a text that matches no
    /// arm gets a batch with nothing wrong in it.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals
    {
        get
        {
            var data = new TheoryData<string, string, int, string>();
            foreach (string database in new[] { "sqlite", "postgres" })
            {
                data.Add(database, "an unknown event", 400, "the catalogue has no event \"LevelSkipped\"");
                data.Add(database, "a level as text", 400, "the parameter Level of CompletedLevel is a long");
                data.Add(database, "a float for a long", 400, "the parameter gplay_count of gameplay is a long");
                data.Add(database, "a parameter the catalogue does not name", 400, "a parameter the catalogue does not name (\"score\")");
                data.Add(database, "an unknown user property", 400, "the game sets no user property \"email\"");
                data.Add(database, "over the cap", 413, "at most 200 events");
                data.Add(database, "no version", 400, "names the game version");
            }
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_batch_with_anything_the_catalogue_does_not_have_is_refused_whole(string database, string fault, int status, string why)
    {
        await using var server = await ServerRun.Start(database);
        var install = await Registered(server, "Bo");
        // Put in front of the bad event, so that a server storing events one by one until the
        // first fault would leave a row behind.
        JsonNode good = Level("FailedLevel", 1);
        // The arms that build a list of JsonNode give the switch its type, as collection
        // expressions have none of their own under var. One event more than MaxBatch, 201, breaks
        // the cap; "no version" takes the last arm, because its batch is good and the fault lies
        // in the missing header.
        var batch = fault switch
        {
            "an unknown event" => [good, Level("LevelSkipped", 1)],
            "a level as text" => [good, Event("CompletedLevel", 1, null, ("Level", "string", "3"))],
            "a float for a long" => [good, Event("gameplay", 1, null, ("gplay_count", "double", 1.5))],
            "a parameter the catalogue does not name" => [good, Event("CompletedLevel", 1, null, ("Level", "long", 3), ("score", "long", 10))],
            "an unknown user property" => [good, new JsonObject { ["property"] = "email", ["value"] = "a@b.c", ["time"] = 1 }],
            "over the cap" => Enumerable.Range(0, AnalyticsCatalogue.MaxBatch + 1).Select(_ => (JsonNode)Level("FailedLevel", 1)).ToList(),
            _ => new List<JsonNode> { good },
        };
        var response = await Send(install, batch, version: fault == "no version" ? null : "1.0");
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(why, await response.Error());
        Assert.Equal(0, await Count(server, "SELECT COUNT(*) FROM analytics_events"));
        // Neither count can be negative, so a sum of 0 means both tables are empty: nothing
        // refused is waiting to be folded later.
        Assert.Equal(0, await Count(server, "SELECT COUNT(*) FROM analytics_fold_queue") + await Count(server, "SELECT COUNT(*) FROM analytics_daily"));
    }

    [Fact]
    public async Task A_refused_batch_is_set_aside_and_the_batches_after_it_arrive()
    {
        await using var server = await ServerRun.Start("sqlite");
        string folder = Path.Combine(Path.GetTempPath(), "spinblade-analytics-tests", Guid.NewGuid().ToString("N"));
        var log = new Log(null, server.Clock, echoToStandardError: false);
        using var identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, server.Clock);
        identity.SetName("Cy");
        var outbox = new Outbox(Path.Combine(folder, "analytics-outbox.json"), "1.0", log, server.Clock);
        // A batch of an event this server does not know, as an older or broken game would leave in its outbox.
        outbox.Add("POST", AnalyticsCatalogue.Path, new { session = "old", events = new[] { new { @event = "LevelSkipped", parameters = Array.Empty<object>(), time = 1 } } });
        // Built on the outbox that already holds the bad batch, which therefore stands in front of
        // what the service logs below.
        var sender = new OutboxSender(outbox, identity, server.Http.BaseAddress!, log, server.Clock, firstPause: TimeSpan.FromMilliseconds(20));
        using var service = new OnlineAnalyticsService(outbox, identity, new AnalyticsSettings(), server.Clock, log, sender);
        service.LogEvent("gameplay", new AnalyticsParameter("count", 1L), new AnalyticsParameter("gplay_count", 1L));
        service.SetUserProperty("session_count", "1");

        // A refused batch that stayed in the queue would hold up what is behind it, so the drain
        // has to succeed although one batch was never accepted.
        Assert.True(await sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", log.Texts));
        Assert.Contains(log.Texts, t => t.Contains("was refused") && t.Contains("LevelSkipped"));
        Assert.Equal(["gameplay", "session_count"], (await Names(server, identity.Id)));
        Directory.Delete(folder, recursive: true);
    }

    static async Task<List<string>> Names(ServerRun server, string install)
    {
        await using var db = await server.Database.OpenAsync();
        return await db.Rows("SELECT name FROM analytics_events WHERE install_id = @i ORDER BY game_time, kind", r => r.GetString(0), default, ("i", install));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Deleting_an_install_removes_its_events_scores_attempts_and_replays_and_no_one_elses(string database)
    {
        await using var server = await ServerRun.Start(database);
        var gone = await Registered(server, "Gone");
        var stays = await Registered(server, "Stays");
        // Both installs get the same rows, so that the one left shows afterwards that the deletion
        // did not reach too far.
        foreach (var install in new[] { gone, stays })
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(install, [Level("level_start", 1), Level("CompletedLevel", 1, seconds: 30)])).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await install.ReportScore("CgkI7rTz8qMXEAIQAQ", 500)).StatusCode);
            await PageSeed.Attempt(server, install.Id, 1, "verified", 500, 40, replay: [1, 2, 3]);
            await PageSeed.Totals(server, install.Id, 500, 40);
        }

        var response = await gone.Send("DELETE", AnalyticsCatalogue.DeletePath, new { });
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Error());
        Assert.Equal((2, 1), ((await response.Json()).GetProperty("events").GetInt32(), (await response.Json()).GetProperty("attempts").GetInt32()));

        // Table and column names cannot be query parameters, so they are put into the text from
        // this fixed list; installs alone is keyed by id.
        foreach (var (table, column) in new[] { ("analytics_events", "install_id"), ("analytics_installs", "install_id"), ("score_claims", "install_id"), ("attempts", "install_id"), ("verified_totals", "install_id"), ("installs", "id") })
        {
            Assert.Equal(0, await Count(server, $"SELECT COUNT(*) FROM {table} WHERE {column} = @i", ("i", gone.Id)));
            Assert.NotEqual(0, await Count(server, $"SELECT COUNT(*) FROM {table} WHERE {column} = @i", ("i", stays.Id)));
        }
        // Off the boards too: the one left is first, alone, and the replay's page is gone.
        var board = await (await server.Http.GetAsync("/api/v1/leaderboards/points?top=10")).Json();
        Assert.Equal(["Stays"], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/players/Gone/attempts/1/replay")).StatusCode);
        // The day's counts name no one and stay.
        await Store(server).FoldAsync(default);
        // One win from each install: the sum is 2 although the raw row of the deleted install was
        // gone before this fold.
        Assert.Equal(2, await Count(server, "SELECT SUM(count) FROM analytics_daily WHERE name = 'CompletedLevel'"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Raw_events_go_after_the_days_kept_and_the_dashboard_still_shows_them(string database)
    {
        // Copying WithMaker adds the setting for this server alone and leaves the shared
        // dictionary as it was.
        await using var server = await ServerRun.Start(database, new Dictionary<string, string?>(WithMaker) { ["AnalyticsKeepDays"] = "3" });
        var install = await Registered(server, "Old");
        Assert.Equal(HttpStatusCode.OK, (await Send(install, [Level("level_start", 4), Level("CompletedLevel", 4, seconds: 60.2)])).StatusCode);
        var store = Store(server);

        server.Clock.Advance(TimeSpan.FromDays(2));
        await store.SweepAsync(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), default);
        Assert.Equal(2, await Count(server, "SELECT COUNT(*) FROM analytics_events"));
        // A batch on a day of its own, in a partition made for it on PostgreSQL.
        Assert.Equal(HttpStatusCode.OK, (await Send(install, [Level("level_start", 5)])).StatusCode);

        server.Clock.Advance(TimeSpan.FromDays(1));
        // Rows received three days ago are the first to go: those of 5 March leave, the one of 7
        // March stays.
        await store.SweepAsync(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), default);
        Assert.Equal(["level_start"], await Names(server, install.Id));
        // On PostgreSQL the day's whole partition has to be gone and not just emptied, which
        // pg_class, the catalogue of relations, shows.
        if (database == "postgres")
            Assert.Equal(0, await Count(server, "SELECT COUNT(*) FROM pg_class WHERE relname = @n", ("n", $"analytics_events_d{AnalyticsStore.Day(server.Clock.GetUtcNow().AddDays(-3).ToUnixTimeMilliseconds())}")));

        var page = await Dashboard(server, "?from=2027-03-01&to=2027-03-31");
        // The columns are level, starts, wins, losses, offers, resumes and median win time. 60.2 s
        // lands in bucket 60 and is shown as its middle, 60.5; level 5 has no win and gets a dash.
        // The raw rows of level 4 are already swept, so its figures cannot come from them.
        Assert.Equal("4 1 1 0 0 0 60.5 s, 5 1 0 0 0 0 –", Rows(page, "funnel-table"));
        // The same once everything is folded: the queue and the folds add up alike.
        await store.FoldAsync(default);
        Assert.Equal(0, await Count(server, "SELECT COUNT(*) FROM analytics_fold_queue"));
        Assert.Equal("4 1 1 0 0 0 60.5 s, 5 1 0 0 0 0 –", Rows(await Dashboard(server, "?from=2027-03-01&to=2027-03-31"), "funnel-table"));
    }

    static async Task<IDocument> Dashboard(ServerRun server, string query = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard" + query);
        // The key goes in a header on each request, so the pages are read without a sign-in or a
        // cookie.
        request.Headers.Add(Api.Maker.KeyHeader, MakerKey);
        var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return new HtmlParser().ParseDocument(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Flattens a table into one string, cells parted by a space and rows by a comma, so that a
    /// single comparison checks values, order and row count; an empty body gives an empty string.
    /// </summary>
    static string Rows(IDocument page, string table) =>
        string.Join(", ", page.QuerySelectorAll($"#{table} tbody tr").Select(r => string.Join(" ", r.QuerySelectorAll("th, td").Select(c => c.TextContent.Trim()))));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_dashboard_shows_installs_returns_the_funnel_stops_and_counts_for_the_days_and_version_chosen(string database)
    {
        await using var server = await ServerRun.Start(database, WithMaker);
        var (ada, bo, cy) = (await Registered(server, "Ada"), await Registered(server, "Bo"), await Registered(server, "Cy"));
        // A function and not a variable, because each batch needs a node of its own.
        JsonNode Open() => Event("app_open", 1);
        // Day 0: three installs. Ada plays level 1 twice (a loss after a skipped offer, then a win) and level 2.
        Assert.Equal(HttpStatusCode.OK, (await Send(ada, [Open(), Level("level_start", 1), Level("resume_offer", 1), Level("FailedLevel", 1),
            Level("level_start", 1), Level("CompletedLevel", 1, seconds: 40.2), Level("level_start", 2), Level("resume_offer", 2), Level("ResumeLevel", 2), Level("CompletedLevel", 2, seconds: 75.9)])).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(bo, [Open(), Level("level_start", 1), Level("CompletedLevel", 1, seconds: 50.0)])).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(cy, [Open(), Level("level_start", 1), Level("CompletedLevel", 1, seconds: 44.0)], version: "2.0")).StatusCode);
        // Ada comes back the next day and seven days after; Bo the next day only; Cy never.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await Send(ada, [Open()])).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(bo, [Open(), Level("level_start", 2)])).StatusCode);
        server.Clock.Advance(TimeSpan.FromDays(6));
        Assert.Equal(HttpStatusCode.OK, (await Send(ada, [Open(), Level("level_start", 3)])).StatusCode);
        // Now 14 March: nine days after Cy's last event, eight after Bo's and two after Ada's.
        server.Clock.Advance(TimeSpan.FromDays(2));

        var page = await Dashboard(server, "?from=2027-03-05&to=2027-03-14");
        // Each row is the day, its new installs and its active ones: three and three, then Ada and
        // Bo, then Ada. Days without events have no row.
        Assert.Equal("2027-03-05 3 3, 2027-03-06 0 2, 2027-03-12 0 1", Rows(page, "daily-table"));
        // Of the three installs new on 5 March, Ada and Bo came back the next day, 2 / 3 = 66.7 %,
        // and Ada alone on the seventh, 1 / 3 = 33.3 %.
        Assert.Equal("2027-03-05 3 66.7 % 33.3 %", Rows(page, "returns-table"));
        // Level 1: four starts, three wins (40.2, 44.0 and 50.0 s: the median is in the 44 s bucket), one loss after one offer.
        Assert.Equal("1 4 3 1 1 0 44.5 s, 2 2 1 0 1 1 75.5 s, 3 1 0 0 0 0 –", Rows(page, "funnel-table"));
        // Seen last nine days ago: Cy, at level 1; seven days ago: Bo, at level 2. Ada was seen two days ago.
        Assert.Equal("1 1, 2 1", Rows(page, "stops-table"));
        var counts = Rows(page, "events-table").Split(", ");
        // Three on 5 March, two on the 6th and one on the 12th.
        Assert.Contains("app_open 6", counts);
        Assert.Contains("CompletedLevel 4", counts);
        // Names of the catalogue are listed even when no one sent them, so an event that never
        // came shows as 0 and is not left out.
        Assert.Contains("internet 0", counts);
        Assert.Contains("total_points property 0", counts);
        Assert.Equal(3, page.QuerySelectorAll("#funnel-chart > svg rect.bar.s1").Length);

        // One version: Cy's 2.0 alone; and a range that leaves the first day out.
        var two = await Dashboard(server, "?from=2027-03-05&to=2027-03-14&version=2.0");
        Assert.Equal("1 1 1 0 0 0 44.5 s", Rows(two, "funnel-table"));
        Assert.Equal("2.0", two.QuerySelector("select[name=version] option[selected]")!.GetAttribute("value"));
        var later = await Dashboard(server, "?from=2027-03-06&to=2027-03-14");
        // What remains is Bo's start of level 2 on 6 March and Ada's of level 3 on 12 March;
        // neither was won in the range, hence the dashes.
        Assert.Equal("2 1 0 0 0 0 –, 3 1 0 0 0 0 –", Rows(later, "funnel-table"));
    }

    [Fact]
    public async Task The_dashboard_refuses_a_request_without_the_key_and_a_browser_reaches_it_through_the_makers_sign_in()
    {
        await using var server = await ServerRun.Start("sqlite", WithMaker);
        // Redirects and cookies are left to the test: followed automatically, the 303 below would
        // be hidden behind the page it leads to, and a cookie jar would blur which request carries
        // the session.
        var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false };
        using var http = new HttpClient(handler) { BaseAddress = server.Http.BaseAddress };

        var none = await http.GetAsync("/dashboard");
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        var refused = new HtmlParser().ParseDocument(await none.Content.ReadAsStringAsync());
        // The refusal carries the sign-in form, whose then field remembers the page asked for, so
        // that a sign-in leads back to it.
        Assert.Equal("/dashboard", refused.QuerySelector("form[action='/maker/login'] input[name=then]")!.GetAttribute("value"));
        Assert.Null(refused.QuerySelector("#funnel-table"));
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/dashboard"))
        {
            wrong.Headers.Add(Api.Maker.KeyHeader, "not-it");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(wrong)).StatusCode);
        }
        // A key in the query is no key.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"/dashboard?key={MakerKey}")).StatusCode);

        var signedIn = await http.PostAsync("/maker/login", new FormUrlEncodedContent([new("key", MakerKey), new("then", "/dashboard")]));
        // 303 makes the browser fetch the target with GET, so that the key is not posted again.
        Assert.Equal(HttpStatusCode.SeeOther, signedIn.StatusCode);
        Assert.Equal("/dashboard", signedIn.Headers.Location?.OriginalString);
        string cookie = signedIn.Headers.GetValues("Set-Cookie").Single();
        using var withCookie = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        // Only the part before the first semicolon, name=value, belongs in a Cookie header; what
        // follows are attributes for the browser.
        withCookie.Headers.Add("Cookie", cookie.Split(';')[0]);
        var page = await http.SendAsync(withCookie);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Signed in by the form, the page offers to sign out, with the session's form token.
        var shown = new HtmlParser().ParseDocument(await page.Content.ReadAsStringAsync());
        Assert.NotEmpty(shown.QuerySelector("form[action='/maker/logout'] input[name=form-token]")!.GetAttribute("value")!);
    }
}
