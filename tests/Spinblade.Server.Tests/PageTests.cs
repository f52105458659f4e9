using System.Net;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Spinblade.Server.Tests;

public sealed class PageTests
{
    static async Task<(HttpResponseMessage Response, IDocument Page)> Get(ServerRun server, string path)
    {
        var response = await server.Http.GetAsync(path);
        return (response, new HtmlParser().ParseDocument(await response.Content.ReadAsStringAsync()));
    }

    static string Rows(IDocument page, string table) =>
        string.Join(", ", page.QuerySelectorAll($"#{table} tbody tr").Select(r => string.Join(" ", r.QuerySelectorAll("td").Select(c => c.TextContent.Trim()))));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_front_page_ranks_both_boards_and_leaves_hidden_players_out(string database)
    {
        await using var server = await ServerRun.Start(database);
        await PageSeed.Players(server,
            new("Ada", 9000, 10), new("bo", 7000, 300), new("Cy", 7000, 200), new("Rude", 8000, 900, Hidden: true), new("Di", 500, 300));

        var (response, page) = await Get(server, "/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal("1 Ada 9,000, 2 bo 7,000, 2 Cy 7,000, 4 Di 500", Rows(page, "points-top"));
        Assert.Equal("1 bo 300, 1 Di 300, 3 Cy 200, 4 Ada 10", Rows(page, "kills-top"));
        Assert.DoesNotContain("Rude", await response.Content.ReadAsStringAsync());
        Assert.Equal("/players/Ada", page.QuerySelector("#points-top tbody tr a")!.GetAttribute("href"));
        Assert.Equal(["Top Scorers", "Virus Hunters"], page.QuerySelectorAll("section.board h2").Select(h => h.TextContent));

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
        await PageSeed.Players(server, players);

        var (_, top) = await Get(server, "/");
        var rows = top.QuerySelectorAll("#points-top tbody tr");
        Assert.Equal(100, rows.Length);
        Assert.Equal("100 p100 9,000", string.Join(" ", rows[^1].QuerySelectorAll("td").Select(c => c.TextContent)));
        Assert.Empty(top.QuerySelectorAll("#points-around"));

        // Beyond the top hundred, in another case: two either side, the player marked, and the top still below.
        var (_, around) = await Get(server, "/?name=P110");
        Assert.Equal("108 p108 8,920, 109 p109 8,910, 110 p110 8,900, 111 p111 8,890, 112 p112 8,880", Rows(around, "points-around"));
        Assert.Equal("p110", around.QuerySelector("#points-around tr[aria-current] td.player")!.TextContent);
        Assert.Equal("9 p112 112, 10 p111 111, 11 p110 110, 12 p109 109, 13 p108 108", Rows(around, "kills-around"));
        Assert.Equal("P110", around.QuerySelector("input[name=name]")!.GetAttribute("value"));
        Assert.Equal(100, around.QuerySelectorAll("#points-top tbody tr").Length);

        // The first player has no one above.
        var (_, first) = await Get(server, "/?name=p001");
        Assert.Equal("1 p001 9,990, 2 p002 9,980, 3 p003 9,970", Rows(first, "points-around"));

        var (missing, nobody) = await Get(server, "/?name=nobody");
        Assert.Equal(HttpStatusCode.OK, missing.StatusCode);
        Assert.Equal("No player named “nobody” is on the boards.", nobody.QuerySelector(".notice")!.TextContent);
        Assert.Empty(nobody.QuerySelectorAll("#points-around"));
    }
}
