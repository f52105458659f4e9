/*
 * Gathers the plays of each level and strategy into counts and judges them against the limits a
 * level table must keep. Runner.Measure adds every play to its Cell; Rules.Check then reads the
 * filled cells and returns a Breach for each figure outside its limit. A breach is Certain only
 * when the statistical bound lies outside as well, and only such a breach makes the program exit
 * with 3. Chart and Report use the same constants, so the drawn limits and printed blocks follow
 * the check.
 */
using System.Globalization;

namespace Spinblade.Balance;

/// <summary>The plays of one level with one strategy.</summary>
public sealed class Cell
{
    /// <summary>
    /// Ascending at all times: the binary search in Add depends on it.
    /// </summary>
    readonly List<double> _wonSeconds = [];

    public Cell(int level, string strategy)
    {
        Level = level;
        Strategy = strategy;
    }

    public int Level { get; }
    public string Strategy { get; }
    public int Plays { get; private set; }
    public int Wins { get; private set; }
    /// <summary>Plays that reached the frame bound with the level still going: neither won nor lost.</summary>
    public int TimedOut { get; private set; }
    /// <summary>
    /// Plays that timed out are in neither Wins nor Losses but still in Plays: 50 plays with 20
    /// wins and 5 timed out leave 25 losses and a win rate of 0.4.
    /// </summary>
    public int Losses => Plays - Wins - TimedOut;
    public double WinRate => Plays == 0 ? 0 : Wins / (double)Plays;
    /// <summary>Seconds of the won plays, from Play to the win, shortest first.</summary>
    public IReadOnlyList<double> WonSeconds => _wonSeconds;
    /// <summary>
    /// Callers look at Wins first, since without a win there are no times to take a median of.
    /// </summary>
    public double MedianWonSeconds => Stats.Median(_wonSeconds);

    /// <summary>
    /// A timeout outranks won, and the seconds are kept for wins only.
    /// </summary>
    public void Add(bool won, double seconds, bool timedOut = false)
    {
        Plays++;
        if (timedOut) TimedOut++;
        else if (won)
        {
            Wins++;
            // When the value is not found, BinarySearch returns the complement of the index of the
            // next larger one: 25 in 10, 20, 30 gives ~2, so it goes in at 2, before 30.
            int at = _wonSeconds.BinarySearch(seconds);
            _wonSeconds.Insert(at < 0 ? ~at : at, seconds);
        }
    }
}

/// <summary>A rule of the level table that the plays show broken, beyond doubt or only at their face value.</summary>
public sealed record Breach(string Rule, string Detail, bool Certain);

/// <summary>
/// The rules a level table is tuned to. Each is checked twice: at face value (the measured rates and
/// medians), and with the one-sided 95 % bounds of <see cref="Stats"/>, which alone fail the tool, so the
/// margin grows as the seeds get fewer.
/// </summary>
public static class Rules
{
    public const double StillLosesAtLeast = 0.90, FirstWonAtLeast = 0.95, LastWonFrom = 0.20, LastWonTo = 0.60;
    public const double MedianFrom = 20, MedianTo = 120;
    /// <summary>
    /// The rule names in Check spell out "level 3" and "20 to 120 s" as text, so they have to
    /// change together with these constants.
    /// </summary>
    public const int StillFromLevel = 3, BlockSize = 5;

