/*
 * Sums up play results into a win rate and a median winning time for each pair of player and
 * level, then judges, prints and draws them. Weighing.Of comes first and fills the figures; Print,
 * Rules.Check and Chart.Write only read them. Levels count from 0 in the keys and from 1 in the
 * text and the chart. A level without a win has NaN as its median, which each reader leaves out in
 * its own way.
 */
using System.Globalization;

namespace Spinblade.Balance;

/// <summary>One player on one level over every seed.</summary>
sealed record LevelFigures(string Player, int Level, int Played, int Won, double MedianWinSeconds)
{
    public double WinRate => Played == 0 ? 0 : Won / (double)Played;
}

sealed class Weighing
{
    public required string[] Players { get; init; }
    public required int Levels { get; init; }
    public required Dictionary<(string Player, int Level), LevelFigures> Figures { get; init; }

    /// <summary>
    /// Throws KeyNotFoundException for a player not weighed or a level outside 0 to Levels - 1; Of
    /// enters a figure for each pair, even one with no runs.
    /// </summary>
    public LevelFigures this[string player, int level] => Figures[(player, level)];

    public static Weighing Of(List<Result> results, int levels, string[] players, int seeds)
    {
        var figures = new Dictionary<(string, int), LevelFigures>();
        foreach (var p in players)
            for (int l = 0; l < levels; l++)
            {
                var runs = results.Where(r => r.Player == p && r.Level == l).ToList();
                var wins = runs.Where(r => r.Won).Select(r => r.Seconds).Order().ToList();
                // The times are sorted, so an odd count takes the middle one and an even count the
                // mean of the two around the middle: 30, 40, 50 and 60 s give 45.
                double median = wins.Count == 0 ? double.NaN : wins.Count % 2 == 1 ? wins[wins.Count / 2] : (wins[wins.Count / 2 - 1] + wins[wins.Count / 2]) / 2;
                figures[(p, l)] = new LevelFigures(p, l, runs.Count, wins.Count, median);
            }
        return new Weighing { Players = players, Levels = levels, Figures = figures };
    }

    /// <summary>The table of win rates and median times of a win, a row per level.</summary>
    public void Print(TextWriter o)
    {
        o.Write("level");
        foreach (var p in Players) o.Write($" | {p,-8} win  median");
        o.WriteLine();
        for (int l = 0; l < Levels; l++)
        {
            o.Write($"{l + 1,5}");
            foreach (var p in Players)
            {
                var f = this[p, l];
                string median = double.IsNaN(f.MedianWinSeconds) ? "    -" : string.Create(CultureInfo.InvariantCulture, $"{f.MedianWinSeconds,4:0} s");
                o.Write(string.Create(CultureInfo.InvariantCulture, $" | {"",-8} {f.WinRate * 100,3:0}% {median}"));
            }
            o.WriteLine();
        }
    }
}

