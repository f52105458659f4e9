using Spinblade.Balance;

namespace Spinblade.Balance.Tests;

/// <summary>The tool playing a real level table in the headless game, briefly.</summary>
public sealed class MeasureTests
{
    const string Easy = """{ "totalPointsAchieve": 20, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.3, "animationSpeed": 1.1, "enemiesGenerateTime": 2.2, "virus": ["SmallVirus"] }""";

    [Fact]
    public void A_third_level_a_still_player_wins_breaks_the_table_beyond_the_margin()
    {
        string table = Path.Combine(Path.GetTempPath(), $"spinblade-balance-{Guid.NewGuid():N}.json");
        File.WriteAllText(table, $"[{Easy}, {Easy}, {Easy}]");
        try
        {
            // One process, so the plays need no workers; a minute of game time bounds each.
            var cells = Runner.Measure(new BalanceOptions { Table = table, Seeds = 3, Jobs = 1, Levels = [3], Strategies = [Strategies.Wiggle], MaxSeconds = 60, Chart = null });

            var c = Assert.Single(cells);
            Assert.Equal((3, 3, 0), (c.Level, c.Plays, c.TimedOut));
            Assert.Equal(3, c.Wins);
            Assert.All(c.WonSeconds, s => Assert.InRange(s, 1, 60));
            var b = Assert.Single(Rules.Check(cells), x => x.Certain);
            Assert.Contains("a still player loses", b.Rule);
            Assert.Contains("level 3", b.Detail);
        }
        finally
        {
            File.Delete(table);
        }
    }
}