    /// <summary>
    /// Rules whose cells were not measured are passed over, and no cells give an empty list.
    /// </summary>
    public static List<Breach> Check(IReadOnlyList<Cell> cells)
    {
        var breaches = new List<Breach>();
        Cell? Find(int level, string strategy) => cells.FirstOrDefault(c => c.Level == level && c.Strategy == strategy);
        int last = cells.Count == 0 ? 0 : cells.Max(c => c.Level);

        foreach (var c in cells.Where(c => c.Strategy == Strategies.Wiggle && c.Level >= StillFromLevel).OrderBy(c => c.Level))
        {
            // Timeouts count against this rule: 44 losses and 6 timeouts in 50 plays make 0.88, a
            // breach without a single win.
            double lost = c.Losses / (double)Math.Max(1, c.Plays);
            var (_, high) = Stats.Wilson(c.Losses, c.Plays);
            if (lost < StillLosesAtLeast)
                breaches.Add(new Breach("a still player loses from level 3 on",
                    $"level {c.Level}: {Strategies.Wiggle} lost {Percent(lost)} ({c.Losses}/{c.Plays}, at most {Percent(high)}), below {Percent(StillLosesAtLeast)}",
                    high < StillLosesAtLeast));
        }

        if (Find(1, Strategies.Autoplay) is { } first)
        {
            var (_, high) = Stats.Wilson(first.Wins, first.Plays);
            if (first.WinRate < FirstWonAtLeast)
                breaches.Add(new Breach("the autoplay player wins level 1",
                    $"level 1: {Strategies.Autoplay} won {Percent(first.WinRate)} ({first.Wins}/{first.Plays}, at most {Percent(high)}), below {Percent(FirstWonAtLeast)}",
                    high < FirstWonAtLeast));
        }

        var blocks = cells.Where(c => c.Strategy == Strategies.Autoplay)
            .GroupBy(c => (c.Level - 1) / BlockSize).OrderBy(g => g.Key)
            .Select(g => (From: g.Min(c => c.Level), To: g.Max(c => c.Level), Wins: g.Sum(c => c.Wins), Plays: g.Sum(c => c.Plays)))
            .ToList();
        // Each block is compared with the one before it in the list; if only levels 1 and 11 were
        // measured, those two are neighbours.
        for (int i = 1; i < blocks.Count; i++)
        {
            var (earlier, later) = (blocks[i - 1], blocks[i]);
            double a = later.Wins / (double)Math.Max(1, later.Plays), b = earlier.Wins / (double)Math.Max(1, earlier.Plays);
            var (low, _) = Stats.Difference(later.Wins, later.Plays, earlier.Wins, earlier.Plays);
            // An equal rate is a breach too, as the rule asks for a fall. It is certain when even
            // the lower bound of later minus earlier is not below zero.
            if (a >= b)
                breaches.Add(new Breach("the autoplay player's win rate falls block by block",
                    $"levels {later.From}-{later.To}: {Strategies.Autoplay} won {Percent(a)}, not below levels {earlier.From}-{earlier.To}'s {Percent(b)} (the difference is at least {Points(low)})",
                    low >= 0));
        }

        if (last > 0 && Find(last, Strategies.Autoplay) is { } end)
        {
            var (low, high) = Stats.Wilson(end.Wins, end.Plays);
            if (end.WinRate < LastWonFrom || end.WinRate > LastWonTo)
                breaches.Add(new Breach("the autoplay player wins the last level sometimes",
                    $"level {last}: {Strategies.Autoplay} won {Percent(end.WinRate)} ({end.Wins}/{end.Plays}, {Percent(low)} to {Percent(high)}), outside {Percent(LastWonFrom)} to {Percent(LastWonTo)}",
                    high < LastWonFrom || low > LastWonTo));
        }

        // Holds for every strategy, not just autoplay; levels without a win have no median to
        // judge.
        foreach (var c in cells.Where(c => c.Wins > 0).OrderBy(c => c.Level))
        {
            double median = c.MedianWonSeconds;
            var (low, high) = Stats.MedianBounds(c.WonSeconds);
            if (median < MedianFrom || median > MedianTo)
                breaches.Add(new Breach("a won level takes 20 to 120 s at the median",
                    $"level {c.Level}: {c.Strategy} won in {Seconds(median)} at the median ({Seconds(low)} to {Seconds(high)}, {c.Wins} wins)",
                    high < MedianFrom || low > MedianTo));
        }
        return breaches;
    }

    /// <summary>
    /// Rounded to whole percents, so 43 of 48 reads "90 %" even where it is reported as below 90 %;
    /// the counts printed beside it show the difference.
    /// </summary>
    static string Percent(double p) => (p * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
    /// <summary>
    /// The three sections are for positive, negative and zero: 0.03 gives "+3 points", -0.12 gives
    /// "-12 points".
    /// </summary>
    static string Points(double p) => (p * 100).ToString("+0;-0;0", CultureInfo.InvariantCulture) + " points";
    /// <summary>
    /// A bound can be infinite, and is then shown as a sign without a unit.
    /// </summary>
    static string Seconds(double s) => double.IsInfinity(s) ? (s > 0 ? "∞" : "-∞") : s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
