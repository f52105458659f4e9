/*
 * Checks what an attempt leaves behind: the figures on the win and loss cards, a level's best
 * points and time, and the lifetime counters in the preferences. Kills are reported straight to
 * the player, so a test decides the points and the moment without any virus. The attempt ends when
 * the target is reached or when the controller is told so; its result is then recorded and shown
 * on a card. Record keys number levels from 1, while Finish takes an index from 0, and best times
 * are stored in whole tenths of a second.
 */
using System.Globalization;
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>The end cards' figures, the level records behind them, and the lifetime counters that play moves.</summary>
[Collection("Game statics")]
public sealed class RecordsTests
{
    /// <summary>
    /// Each number is one kill worth that many points, so Kill(run, 60, 50) adds 110 points and 2
    /// kills. No frame passes in between.
    /// </summary>
    static void Kill(GameRun run, params int[] points)
    {
        foreach (int p in points) run.Player.EnemiesKill(p, new Vector3(1f, 0.2f, 1f));
    }

    /// <summary>A label of a screen by its path under the screen, such as "Win Screen/Card/Result Kills".</summary>
    static Engine.Scenes.SceneObject At(GameRun run, string path)
    {
        // The part before the first slash is looked up in the world and the rest below that
        // object. A path without a slash gives -1 here, and the slice on the next line throws.
        int slash = path.IndexOf('/');
        return run.World.Find(path[..slash])!.Find(path[(slash + 1)..])!;
    }

    static string Text(GameRun run, string path) => At(run, path).Get<Engine.UI.Label>()!.Text;

