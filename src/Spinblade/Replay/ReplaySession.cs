using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spinblade.Analytics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Time;
using Spinblade.Platform;
using Spinblade.Session;
using Spinblade.Viruses;
using Spinblade.Options;

namespace Spinblade.Replay;

/// <summary>
/// Records a run frame by frame, or plays a recording back and checks it. A host hands it every frame
/// (<see cref="IFrameHook"/>): recording, it writes down the frame's input, the analytics service's answer in
/// the frame it came through, the rewarded video's answers, and every 60 frames a checksum of the game's state;
/// replaying, it puts the recorded input in place of the host's, lets the recorded answers through in their
/// frames, and stops at the first frame whose answers or checksum differ, with a sentence naming the frame and
/// what differs.
/// <para>
/// Make one with <see cref="Prepare"/> before the run is created (it gives the run its clock, culture and
/// gated services), then <see cref="Attach"/> it to the created world.
/// </para>
/// </summary>
public sealed class ReplaySession : IFrameHook, IDisposable
{
    public const int ChecksumEvery = 60;
    internal const string AnalyticsKind = "analytics", VideoKind = "video", WebKind = "web";

    /// <summary>A web answer as recorded: which request, and what came back (a picture's bytes travel beside it).</summary>
    sealed record WebAnswer(int Sequence, string Url, int Status, string? Error, string Text);

    readonly ReplayFile? _file;
    readonly string? _recordTo;
    ReplayFile.Writer? _writer;
    OptionsStore? _options;
    IDisposable? _follow;
    readonly RunClock _clock;
    readonly List<string> _answers = [];
    World? _world;
    GatedAnalytics? _analytics;
    ReplayFrame? _current;

    ReplaySession(ReplayHeader header, RunClock clock, ReplayFile? file, string? recordTo)
    {
        Header = header;
        _clock = clock;
        _file = file;
        _recordTo = recordTo;
    }

    public ReplayHeader Header { get; private set; }
    public bool Replaying => _file is not null;
    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>How far a replay has played: its frames so far over all of them (1 for an empty file).</summary>
    public float Progress => _file is null || _file.Frames.Count == 0 ? 1f : Math.Min(1f, Frame / (float)_file.Frames.Count);
    /// <summary>A replay has played its last recorded frame.</summary>
    public bool Finished => _file is not null && Frame >= _file.Frames.Count;
    /// <summary>Checksums compared (replay) or written (recording) so far.</summary>
    public int Checksums { get; private set; }

    /// <summary>
    /// The calendar of a run that is replayed (from the recorded moment) or recorded (from now); it moves with the
    /// frames. Null for a run that is neither, which keeps the system's.
    /// </summary>
    public static RunClock? ClockFor(ReplayFile? replay, bool recording) =>
        replay is not null ? new RunClock(replay.Header.Start) : recording ? new RunClock(DateTimeOffset.Now) : null;

