/*
 * Plays levels to a win or a loss and checks what each leaves behind: stored records, screens,
 * labels, sounds and analytics events. Kill feeds points straight to the player, and the level is
 * won when they reach its target. Game_Over(false) reports a loss: the first one in an attempt
 * only halts play and offers a resume, while a loss after the resume, or a press on Skip, ends the
 * attempt as failed. Next Button then leads to the following level and Replay Button to the same
 * one, each with a new set-up.
 */
using System.Numerics;
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>How a level ends: the records of a win, the one resume offer of a first loss, and the end of a second.</summary>
[Collection("Game statics")]
public sealed class LevelResultTests
{
    /// <summary>
    /// The order is part of the checks: StoredRecords returns the values in this order and the
    /// tests compare them by position, so a new key belongs at the end.
    /// </summary>
    static readonly string[] Records = ["CurrentLevel", "HighScore", "HighKill", "LevelHighScore", "RateCounter"];

    /// <summary>
    /// Each value counts as one kill worth that many points, with no virus needed in the scene. The
    /// position is the same for all of them, as no check here depends on it.
    /// </summary>
    static void Kill(GameRun run, params int[] points)
    {
        foreach (int p in points) run.Player.EnemiesKill(p, new Vector3(1f, 0.2f, 1f));
    }

    static int[] StoredRecords(GameRun run) => [.. Records.Select(run.Pref)];

