
/*
 * Checks Rules.Check, Cell and Stats on made-up plays, without running the game. Healthy builds a
 * table that breaks no rule, Plays makes one cell with chosen wins, times and catches, and With
 * puts such cells in place of the healthy ones. A test then expects the breach its change causes,
 * and whether it is Certain, meaning beyond the margin. Since the rule tests start from Healthy, a
 * change to its numbers can shift the outcome of many of them.
 */
namespace Spinblade.Balance.Tests;

/// <summary>The balance tool's rules and their margins, on measurements made up to show each.</summary>
public sealed class RuleCheckTests
{
    const string Relaxed = Presets.Relaxed, Normal = Presets.Normal, Hard = Presets.Hard;

    /// <summary>
    /// Twenty levels at each preset that keep every rule: the casual player wins 49 of 50 plays of level 1
    /// and two fewer each level after (22 % at level 20), the relaxed and the expert player 48 of 50 at level 1
    /// and 10 to 11 at level 20; the trivial strategies win only level 1, and every walk is caught.
    /// </summary>
    static List<Cell> Healthy()
    {
        var cells = new List<Cell>();
        for (int level = 1; level <= 20; level++)
        {
            // Level 2 gives 46 wins, level 19 gives 12, and level 20 gives 50 - 40 + 1 = 11, or 22
            // %. Level 1 is set apart in the calls below. The expert gets one win fewer, so 10 at
            // level 20.
            int person = 50 - 2 * level + (level == 20 ? 1 : 0);
            cells.Add(Plays(Normal, level, Players.Casual, 50, level == 1 ? 49 : person));
            foreach (var lazy in Players.Trivial) cells.Add(Plays(Normal, level, lazy, 50, level == 1 ? 50 : 0));
            cells.Add(Plays(Relaxed, level, Players.Relaxed, 50, level == 1 ? 48 : person));
            cells.Add(Plays(Hard, level, Players.Expert, 50, level == 1 ? 48 : person - 1));
            foreach (var preset in new[] { Relaxed, Hard })
                foreach (var walker in Players.Walkers) cells.Add(Plays(preset, level, walker, 50, 0));
        }
        return cells;
    }

    /// <summary>
    /// The first plays are the won ones, and catches are also counted from the first play, so a
    /// play can be both won and caught. Leaving caught out means every play is caught.
    /// </summary>
    static Cell Plays(string preset, int level, string player, int plays, int wins, double seconds = 30, int? caught = null)
    {
        var c = new Cell(preset, level, player);
        int caughtPlays = caught ?? plays;
        // The remainder spreads the times over seven values, so 30 gives 30 to 36 s. A catch comes
        // at 40 s, within the two minutes, and NaN marks a play that was never caught.
        for (int i = 0; i < plays; i++) c.Add(i < wins, seconds + i % 7, caughtSeconds: i < caughtPlays ? 40 : double.NaN);
        return c;
    }

    /// <summary>
    /// Changes the list it is given and returns that same list, so callers may ignore the result.
    /// The old cell with the same preset, level and player goes first, or that combination would be
    /// counted twice.
    /// </summary>
    static List<Cell> With(List<Cell> cells, params Cell[] changed)
    {
        foreach (var c in changed)
        {
            cells.RemoveAll(x => x.Preset == c.Preset && x.Level == c.Level && x.Player == c.Player);
            cells.Add(c);
        }
        return cells;
    }

    [Fact]
    public void A_table_that_keeps_the_rules_breaks_none()
    {
        Assert.Empty(Rules.Check(Healthy()));
    }

