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
        var video = world.Services.Get<IRewardedVideo>();
        video.RewardedVideoAvailabilityChanged += a => _answers.Add($"availability {a}");
        video.RewardedVideoAdOpened += () => _answers.Add("opened");
        video.RewardedVideoAdStarted += () => _answers.Add("started");
        video.RewardedVideoAdEnded += () => _answers.Add("ended");
        video.RewardedVideoAdRewarded += p => _answers.Add($"rewarded {p.RewardAmount} {p.RewardName}");
        video.RewardedVideoAdClosed += () => _answers.Add("closed");
        video.RewardedVideoAdShowFailed += e => _answers.Add($"show failed {e.Code}");
        video.RewardedVideoAdClicked += p => _answers.Add("clicked");
    }

    /// <summary>The game's own automatic player is playing: its attempts are verified but never ranked.</summary>
    public bool Autoplay { get; set; }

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
        // One attempt is open at a time: a run killed midway leaves one file, which the next attempt writes over.
        string path = Path.Combine(_folder, "attempt.replay");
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
            foreach (var r in arrived) r.Release();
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
        foreach (var r in arrived)
        {
            _current.Events.Add(ReplaySession.WebEvent(r));
            r.Release();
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

    void Submit(Attempt attempt, bool won)
    {
        _attempt = null;
        attempt.Writer.Finish();
        attempt.Writer.Dispose();
        byte[] replay = File.ReadAllBytes(attempt.Path);
        File.Delete(attempt.Path);
        var controller = GameController.manager;
        var player = controller?.playerScript;
        int level = (controller?.currentLevel ?? 0) + 1;
        if (_online.SubmitAttempt(attempt.Number, level, won, (long)(player?.totalPoints ?? 0), (long)(player?.totalKills ?? 0), Autoplay, replay))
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
        try { File.Delete(attempt.Path); } catch (IOException) { }
        _world.Log.Info(why is null
            ? $"Online: attempt {attempt.Number} ended without a result and is not sent."
            : $"Online: attempt {attempt.Number} ended without a result and is not sent: {why}.");
    }

    public void Dispose() => Drop();
}
