/*
 * Checks how Cli.Parse turns an argument list into a BalanceOptions. One test sets many options at
 * once, one leaves them out to see the defaults, and one feeds it bad lines and compares the start
 * of the ArgumentException's message.
 */
namespace Spinblade.Balance.Tests;

/// <summary>The tool's command line: what .ci/run and a balancer type, and the one sentence a mistake gets.</summary>
public sealed class CliTests
{
    [Fact]
    public void Every_option_reaches_its_setting_and_the_last_of_a_repeat_wins()
    {
        // Seeds is given twice, first as two arguments and last as --seeds=5, so the expected 5
        // covers both the repeat and the equals form. The -4 must be read as a value despite its
        // dash, and the chart name none becomes null.
        var o = Cli.Parse(["--seeds", "3", "--first-seed", "-4", "--table", "t.json", "--difficulty", "d.json", "--jobs", "2",
            "--chart", "none", "--max-seconds", "90", "--level", "1,3", "--preset", "hard,Relaxed", "--player", "expert,still", "--seeds=5"]);
        Assert.Equal((5, -4, "t.json", "d.json", 2, (string?)null, 90.0), (o.Seeds, o.FirstSeed, o.Table, o.Difficulty, o.Jobs, o.Chart, o.MaxSeconds));
        Assert.Equal([1, 3], o.Levels);
        Assert.Equal([Presets.Hard, Presets.Relaxed], o.Presets);
        Assert.Equal(["expert", "still"], o.Players);
    }

    [Fact]
    public void No_option_keeps_every_default()
    {
        Assert.Equal(new BalanceOptions(), Cli.Parse([]));
        Assert.Equal(Path.Combine("docs", "balance.png"), Cli.Parse(["--seeds", "1"]).Chart);
    }

    [Theory]
    [InlineData("--seeds", "The option --seeds needs a value.")]
    [InlineData("--seeds 0", "--seeds takes a number above 0, not '0'.")]
    [InlineData("--first-seed x", "--first-seed takes a whole number, not 'x'.")]
    [InlineData("--level 1,,2", "--level takes a whole number, not ''.")]
    [InlineData("--preset easy", "There is no preset 'easy'")]
    [InlineData("--player nobody", "There is no player 'nobody'")]
    [InlineData("--speed 2", "There is no option --speed.")]
    [InlineData("3", "There is no option 3.")]
    [InlineData("--seeds 3 4", "There is no option 4.")]
    public void A_bad_line_is_refused_in_one_sentence(string line, string message)
    {
        // The split turns "--seeds 3 4" into three arguments: 3 is taken as the value, which
        // leaves 4 to be refused as an unknown option.
        var e = Assert.Throws<ArgumentException>(() => Cli.Parse(line.Split(' ')));
        Assert.StartsWith(message, e.Message);
    }
}