    [Fact]
    public void A_win_then_a_loss_show_their_points_kills_time_and_the_levels_best_and_store_them()
    {
        // The invariant culture fixes the decimal point that the expected "0:03.0" relies on.
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100), culture: CultureInfo.InvariantCulture);
        run.Play();
        run.Seconds(3f);
        // The first kill leaves 60 of the 100 points needed and the second makes 110, so the level
        // is won inside this call and the win screen can be checked without another frame.
        Kill(run, 60, 50);
        var win = run.World.Find("Win Screen")!;
        Assert.True(win.ActiveSelf);
        var shown = run.Controller.Results!.Shown!;
        Assert.Equal(["110", "2"], [Text(run, "Win Screen/Card/Result Points"), Text(run, "Win Screen/Card/Result Kills")]);
        // Three seconds and the frame that pressed Play, to a tenth.
        Assert.InRange(shown.Seconds, 3f, 3.05f);
        Assert.Equal("0:03.0", Text(run, "Win Screen/Card/Result Time"));
        Assert.Equal("Level best: 110 points, fastest win 0:03.0", Text(run, "Win Screen/Card/Level Best"));
        // A first record beats nothing: no "new best" yet.
        Assert.False(At(run, "Win Screen/Card/New Best").ActiveSelf);
        // In order: best points 110, best time 30 tenths for the 3.0 s shown, highest level 1, one
        // win and no loss.
        Assert.Equal([110, 30, 1, 1, 0], new[] { LevelRecords.BestPointsKey(1), LevelRecords.BestTimeKey(1), LevelRecords.HighestLevel, LevelRecords.LevelsWon, LevelRecords.LevelsLost }.Select(run.Pref));

        run.Click("Next Button");
        run.Frames(1);
        run.Play();
        run.Seconds(1f);
        Kill(run, 40);
        // The first loss of an attempt only brings up the resume offer. Skip turns it down, and
        // then the loss screen appears.
        run.Controller.Game_Over(false);
        run.Frames(1);
        run.Click("Skip Button");
        run.Frames(1);
        Assert.True(run.World.Find("Loss Screen")!.ActiveSelf);
        Assert.Equal(["40", "1", "LEVEL 2"], [Text(run, "Loss Screen/Card/Level Score"), Text(run, "Loss Screen/Card/Result Kills"), Text(run, "Loss Screen/Card/Loss Level")]);
        Assert.Equal("Level best: 40 points", Text(run, "Loss Screen/Card/Level Best"));
        Assert.Equal(40, run.Pref(LevelRecords.BestPointsKey(2)));
        // A lost level gets a best score but no best time, so the key must be absent, not zero.
        Assert.False(run.World.Prefs.HasKey(LevelRecords.BestTimeKey(2)));
        Assert.Equal((1, 1, 1), (run.Pref(LevelRecords.LevelsWon), run.Pref(LevelRecords.LevelsLost), run.Pref(LevelRecords.HighestLevel)));
        // The game's own records keep their meaning: only the win counted.
        Assert.Equal((110, 2, 110), (run.Pref("HighScore"), run.Pref("HighKill"), run.Pref("LevelHighScore")));
    }

    /// <summary>
    /// In the first row 120 points beat 100, and 20 s is 200 tenths, which beats 300, so both
    /// records change. In the second 120 falls short of 130, and the time alone is new.
    /// </summary>
    [Theory]
    // stored best points and time (tenths; -1: none), this attempt's points and seconds, won, what the card says
    [InlineData(100, 300, 120, 20f, true, "NEW BEST SCORE AND TIME!", 120, 200)]
    [InlineData(130, 300, 120, 20f, true, "NEW BEST TIME!", 130, 200)]
    [InlineData(100, 150, 120, 20f, true, "NEW BEST SCORE!", 120, 150)]
    [InlineData(130, 150, 120, 20f, true, null, 130, 150)]
    [InlineData(130, 150, 130, 15f, true, null, 130, 150)]       // equal is no record
    [InlineData(20, -1, 50, 5f, false, "NEW BEST SCORE!", 50, -1)] // a loss never sets a time
    [InlineData(-1, -1, 0, 5f, false, null, 0, -1)]               // the first attempt stores what it scored
    public void A_record_is_new_only_when_it_beats_the_stored_one(int bestPoints, int bestTenths, int points, float seconds, bool won, string? banner, int storedPoints, int storedTenths)
    {
        // A stored value of -1 leaves the key unset, which is how a level without an earlier
        // attempt looks.
        using var run = new GameRun(levelsJson: Levels.Targets(100), prefs: p =>
        {
            if (bestPoints >= 0) p.SetInt(LevelRecords.BestPointsKey(1), bestPoints);
            if (bestTenths >= 0) p.SetInt(LevelRecords.BestTimeKey(1), bestTenths);
        });
        // Index 0 is the level whose keys are asked for with 1. Recording without playing lets a
        // row choose its seconds freely; the 3 kills play no part in the checks.
        var result = LevelRecords.Finish(run.World.Prefs, 0, won, points, 3, seconds);
        var cards = run.Controller.Results!;
        cards.Show(result);
        var labels = won ? cards.Win : cards.Loss;
        Assert.Equal(banner is not null, labels.NewBest.SceneObject.ActiveSelf);
        if (banner is not null) Assert.Equal(banner, labels.NewBest.Text);
        Assert.Equal(storedPoints, run.Pref(LevelRecords.BestPointsKey(1)));
        // An absent key is turned into -1, so that "no time stored" can be compared with the row's
        // own marker.
        Assert.Equal(storedTenths, run.World.Prefs.HasKey(LevelRecords.BestTimeKey(1)) ? run.Pref(LevelRecords.BestTimeKey(1)) : -1);
    }

    [Fact]
    public void The_attempts_time_stands_still_while_the_pause_card_and_the_resume_offer_are_up()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        // Short stretches of play: standing still for 3 s would bring up the Keep moving! panel, which holds time too.
        run.Play();
        run.Seconds(1f);
        // The key P opens the pause card and, pressed again below, closes it; the 5 s between must
        // not count.
        run.Host.PressKeyOnce(Key.P);
        run.Seconds(5f);
        run.Host.PressKeyOnce(Key.P);
        run.Seconds(1f);
        // This loss puts up the resume offer, and the 4 s that follow are spent waiting on it.
        // ResumeGameSuccess then carries on the same attempt, so its clock goes on from 2 s.
        run.Controller.Game_Over(false);
        run.Seconds(4f);
        run.Controller.main.ResumeGameSuccess();
        run.Seconds(1f);
        Kill(run, 100);
        // 1 + 1 + 1 s of play and the frames of the presses; neither the 5 s of the card nor the 4 s of the offer.
        Assert.InRange(run.Controller.Results!.Shown!.Seconds, 3f, 3.1f);
        Assert.Equal(1, run.Pref(LevelRecords.Resumes));
        // The lifetime play time is kept in whole seconds and leaves out the same waits as the
        // attempt's own time.
        Assert.Equal(3, run.Pref(LevelRecords.PlaySeconds));
    }

    [Fact]
    public void Points_and_the_streak_that_kills_move_reach_the_disk_held_back_as_the_kill_counters_are()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000), prefs: p => { p.SetInt(LevelRecords.TotalPoints, 500); p.SetInt(LevelRecords.LongestStreak, 1); });
        string file = Path.Combine(run.Folder, WorldOptions.PreferencesFile);
        run.Play();
        run.Seconds(0.5f);
        // The file is read only after play has begun, so the comparison below sees just what the
        // kills would write.
        string before = File.ReadAllText(file);
        Kill(run, 20, 30);
        run.Frames(1);
        // In memory the values change at once: 500 + 20 + 30 is 550, and two kills in a row beat
        // the stored streak of 1.
        Assert.Equal((550, 2), (run.Pref(LevelRecords.TotalPoints), run.Pref(LevelRecords.LongestStreak)));
        Assert.Equal(before, File.ReadAllText(file));
        // Waits a tenth of a second longer than the delay on deferred writes, after which both
        // values must be in the file.
        run.Seconds((float)Engine.Storage.Preferences.DeferSeconds + 0.1f);
        string after = File.ReadAllText(file);
        Assert.Contains("\"TotalPoints\": 550", after);
        Assert.Contains("\"LongestStreak\": 2", after);
    }

    [Fact]
    public void An_attempt_left_for_the_menu_keeps_its_points_in_the_lifetime_total_but_counts_no_result()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        Kill(run, 70);
        run.Frames(1);
        // Goes back to the menu with the level undecided. The 70 points were already added at the
        // kill, while wins, losses and the level's best wait for a result that never comes.
        run.Controller.Next_ReplayClick();
        run.Frames(2);
        Assert.Equal(70, run.Pref(LevelRecords.TotalPoints));
        Assert.Equal((0, 0), (run.Pref(LevelRecords.LevelsWon), run.Pref(LevelRecords.LevelsLost)));
        Assert.False(run.World.Prefs.HasKey(LevelRecords.BestPointsKey(1)));
    }

    [Fact]
    public void The_options_line_shows_only_when_something_is_written_in_it()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        Kill(run, 100);
        var cards = run.Controller.Results!;
        Assert.False(cards.Win.Options.SceneObject.ActiveSelf);
        // Setting the line updates the label without a frame in between. ActiveInHierarchy also
        // needs the win card around it to be showing, which the winning kill above saw to.
        cards.OptionsLine = "Relaxed, game speed 75 %";
        Assert.True(cards.Win.Options.SceneObject.ActiveInHierarchy);
        Assert.Equal("Relaxed, game speed 75 %", cards.Win.Options.Text);
        cards.OptionsLine = "";
        Assert.False(cards.Win.Options.SceneObject.ActiveSelf);
    }
}
