/*
 * Runs the game's online services against a test server and checks what ends up in the server's
 * database. Each Game puts an InstallIdentity, an Outbox and an OutboxSender on one folder and
 * hands them to the OnlineGamesService that its world starts with. A typical test starts the
 * server, builds a Game, steps its world so reports enter the outbox, waits on DrainAsync, then
 * reads the claims or tables. Cable carries the HTTP traffic of both the sender and the service,
 * so a test can refuse connections or lose answers. The later classes record and replay a run, and
 * play the program through its command line.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Time;
using Spinblade.Platform;
using Spinblade.Platform.Online;

namespace Spinblade.Server.Tests;

/// <summary>A network cable between the game and the server: unplugged it refuses to connect, and it can lose answers.</summary>
sealed class Cable() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// Volatile because a test flips it while the sender may be reading it on another thread.
    /// </summary>
    public volatile bool Plugged = true;
    /// <summary>Answers to drop after the server has acted on the request, as a kill or a cut connection would.</summary>
    public int LoseAnswers;
    /// <summary>
    /// Holds the id of each request that got past the Plugged check, in sending order. SendAsync
    /// adds under a lock on the list itself; the test reads it only after the drain has ended.
    /// </summary>
    public readonly List<string> RequestIds = [];

    /// <summary>
    /// The order matters: a refused connection throws before its id is recorded, while a lost
    /// answer is thrown only after the id is recorded and the server has replied. The caller sees
    /// an HttpRequestException either way and can't tell whether the server acted.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        if (!Plugged) throw new HttpRequestException("Connection refused");
        lock (RequestIds) RequestIds.Add(request.Headers.TryGetValues(RequestSignature.RequestIdHeader, out var ids) ? ids.First() : "");
        var response = await base.SendAsync(request, cancel);
        // The counter drops with every answer and is left to go negative. With LoseAnswers at 1
        // the first answer brings it to 0 and is lost, the next brings it to -1 and passes.
        // Setting it again starts a fresh count.
        if (Interlocked.Decrement(ref LoseAnswers) >= 0)
        {
            response.Dispose();
            throw new HttpRequestException("The connection was reset");
        }
        return response;
    }
}

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, so these tests and
/// OnlineReplayTests, which also start worlds in this process, take turns.
/// </summary>
[Collection("Game statics")]
public sealed class OnlineGameTests
{
    const string PointsBoard = "CgkI7rTz8qMXEAIQAQ";

    /// <summary>
    /// One installed game on its own folder. The constructor leaves the world started but not
    /// stepped, so a test has to step Host before it expects the game's reports.
    /// </summary>
    sealed class Game : IDisposable
    {
        public Game(ServerRun server, string folder, Cable cable, int highScore = 0, TimeSpan? clockOff = null)
        {
            Folder = folder;
            // The score has to be on disk before the world starts, because the world is given this
            // same folder as its data directory. A score of 0 writes no preferences file at all.
            if (highScore > 0)
            {
                var store = new Engine.Storage.Preferences(Path.Combine(folder, WorldOptions.PreferencesFile), new Log(null, server.Clock, echoToStandardError: false), server.Clock);
                store.SetInt("HighScore", highScore);
                store.Save();
            }
            var log = new Log(null, server.Clock, echoToStandardError: false);
            Identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, server.Clock);
            Outbox = new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", log, server.Clock);
            // Only the sender gets the shifted clock; the log, the identity, the outbox and the
            // world stay on the server's. A clockOff of minus ten minutes thus makes just the
            // sender's time wrong.
            var clock = new RunClock(server.Clock.GetUtcNow() + (clockOff ?? TimeSpan.Zero));
            // The first pause is only 20 ms, so a retry after a failure fits easily into the
            // tests' drain limits.
            Sender = new OutboxSender(Outbox, Identity, server.Http.BaseAddress!, log, clock, cable, firstPause: TimeSpan.FromMilliseconds(20));
            World = SpinbladeGame.Start(new GameRunOptions
            {
                World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, Log = log, WallClock = server.Clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
                FirstScene = "Main",
                AddServices = w => w.Services.Add<IGamesService>(Service = new OnlineGamesService(w,
                    Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                    Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                    Identity, Outbox, Sender, server.Http.BaseAddress!, "Tester", cable)),
            });
            Host = new HeadlessHost(World);
        }

        public string Folder { get; }
        public InstallIdentity Identity { get; }
        public Outbox Outbox { get; }
        public OutboxSender Sender { get; }
        /// <summary>
        /// Set inside the AddServices callback, since the service needs the world that is being
        /// built; it is null until that callback runs.
        /// </summary>
        public OnlineGamesService Service { get; private set; } = null!;
        public Engine.World World { get; }
        public HeadlessHost Host { get; }
        public Log Log => World.Log;

        public void Dispose() => World.Dispose();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Signing_in_registers_the_install_and_its_totals_reach_the_server(string database)
    {
        await using var server = await ServerRun.Start(database);
        // Declared after the server, so it is disposed first, while the server is still up.
        using var game = new Game(server, ServerRun.NewGameFolder(), new Cable(), highScore: 1234);
        game.Host.StepSeconds(1f);

        // DrainAsync answers whether the outbox emptied within the limit. The game's log is the
        // failure message, as it tells why a report is still waiting.
        Assert.True(await game.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", game.Log.Texts));
        Assert.Equal(1234, await server.Claim(game.Identity.Id, PointsBoard));
        await using var db = await server.Database.OpenAsync();
        Assert.Equal("Tester", await Data.DbCommands.Scalar<string>(db, "SELECT name FROM installs WHERE id = @i", default, ("i", game.Identity.Id)));
    }

    /// <summary>
    /// Covers two failures in turn: first no connection at all, then a request the server handled
    /// but whose answer never came back. The second is where a resend could be counted double.
    /// </summary>
    [Fact]
    public async Task Reports_made_while_the_server_is_unreachable_arrive_once_it_answers_and_a_lost_answer_counts_once()
    {
        await using var server = await ServerRun.Start("sqlite");
        var cable = new Cable { Plugged = false };
        using var game = new Game(server, ServerRun.NewGameFolder(), cable, highScore: 500);
        game.Host.StepSeconds(1f);
        Assert.False(await game.Sender.DrainAsync(TimeSpan.FromMilliseconds(300)));
        // The registration and the two totals.
        Assert.Equal(3, game.Outbox.Count);
        Assert.False(game.Sender.IsOnline);

        // Set before the cable is plugged in. The other way round, the sender could get its first
        // request answered before there was an answer to lose.
        cable.LoseAnswers = 1;
        cable.Plugged = true;
        Assert.True(await game.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", game.Log.Texts));
        Assert.Equal(500, await server.Claim(game.Identity.Id, PointsBoard));
        // The registration went twice (its answer was lost), under one id; the server answered each id once.
        var ids = cable.RequestIds;
        // Three reports and one resend make 4. The tries made while unplugged aren't in the list,
        // because Cable throws before recording them.
        Assert.Equal(4, ids.Count);
        Assert.Equal(ids[0], ids[1]);
        await using var db = await server.Database.OpenAsync();
        // Four requests but three rows: the resend carried the id of the first try, so it added no
        // row of its own.
        Assert.Equal(3, await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM answers", default));
    }

    [Fact]
    public async Task A_report_the_server_refuses_is_set_aside_with_one_line_and_the_rest_go_on()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var game = new Game(server, ServerRun.NewGameFolder(), new Cable(), highScore: 77);
        game.Host.StepSeconds(1f);
        // The game's own reports join the outbox on its worker: they go in first, so 78 is the last word.
        await game.Outbox.Settled;
        // This goes in ahead of the valid score, so 78 reaches the server only if the sender moves
        // on past a refusal.
        game.Outbox.Add("POST", "/api/v1/scores", new { leaderboard = "not a board!", score = 1 });
        game.Outbox.Add("POST", "/api/v1/scores", new { leaderboard = PointsBoard, score = 78 });

        Assert.True(await game.Sender.DrainAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(78, await server.Claim(game.Identity.Id, PointsBoard));
        var refused = game.Log.Texts.Where(t => t.Contains("was refused", StringComparison.Ordinal)).ToList();
        // Comparing the whole list checks both the wording and that the refusal is logged once,
        // not once per try.
        Assert.Equal(["Online: POST /api/v1/scores was refused (400: {\"error\":\"The leaderboard identifier is not one the game uses.\"}); it is set aside and the rest go on."], refused);
    }

    [Fact]
    public async Task A_machine_whose_clock_is_ten_minutes_off_signs_on_the_server_s_time()
    {
        await using var server = await ServerRun.Start("sqlite");
        using var game = new Game(server, ServerRun.NewGameFolder(), new Cable(), highScore: 42, clockOff: TimeSpan.FromMinutes(-10));
        game.Host.StepSeconds(1f);
        Assert.True(await game.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", game.Log.Texts));
        Assert.Equal(42, await server.Claim(game.Identity.Id, PointsBoard));
        // A refused report is set aside and leaves the outbox, so the drain alone would also
        // succeed if some had been turned down. The log shows that none were.
        Assert.DoesNotContain(game.Log.Texts, t => t.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs no server: a second Outbox or InstallIdentity opened on the same path stands for the
    /// restarted game.
    /// </summary>
    [Fact]
    public void The_outbox_and_the_key_survive_a_kill_and_a_damaged_outbox_is_moved_aside()
    {
        string folder = ServerRun.NewGameFolder();
        var clock = new RunClock(new DateTimeOffset(2027, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var log = new Log(null, clock, echoToStandardError: false);
        string path = Path.Combine(folder, "online-outbox.json");
        var before = new Outbox(path, "1.0", log, clock);
        // The second entry carries the replaces key "b", so the next Add with that key takes its
        // place instead of joining the queue.
        var ids = new[] { before.Add("POST", "/a", new { n = 1 }).Id, before.Add("POST", "/b", new { n = 2 }, replaces: "b").Id };
        before.Add("POST", "/b", new { n = 3 }, replaces: "b");
        // No dispose, no flush: what is on disk is all a kill leaves.
        var after = new Outbox(path, "1.0", log, clock);
        // Two entries are left of three. The first is compared by id, which must survive the
        // reload; the other by path and body, which shows that n = 3 won over n = 2.
        Assert.Equal([ids[0], "/b {\"n\":3}"], after.Entries.Select(e => e.Path == "/a" ? e.Id : $"{e.Path} {e.Body}"));

        var key = InstallIdentity.LoadOrCreate(Path.Combine(folder, "key.json"), log, clock);
        using var again = InstallIdentity.LoadOrCreate(Path.Combine(folder, "key.json"), log, clock);
        Assert.Equal(key.Id, again.Id);
        // Unix file modes don't exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "key.json")));

        // JSON cut off in the middle, as a half-written file would be. Opening it must give an
        // empty outbox and keep the damaged file under another name, not throw.
        File.WriteAllText(path, "[{\"id\":");
        var damaged = new Outbox(path, "1.0", log, clock);
        Assert.Equal(0, damaged.Count);
        Assert.Single(Directory.GetFiles(folder, "online-outbox.json.*"));
        Assert.Contains(log.Texts, t => t.StartsWith("Online: the outbox", StringComparison.Ordinal) && t.Contains("moved to", StringComparison.Ordinal));
    }
}

[Collection("Game statics")]
public sealed class OnlineReplayTests
{
    [Fact]
    public async Task A_run_recorded_online_replays_without_a_word_to_the_server()
    {
        await using var server = await ServerRun.Start("sqlite");
        string recorded = Path.Combine(Path.GetTempPath(), "spinblade-online-tests", Guid.NewGuid().ToString("N"));
        // A folder of its own, so an identity or outbox file found there could only come from the
        // replay.
        string replayed = recorded + "-replay";
        Directory.CreateDirectory(recorded);
        string file = Path.Combine(recorded, "run.replay");
        // Both runs get the same seed and the same server address. The replay is therefore offline
        // because it is a replay, not because it lacks a server.
        GameRunOptions Options(string folder) => new()
        {
            World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 3, EchoLog = false, WallClock = server.Clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
            FirstScene = "Main",
            GamesServer = server.Http.BaseAddress!.ToString(),
        };

        var (recording, run) = Replay.ReplaySession.Prepare(Options(recorded), "Main", recordTo: file);
        // Create and Start are separate calls here so that the recording can be attached before
        // the first scene starts. The replay below keeps the same order.
        using (var world = SpinbladeGame.Create(run))
        using (recording)
        {
            recording.Attach(world);
            world.Start("Main");
            Assert.IsType<OnlineGamesService>(world.Services.Get<IGamesService>());
            new HeadlessHost(world) { Hook = recording }.StepSeconds(2f);
            // Finishes the recording while the world still exists and before the file is loaded
            // for the replay.
            recording.Finish();
        }

        var (replay, again) = Replay.ReplaySession.Prepare(Options(replayed), "Main", replay: ReplayFile.Load(file));
        using (var world = SpinbladeGame.Create(again))
        using (replay)
        {
            replay.Attach(world);
            world.Start("Main");
            Assert.IsType<LocalGamesService>(world.Services.Get<IGamesService>());
            var host = new HeadlessHost(world) { Hook = replay };
            while (!replay.Finished) host.Step();
        }
        // The online services keep their key and their queue in these files, so their absence
        // shows that neither was set up.
        Assert.False(File.Exists(Path.Combine(replayed, "online-install.json")));
        Assert.False(File.Exists(Path.Combine(replayed, "online-outbox.json")));
    }
}

/// <summary>The program, played headless, against the real server on loopback.</summary>
public sealed class OnlineProgramTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_game_played_headless_signs_in_under_its_name_and_waits_for_its_reports_to_arrive(string database)
    {
        await using var server = await ServerRun.Start(database);
        string data = Path.Combine(Path.GetTempPath(), "spinblade-online-tests", Guid.NewGuid().ToString("N"));
        // The name is typed in full-width letters, and the query below expects plain ones: it is
        // normalised on its way to the database.
        var (code, output) = Desktop.Tests.App.Run([], "--data", data, "--seed", "5", "--headless", "--autoplay", "--levels", "1",
            "--games-server", server.Http.BaseAddress!.ToString(), "--name", "Ｈｅａｄｌｅｓｓ Ana");
        Assert.True(code == 0, output);
        Assert.Contains("reports left to send:   0\n", output);

        await using var db = await server.Database.OpenAsync();
        Assert.Equal("Headless Ana", await Data.DbCommands.Scalar<string>(db, "SELECT name FROM installs", default));
        // One claim for each of the two boards, points and kills.
        Assert.Equal(2, await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM score_claims", default));
    }
}
