/*
 * Checks the server's public HTML pages by fetching them over HTTP and parsing them with
 * AngleSharp. Each test starts its own server, seeds it through PageSeed where it needs players,
 * and reads the result with two helpers: Get, which returns the response with its parsed page, and
 * Rows, which flattens a table into one comparable string. The tests cover ranking, search, player
 * pages with their replays, the encoding of hostile names, not-found pages, and the style sheet
 * and font.
 */
using System.Net;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Spinblade.Server.Tests;

public sealed class PageTests
{
    /// <summary>
    /// Doesn't check the status, so error pages can be parsed too. GetAsync buffers the body, which
    /// is why tests can read the content again from the returned response.
    /// </summary>
    static async Task<(HttpResponseMessage Response, IDocument Page)> Get(ServerRun server, string path)
    {
        var response = await server.Http.GetAsync(path);
        return (response, new HtmlParser().ParseDocument(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Joins cells with a space and rows with a comma, so one string checks values, order and row
    /// count together. A table that isn't on the page gives an empty string, not an error.
    /// </summary>
    static string Rows(IDocument page, string table) =>
        string.Join(", ", page.QuerySelectorAll($"#{table} tbody tr").Select(r => string.Join(" ", r.QuerySelectorAll("td").Select(c => c.TextContent.Trim()))));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_front_page_ranks_both_boards_and_leaves_hidden_players_out(string database)
    {
        await using var server = await ServerRun.Start(database);
        // The hidden player would be second on points and first on kills, so a leak would shift
        // both boards. The ties are deliberate: bo and Cy share 7,000 points, bo and Di share 300
        // kills.
        await PageSeed.Players(server,
            new("Ada", 9000, 10), new("bo", 7000, 300), new("Cy", 7000, 200), new("Rude", 8000, 900, Hidden: true), new("Di", 500, 300));

        var (response, page) = await Get(server, "/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        // Equal totals share a rank and the next one skips: two players at 2, then 4. Counting
        // Rude's 8,000 would have made these 3, 3 and 5.
        Assert.Equal("1 Ada 9,000, 2 bo 7,000, 2 Cy 7,000, 4 Di 500", Rows(page, "points-top"));
        Assert.Equal("1 bo 300, 1 Di 300, 3 Cy 200, 4 Ada 10", Rows(page, "kills-top"));
        // Searches the raw HTML, so the name can't hide in an attribute or a link either.
        Assert.DoesNotContain("Rude", await response.Content.ReadAsStringAsync());
        Assert.Equal("/players/Ada", page.QuerySelector("#points-top tbody tr a")!.GetAttribute("href"));
        Assert.Equal(["Top Scorers", "Virus Hunters"], page.QuerySelectorAll("section.board h2").Select(h => h.TextContent));

        // Ranks close up over a hidden player above, in the searched neighbourhood too.
        Assert.Equal("2 bo 7,000, 2 Cy 7,000, 4 Di 500", Rows((await Get(server, "/?name=di")).Page, "points-around"));

        // A hidden player has no page either, not even under another case.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/players/rude")).StatusCode);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_board_holds_the_top_hundred_and_a_search_shows_the_neighbourhood(string database)
    {
        await using var server = await ServerRun.Start(database);
        // 120 players, p001 first; every install a registered one so the search goes through the real names.
        var players = Enumerable.Range(1, 120).Select(i => new PageSeed.Player($"p{i:000}", 10_000 - i * 10, i)).ToArray();
        // Points fall by 10 per player while kills rise by 1, so the two boards run in opposite
        // orders: p001 has 9,990 points and 1 kill, p120 has 8,800 points and 120 kills.
        await PageSeed.Players(server, players);

        var (_, top) = await Get(server, "/");
        var rows = top.QuerySelectorAll("#points-top tbody tr");
        Assert.Equal(100, rows.Length);
        // The last row shown is p100, with 10,000 - 100 × 10 = 9,000 points.
        Assert.Equal("100 p100 9,000", string.Join(" ", rows[^1].QuerySelectorAll("td").Select(c => c.TextContent)));
        Assert.Empty(top.QuerySelectorAll("#points-around"));

        // Beyond the top hundred, in another case: two either side, the player marked, and the top still below.
        var (_, around) = await Get(server, "/?name=P110");
        Assert.Equal("108 p108 8,920, 109 p109 8,910, 110 p110 8,900, 111 p111 8,890, 112 p112 8,880", Rows(around, "points-around"));
        Assert.Equal("p110", around.QuerySelector("#points-around tr[aria-current] td.player")!.TextContent);
        // The kills rank is 121 minus the player's number, so p110 is 11th here though 110th on
        // points, and its neighbours come in reverse.
        Assert.Equal("9 p112 112, 10 p111 111, 11 p110 110, 12 p109 109, 13 p108 108", Rows(around, "kills-around"));
        // The search box keeps what was typed, while the marked row shows the registered spelling.
        Assert.Equal("P110", around.QuerySelector("input[name=name]")!.GetAttribute("value"));
        Assert.Equal(100, around.QuerySelectorAll("#points-top tbody tr").Length);

        // The first player has no one above.
        var (_, first) = await Get(server, "/?name=p001");
        // The window is cut off at the top and not filled up from below: three rows here instead
        // of five.
        Assert.Equal("1 p001 9,990, 2 p002 9,980, 3 p003 9,970", Rows(first, "points-around"));

        // A search that finds no one is still a normal page with status 200, unlike the address of
        // a player who doesn't exist, which gives 404.
        var (missing, nobody) = await Get(server, "/?name=nobody");
        Assert.Equal(HttpStatusCode.OK, missing.StatusCode);
        Assert.Equal("No player named “nobody” is on the boards.", nobody.QuerySelector(".notice")!.TextContent);
        Assert.Empty(nobody.QuerySelectorAll("#points-around"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_player_page_shows_ranks_achievements_and_only_verified_attempts_with_their_replays(string database)
    {
        await using var server = await ServerRun.Start(database);
        // Top is placed between Zoë's two totals: ahead on points (50,000 against 12,345) and
        // behind on kills (900 against 1,200). Her ranks must therefore be 2 and 1.
        var players = await PageSeed.Players(server, new("Top", 50_000, 900), new("Zoë Ray", 0, 0), new("Empty", 0, 0));
        string zoe = players["Zoë Ray"].Id;
        await server.AddTotals(zoe, new Data.Counters(12345, 1200, 1100, 100, 60));
        // Includes zero bytes and 0xFF, which isn't valid UTF-8, so a replay handled as text on
        // the way would come back changed.
        byte[] replay = [0x53, 0x50, 0x49, 0x4E, 0, 1, 2, 0xFF];
        await PageSeed.Attempt(server, zoe, 1, "verified", 400, 40, replay: replay, seconds: 61.4);
        await PageSeed.Attempt(server, zoe, 2, "verified", 300, 30, autoplay: true, replay: replay, level: 2, won: false);
        // Carries a score no other row has, so that one search of the page's text below shows
        // whether it leaked.
        await PageSeed.Attempt(server, zoe, 3, "refused", 999_999, 9999, replay: replay, reason: "The result differs from the replay's.");
        await PageSeed.Attempt(server, zoe, 4, "queued", 10, 1, replay: replay);

        // The address is in lower case with ë percent-encoded; the heading must still show the
        // name as registered.
        var (response, page) = await Get(server, "/players/zo%C3%AB%20ray");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Zoë Ray", page.QuerySelector("h1")!.TextContent);
        Assert.Equal("Rank 2", page.QuerySelector("#total-points .place")!.TextContent);
        Assert.Equal("12,345 points", page.QuerySelector("#total-points .value")!.TextContent);
        Assert.Equal("Rank 1", page.QuerySelector("#total-kills .place")!.TextContent);
        Assert.Equal(
            ["Germ Squasher", "Microbe Mower", "Giant Slayer", "On a Roll"],
            page.QuerySelectorAll(".achievements li.earned .title").Select(t => t.TextContent));
        // The progress is the small counter, 1,100, and not the 1,200 kills.
        Assert.Equal("1,100 / 5,000", page.QuerySelectorAll(".achievements li").First(li => li.TextContent.StartsWith("Bug Blender", StringComparison.Ordinal)).QuerySelector(".progress")!.TextContent);

        // Newest first; the refused and the waiting attempts are not shown, the autoplay one is, marked.
        Assert.Equal("2 2 Lost autoplay, not ranked 300 30 1:15 2027-03-05 12:00 UTC Download, 1 1 Won 400 40 1:01 2027-03-05 12:00 UTC Download", Rows(page, "attempts"));
        Assert.DoesNotContain("999,999", page.Body!.TextContent);
        // Rows are newest first, so the first link belongs to attempt 2, the autoplay one: not
        // ranked, but still downloadable.
        string link = page.QuerySelector("#attempts a.download")!.GetAttribute("href")!;
        Assert.Equal("/players/Zo%C3%AB%20Ray/attempts/2/replay", link);

        var download = await server.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(replay, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        // The ë and the space after it become a single hyphen, which keeps the file name in plain
        // ASCII.
        Assert.Equal("spinblade-Zo-Ray-attempt-2.replay", download.Content.Headers.ContentDisposition?.FileName);

        var (_, empty) = await Get(server, "/players/Empty");
        Assert.Equal("No verified attempts yet.", empty.QuerySelector(".attempts .empty")!.TextContent);
        Assert.Empty(empty.QuerySelectorAll(".achievements li.earned"));
    }

    /// <summary>
    /// Each name tries another way out of its place: a script element, the end of an attribute,
    /// quotes and an ampersand, a right-to-left override, and closing tags of the table around it.
    /// </summary>
    [Theory]
    [InlineData("<script>alert(1)</script>")]
    [InlineData("\"><img src=x onerror=alert(1)>")]
    [InlineData("O'Brien & \"Co\"")]
    [InlineData("evil\u202Egnp.exe")]
    [InlineData("</td></tr></table><h1>")]
    public async Task Every_name_from_the_database_is_text_on_the_page_never_markup(string name)
    {
        await using var server = await ServerRun.Start("sqlite");
        await PageSeed.Raw(server, name, 100, 5);

        // The three places that show a name: the board, the search result with its echoed input,
        // and the player's own page. Escaping keeps characters such as / and < inside a single
        // value.
        foreach (string path in new[] { "/", "/?name=" + Uri.EscapeDataString(name), "/players/" + Uri.EscapeDataString(name) })
        {
            var (response, page) = await Get(server, path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The brand image is the one img allowed. The last selector finds an h1 following
            // another among the same parent's children, as an injected heading might.
            Assert.Empty(page.QuerySelectorAll("script, img:not(.brand img), h1 ~ h1"));
            // Catches event handlers such as onerror, whatever element they sit on.
            Assert.DoesNotContain(page.All, e => e.Attributes.Any(a => a.Name.StartsWith("on", StringComparison.Ordinal)));
            // The name reads back exactly, inside an element that keeps its direction to itself.
            Assert.Contains(page.QuerySelectorAll("bdi"), b => b.TextContent == name);
            string html = await response.Content.ReadAsStringAsync();
            // The parsed text above does contain the override, yet the raw HTML must not, so the
            // page has to write it as a character reference.
            Assert.DoesNotContain("\u202E", html, StringComparison.Ordinal);
            string policy = response.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", policy);
            // With no script-src of its own, script loading falls back to default-src 'none',
            // which blocks it.
            Assert.DoesNotContain("script-src", policy);
        }
        var (_, board) = await Get(server, "/");
        // Follows the link the board itself made, so its encoding and the route's decoding must
        // agree for each of these names.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(board.QuerySelector("td.player a")!.GetAttribute("href"))).StatusCode);
    }

    /// <summary>
    /// The cases mix things that don't exist with things that do but are withheld: a hidden player,
    /// that player's verified replay, and a refused attempt's replay. All must look alike from
    /// outside.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", "/players/nobody")]
    [InlineData("sqlite", "/players/Hid")]
    [InlineData("sqlite", "/players/Shown/attempts/3/replay")]
    [InlineData("sqlite", "/players/Shown/attempts/9/replay")]
    [InlineData("sqlite", "/players/Hid/attempts/1/replay")]
    [InlineData("sqlite", "/no/such/page.html")]
    [InlineData("sqlite", "/static/site.css")]
    [InlineData("postgres", "/players/Hid")]
    [InlineData("postgres", "/players/Shown/attempts/3/replay")]
    public async Task What_is_not_there_or_not_shown_is_a_page_not_found_in_the_same_look(string database, string path)
    {
        await using var server = await ServerRun.Start(database);
        var players = await PageSeed.Players(server, new("Shown", 10, 1), new("Hid", 20, 2, Hidden: true));
        // Both attempts have replay bytes stored, so a 404 comes from the refused state or the
        // hidden player and not from an empty column.
        await PageSeed.Attempt(server, players["Shown"].Id, 3, "refused", 10, 1, replay: [1, 2, 3], reason: "The checksums differ.");
        await PageSeed.Attempt(server, players["Hid"].Id, 1, "verified", 10, 1, replay: [1, 2, 3]);

        var (response, page) = await Get(server, path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal("Nothing here", page.QuerySelector("main h1")!.TextContent);
        Assert.NotNull(page.QuerySelector("header.site form.search"));
        // The link found on the page must work, although the plain /static/site.css is itself one
        // of the not-found cases.
        string sheet = page.QuerySelector("link[rel=stylesheet]")!.GetAttribute("href")!;
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(sheet)).StatusCode);
    }

    [Fact]
    public async Task The_api_keeps_its_own_not_found_and_a_monitor_s_HEAD_finds_the_pages()
    {
        await using var server = await ServerRun.Start("sqlite");
        // Under /api the 404 carries an error message for a program to read, not the HTML page.
        var response = await server.Http.GetAsync("/api/v1/nothing");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("There is no such request.", await response.Error());
        await PageSeed.Players(server, new PageSeed.Player("Ada", 1, 1));
        foreach (string path in new[] { "/", "/players/Ada" })
            Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path))).StatusCode);
    }

    [Fact]
    public async Task The_style_and_the_game_s_font_are_served_to_be_kept_and_carry_the_palette()
    {
        await using var server = await ServerRun.Start("sqlite");
        var (_, page) = await Get(server, "/");
        // The address is taken from the page, as a browser would, and isn't written out here.
        var sheet = await server.Http.GetAsync(page.QuerySelector("link[rel=stylesheet]")!.GetAttribute("href"));
        Assert.Equal("text/css", sheet.Content.Headers.ContentType?.MediaType);
        string css = await sheet.Content.ReadAsStringAsync();
        // The expected colours are computed from the game's own palette, so changing a colour
        // there needs no change in this test.
        Assert.Contains($"--ink: {Pages.Look.Css(Kit.Palette.Ink)};", css);
        Assert.Contains($"--primary: {Pages.Look.Css(Kit.Palette.Primary)};", css);

        // Reads the font's address out of the style sheet because its name contains a hexadecimal
        // part that the test doesn't predict.
        string font = System.Text.RegularExpressions.Regex.Match(css, @"url\(""(/static/quicksand-bold\.[0-9a-f]+\.ttf)""\)").Groups[1].Value;
        var response = await server.Http.GetAsync(font);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("font/ttf", response.Content.Headers.ContentType?.MediaType);
        // Must match, byte for byte, the font file in the game's own assets.
        Assert.Equal(File.ReadAllBytes(Path.Combine(SpinbladeGame.AssetsDirectory, "fonts", "Quicksand-Bold.ttf")), await response.Content.ReadAsByteArrayAsync());
        var cache = response.Headers.CacheControl!;
        Assert.True(cache.Public && cache.MaxAge >= TimeSpan.FromDays(365), cache.ToString());
    }
}
