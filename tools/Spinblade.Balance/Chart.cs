/*
 * Draws one win-rate panel for each preset found in the cells, then one last panel with the median
 * won times, and saves them as a single PNG. Save takes the panels by index: 0 up to the number of
 * presets are the rates, and the index after them is the times. Within a rate panel the rules go
 * in first, so the measured lines lie over them. Rates and rule limits are fractions and are
 * multiplied by 100 on the way in, since the axis is in percent.
 */
using ScottPlot;

namespace Spinblade.Balance;

/// <summary>The chart of a measurement: each preset's win rates with its rules drawn in, then the median won times.</summary>
public static class Chart
{
    /// <summary>
    /// Keyed by player, so that a person keeps one colour in the rate panels and in the times
    /// panel.
    /// </summary>
    static readonly Dictionary<string, Color> Colours = new()
    {
        [Players.Expert] = Color.FromHex("#003f5c"),
        [Players.Casual] = Color.FromHex("#00798c"),
        [Players.Relaxed] = Color.FromHex("#2e933c"),
        [Players.Still] = Color.FromHex("#7a5195"),
        [Players.Wiggle] = Color.FromHex("#d1495b"),
        [Players.Corner] = Color.FromHex("#a05195"),
        [Players.Edge] = Color.FromHex("#edae49"),
        [Players.Circle] = Color.FromHex("#f95d6a"),
        [Players.Run] = Color.FromHex("#8c6d31"),
        [Players.Middle] = Color.FromHex("#ff7c43"),
    };

