/*
 * Saves records through the maker's page in a real browser, then starts headless games that fetch
 * them from the same server and checks what they show. SignedIn gives a page past the login form,
 * the tests fill and post its forms, and Game points the shipped settings at the server and steps
 * frames until the result is on screen. A save must be confirmed by the page's new address before
 * a game starts, or the game could fetch the older record. The game's singletons are static, so
 * each Game is disposed before the next one begins.
 */
using Microsoft.Playwright;
using SkiaSharp;
using Spinblade.Ads;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.UI;
using Spinblade.Menu;
using Spinblade.Session;

namespace Spinblade.Server.Tests;

/// <summary>
/// The maker's page in Debian's Chromium, and games started afterwards, headless, fetching from the same server on
/// loopback: what the maker saves is what the next game shows.
/// </summary>
[Collection("Game statics")]
public sealed class MakerPageBrowserTests
{
    const string Chromium = "/usr/bin/chromium";
    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    static readonly SKColor Teal = new(0x2E, 0x9C, 0xCA);

    static async Task<IBrowser> Launch(IPlaywright playwright)
    {
        if (!File.Exists(Chromium))
        {
            // Without the browser a developer's run is skipped, but a CI run fails, so these tests
            // cannot drop out of CI unnoticed. Skip.If throws, so the launch below is reached only
            // when the file exists.
            if (Environment.GetEnvironmentVariable("CI") is not null) throw new InvalidOperationException($"{Chromium} is missing: CI must install Debian's chromium for the page tests.");
            Skip.If(true, $"{Chromium} is not installed (Debian: apt-get install chromium).");
        }
        // Chromium will not start its sandbox as root, which is common in containers, so the
        // switch is passed for that user alone.
        return await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = Environment.UserName == "root" ? ["--no-sandbox"] : [] });
    }

    /// <summary>A page that reads without script, signed in through its own form.</summary>
    static async Task<IPage> SignedIn(IBrowser browser, ServerRun server)
    {
        // A new context has no cookies, so the first visit is refused with 401. With script off,
        // everything read from the page is what the server rendered.
        var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 }, JavaScriptEnabled = false });
        var page = await context.NewPageAsync();
        // BaseAddress ends in a slash, so the path is joined without one. A 401 does not make
        // GotoAsync throw; its body is the sign-in form.
        var first = await page.GotoAsync(server.Http.BaseAddress + "maker/records");
        Assert.Equal(401, first!.Status);
        Assert.Equal("Maker sign-in", await page.Locator("main h1").InnerTextAsync());
        await page.FillAsync("#maker-key", MakerClient.Key);
        await page.ClickAsync("form[action='/maker/login'] button");
        await page.WaitForURLAsync("**/maker/records");
        // The address is the same before and after signing in, so the heading is what tells the
        // records page from the form.
        Assert.Equal("Remote records", await page.Locator("main h1").InnerTextAsync());
        Assert.DoesNotContain(MakerClient.Key, page.Url);
        return page;
    }

    static async Task Shot(IPage page, string file)
    {
        Directory.CreateDirectory(Shots);
        await page.ScreenshotAsync(new() { FullPage = true, Path = Path.Combine(Shots, file) });
    }

    /// <summary>A game as a player starts one, its remote addresses on the server, headless; the main scene at once.</summary>
    sealed class Game : IDisposable
    {
        public Game(ServerRun server)
        {
            // A new folder for each game keeps saved state of an earlier one from reaching it;
            // what it shows of the records has to come from the server.
            string folder = Path.Combine(Path.GetTempPath(), "spinblade-records-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var shipped = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"));
            string root = server.Http.BaseAddress!.ToString();
            // Only the two record addresses differ from the shipped settings; the rest is what a
            // player's game runs with. The world shares the server's clock, so the two agree on
            // the time.
            World = SpinbladeGame.Start(new GameRunOptions
            {
                World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, WallClock = server.Clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
                FirstScene = "Main",
                Settings = shipped with { Ads = shipped.Ads with { LiveDataUrl = root + "remote/live/pub?output=tsv", MarketingUrl = root + "remote/marketing/pub?output=tsv" } },
            });
            Host = new HeadlessHost(World);
        }

        public Engine.World World { get; }
        public HeadlessHost Host { get; }
        /// <summary>
        /// Ads and Menu read static instances and not this object's World, so they can be relied on
        /// only while a single game is alive and its main scene is up.
        /// </summary>
        public static GoogleMobileAdsDemoScript Ads => GoogleMobileAdsDemoScript.Instance!;
        public static MainPlay Menu => GameController.manager!.main;

        /// <summary>Steps frames until <paramref name="done"/>; after a frame that leaves a request under way it waits for one to end, not for a clock.</summary>
        public void Until(Func<bool> done, string what)
        {
            // The condition is tested before each frame, so nothing is stepped if it already
            // holds. The limit of 3600 frames turns a result that never comes into a failure that
            // prints the game's log.
            for (int frame = 0; !done(); frame++)
            {
                Assert.True(frame < 3600, $"{what} did not come within 3600 frames:\n{string.Join("\n", World.Log.Texts)}");
                Host.Step();
                // Tested again after the step, so a frame that brought the result does not wait
                // for a further request. Each wait is capped at a minute, and a request that hangs
                // fails by name.
                if (!done()) Assert.True(World.Web.WhenAnyDone().Wait(TimeSpan.FromMinutes(1)), $"a request never ended while waiting for {what}");
            }
        }

        /// <summary>
        /// False for a missing player, for an object without a CanvasGroup and for a fade still
        /// under way, as the pattern matches none of them. The bound is 0.999 and not 1 to allow
        /// for rounding in the fade.
        /// </summary>
        public static bool Shown(AnimationPlayer? veil) => veil?.SceneObject.Get<CanvasGroup>() is { Alpha: >= 0.999f };
        public bool Offered => World.Find("Dialog Update Game") is not null;

        public void Dispose() => World.Dispose();
    }

    [SkippableFact]
    public async Task A_live_record_changed_on_the_maker_page_reaches_the_next_game_with_its_banner_and_poster()
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Launch(playwright);
        var page = await SignedIn(browser, server);
        var problems = new List<string>();
        // Attached after SignedIn, so the 401 of the first visit, which Chromium reports on its
        // console, is not counted as a problem.
        page.Console += (_, m) => { if (m.Type is "error" or "warning") problems.Add(m.Text); };
        await Shot(page, "maker-records-empty.png");

        // Forced, with the poster opening by itself.
        await page.FillAsync("#live-version", "1.5");
        await page.CheckAsync("#live-update-forced");
        await page.CheckAsync("#live-poster-opens");
        await page.ClickAsync("form[action='/maker/records/live'] button[type=submit]");
        await page.WaitForURLAsync("**/maker/records?saved=live#live");
        // Each control maps to one field: the version typed, "forced" to Force Update-true and the
        // poster box to Force Marketing-true. The two counters were not touched and stay 0.
        Assert.Equal("Rate Counter-0,Version-1.5,Force Update-true,Ad Counter-0,Force Marketing-true", await page.Locator("#live-record").InnerTextAsync());
        Assert.Equal("A game of version 1.0 shows the update banner. The poster opens by itself.", await page.Locator("#live-effect").InnerTextAsync());

        await page.FillAsync("#marketing-link", "https://example.com/blade-party");
        await page.FillAsync("#marketing-name", "Blade Party");
        await page.SetInputFilesAsync("#marketing-poster", new FilePayload { Name = "poster.png", MimeType = "image/png", Buffer = Posters.Png(96, 64, Teal) });
        // The wait is set up before the click, because the preview may already have loaded by the
        // time the new address is seen.
        var preview = page.WaitForResponseAsync(r => r.Url.Contains("/remote/posters/", StringComparison.Ordinal));
        await page.ClickAsync("form[action='/maker/records/marketing'] button[type=submit]");
        await page.WaitForURLAsync("**/maker/records?saved=marketing#marketing");
        Assert.Equal(200, (await preview).Status);
        Assert.Equal("96 x 64, 1 KB", await page.Locator("figure.poster figcaption").InnerTextAsync());
        await Shot(page, "maker-records.png");

        using (var game = new Game(server))
        {
            // The image and both panels must be there in the same check, so the assertions below
            // look at a finished screen and not at one half faded in.
            game.Until(() => Game.Ads.marketingTexture is not null && Game.Shown(Game.Menu.forceUpdateAnim) && Game.Shown(Game.Menu.MarketingAnim), "the banner and the poster");
            var poster = Game.Ads.marketingTexture!;
            Assert.Equal((96, 64), (poster.Width, poster.Height));
            // The first four bytes are the first pixel in RGBA order: 46, 156, 202 and an opaque
            // 255. This proves the picture was decoded with its channels in place.
            Assert.Equal(new byte[] { Teal.Red, Teal.Green, Teal.Blue, 255 }, poster.Pixels[..4]);
            Assert.Same(poster, Game.Menu.posterImage!.Texture);
            Assert.Equal("https://example.com/blade-party", Game.Ads.applinkURL);
            // A forced update shows the banner, so the box that asks must not be there as well.
            Assert.False(game.Offered);
            Assert.Empty(game.World.Log.Errors);
        }

        // Offered instead, and the poster left closed: the next game asks in its box and opens nothing.
        await page.CheckAsync("#live-update-optional");
        await page.UncheckAsync("#live-poster-opens");
        await page.ClickAsync("form[action='/maker/records/live'] button[type=submit]");
        // The page stands at saved=marketing after the poster, so this address can only come from
        // the new save and not from the first one.
        await page.WaitForURLAsync("**/maker/records?saved=live#live");
        using (var game = new Game(server))
        {
            game.Until(() => Game.Ads.marketingTexture is not null && game.Offered, "the update box and the poster image");
            // An absence needs time to prove: a panel that was going to open would still be fading
            // in on the frame that ended the wait. One more second lets it show itself.
            game.Host.StepSeconds(1f);
            Assert.False(Game.Shown(Game.Menu.forceUpdateAnim));
            Assert.False(Game.Shown(Game.Menu.MarketingAnim));
            Assert.Same(Game.Ads.marketingTexture, Game.Menu.posterImage!.Texture);
        }
        Assert.Empty(problems);
    }

    [SkippableFact]
    public async Task A_poster_over_the_games_limits_is_refused_on_the_page_and_the_one_before_stays()
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Launch(playwright);
        var page = await SignedIn(browser, server);
        await page.FillAsync("#marketing-link", "https://example.com/blade-party");
        await page.FillAsync("#marketing-name", "Blade Party");
        await page.SetInputFilesAsync("#marketing-poster", new FilePayload { Name = "poster.png", MimeType = "image/png", Buffer = Posters.Png(96, 64, Teal) });
        await page.ClickAsync("form[action='/maker/records/marketing'] button[type=submit]");
        await page.WaitForURLAsync("**/maker/records?saved=marketing#marketing");
        string before = (await page.Locator("#marketing-record").InnerTextAsync());

        // Each picture is one step past a limit: 4097 pixels against 4096, and 4,194,305 bytes
        // against 4,194,304. The exact sentence shows which of the two limits refused it.
        foreach (var (picture, reason) in new[]
        {
            (Posters.Png(4097, 8, Teal), "The game would not show this poster. The picture of 4097 x 8 is refused: each side must be 1 to 4096."),
            (Posters.PastTheCap(), "The game would not show this poster. Its 4,194,305 bytes are more than the game's cap of 4,194,304 bytes."),
        })
        {
            // The name differs from the saved one, so a refusal that still stored the text fields
            // would show up in the record.
            await page.FillAsync("#marketing-name", "Another Game");
            await page.SetInputFilesAsync("#marketing-poster", new FilePayload { Name = "too-big.png", MimeType = "image/png", Buffer = picture });
            // A refusal is answered at the form's own address with 400 and no redirect, so there
            // is no saved= address to wait for.
            var answer = page.WaitForResponseAsync(r => r.Url.EndsWith("/maker/records/marketing", StringComparison.Ordinal));
            await page.ClickAsync("form[action='/maker/records/marketing'] button[type=submit]");
            Assert.Equal(400, (await answer).Status);
            // The answer's status is known before its body is parsed; without this wait the
            // locators could still read the page before it.
            await page.WaitForLoadStateAsync();
            Assert.Equal(reason, await page.Locator("#marketing-poster-problem").InnerTextAsync());
            // The sentence stands both beside the field and in the list of problems. Playwright
            // throws if the locator matches two items, so this also shows it is the only problem
            // reported.
            Assert.Equal(reason, await page.Locator("#problems li").InnerTextAsync());
            Assert.Equal("true", await page.Locator("#marketing-poster").GetAttributeAsync("aria-invalid"));
            // What was typed is kept for another try; what games read is not touched.
            Assert.Equal("Another Game", await page.Locator("#marketing-name").InputValueAsync());
            Assert.Equal(before, await page.Locator("#marketing-record").InnerTextAsync());
            Assert.Equal("96 x 64, 1 KB", await page.Locator("figure.poster figcaption").InnerTextAsync());
        }
        await Shot(page, "maker-poster-refused.png");
    }
}
