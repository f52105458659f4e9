using System.Net.Http.Json;
using System.Text.Json;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;

namespace Spinblade.Platform.Online;

/// <summary>A board as the server ranks it: the top, and the player's place among neighbours.</summary>
public sealed record OnlineBoard(string Leaderboard, IReadOnlyList<OnlineBoardEntry> Top, OnlineBoardEntry? Player, IReadOnlyList<OnlineBoardEntry> Neighbours);

public sealed record OnlineBoardEntry(long Rank, string Name, long Value);

/// <summary>
/// The games service on the game's own server. Offline first: signing in needs no answer (the install's key and
/// name are its account, registered through the outbox), and every score and achievement report joins the outbox
/// at once and reaches the server when it answers. The leaderboard screen reads the boards live and says so
/// plainly when the server cannot be reached. Called on the frame thread; callbacks run at once, but for the first
/// sign-in of a run that asks the player's name (<see cref="AskName"/>), whose callback comes when the name card closes.
/// <para>
/// The name is asked once, at the first sign-in when none is stored and none was given (<c>--name</c>), and again at
/// the start after the server refused the one registered ("That name is taken."), with its sentence on the card. A
/// run that does not ask takes the name given, or the one made from the install's key.
/// </para>
/// </summary>
public sealed class OnlineGamesService : IGamesService, IGamesProfile, IDisposable
{
    readonly World _world;
    readonly Outbox _outbox;
    readonly OutboxSender _sender;
    readonly HttpClient _reads;
    readonly string? _requestedName;
    readonly Dictionary<string, string> _boardOf = new(StringComparer.Ordinal);
    readonly HashSet<string> _achievementIds = new(StringComparer.Ordinal);
    SceneObject? _screen;
    NameCard? _asking;
    readonly List<Action<bool>> _waiting = [];

