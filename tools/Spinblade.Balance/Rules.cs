/*
 * Tallies simulated plays and tests the tallies against the limits a level table is tuned to.
 * Cell.Add gathers the plays of one preset, level and player; Rules.Check then takes the finished
 * cells preset by preset, picks those a rule is about and passes them to small checkers that
 * append to one shared list. A checker reports when the measured value is out of bounds, and marks
 * the breach Certain when the confidence bound from Stats is out of bounds too. An empty list
 * therefore means that no measured value broke a rule.
 */
using System.Globalization;

namespace Spinblade.Balance;

/// <summary>The plays of one level by one player at one preset.</summary>
public sealed class Cell
{
    /// <summary>
    /// Kept in ascending order by Add, because Stats.Median and Stats.MedianBounds pick values by
    /// position and do not sort.
    /// </summary>
    readonly List<double> _wonSeconds = [];

    public Cell(string preset, int level, string player)
    {
        Preset = preset;
        Level = level;
        Player = player;
    }

    public string Preset { get; }
    public int Level { get; }
    public string Player { get; }
    public int Plays { get; private set; }
    public int Wins { get; private set; }
    /// <summary>Plays that reached the frame bound with the level still going: neither won nor lost.</summary>
    public int TimedOut { get; private set; }
    /// <summary>Plays in which a virus reached the character within <see cref="Rules.CaughtWithin"/> of Play.</summary>
    public int Caught { get; private set; }
    /// <summary>
    /// What remains after wins and timeouts: 50 plays with 30 wins and 5 timeouts leave 15 losses.
    /// </summary>
    public int Losses => Plays - Wins - TimedOut;
    /// <summary>
    /// Timed-out plays stay in the divisor, so they lower the rate just as losses do; a cell
    /// without plays gives 0, not NaN.
    /// </summary>
    public double WinRate => Plays == 0 ? 0 : Wins / (double)Plays;
    /// <summary>Seconds of the won plays, from Play to the win, shortest first.</summary>
    public IReadOnlyList<double> WonSeconds => _wonSeconds;
    public double MedianWonSeconds => Stats.Median(_wonSeconds);

    /// <summary>
    /// A timeout outranks won, so such a play adds neither a win nor a time. The default NaN for
    /// caughtSeconds stands for a play without a catch.
    /// </summary>
    public void Add(bool won, double seconds, bool timedOut = false, double caughtSeconds = double.NaN)
    {
        Plays++;
        // Counted beside the outcome, so a play can be both caught and won. A comparison with NaN
        // is false, which leaves uncaught plays out.
        if (caughtSeconds <= Rules.CaughtWithin) Caught++;
        if (timedOut) TimedOut++;
        else if (won)
        {
            Wins++;
            // For a value not in the list, BinarySearch returns the complement of the place where
            // it belongs: 20 in [10, 30] gives ~1, so it goes in at index 1. An equal time goes in
            // beside its match, so duplicates are kept.
            int at = _wonSeconds.BinarySearch(seconds);
            _wonSeconds.Insert(at < 0 ? ~at : at, seconds);
        }
    }
}

/// <summary>A rule of the level table that the plays show broken, beyond doubt or only at their face value.</summary>
public sealed record Breach(string Rule, string Detail, bool Certain);

/// <summary>
/// The rules a level table and its presets are tuned to. Each is checked twice: at face value (the measured
/// rates and medians), and with the one-sided 95 % bounds of <see cref="Stats"/>, which alone fail the tool,
/// so the margin grows as the seeds get fewer.
/// </summary>
public static class Rules
{
    /// <summary>
    /// Rates are fractions of plays; StepDropsAtMost is the difference of two such rates, so 0.15
    /// means 15 points.
    /// </summary>
    public const double FirstWonAtLeast = 0.90, StepDropsAtMost = 0.15, LastWonFrom = 0.10, LastWonTo = 0.35;
    public const double WiggleWinsAtMost = 0.05, TrivialWinsAtMost = 0.10, RelaxedLastWonAtLeast = 0.20;
    /// <summary>
    /// CaughtWithin and the two median limits are in seconds, CaughtAtLeast is a fraction.
    /// </summary>
    public const double CaughtAtLeast = 0.90, CaughtWithin = 120, MedianFrom = 20, MedianTo = 120;
    public const int WiggleFromLevel = 2, TrivialFromLevel = 3, BlockSize = 5;

    /// <summary>The person whose win rates a preset's rules are about.</summary>
    public static string PersonOf(string preset) => preset switch
    {
        Presets.Relaxed => Players.Relaxed,
        Presets.Hard => Players.Expert,
        _ => Players.Casual,
    };

    /// <summary>The players a preset's rules need.</summary>
    public static IReadOnlyList<string> PlayersOf(string preset) =>
        preset == Presets.Normal ? [Players.Casual, .. Players.Trivial] : [PersonOf(preset), .. Players.Walkers];

