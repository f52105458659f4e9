/*
 * Plays a headless game against a running server and checks that its events arrive, and that the
 * delete dialog in the settings removes them only when confirmed. Game builds the world on the
 * server's address and clock; Settle steps it until the analytics queue is released, then sends
 * what the outbox holds, and has to run before events are looked for. Events reads the install's
 * rows from the database. AnalyticsManager is static state, so the class sits in a collection
 * whose tests do not run in parallel with one another.
 */
using Spinblade.Analytics;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Options;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Scenes;
using Spinblade.Server.Data;

namespace Spinblade.Server.Tests;

/// <summary>The game on an analytics server: its own events reach it, and the settings card asks it to delete them.</summary>
[Collection("Game statics")]
public sealed class AnalyticsGameTests
{
    sealed class Game : IDisposable
    {
        readonly string _folder = Path.Combine(Path.GetTempPath(), "spinblade-analytics-game", Guid.NewGuid().ToString("N"));

        public Game(ServerRun server)
        {
            Directory.CreateDirectory(_folder);
            Log = new Log(null, server.Clock, echoToStandardError: false);
            // Has to be on disk before OptionsStore.Load reads it; the loaded store is then handed
            // to the world as a service.
            File.WriteAllText(Path.Combine(_folder, "options.json"), """{ "guideShown": true }""");
            var store = OptionsStore.Load(Path.Combine(_folder, "options.json"), Log);
            World = SpinbladeGame.Start(new GameRunOptions
            {
                World = new WorldOptions { DataDirectory = _folder, StateDirectory = _folder, Seed = 1, EchoLog = false, Log = Log, WallClock = server.Clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
                FirstScene = MainScene.Name,
                AnalyticsServer = server.Http.BaseAddress!.ToString(),
                AddServices = w => w.Services.Add(store),
            });
            Host = new HeadlessHost(World);
        }

        public Log Log { get; }
        public Engine.World World { get; }
        public HeadlessHost Host { get; }
        public OnlineAnalyticsService Analytics => World.Services.Get<OnlineAnalyticsService>();

        /// <summary>Frames until the start-up asks for the dependency check, its answer awaited, frames until the analytics queue is let through, then the outbox sent.</summary>
        public async Task Settle()
        {
            Task? check;
            // A missing FirebaseInit and a check not yet begun both read as null, so the loop
            // steps on either, for 600 frames at most.
            for (int i = 0; (check = World.FindFirst<FirebaseInit>()?.DependencyCheck) is null; i++)
            {
                Assert.True(i < 600, "The start-up never asked for the dependency check.");
                Host.Step();
            }
            await check.WaitAsync(TimeSpan.FromMinutes(1));
            for (int i = 0; !AnalyticsManager.IsReleased && i < 600; i++) Host.Step();
            Assert.True(AnalyticsManager.IsReleased, "The analytics queue was never released.");
            Assert.True(await Analytics.Sender!.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", Log.Texts));
        }

        public void Dispose()
        {
            // The world goes first so that it is done with the folder's files; an IOException
            // leaves the folder behind and does not fail the test.
            World.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<List<string>> Events(ServerRun server, string install)
    {
        await using var db = await server.Database.OpenAsync();
        // Kind 0 leaves out user properties, which are stored in the same table as kind 1.
        return await db.Rows("SELECT name FROM analytics_events WHERE install_id = @i AND kind = 0 ORDER BY game_time", r => r.GetString(0), default, ("i", install));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_settings_card_asks_first_and_then_has_the_server_delete_the_installs_events(bool confirmed)
    {
        await using var server = await ServerRun.Start("sqlite");
        using var game = new Game(server);
        await game.Settle();
        string install = game.Analytics.Identity.Id;
        // Makes sure there is something to delete, or the empty list expected after the deletion
        // would prove nothing.
        Assert.Contains(LocalAnalyticsService.AppOpenEvent, await Events(server, install));

        game.Host.Click("Settings Button");
        game.Host.Click("Delete Server Data Button");
        game.Host.Step();
        Assert.NotNull(game.World.Find("Dialog " + SettingsScreen.DeleteTitle));
        game.Host.Click(confirmed ? "Dialog Delete" : "Dialog Keep");
        game.Host.Step();
        // Drained for both answers: the delete request has to arrive before the rows are read, and
        // with Keep a request queued by mistake would arrive and show.
        Assert.True(await game.Analytics.Sender!.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", game.Log.Texts));

        if (confirmed)
        {
            Assert.Empty(await Events(server, install));
            Assert.Contains(game.Log.Texts, t => t.Contains("asked the server to delete this install's data"));
        }
        else Assert.NotEmpty(await Events(server, install));
    }
}