    /// <summary>
    /// Sets a run up to be recorded into <paramref name="recordTo"/> (with <paramref name="replay"/> null) or to
    /// replay <paramref name="replay"/>. A replay's run gets the recorded seed, screen, clock and culture and
    /// starts from the recorded preference store and profile, written into its own (empty) data folder. A
    /// recording made with another game version, level table or settings is refused with the reason.
    /// <paramref name="clock"/>, when given, must start at the recorded moment for a replay.
    /// </summary>
    public static (ReplaySession Session, GameRunOptions Options) Prepare(GameRunOptions options, string scene, string? recordTo = null, ReplayFile? replay = null, RunClock? clock = null)
    {
        var settings = options.Settings ?? GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"));
        var levels = options.Levels ?? SpinbladeGame.LoadLevels(options.LevelsJson);
        var presets = options.Presets ?? SpinbladeGame.LoadPresets();
        var w = options.World;
        string levelsHash = LevelsHash(levels, presets), settingsHash = Hash(JsonSerializer.Serialize(settings));
        ReplayHeader header;
        if (replay is null)
        {
            header = new ReplayHeader
            {
                GameVersion = w.Version,
                Seed = w.Seed,
                LevelsHash = levelsHash,
                SettingsHash = settingsHash,
                Preferences = ReadIfThere(w.DataDirectory, WorldOptions.PreferencesFile),
                Profile = ReadIfThere(w.DataDirectory, settings.GamesServices.ProfileFile),
                Width = w.ScreenWidth,
                Height = w.ScreenHeight,
                Start = clock?.LocalNow ?? w.WallClock.GetLocalNow(),
                Culture = w.Culture.Name,
                Scene = scene,
                ServerData = (options.GamesServer ?? settings.GamesServices.ServerUrl).Length > 0 || (options.AnalyticsServer ?? settings.Analytics.ServerUrl).Length > 0,
            };
        }
        else
        {
            header = replay.Header;
            if (header.GameVersion != w.Version)
                throw new ReplayException($"The replay was recorded with Spinblade {header.GameVersion}, and this is Spinblade {w.Version}.");
            if (header.LevelsHash != levelsHash) throw new ReplayException("The replay was recorded with another level table or other difficulty presets than this game's.");
            if (header.SettingsHash != settingsHash) throw new ReplayException("The replay was recorded with other settings than this game's.");
            if (header.Width is < 1 or > 16384 || header.Height is < 1 or > 16384 || !KnownCulture(header.Culture))
                throw new ReplayException("The replay's header is damaged and cannot be played.");
            if (w.DataDirectory is null) throw new InvalidOperationException("A replay needs a data folder of its own.");
            Directory.CreateDirectory(w.DataDirectory);
            WriteIfGiven(w.DataDirectory, WorldOptions.PreferencesFile, header.Preferences);
            WriteIfGiven(w.DataDirectory, settings.GamesServices.ProfileFile, header.Profile);
        }

        // A host that opened its log before the run hands over the clock it stamps with, started at the header's moment.
        clock ??= new RunClock(header.Start);
        var session = new ReplaySession(header, clock, replay, recordTo);
        var given = options.AddServices;
        var prepared = options with
        {
            Settings = settings,
            Levels = levels,
            Presets = presets,
            // A replay never talks to the games server: what it would send was sent when the run was played.
            GamesServer = replay is not null ? "" : options.GamesServer,
            AnalyticsServer = replay is not null ? "" : options.AnalyticsServer,
            World = w with
            {
                Seed = header.Seed,
                ScreenWidth = header.Width,
                ScreenHeight = header.Height,
                WallClock = clock,
                Culture = CultureInfo.GetCultureInfo(header.Culture),
            },
            AddServices = world =>
            {
                given?.Invoke(world);
                session._analytics = new GatedAnalytics(world.Services.Get<IAnalyticsService>(), replay is not null);
                world.Services.Add<IAnalyticsService>(session._analytics);
            },
        };
        return (session, prepared);
    }

    /// <summary>What a recording that begins at a level's load carries from before it, besides the clock.</summary>
    internal sealed record CarriedState(LocalRewardedVideo.Standing? Video);

    /// <summary>The recording begins at a level's load in the middle of a run (an attempt), not at a run's start.</summary>
    bool MidRun => Header.Clock is not null;

    /// <summary>Starts watching the run's world; call before its first frame (and before its first scene, for a replay that begins mid-run).</summary>
    public void Attach(World world)
    {
        _world = world;
        if (_file?.Header is { Clock: { } clock } header)
        {
            if (clock.Frame < 0 || !double.IsFinite(clock.Time) || !double.IsFinite(clock.Unscaled) || clock.FixedBacklog is < 0 or > 1 || double.IsNaN(clock.FixedBacklog)
                || !float.IsFinite(clock.TimeScale) || clock.TimeScale < 0 || !float.IsFinite(clock.FrameDelta) || !float.IsFinite(clock.UnscaledDelta))
                throw new ReplayException("The replay's header is damaged and cannot be played.");
            world.Time.Restore(clock);
            CarriedState? carried;
            try { carried = header.Carried is null ? null : JsonSerializer.Deserialize<CarriedState>(header.Carried); }
            catch (JsonException) { throw new ReplayException("The replay's header is damaged and cannot be played."); }
            if (carried?.Video is { } standing && world.Services.Get<IRewardedVideo>() is LocalRewardedVideo local) local.Resume(standing);
        }
        // Recording, answers wait for the frame that writes them down; replaying, nothing goes out at all.
        world.Web.Mode = Replaying ? Engine.Web.WebMode.Offline : Engine.Web.WebMode.Held;
        if (Replaying && _file?.Header.ServerData == true) world.Services.Add(new Platform.Online.ServerDataOffer());
        // The recorded player's options, in memory: the same settings screen and key bindings, whatever this machine's file says.
        if (_file?.Header.Options is { } json)
        {
            try { _options = new OptionsStore(world.Log, OptionsStore.FromJson(json, world.Log)); }
            catch (JsonException) { throw new ReplayException("The replay's header is damaged and cannot be played."); }
            world.Services.Add(_options);
            // Its volumes stay the player's, who is listening.
            _follow = _options.Follow(world, volumes: false);
        }
        NoteVideoAnswers(world.Services.Get<IRewardedVideo>(), _answers);
    }

