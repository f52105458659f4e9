/*
 * Checks how Leaderboard and the LocalGamesService behind it sign in, submit totals, unlock
 * achievements and open their screens. Each test drives a headless game run: totals are put into
 * the preference store before the start or during play, a method of Leaderboard is called or time
 * passes, and the result is read from the service, the labels on screen or the log. The sign-in
 * comes only after a delay, so tests that need a signed-in player first let PastSignIn seconds go
 * by. Leaderboard.Instance is static and belongs to the run that is up, so it is read only after
 * that run was made.
 */
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Services;
using Spinblade.Session;

namespace Spinblade.Tests.Services;

/// <summary>
/// xUnit runs the classes of one collection one after another, which tests that go through static
/// instances depend on.
/// </summary>
[Collection("Game statics")]
public sealed class LeaderboardTests
{
    /// <summary>
    /// The cast opens up members the tests need beyond the interface, such as the count of sign-in
    /// attempts. It works for the refusing service too, which is of the same type.
    /// </summary>
    static LocalGamesService Games(GameRun run) => (LocalGamesService)run.World.Services.Get<IGamesService>();

    /// <summary>The sign-in waits half a second of scaled time from the scene's start; this is just past it.</summary>
    const float PastSignIn = 0.6f;

    /// <summary>A run whose store holds these totals, as an earlier run left them.</summary>
    static GameRun Stored(params (string Key, int Value)[] totals) => Stored(null, totals);

    /// <summary>
    /// Passing the same folder to two runs lets the second find the files of the first; the totals
    /// are written into the store through the callback, ready for the sign-in to submit.
    /// </summary>
    static GameRun Stored(string? folder, params (string Key, int Value)[] totals) =>
        new(dataDirectory: folder, prefs: store => { foreach (var (key, value) in totals) store.SetInt(key, value); });

    /// <summary>Puts a service that refuses every sign-in in place of the run's own, before the first sign-in.</summary>
    static LocalGamesService RefusingSignIn(GameRun run)
    {
        // The with expression copies the settings, so only the service made here refuses and the
        // run's own settings stay as they are.
        var settings = run.World.Services.Get<GameSettings>().GamesServices with { SignInFails = true };
        // The new service gets the profile path of the one it replaces, so a test can look there
        // and see whether anything was written.
        var service = new LocalGamesService(run.World, settings,
            GamesCatalogue.Leaderboards(settings), GamesCatalogue.Achievements(settings), Games(run).ProfilePath);
        run.World.Services.Add<IGamesService>(service);
        return service;
    }

    /// <summary>
    /// The names come in the catalogue's order, not in the order of unlocking, and the expected
    /// arrays must be written in that order.
    /// </summary>
    static string[] Unlocked(LocalGamesService games) =>
        [.. games.Achievements.Where(a => games.IsUnlocked(a.Entry.Id)).Select(a => a.Constant)];

    /// <summary>Whether anything asked the service for a screen while nobody was signed in.</summary>
    static bool AskedForAScreenSignedOut(GameRun run) =>
        run.World.Log.Texts.Any(t => t.Contains("screen needs a signed-in player", StringComparison.Ordinal));

    /// <summary>
    /// Gives null if the row, the label object or its Label is missing, so a comparison with the
    /// expected text fails with a readable message instead of a null reference.
    /// </summary>
    static string? LabelText(GameRun run, string row, string label) =>
        run.World.Find(row)?.Find(label)?.Get<Label>()?.Text;

