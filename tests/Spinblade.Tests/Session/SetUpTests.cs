/*
 * Checks what loading the main scene makes of the stored preferences, the level table and the
 * random seed. Constructing a GameRun already runs the controller's set-up, and the first frame
 * then hands the chosen level to the characters and the spawner. Tests therefore fill the store
 * through the prefs callback, before construction, and compare the controller, the players and the
 * store afterwards. A stored index outside its list must fall back to 0, on screen and in the
 * store.
 */
using Spinblade.Session;
using Spinblade.Viruses;

namespace Spinblade.Tests.Session;

[Collection("Game statics")]
public sealed class SetUpTests
{
    /// <summary>
    /// The targets 100, 200 and 300 identify the record in use: index 2 must give every run 100 ×
    /// (2 + 1) = 300.
    /// </summary>
    static readonly string ThreeLevels = Levels.Table(
        Levels.Quiet(target: 100, animationSpeed: 1.0f),
        Levels.Quiet(target: 200, animationSpeed: 1.2f),
        Levels.Quiet(target: 300, animationSpeed: 1.4f));

    [Theory]
    [InlineData(null, 0, 0)]   // fresh install: level 1
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]      // the last index plays the last record
    [InlineData(3, 0, 0)]      // just after winning the last level: back to level 1
    [InlineData(57, 0, 0)]
    [InlineData(-1, 0, 0)]     // never written by the game; treated like one past the end
    public void The_stored_level_picks_the_record_and_wraps_past_the_end(int? stored, int played, int storedAfter)
    {
        // A null row passes no callback, so the store starts without the key.
        using var run = new GameRun(levelsJson: ThreeLevels, prefs: stored is { } s ? p => p.SetInt("CurrentLevel", s) : null);
        run.Frames(1);

        Assert.Equal(played, run.Controller.currentLevel);
        Assert.Same(run.Controller.level_Datas[played], run.Controller.currentLevelData);
        Assert.Equal("Level " + (played + 1), run.Controller.main.levelText.Text);
        // The wrapped index is written back too: a stored 3 or 57 reads 0 afterwards, not only the
        // level being played.
        Assert.Equal(storedAfter, run.Pref("CurrentLevel"));
        Assert.Equal(100f * (played + 1), run.Player.targetPoints);
    }

    [Fact]
    public void Set_up_chooses_the_level_before_any_first_frame_and_applies_it_to_every_character()
    {
        // The numbers in the second record all differ from each other, so a value that lands in
        // the wrong field shows up.
        var json = Levels.Table(Levels.Quiet(),
            """{ "totalPointsAchieve": 250, "medicineAfterPoints": 60, "medicineCounter": 3, "animationSpeed": 1.3, "generateConcurrentEnemies": 5, "enemiesSpeed": 2.5, "enemiesGenerateTime": 1.7, "virus": ["SmallVirus", "BigVirus"] }""");
        using var run = new GameRun(levelsJson: json, prefs: p =>
        {
            p.SetInt("CurrentLevel", 1);
            // A leftover 9 gives the clearing something to do; from an empty store the later check
            // for 0 would prove nothing.
            p.SetInt("KillConsequentlyVirus", 9);
            p.SetInt("CurrentPlayer", 2);
        });

        // Set-up ran with the scene's construction: the controller is shared, the level is chosen and
        // labelled, and the per-attempt kill count is cleared, all before the first frame.
        var c = GameController.manager;
        Assert.NotNull(c);
        Assert.Equal(1, c.currentLevel);
        Assert.Equal("Level 2", c.main.levelText.Text);
        Assert.Equal(0, run.Pref("KillConsequentlyVirus"));
        Assert.Equal(1, c.maps.Count(m => m.ActiveSelf));

        run.Frames(1);
        // Hidden characters must hold the level's values as well, because the player can switch to
        // one of them before play starts.
        foreach (var character in c.players)
        {
            var p = character.Get<Spinblade.Player.Player>()!;
            Assert.Equal(250f, p.targetPoints);
            Assert.Equal(60, p.medicineAfterPoints);
            Assert.Equal(1.3f, p.animationSpeed);
        }
        Assert.Equal(2.5f, Enemy.speed);
        var spawner = c.generateVirusScript;
        Assert.Equal(1.7f, spawner.generateTime);
        // The record's medicineCounter arrives in the spawner as speedySwordCounter.
        Assert.Equal(3, spawner.speedySwordCounter);
        // The spawner shares the level record's own list, so a change to either is seen by both.
        Assert.Same(c.currentLevelData.virus, spawner.virus);
        Assert.Equal(["SmallVirus", "BigVirus"], spawner.virus.Select(t => t.Name));
        Assert.Equal(5, spawner.concurrentEnemy);

        Assert.Equal(2, c.CurrentPlayerIndex);
        Assert.Same(c.players[2], c.player);
        Assert.Same(c.players[2], c.follow.target);
        Assert.Equal([false, false, true, false], c.players.Select(p => p.ActiveSelf));
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void Every_load_shows_one_arena_drawn_from_all_of_them()
    {
        var seen = new HashSet<int>();
        int arenas = 0;
        // Fixed seeds keep the draw repeatable. The set collects the index shown for each seed,
        // and its size equals the number of arenas only if every arena came up at least once.
        for (int seed = 1; seed <= 30; seed++)
        {
            using var run = new GameRun(levelsJson: Levels.Targets(100), seed: seed);
            var maps = run.Controller.maps;
            arenas = maps.Count;
            Assert.Equal(1, maps.Count(m => m.ActiveSelf));
            seen.Add(maps.FindIndex(m => m.ActiveSelf));
        }
        Assert.Equal(arenas, seen.Count);
    }

    /// <summary>
    /// There are four characters, so 3 is the last valid index and 4 the first that falls back.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]     // one past the list
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    public void A_stored_character_outside_the_list_shows_the_first_and_stores_it(int? stored, int shown)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100), prefs: stored is { } s ? p => p.SetInt("CurrentPlayer", s) : null);
        run.Frames(1);

        Assert.Equal(shown, run.Controller.CurrentPlayerIndex);
        Assert.True(run.Controller.players[shown].ActiveSelf);
        Assert.Equal(1, run.Controller.players.Count(p => p.ActiveSelf));
        // For 4, 99 and -1 this shows that the fallback replaced the bad value in the store.
        Assert.Equal(shown, run.Pref("CurrentPlayer"));
        Assert.Empty(run.World.Log.Errors);
    }
}
