/*
 * Checks the statistics screen against the stored counters: they are put in as preferences or
 * earned by playing a level, and read back as the card's text. The card takes its values when it
 * is opened, so a test opens it again after play to see new results. The last test covers the way
 * in and out by keys and pad, with time held while the card is open.
 */
using System.Globalization;
using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Menu;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The statistics screen from the menu: what the store holds, opened and closed by mouse, keys and pad.</summary>
[Collection("Game statics")]
public sealed class StatsTests
{
    /// <summary>
    /// Single also checks that the world holds exactly one such card.
    /// </summary>
    static StatsCard Card(GameRun run) => run.World.FindAll<StatsCard>().Single();

    [Fact]
    public void It_shows_the_lifetime_counters_and_each_levels_best_as_stored()
    {
        // The invariant culture fixes the thousands comma and the decimal point, so the expected
        // texts do not depend on the machine.
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100, 100), culture: CultureInfo.InvariantCulture, prefs: p =>
        {
            p.SetInt(LevelRecords.TotalPoints, 12345);
            p.SetInt("HighSmallVirusKill", 1200);
            p.SetInt("HighBigVirusKill", 34);
            p.SetInt(LevelRecords.LevelsWon, 7);
            p.SetInt(LevelRecords.LevelsLost, 3);
            p.SetInt(LevelRecords.Resumes, 2);
            // 3725 s is 1 h, 2 min and 5 s; once there are hours the seconds are dropped.
            p.SetInt(LevelRecords.PlaySeconds, 3725);
            p.SetInt(LevelRecords.LongestStreak, 41);
            p.SetInt(LevelRecords.BestPointsKey(1), 130);
            // Best times are stored in tenths of a second, so 415 reads as 0:41.5.
            p.SetInt(LevelRecords.BestTimeKey(1), 415);
            p.SetInt(LevelRecords.BestPointsKey(2), 60);
        });
        run.Frames(2);
        run.Click("Stats Button");
        run.Frames(1);
        var card = Card(run);
        Assert.True(card.IsOpen);
        // The kill total is the sum of the two stored counts: 1200 + 34 = 1,234.
        Assert.Equal(["12,345", "1,234 (1,200 small, 34 big)", "7 / 3", "2", "1 h 02 min", "41"], StatsCard.Rows.Select(r => card.Values[r.Id].Text));
        // Level 2 has points but no time and level 3 has neither; a record that is missing shows
        // as a dash.
        Assert.Equal([("130", "0:41.5"), ("60", "-"), ("-", "-")], card.Levels.Select(l => (l.Best.Text, l.Fastest.Text)));
    }

    /// <summary>
    /// 725 s is 12 × 60 + 5. Minutes are padded to two digits only behind hours, as in "10 h 00
    /// min".
    /// </summary>
    [Theory]
    [InlineData(45, "45 s")]
    [InlineData(60, "1 min 0 s")]
    [InlineData(725, "12 min 5 s")]
    [InlineData(36000, "10 h 00 min")]
    public void Time_played_reads_in_the_largest_units_that_fit(int seconds, string text) => Assert.Equal(text, StatsCard.Played(seconds));

    [Fact]
    public void A_level_played_since_the_last_look_shows_when_the_screen_opens_again()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100), culture: CultureInfo.InvariantCulture);
        run.Frames(2);
        run.Click("Stats Button");
        Assert.Equal(("-", "-"), (Card(run).Levels[0].Best.Text, Card(run).Levels[0].Fastest.Text));
        run.Click("Stats Back Button");
        run.Play();
        run.Seconds(2f);
        // Reaches the target of 100 after about two seconds of play, hence a best time that starts
        // with "0:02.".
        run.Player.EnemiesKill(100, Vector3.UnitX);
        run.Click("Next Button");
        run.Frames(2);
        run.Click("Stats Button");
        var card = Card(run);
        Assert.Equal("100", card.Levels[0].Best.Text);
        Assert.StartsWith("0:02.", card.Levels[0].Fastest.Text);
        // Won before lost: the one win has been counted.
        Assert.Equal("1 / 0", card.Values["levels"].Text);
        Assert.Equal("100", card.Values["points"].Text);
    }

    [Fact]
    public void Keys_open_it_it_holds_time_and_Back_or_the_pads_B_closes_it_without_the_exit_panel()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(2);
        // Tabs until the button has the focus, but at most 20 times, so a button that cannot be
        // reached fails the checks below instead of looping for ever.
        for (int i = 0; i < 20 && run.World.UI.Focused?.SceneObject.Name != "Stats Button"; i++) run.Host.PressKeyOnce(Key.Tab);
        run.Host.PressKeyOnce(Key.Enter);
        Assert.True(Card(run).IsOpen);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Frames(1);
        Assert.Equal("Stats Back Button", run.World.UI.Focused?.SceneObject.Name);

        run.Host.PressKeyOnce(Key.Escape);
        run.Frames(1);
        Assert.False(Card(run).IsOpen);
        // The same Escape must not also reach the menu behind, where Back would bring up the exit
        // panel.
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);

        run.Click("Stats Button");
        run.Host.PressPad(0, PadButtons.B);
        run.Frames(1);
        run.Host.ReleasePad(0, PadButtons.B);
        run.Frames(1);
        Assert.False(Card(run).IsOpen);
        Assert.False(run.Controller.exit.ActiveSelf);
    }
}