    public static List<Breach> Check(IReadOnlyList<Cell> cells)
    {
        var breaches = new List<Breach>();
        foreach (var preset in cells.Select(c => c.Preset).Distinct())
        {
            // The preset comes from the cells themselves, so this list has at least one cell and
            // the Max below cannot fail.
            var mine = cells.Where(c => c.Preset == preset).ToList();
            string person = PersonOf(preset);
            var rates = mine.Where(c => c.Player == person).OrderBy(c => c.Level).ToList();
            // Null when the person has no cell at that level, and the rules that ask for it are
            // then skipped.
            Cell? Level(int level) => rates.FirstOrDefault(c => c.Level == level);
            // The highest level among the cells, not in the table: a run of levels 1 to 10 has its
            // last-level rule applied to level 10.
            int last = mine.Max(c => c.Level);
            string Rule(string text) => $"{preset}: {text}";

            if (preset != Presets.Hard && Level(1) is { } first)
                AtLeast(breaches, Rule($"{person} wins level 1 in at least {Percent(FirstWonAtLeast)}"), first, first.Wins, FirstWonAtLeast, "won");
            if (preset == Presets.Normal)
            {
                Steps(breaches, Rule($"no step from one level to the next drops {person}'s win rate by more than {Points(StepDropsAtMost)}"), rates);
                Blocks(breaches, Rule($"{person} wins each block of five levels less often than the one before"), rates);
                foreach (var c in mine.Where(c => c.Player == Players.Wiggle && c.Level >= WiggleFromLevel).OrderBy(c => c.Level))
                    AtMost(breaches, Rule($"wiggle wins at most {Percent(WiggleWinsAtMost)} of every level from level {WiggleFromLevel} on"), c, c.Wins, WiggleWinsAtMost, "won");
                foreach (var c in mine.Where(c => Players.Trivial.Contains(c.Player) && c.Level >= TrivialFromLevel).OrderBy(c => c.Level))
                    AtMost(breaches, Rule($"no trivial strategy wins more than {Percent(TrivialWinsAtMost)} of any level from level {TrivialFromLevel} on"), c, c.Wins, TrivialWinsAtMost, "won");
            }
            if (Level(last) is { } end)
            {
                if (preset == Presets.Relaxed)
                    AtLeast(breaches, Rule($"{person} wins level {last} in at least {Percent(RelaxedLastWonAtLeast)}"), end, end.Wins, RelaxedLastWonAtLeast, "won");
                else
                    Between(breaches, Rule($"{person} wins level {last} in {Percent(LastWonFrom)} to {Percent(LastWonTo)}"), end, LastWonFrom, LastWonTo);
            }

            // Walking about must not stall a level: over all its levels, a walker is caught soon.
            foreach (var walker in Players.Walkers)
            {
                var walks = mine.Where(c => c.Player == walker).ToList();
                if (walks.Count == 0) continue;
                // The catches are pooled over the walker's levels, so one slow level can be made
                // up for by others; the message still names the level with the lowest share.
                int caught = walks.Sum(c => c.Caught), plays = walks.Sum(c => c.Plays);
                double rate = caught / (double)plays;
                var (_, high) = Stats.Wilson(caught, plays);
                // With no plays the rate is NaN, the comparison is false and nothing is reported.
                if (rate < CaughtAtLeast)
                    breaches.Add(new Breach(Rule($"an edge walk or circle is caught within {Seconds(CaughtWithin)} in at least {Percent(CaughtAtLeast)} of plays"),
                        $"{walker} was caught in {Percent(rate)} ({caught}/{plays}, at most {Percent(high)}); least on level {walks.MinBy(c => c.Caught / (double)Math.Max(1, c.Plays))!.Level}",
                        high < CaughtAtLeast));
            }

            // The length of a level as people play it: a lazy way's rare win after a long walk is no measure of it.
            foreach (var c in mine.Where(c => c.Wins > 0 && Players.IsPerson(c.Player)).OrderBy(c => c.Level))
            {
                // The filter on Wins above keeps NaN, the median of an empty list, out of this
                // comparison.
                double median = c.MedianWonSeconds;
                // With four wins or fewer the bounds are infinite (0.5^4 = 0.0625 is above 0.05),
                // so such a breach can't be Certain; five wins (0.031) are the first to give
                // finite bounds.
                var (low, high) = Stats.MedianBounds(c.WonSeconds);
                if (median < MedianFrom || median > MedianTo)
                    breaches.Add(new Breach(Rule($"a won level takes {Seconds(MedianFrom)} to {Seconds(MedianTo)} at the median"),
                        $"level {c.Level}: {c.Player} won in {Seconds(median)} at the median ({Seconds(low)} to {Seconds(high)}, {c.Wins} wins)",
                        high < MedianFrom || low > MedianTo));
            }
        }
        return breaches;
    }

