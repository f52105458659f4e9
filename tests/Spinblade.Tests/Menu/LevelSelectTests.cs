/*
 * Drives the menu's level select through a whole game run and checks the label, the arrows, the
 * controller and the stored preferences against one another. Each test builds its own run from a
 * table of point targets, seeds the preferences where it needs them, and then clicks, presses keys
 * or plays. Levels are counted from zero in the preferences and the controller and from one in the
 * texts, so stored level 3 reads "LEVEL 4".
 */
using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The menu's level select: any level up to the highest reached, stored as the level to play.</summary>
[Collection("Game statics")]
public sealed class LevelSelectTests
{
    static string Shown(GameRun run) => run.World.Find("Level Select Text")!.Get<Engine.UI.Label>()!.Text;
    /// <summary>
    /// True only when both arrows show, so a false result rules out the pair and not each arrow by
    /// itself.
    /// </summary>
    static bool Arrows(GameRun run) => run.World.Find("Next Level")!.ActiveInHierarchy && run.World.Find("Previous Level")!.ActiveInHierarchy;

    [Fact]
    public void A_fresh_install_has_nothing_to_choose_and_its_first_win_raises_the_highest_level_reached()
    {
        // No preferences are seeded, which is what makes this a fresh install. With targets of
        // 100, one kill worth 100 points wins the first level.
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100, 100));
        run.Frames(2);
        Assert.Equal("LEVEL 1", Shown(run));
        Assert.False(Arrows(run));
        run.Play();
        run.Player.EnemiesKill(100, Vector3.UnitX);
        // The win stores 1, the zero-based second level, before Next is clicked.
        Assert.Equal(1, run.Pref(LevelRecords.HighestLevel));
        run.Click("Next Button");
        run.Frames(2);
        Assert.Equal("LEVEL 2", Shown(run));
        Assert.True(Arrows(run));
    }

    /// <summary>
    /// With six levels the stored choice runs from 0 to 5. Previous from 0 goes round to the
    /// highest level on offer: 4 when the highest is 4, but 5 when it is 9, and the stored 9 is
    /// then left as it was.
    /// </summary>
    [Theory]
    // stored "CurrentLevel", stored highest (-1: none, an install from before the level select), clicks, level shown then
    [InlineData(4, -1, "Previous Level", 3, 4)]    // an existing install reached at least the level it stands on
    [InlineData(2, 4, "Next Level", 3, 4)]
    [InlineData(4, 4, "Next Level", 0, 4)]         // round from the highest to the first
    [InlineData(0, 4, "Previous Level", 4, 4)]
    [InlineData(0, 9, "Previous Level", 5, 9)]      // a highest past the table offers its last level
    public void The_arrows_step_through_the_levels_reached_and_store_the_choice(int current, int highest, string arrow, int chosen, int highestAfter)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10, 20, 30, 40, 50, 60), prefs: p =>
        {
            // The highest level is left unset for -1, so the game has to derive it from the
            // current level: 4 here gives 4 afterwards, though the arrow moves the choice to 3.
            p.SetInt("CurrentLevel", current);
            if (highest >= 0) p.SetInt(LevelRecords.HighestLevel, highest);
        });
        run.Frames(2);
        run.Click(arrow);
        run.Frames(1);
        var c = run.Controller;
        Assert.Equal((chosen, chosen), (c.currentLevel, run.Pref("CurrentLevel")));
        Assert.Equal($"LEVEL {chosen + 1}", Shown(run));
        Assert.Equal($"Level {chosen + 1}", c.main.levelText.Text);
        // The targets are 10 to 60 in steps of 10, so the target proves which level was loaded:
        // choice 3 must give 40.
        Assert.Equal(10 * (chosen + 1), c.playerScript.targetPoints);
        Assert.Equal(highestAfter, run.Pref(LevelRecords.HighestLevel));
    }

    [Fact]
    public void A_lower_level_chosen_and_won_plays_and_logs_as_that_level_and_keeps_the_highest_reached()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10, 20, 30, 40), prefs: p =>
        {
            p.SetInt("CurrentLevel", 3);
            p.SetInt(LevelRecords.HighestLevel, 3);
        });
        run.Frames(2);
        // Two steps back from 3 choose level 1, shown as level 2, whose target of 20 is met
        // exactly by the kill below.
        run.Click("Previous Level");
        run.Click("Previous Level");
        run.Play();
        run.Player.EnemiesKill(20, Vector3.UnitX);
        Assert.True(run.Controller.gameWin.ActiveSelf);
        Assert.Equal("2", run.Controller.levelNoText.Text);
        // The win moves the stored level on from 1 to 2, while the highest stays 3 because 2 does
        // not pass it.
        Assert.Equal(2, run.Pref("CurrentLevel"));
        Assert.Equal(3, run.Pref(LevelRecords.HighestLevel));
        Assert.Equal(20, run.Pref(LevelRecords.BestPointsKey(2)));
        Assert.Equal(["CompletedLevel(Level=2)"], Levels.SentEvents(run).Where(e => e.StartsWith("CompletedLevel", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_level_is_chosen_with_keys_and_the_pad_and_not_once_play_has_begun()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10, 20, 30), prefs: p => p.SetInt(LevelRecords.HighestLevel, 2));
        run.Frames(2);
        // Twenty tabs at most, so a focus that never arrives fails the next assertion instead of
        // looping for ever.
        for (int i = 0; i < 20 && run.World.UI.Focused?.SceneObject.Name != "Next Level"; i++) run.Host.PressKeyOnce(Key.Tab);
        Assert.Equal("Next Level", run.World.UI.Focused?.SceneObject.Name);
        run.Host.PressKeyOnce(Key.Enter);
        Assert.Equal(1, run.Controller.currentLevel);
        run.Host.PressPad(0, PadButtons.A);
        run.Frames(1);
        run.Host.ReleasePad(0, PadButtons.A);
        run.Frames(1);
        Assert.Equal(2, run.Controller.currentLevel);

        run.Play();
        // Level 0 is within reach, so the refusal comes from play having begun, and neither the
        // controller nor the preference may change.
        Assert.False(run.Controller.SelectLevel(0));
        Assert.Equal((2, 2), (run.Controller.currentLevel, run.Pref("CurrentLevel")));
    }
}
