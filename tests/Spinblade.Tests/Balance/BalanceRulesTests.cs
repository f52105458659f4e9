using Spinblade.Balance;

namespace Spinblade.Tests.Balance;

/// <summary>The balance tool's rules, on figures made up to sit either side of each one.</summary>
public sealed class BalanceRulesTests
{
    const int Seeds = 50;

    /// <summary>Ten levels: a still player who loses from level 3 on, an automatic player from 98 % down to 30 %, wins of 40 s.</summary>
    static Dictionary<(string, int), LevelFigures> Good()
    {
        int[] still = [50, 50, 0, 0, 0, 0, 0, 0, 0, 0];
        int[] auto = [49, 47, 30, 28, 26, 24, 22, 20, 17, 15];
        var f = new Dictionary<(string, int), LevelFigures>();
        for (int l = 0; l < 10; l++)
        {
            f[("wiggle", l)] = new LevelFigures("wiggle", l, Seeds, still[l], still[l] > 0 ? 40 : double.NaN);
            f[("autoplay", l)] = new LevelFigures("autoplay", l, Seeds, auto[l], 40);
        }
        return f;
    }

    static List<string> Check(Action<Dictionary<(string, int), LevelFigures>> change)
    {
        var figures = Good();
        change(figures);
        return Rules.Check(new Weighing { Players = ["wiggle", "autoplay"], Levels = 10, Figures = figures }, Seeds);
    }

    static void Set(Dictionary<(string, int), LevelFigures> f, string player, int level, int won, double median = 40) =>
        f[(player, level)] = new LevelFigures(player, level, Seeds, won, median);

    [Fact]
    public void A_table_within_every_rule_passes() => Assert.Empty(Check(_ => { }));

    [Theory]
    // A still player: 3 wins in 50 can be chance at a true 10 %; 12 cannot.
    [InlineData("wiggle", 4, 3, 40, null)]
    [InlineData("wiggle", 4, 12, 40, "wiggling player wins level 5")]
    // Level 1 for the automatic player: 45 of 50 may still be 95 %; 40 is not.
    [InlineData("autoplay", 0, 45, 40, null)]
    [InlineData("autoplay", 0, 40, 40, "wins level 1")]
    // The last level, 20 % to 60 %: 6 and 34 of 50 are within reach of it, 3 and 38 are not.
    [InlineData("autoplay", 9, 6, 40, null)]
    [InlineData("autoplay", 9, 3, 40, "the last level")]
    [InlineData("autoplay", 9, 38, 40, "the last level")]
    // Wins that take too short or too long.
    [InlineData("autoplay", 3, 28, 15, "level 4 is won")]
    [InlineData("autoplay", 3, 28, 130, "level 4 is won")]
    public void A_figure_breaks_its_rule_only_past_the_margin_of_its_seeds(string player, int level, int won, double median, string? broken)
    {
        var found = Check(f => Set(f, player, level, won, median));
        if (broken is null) Assert.Empty(found);
        else Assert.Contains(found, b => b.Contains(broken, StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_five_levels_must_be_won_less_often_than_the_first_five()
    {
        var found = Check(f =>
        {
            for (int l = 5; l < 9; l++) Set(f, "autoplay", l, 45);
        });
        Assert.Contains(found, b => b.Contains("levels 6-10", StringComparison.Ordinal));
    }
}
