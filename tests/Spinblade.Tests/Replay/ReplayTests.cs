/*
 * Records short headless runs of the game to files, plays them back in a second world and checks
 * that they match, or that a file that does not fit is refused with one exact sentence. Run builds
 * both kinds: a session prepares the options and is attached to the world before the world starts,
 * and the host then carries it as its hook. The recording helpers dispose their run before the
 * caller gets the path, so the file is finished by the time ReplayFile.Load reads it. To make
 * altered files, tests copy a loaded recording frame by frame through ReplayFile.Writer, or edit
 * its bytes.
 */
using Spinblade.Autoplay;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Replay;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Replay;

/// <summary>Runs recorded by the tests themselves, played back headless and checked frame by frame.</summary>
[Collection("Game statics")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so names
    /// such as "replay-data" can be used again without two cases meeting in one folder.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-replay-").FullName;

    public void Dispose()
    {
        // A file still held open raises an IOException here; it is swallowed so that a failed
        // clean-up does not turn a finished test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static string ShippedLevels => System.IO.File.ReadAllText(Path.Combine(SpinbladeGame.AssetsDirectory, "levels.json"));
    /// <summary>Viruses too fast for anyone: every attempt is lost, the first one after a resume.</summary>
    static string Hopeless => Levels.Table("""{ "totalPointsAchieve": 5000, "medicineAfterPoints": 0, "medicineCounter": 0, "animationSpeed": 1, "generateConcurrentEnemies": 8, "enemiesSpeed": 6, "enemiesGenerateTime": 0.3, "virus": ["SmallVirus", "BigVirus"] }""");

    // The analytics check answers at once, on a worker thread, so even a short recording holds its answer.
    static readonly GameSettings Settings = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")) is var s
        ? s with { Analytics = s.Analytics with { CheckMilliseconds = 0 } }
        : null!;

    /// <summary>
    /// Within this class the simple name File means this method, which is why the framework's type
    /// is written out as System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(_folder, name);

    /// <summary>A minute before midnight, so a recording plays across it.</summary>
    static readonly DateTimeOffset RecordedAt = new(2026, 12, 24, 23, 59, 0, TimeSpan.FromHours(1));

    /// <summary>A run of the game as the desktop makes one, recorded into <paramref name="record"/> or replaying <paramref name="replay"/>.</summary>
    sealed class Run : IDisposable
    {
        /// <summary>
        /// The defaults describe a recording run: seed 7 and version 1.0. Tests change one argument
        /// at a time to show what a replay takes from its file and what it refuses. Each run needs
        /// a folder of its own, as it holds both data and state and would otherwise start from what
        /// another run saved.
        /// </summary>
        public Run(string folder, string levels, string? record = null, ReplayFile? replay = null, int seed = 7, string version = "1.0", GameSettings? settings = null, Spinblade.Session.DifficultyPresets? presets = null, Spinblade.Options.PlayerOptions? player = null)
        {
            Directory.CreateDirectory(folder);
            // The clock is made anew for each run, because a RunClock moves on as it is advanced
            // and a shared one would start the second run late.
            var options = new GameRunOptions
            {
                World = new WorldOptions { WallClock = new Engine.Time.RunClock(RecordedAt), Culture = TestCalendar.Culture, DataDirectory = folder, StateDirectory = folder, Seed = seed, EchoLog = false, Version = version },
                LevelsJson = levels,
                Settings = settings ?? Settings,
                Presets = presets,
                // The player's options, as the desktop hands them over.
                AddServices = player is null ? null : w => w.Services.Add(new Spinblade.Options.OptionsStore(w.Log, player)),
            };
            // A recording starts at the moment of the run's own clock.
            (Session, options) = ReplaySession.Prepare(options, "Boot", record, replay);
            // The world must be built from the options that Prepare handed back, not from those
            // passed in. The session is then attached before Start, so that it is in place when
            // the Boot scene comes up.
            World = SpinbladeGame.Create(options);
            Session.Attach(World);
            World.Start("Boot");
            Host = new HeadlessHost(World) { Hook = Session };
            Auto = new AutoPlayer(World);
        }

        public ReplaySession Session { get; }
        public World World { get; }
        public HeadlessHost Host { get; }
        /// <summary>
        /// Steps the host only through PlayUntil and the recording helpers. Replay steps the host
        /// directly, so the automatic player has no part in playback.
        /// </summary>
        public AutoPlayer Auto { get; }

        /// <summary>
        /// The default limit is 60 * 60 * 5 = 18000 frames, five minutes at 60 frames a second. The
        /// condition is asked before each step and once more in the assertion, so it must bear
        /// being called again after it has turned true; a condition met by the very last step still
        /// passes.
        /// </summary>
        public void PlayUntil(Func<bool> done, int frames = 60 * 60 * 5)
        {
            while (!done() && frames-- > 0) Auto.StepWith(Host);
            Assert.True(done(), "the run never got there");
        }

        /// <summary>Plays the recording to its end; a difference throws.</summary>
        public void Replay()
        {
            while (!Session.Finished) Host.Step();
        }

        public void Dispose()
        {
            // Finish comes before Dispose so that the session ends its work while it is still
            // open, and the world goes last because the session and the automatic player were both
            // set up on it.
            Session.Finish();
            Session.Dispose();
            Auto.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// The condition is passed as a function of the run because the run does not exist yet when the
    /// caller writes it. The frames in after are played once the condition holds: 90 of them add a
    /// second and a half at 60 a second, and 0 ends the recording there.
    /// </summary>
    string Record(string name, string levels, Func<Run, Func<bool>> until, int after = 90)
    {
        var path = File(name);
        using var run = new Run(File(name + "-data"), levels, record: path);
        run.PlayUntil(until(run));
        for (int i = 0; i < after; i++) run.Auto.StepWith(run.Host);
        return path;
    }

    /// <summary>Play from the keyboard and a pad's stick, each for a while, after the automatic player pressed Play.</summary>
    string RecordKeysAndPad()
    {
        var path = File("keys.replay");
        using var run = new Run(File("keys-data"), ShippedLevels, record: path);
        // While there is no manager the left side is null, and null == false is false, so the wait
        // goes on until the manager exists and hideMain is switched off.
        run.PlayUntil(() => Spinblade.Session.GameController.manager?.main.hideMain.ActiveSelf == false);
        // The automatic player is not stepped after this, and its input is let go first, so that
        // the keys and the stick alone move the character.
        run.Host.Release();
        // The position is a Vector3 value, so it keeps the starting point while the character
        // moves away from it.
        var from = Spinblade.Session.GameController.manager!.player.Transform.Position;
        // Each key is held for 160 steps and followed by 60 with nothing held, 220 a key and 660
        // in all. The stick is pushed during the same 160 steps, because the test looks for a
        // frame that holds a key and a pad together.
        foreach (var key in new[] { Engine.Input.Key.D, Engine.Input.Key.W, Engine.Input.Key.Left })
        {
            run.Host.PressKey(key);
            run.Host.SetStick(0, new System.Numerics.Vector2(0.3f, -0.8f));
            run.Host.Step(160);
            run.Host.ReleaseKey(key);
            run.Host.SetStick(0, System.Numerics.Vector2.Zero);
            run.Host.Step(60);
        }
        Assert.True(System.Numerics.Vector3.Distance(from, Spinblade.Session.GameController.manager!.player.Transform.Position) > 0.5f, "the keys and the pad never moved the character");
        return path;
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below. "two reloads" has none of its
    /// own and falls to the last arm, as any new name would until it is given one.
    /// </summary>
    public static TheoryData<string> Recordings => ["a win", "a loss after a resume", "two reloads", "keys and a pad"];

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_recorded_run_replays_identically_from_its_file(string which)
    {
        var path = which switch
        {
            "a win" => Record("win.replay", ShippedLevels, r => () => r.Auto.Won == 1),
            "a loss after a resume" => Record("loss.replay", Hopeless, r => () => r.Auto.Lost == 1),
            "keys and a pad" => RecordKeysAndPad(),
            _ => Record("reloads.replay", ShippedLevels, r => () => r.Auto.LevelsEnded == 2, after: 200),
        };
        var file = ReplayFile.Load(path);
        // Two DateTimeOffset values are equal when they mean the same instant, so 23:59 at +01:00
        // equals 22:59 UTC. The offset is therefore compared separately, to show that the local
        // zone was kept too.
        Assert.Equal((RecordedAt, RecordedAt.Offset), (file.Header.Start, file.Header.Start.Offset));
        // These checks on the file make sure the recording really holds the kind of event or input
        // its case is about; without them an uneventful run would replay just as well and prove
        // less.
        Assert.Contains(file.Frames, f => f.Events.Any(e => e.Kind == "analytics"));
        if (which == "keys and a pad") Assert.Contains(file.Frames, f => f.Input.KeysDown.Count > 0 && f.Input.Pads.Count > 0);
        if (which == "a loss after a resume") Assert.Contains(file.Frames, f => f.Events.Any(e => e.Text == "rewarded 1 Resume"));

        // The seed differs from the recording's 7 on purpose: the replay can follow the same
        // course only if it takes the seed from the file. The level table must be the one
        // recorded, or the replay is refused.
        using var replay = new Run(File("replay-data"), which == "a loss after a resume" ? Hopeless : ShippedLevels, replay: file, seed: 12345);
        replay.Replay();
        // A replay that compared nothing would also end without throwing, so the number of
        // checksums compared must equal the number stored, and the next line demands at least ten.
        Assert.Equal(file.Frames.Count(f => f.Checksum is not null), replay.Session.Checksums);
        Assert.True(replay.Session.Checksums >= 10);
        Assert.Empty(replay.World.Log.Errors);
    }

    [Fact]
    public void A_replay_plays_with_the_difficulty_and_assists_it_recorded_not_the_players_of_today()
    {
        var played = new Spinblade.Options.PlayerOptions { Difficulty = Spinblade.Options.Difficulty.Hard, GameSpeed = 0.6f, TextScale = 1.5f, ReducedMotion = true };
        var path = File("assisted.replay");
        using (var run = new Run(File("assisted-data"), ShippedLevels, record: path, player: played))
        {
            // At game speed 0.6 a frame of 1/60 second lasts 0.01 seconds. The unscaled time is
            // already the slowed one, and the file is checked for the same value in each frame.
            run.PlayUntil(() => run.Auto.LevelsEnded == 1);
            // Slowed before the recorder sees the frame.
            Assert.Equal(0.6f / 60f, run.World.Time.UnscaledDeltaTime, 6);
        }
        var file = ReplayFile.Load(path);
        Assert.All(file.Frames, f => Assert.Equal(0.6f / 60f, f.FrameTime, 6));

        // The replaying player has options with nothing set, so the hard difficulty, the speed,
        // the text size and the reduced motion checked below have to come from the recording.
        using var replay = new Run(File("replay-data"), ShippedLevels, replay: file, player: new Spinblade.Options.PlayerOptions());
        while (Spinblade.Session.GameController.manager is null && !replay.Session.Finished) replay.Host.Step();
        // Difficulty is read from the manager, which exists only once its scene is up; hence the
        // stepping before this line. The call to Replay further down goes on from that frame to
        // the end.
        Assert.Equal(Spinblade.Options.Difficulty.Hard, Spinblade.Session.GameController.manager!.Difficulty);
        Assert.Equal((0.6f, 1.5f), (replay.World.GameSpeed, replay.World.UI.TextScale));
        Assert.True(Spinblade.Options.OptionsStore.ReducedMotion(replay.World));
        replay.Replay();
        Assert.True(replay.Session.Checksums >= 10);
    }

    /// <summary>Writes a copy of a recording with one frame changed.</summary>
    static void Rewrite(ReplayFile file, string path, int frame, Action<ReplayFrame> change)
    {
        // Frame numbers count from 1 here while the list counts from 0, so frame 1 changes
        // Frames[0]. The header is passed on unchanged, and Finish must follow the last frame to
        // close the copy properly.
        using var w = new ReplayFile.Writer(path, file.Header);
        for (int i = 0; i < file.Frames.Count; i++)
        {
            // Each read of a loaded frame is a fresh copy: the changed one is the one written.
            var f = file.Frames[i];
            if (i + 1 == frame) change(f);
            w.Write(f);
        }
        w.Finish();
    }

    [Fact]
    public void A_replay_of_an_older_format_is_checked_with_the_hash_of_its_day_and_only_with_that()
    {
        // An older build's file: the same frames, the checksums taken byte by byte, under format 2.
        var recorded = ReplayFile.Load(Record("whole.replay", ShippedLevels, r => () => r.World.Time.FrameCount >= 300, after: 0));
        // Keyed by frame number counted from 1, with an entry only where the recording itself has
        // a checksum, so the rewritten file is checked at the same frames as the first one.
        var byteWise = new Dictionary<int, StateChecksum>();
        using (var replay = new Run(File("bytes-data"), ShippedLevels, replay: recorded))
            while (!replay.Session.Finished)
            {
                replay.Host.Step();
                // After a step, Session.Frame is the number of the frame just played, so its entry
                // in the list is one lower. The byte-wise sum has to be taken now, while the world
                // is in that frame's state.
                if (recorded.Frames[replay.Session.Frame - 1].Checksum is not null)
                    byteWise[replay.Session.Frame] = ReplaySession.Checksum(replay.World, byteWise: true);
            }
        Assert.True(byteWise.Count >= 5);
        string older = File("older.replay");
        using (var w = new ReplayFile.Writer(older, recorded.Header))
        {
            for (int i = 0; i < recorded.Frames.Count; i++)
            {
                var f = recorded.Frames[i];
                // Only the checksum is exchanged; input, events and timing stay as recorded. Any
                // difference the replay finds later can then come only from how the state is
                // hashed.
                if (byteWise.TryGetValue(i + 1, out var sum)) f.Checksum = sum;
                w.Write(f);
            }
            w.Finish();
        }

        foreach (int format in new[] { 1, 2, ReplayFile.FormatVersion })
        {
            // The same file is renumbered in place on each pass, so its frames and sums are
            // identical for all formats and the number alone decides the outcome.
            Renumber(older, format);
            var file = ReplayFile.Load(older);
            using var replay = new Run(File($"older-{format}-data"), ShippedLevels, replay: file);
            if (format < 3)
            {
                replay.Replay();
                Assert.Equal(byteWise.Count, replay.Session.Checksums);
            }
            else
            {
                // The same checksums read as today's hash do not match: the format, not luck, picks the hash.
                var refused = Assert.Throws<ReplayException>(replay.Replay);
                // The refusal has to come at the very first checksum, which is the smallest frame
                // number in the dictionary; getting past it would mean that the two hashes agreed
                // there.
                Assert.StartsWith($"The replay differs from its recording at frame {byteWise.Keys.Min()}:", refused.Message);
            }
        }
    }

    /// <summary>Gives a replay file another format number, sealed again as the writer seals it.</summary>
    static void Renumber(string path, int format)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        // The format is a two-byte number right after the eight letters of the file's mark, at
        // bytes 8 and 9.
        BitConverter.GetBytes((ushort)format).CopyTo(bytes, "SPINRPLY".Length);
        // The last 32 bytes are the SHA-256 of everything before them, so they are computed after
        // the number is written. With the old digest left in place, the file would be refused as
        // damaged before its format mattered.
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void One_changed_touch_stops_the_replay_at_the_first_checksum_after_it_naming_the_frame_and_what_differs()
    {
        // The recording reaches frame 600, while the frame to change is sought from 400 to 549,
        // which leaves frames after it for a checksum to notice the change. First throws if no
        // frame there holds exactly one touch that moved.
        var file = ReplayFile.Load(Record("drag.replay", ShippedLevels, r => () => r.World.Time.FrameCount >= 600, after: 0));
        // A frame of play in which the finger moved: nudge that move.
        int frame = Enumerable.Range(400, 150).First(n => file.Frames[n - 1].Input.Touches is [{ Phase: Engine.Input.TouchPhase.Moved }]);
        Rewrite(file, File("changed.replay"), frame, f =>
        {
            // The with expression makes a changed copy, so the copy has to be put back into the
            // list to reach the written frame.
            var t = f.Input.Touches[0];
            f.Input.Touches[0] = t with { Position = t.Position + new System.Numerics.Vector2(40f, 0f) };
        });

        using var replay = new Run(File("replay-data"), ShippedLevels, replay: ReplayFile.Load(File("changed.replay")));
        var refused = Assert.Throws<ReplayException>(replay.Replay);
        // Rounds the frame up to the next multiple of ChecksumEvery. Were that 60, frame 421 would
        // give 480 / 60 * 60 = 480, while frame 420 would stay 420, because a checksum on the
        // changed frame itself already sees the move.
        int expected = (frame + ReplaySession.ChecksumEvery - 1) / ReplaySession.ChecksumEvery * ReplaySession.ChecksumEvery;
        Assert.Equal($"The replay differs from its recording at frame {expected}: the positions of the scene objects differ.", refused.Message);
    }

    /// <summary>
    /// {0} in a sentence is replaced by the path of the replay before comparing; sentences without
    /// it are compared as they stand.
    /// </summary>
    [Theory]
    [InlineData("cut short", "The replay {0} is damaged or cut short and cannot be played.")]
    [InlineData("one byte changed", "The replay {0} is damaged or cut short and cannot be played.")]
    [InlineData("not a replay", "The file {0} is not a Spinblade replay.")]
    [InlineData("missing", "The replay {0} cannot be read: there is no such file.")]
    [InlineData("another level table", "The replay was recorded with another level table or other difficulty presets than this game's.")]
    [InlineData("other difficulty presets", "The replay was recorded with another level table or other difficulty presets than this game's.")]
    [InlineData("another version", "The replay was recorded with Spinblade 1.0, and this is Spinblade 1.1.")]
    [InlineData("a made-up culture", "The replay's header is damaged and cannot be played.")]
    [InlineData("no window", "The replay's header is damaged and cannot be played.")]
    public void A_replay_that_cannot_be_played_is_refused_in_one_sentence(string how, string sentence)
    {
        var path = Record("good.replay", ShippedLevels, r => () => r.World.Time.FrameCount >= 120, after: 0);
        var bytes = System.IO.File.ReadAllBytes(path);
        // The cases for another level table, other presets and another version are not listed
        // here: their file stays intact, and the mismatch comes from the arguments of the
        // replaying run below.
        switch (how)
        {
            case "cut short": System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]); break;
            // Flips a single bit in the middle of the file and leaves the length alone, so only
            // the digest can tell.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x10; System.IO.File.WriteAllBytes(path, bytes); break;
            case "not a replay": System.IO.File.WriteAllText(path, "{ \"levels\": [] }"); break;
            case "missing": System.IO.File.Delete(path); break;
            case "a made-up culture" or "no window":
                var good = ReplayFile.Load(path);
                // Going through the writer gives the file a valid digest over its bad header.
                // Editing the bytes directly would end in the "damaged or cut short" sentence
                // instead of the one about the header.
                using (var w = new ReplayFile.Writer(path, how == "no window" ? good.Header with { Width = 0 } : good.Header with { Culture = "xx-Nowhere-1" }))
                {
                    foreach (var f in good.Frames) w.Write(f);
                    w.Finish();
                }
                break;
        }
        // Both loading and building the run are inside the lambda, since some refusals come from
        // reading the file and others only when it meets this game's levels, presets or version.
        // No frame is stepped, so a refusal that came only during play would fail the test.
        var refused = Assert.Throws<ReplayException>(() =>
        {
            var file = ReplayFile.Load(path);
            using var replay = new Run(File("replay-data"), how == "another level table" ? Levels.Targets(100) : ShippedLevels, replay: file,
                version: how == "another version" ? "1.1" : "1.0",
                presets: how == "other difficulty presets" ? SpinbladeGame.LoadPresets() with { Hard = new(1.3f, 1.2f) } : null);
        });
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, sentence, path), refused.Message);
    }

    [Fact]
    public void Remote_records_and_pictures_come_from_the_recording_so_a_replay_needs_no_network()
    {
        // The local server is already shut down when this returns, so the addresses in the
        // settings lead nowhere and the poster can come only from the file.
        var (path, settings) = RecordWithPoster();
        var file = ReplayFile.Load(path);
        // Two answers are expected: the marketing record, and the picture it points to.
        Assert.Equal(2, file.Frames.Sum(f => f.Events.Count(e => e.Kind == "web")));
        using var replay = new Run(File("replay-data"), ShippedLevels, replay: file, settings: settings);
        replay.Replay();
        Assert.Equal((48, 32), (Spinblade.Ads.GoogleMobileAdsDemoScript.Instance!.marketingTexture!.Width, Spinblade.Ads.GoogleMobileAdsDemoScript.Instance.marketingTexture.Height));
        Assert.True(replay.Session.Checksums >= 2);
    }

    /// <summary>A recorded poster the live client would have refused was never recorded: the replay is refused, as one that cannot be read.</summary>
    [Theory]
    [InlineData("bytes that are no picture")]
    [InlineData("a picture past the body cap")]
    public void A_recorded_poster_the_live_client_would_refuse_stops_the_replay_in_one_sentence(string poster)
    {
        var (path, settings) = RecordWithPoster();
        var good = ReplayFile.Load(path);
        string changed = File("poster.replay");
        int at = 0;
        using (var w = new ReplayFile.Writer(changed, good.Header))
        {
            for (int i = 0; i < good.Frames.Count; i++)
            {
                var f = good.Frames[i];
                // FindIndex gives -1 when no event of the frame carries data, and such a frame is
                // copied unchanged.
                int picture = f.Events.FindIndex(e => e.Data is not null);
                if (picture >= 0)
                {
                    at = i + 1;
                    var e = f.Events[picture];
                    // Bytes after a PNG's end are not read by a decoder: only the cap can refuse it.
                    f.Events[picture] = e with { Data = poster == "bytes that are no picture" ? [1, 2, 3, 4] : [.. e.Data!, .. new byte[4 * 1024 * 1024]] };
                }
                w.Write(f);
            }
            w.Finish();
        }
        // Guards the test itself: 0 means that no picture was found, since frames are numbered
        // from 1 here, and the copy would then be no different from a good recording.
        Assert.NotEqual(0, at);
        using var replay = new Run(File("replay-data"), ShippedLevels, replay: ReplayFile.Load(changed), settings: settings);
        // The altered file loads without complaint, as its digest is valid; the refusal comes only
        // when playback reaches the frame with the picture.
        var refused = Assert.Throws<ReplayException>(replay.Replay);
        Assert.Equal($"The replay's frame {at} holds a web answer that cannot be read.", refused.Message);
    }

    /// <summary>A run recorded with the marketing record and its poster served by a local server.</summary>
    (string Path, GameSettings Settings) RecordWithPoster()
    {
        string path = File("remote.replay");
        GameSettings settings;
        // At the end of this block the run is disposed before the server, in reverse order of
        // creation, so the recording is finished while the server is still up.
        using (var server = new Ads.RemoteServer())
        {
            server.Bytes("/poster.png", Ads.RemoteServer.Png(48, 32, 255, 122, 69));
            server.Text("/marketing", $"{server.Url("/poster.png")},https://play.google.com/store/apps/details?id=com.example.bladeparty,Blade Party");
            settings = Settings with { Ads = Settings.Ads with { MarketingUrl = server.Url("/marketing"), LiveDataUrl = "" } };
            using var run = new Run(File("record-data"), ShippedLevels, record: path, settings: settings);
            // The answers come on worker threads; between frames the run waits for a request under way to end.
            run.PlayUntil(() =>
            {
                // Waiting here keeps the limit of 3000 frames from being used up while an answer
                // is under way, so a slow machine does not fail the test.
                Assert.True(run.World.Web.WhenAnyDone().Wait(TimeSpan.FromMinutes(1)), "a request never ended");
                return Spinblade.Ads.GoogleMobileAdsDemoScript.Instance?.marketingTexture is not null;
            }, frames: 3000);
            for (int i = 0; i < 120; i++) run.Auto.StepWith(run.Host);
        }
        // The settings go back with the path because a replay must be given the same addresses, or
        // the game would not make the requests that the recording answers.
        return (path, settings);
    }
}
