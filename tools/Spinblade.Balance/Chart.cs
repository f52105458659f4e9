/*
 * Draws a measurement as one PNG holding two stacked plots that share the level axis: win rates
 * with error bars on top, median won times below. Save adds the shapes for the rules first, from
 * the constants in Rules, and then lays one series per strategy over them. The same cells feed the
 * console report, so both show one set of figures. The font has to be registered before the
 * picture is rendered, and axis limits are set once the data is in.
 */
using ScottPlot;

namespace Spinblade.Balance;

/// <summary>The chart of a measurement: win rates above, median won times below, with the rules drawn in.</summary>
public static class Chart
{
    /// <summary>
    /// Doubles as the list of strategies that Save draws: one without an entry here is left out of
    /// both plots.
    /// </summary>
    static readonly Dictionary<string, Color> Colours = new()
    {
        [Strategies.Wiggle] = Color.FromHex("#d1495b"),
        [Strategies.Circling] = Color.FromHex("#edae49"),
        [Strategies.Autoplay] = Color.FromHex("#00798c"),
    };

    public static void Save(string path, IReadOnlyList<Cell> cells, int seeds)
    {
        // Max below throws on an empty sequence, so without cells no file is written at all.
        if (cells.Count == 0) return;
        UseGameFont();
        int last = cells.Max(c => c.Level);
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        var rates = multiplot.GetPlot(0);
        var times = multiplot.GetPlot(1);

        // The rules, under the measurements.
        var rule = Color.FromHex("#888888");
        if (last >= Rules.StillFromLevel)
        {
            // The rule is stated in losses and the plot shows wins, so 0.90 lost becomes a line at
            // 10 %. It runs from 2.7 to 0.3 past the last level.
            var still = rates.Add.Scatter(new double[] { Rules.StillFromLevel - 0.3, last + 0.3 }, new[] { (1 - Rules.StillLosesAtLeast) * 100, (1 - Rules.StillLosesAtLeast) * 100 }, rule);
            still.MarkerSize = 0;
            still.LinePattern = LinePattern.Dashed;
            still.LegendText = "wiggle wins at most";
        }
        var first = rates.Add.Scatter(new double[] { 1 }, new[] { Rules.FirstWonAtLeast * 100 }, rule);
        first.MarkerShape = MarkerShape.FilledTriangleUp;
        first.MarkerSize = 10;
        first.LegendText = "autoplay wins at least";
        // The box is centred on the highest level among the cells, which need not be the table's
        // last when only some levels were measured.
        var end = rates.Add.Rectangle(last - 0.3, last + 0.3, Rules.LastWonFrom * 100, Rules.LastWonTo * 100);
        end.FillStyle.Color = rule.WithAlpha(0.25);
        end.LineStyle.Width = 0;
        end.LegendText = "autoplay wins the last level";
        var band = times.Add.VerticalSpan(Rules.MedianFrom, Rules.MedianTo);
        band.FillStyle.Color = rule.WithAlpha(0.18);
        band.LineStyle.Width = 0;

        foreach (var (strategy, colour) in Colours)
        {
            var mine = cells.Where(c => c.Strategy == strategy).OrderBy(c => c.Level).ToList();
            if (mine.Count == 0) continue;
            double[] xs = [.. mine.Select(c => (double)c.Level)];
            double[] ys = [.. mine.Select(c => c.WinRate * 100)];
            var line = rates.Add.Scatter(xs, ys, colour);
            line.LegendText = strategy;
            line.LineWidth = 2;
            line.MarkerSize = 6;
            // An error bar takes distances from the point, not positions: a rate of 40 % with
            // bounds of 30 and 52 % gives 10 down and 12 up.
            double[] up = [.. mine.Select(c => (Stats.Wilson(c.Wins, c.Plays).High - c.WinRate) * 100)];
            double[] down = [.. mine.Select(c => (c.WinRate - Stats.Wilson(c.Wins, c.Plays).Low) * 100)];
            var bars = new ScottPlot.Plottables.ErrorBar(xs, ys, null, null, up, down) { Color = colour.WithAlpha(0.6) };
            rates.Add.Plottable(bars);

            // A median of fewer wins than five says little; those levels are left out.
            var won = mine.Where(c => c.Wins >= 5).ToList();
            // Skips only the lower plot; the win rates of this strategy are already drawn.
            if (won.Count == 0) continue;
            double[] wonAt = [.. won.Select(c => (double)c.Level)], medians = [.. won.Select(c => c.MedianWonSeconds)];
            var median = times.Add.Scatter(wonAt, medians, colour);
            median.LegendText = strategy;
            median.LineWidth = 2;
            median.MarkerSize = 6;
        }

        rates.Title($"Win rate per level ({seeds} seeds; bars: one-sided 95 % bounds; grey: the rules)");
        rates.YLabel("levels won (%)");
        rates.Axes.SetLimits(0.5, last + 0.5, -3, 103);
        rates.ShowLegend(Alignment.UpperRight);
        // The five wins and the 20 to 120 s are plain text here, so they must change along with
        // the filter above and the constants in Rules.
        times.Title("Median time of a won level, where five or more were won (grey: 20 to 120 s)");
        times.YLabel("seconds from Play to the win");
        times.XLabel("level");
        times.Axes.AutoScale();
        times.Axes.SetLimitsX(0.5, last + 0.5);
        // At least 140 keeps the upper edge of the band, 120 s, in view; a median of 200 s raises
        // the top to 220. DefaultIfEmpty keeps Max from throwing when nothing was won.
        times.Axes.SetLimitsY(0, Math.Max(140, cells.Where(c => c.Wins > 0).Select(c => c.MedianWonSeconds).DefaultIfEmpty(0).Max() * 1.1));
        times.ShowLegend(Alignment.UpperLeft);
        foreach (var p in new[] { rates, times })
            p.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);

        // The full path gives even a bare file name a folder; null is left for a root path.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        multiplot.SavePng(path, 1000, 900);
    }

    // Skia's self-contained build finds no system fonts, so the chart is set in the game's own.
    static void UseGameFont()
    {
        string fonts = Path.Combine(SpinbladeGame.AssetsDirectory, "fonts");
        // Both files go under one family name, told apart by the bold flag. Fonts.Default is
        // static, so the choice outlives this call.
        Fonts.AddFontFile("Quicksand", Path.Combine(fonts, "Quicksand-Medium.ttf"), bold: false, italic: false);
        Fonts.AddFontFile("Quicksand", Path.Combine(fonts, "Quicksand-Bold.ttf"), bold: true, italic: false);
        Fonts.Default = "Quicksand";
    }
}
