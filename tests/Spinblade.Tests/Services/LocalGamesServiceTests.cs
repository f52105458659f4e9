/*
 * Exercises LocalGamesService, which keeps leaderboard scores and achievements in a profile file,
 * using a real temporary folder and a clock that the tests move by hand. A test gets a service
 * from Open or SignedIn, sends it reports through Report, which turns the callback into a return
 * value, and then checks the records in memory, the file on disk and the world's log. Opening
 * another service on the same path plays the part of a restart, because it can know only what an
 * earlier one wrote. The world, clock and folder are instance fields and xUnit makes a new
 * instance for each test case, so no profile carries over between tests.
 */
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Platform;
using Spinblade.Services;

namespace Spinblade.Tests.Services;

/// <summary>The local profile on its own: a world for its log and screens, its file in a temporary folder.</summary>
public sealed class LocalGamesServiceTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test assigns Now, so the time kept in a record can be compared for
    /// exact equality.
    /// </summary>
    sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    static readonly GamesServicesSettings Settings = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")).GamesServices;

    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-profile-").FullName;
    readonly World _world;
    readonly ManualClock _clock = new();

    /// <summary>
    /// Field initialisers run before this body, so the folder already exists when the world is
    /// given it as its data directory.
    /// </summary>
    public LocalGamesServiceTests() =>
        _world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, DataDirectory = _folder, EchoLog = false, Seed = 1 });

    string ProfilePath => Path.Combine(_folder, Settings.ProfileFile);

    /// <summary>
    /// The service reads an existing profile while it is being constructed: tests ask a freshly
    /// opened one for its records without activating it or signing in.
    /// </summary>
    LocalGamesService Open(string? profilePath) =>
        new(_world, Settings, GamesCatalogue.Leaderboards(Settings), GamesCatalogue.Achievements(Settings), profilePath, _clock);

    /// <summary>
    /// The order matters, because Authenticate reports false until Activate has been called.
    /// </summary>
    LocalGamesService SignedIn()
    {
        var service = Open(ProfilePath);
        service.Activate();
        service.Authenticate(_ => { });
        return service;
    }

    /// <summary>
    /// Works only for calls that answer before they return. The result starts as null so that a
    /// callback that was not called is told apart from one that was called with false.
    /// </summary>
    static bool Report(Action<Action<bool>> call)
    {
        bool? result = null;
        call(ok => result = ok);
        return result ?? throw new InvalidOperationException("the callback was not called at once");
    }

    [Fact]
    public void Nothing_is_taken_before_sign_in_and_sign_in_needs_activation()
    {
        var service = Open(ProfilePath);
        Assert.False(Report(done => service.ReportScore(10, Settings.LeaderboardScore.Id, done)));
        Assert.False(Report(done => service.ReportProgress(Settings.KillBig100Virus.Id, 100.0, done)));
        // Signing in without activation fails and leaves the service signed out; the same call
        // succeeds further down, once Activate has run.
        Assert.False(Report(service.Authenticate));
        Assert.False(service.IsAuthenticated);

        service.ShowAchievementsUI();
        Assert.Null(service.OpenScreen);

        service.Activate();
        Assert.True(Report(service.Authenticate));
        Assert.True(service.IsAuthenticated);
        Assert.Null(service.BestScore(Settings.LeaderboardScore.Id));
        // Signing in alone creates no profile file; in these tests the file appears only after a
        // report that changes something.
        Assert.False(File.Exists(ProfilePath));
    }

    [Fact]
    public void A_leaderboard_keeps_the_best_score_with_the_time_it_was_reported()
    {
        var service = SignedIn();
        var board = Settings.LeaderboardKill.Id;
        Assert.True(Report(done => service.ReportScore(40, board, done)));
        var firstTime = _clock.Now;

        _clock.Now += TimeSpan.FromHours(1);
        // A lower score and an equal one are both accepted with true, yet neither replaces the
        // record: 40 reported again an hour later still carries the first time. Only 41 brings a
        // new score and a new time.
        Assert.True(Report(done => service.ReportScore(25, board, done)));
        Assert.True(Report(done => service.ReportScore(40, board, done)));
        Assert.Equal(new ScoreRecord(40, firstTime), service.BestScore(board));

        _clock.Now += TimeSpan.FromHours(1);
        Assert.True(Report(done => service.ReportScore(41, board, done)));
        Assert.Equal(new ScoreRecord(41, _clock.Now), service.BestScore(board));

        // An unknown identifier is refused, and so is an achievement's identifier used as a
        // leaderboard's, so the two kinds are not interchangeable.
        Assert.False(Report(done => service.ReportScore(99, "CgkI-not-ours", done)));
        Assert.False(Report(done => service.ReportScore(99, Settings.KillBig100Virus.Id, done)));
        Assert.Null(service.BestScore("CgkI-not-ours"));
    }

    [Fact]
    public void An_achievement_unlocks_once_and_takes_repeated_reports_calmly()
    {
        var service = SignedIn();
        var id = Settings.KillConsequently50Virus.Id;

        Assert.True(Report(done => service.ReportProgress(id, 40.0, done)));
        // Partial progress is stored with a null unlock time; the time is filled in when progress
        // reaches 100.
        Assert.Equal(new AchievementRecord(40.0, null), service.Achievement(id));
        Assert.False(service.IsUnlocked(id));

        Assert.True(Report(done => service.ReportProgress(id, 100.0, done)));
        var unlockedAt = _clock.Now;
        // The file's text is kept so that the repeated reports below can be shown to leave it
        // unchanged, even with the clock two days on.
        var written = File.ReadAllText(ProfilePath);

        _clock.Now += TimeSpan.FromDays(2);
        Assert.True(Report(done => service.ReportProgress(id, 100.0, done)));
        Assert.True(Report(done => service.ReportProgress(id, 10.0, done)));
        Assert.Equal(new AchievementRecord(100.0, unlockedAt), service.Achievement(id));
        Assert.Equal(written, File.ReadAllText(ProfilePath));
        // NaN is refused with false, unlike the late 10.0 above, which is accepted but does not
        // lower the stored 100.
        Assert.False(Report(done => service.ReportProgress(id, double.NaN, done)));
        Assert.False(File.Exists(ProfilePath + ".tmp"));

        // Read back by a new run of the service, as after a restart.
        var again = Open(ProfilePath);
        Assert.Equal(new AchievementRecord(100.0, unlockedAt), again.Achievement(id));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_profile_of_the_wrong_shape_is_moved_aside_and_a_fresh_one_written_beside_it()
    {
        // This is well-formed JSON, so it is the array at the top, not a syntax error, that makes
        // the profile unreadable.
        File.WriteAllText(ProfilePath, "[1, 2, 3]");
        var service = SignedIn();
        var aside = Assert.Single(Directory.GetFiles(_folder, Settings.ProfileFile + ".unreadable-*"));
        Assert.Equal("[1, 2, 3]", File.ReadAllText(aside));
        Assert.Single(_world.Log.Errors);

        Assert.True(Report(done => service.ReportScore(5, Settings.LeaderboardScore.Id, done)));
        var fresh = Open(ProfilePath);
        Assert.Equal(5, fresh.BestScore(Settings.LeaderboardScore.Id)?.Score);
        // The count is still one, so reading the fresh file back added no error to the one logged
        // for the bad profile.
        Assert.Single(_world.Log.Errors);
    }

    [Fact]
    public void A_profile_that_cannot_be_written_is_said_once_kept_in_memory_and_written_with_a_later_report()
    {
        var service = SignedIn();
        var failures = new List<string>();
        service.SaveFailed += failures.Add;
        File.WriteAllText(ProfilePath + ".tmp", "left by a kill");
        // Opened only for its effect: construction clears away a temporary file left from an
        // interrupted save.
        Open(ProfilePath);
        Assert.False(File.Exists(ProfilePath + ".tmp"), "the left-over temporary file was not removed at start");

        // A folder where the temporary file goes makes every write fail, as a full disk would.
        Directory.CreateDirectory(ProfilePath + ".tmp");
        // The scores rise from 1 to 5, so each is a new best that needs saving. The reports still
        // answer true and memory holds 5, while the failure is raised and logged once, not five
        // times.
        for (int score = 1; score <= 5; score++) Assert.True(Report(done => service.ReportScore(score, Settings.LeaderboardScore.Id, done)));
        Assert.Single(failures);
        Assert.Single(_world.Log.Errors);
        Assert.Equal(5, service.BestScore(Settings.LeaderboardScore.Id)?.Score);

        Directory.Delete(ProfilePath + ".tmp");
        _clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(Report(done => service.ReportScore(6, Settings.LeaderboardScore.Id, done)));
        // Reading 6 through a new service shows that the score reached the disk and not just the
        // first service's memory.
        Assert.Equal(6, Open(ProfilePath).BestScore(Settings.LeaderboardScore.Id)?.Score);
        Assert.Single(failures);
    }

    [Fact]
    public void The_shipped_settings_give_every_board_and_achievement_an_identifier_and_texts()
    {
        var entries = GamesCatalogue.Leaderboards(Settings).Select(l => l.Entry)
            .Concat(GamesCatalogue.Achievements(Settings).Select(a => a.Entry)).ToList();
        // Leaderboards and achievements are counted together, and the distinct count below shows
        // that no identifier is shared, even between the two kinds. Adding or removing an entry in
        // the settings means changing both numbers.
        Assert.Equal(14, entries.Count);
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Id) || string.IsNullOrWhiteSpace(e.Title) || string.IsNullOrWhiteSpace(e.Description), $"incomplete entry {e}"));
        Assert.Equal(14, entries.Select(e => e.Id).Distinct().Count());
        // With no profile path the service still opens, and it logs nothing above Info.
        Open(null);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level != Engine.Diagnostics.LogLevel.Info);
    }

    public void Dispose()
    {
        _world.Dispose();
        // The world goes first because the folder is its data directory. A folder that cannot be
        // deleted is left behind rather than failing a test that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