    [Fact]
    public void Sign_in_waits_half_a_second_of_scaled_time_then_submits_both_totals()
    {
        using var run = Stored((Constants.PlayerPrefs.HighScore, 1234), (Constants.PlayerPrefs.HighKill, 56));
        var games = Games(run);

        // 0.45 seconds is just short of the half second, so no attempt may have been made yet.
        run.Seconds(0.45f);
        Assert.Equal(0, games.SignInAttempts);
        Assert.False(games.IsActive);

        // With the time scale at 0 a whole second of frames adds no scaled time, so the wait
        // stands at 0.45 seconds. A wait measured in real time would be over by now.
        run.World.Time.TimeScale = 0f;
        run.Seconds(1f);
        Assert.Equal(0, games.SignInAttempts);

        run.World.Time.TimeScale = 1f;
        // 0.45 + 0.1 = 0.55 seconds of scaled time, just past the wait; the frozen second does not
        // count.
        run.Seconds(0.1f);
        Assert.True(games.IsActive);
        Assert.True(games.IsAuthenticated);
        Assert.Equal(1, games.SignInAttempts);
        Assert.Equal(1234, games.BestScore(Leaderboard.LeaderboardScore)?.Score);
        Assert.Equal(56, games.BestScore(Leaderboard.LeaderboardKill)?.Score);
        Assert.Null(games.OpenScreen);
    }

    [Fact]
    public void A_reload_of_the_main_scene_keeps_the_one_instance_and_signs_in_no_more()
    {
        using var run = new GameRun();
        var games = Games(run);
        // Taken before the reload, so that the check below can tell the surviving instance from a
        // new one that has taken its place.
        var first = Leaderboard.Instance;
        run.Seconds(PastSignIn);

        run.World.LoadScene("Main");
        // A full second is twice the sign-in wait, so a second instance, or a wait begun again,
        // would have raised the count of attempts by now.
        run.Seconds(1f);
        Assert.Same(first, Leaderboard.Instance);
        Assert.Single(run.World.FindAll<Leaderboard>());
        Assert.Equal(1, games.SignInAttempts);
    }

