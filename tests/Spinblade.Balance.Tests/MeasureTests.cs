
/*
 * Runs Runner.Measure on small level tables and passes the resulting cells to Rules.Check. Measure
 * writes the given records to a temporary table file, plays three seeds of each combination and
 * deletes the file. The tests pair an easy level with a wiggling player and a hopeless one with an
 * edge walker, so the outcome of all three plays is known beforehand.
 */
namespace Spinblade.Balance.Tests;

/// <summary>The tool playing a real level table in the headless game, briefly.</summary>
public sealed class MeasureTests
{
    const string Easy = """{ "totalPointsAchieve": 20, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.3, "animationSpeed": 1.1, "enemiesGenerateTime": 2.2, "virus": ["SmallVirus"] }""";
    const string Hopeless = """{ "totalPointsAchieve": 5000, "generateConcurrentEnemies": 8, "enemiesSpeed": 6, "animationSpeed": 0.3, "enemiesGenerateTime": 0.3, "virus": ["SmallVirus"] }""";

    static List<Cell> Measure(string records, BalanceOptions options)
    {
        // The fresh Guid keeps tests that run at the same time from writing or deleting each
        // other's table.
        string table = Path.Combine(Path.GetTempPath(), $"spinblade-balance-{Guid.NewGuid():N}.json");
        File.WriteAllText(table, $"[{records}]");
        try
        {
            // One process, so the plays need no workers; a minute of game time bounds each.
            return Runner.Measure(options with { Table = table, Seeds = 3, Jobs = 1, MaxSeconds = 60, Chart = null });
        }
        finally
        {
            File.Delete(table);
        }
    }

    [Fact]
    public void A_third_level_a_wiggling_player_wins_breaks_the_table_beyond_the_margin()
    {
        // The record is repeated because a level is its place in the table: level 3 exists only
        // with three records, and it alone is played.
        var cells = Measure($"{Easy}, {Easy}, {Easy}", new BalanceOptions { Presets = [Presets.Normal], Levels = [3], Players = [Players.Wiggle] });

        var c = Assert.Single(cells);
        Assert.Equal((3, 3, 3, 0), (c.Level, c.Plays, c.Wins, c.TimedOut));
        Assert.All(c.WonSeconds, s => Assert.InRange(s, 1, 60));
        var broken = Rules.Check(cells).Where(b => b.Certain).Select(b => b.Rule).ToList();
        Assert.Contains(broken, r => r.Contains("wiggle wins at most 5 %"));
        Assert.Contains(broken, r => r.Contains("no trivial strategy"));
    }

    [Theory]
    [InlineData(Presets.Relaxed)]
    [InlineData(Presets.Hard)]
    public void An_edge_walk_on_a_hopeless_level_is_caught_at_every_preset(string preset)
    {
        var cells = Measure(Hopeless, new BalanceOptions { Presets = [preset], Players = [Players.Edge] });

        var c = Assert.Single(cells);
        Assert.Equal((preset, 3, 0, 3), (c.Preset, c.Plays, c.Wins, c.Caught));
        Assert.DoesNotContain(Rules.Check(cells), b => b.Rule.Contains("caught"));
    }
}
