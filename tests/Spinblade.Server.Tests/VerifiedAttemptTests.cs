/*
 * Plays levels with a scripted player, sends the attempts to a test server and checks what its
 * re-play makes of them. Play and RunIn start a game with an outbox and a sender, GenuineOn brings
 * one attempt, played once and shared, to a fresh server, and Upload sends it, edited or not. The
 * attempt then waits in the queue until ServerRun.VerifyQueued re-plays it, and Attempt and Board
 * read the verdict and the ranking. The game keeps class-wide state, so the tests share one
 * collection, which xUnit runs one at a time, and re-play only after the playing is over; one test
 * uses the server's own workers instead.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Spinblade.Autoplay;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Time;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Replay;
using Spinblade.Server.Data;
using Spinblade.Options;

namespace Spinblade.Server.Tests;

/// <summary>Level attempts played on the games server, uploaded with their replays, and re-played by the server before they count.</summary>
[Collection("Game statics")]
public sealed class VerifiedAttemptTests
{
    /// <summary>
    /// The Web defaults, camelCase names matched without regard to case, read the attempts back
    /// from the outbox and write one the way the game sends it.
    /// </summary>
    static readonly JsonSerializerOptions WireJson = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// The same moment at which ServerRun starts its clock. Writes stamped more than 5 minutes off
    /// the server's clock are refused, so the two have to be changed together.
    /// </summary>
    static readonly DateTimeOffset PlayedAt = new(2027, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>What a run left: the install's key and id, and the attempts still in its outbox (all of them when it could not send).</summary>
    sealed record Played(byte[] Key, string Id, List<AttemptUpload> Unsent, string Log);

    /// <summary>
    /// One row of the attempts table, with its fields in the order in which Attempt selects the
    /// columns.
    /// </summary>
    sealed record Row(string State, string? Reason, long Points, long Kills, long ClaimedPoints, bool Won, bool Autoplay, bool Ranked, long Skipped, double Seconds, int Frames);

    static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "spinblade-attempt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Best effort: a file that is still open, or a folder already gone, must not fail a test that
    /// has otherwise passed.
    /// </summary>
    static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A run on the games server from its boot, as a player starts one, played by the test's own scripted player (the
    /// game's autoplay strategy, driven from outside, so its attempts are not marked) until it has finished
    /// <paramref name="attempts"/> level attempts, each recorded from its level's load.
    /// </summary>
    static async Task<Played> Play(Uri server, bool plugged, int attempts = 1, PlayerOptions? options = null)
    {
        string folder = NewFolder();
        var clock = new RunClock(PlayedAt);
        var log = new Log(null, clock, echoToStandardError: false);
        var identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, clock);
        // Exported now because the folder that holds the identity is deleted at the end; with the
        // key, a later test can sign as the install that played.
        byte[] key = identity.Key.ExportPkcs8PrivateKey();
        string id = identity.Id;
        var outbox = new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", log, clock);
        // One cable for both the sender and the games service, so a run is online or offline as a
        // whole. Unplugged, the attempts stay in the outbox and can be returned.
        var cable = new Cable { Plugged = plugged };
        // A short first pause keeps a retry from slowing the test.
        var sender = new OutboxSender(outbox, identity, server, log, clock, cable, firstPause: TimeSpan.FromMilliseconds(20));
        using (var world = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, Log = log, WallClock = clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
            FirstScene = "Boot",
            AddServices = w =>
            {
                // Runs while the world is being started, when its GameSettings are already there
                // to name the leaderboards and achievements.
                w.Services.Add<IGamesService>(new OnlineGamesService(w,
                    Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                    Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                    identity, outbox, sender, server, "Tester", cable));
                // The player's options as the desktop gives them; the run follows their difficulty and game speed.
                if (options is not null) w.Services.Add(new OptionsStore(log, options));
            },
        }))
        {
            var recorder = world.Services.Get<AttemptRecorder>();
            // As the host's hook, the recorder follows the run from its first frame, which it
            // needs to record an attempt from its level's load.
            var host = new HeadlessHost(world) { Hook = recorder };
            // The bound is 60 * 60 * 10 = 36,000 frames, ten minutes of play at 60 frames a
            // second. A player that gets stuck ends the loop there, and the check below fails with
            // the run's log as its message.
            using (var player = new AutoPlayer(world))
                for (int frame = 0; recorder.Submitted < attempts && frame < 60 * 60 * 10; frame++) player.StepWith(host);
            Assert.True(recorder.Submitted == attempts, string.Join("\n", log.Texts));
            // Waits for the outbox to empty while the world and its services are still alive. An
            // unplugged run could not empty it, so it is not asked to.
            if (plugged) Assert.True(await sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", log.Texts));
        }
        // The outbox carries other writes as well, so the attempts are picked by their path. After
        // a plugged run that drained, the list is empty.
        var unsent = outbox.Entries.Where(e => e.Path == "/api/v1/attempts").Select(e => JsonSerializer.Deserialize<AttemptUpload>(e.Body, WireJson)!).ToList();
        Remove(folder);
        return new Played(key, id, unsent, string.Join("\n", log.Texts));
    }

    /// <summary>Where the outbox's work goes when the process is killed before its worker gets to it: nowhere.</summary>
    sealed class KilledFirst : TaskScheduler
    {
        /// <summary>
        /// Dropping the task leaves it unfinished for good, so nothing may wait for work given to
        /// this scheduler. Refusing to run it inline closes the other way in, where a waiting
        /// thread would carry out the task itself.
        /// </summary>
        protected override void QueueTask(Task task) { }
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }

    /// <summary>A run on the games server in <paramref name="folder"/>, from its boot, with the outbox's work going to <paramref name="worker"/>.</summary>
    static (Spinblade.Engine.World World, AttemptRecorder Recorder, OutboxSender Sender, Outbox Outbox, Log Log) RunIn(string folder, Uri server, TaskScheduler? worker = null)
    {
        // Sets up the same game as Play but leaves the stepping and the disposing to the caller,
        // who may want to abandon the run halfway. Two calls on one folder share its identity and
        // outbox file, as two starts of the game would.
        var clock = new RunClock(PlayedAt);
        var log = new Log(null, clock, echoToStandardError: false);
        var identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, clock);
        var outbox = new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", log, clock, worker: worker);
        var sender = new OutboxSender(outbox, identity, server, log, clock, firstPause: TimeSpan.FromMilliseconds(20));
        var world = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, Log = log, WallClock = clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
            FirstScene = "Boot",
            AddServices = w => w.Services.Add<IGamesService>(new OnlineGamesService(w,
                Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                identity, outbox, sender, server, "Tester")),
        });
        return (world, world.Services.Get<AttemptRecorder>(), sender, outbox, log);
    }

    /// <summary>
    /// Checks that an attempt is on disk by the end of the frame that finishes its level, without
    /// help from the outbox's worker, and that the next start in the same folder finds and sends
    /// it.
    /// </summary>
    [Fact]
    public async Task An_attempt_whose_run_is_killed_right_after_the_levels_end_is_sent_by_the_next_run()
    {
        await using var server = await ServerRun.Start("sqlite");
        string folder = NewFolder();
        var first = RunIn(folder, server.Http.BaseAddress!, new KilledFirst());
        var host = new HeadlessHost(first.World) { Hook = first.Recorder };
        long points;
        // Stops right after the frame in which the first attempt was submitted, so no later frame
        // can help to save it.
        using (var player = new AutoPlayer(first.World))
            for (int frame = 0; first.Recorder.Submitted == 0 && frame < 60 * 60 * 10; frame++) player.StepWith(host);
        Assert.Equal(1, first.Recorder.Submitted);
        // Read from the game's class-wide state, so it has to be taken before the second run
        // starts its own world.
        points = (long)Session.GameController.manager!.playerScript.totalPoints;
        // Killed: the frame that ended the level is all that ran; nothing is disposed, the outbox's worker never ran.
        first.Sender.Dispose();
        // A new Outbox on the same file sees what reached the disk, and the attempt is not in it.
        // What the next run sends must therefore come from the folder's attempt-* files, which
        // have to be gone later on.
        Assert.Empty(new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", first.Log, new RunClock(PlayedAt)).Entries);

        // Without a worker given, this run's outbox does its work, and the folder makes it the
        // same install.
        var second = RunIn(folder, server.Http.BaseAddress!);
        using (second.World)
        {
            var again = new HeadlessHost(second.World) { Hook = second.Recorder };
            // The boot signs in half a second in; the attempt left behind was queued at the start.
            again.Step(60);
            // Inside the using block, because the sending needs the second run's services alive.
            Assert.True(await second.Sender.DrainAsync(TimeSpan.FromSeconds(20)), string.Join("\n", second.Log.Texts));
        }
        Assert.Empty(Directory.GetFiles(folder, "attempt-*"));
        string id;
        // The id is needed to find the attempt on the server and has to be read before the folder
        // goes.
        using (var identity = InstallIdentity.Read(Path.Combine(folder, "online-install.json"))) id = identity.Id;
        Remove(folder);

        await server.VerifyQueued();
        var attempt = await Attempt(server, id, 1);
        Assert.True(attempt.State == "verified", attempt.Reason);
        Assert.Equal(points, attempt.ClaimedPoints);
        // The claim and the re-play both have to give the points the game showed when it was cut
        // off, so nothing was lost on the way through the file.
        Assert.Equal(points, attempt.Points);
    }

    /// <summary>One genuine attempt, played once for the tests that edit or bound it; nothing was sent.</summary>
    static readonly Lazy<Task<Played>> Genuine = new(() => Play(new Uri("http://127.0.0.1:9/"), plugged: false));

    /// <summary>
    /// Registers the install that played the shared attempt on this server and returns it with that
    /// attempt. The key must be the one it was played with, since the replay's seed belongs to its
    /// install and attempt number. Each server has a fresh database, so the same install and
    /// attempt 1 can be used again in every test.
    /// </summary>
    static async Task<(Install Install, AttemptUpload Upload)> GenuineOn(ServerRun server)
    {
        // The Lazy holds a task, so the first test to get here starts the play and the others
        // await the same one. If the play fails, the failure is kept too, and every test that
        // needs it fails alike.
        var played = await Genuine.Value;
        var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(played.Key, out _);
        var install = new Install(server, key);
        // An unregistered install's writes are refused with a 401, so this has to come before any
        // upload.
        Assert.Equal(HttpStatusCode.OK, (await install.Register("Tester")).StatusCode);
        return (install, Assert.Single(played.Unsent));
    }

    /// <summary>
    /// Goes out with a new nonce and no request id, so sending the same attempt twice is judged
    /// twice and not answered from the first time.
    /// </summary>
    static Task<HttpResponseMessage> Upload(Install install, AttemptUpload upload) => install.Send("POST", "/api/v1/attempts", upload);

    /// <summary>
    /// Reads an attempt straight from the table, refused ones included, which the leaderboard does
    /// not show. Single makes a missing or doubled row a failure.
    /// </summary>
    static async Task<Row> Attempt(ServerRun server, string install, long number)
    {
        await using var db = await server.Database.OpenAsync();
        // The reader takes columns by position, so the select list and the indexes below must
        // change together. Truth values are stored as integers and only the reason may be null.
        var rows = await db.Rows("SELECT state, reason, points, kills, claimed_points, won, is_autoplay, ranked, skipped_before, seconds, frames FROM attempts WHERE install_id = @i AND number = @n",
            r => new Row(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5) != 0, r.GetInt32(6) != 0, r.GetInt32(7) != 0, r.GetInt64(8), r.GetDouble(9), r.GetInt32(10)),
            default, ("i", install), ("n", number));
        return Assert.Single(rows);
    }

    /// <summary>
    /// The answer's "player" holds the install's own entry, and is a JSON null while it has nothing
    /// ranked.
    /// </summary>
    static async Task<JsonElement> Board(ServerRun server, string board, string install) =>
        await (await server.Http.GetAsync($"/api/v1/leaderboards/{board}?install={install}")).Json();

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Played_attempts_are_verified_and_the_won_ones_ranked_with_their_verified_totals(string database)
    {
        await using var server = await ServerRun.Start(database);
        // Three levels in one run: the later attempts begin at a load in the middle of it, with its clock and video going on.
        var played = await Play(server.Http.BaseAddress!, plugged: true, attempts: 3);
        // The run drained its outbox, so every attempt has left it.
        Assert.Empty(played.Unsent);
        // The server was started without workers, so the attempt waits until VerifyQueued. By then
        // Play has disposed its world and the re-play can use the game's class-wide state.
        Assert.Equal("queued", (await Attempt(server, played.Id, 1)).State);

        await server.VerifyQueued();

        long points = 0, kills = 0;
        for (int number = 1; number <= 3; number++)
        {
            var attempt = await Attempt(server, played.Id, number);
            Assert.True(attempt.State == "verified", $"attempt {number}: {attempt.Reason}");
            // Played with default options and by a player driven from outside, so winning is the
            // one thing that decides the ranking here.
            Assert.True(attempt.Ranked == attempt.Won && !attempt.Autoplay, attempt.ToString());
            Assert.Equal(attempt.ClaimedPoints, attempt.Points);
            // The attempt's own length, from its load: frames of 1/60 s, less the time the resume offer held.
            Assert.InRange(attempt.Seconds, 1, attempt.Frames / 60.0 + 0.01);
            // Lost attempts are verified but add nothing: a win of 300, a loss of 200 and a win of
            // 100 would make 400 on the board.
            if (attempt.Won) (points, kills) = (points + attempt.Points, kills + attempt.Kills);
        }
        // Without a win there would be no entry on the board, and the checks below would fail with
        // a far less clear message.
        Assert.True(points > 0, "the scripted player won no level");
        Assert.Equal(points, (await Board(server, "points", played.Id)).GetProperty("player").GetProperty("value").GetInt64());
        Assert.Equal(kills, (await Board(server, "kills", played.Id)).GetProperty("player").GetProperty("value").GetInt64());
        await using var db = await server.Database.OpenAsync();
        // The verified totals keep kills in two columns, and their sum has to equal the kills of
        // the won attempts.
        Assert.Equal(kills, await db.Scalar<long>("SELECT small_kills + big_kills FROM verified_totals WHERE install_id = @i", default, ("i", played.Id)));
        // Each attempt's streak is where its re-play left the game's streak counter (it starts again at each load):
        // never more than its kills; the best of the ranked ones is the install's best streak.
        var streaks = await db.Rows("SELECT streak, kills, ranked FROM attempts WHERE install_id = @i", r => (Streak: r.GetInt64(0), Kills: r.GetInt64(1), Ranked: r.GetInt32(2) != 0), default, ("i", played.Id));
        // With no kills the streak must be 0; with 5 kills it may be 1 to 5, since the first kill
        // already starts one.
        Assert.All(streaks, a => Assert.InRange(a.Streak, a.Kills > 0 ? 1 : 0, a.Kills));
        // Max throws on an empty sequence, but the points check above has made sure of a ranked
        // attempt.
        Assert.Equal(streaks.Where(a => a.Ranked).Max(a => a.Streak), await db.Scalar<long>("SELECT best_streak FROM verified_totals WHERE install_id = @i", default, ("i", played.Id)));
    }

    /// <summary>
    /// Covers the two settings that decide the ranking, one at a time: Hard at full speed counts,
    /// Relaxed at full speed does not, and neither does Normal at 0.7. The attempts themselves are
    /// verified in all three cases.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Hard, 1f, "Hard", true)]
    [InlineData(Difficulty.Relaxed, 1f, "Relaxed", false)]
    [InlineData(Difficulty.Normal, 0.7f, "Normal", false)]
    public async Task Only_wins_at_Normal_or_Hard_and_full_speed_are_ranked(Difficulty difficulty, float speed, string recorded, bool rankedIfWon)
    {
        await using var server = await ServerRun.Start("sqlite");
        var played = await Play(server.Http.BaseAddress!, plugged: true, options: new PlayerOptions { Difficulty = difficulty, GameSpeed = speed });

        await server.VerifyQueued();

        var attempt = await Attempt(server, played.Id, 1);
        Assert.True(attempt.State == "verified", attempt.Reason);
        // A lost level is unranked whatever the settings, so the expected value needs both parts:
        // a win at Normal and speed 0.7 gives true && false, which is unranked.
        Assert.Equal(attempt.Won && rankedIfWon, attempt.Ranked);
        await using var db = await server.Database.OpenAsync();
        var (shownDifficulty, shownSpeed) = (await db.Rows("SELECT difficulty, game_speed FROM attempts", r => (r.GetString(0), r.GetDouble(1)), default)).Single();
        // The speed starts as a float, and 0.7f widened to double is about 0.69999999, so both
        // sides are rounded to three places before they are compared.
        Assert.Equal((recorded, Math.Round(speed, 3)), (shownDifficulty, Math.Round(shownSpeed, 3)));
    }

    /// <summary>
    /// Runs the desktop program itself with its autoplay switched on, so the attempts carry the
    /// autoplay mark that those of Play lack. The server must verify them and still keep them off
    /// the board.
    /// </summary>
    [Fact]
    public async Task The_games_own_autoplay_has_its_attempts_verified_and_never_ranked()
    {
        await using var server = await ServerRun.Start("sqlite");
        string data = NewFolder();
        // Plays two levels without a window, and gives back the exit code and the output, which
        // becomes the message if the run fails.
        var (code, output) = Desktop.Tests.App.Run([], "--data", data, "--seed", "5", "--headless", "--autoplay", "--levels", "2",
            "--games-server", server.Http.BaseAddress!.ToString(), "--name", "Robot");
        Assert.True(code == 0, output);
        string id;
        // The program keeps its files in a "data" folder inside the one named by --data, hence the
        // extra step in the path.
        using (var identity = InstallIdentity.Read(Path.Combine(data, "data", "online-install.json"))) id = identity.Id;
        Remove(data);

        await server.VerifyQueued();

        for (int number = 1; number <= 2; number++)
        {
            var attempt = await Attempt(server, id, number);
            Assert.True(attempt.State == "verified", $"attempt {number}: {attempt.Reason}");
            Assert.True(attempt is { Autoplay: true, Ranked: false }, attempt.ToString());
        }
        var board = await Board(server, "points", id);
        // Both attempts were verified, so a null player shows that it is the autoplay mark that
        // bars them and not a refusal.
        Assert.Equal(JsonValueKind.Null, board.GetProperty("player").ValueKind);
    }

    /// <summary>The genuine replay read, changed by <paramref name="edit"/> and sealed again, as a cheat with the format in hand would.</summary>
    static byte[] Resealed(byte[] original, Func<ReplayHeader, ReplayHeader>? header = null, Action<int, ReplayFrame>? frame = null)
    {
        // The reader and the writer both work on paths, so the bytes pass through two temporary
        // files.
        string folder = NewFolder();
        string from = Path.Combine(folder, "from.replay"), to = Path.Combine(folder, "to.replay");
        File.WriteAllBytes(from, original);
        var file = ReplayFile.Load(from);
        // The writer takes the header when it is made, before any frame, so a changed header has
        // to be ready here.
        using (var writer = new ReplayFile.Writer(to, header?.Invoke(file.Header) ?? file.Header))
        {
            for (int i = 0; i < file.Frames.Count; i++)
            {
                // Each read of a frame decodes it afresh from the file: the one edited is the one written.
                var f = file.Frames[i];
                // Frames are counted from 1 for the callback, so index 59 is frame 60, the number
                // the server's refusal names.
                frame?.Invoke(i + 1, f);
                writer.Write(f);
            }
            writer.Finish();
        }
        // Read after the using block has closed the writer, so the file is complete.
        byte[] bytes = File.ReadAllBytes(to);
        Remove(folder);
        return bytes;
    }

    /// <summary>
    /// Each edit with a part of the reason the server must give for it. The empty reason marks the
    /// unedited attempt, which has to pass, or the refusals would prove nothing about the edits.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "as played", "" },
        { "claims more points", "points; its replay gives" },
        { "claims more kills", "kills; its replay gives" },
        { "claims a later level", "its replay plays level 1" },
        { "points re-sealed", "at frame 60: the points differ" },
        { "input re-sealed", "The replay differs from its recording at frame" },
        { "another version", "recorded with Spinblade 0.9, and this is Spinblade 1.0" },
        { "another level table", "another level table" },
        { "another attempt's seed", "seed is not the one of this install's attempt 2" },
        { "a clock out of reach", "header is damaged" },
        { "cut short", "damaged" },
    };

    /// <summary>
    /// Edits the shared attempt in one way, uploads it and expects the re-play to refuse it for
    /// just that. The claim, the replay's content, its header and its bytes are each tampered with
    /// in turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public async Task An_edited_attempt_is_refused_with_its_reason(string edit, string reason)
    {
        await using var server = await ServerRun.Start("sqlite");
        var (install, genuine) = await GenuineOn(server);
        byte[] replay = Convert.FromBase64String(genuine.Replay);
        // The with expressions make copies, so the attempt shared between tests stays as it was.
        // For the re-sealed points, the claim is raised by 50 and the checksum at frame 60 by 1;
        // the re-play compares its own points there and stops at that frame, before it gets to the
        // claim. The other attempt's seed needs no new replay: calling the same one number 2 is
        // enough.
        var upload = edit switch
        {
            "as played" => genuine,
            "claims more points" => genuine with { Points = genuine.Points + 50 },
            "claims more kills" => genuine with { Kills = genuine.Kills + 5 },
            "claims a later level" => genuine with { Level = 4 },
            "points re-sealed" => genuine with
            {
                Points = genuine.Points + 50,
                Replay = Convert.ToBase64String(Resealed(replay, frame: (n, f) => { if (n == 60) f.Checksum = f.Checksum!.Value with { Points = f.Checksum.Value.Points + 1 }; })),
            },
            "input re-sealed" => genuine with { Replay = Convert.ToBase64String(Resealed(replay, frame: (n, f) => { if (n > 10) f.Input.Clear(); })) },
            "another version" => genuine with { Replay = Convert.ToBase64String(Resealed(replay, header: h => h with { GameVersion = "0.9" })) },
            "another level table" => genuine with { Replay = Convert.ToBase64String(Resealed(replay, header: h => h with { LevelsHash = "0123456789ABCDEF" })) },
            "another attempt's seed" => genuine with { Number = 2 },
            "a clock out of reach" => genuine with { Replay = Convert.ToBase64String(Resealed(replay, header: h => h with { Clock = h.Clock! with { Frame = -5 } })) },
            "cut short" => genuine with { Replay = Convert.ToBase64String(replay[..(replay.Length / 2)]) },
            _ => throw new ArgumentOutOfRangeException(nameof(edit)),
        };
        var answer = await Upload(install, upload);
        // The upload is accepted even when edited, since these faults come out in the re-play. The
        // message is built on success too, when Error returns "(no error: 200)".
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Error());

        await server.VerifyQueued();

        // Looked up by the upload's own number, which is 2 in the case of the other attempt's
        // seed.
        var attempt = await Attempt(server, install.Id, upload.Number);
        if (reason.Length == 0)
        {
            // Ranked needs a won level, so the shared attempt must be a win; a change that makes
            // the scripted player lose it would fail here.
            Assert.True(attempt is { State: "verified", Ranked: true }, attempt.ToString());
            return;
        }
        // A refused attempt keeps its row but gets no points, whatever it claimed.
        Assert.True(attempt is { State: "refused", Ranked: false, Points: 0 }, attempt.ToString());
        Assert.Contains(reason, attempt.Reason, StringComparison.Ordinal);
        Assert.Equal(JsonValueKind.Null, (await Board(server, "points", install.Id)).GetProperty("player").ValueKind);
    }

    /// <summary>
    /// A setting, a value far too small for a real attempt, and part of the reason expected: 100
    /// frames are under two seconds of play, and 0.001 s is a single millisecond of processor time.
    /// </summary>
    public static TheoryData<string, string, string> ReplayCaps => new()
    {
        { "MaxReplayFrames", "100", "frames, over the 100 an attempt may have" },
        { "VerifySeconds", "0.001", "took more than the 0.001 s of processor time a re-play may take" },
    };

    [Theory]
    [MemberData(nameof(ReplayCaps))]
    public async Task A_replay_past_the_bounds_of_a_replay_is_refused_with_its_reason(string setting, string value, string reason)
    {
        await using var server = await ServerRun.Start("sqlite", new Dictionary<string, string?> { [setting] = value });
        var (install, genuine) = await GenuineOn(server);
        // The bounds are applied when the attempt is re-played, so the upload itself still
        // succeeds.
        Assert.Equal(HttpStatusCode.OK, (await Upload(install, genuine)).StatusCode);

        await server.VerifyQueued();

        var attempt = await Attempt(server, install.Id, 1);
        Assert.Equal("refused", attempt.State);
        Assert.Contains(reason, attempt.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty refusal means that the upload is accepted and verified. The three such forms write
    /// the same replay in different but equal JSON; the others must be turned away at the upload
    /// and not in the re-play.
    /// </summary>
    [Theory]
    [InlineData("as the game sends it", "")]
    [InlineData("its name capitalised", "")]
    [InlineData("slashes escaped", "")]
    [InlineData("no replay", "An attempt needs its number, level, result and replay.")]
    [InlineData("a null replay", "An attempt needs its number, level, result and replay.")]
    [InlineData("a number for a replay", "The body is not the JSON this write takes.")]
    [InlineData("not base64", "The replay is not base64.")]
    [InlineData("base64 cut short", "The replay is not base64.")]
    public async Task An_uploads_replay_is_read_from_its_json_as_any_reader_would(string form, string refusal)
    {
        await using var server = await ServerRun.Start("sqlite");
        var (install, genuine) = await GenuineOn(server);
        // Written by hand to control the exact text, and left without its closing brace, which
        // each form adds after its replay. The bool needs its own words, because C# would print
        // True, which is not JSON.
        string head = $"{{\"number\":1,\"level\":{genuine.Level},\"won\":{(genuine.Won ? "true" : "false")},\"points\":{genuine.Points},\"kills\":{genuine.Kills},\"autoplay\":false";
        string body = form switch
        {
            "as the game sends it" => JsonSerializer.Serialize(genuine, WireJson),
            "its name capitalised" => head + $",\"Replay\":\"{genuine.Replay}\"}}",
            "slashes escaped" => head + $",\"replay\":\"{genuine.Replay.Replace("/", "\\/").Replace("+", "\\u002B")}\"}}",
            "no replay" => head + "}",
            "a null replay" => head + ",\"replay\":null}",
            "a number for a replay" => head + ",\"replay\":5}",
            "not base64" => head + ",\"replay\":\"not base64!\"}",
            "base64 cut short" => head + $",\"replay\":\"{genuine.Replay[..^1]}\"}}",
            _ => throw new ArgumentException(form),
        };
        // Passed as bytes, the body is signed and sent as it stands and not serialised again.
        var answer = await install.Send("POST", "/api/v1/attempts", System.Text.Encoding.UTF8.GetBytes(body));
        if (refusal.Length > 0)
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Equal(refusal, await answer.Error());
            return;
        }
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Error());
        await server.VerifyQueued();
        var attempt = await Attempt(server, install.Id, 1);
        // A replay misread by even a little would fail in the re-play, so this verdict shows that
        // the escapes and the capital were read rightly.
        Assert.True(attempt.State == "verified", attempt.Reason);
    }

    /// <summary>
    /// Follows one install through the limits on an upload, with room for a single waiting attempt,
    /// and checks that a refused upload uses up neither its number nor a place in the queue.
    /// </summary>
    [Fact]
    public async Task Uploads_past_the_replay_size_or_the_installs_queue_are_refused_before_anything_is_stored()
    {
        await using var server = await ServerRun.Start("sqlite", new Dictionary<string, string?> { ["MaxQueuedPerInstall"] = "1" });
        var (install, genuine) = await GenuineOn(server);

        // One byte over the limit, counted on the decoded replay; its base64 text is about a third
        // longer.
        var tooLarge = await Upload(install, genuine with { Replay = Convert.ToBase64String(new byte[AttemptRules.MaxReplayBytes + 1]) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        Assert.Equal($"An attempt's replay is at most {AttemptRules.MaxReplayBytes} bytes.", await tooLarge.Error());

        // Carries the same number 1 as the refused upload, so its success shows that the refusal
        // stored nothing.
        Assert.Equal(HttpStatusCode.OK, (await Upload(install, genuine)).StatusCode);
        // Attempt 1 still waits, as no worker runs, and it fills the queue of one.
        var second = await Upload(install, genuine with { Number = 3 });
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.Contains("1 attempts waiting", await second.Error(), StringComparison.Ordinal);

        // Once the first is re-played there is room again; the number it skipped is noted.
        await server.VerifyQueued();
        // The same number 3 that was refused for want of room is now taken.
        var third = await Upload(install, genuine with { Number = 3 });
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        // From attempt 1 to attempt 3 one number is missing: 3 - 1 - 1 = 1. The upload is accepted
        // all the same, and the gap is kept with the attempt.
        Assert.Equal(1, (await third.Json()).GetProperty("skipped").GetInt64());
        Assert.Equal(1, (await Attempt(server, install.Id, 3)).Skipped);
        var again = await Upload(install, genuine);
        // Number 1 is already held, so it conflicts even though it has been re-played. Attempt 3
        // fills the queue at this point, so the answer also shows that the number is judged before
        // the room.
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    /// <summary>
    /// The outbox file has a largest size that can be read back, so the games service must turn
    /// attempts away before the file passes it; otherwise the next start would lose everything that
    /// waits.
    /// </summary>
    [Fact]
    public void Attempts_waiting_offline_never_make_the_outbox_too_large_to_read_back()
    {
        string folder = NewFolder();
        var clock = new RunClock(PlayedAt);
        var log = new Log(null, clock, echoToStandardError: false);
        var identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, clock);
        string file = Path.Combine(folder, "online-outbox.json");
        var outbox = new Outbox(file, "1.0", log, clock);
        // Unplugged, so nothing leaves the outbox and the attempts pile up.
        var cable = new Cable { Plugged = false };
        var server = new Uri("http://127.0.0.1:9/");
        int accepted = 0;
        using (var world = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 1, EchoLog = false, Log = log, WallClock = clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
            FirstScene = "Main",
            AddServices = w => w.Services.Add<IGamesService>(new OnlineGamesService(w,
                Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                identity, outbox, new OutboxSender(outbox, identity, server, log, clock, cable), server, "Tester", cable)),
        }))
        {
            // The cast reaches SubmitAttempt, which the test calls directly, without playing any
            // level.
            var online = (OnlineGamesService)world.Services.Get<IGamesService>();
            // Twelve of the largest replays a game sends: more than the outbox file holds.
            var replay = new byte[AttemptRules.MaxReplayBytes];
            // The fixed seed gives the same bytes on every run.
            new Random(3).NextBytes(replay);
            // SubmitAttempt returns false for an attempt it turns away, so accepted counts those
            // that should be in the file.
            for (int number = 1; number <= 12; number++) if (online.SubmitAttempt(number, 1, true, 100, 10, false, replay)) accepted++;
        }

        // Opened anew from the file after the world is disposed, as the next start of the game
        // would. Every attempt that was accepted must be there.
        var reopened = new Outbox(file, "1.0", log, clock);
        Assert.Equal(accepted, reopened.Entries.Count(e => e.Path == "/api/v1/attempts"));
        // At least one fits and at least one of the twelve does not; outside that range the test
        // would not have met the limit.
        Assert.InRange(accepted, 1, 11);
        Assert.Contains(log.Texts, t => t.Contains("attempts waiting in the outbox already take", StringComparison.Ordinal));
        Remove(folder);
    }

    /// <summary>
    /// The one test in which the server re-plays by itself: two workers compete for one queued
    /// attempt, and a single verdict may come of it.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_servers_own_workers_take_queued_attempts_once(string database)
    {
        // Awaited before the server exists, so the playing is over before any worker can touch the
        // game's class-wide state. GenuineOn then gets the finished attempt at once.
        var played = await Genuine.Value;
        await using var server = await ServerRun.Start(database, new Dictionary<string, string?> { ["VerificationWorkers"] = "2" });
        var (install, genuine) = await GenuineOn(server);
        // Keeps the rest of the test from running on the worker's thread, inside its Finished
        // event.
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int verdicts = 0;
        // Subscribed before the upload, since a quick worker could otherwise finish before anyone
        // listens.
        server.Verification.Finished += (id, number, _) =>
        {
            if (id != played.Id || number != 1) return;
            // The handler runs on the workers' threads, so the count needs an interlocked step.
            // TrySetResult bears a second call, which leaves a doubled verdict to be caught by the
            // count at the end.
            Interlocked.Increment(ref verdicts);
            finished.TrySetResult();
        };
        Assert.Equal(HttpStatusCode.OK, (await Upload(install, genuine)).StatusCode);

        // The workers' own signal, once the verdict is committed.
        await finished.Task.WaitAsync(TimeSpan.FromSeconds(60));

        var attempt = await Attempt(server, played.Id, 1);
        Assert.True(attempt.State == "verified", attempt.Reason);
        // The install has this one attempt, so its total on the board equals the attempt's points.
        Assert.Equal(attempt.Points, (await Board(server, "points", played.Id)).GetProperty("player").GetProperty("value").GetInt64());
        await using var db = await server.Database.OpenAsync();
        // The entry leaves the queue with its verdict, so no worker can take it again.
        Assert.Equal(0, await db.Scalar<long>("SELECT COUNT(*) FROM verification_queue", default));
        Assert.Equal(1, Volatile.Read(ref verdicts));
    }
}