    [Fact]
    public void Every_level_event_of_a_run_names_the_level_being_played()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100, 100));
        // Level 1 won.
        run.Play();
        // 50 + 50 reaches the target of 100, so the second kill wins the level.
        Kill(run, 50, 50);
        run.Click("Next Button");
        // Level 2: a resume, then lost; replayed and won.
        run.Play();
        // Level 2 is lost twice in this attempt, but only the second loss sends FailedLevel; the
        // first leads to the resume, which sends ResumeLevel.
        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Controller.main.ResumeGameSuccess();
        run.Frames(2);
        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Click("Replay Button");
        run.Play();
        Kill(run, 100);
        run.Click("Next Button");
        // Level 3: the offer skipped.
        run.Play();
        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Click("Skip Button");

        // Events number levels from 1, while currentLevel and the CurrentLevel preference count
        // from 0. The filter on "Level(" drops the other events of the run.
        Assert.Equal(
            ["CompletedLevel(Level=1)", "ResumeLevel(Level=2)", "FailedLevel(Level=2)", "CompletedLevel(Level=2)", "FailedLevel(Level=3)"],
            Levels.SentEvents(run).Where(e => e.Contains("Level(")));
    }

    [Fact]
    public void Two_wins_add_to_the_records_and_the_best_level_score_keeps_the_higher()
    {
        // Kills of the two wins and the records after each, from a fresh install.
        (int[] kills, int level, int highScore, int highKill, int levelHighScore, string winLabel)[] wins =
        [
            ([20, 20, 20, 20, 20, 10, 10], 1, 120, 7, 120, "1"),
            ([16, 16, 16, 16, 16], 2, 200, 12, 120, "2"),
        ];
        // The first win takes 5 × 20 + 2 × 10 = 120 points in 7 kills and the second 5 × 16 = 80
        // in 5. Score and kills add up to 200 and 12, while the best level score stays at 120
        // because 80 is lower.
        using var run = new GameRun(levelsJson: Levels.Targets(120, 80));
        foreach (var win in wins)
        {
            run.Play();
            var c = run.Controller;
            var victory = SoundManager.Manager!.Victory;
            // Taken before the kills, so the check below measures one more play of the sound for
            // this win, whatever was played earlier.
            int victories = victory.PlayCount;
            Kill(run, win.kills);

            string row = $"win {win.winLabel}";
            Assert.True(c.gameWin.ActiveSelf, row);
            Assert.False(c.main.SceneObject.ActiveSelf, row);
            Assert.Equal(win.winLabel, c.levelNoText.Text);
            // Only the first four records are compared; RateCounter, the last, is left out.
            Assert.Equal([win.level, win.highScore, win.highKill, win.levelHighScore], StoredRecords(run)[..4]);
            Assert.Contains(win.highKill.ToString(), run.World.Log.Texts);
            Assert.False(run.Player.IsSpinning, row);
            Assert.False(c.player.Get<Spinblade.Player.TouchCameraPosition>()!.Enabled, row);
            Assert.Equal(victories + 1, victory.PlayCount);

            run.Click("Next Button");
            run.Frames(1);
        }

        // After the last level, the next set-up plays level 1 again.
        Assert.Equal(0, run.Controller.currentLevel);
        // The stored level went from 1 to 2 with the wins. As the table has only levels 0 and 1,
        // the set-up after the last win puts it back to 0.
        Assert.Equal(0, run.Pref("CurrentLevel"));
        Assert.Equal(["CompletedLevel", "CompletedLevel"], Levels.SentEvents(run).Where(e => e.Contains("Level(")).Select(e => e[..e.IndexOf('(')]));
        run.Frames(1);
        // Reads the file itself, because asking for the preference could not tell a missing key
        // from a stored 0.
        Assert.DoesNotContain("\"ConsequentlyKill\"", File.ReadAllText(Path.Combine(run.Folder, Engine.Hosting.WorldOptions.PreferencesFile)));
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void An_equal_best_score_writes_nothing_new()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100), prefs: p => p.SetInt("LevelHighScore", 100));
        run.Play();
        Kill(run, 100);
        Assert.Equal(100, run.Pref("LevelHighScore"));
        // The total rises from nothing to 100, which shows that the win was recorded although the
        // best level score had nothing to gain.
        Assert.Equal(100, run.Pref("HighScore"));
    }

    [Theory]
    [InlineData(0, 1)]   // vibration on
    [InlineData(1, 0)]   // vibration off
    public void A_first_loss_halts_play_and_offers_a_resume_without_ending_anything(int isVibrate, int vibrations)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100), prefs: p =>
        {
            p.SetInt("CurrentLevel", 1);
            p.SetInt("HighScore", 300);
            p.SetInt("IsVibrate", isVibrate);
        });
        run.Play();
        Kill(run, 45);
        // Taken after the 45 points and before the loss, so any record that the loss itself
        // touched would show up as a difference.
        var before = StoredRecords(run);
        var c = run.Controller;

        c.Game_Over(false);
        run.Frames(2);

        Assert.Equal("45", c.levelScoreText.Text);
        Assert.Equal("45% Completed", c.levelPercentageText.Text);
        Assert.True(c.main.resumeGame.ActiveSelf);
        Assert.True(c.isOneTimeResume);
        Assert.False(run.Player.IsSpinning);
        Assert.False(c.player.Get<Spinblade.Player.TouchCameraPosition>()!.Enabled);
        Assert.False(c.gameLoose.ActiveSelf);
        Assert.False(c.gameWin.ActiveSelf);
        Assert.Equal(vibrations, run.World.Device.VibrationCount);
        Assert.Equal(before, StoredRecords(run));
        Assert.Equal(1, run.Pref("CurrentLevel"));
        Assert.DoesNotContain(Levels.SentEvents(run), e => e.StartsWith("FailedLevel") || e.StartsWith("CompletedLevel"));
    }

    [Fact]
    public void A_first_loss_stops_the_spawner_and_a_resume_starts_it_again()
    {
        // Viruses that stand still, one every half second.
        var level = """[{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 6, "enemiesSpeed": 0, "enemiesGenerateTime": 0.5, "virus": ["SmallVirus"] }]""";
        // With a speed of 0 the viruses never reach the player, so the only loss is the one the
        // test reports.
        using var run = new GameRun(levelsJson: level);
        run.Play();
        run.Seconds(1.2f);
        var spawner = run.Controller.generateVirusScript;
        int spawned = spawner.counter;
        Assert.True(spawned >= 2);

        run.Controller.Game_Over(false);
        // Two seconds would be time for four spawns at one every 0.5 seconds, so an unchanged
        // counter means that the spawner has stopped.
        run.Seconds(2f);
        Assert.Equal(spawned, spawner.counter);

        run.Controller.main.ResumeGameSuccess();
        run.Frames(2);
        // Read two frames after the resume, so a virus made at the moment of resuming does not
        // count as proof. The 1.1 seconds that follow leave room for two spawns.
        var afterResume = spawner.LastVirus;
        run.Seconds(1.1f);
        Assert.NotSame(afterResume, spawner.LastVirus);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void A_loss_after_the_resume_ends_the_attempt_at_once()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        Kill(run, 45);
        var c = run.Controller;
        c.Game_Over(false);
        run.Frames(2);
        c.main.ResumeGameSuccess();
        run.Frames(2);
        Assert.True(run.Player.IsSpinning);
        Assert.False(c.main.resumeGame.ActiveSelf);

        Kill(run, 10);
        c.Game_Over(false);
        run.Frames(2);

        // The points outlive the resume: 45 from before it and 10 after make 55.
        Assert.Equal("55", c.levelScoreText.Text);
        Assert.Equal("55% Completed", c.levelPercentageText.Text);
        Assert.True(c.gameLoose.ActiveSelf);
        Assert.False(c.main.SceneObject.ActiveSelf);
        Assert.False(c.main.resumeGame.ActiveSelf);
        Assert.False(run.Player.IsSpinning);
        // A lost attempt leaves all five records at the 0 of a fresh install, even though points
        // were scored.
        Assert.Equal([0, 0, 0, 0, 0], StoredRecords(run));
        var events = Levels.SentEvents(run).Where(e => e.Contains("Level(")).Select(e => e[..e.IndexOf('(')]);
        Assert.Equal(["ResumeLevel", "FailedLevel"], events);

        // A replay plays the same level again.
        run.Click("Replay Button");
        run.Frames(1);
        Assert.Equal(0, run.Controller.currentLevel);
        // The flag that marks the offer as used is cleared for the replay, so the new attempt has
        // its own resume.
        Assert.False(run.Controller.isOneTimeResume);
    }

    [Fact]
    public void Skipping_the_offer_ends_the_attempt_as_lost()
    {
        // The preference counts from 0, so 1 starts the run on the second level, and the replay at
        // the end must come back to it.
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100), prefs: p => p.SetInt("CurrentLevel", 1));
        run.Play();
        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Click("Skip Button");

        Assert.True(run.Controller.gameLoose.ActiveSelf);
        Assert.False(run.Player.IsSpinning);
        Assert.Contains(Levels.SentEvents(run), e => e.StartsWith("FailedLevel"));
        run.Click("Replay Button");
        run.Frames(1);
        Assert.Equal(1, run.Controller.currentLevel);
    }

    /// <summary>
    /// The percentage is points × 100 / target with the fraction dropped: 2 of 3 gives 66.67 and
    /// shows 66, and 20 + 20 + 5 = 45 of 50 gives 90. No kills at all gives 0.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 45 }, "45", "45% Completed")]
    [InlineData(3, new[] { 2 }, "2", "66% Completed")]        // truncated, not rounded
    [InlineData(100, new int[0], "0", "0% Completed")]
    [InlineData(50, new[] { 20, 20, 5 }, "45", "90% Completed")]
    public void The_loss_labels_show_the_points_and_the_truncated_percentage(int target, int[] kills, string score, string percentage)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(target));
        run.Play();
        Kill(run, kills);
        run.Controller.Game_Over(false);
        // No frame runs after Game_Over, so the labels must be filled in during that call.
        Assert.Equal(score, run.Controller.levelScoreText.Text);
        Assert.Equal(percentage, run.Controller.levelPercentageText.Text);
    }
}