    /// <summary>
    /// The rows stand in pairs around each threshold: 99 earns nothing and 100 the first
    /// achievement, so a threshold counts as reached when it is met exactly. A high value earns all
    /// the lower ones in the same call, as 10000 does with four.
    /// </summary>
    [Theory]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 99, new string[0])]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 100, new[] { "KillSmall100Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 999, new[] { "KillSmall100Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 1000, new[] { "KillSmall100Virus", "KillSmall1000Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 4999, new[] { "KillSmall100Virus", "KillSmall1000Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 5000, new[] { "KillSmall100Virus", "KillSmall1000Virus", "KillSmall5000Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 9999, new[] { "KillSmall100Virus", "KillSmall1000Virus", "KillSmall5000Virus" })]
    [InlineData(Constants.PlayerPrefs.HighSmallVirusKill, 10000, new[] { "KillSmall100Virus", "KillSmall1000Virus", "KillSmall5000Virus", "KillSmall10000Virus" })]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 99, new string[0])]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 100, new[] { "KillBig100Virus" })]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 499, new[] { "KillBig100Virus" })]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 500, new[] { "KillBig100Virus", "KillBig500Virus" })]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 1999, new[] { "KillBig100Virus", "KillBig500Virus" })]
    [InlineData(Constants.PlayerPrefs.HighBigVirusKill, 2000, new[] { "KillBig100Virus", "KillBig500Virus", "KillBig2000Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 49, new string[0])]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 50, new[] { "KillConsequently50Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 99, new[] { "KillConsequently50Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 100, new[] { "KillConsequently50Virus", "KillConsequently100Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 199, new[] { "KillConsequently50Virus", "KillConsequently100Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 200, new[] { "KillConsequently50Virus", "KillConsequently100Virus", "KillConsequently200Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 499, new[] { "KillConsequently50Virus", "KillConsequently100Virus", "KillConsequently200Virus" })]
    [InlineData(Constants.PlayerPrefs.KillConsequently, 500, new[] { "KillConsequently50Virus", "KillConsequently100Virus", "KillConsequently200Virus", "KillConsequently500Virus" })]
    [InlineData(Constants.PlayerPrefs.HighKill, 49999, new string[0])]
    [InlineData(Constants.PlayerPrefs.HighKill, 50000, new[] { "VirusDictator50000Virus" })]
    public void A_counter_earns_every_achievement_whose_threshold_it_has_reached(string key, int value, string[] expected)
    {
        using var run = new GameRun();
        // The sign-in must be over first, because the service refuses progress while nobody is
        // signed in.
        run.Seconds(PastSignIn);
        // Set after the scene is up: the main scene's set-up clears the consecutive-kill counter.
        run.World.Prefs.SetInt(key, value);

        Leaderboard.Instance!.UnlockAchievements();

        Assert.Equal(expected, Unlocked(Games(run)));
    }

    [Fact]
    public void The_achievement_screen_dates_an_unlock_by_the_runs_own_zone()
    {
        // 05:00 UTC on the 25th, still the evening of the 24th in the run's zone ten hours behind UTC.
        var clock = new Engine.Time.RunClock(new DateTimeOffset(2026, 12, 24, 19, 0, 0, TimeSpan.FromHours(-10)));
        using var run = new GameRun(prefs: store => store.SetInt(Constants.PlayerPrefs.HighSmallVirusKill, 1000), clock: clock);
        run.Seconds(PastSignIn);
        // The unlock is stamped with the run's clock at this call, so it has to come before the
        // screen that shows the date.
        Leaderboard.Instance!.UnlockAchievements();

        Leaderboard.Instance!.ShowAchievements();
        run.Frames(1);
        Assert.Equal("UNLOCKED 24 DEC 2026", LabelText(run, "Achievement KillSmall1000Virus", "State"));
    }

    [Fact]
    public void After_a_won_level_the_screens_show_what_was_unlocked_and_the_lifetime_totals()
    {
        using var run = Stored((Constants.PlayerPrefs.HighSmallVirusKill, 1000), (Constants.PlayerPrefs.HighScore, 4200));
        var games = Games(run);
        run.Seconds(PastSignIn);
        run.Play();
        // Set only after play has begun, as the set-up of the main scene would clear it. Fifty is
        // the lowest consecutive-kill threshold, so exactly one achievement of that kind is added.
        run.World.Prefs.SetInt(Constants.PlayerPrefs.KillConsequently, 50);

        // The test does not call UnlockAchievements itself: the won level has to bring the unlocks
        // about.
        run.Controller.Game_Over(true);
        Assert.Equal(["KillSmall100Virus", "KillSmall1000Virus", "KillConsequently50Virus"], Unlocked(games));

        Leaderboard.Instance!.ShowAchievements();
        run.Frames(1);
        Assert.Equal("Achievements Screen", games.OpenScreen?.Name);
        Assert.StartsWith("UNLOCKED", LabelText(run, "Achievement KillSmall1000Virus", "State"));
        Assert.Equal("LOCKED", LabelText(run, "Achievement KillSmall5000Virus", "State"));
        // Both rows read the same total of 1000, but the progress shown stops at the threshold:
        // 1,000 / 5,000 for the locked one, and 100 / 100 for the one passed long ago.
        Assert.Equal("1,000 / 5,000", LabelText(run, "Achievement KillSmall5000Virus", "Progress"));
        Assert.Equal("100 / 100", LabelText(run, "Achievement KillSmall100Virus", "Progress"));
        Assert.Equal("Germ Squasher", LabelText(run, "Achievement KillSmall100Virus", "Title"));
        // The achievement screen submits nothing: the leaderboard still holds the total of the sign-in.
        Assert.Equal(4200, games.BestScore(Leaderboard.LeaderboardScore)?.Score);

        run.Click("Achievements Close");
        Assert.Null(games.OpenScreen);

        Leaderboard.Instance.ShowLeaderBoardsUI();
        run.Frames(1);
        // The level just played may have added to the stored 4200, so the label is compared with
        // the total now in the store rather than a fixed number.
        int total = run.Pref(Constants.PlayerPrefs.HighScore);
        Assert.True(total >= 4200);
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), LabelText(run, "Leaderboard LeaderboardScore", "Best"));
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void The_leaderboard_control_signed_out_only_signs_in_and_submits_then_signed_in_submits_and_opens()
    {
        using var run = Stored((Constants.PlayerPrefs.HighScore, 100));
        var games = Games(run);
        // Six frames bring the scene up but stay short of the half second, so the press below
        // comes while nobody is signed in.
        run.Frames(6);

        Leaderboard.Instance!.ShowLeaderBoardsUI();
        run.Seconds(PastSignIn);
        // One attempt belongs to the scene's own start and one to the press.
        Assert.Equal(2, games.SignInAttempts);
        Assert.Equal(100, games.BestScore(Leaderboard.LeaderboardScore)?.Score);
        Assert.Null(games.OpenScreen);
        Assert.False(AskedForAScreenSignedOut(run));

        // The total is raised after the first submission, so a best score of 250 shows that this
        // press submits again before the screen is read.
        run.World.Prefs.SetInt(Constants.PlayerPrefs.HighScore, 250);
        Leaderboard.Instance.ShowLeaderBoardsUI();
        run.Frames(1);
        Assert.Equal(250, games.BestScore(Leaderboard.LeaderboardScore)?.Score);
        Assert.Equal("Leaderboards Screen", games.OpenScreen?.Name);
        Assert.Equal("250", LabelText(run, "Leaderboard LeaderboardScore", "Best"));
        Assert.Equal("Top Scorers", LabelText(run, "Leaderboard LeaderboardScore", "Title"));
        // Still the two attempts from before: a press while signed in starts no further sign-in.
        Assert.Equal(2, games.SignInAttempts);

        run.Click("Leaderboards Close");
        Assert.Null(games.OpenScreen);
        Assert.Null(run.World.Find("Leaderboards Screen"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_press_while_signed_out_starts_another_sign_in_even_while_one_is_under_way(bool signInFails)
    {
        using var run = new GameRun();
        // The refusing service has to be in place before any frame is run, so that the scene's own
        // sign-in meets it as well.
        var games = signInFails ? RefusingSignIn(run) : Games(run);
        run.Frames(3);

        Leaderboard.Instance!.ShowAchievements();
        Leaderboard.Instance.ShowLeaderBoardsUI();
        Leaderboard.Instance.ShowAchievements();
        // A press does not sign in on the spot; its attempt is counted only after the wait.
        Assert.Equal(0, games.SignInAttempts);

        run.Seconds(PastSignIn);
        // Three presses and the scene's own start make four attempts. They are not merged into
        // one, whether they succeed or fail.
        Assert.Equal(4, games.SignInAttempts);
        Assert.Equal(!signInFails, games.IsAuthenticated);
        Assert.Null(games.OpenScreen);
        Assert.False(AskedForAScreenSignedOut(run));
    }

    [Fact]
    public void A_failed_sign_in_does_nothing_and_is_not_retried()
    {
        using var run = Stored((Constants.PlayerPrefs.HighScore, 900), (Constants.PlayerPrefs.HighSmallVirusKill, 1000));
        var games = RefusingSignIn(run);

        // Three seconds is six times the wait, long enough for an automatic retry to show up as a
        // second attempt.
        run.Seconds(3f);
        Assert.Equal(1, games.SignInAttempts);
        Assert.False(games.IsAuthenticated);
        Assert.Null(games.BestScore(Leaderboard.LeaderboardScore));
        Assert.Null(games.OpenScreen);
        // The profile is not written for a player who never signed in.
        Assert.False(File.Exists(games.ProfilePath));

        // A won level while signed out still reports every met threshold; the refusals are ignored.
        Leaderboard.Instance!.UnlockAchievements();
        Assert.Empty(Unlocked(games));
        // The stored 1000 small viruses meet two thresholds, 100 and 1000, so two refusals are
        // logged, one for each.
        Assert.Equal(2, run.World.Log.Texts.Count(t => t.StartsWith("Games services: progress for", StringComparison.Ordinal) && t.EndsWith("refused, nobody is signed in.", StringComparison.Ordinal)));

        Leaderboard.Instance.ShowAchievements();
        run.Seconds(1f);
        // Only the press brings a second attempt, and since that fails too, no screen opens after
        // it.
        Assert.Equal(2, games.SignInAttempts);
        Assert.Null(games.OpenScreen);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void The_profile_survives_a_restart_and_keeps_the_best_score_with_its_time()
    {
        var folder = Directory.CreateTempSubdirectory("spinblade-games-").FullName;
        // Held without using, because this run must be disposed by hand before the second one
        // opens the same folder.
        var first = Stored(folder, (Constants.PlayerPrefs.HighScore, 500), (Constants.PlayerPrefs.HighBigVirusKill, 100));
        first.Seconds(PastSignIn);
        Leaderboard.Instance!.UnlockAchievements();
        // The whole entry is kept, not just its score, so the comparisons below also notice a
        // changed time.
        var best = Games(first).BestScore(Leaderboard.LeaderboardScore);
        var unlocked = Games(first).Achievement(Leaderboard.KillBig100Virus);
        first.World.Dispose();

        // The store of the second run holds a lower total, as a restored older save would.
        using var second = Stored(folder, (Constants.PlayerPrefs.HighScore, 300));
        var games = Games(second);
        // Compared before any frame of the second run, so the values can only have been read from
        // the saved profile.
        Assert.Equal(best, games.BestScore(Leaderboard.LeaderboardScore));
        Assert.Equal(unlocked, games.Achievement(Leaderboard.KillBig100Virus));

        second.Seconds(PastSignIn);
        Leaderboard.Instance!.UnlockAchievements();
        // The sign-in has now submitted 300, which is below 500, so the best score must keep both
        // its value and its time.
        Assert.Equal(best, games.BestScore(Leaderboard.LeaderboardScore));
        Assert.Equal(unlocked, games.Achievement(Leaderboard.KillBig100Virus));

        second.World.Prefs.SetInt(Constants.PlayerPrefs.HighScore, 800);
        Leaderboard.Instance.ShowLeaderBoardsUI();
        // No frame is run after the press: for a signed-in player the submission takes effect
        // within the call, and a higher total replaces the best.
        Assert.Equal(800, games.BestScore(Leaderboard.LeaderboardScore)?.Score);
        Assert.Empty(second.World.Log.Errors);
    }

    [Fact]
    public void A_corrupt_profile_is_moved_aside_with_an_error_and_play_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("spinblade-games-").FullName;
        var profile = Path.Combine(folder, "games-services.json");
        // The text breaks off in the middle of an object, so it cannot be parsed as JSON.
        File.WriteAllText(profile, "{ \"leaderboards\": { \"CgkI\": { \"score\": \"lots\" ");

        using var run = Stored(folder, (Constants.PlayerPrefs.HighScore, 70));
        // The bad file is moved while the run is being built, before any frame. Single also makes
        // sure that it was set aside just once.
        var aside = Assert.Single(Directory.GetFiles(folder, "games-services.json.unreadable-*"));
        Assert.StartsWith("{ \"leaderboards\"", File.ReadAllText(aside));
        Assert.Contains(run.World.Log.Errors, e => e.Text.Contains("could not be read") && e.Text.Contains(aside));

        run.Seconds(PastSignIn);
        Assert.Equal(70, Games(run).BestScore(Leaderboard.LeaderboardScore)?.Score);
        // The old file was moved away, so a file under this name is a new profile, written after
        // the sign-in submitted the total of 70.
        Assert.True(File.Exists(profile));
    }
}