    public static void Save(string path, IReadOnlyList<Cell> cells, int seeds)
    {
        // Max below throws on an empty list; with nothing measured, no file is written.
        if (cells.Count == 0) return;
        // Set before the plots are made, because labels take the default font as they are created.
        UseGameFont();
        // The highest level over all presets, so that the panels share one level axis and line up.
        int last = cells.Max(c => c.Level);
        var presets = cells.Select(c => c.Preset).Distinct().ToList();
        var multiplot = new Multiplot();
        multiplot.AddPlots(presets.Count + 1);
        var rule = Color.FromHex("#888888");

        for (int i = 0; i < presets.Count; i++)
        {
            string preset = presets[i], person = Rules.PersonOf(preset);
            var rates = multiplot.GetPlot(i);
            // The rules about the preset's person, under the measurements.
            if (preset != Presets.Hard)
            {
                // A single point at level 1: the triangle points up because the rule is a lower
                // bound.
                var first = rates.Add.Scatter(new double[] { 1 }, new[] { Rules.FirstWonAtLeast * 100 }, rule);
                first.MarkerShape = MarkerShape.FilledTriangleUp;
                first.MarkerSize = 10;
                first.LegendText = $"{person} wins at least";
            }
            if (preset == Presets.Relaxed)
            {
                // The relaxed preset has only a lower bound at the last level, hence a marker; the
                // other presets have a range, hence a box.
                var end = rates.Add.Scatter(new double[] { last }, new[] { Rules.RelaxedLastWonAtLeast * 100 }, rule);
                end.MarkerShape = MarkerShape.FilledTriangleUp;
                end.MarkerSize = 10;
            }
            else
            {
                // The box is centred on the last level: with last = 20 it runs from 19.7 to 20.3.
                var end = rates.Add.Rectangle(last - 0.3, last + 0.3, Rules.LastWonFrom * 100, Rules.LastWonTo * 100);
                end.FillStyle.Color = rule.WithAlpha(0.25);
                end.LineStyle.Width = 0;
                end.LegendText = $"{person} wins the last level";
            }
            if (preset == Presets.Normal)
            {
                // Two points at the same height make a level line; the marker size of 0 hides its
                // ends.
                var trivial = rates.Add.Scatter(new double[] { Rules.TrivialFromLevel - 0.3, last + 0.3 }, new[] { Rules.TrivialWinsAtMost * 100, Rules.TrivialWinsAtMost * 100 }, rule);
                trivial.MarkerSize = 0;
                trivial.LinePattern = LinePattern.Dashed;
                trivial.LegendText = "a trivial strategy wins at most";
            }

            foreach (var player in cells.Where(c => c.Preset == preset).Select(c => c.Player).Distinct())
            {
                // Scatter joins points in the order given, so the levels must be sorted or the
                // line would double back.
                var mine = cells.Where(c => c.Preset == preset && c.Player == player).OrderBy(c => c.Level).ToList();
                var colour = Colours[player];
                double[] xs = [.. mine.Select(c => (double)c.Level)];
                double[] ys = [.. mine.Select(c => c.WinRate * 100)];
                var line = rates.Add.Scatter(xs, ys, colour);
                line.LegendText = player;
                bool isPerson = Players.IsPerson(player);
                line.LineWidth = isPerson ? 2.5f : 1.2f;
                line.MarkerSize = isPerson ? 6 : 3;
                if (!isPerson) line.LinePattern = LinePattern.Dotted;
                if (isPerson)
                {
                    // An error bar takes distances from its point, not absolute bounds, so the
                    // rate is subtracted from the upper bound here and the lower bound from the
                    // rate below. The two differ in length when the interval is not centred on the
                    // rate.
                    double[] up = [.. mine.Select(c => (Stats.Wilson(c.Wins, c.Plays).High - c.WinRate) * 100)];
                    double[] down = [.. mine.Select(c => (c.WinRate - Stats.Wilson(c.Wins, c.Plays).Low) * 100)];
                    rates.Add.Plottable(new ScottPlot.Plottables.ErrorBar(xs, ys, null, null, up, down) { Color = colour.WithAlpha(0.6) });
                }
            }
            rates.Title($"{preset}: win rate per level ({seeds} seeds; bars: one-sided 95 % bounds; grey: the rules)");
            rates.YLabel("levels won (%)");
            // The room beyond 0 and 100 keeps markers at those rates from being cut by the frame;
            // half a level at each side does the same for the first and last levels.
            rates.Axes.SetLimits(0.5, last + 0.5, -3, 103);
            rates.ShowLegend(Edge.Right);
        }

        // A median of fewer wins than five says little; those levels are left out.
        var times = multiplot.GetPlot(presets.Count);
        // A vertical span covers a range of the vertical axis, here seconds, over the full width.
        var band = times.Add.VerticalSpan(Rules.MedianFrom, Rules.MedianTo);
        band.FillStyle.Color = rule.WithAlpha(0.18);
        band.LineStyle.Width = 0;
        double highest = 0;
        foreach (var preset in presets)
        {
            string person = Rules.PersonOf(preset);
            var won = cells.Where(c => c.Preset == preset && c.Player == person && c.Wins >= 5).OrderBy(c => c.Level).ToList();
            // Max below throws on an empty list; such a preset gets no line and no legend entry.
            if (won.Count == 0) continue;
            double[] wonAt = [.. won.Select(c => (double)c.Level)], medians = [.. won.Select(c => c.MedianWonSeconds)];
            highest = Math.Max(highest, medians.Max());
            var median = times.Add.Scatter(wonAt, medians, Colours[person]);
            median.LegendText = $"{preset}, {person}";
            median.LineWidth = 2;
            median.MarkerSize = 6;
        }
        times.Title("Median time of a won level, where five or more were won (grey: 20 to 120 s)");
        times.YLabel("seconds from Play to the win");
        times.XLabel("level");
        // The axis reaches at least 140 s and otherwise 10 % above the highest median: 100 s gives
        // 140, 150 s gives 165.
        times.Axes.SetLimits(0.5, last + 0.5, 0, Math.Max(140, highest * 1.1));
        times.ShowLegend(Edge.Right);
        // The bound is inclusive to reach the times panel too; levels are whole numbers, so ticks
        // are 1 apart.
        for (int i = 0; i <= presets.Count; i++)
            multiplot.GetPlot(i).Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);

        // The full path gives a bare file name a folder as well; the folder is null only for a
        // root.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        // The height grows with the presets: three give 380 * 3 + 320 = 1460 pixels.
        multiplot.SavePng(path, 1000, 380 * presets.Count + 320);
    }

    // Skia's self-contained build finds no system fonts, so the chart is set in the game's own.
    static void UseGameFont()
    {
        string fonts = Path.Combine(SpinbladeGame.AssetsDirectory, "fonts");
        // Both files share one family name, so bold text finds its own weight under the same
        // default font.
        Fonts.AddFontFile("Quicksand", Path.Combine(fonts, "Quicksand-Medium.ttf"), bold: false, italic: false);
        Fonts.AddFontFile("Quicksand", Path.Combine(fonts, "Quicksand-Bold.ttf"), bold: true, italic: false);
        Fonts.Default = "Quicksand";
    }
}
