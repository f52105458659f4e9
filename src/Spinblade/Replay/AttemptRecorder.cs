using System.Text.Json;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Replay;

/// <summary>
/// Records every level attempt of a run on the games server, from the main scene's load to the level's end, and
/// hands the finished recording to the server through the outbox. At the load it numbers the attempt, reseeds the
/// run's random source from the install and that number, and writes the store, profile and options of that
/// moment into the header; the server re-plays the recording from there, in a world of its own.
/// <para>
/// The run's web answers and analytics answer are held to frame starts while it records, as a recorded run's are,
/// so that a re-play sees them in the same frames. An attempt cut short by another load is dropped; its number
/// stays used, and the server notes the gap.
/// </para>
/// <para>
/// At the level's end the frame only seals the recording and writes the result beside it, both to the system
/// without waiting on the disk; the outbox's worker reads, encodes and queues them. A run killed in between
/// leaves the two files, and the next run on the folder hands them off at its start.
/// </para>
/// </summary>
public sealed class AttemptRecorder : IFrameHook, IDisposable
{
    /// <summary>The store's key of the last attempt number this install used.</summary>
    public const string NumberKey = "OnlineAttemptNumber";

    readonly World _world;
    readonly OnlineGamesService _online;
    readonly GameSettings _settings;
    readonly List<Level_Data> _levels;
    readonly DifficultyPresets _presets;
    readonly GatedAnalytics? _analytics;
    readonly List<string> _answers = [];
    readonly string _folder;
    // One frame, filled and written each frame: recording allocates nothing in a frame that brings no answers.
    readonly ReplayFrame _frame = new();
    Attempt? _attempt;
    ReplayFrame? _current;
    bool? _ended;

    const string ReplayPattern = "attempt-*.replay", ResultExtension = ".result";

    sealed class Attempt(long number, string path, ReplayFile.Writer writer, bool analyticsAnswered)
    {
        public long Number { get; } = number;
        public string Path { get; } = path;
        public ReplayFile.Writer Writer { get; } = writer;
        public int Frames { get; set; }
        /// <summary>The analytics answer came before the load: the first frame carries it, so a re-play has it too.</summary>
        public bool CarryAnalytics { get; set; } = analyticsAnswered;
    }