    /// <summary>
    /// Writes each answer of the rewarded video into <paramref name="answers"/> as a recording keeps it: the words a
    /// replay compares, so the recorder of a run and of an attempt must write the same ones.
    /// </summary>
    internal static void NoteVideoAnswers(IRewardedVideo video, List<string> answers)
    {
        video.RewardedVideoAvailabilityChanged += a => answers.Add($"availability {a}");
        video.RewardedVideoAdOpened += () => answers.Add("opened");
        video.RewardedVideoAdStarted += () => answers.Add("started");
        video.RewardedVideoAdEnded += () => answers.Add("ended");
        video.RewardedVideoAdRewarded += p => answers.Add($"rewarded {p.RewardAmount} {p.RewardName}");
        video.RewardedVideoAdClosed += () => answers.Add("closed");
        video.RewardedVideoAdShowFailed += e => answers.Add($"show failed {e.Code}");
        video.RewardedVideoAdClicked += p => answers.Add("clicked");
    }

    public void BeforeFrame(HostFrame input)
    {
        Frame++;
        _answers.Clear();
        if (_file is null)
        {
            if (_writer is null)
            {
                // The host has given the run all its services by now; the header takes the player's options from them.
                if (_world!.Services.Find<OptionsStore>() is { } store) Header = Header with { Options = OptionsStore.ToJson(store.Current) };
                _writer = new ReplayFile.Writer(_recordTo!, Header);
            }
            _current = ReplayFrame.From(input);
            if (_analytics?.TakeAnswer() is { } answer) _current.Events.Add(new ReplayEvent(AnalyticsKind, answer));
            foreach (var r in _world!.Web.TakeArrived())
            {
                _current.Events.Add(WebEvent(r));
                r.Release();
            }
        }
        else
        {
            if (Frame > _file.Frames.Count) throw new ReplayException($"The replay has no frame {Frame}; it ended after frame {_file.Frames.Count}.");
            _current = _file.Frames[Frame - 1];
            _current.CopyTo(input);
            foreach (var e in _current.Events)
            {
                if (e.Kind == AnalyticsKind) _analytics?.Release(e.Text);
                if (e.Kind != WebKind) continue;
                var unreadable = new ReplayException($"The replay's frame {Frame} holds a web answer that cannot be read.");
                var a = ReadWebAnswer(e.Text) ?? throw unreadable;
                bool asked;
                // A recorded answer the live client would have refused (past the body cap, a picture that does not decode) was never recorded.
                try { asked = _world!.Web.Answer(a.Sequence, a.Url, a.Status, a.Error, a.Text, e.Data); }
                catch (InvalidDataException) { throw unreadable; }
                if (!asked) throw new ReplayException($"The replay differs from its recording at frame {Frame}: the game had not asked for {a.Url}.");
            }
        }
        _clock.Advance(input.FrameTime);
    }

    public void AfterFrame()
    {
        var frame = _current ?? throw new InvalidOperationException("A frame ended that did not begin.");
        if (_file is null)
        {
            foreach (var a in _answers) frame.Events.Add(new ReplayEvent(VideoKind, a));
            if (Frame % ChecksumEvery == 0)
            {
                frame.Checksum = Checksum(_world!);
                Checksums++;
            }
            _writer!.Write(frame);
            return;
        }
        var recorded = frame.Events.Where(e => e.Kind == VideoKind).Select(e => e.Text).ToList();
        if (!recorded.SequenceEqual(_answers))
            throw new ReplayException($"The replay differs from its recording at frame {Frame}: the rewarded video answered {Words(_answers)} where the recording has {Words(recorded)}.");
        if (frame.Checksum is { } expected)
        {
            Checksums++;
            if (Checksum(_world!, level: MidRun, byteWise: _file!.ByteWiseChecksums).Difference(expected) is { } what)
                throw new ReplayException($"The replay differs from its recording at frame {Frame}: {what} differ.");
        }
    }

