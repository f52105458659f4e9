/*
 * Checks how the difficulty presets change a level, from parsing their JSON, through the scaled
 * level tables, to the viruses of a running game. A preset's virusSpeed multiplies enemiesSpeed
 * and its spawnPace divides enemiesGenerateTime, so raising either one makes play harder.
 * LevelTables.Scale builds one table for each difficulty, and a GameRun plays from the one chosen
 * by the player's options or, without them, by the run's own setting. Tests that need exact
 * figures use Round and BigOnly, whose results can be worked out by hand, while the first test
 * checks only the direction of change in the shipped data.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Scenes;
using Spinblade.Session;
using Spinblade.Viruses;
using Spinblade.Options;

namespace Spinblade.Tests.Session;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which these need
/// because the game keeps state in statics such as SoundManager.Manager.
/// </summary>
[Collection("Game statics")]
public sealed class DifficultyTests
{
    /// <summary>Round scales, so each preset's figures differ from every other way of applying them.</summary>
    static readonly DifficultyPresets Round = DifficultyPresets.Parse("""{ "relaxed": { "virusSpeed": 0.5, "spawnPace": 0.5 }, "hard": { "virusSpeed": 1.5, "spawnPace": 2 } }""");

    /// <summary>Big viruses only, at speed 3, one every 2 seconds.</summary>
    static readonly string BigOnly = Levels.Table("""{ "totalPointsAchieve": 5000, "generateConcurrentEnemies": 3, "enemiesSpeed": 3, "enemiesGenerateTime": 2, "virus": ["BigVirus"] }""");

    [Fact]
    public void Every_preset_plays_the_shipped_table_relaxed_never_harder_and_hard_never_easier_than_normal()
    {
        var shipped = SpinbladeGame.LoadLevels();
        var tables = LevelTables.Scale(shipped, SpinbladeGame.LoadPresets(), Templates.VirusKinds);
        for (int i = 0; i < shipped.Count; i++)
        {
            var (relaxed, normal, hard) = (tables[Difficulty.Relaxed][i], tables[Difficulty.Normal][i], tables[Difficulty.Hard][i]);
            // Normal hands back the very same level object, not a copy scaled by 1.
            Assert.Same(shipped[i], normal);
            // enemiesGenerateTime is the wait between spawns, so the easier preset has the larger
            // value there and the smaller one for speed.
            Assert.True(relaxed.enemiesSpeed <= normal.enemiesSpeed && relaxed.enemiesGenerateTime >= normal.enemiesGenerateTime, $"level {i + 1}: Relaxed is harder than Normal");
            Assert.True(hard.enemiesSpeed >= normal.enemiesSpeed && hard.enemiesGenerateTime <= normal.enemiesGenerateTime, $"level {i + 1}: Hard is easier than Normal");
            // A preset scales the viruses and nothing else of the level.
            Assert.Equal((normal.totalPointsAchieve, normal.animationSpeed, normal.generateConcurrentEnemies), (relaxed.totalPointsAchieve, relaxed.animationSpeed, relaxed.generateConcurrentEnemies));
            Assert.Equal(normal.virus, hard.virus);
        }
    }

    [Theory]
    // The scale comes before the big virus's one unit less: 3 × 0.5 − 1, not (3 − 1) × 0.5.
    [InlineData(Difficulty.Relaxed, 0.5f, 4f)]
    [InlineData(Difficulty.Normal, 2f, 2f)]
    [InlineData(Difficulty.Hard, 3.5f, 1f)]
    public void A_run_set_to_a_preset_spawns_at_its_pace_and_its_big_viruses_move_at_its_speed_less_one(Difficulty difficulty, float bigSpeed, float wait)
    {
        using var run = new GameRun(levelsJson: BigOnly, run: o => o with { Presets = Round, Difficulty = difficulty });
        run.Play();
        run.Seconds(2.5f);

        // The table's wait of 2 seconds is divided by spawnPace: 2 / 0.5 = 4 for Relaxed and 2 / 2
        // = 1 for Hard.
        Assert.Equal(wait, run.Controller.generateVirusScript.generateTime);
        // First throws when there is no big virus. On Relaxed only 2.5 of the 4 seconds have
        // passed, so this also needs the first virus to come before a full wait is over.
        var big = run.World.FindAll<Enemy>().First(e => e.isBig);
        Assert.Equal(bigSpeed, big.LocalSpeed, 4);
    }

    [Fact]
    public void The_players_preset_wins_over_the_runs_and_a_change_in_play_applies_to_the_next_spawn_and_virus()
    {
        // The store says Hard while the run below is set to Relaxed, so the figures tell which one
        // won: a wait of 1 and a speed of 3 × 1.5 − 1 = 3.5 belong to Hard.
        var options = new OptionsStore(new Log(null, TestCalendar.Clock(), echoToStandardError: false), new PlayerOptions { Difficulty = Difficulty.Hard, GuideShown = true });
        using var run = new GameRun(levelsJson: BigOnly, services: w => w.Services.Add(options), run: o => o with { Presets = Round, Difficulty = Difficulty.Relaxed });
        run.Play();
        run.Seconds(0.5f);
        Assert.Equal(1f, run.Controller.generateVirusScript.generateTime);
        Assert.All(run.World.FindAll<Enemy>(), e => Assert.Equal(3.5f, e.LocalSpeed, 4));

        options.Change(o => o with { Difficulty = Difficulty.Relaxed });
        // The viruses already out are remembered so that the speed check below looks only at those
        // spawned after the change.
        var before = run.World.FindAll<Enemy>().ToHashSet();
        // No frame has run since the change, so the new wait is in force at once.
        Assert.Equal(4f, run.Controller.generateVirusScript.generateTime);
        // Longer than the new wait of 4 seconds, so at least one spawn falls due under Relaxed.
        run.Seconds(4.5f);
        var later = run.World.FindAll<Enemy>().Where(e => !before.Contains(e)).ToList();
        // Assert.All passes on an empty list, so without this line a spawner that had stopped
        // would go unnoticed.
        Assert.NotEmpty(later);
        Assert.All(later, e => Assert.Equal(0.5f, e.LocalSpeed, 4));
    }

    [Fact]
    public void A_preset_that_makes_a_level_unplayable_stops_the_run_naming_the_level_the_preset_and_the_field()
    {
        var table = Levels.Table(Levels.Quiet(),
            """{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus", "BigVirus"] }""");
        // The level is playable as written, since a big virus needs a speed of at least 1 and it
        // has 1.2. Relaxed brings it to 1.2 × 0.8 = 0.96, so only the scaled table breaks the
        // rule.
        var slow = DifficultyPresets.Parse("""{ "relaxed": { "virusSpeed": 0.8, "spawnPace": 1 }, "hard": { "virusSpeed": 1, "spawnPace": 1 } }""");

        // The exception comes out of the constructor, before any frame is played, and although the
        // run's options set only the presets and no difficulty.
        var e = Assert.Throws<LevelTableException>(() => new GameRun(levelsJson: table, run: o => o with { Presets = slow }));
        Assert.StartsWith("levels.json: level 2 as Relaxed plays it (virus speed × 0.8, spawn pace × 1 from difficulty.json): \"enemiesSpeed\" must be at least 1", e.Message);
        Assert.Contains("found 0.96", e.Message);
    }

    [Theory]
    [InlineData("""{ "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 } }""", "\"hard\" is missing")]
    [InlineData("""{ "relaxed": { "virusSpeed": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": 1.2 } }""", "relaxed: \"spawnPace\" is missing")]
    [InlineData("""{ "relaxed": { "virusSpeed": 0, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": 1.2 } }""", "relaxed: \"virusSpeed\" must be a number greater than 0 (found 0)")]
    [InlineData("""{ "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": -1 } }""", "hard: \"spawnPace\" must be a number greater than 0 (found -1)")]
    [InlineData("""{ "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": "fast", "spawnPace": 1.2 } }""", "hard: \"virusSpeed\" must be a number")]
    [InlineData("""{ "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1e39, "spawnPace": 1.2 } }""", "hard: \"virusSpeed\" must be a number")]
    [InlineData("""{ "relaxed": { "virusSped": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": 1.2 } }""", "relaxed: \"virusSped\" is not a scale")]
    [InlineData("""{ "easy": {}, "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": 1.2 } }""", "\"easy\" is not a preset")]
    [InlineData("""{ "normal": { "virusSpeed": 1, "spawnPace": 1 }, "relaxed": { "virusSpeed": 0.8, "spawnPace": 0.8 }, "hard": { "virusSpeed": 1.2, "spawnPace": 1.2 } }""", "\"normal\" is not a preset that scales")]
    [InlineData("[1]", "must be an object")]
    [InlineData("{ nope", "difficulty.json: ")]
    public void A_bad_presets_file_is_refused_naming_the_preset_and_the_field(string json, string expected)
    {
        // The cases cover missing, misspelt and extra names, scales that are zero, negative or not
        // numbers, and text that is not JSON. 1e39 is refused as well because it lies beyond the
        // largest float, about 3.4e38.
        var e = Assert.Throws<LevelTableException>(() => DifficultyPresets.Parse(json));
        Assert.StartsWith("difficulty.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
