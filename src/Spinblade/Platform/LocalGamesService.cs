using System.Text.Json;
using System.Text.Json.Serialization;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Storage;

namespace Spinblade.Platform;

/// <summary>The best score a leaderboard holds and when it was reported.</summary>
public readonly record struct ScoreRecord(long Score, DateTimeOffset Time);

/// <summary>How far an achievement has come, and when it was unlocked (null while it is locked).</summary>
public readonly record struct AchievementRecord(double Progress, DateTimeOffset? Unlocked)
{
    [JsonIgnore]
    public bool IsUnlocked => Unlocked is not null;
}

/// <summary>
/// The games service a desktop player uses: a local profile signed in without a password, with leaderboards
/// that keep the best score reported and achievements that unlock once. The profile lives in one JSON file in
/// the data folder (in memory when there is none), rewritten atomically whenever a report changes it. An
/// unreadable profile is moved aside with a log line and play goes on with an empty one; if it cannot be moved,
/// the profile stays in memory so the player's file is never overwritten. Reports while nobody is signed in
/// are refused, as an online service would. Callbacks run at once, on the caller's frame thread.
/// </summary>
public sealed class LocalGamesService : IGamesService, IGamesProfile
{
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        AllowDuplicateProperties = false,
    };

    readonly World _world;
    readonly GamesServicesSettings _settings;
    readonly TimeProvider _clock;
    readonly Dictionary<string, ScoreRecord> _scores = new(StringComparer.Ordinal);
    readonly Dictionary<string, AchievementRecord> _achievements = new(StringComparer.Ordinal);
    readonly HashSet<string> _leaderboardIds = new(StringComparer.Ordinal);
    readonly HashSet<string> _achievementIds = new(StringComparer.Ordinal);
    bool _keepOffDisk;
    SceneObject? _screen;

    /// <param name="leaderboards">Every leaderboard the game reports to, in the order its screen lists them.</param>
    /// <param name="achievements">Every achievement the game reports, in the order its screen lists them.</param>
    public LocalGamesService(World world, GamesServicesSettings settings, IReadOnlyList<LeaderboardInfo> leaderboards,
        IReadOnlyList<AchievementInfo> achievements, string? profilePath, TimeProvider? clock = null)
    {
        _world = world;
        _settings = settings;
        _clock = clock ?? world.WallClock;
        ProfilePath = profilePath is null ? null : Path.GetFullPath(profilePath);
        Leaderboards = leaderboards;
        Achievements = achievements;
        foreach (var l in Leaderboards) Known(_leaderboardIds, l.Constant, l.Entry.Id);
        foreach (var a in Achievements) Known(_achievementIds, a.Constant, a.Entry.Id);
        Load();
    }

    public string? ProfilePath { get; }
    public string PlayerName => _settings.PlayerName;
    public IReadOnlyList<LeaderboardInfo> Leaderboards { get; }
    public IReadOnlyList<AchievementInfo> Achievements { get; }

    public bool IsActive { get; private set; }
    public bool IsAuthenticated { get; private set; }
    /// <summary>How many times anyone asked to sign in during this run.</summary>
    public int SignInAttempts { get; private set; }
    /// <summary>The screen now open, or null.</summary>
    public SceneObject? OpenScreen => _screen is { IsDestroyed: false } s ? s : null;

    public ScoreRecord? BestScore(string leaderboardId) => _scores.TryGetValue(leaderboardId, out var r) ? r : null;
    public AchievementRecord? Achievement(string achievementId) => _achievements.TryGetValue(achievementId, out var r) ? r : null;
    public bool IsUnlocked(string achievementId) => Achievement(achievementId) is { IsUnlocked: true };

    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        _world.Log.Info("Games services: the local profile is the active provider.");
    }

    public void Authenticate(Action<bool> done)
    {
        SignInAttempts++;
        if (!IsActive)
        {
            _world.Log.Warning("Games services: sign-in was asked for before the service was activated.");
            done(false);
            return;
        }
        if (_settings.SignInFails)
        {
            _world.Log.Info("Games services: sign-in failed (the settings refuse it).");
            done(false);
            return;
        }
        if (!IsAuthenticated)
        {
            IsAuthenticated = true;
            _world.Log.Info($"Games services: signed in as {PlayerName}.");
        }
        done(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!Accepts("score", leaderboardId, _leaderboardIds))
        {
            done(false);
            return;
        }
        if (!_scores.TryGetValue(leaderboardId, out var best) || score > best.Score)
        {
            _scores[leaderboardId] = new ScoreRecord(score, _clock.GetUtcNow());
            Save();
        }
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (double.IsNaN(progress) || !Accepts("progress", achievementId, _achievementIds))
        {
            done(false);
            return;
        }
        progress = Math.Clamp(progress, 0.0, 100.0);
        _achievements.TryGetValue(achievementId, out var state);
        // Once unlocked an achievement stays as it is: a later report, complete or not, changes nothing.
        if (!state.IsUnlocked && progress > state.Progress)
        {
            _achievements[achievementId] = progress >= 100.0
                ? new AchievementRecord(100.0, _clock.GetUtcNow())
                : new AchievementRecord(progress, null);
            Save();
        }
        done(true);
    }

    public void ShowLeaderboardUI()
    {
        if (!CanShow("leaderboards")) return;
        _screen = GamesScreens.Leaderboards(_world, this);
    }

    public void ShowAchievementsUI()
    {
        if (!CanShow("achievements")) return;
        _screen = GamesScreens.Achievements(_world, this);
    }

    bool CanShow(string what) => GamesScreens.MayOpen(_world, OpenScreen, IsAuthenticated, what);

    bool Accepts(string what, string id, HashSet<string> known)
    {
        if (!IsAuthenticated)
        {
            _world.Log.Info($"Games services: {what} for {id} refused, nobody is signed in.");
            return false;
        }
        if (!known.Contains(id))
        {
            _world.Log.Warning($"Games services: {what} for the unknown identifier '{id}' refused.");
            return false;
        }
        return true;
    }

    void Known(HashSet<string> ids, string constant, string id)
    {
        if (id.Length == 0) _world.Log.Warning($"Games services: the settings give no identifier for {constant}.");
        else if (!ids.Add(id)) _world.Log.Warning($"Games services: the identifier of {constant} is used twice.");
    }

    sealed record ProfileDocument(string? Player, Dictionary<string, ScoreRecord>? Leaderboards, Dictionary<string, AchievementRecord>? Achievements);

    void Save()
    {
        if (ProfilePath is null || _keepOffDisk) return;
        var text = JsonSerializer.Serialize(new ProfileDocument(PlayerName,
            new Dictionary<string, ScoreRecord>(_scores.OrderBy(p => p.Key, StringComparer.Ordinal)),
            new Dictionary<string, AchievementRecord>(_achievements.OrderBy(p => p.Key, StringComparer.Ordinal))), Json);
        var now = _clock.GetUtcNow();
        // Kept in memory while writes fail; the next change tries again, at most once a second.
        if (_failing && now - _lastTry < TimeSpan.FromSeconds(1)) return;
        _lastTry = now;
        try
        {
            Preferences.WriteAtomically(ProfilePath, text);
            if (_failing) _world.Log.Info($"The games-services profile is saved to {ProfilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_failing) return;
            _failing = true;
            var sentence = $"Could not save the games-services profile to {ProfilePath}: {e.Message.TrimEnd('.')}. It is kept for this run and saved again with the next change.";
            _world.Log.Error(sentence);
            SaveFailed?.Invoke(sentence);
        }
    }

    bool _failing;
    DateTimeOffset _lastTry;

    /// <summary>Raised once when profile writes start failing, with the sentence that was logged.</summary>
    public event Action<string>? SaveFailed;

    void Load()
    {
        if (ProfilePath is null) return;
        Preferences.RemoveLeftover(ProfilePath, _world.Log);
        if (!File.Exists(ProfilePath)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<ProfileDocument>(File.ReadAllText(ProfilePath), Json)
                ?? throw new JsonException("the profile is empty");
            foreach (var (id, score) in doc.Leaderboards ?? []) _scores[id] = score;
            foreach (var (id, state) in doc.Achievements ?? [])
            {
                if (double.IsNaN(state.Progress)) throw new JsonException($"the progress of '{id}' is not a number");
                _achievements[id] = state;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _scores.Clear();
            _achievements.Clear();
            MoveAside(ProfilePath, Unreadable.Reason(e));
        }
    }

    void MoveAside(string path, string why)
    {
        try
        {
            var aside = Unreadable.MoveAside(path, _clock);
            _world.Log.Error($"The games-services profile {path} could not be read ({why}); it was moved to {aside} and an empty profile is used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"The games-services profile {path} could not be read ({why}) nor moved aside ({e.Message}); an empty profile is kept in memory and the file is left untouched.");
            _keepOffDisk = true;
        }
    }
}