    /// <summary>
    /// Certain needs the upper bound below the limit. Against 0.90, 17 of 20 is a breach but not a
    /// certain one (upper bound about 94 %), while 80 of 100 is certain (about 86 %). A cell
    /// without plays has rate 0 and upper bound 1, so it is reported as uncertain.
    /// </summary>
    static void AtLeast(List<Breach> breaches, string rule, Cell c, int hits, double bound, string what)
    {
        double rate = hits / (double)Math.Max(1, c.Plays);
        var (_, high) = Stats.Wilson(hits, c.Plays);
        if (rate < bound)
            breaches.Add(new Breach(rule, $"level {c.Level}: {c.Player} {what} {Percent(rate)} ({hits}/{c.Plays}, at most {Percent(high)})", high < bound));
    }

    /// <summary>
    /// The mirror of AtLeast, judged by the lower bound: 3 of 50 is 6 %, above a limit of 5 %, but
    /// its lower bound of about 2 % leaves it uncertain. A cell without plays passes.
    /// </summary>
    static void AtMost(List<Breach> breaches, string rule, Cell c, int hits, double bound, string what)
    {
        double rate = hits / (double)Math.Max(1, c.Plays);
        var (low, _) = Stats.Wilson(hits, c.Plays);
        if (rate > bound)
            breaches.Add(new Breach(rule, $"level {c.Level}: {c.Player} {what} {Percent(rate)} ({hits}/{c.Plays}, at least {Percent(low)})", low > bound));
    }

    /// <summary>
    /// Certain needs the whole interval on one side of the range; one that overlaps either edge
    /// leaves the breach uncertain.
    /// </summary>
    static void Between(List<Breach> breaches, string rule, Cell c, double from, double to)
    {
        var (low, high) = Stats.Wilson(c.Wins, c.Plays);
        if (c.WinRate < from || c.WinRate > to)
            breaches.Add(new Breach(rule, $"level {c.Level}: {c.Player} won {Percent(c.WinRate)} ({c.Wins}/{c.Plays}, {Percent(low)} to {Percent(high)})", high < from || low > to));
    }

    /// <summary>
    /// Needs the cells in level order, as Check sorts them, because it compares neighbours in the
    /// list.
    /// </summary>
    static void Steps(List<Breach> breaches, string rule, List<Cell> rates)
    {
        for (int i = 1; i < rates.Count; i++)
        {
            var (earlier, later) = (rates[i - 1], rates[i]);
            // Where a level was not measured, the cells on both sides of the gap are not a single
            // step and are not compared.
            if (later.Level != earlier.Level + 1) continue;
            double drop = earlier.WinRate - later.WinRate;
            // The earlier level goes first, so a positive difference is a drop and low is the
            // smallest drop the plays support. From 45 of 50 to 30 of 50 is 30 points, at least
            // about 16, and so certain.
            var (low, _) = Stats.Difference(earlier.Wins, earlier.Plays, later.Wins, later.Plays);
            if (drop > StepDropsAtMost)
                breaches.Add(new Breach(rule,
                    $"level {earlier.Level} to level {later.Level}: {later.Player} won {Percent(earlier.WinRate)} then {Percent(later.WinRate)} (the drop is at least {Points(low)})",
                    low > StepDropsAtMost));
        }
    }

    static void Blocks(List<Breach> breaches, string rule, List<Cell> rates)
    {
        // Integer division puts levels 1 to 5 in block 0 and 6 to 10 in block 1. From and To are
        // the levels measured, which may be fewer than the block holds.
        var blocks = rates.GroupBy(c => (c.Level - 1) / BlockSize).OrderBy(g => g.Key)
            .Select(g => (From: g.Min(c => c.Level), To: g.Max(c => c.Level), Wins: g.Sum(c => c.Wins), Plays: g.Sum(c => c.Plays)))
            .ToList();
        for (int i = 1; i < blocks.Count; i++)
        {
            var (earlier, later) = (blocks[i - 1], blocks[i]);
            // Here a is the later block and b the earlier one, the same order as in the call to
            // Difference, so low >= 0 means the later block is won at least as often.
            double a = later.Wins / (double)Math.Max(1, later.Plays), b = earlier.Wins / (double)Math.Max(1, earlier.Plays);
            var (low, _) = Stats.Difference(later.Wins, later.Plays, earlier.Wins, earlier.Plays);
            // Equal rates count as a breach too, since the rule asks for a fall from block to
            // block.
            if (a >= b)
                breaches.Add(new Breach(rule,
                    $"levels {later.From}-{later.To}: won {Percent(a)}, not below levels {earlier.From}-{earlier.To}'s {Percent(b)} (the difference is at least {Points(low)})",
                    low >= 0));
        }
    }

    /// <summary>
    /// Rounded for the message alone: a rate of 0.896 prints as 90 % and still breaks a limit of
    /// 0.90.
    /// </summary>
    static string Percent(double p) => (p * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
    static string Points(double p) => (p * 100).ToString("0", CultureInfo.InvariantCulture) + " points";
    /// <summary>
    /// The infinities come from MedianBounds when there are too few wins, and are printed without a
    /// unit.
    /// </summary>
    static string Seconds(double s) => double.IsInfinity(s) ? (s > 0 ? "∞" : "-∞") : s.ToString("0.#", CultureInfo.InvariantCulture) + " s";
}
