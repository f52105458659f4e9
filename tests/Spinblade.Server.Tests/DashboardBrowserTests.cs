/*
 * Plays twenty headless games against a running server and checks that the maker's dashboard shows
 * the same figures as the games print. Each run's output is parsed by the two regular expressions
 * into per-level lines and overall totals, which become the expected table rows. The server's
 * clock is then moved on, the maker signs in through Chromium, and the tables are read back as
 * text and compared. The order matters: the games must have ended before the sums are made, and
 * the clock must move before the dashboard is loaded.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Spinblade.Server.Tests;

/// <summary>The real game, played by its own autoplay, reporting to the server; the maker reads the result in Chromium.</summary>
public sealed partial class DashboardBrowserTests
{
    const string Chromium = "/usr/bin/chromium";
    const string MakerKey = "maker-key-for-the-browser";
    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>What one level's attempts came to in one run, as its summary says.</summary>
    sealed record LevelLine(int Level, int Started, int Won, int Lost, int Offered, int Resumed);

    /// <summary>
    /// Groups 1 to 6 are in the order of LevelLine's parameters: "level 2: started 3, won 1, lost
    /// 2, resume offered 1, resumed 0" becomes (2, 3, 1, 2, 1, 0). The \s* before $ takes in a
    /// carriage return, which $ alone would not match in front of.
    /// </summary>
    [GeneratedRegex(@"^level (\d+):\s+started (\d+), won (\d+), lost (\d+), resume offered (\d+), resumed (\d+)\s*$", RegexOptions.Multiline)]
    private static partial Regex LevelSummary();

    /// <summary>
    /// The run's own sum over its levels, used to cross-check the lines read by LevelSummary.
    /// </summary>
    [GeneratedRegex(@"^levels (won|lost):\s+(\d+)\s*$", RegexOptions.Multiline)]
    private static partial Regex Totals();

    [SkippableFact]
    public async Task Twenty_autoplay_runs_of_the_game_show_on_the_dashboard_as_their_summaries_tell()
    {
        if (!File.Exists(Chromium))
        {
            if (Environment.GetEnvironmentVariable("CI") is not null) throw new InvalidOperationException($"{Chromium} is missing: CI must install Debian's chromium for the page tests.");
            Skip.If(true, $"{Chromium} is not installed (Debian: apt-get install chromium).");
        }
        // Twenty games report within a short time, so the write limit is set far above what they
        // need; a refused write could leave the dashboard short of the summaries.
        await using var server = await ServerRun.Start("sqlite", new Dictionary<string, string?> { ["MakerKey"] = MakerKey, ["WritesPerMinute"] = "100000" });
        string url = server.Http.BaseAddress!.ToString();
        // A new folder for each test run, so no game finds data left by an earlier one.
        string root = Path.Combine(Path.GetTempPath(), "spinblade-dashboard-runs", Guid.NewGuid().ToString("N"));

        // Twenty installs, each its own seed and one to three levels; every other one on the games server as well, sharing its outbox.
        using var turns = new SemaphoreSlim(5);
        // App.Run blocks its thread until the game has ended, hence Task.Run; the semaphore is
        // held for the whole game, so at most five play at once. The finally gives the turn back
        // even when a run throws, or the waiting ones would hang.
        var runs = await Task.WhenAll(Enumerable.Range(1, 20).Select(seed => Task.Run(async () =>
        {
            await turns.WaitAsync();
            try
            {
                // Seed 3 plays 1 + 3 % 3 = 1 level, seed 4 two and seed 5 three. Over twenty seeds
                // that asks for one level six times, and for two and three levels seven times
                // each. Each seed has its own data folder.
                string[] args = ["--data", Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture)), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--headless", "--autoplay", "--levels", (1 + seed % 3).ToString(CultureInfo.InvariantCulture), "--analytics-server", url, "--name", $"Runner {seed}"];
                return Desktop.Tests.App.Run([], seed % 2 == 0 ? [.. args, "--games-server", url] : args);
            }
            finally { turns.Release(); }
        })));
        // Only after every game has ended, since they write below this folder. A file still in use
        // leaves some litter behind but does not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }

        foreach (var (code, output) in runs) Assert.True(code == 0, output);
        // A run that held something back would have printed it in its summary without the server
        // having it, and the comparisons below would fail with a less telling message.
        Assert.All(runs, r => Assert.DoesNotContain("kept for the next run", r.Output));
        var lines = runs.SelectMany(r => LevelSummary().Matches(r.Output)).Select(m => new LevelLine(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture))).ToList();
        // Adds one kind of total, "won" or "lost", over all runs; a run that prints no such line
        // counts as 0.
        int Total(string what) => runs.Sum(r => Totals().Matches(r.Output).Where(m => m.Groups[1].Value == what).Sum(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
        // The runs' own figures, level by level: the funnel's rows, as the dashboard writes them.
        var expected = lines.GroupBy(l => l.Level).OrderBy(g => g.Key).Select(g => new[]
        {
            g.Key, g.Sum(l => l.Started), g.Sum(l => l.Won), g.Sum(l => l.Lost), g.Sum(l => l.Offered), g.Sum(l => l.Resumed),
        }.Select(n => n.ToString("N0", CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Guards the parsing itself: a level line the expression failed to match would make the
        // sums differ here, before the dashboard is blamed.
        Assert.Equal(Total("won"), lines.Sum(l => l.Won));
        Assert.Equal(Total("lost"), lines.Sum(l => l.Lost));
        // Where each run stopped: the highest level it started.
        var stopped = runs.Select(r => LevelSummary().Matches(r.Output).Max(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)))
            .GroupBy(l => l).OrderBy(g => g.Key).Select(g => new[] { g.Key.ToString(CultureInfo.InvariantCulture), g.Count().ToString(CultureInfo.InvariantCulture) }).ToList();

        // A week and a day later every install has gone quiet, so all twenty show where they stopped.
        server.Clock.Advance(TimeSpan.FromDays(8));
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = Environment.UserName == "root" ? ["--no-sandbox"] : [] });
        await using var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 }, JavaScriptEnabled = false });
        var page = await context.NewPageAsync();

        // The refusal comes with the login form on the same page, so the key is typed in without
        // another navigation.
        var refused = await page.GotoAsync(url + "dashboard");
        Assert.Equal(401, refused!.Status);
        await page.FillAsync("#maker-key", MakerKey);
        await page.ClickAsync("form[action='/maker/login'] button");
        Assert.EndsWith("/dashboard", page.Url);
        Assert.Equal("Maker's dashboard", await page.Locator("h1").First.InnerTextAsync());

        // Reads a table's body as trimmed text, row by row, header cells included, because a row's
        // first cell may be a th. Only the first so many columns are kept, so a caller can leave
        // out those it has no figures for.
        async Task<List<string[]>> Table(string id, int columns) =>
            [.. (await page.Locator($"#{id} tbody tr").AllAsync()).Select(r => r.Locator("th, td").AllInnerTextsAsync().Result.Take(columns).Select(t => t.Trim()).ToArray())];
        // The six columns the summaries can vouch for; the seventh, the median, is checked on its
        // own below.
        Assert.Equal(expected, await Table("funnel-table", 6));
        Assert.Equal(stopped, await Table("stops-table", 2));
        // Both footer cells must come to 20, one for each install.
        Assert.Equal(["20", "20"], (await page.Locator("#daily-table tfoot td").AllInnerTextsAsync()).Select(t => t.Trim()));
        var counts = (await Table("events-table", 2)).ToDictionary(r => r[0], r => r[1]);
        Assert.Equal("20", counts["app_open"]);
        // Ties the raw event counts to the games' own totals, independently of the funnel's sums.
        Assert.Equal(Total("won").ToString(CultureInfo.InvariantCulture), counts["CompletedLevel"]);
        Assert.Equal(lines.Sum(l => l.Resumed).ToString(CultureInfo.InvariantCulture), counts["ResumeLevel"]);
        // A median for every level someone won.
        Assert.All(await Table("funnel-table", 7), row => Assert.Equal(row[2] == "0", row[6] == "–"));
        // One bar of this series for each level that has a row in the funnel.
        Assert.Equal(expected.Count, await page.Locator("#funnel-chart > svg rect.bar.s2").CountAsync());

        Directory.CreateDirectory(Shots);
        await page.ScreenshotAsync(new() { FullPage = true, Path = Path.Combine(Shots, "dashboard.png") });
    }
}
