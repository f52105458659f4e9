/*
 * Runs the server on SQLite with seeded players and reads its pages in a real Chromium, checking
 * text, layout and pixels. The one test is a single story: the seeded figures fix the ranks and
 * rows asserted later, a 1280-pixel context then walks from board to search, player page, download
 * and missing page, and a 390-pixel context checks stacking and width. Launch supplies the browser
 * or skips the test; Screenshot saves a PNG and decodes it into a Shot whose pixels can be
 * compared with palette colours. Changing one seeded number can shift several expected values
 * further down.
 */
using Microsoft.Playwright;
using StbImageSharp;

namespace Spinblade.Server.Tests;

/// <summary>The pages in Debian's Chromium, driven by Playwright: what a visitor sees, wide and on a phone.</summary>
public sealed class BrowserTests
{
    const string Chromium = "/usr/bin/chromium";

    /// <summary>Where the screenshots are left for a person to look at, beside the test build.</summary>
    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    static async Task<IBrowser> Launch(IPlaywright playwright)
    {
        // A missing browser fails the test where the CI variable is set and skips it elsewhere.
        // Skip.If throws, so the launch below is not reached, and a test calling this must be a
        // skippable one for the throw to count as a skip.
        if (!File.Exists(Chromium))
        {
            if (Environment.GetEnvironmentVariable("CI") is not null) throw new InvalidOperationException($"{Chromium} is missing: CI must install Debian's chromium for the page tests.");
            Skip.If(true, $"{Chromium} is not installed (Debian: apt-get install chromium).");
        }
        // Chromium's sandbox refuses to run as root, as CI does; anyone else keeps it.
        return await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = Environment.UserName == "root" ? ["--no-sandbox"] : [] });
    }

    /// <summary>
    /// A decoded picture: three bytes a pixel, row after row from the top left, with no padding
    /// between rows.
    /// </summary>
    sealed record Shot(int Width, int Height, byte[] Rgb)
    {
        /// <summary>
        /// The pixel's index is y * Width + x, times 3 for its first byte: At(4, 4) in a picture
        /// 1280 wide starts at (4 * 1280 + 4) * 3 = 15372. Coordinates are not checked, so an x
        /// beyond Width reads from a later row.
        /// </summary>
        public (byte R, byte G, byte B) At(int x, int y) => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);
        /// <summary>
        /// Packs each pixel into one 24-bit number so that Distinct compares whole colours and not
        /// single channels.
        /// </summary>
        public int Colours() => Enumerable.Range(0, Width * Height).Select(i => (Rgb[i * 3] << 16) | (Rgb[i * 3 + 1] << 8) | Rgb[i * 3 + 2]).Distinct().Count();
    }

    /// <summary>
    /// The same bytes are written to disk and decoded here. FullPage takes in the whole scrollable
    /// page, so the picture's width also tells whether something sticks out of the viewport.
    /// </summary>
    static async Task<Shot> Screenshot(IPage page, string file)
    {
        Directory.CreateDirectory(Shots);
        byte[] png = await page.ScreenshotAsync(new() { FullPage = true, Path = Path.Combine(Shots, file) });
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        return new Shot(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Rounds where a bare cast would cut off: a channel of 0.999 gives 254.7 and so 255, not 254.
    /// The comparison with a screenshot pixel is exact, so one step off would fail it.
    /// </summary>
    static (byte, byte, byte) Rgb(Engine.Rendering.Color c) =>
        ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));

    [SkippableFact]
    public async Task The_boards_and_a_player_page_read_and_search_in_chromium_wide_and_on_a_phone()
    {
        await using var server = await ServerRun.Start("sqlite");
        // Points fall and kills rise with the number: Racer 01 has 30,000 points and 7 kills,
        // Racer 30 has 1,000 and 210. The two boards therefore have different leaders.
        var players = await PageSeed.Players(server, Enumerable.Range(1, 30).Select(i => new PageSeed.Player($"Racer {i:00}", 31_000 - i * 1000, i * 7)).ToArray());
        // 15,500 points fall between Racer 15 (16,000) and Racer 16 (15,000), and 400 kills beat
        // the racers' best of 210. The accent and the space in the name put address and file name
        // encoding to the test.
        var zoe = (await PageSeed.Players(server, new PageSeed.Player("Zoë Ray", 15_500, 400)))["Zoë Ray"];
        await server.AddTotals(zoe.Id, new Data.Counters(SmallKills: 150, BestStreak: 60));
        await PageSeed.Attempt(server, zoe.Id, 1, "verified", 8000, 210, replay: [1, 2, 3], seconds: 95);
        // The later attempt, played by autoplay; it must be listed first on the player page and
        // marked as not ranked.
        await PageSeed.Attempt(server, zoe.Id, 2, "verified", 7500, 190, autoplay: true, replay: [4, 5, 6], level: 2, seconds: 88);
        string home = server.Http.BaseAddress!.ToString();

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Launch(playwright);

        // Wide: the boards side by side, the search form working without script.
        await using (var wide = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 }, JavaScriptEnabled = false, AcceptDownloads = true }))
        {
            var page = await wide.NewPageAsync();
            var problems = new List<string>();
            var fonts = new List<string>();
            // Both handlers are attached before the first navigation, or messages and font
            // responses from the first page load would be missed.
            page.Console += (_, m) => { if (m.Type is "error" or "warning") problems.Add(m.Text); };
            page.Response += (_, r) => { if (r.Url.Contains("/static/quicksand-", StringComparison.Ordinal) && r.Status == 200) fonts.Add(r.Url); };
            await page.GotoAsync(home);

            Assert.Equal(["1", "Racer 01", "30,000"], await page.Locator("#points-top tbody tr").First.Locator("td").AllInnerTextsAsync());
            Assert.Equal(["1", "Zoë Ray", "400"], await page.Locator("#kills-top tbody tr").First.Locator("td").AllInnerTextsAsync());
            Assert.Equal(31, await page.Locator("#points-top tbody tr").CountAsync());
            var points = (await page.Locator("#points").BoundingBoxAsync())!;
            var kills = (await page.Locator("#kills").BoundingBoxAsync())!;
            // Tops within a pixel of each other, and the kills board starting past the right edge
            // of the points board.
            Assert.True(Math.Abs(points.Y - kills.Y) < 1 && kills.X > points.X + points.Width, $"side by side: {points.X},{points.Y} and {kills.X},{kills.Y}");

            var board = await Screenshot(page, "board-wide.png");
            Assert.Equal(Rgb(Kit.Palette.Ink), board.At(4, 4));
            Assert.True(board.Colours() > 50, $"{board.Colours()} colours: the page looks blank");
            // The page would still be readable in a fallback font, so only a font response with
            // status 200 shows that the page's own one was fetched.
            Assert.NotEmpty(fonts);

            await page.FillAsync("#find", "racer 20");
            await page.ClickAsync("form.search button");
            await page.Locator("#points-around tr[aria-current] td.player", new() { HasTextString = "Racer 20" }).WaitForAsync();
            // The form sends its field in the address, where a space becomes a plus sign; in the
            // path of a player page further down it is %20 instead.
            Assert.EndsWith("/?name=racer+20", page.Url);
            // Racer 20 has 11,000 points, with 19 racers and Zoë Ray ahead, hence rank 21, shown
            // with two neighbours on either side.
            Assert.Equal(["19", "20", "21", "22", "23"], await page.Locator("#points-around td.rank").AllInnerTextsAsync());
            Assert.Equal("Racer 20", await page.Locator("#points-around tr[aria-current] td.player").InnerTextAsync());
            await Screenshot(page, "search-wide.png");

            await page.FillAsync("#find", "Zoë Ray");
            await page.PressAsync("#find", "Enter");
            // Each new page is waited for by what only it shows, read in the page itself: a wait for the address that
            // finds it already there waits for a load event, which under load had come and gone (30 s timeouts).
            await page.Locator("#points-around tr[aria-current] td.player", new() { HasTextString = "Zoë Ray" }).WaitForAsync();
            Assert.EndsWith("/?name=Zo%C3%AB+Ray", page.Url);
            await page.ClickAsync("#points-around tr[aria-current] a");
            await page.Locator("#attempts tbody tr").First.WaitForAsync();
            Assert.EndsWith("/players/Zo%C3%AB%20Ray", page.Url);
            Assert.Equal("Zoë Ray", await page.Locator("h1").InnerTextAsync());
            // Racers 01 to 15 are ahead, so the rank is 16. It also shows that the seeded
            // attempt's 8,000 points are not added to the total: 23,500 would stand at rank 8.
            Assert.Equal("Rank 16", await page.Locator("#total-points .place").InnerTextAsync());
            // Newest attempt first: number, level, outcome, points, kills and time, where 88
            // seconds read 1:28. Take leaves out any cells after the sixth.
            Assert.Equal(["2", "2", "Won autoplay, not ranked", "7,500", "190", "1:28"], (await page.Locator("#attempts tbody tr").First.Locator("td").AllInnerTextsAsync()).Take(6));
            Assert.Equal(["Germ Squasher", "On a Roll"], await page.Locator(".achievements li.earned .title").AllInnerTextsAsync());
            var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("#attempts a.download").Last.ClickAsync());
            // The last link belongs to attempt 1, the oldest, so the bytes must be 1, 2, 3. In the
            // file name the ë and the space after it together become one hyphen.
            Assert.Equal("spinblade-Zo-Ray-attempt-1.replay", download.SuggestedFilename);
            Assert.Equal([1, 2, 3], await File.ReadAllBytesAsync((await download.PathAsync())!));
            var player = await Screenshot(page, "player-wide.png");
            Assert.Equal(Rgb(Kit.Palette.Ink), player.At(4, 4));

            // Nothing the pages load is refused by their own policy or missing.
            Assert.Empty(problems);
            // Visited only after the list of problems is checked, because Chromium logs a page
            // answered with an error status to the console and the handler would add it.
            await page.GotoAsync(home + "players/nobody");
            await Screenshot(page, "missing-wide.png");
            Assert.Equal("Nothing here", await page.Locator("main h1").InnerTextAsync());
        }

        // A phone: the boards one above the other, nothing wider than the screen.
        await using (var phone = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, JavaScriptEnabled = false }))
        {
            var page = await phone.NewPageAsync();
            // Racer 30 is last on points and second on kills, so the search results are on the
            // page too when its layout is measured.
            await page.GotoAsync(home + "?name=Racer%2030");
            var points = (await page.Locator("#points").BoundingBoxAsync())!;
            var kills = (await page.Locator("#kills").BoundingBoxAsync())!;
            Assert.True(kills.Y >= points.Y + points.Height && Math.Abs(kills.X - points.X) < 1, $"stacked: {points.X},{points.Y} and {kills.X},{kills.Y}");
            var board = await Screenshot(page, "board-phone.png");
            // The full-page picture grows with content that overflows sideways, so a width of
            // exactly 390 means that nothing does.
            Assert.Equal(390, board.Width);
            Assert.Equal(Rgb(Kit.Palette.Ink), board.At(4, 4));

            await page.GotoAsync(home + "players/Zo%C3%AB%20Ray");
            Assert.Equal(2, await page.Locator("#attempts tbody tr").CountAsync());
            Assert.Equal(390, (await Screenshot(page, "player-phone.png")).Width);
        }
    }
}