    AttemptRecorder(World world, OnlineGamesService online, GameSettings settings, List<Level_Data> levels, DifficultyPresets presets, GatedAnalytics? analytics)
    {
        _presets = presets;
        _world = world;
        _online = online;
        _settings = settings;
        _levels = levels;
        _analytics = analytics;
        _folder = world.Options.StateDirectory ?? world.Options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "spinblade");
        GameController.Gameover += win => _ended = win;
        ReplaySession.NoteVideoAnswers(world.Services.Get<IRewardedVideo>(), _answers);
        Recover();
    }

    /// <summary>
    /// What a run killed after a level's end left: each ended attempt (its result beside its replay) is handed off
    /// now; a recording without a result was cut short, and goes.
    /// </summary>
    void Recover()
    {
        if (!Directory.Exists(_folder)) return;
        // The single file of an older version's attempt under way.
        TryDelete(Path.Combine(_folder, "attempt.replay"));
        foreach (string replay in Directory.EnumerateFiles(_folder, ReplayPattern).Order(StringComparer.Ordinal))
        {
            string result = replay + ResultExtension;
            EndedAttempt? ended = null;
            try { if (File.Exists(result)) ended = JsonSerializer.Deserialize<EndedAttempt>(File.ReadAllBytes(result)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
            TryDelete(result + ".tmp");
            if (ended is null)
            {
                TryDelete(replay);
                TryDelete(result);
                _world.Log.Info($"Online: {Path.GetFileName(replay)} ended without a result and is not sent.");
                continue;
            }
            _world.Log.Info($"Online: attempt {ended.Number} ended in an earlier run and is sent now.");
            _online.HandOff(ended, replay, result);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The game's own automatic player is playing: its attempts are verified but never ranked.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The answers (web, analytics, video) the last frame recorded: a frame that brings some records them, and allocates.</summary>
    public int LastFrameAnswers => _current?.Events.Count ?? 0;

    /// <summary>Attempts handed to the outbox so far in this run.</summary>
    public int Submitted { get; private set; }

    /// <summary>
    /// The recorder of a run on the games server, held in its services; null for any other run, and for a run
    /// recorded or replayed whole, whose own session holds its answers.
    /// </summary>
    internal static AttemptRecorder? For(World world, GameSettings settings, List<Level_Data> levels, DifficultyPresets presets)
    {
        if (world.Services.Find<IGamesService>() is not OnlineGamesService online) return null;
        if (world.Services.Find<IAnalyticsService>() is GatedAnalytics) return null;
        var analytics = new GatedAnalytics(world.Services.Get<IAnalyticsService>(), replaying: false);
        world.Services.Add<IAnalyticsService>(analytics);
        world.Web.Mode = Engine.Web.WebMode.Held;
        var recorder = new AttemptRecorder(world, online, settings, levels, presets, analytics);
        world.Services.Add(recorder);
        return recorder;
    }

    /// <summary>Marks the run's attempts as the game's own automatic player's.</summary>
    public static void MarkAutoplay(World world)
    {
        if (world.Services.Find<AttemptRecorder>() is { } recorder) recorder.Autoplay = true;
    }

    /// <summary>Called by the main scene's builder before it builds: a new attempt begins with this load.</summary>
    internal void LevelLoading()
    {
        Drop();
        var prefs = _world.Prefs;
        long number = prefs.GetInt(NumberKey) + 1L;
        prefs.SetInt(NumberKey, (int)number);
        int seed = AttemptRules.Seed(_online.Identity.Id, number);
        _world.Random.Reseed(seed);
        var (levelsHash, settingsHash) = ReplaySession.HashesOf(_levels, _presets, _settings);
        var header = new ReplayHeader
        {
            GameVersion = _world.Options.Version,
            Seed = seed,
            LevelsHash = levelsHash,
            SettingsHash = settingsHash,
            Preferences = prefs.ToJson(),
            Width = _world.Screen.Width,
            Height = _world.Screen.Height,
            Start = _world.WallClock.GetLocalNow(),
            Culture = _world.Culture.Name,
            Scene = Scenes.MainScene.Name,
            Options = _world.Services.Find<OptionsStore>() is { } options ? OptionsStore.ToJson(options.Current) : null,
            Clock = _world.Time.State,
            Carried = JsonSerializer.Serialize(new ReplaySession.CarriedState((_world.Services.Find<IRewardedVideo>() as LocalRewardedVideo)?.Stand())),
            ServerData = true,
        };
        // A file per attempt: the one before may still be on its way to the outbox.
        string path = Path.Combine(_folder, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"attempt-{number:D8}.replay"));
        _attempt = new Attempt(number, path, new ReplayFile.Writer(path, header), _analytics?.Answer is not null);
        _ended = null;
    }

    public void BeforeFrame(HostFrame input)
    {
        _answers.Clear();
        string? analytics = _analytics?.TakeAnswer();
        var arrived = _world.Web.TakeArrived();
        if (_attempt is not { } attempt)
        {
            for (int i = 0; i < arrived.Count; i++) arrived[i].Release();
            _current = null;
            return;
        }
        _current = _frame;
        _frame.FrameTime = input.FrameTime;
        _frame.Input = input.Input;
        _frame.Pauses = input.Pauses.Count == 0 ? [] : [.. input.Pauses];
        _frame.Resize = input.Resize;
        _frame.Events.Clear();
        _frame.Checksum = null;
        if (attempt.CarryAnalytics) analytics = _analytics!.Answer;
        attempt.CarryAnalytics = false;
        if (analytics is not null) _current.Events.Add(new ReplayEvent(ReplaySession.AnalyticsKind, analytics));
        for (int i = 0; i < arrived.Count; i++)
        {
            _current.Events.Add(ReplaySession.WebEvent(arrived[i]));
            arrived[i].Release();
        }
    }

    public void AfterFrame()
    {
        if (_attempt is not { } attempt || _current is not { } frame) return;
        foreach (var a in _answers) frame.Events.Add(new ReplayEvent(ReplaySession.VideoKind, a));
        attempt.Frames++;
        if (attempt.Frames % ReplaySession.ChecksumEvery == 0) frame.Checksum = ReplaySession.Checksum(_world, level: true);
        attempt.Writer.Write(frame);
        if (_ended is { } won) Submit(attempt, won);
    }

    /// <summary>
    /// Seals the recording and writes its result beside it, to the system but not yet to the disk (what a kill of
    /// the process cannot undo), then lets the outbox's worker do the rest.
    /// </summary>
    void Submit(Attempt attempt, bool won)
    {
        _attempt = null;
        attempt.Writer.Finish(toDisk: false);
        attempt.Writer.Dispose();
        var controller = GameController.manager;
        var player = controller?.playerScript;
        var ended = new EndedAttempt(attempt.Number, (controller?.currentLevel ?? 0) + 1, won, (long)(player?.totalPoints ?? 0), (long)(player?.totalKills ?? 0), Autoplay);
        string result = attempt.Path + ResultExtension;
        try
        {
            // Whole or not at all: a kill in the middle of the write leaves no result to misread.
            File.WriteAllBytes(result + ".tmp", JsonSerializer.SerializeToUtf8Bytes(ended));
            File.Move(result + ".tmp", result, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still sent from memory; only a kill before the worker runs could lose it now.
            _world.Log.Warning($"Online: the result of attempt {attempt.Number} could not be written beside its replay ({e.Message}).");
        }
        _online.HandOff(ended, attempt.Path, result);
        Submitted++;
    }

    /// <summary>The attempt under way ends without a result and is not sent (<paramref name="why"/> goes to the log).</summary>
    public void Abandon(string why) => Drop(why);

    void Drop(string? why = null)
    {
        if (_attempt is not { } attempt) return;
        _attempt = null;
        _current = null;
        attempt.Writer.Dispose();
        TryDelete(attempt.Path);
        _world.Log.Info(why is null
            ? $"Online: attempt {attempt.Number} ended without a result and is not sent."
            : $"Online: attempt {attempt.Number} ended without a result and is not sent: {why}.");
    }

    public void Dispose() => Drop();
}

/// <summary>An attempt's result as its uploader states it, kept beside its replay until both are in the outbox.</summary>
public sealed record EndedAttempt(long Number, int Level, bool Won, long Points, long Kills, bool Autoplay);