    public OnlineGamesService(World world, IReadOnlyList<LeaderboardInfo> leaderboards, IReadOnlyList<AchievementInfo> achievements,
        InstallIdentity identity, Outbox outbox, OutboxSender sender, Uri server, string? requestedName, HttpMessageHandler? handler = null)
    {
        _world = world;
        Identity = identity;
        _outbox = outbox;
        _sender = sender;
        _requestedName = requestedName;
        Server = server;
        Leaderboards = leaderboards;
        Achievements = achievements;
        // The server keeps two boards; the game's identifiers for them are settings.
        foreach (var board in leaderboards)
            _boardOf[board.Entry.Id] = board.Constant == "LeaderboardKill" ? "kills" : "points";
        foreach (var a in achievements) _achievementIds.Add(a.Entry.Id);
        _reads = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(8) };
        sender.Refused += NoteRefusal;
    }

    /// <summary>The first sign-in asks the player's name in the window when it needs one; off for headless runs, tools and tests.</summary>
    public bool AskName { get; init; }

    /// <summary>The name card, while it is up.</summary>
    public NameCard? NameCard => _asking is { SceneObject.IsDestroyed: false } card ? card : null;

    public InstallIdentity Identity { get; }
    public Uri Server { get; }
    public Outbox Outbox => _outbox;
    public OutboxSender Sender => _sender;
    public IReadOnlyList<LeaderboardInfo> Leaderboards { get; }
    public IReadOnlyList<AchievementInfo> Achievements { get; }
    public string PlayerName => Identity.Name ?? "";
    public bool IsActive { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public SceneObject? OpenScreen => _screen is { IsDestroyed: false } s ? s : null;

    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        _world.Log.Info($"Games services: the games server at {Server} is the active provider.");
    }

    public void Authenticate(Action<bool> done)
    {
        if (!IsActive)
        {
            _world.Log.Warning("Games services: sign-in was asked for before the service was activated.");
            done(false);
            return;
        }
        if (IsAuthenticated)
        {
            done(true);
            return;
        }
        if (NameCard is not null)
        {
            _waiting.Add(done);
            return;
        }
        string? given = DisplayName.Normalise(_requestedName, out _);
        bool refused = Identity.Refusal is not null;
        if (Identity.Name is null || refused)
        {
            if (AskName && (refused || given is null))
            {
                Ask(refused ? Identity.Name ?? given ?? Identity.GeneratedName : Identity.GeneratedName, Identity.Refusal, done);
                return;
            }
            // Not asked: the name given (unless it is the one refused), else the one made from the key.
            Identity.SetName(given is not null && !(refused && DisplayName.Key(given) == DisplayName.Key(Identity.Name ?? "")) ? given : Identity.GeneratedName);
        }
        SignIn();
        done(true);
    }

    /// <summary>Shows the name card; the sign-in, and every callback waiting for it, follow its answer.</summary>
    void Ask(string suggested, string? refusal, Action<bool> done)
    {
        _waiting.Add(done);
        // An attempt under way would re-play on the server without the card, its clicks landing on the menu beneath.
        _world.Services.Find<Replay.AttemptRecorder>()?.Abandon("the name card opened over it");
        _world.Log.Info(refusal is null ? "Games services: asking the player's name for the boards." : $"Games services: asking the player's name again ({refusal}).");
        _asking = NameCard.Open(_world, suggested, Identity.GeneratedName, refusal, name =>
        {
            _asking = null;
            Identity.SetName(name);
            SignIn();
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var callback in waiting) callback(true);
        });
    }

    void SignIn()
    {
        // Registering again with the same key is how an install signs in; the server keeps the name it has. It goes
        // ahead of everything queued: the server takes nothing else of an install it does not know.
        _outbox.AddSoon("POST", RegistrationPath, new { publicKey = Convert.ToBase64String(Identity.PublicKey), name = Identity.Name }, replaces: Outbox.RegistrationKey, first: true);
        // The sender starts once the registration is in the outbox, so nothing queued before it goes out first.
        _outbox.Soon(_sender.Start);
        IsAuthenticated = true;
        _world.Log.Info($"Games services: signed in as {Identity.Name}.");
    }

    const string RegistrationPath = "/api/v1/installs";

    /// <summary>
    /// On the sender's thread: a registration refused for its name (taken, or against the rules) is noted in the
    /// identity, so the next start asks again with the server's sentence.
    /// </summary>
    void NoteRefusal(OutboxEntry entry, int status, string body)
    {
        if (entry.Replaces != Outbox.RegistrationKey || status is not (400 or 409)) return;
        string sentence;
        try { sentence = JsonSerializer.Deserialize<Refusal>(body, WireJson)?.Error ?? ""; }
        catch (JsonException) { sentence = ""; }
        Identity.Refuse(sentence.Length > 0 ? sentence : "The name was refused.");
    }

    sealed record Refusal(string? Error);

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated || !_boardOf.ContainsKey(leaderboardId))
        {
            done(false);
            return;
        }
        _outbox.AddSoon("POST", "/api/v1/scores", new { leaderboard = leaderboardId, score }, replaces: "score " + leaderboardId);
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (!IsAuthenticated || !_achievementIds.Contains(achievementId) || double.IsNaN(progress))
        {
            done(false);
            return;
        }
        _outbox.AddSoon("POST", "/api/v1/achievements", new { achievement = achievementId, progress = Math.Clamp(progress, 0, 100) }, replaces: "achievement " + achievementId);
        done(true);
    }

    const string AttemptsPath = "/api/v1/attempts";

    /// <summary>
    /// Queues a finished attempt's replay for the server, which re-plays it before any of it counts. A replay past
    /// the cap is not sent (the log says so): the server would refuse it; nor is one that would make the attempts
    /// waiting offline outgrow their share of the outbox.
    /// </summary>
    public bool SubmitAttempt(long number, int level, bool won, long points, long kills, bool autoplay, byte[] replay)
    {
        if (replay.Length > AttemptRules.MaxReplayBytes)
        {
            _world.Log.Warning($"Online: attempt {number} is not sent: its replay has {replay.Length} bytes, over the {AttemptRules.MaxReplayBytes} the server takes.");
            return false;
        }
        var upload = new AttemptUpload(number, level, won, points, kills, autoplay, Convert.ToBase64String(replay));
        long waiting = _outbox.Entries.Where(e => e.Path == AttemptsPath).Sum(e => (long)e.Body.Length);
        if (waiting + upload.Replay.Length > AttemptRules.MaxWaitingBytes)
        {
            _world.Log.Warning($"Online: attempt {number} is not sent: the attempts waiting in the outbox already take {waiting} bytes.");
            return false;
        }
        _outbox.Add("POST", AttemptsPath, upload, replaces: AttemptKey(number));
        return true;
    }

    /// <summary>The outbox key of an attempt's upload: the same attempt found again after a kill takes its place.</summary>
    public static string AttemptKey(long number) => "attempt " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Hands a finished attempt to the outbox without a frame waiting on the disk: the outbox's worker reads its
    /// replay, queues it (<see cref="SubmitAttempt"/>) and then removes the attempt's files. A run killed before that
    /// leaves the files, and the next start hands them off again (<see cref="Replay.AttemptRecorder"/>).
    /// </summary>
    public void HandOff(Replay.EndedAttempt attempt, string replayPath, string resultPath) => _outbox.Soon(() =>
    {
        string key = AttemptKey(attempt.Number);
        if (!_outbox.Entries.Any(e => e.Replaces == key))
        {
            byte[] replay;
            try { replay = File.ReadAllBytes(replayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Warning($"Online: attempt {attempt.Number} is not sent: its replay could not be read ({e.Message}).");
                replay = [];
            }
            if (replay.Length > 0)
                SubmitAttempt(attempt.Number, attempt.Level, attempt.Won, attempt.Points, attempt.Kills, attempt.Autoplay, replay);
        }
        foreach (string path in (string[])[replayPath, resultPath])
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    });

    /// <summary>An achievement counts as earned once its stored counter has reached the threshold the game reports it at.</summary>
    public AchievementRecord? Achievement(string achievementId)
    {
        var a = Achievements.FirstOrDefault(x => x.Entry.Id == achievementId);
        if (a is null) return null;
        int counter = _world.Prefs.GetInt(a.CounterKey);
        return counter >= a.Threshold
            ? new AchievementRecord(100, DateTimeOffset.MinValue)
            : new AchievementRecord(100.0 * counter / a.Threshold, null);
    }

    public void ShowLeaderboardUI()
    {
        if (!CanShow("leaderboards")) return;
        var reads = Leaderboards.Select(l => (l, Read(_boardOf[l.Entry.Id]))).ToList();
        BoardReads = Task.WhenAll(reads.Select(r => r.Item2));
        _screen = OnlineScreens.Leaderboards(_world, this, reads);
    }

    /// <summary>The reads of the leaderboard screen last opened; the screen fills in at the first frame after they end.</summary>
    public Task BoardReads { get; private set; } = Task.CompletedTask;

    public void ShowAchievementsUI()
    {
        if (!CanShow("achievements")) return;
        _screen = GamesScreens.Achievements(_world, this);
    }

    bool CanShow(string what) => GamesScreens.MayOpen(_world, OpenScreen, IsAuthenticated, what);

    /// <summary>Reads one board off the frame thread; null when the server cannot be reached or answers nonsense.</summary>
    Task<OnlineBoard?> Read(string board) => Task.Run(async () =>
    {
        try
        {
            return await _reads.GetFromJsonAsync<OnlineBoard>($"/api/v1/leaderboards/{board}?top=10&install={Identity.Id}", WireJson);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            _world.Log.Info($"Games services: the {board} board could not be read ({e.Message}).");
            return null;
        }
    });

    static readonly JsonSerializerOptions WireJson = new(JsonSerializerDefaults.Web) { MaxDepth = 8 };

    public void Dispose()
    {
        // What the run queued reaches the file before the run ends.
        _outbox.Settled.Wait(TimeSpan.FromSeconds(10));
        _sender.Refused -= NoteRefusal;
        _sender.Dispose();
        _reads.Dispose();
        Identity.Dispose();
    }
}