    /// <summary>A web answer as a frame records it.</summary>
    internal static ReplayEvent WebEvent(Engine.Web.WebRequest r) =>
        new(WebKind, JsonSerializer.Serialize(new WebAnswer(r.Sequence, r.Url, r.StatusCode, r.Error, r.Text)), r.Body);

    static WebAnswer? ReadWebAnswer(string json)
    {
        try { return JsonSerializer.Deserialize<WebAnswer>(json) is { Url: not null, Text: not null } a ? a : null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; }
    }

    static bool KnownCulture(string? name)
    {
        if (name is null) return false;
        try
        {
            CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return true;
        }
        catch (ArgumentException) { return false; }
    }

    static string Words(List<string> answers) => answers.Count == 0 ? "nothing" : "\"" + string.Join(", ", answers) + "\"";

    /// <summary>Seals the recording; a replay has nothing to write.</summary>
    public void Finish()
    {
        // A run stopped before its first frame still leaves a playable (empty) recording.
        if (_file is null && _writer is null && _recordTo is not null) _writer = new ReplayFile.Writer(_recordTo, Header);
        _writer?.Finish();
    }

    public void Dispose()
    {
        _follow?.Dispose();
        _writer?.Dispose();
    }

    /// <summary>
    /// The engine's checksum with the game's points (every character's score and sword) and its counters. For a
    /// <paramref name="level"/> recording (from a level's load), the objects kept across loads and the analytics
    /// counters stay out: a replay makes its own, started afresh.
    /// </summary>
    public static StateChecksum Checksum(World world, bool level = false, bool byteWise = false) =>
        WorldChecksum.Compute(world, (world, level), GameState, sceneOnly: level, byteWise: byteWise);

    // Static, its state passed in: a recording takes a checksum every second without allocating.
    static readonly Action<(World World, bool Level), StateHash, StateHash> GameState = static (state, points, counters) =>
    {
        var (world, level) = state;
        foreach (var p in world.EachLive<Player.Player>())
        {
            points.Add(p.totalPoints);
            points.Add(p.totalKills);
            points.Add(p.targetPoints);
            points.Add(p.animationSpeed);
        }
        if (GameController.manager is { } c)
        {
            counters.Add(c.currentLevel);
            counters.Add(c.isOneTimeResume);
        }
        foreach (var e in world.EachLive<Enemy>())
        {
            counters.Add(e.life);
            counters.Add(e.IsFollowing);
        }
        if (level) return;
        counters.Add(AnalyticsManager.SessionCount);
        counters.Add(AnalyticsManager.GameplayCount);
        counters.Add(AnalyticsManager.InstallDays);
        counters.Add(AnalyticsManager.ConsecutiveDaysPlayed);
        counters.Add(AnalyticsManager.DaysSinceLastPlay);
        counters.Add(AnalyticsManager.IsFirebaseInitied);
    };

    /// <summary>The level table's and the settings' hashes a header carries, for a recording made outside a session.</summary>
    internal static (string Levels, string Settings) HashesOf(List<Level_Data> levels, DifficultyPresets presets, GameSettings settings) =>
        (LevelsHash(levels, presets), Hash(JsonSerializer.Serialize(settings)));

    /// <summary>The table and the presets' scales: a replay made with either changed plays another game.</summary>
    static string LevelsHash(List<Level_Data> levels, DifficultyPresets presets)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"relaxed {presets.Relaxed.VirusSpeed:R} {presets.Relaxed.SpawnPace:R} hard {presets.Hard.VirusSpeed:R} {presets.Hard.SpawnPace:R}\n");
        foreach (var l in levels)
            text.Append(CultureInfo.InvariantCulture, $"{l.totalPointsAchieve} {l.medicineAfterPoints} {l.medicineCounter} {l.animationSpeed:R} {l.generateConcurrentEnemies} {l.enemiesSpeed:R} {l.enemiesGenerateTime:R} {string.Join(",", l.virus.Select(v => v.Name))}\n");
        return Hash(text.ToString());
    }

    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    static string? ReadIfThere(string? folder, string file)
    {
        if (folder is null) return null;
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    static void WriteIfGiven(string folder, string file, string? text)
    {
        var path = Path.Combine(folder, file);
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }
}