    /// <summary>
    /// Each row replaces one healthy cell, and its neighbours matter too. Level 5 has 40 wins of
    /// 50, or 80 %, so 19 wins at level 6 (38 %) is a 42-point drop and 31 wins (62 %) an 18-point
    /// one. In the last row the wins take 200 to 203 s, but four samples give infinite median
    /// bounds, so the breach is not certain.
    /// </summary>
    public static TheoryData<string, string, int, string, int, int, double, string, bool> Broken => new()
    {
        // Why, preset, level, player, plays, wins, seconds of a win, the rule reported, beyond the margin.
        { "the casual player wins level 1 four times in five", Normal, 1, Players.Casual, 50, 40, 30, "casual wins level 1", true },
        { "44 of 50 is too close to call", Normal, 1, Players.Casual, 50, 44, 30, "casual wins level 1", false },
        { "one level halves the win rate of the one before", Normal, 6, Players.Casual, 50, 19, 30, "no step", true },
        { "an 18-point drop is within the margin", Normal, 6, Players.Casual, 50, 31, 30, "no step", false },
        { "wiggling wins level 2 one time in six", Normal, 2, Players.Wiggle, 50, 8, 30, "wiggle wins at most 5 %", true },
        { "four of 50 is within the margin", Normal, 2, Players.Wiggle, 50, 4, 30, "wiggle wins at most 5 %", false },
        { "the corner wins a quarter of level 3", Normal, 3, Players.Corner, 50, 13, 30, "no trivial strategy", true },
        { "running wins one of three", Normal, 7, Players.Run, 3, 1, 30, "no trivial strategy", false },
        { "the casual player wins the last level three times in five", Normal, 20, Players.Casual, 50, 30, 30, "casual wins level 20", true },
        { "the relaxed player seldom wins the last level", Relaxed, 20, Players.Relaxed, 50, 4, 30, "relaxed wins level 20", true },
        { "the relaxed player wins level 1 two times in three", Relaxed, 1, Players.Relaxed, 3, 2, 30, "relaxed wins level 1", false },
        { "the expert wins the last Hard level half the time", Hard, 20, Players.Expert, 50, 25, 30, "expert wins level 20", true },
        { "the expert never wins the last Hard level", Hard, 20, Players.Expert, 50, 0, 30, "expert wins level 20", true },
        { "wins take ten seconds", Normal, 2, Players.Casual, 50, 47, 10, "20 s to 120 s", true },
        { "four wins of 200 s give no median bound", Hard, 2, Players.Expert, 4, 4, 200, "20 s to 120 s", false },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_rule_is_reported_and_fails_the_tool_only_beyond_the_margin(string why, string preset, int level, string player, int plays, int wins, double seconds, string rule, bool certain)
    {
        // Exactly one breach may come back, so a row's numbers must break the named rule without
        // upsetting another, such as the step to the next level.
        var b = Assert.Single(Rules.Check(With(Healthy(), Plays(preset, level, player, plays, wins, seconds))));
        Assert.StartsWith(preset + ":", b.Rule);
        Assert.Contains(rule, b.Rule);
        Assert.Contains($"level {level}", b.Detail);
        Assert.True(b.Certain == certain, $"{why}: {b.Detail}");
    }

    /// <summary>
    /// The catches are pooled over the 20 levels: 800 of 1000 plays (80 %) and 40 of 60 (67 %) are
    /// certain breaches, while 2 of 3 on seven levels and all on the rest makes 53 of 60 (88 %),
    /// reported but within the margin.
    /// </summary>
    [Theory]
    [InlineData(Normal, Players.Edge, 50, 40, 20, true)]
    [InlineData(Hard, Players.Circle, 3, 2, 20, true)]
    [InlineData(Relaxed, Players.Edge, 3, 2, 7, false)]
    public void A_walk_the_viruses_seldom_catch_within_two_minutes_is_reported_over_all_levels(string preset, string walker, int plays, int caught, int onLevels, bool certain)
    {
        // The first levels catch only some of the plays, the others all.
        var cells = Healthy();
        for (int level = 1; level <= 20; level++) With(cells, Plays(preset, level, walker, plays, 0, caught: level <= onLevels ? caught : plays));
        var b = Assert.Single(Rules.Check(cells));
        Assert.Contains("caught within 120 s", b.Rule);
        Assert.Contains($"{walker} was caught", b.Detail);
        Assert.Equal(certain, b.Certain);
    }

    [Fact]
    public void A_lazy_way_that_seldom_wins_after_a_long_walk_breaks_no_rule_of_a_level_length()
    {
        // The circle's five wins take 140 to 144 s, all over 120 s and enough for median bounds,
        // so it is not a lack of samples that keeps the length rule quiet.
        var cells = With(Healthy(), Plays(Hard, 6, Players.Circle, 200, 5, seconds: 140), Plays(Normal, 9, Players.Run, 200, 2, seconds: 125));
        Assert.Empty(Rules.Check(cells));
    }

    [Fact]
    public void A_walk_caught_later_than_two_minutes_is_not_caught()
    {
        // The time of the catch decides, not the length of the play: 119 s counts although that
        // play lasts 130 s, while 121 s and no catch at all do not.
        var c = new Cell(Normal, 1, Players.Edge);
        c.Add(won: false, 130, caughtSeconds: 119);
        c.Add(won: false, 300, timedOut: true, caughtSeconds: 121);
        c.Add(won: false, 300, timedOut: true);
        Assert.Equal((1, 3, 2), (c.Caught, c.Plays, c.TimedOut));
    }

    [Theory]
    [InlineData(35, 50, true)]
    [InlineData(44, 46, false)]
    public void A_block_won_more_often_than_the_one_before_is_reported(int earlierWins, int laterWins, bool certain)
    {
        var cells = Healthy();
        for (int level = 2; level <= 5; level++) With(cells, Plays(Normal, level, Players.Casual, 50, earlierWins));
        for (int level = 6; level <= 10; level++) With(cells, Plays(Normal, level, Players.Casual, 50, laterWins));
        // Only the block rule is picked out, because the flat win counts can break others: 50 wins
        // at level 10 are followed by the healthy 28 at level 11, a 44-point drop.
        var b = Assert.Single(Rules.Check(cells), b => b.Rule.Contains("block"));
        Assert.Contains("levels 6-10", b.Detail);
        Assert.Equal(certain, b.Certain);
    }

    /// <summary>
    /// The expected bounds fit z = 1.645, a two-sided 90 % interval: for 0 of 10 the upper one is
    /// 2.706 / (10 + 2.706) = 0.2130, and 10 of 10 mirrors it. A different z breaks these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2130)]
    [InlineData(10, 10, 0.7870, 1.0)]
    [InlineData(25, 50, 0.3867, 0.6133)]
    public void Rates_have_wilson_bounds(int hits, int n, double low, double high)
    {
        var (l, h) = Stats.Wilson(hits, n);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [Fact]
    public void A_median_has_bounds_from_five_samples_on()
    {
        // Five samples: all five fall on one side of the median one time in 32, so the extremes bound it.
        Assert.Equal((1.0, 5.0), Stats.MedianBounds([1, 2, 3, 4, 5]));
        // With four samples, all fall on a given side of the median one time in 16, so even the
        // extremes are not taken as bounds and both ends are infinite.
        var (low, high) = Stats.MedianBounds([1, 2, 3, 4]);
        Assert.True(double.IsNegativeInfinity(low) && double.IsPositiveInfinity(high));
        // Each value equals its rank, so the bounds read as ranks around the median of 50.5. The
        // ranges leave room for a small change in how the ranks are rounded.
        double[] many = [.. Enumerable.Range(1, 100).Select(i => (double)i)];
        var (l, h) = Stats.MedianBounds(many);
        Assert.InRange(l, 40, 45);
        Assert.InRange(h, 56, 61);
    }
}