/// <summary>The rules the table keeps; a figure breaks one only when it is past it by more than its seeds can explain.</summary>
static class Rules
{
    /// <summary>The Wilson interval at 95 % of a rate seen as <paramref name="won"/> of <paramref name="played"/>.</summary>
    public static (double Low, double High) Interval(int won, int played)
    {
        // No plays give the whole range, so neither bound can be past a limit and Check stays
        // silent.
        if (played == 0) return (0, 1);
        const double z = 1.96;
        // As a double, n keeps the divisions below fractional and n * n from overflowing an int.
        // For 0 wins in 20 plays, centre and half are both about 0.081, which gives bounds of 0
        // and 0.161.
        double p = won / (double)played, n = played;
        double centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// Returns a sentence for each broken rule, and an empty list when they all hold. The rules for
    /// a player are passed over when that player was not weighed.
    /// </summary>
    public static List<string> Check(Weighing w, int seeds)
    {
        var broken = new List<string>();
        string Pct(double v) => string.Create(CultureInfo.InvariantCulture, $"{v * 100:0}%");
        if (w.Players.Contains("wiggle"))
            for (int l = 2; l < w.Levels; l++)
            {
                var f = w["wiggle", l];
                // The low bound must be past the limit, not the rate itself: of 20 plays, 4 wins
                // (low about 0.08) pass and 5 (about 0.11) break the rule.
                if (Interval(f.Won, f.Played).Low > 0.10) broken.Add($"a wiggling player wins level {l + 1} in {Pct(f.WinRate)} of seeds; at most 10% may.");
            }
        if (w.Players.Contains("autoplay"))
        {
            var first = w["autoplay", 0];
            if (Interval(first.Won, first.Played).High < 0.95) broken.Add($"the automatic player wins level 1 in {Pct(first.WinRate)}; it must in at least 95%.");
            var last = w["autoplay", w.Levels - 1];
            var (low, high) = Interval(last.Won, last.Played);
            // Broken only when the whole interval lies outside 20% to 60%; one that overlaps
            // either end passes.
            if (high < 0.20 || low > 0.60) broken.Add($"the automatic player wins the last level in {Pct(last.WinRate)}; it must in 20% to 60%.");
            double? before = null;
            // Blocks of five levels, the last one shorter if need be: 12 levels make 1-5, 6-10 and
            // 11-12.
            for (int b = 0; b * 5 < w.Levels; b++)
            {
                var block = Enumerable.Range(b * 5, Math.Min(5, w.Levels - b * 5)).Select(l => w["autoplay", l]).ToList();
                double rate = block.Sum(f => f.Won) / (double)Math.Max(1, block.Sum(f => f.Played));
                // The first block has nothing before it; from then on the rate must fall strictly,
                // so an equal one breaks the rule too.
                if (before is { } prior && rate >= prior)
                    broken.Add($"the automatic player wins levels {b * 5 + 1}-{b * 5 + block.Count} in {Pct(rate)}, not below the {Pct(prior)} of the five before.");
                before = rate;
            }
        }
        // Three wins are needed before a median counts, which also keeps out the NaN of a level
        // never won.
        foreach (var f in w.Figures.Values)
            if (f.Won >= 3 && (f.MedianWinSeconds < 20 || f.MedianWinSeconds > 120))
                broken.Add(string.Create(CultureInfo.InvariantCulture, $"level {f.Level + 1} is won by '{f.Player}' in {f.MedianWinSeconds:0} s at the median; a win takes 20 to 120 s."));
        return broken;
    }
}

static class Chart
{
    public static void Write(Weighing w, string file, int seeds)
    {
        // The game's own typeface: a bare machine may have no system font for the chart's text at all.
        string font = Path.Combine(SpinbladeGame.AssetsDirectory, "fonts", "Quicksand-Medium.ttf");
        ScottPlot.Fonts.AddFontFile("Quicksand", font);
        var plot = new ScottPlot.Plot();
        plot.Font.Set("Quicksand");
        double[] levels = [.. Enumerable.Range(1, w.Levels).Select(l => (double)l)];
        foreach (var p in w.Players)
        {
            var line = plot.Add.Scatter(levels, [.. Enumerable.Range(0, w.Levels).Select(l => w[p, l].WinRate * 100)]);
            line.LegendText = $"{p}: win rate";
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        if (w.Players.Contains("autoplay"))
        {
            // Levels without a win have no time to draw, so they are dropped and the line joins
            // the levels on either side.
            var times = Enumerable.Range(0, w.Levels).Where(l => !double.IsNaN(w["autoplay", l].MedianWinSeconds)).ToList();
            if (times.Count > 0)
            {
                var bars = plot.Add.Scatter(times.Select(l => l + 1.0).ToArray(), times.Select(l => w["autoplay", l].MedianWinSeconds).ToArray());
                bars.LegendText = "autoplay: median seconds of a win";
                bars.LinePattern = ScottPlot.LinePattern.Dotted;
                // Seconds go on the right axis, with limits of their own, as the left one is
                // scaled for percentages.
                bars.Axes.YAxis = plot.Axes.Right;
                plot.Axes.Right.Label.Text = "median seconds of a win";
                plot.Axes.SetLimitsY(0, 150, plot.Axes.Right);
            }
        }
        plot.Axes.SetLimitsY(-3, 103);
        plot.Axes.SetLimitsX(0.5, w.Levels + 0.5);
        plot.Axes.Left.Label.Text = "levels won (%)";
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Title($"Spinblade level table: {seeds} seeds a level and player");
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        // The full path gives even a bare file name a folder, the current one.
        if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } dir) Directory.CreateDirectory(dir);
        plot.SavePng(file, 1000, 560);
    }
}
