/*
 * Checks how measured win counts become reported rule breaches, without playing the game. The rule
 * tests start from Healthy, swap in cells built by Plays through With, and expect Rules.Check to
 * report one breach, whose Certain flag tells whether it lies beyond the margin. The last two call
 * Stats directly for the bounds of a rate and of a median.
 */
using Spinblade.Balance;

namespace Spinblade.Balance.Tests;

/// <summary>The balance tool's rules and their margins, on measurements made up to show each.</summary>
public sealed class RuleCheckTests
{
    const string Wiggle = Strategies.Wiggle, Autoplay = Strategies.Autoplay;

    /// <summary>
    /// Fifteen levels that keep every rule: the still player wins only levels 1 and 2, the autoplay player
    /// wins 98 % of levels 1-5, 60 % of 6-10 and 40 % of 11-15, each win in 30 to 46 s.
    /// </summary>
    static List<Cell> Healthy()
    {
        var cells = new List<Cell>();
        for (int level = 1; level <= 15; level++)
        {
            cells.Add(Plays(level, Wiggle, 50, level < 3 ? 50 : 0, 30));
            cells.Add(Plays(level, Autoplay, 50, level <= 5 ? 49 : level <= 10 ? 30 : 20, 40));
        }
        return cells;
    }

    static Cell Plays(int level, string strategy, int plays, int wins, double seconds)
    {
        var c = new Cell(level, strategy);
        // The wins come first, and the remainder spreads the times over seven values: a cell at 40
        // s has plays of 40 to 46 s.
        for (int i = 0; i < plays; i++) c.Add(i < wins, seconds + i % 7);
        return c;
    }

    /// <summary>
    /// Changes the list it is given and returns that same list, so a caller may ignore the result.
    /// A replaced cell moves to the end, out of level order.
    /// </summary>
    static List<Cell> With(List<Cell> cells, params Cell[] changed)
    {
        foreach (var c in changed)
        {
            cells.RemoveAll(x => x.Level == c.Level && x.Strategy == c.Strategy);
            cells.Add(c);
        }
        return cells;
    }

    [Fact]
    public void A_table_that_keeps_the_rules_breaks_none()
    {
        // The other rule tests rest on this: their single breach must come from their own change.
        Assert.Empty(Rules.Check(Healthy()));
    }

    /// <summary>
    /// A row must break one rule only. Winning level 15 in 40 of 50 plays lifts its block to 120 of
    /// 250, 48 %, still under the 60 % of the block before.
    /// </summary>
    public static TheoryData<string, int, string, int, int, double, string, bool> Broken => new()
    {
        // Why, level, strategy, plays, wins, seconds of a win, the rule reported, beyond the margin.
        { "a still player wins level 3 a quarter of the time", 3, Wiggle, 50, 13, 30, "a still player loses", true },
        { "one still win in five is within the margin", 4, Wiggle, 5, 1, 30, "a still player loses", false },
        { "autoplay wins level 1 four times in five", 1, Autoplay, 50, 40, 30, "wins level 1", true },
        { "46 of 50 is too close to call", 1, Autoplay, 50, 46, 30, "wins level 1", false },
        { "the last level is won four times in five", 15, Autoplay, 50, 40, 30, "the last level", true },
        { "two thirds is within the margin", 15, Autoplay, 50, 33, 30, "the last level", false },
        { "the last level is never won", 15, Autoplay, 50, 0, 30, "the last level", true },
        { "wins take ten seconds", 2, Wiggle, 50, 50, 10, "20 to 120 s", true },
        { "four wins of 200 s give no median bound", 2, Wiggle, 4, 4, 200, "20 to 120 s", false },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_rule_is_reported_and_fails_the_tool_only_beyond_the_margin(string why, int level, string strategy, int plays, int wins, double seconds, string rule, bool certain)
    {
        var b = Assert.Single(Rules.Check(With(Healthy(), Plays(level, strategy, plays, wins, seconds))));
        Assert.Contains(rule, b.Rule);
        Assert.Contains($"level {level}", b.Detail);
        Assert.True(b.Certain == certain, $"{why}: {b.Detail}");
    }

    [Theory]
    [InlineData(35, 50, true)]
    [InlineData(45, 47, false)]
    public void A_block_won_more_often_than_the_one_before_is_reported(int earlierWins, int laterWins, bool certain)
    {
        var cells = Healthy();
        // Level 1 keeps its 49 wins so that its own rule holds. With 35 wins on the others the
        // block has 189 of 250, 75.6 %, against 100 % for the next; with 45 it has 91.6 % against
        // 94 %.
        for (int level = 2; level <= 5; level++) With(cells, Plays(level, Autoplay, 50, earlierWins, 40));
        for (int level = 6; level <= 10; level++) With(cells, Plays(level, Autoplay, 50, laterWins, 40));
        var b = Assert.Single(Rules.Check(cells));
        Assert.Contains("falls block by block", b.Rule);
        Assert.Contains("levels 6-10", b.Detail);
        Assert.Equal(certain, b.Certain);
    }

    [Theory]
    [InlineData(0, 10, 0.0, 0.2130)]
    [InlineData(10, 10, 0.7870, 1.0)]
    [InlineData(25, 50, 0.3867, 0.6133)]
    public void Rates_have_wilson_bounds(int hits, int n, double low, double high)
    {
        // The expected values fit a z of about 1.645: for 0 hits in 10 the upper bound is 2.706 /
        // 12.706 = 0.213.
        var (l, h) = Stats.Wilson(hits, n);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [Fact]
    public void A_median_has_bounds_from_five_samples_on()
    {
        // Five samples: all five fall on one side of the median one time in 32, so the extremes bound it.
        Assert.Equal((1.0, 5.0), Stats.MedianBounds([1, 2, 3, 4, 5]));
        // Four samples all fall on one given side one time in 16, so even their extremes give no
        // bound.
        var (low, high) = Stats.MedianBounds([1, 2, 3, 4]);
        Assert.True(double.IsNegativeInfinity(low) && double.IsPositiveInfinity(high));
        double[] many = [.. Enumerable.Range(1, 100).Select(i => (double)i)];
        var (l, h) = Stats.MedianBounds(many);
        Assert.InRange(l, 40, 45);
        Assert.InRange(h, 56, 61);
    }
}
