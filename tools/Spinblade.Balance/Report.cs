/*
 * Formats cells and breaches as text for the console. The methods only build strings, which the
 * program writes out in turn: the table, the block summary, then the breaches found by
 * Rules.Check. Numbers use the invariant culture, so the output does not vary with the machine's
 * locale.
 */
using System.Globalization;
using System.Text;

namespace Spinblade.Balance;

/// <summary>A measurement as the console shows it: a Markdown table of every level, then the rules it breaks.</summary>
public static class Report
{
    public static string Table(IReadOnlyList<Cell> cells)
    {
        // Columns follow the order in which strategies first appear in the cells, which
        // Runner.Measure sorts by level and then by the order asked for.
        var strategies = cells.Select(c => c.Strategy).Distinct().ToList();
        var text = new StringBuilder();
        text.Append("| level |");
        foreach (var s in strategies) text.Append(CultureInfo.InvariantCulture, $" {s} won | {s} median |");
        text.AppendLine();
        text.Append("| ---: |");
        foreach (var _ in strategies) text.Append(" ---: | ---: |");
        text.AppendLine();
        foreach (var level in cells.Select(c => c.Level).Distinct().Order())
        {
            text.Append(CultureInfo.InvariantCulture, $"| {level} |");
            foreach (var s in strategies)
            {
                // First throws if a pair is missing: the table needs a cell for every level with
                // every strategy, as Runner.Measure creates them.
                var c = cells.First(c => c.Level == level && c.Strategy == s);
                string timedOut = c.TimedOut > 0 ? $" ({c.TimedOut} timed out)" : "";
                text.Append(CultureInfo.InvariantCulture, $" {c.WinRate * 100:0} %{timedOut} |");
                // Without a win there is no median to show, hence the dash.
                text.Append(c.Wins == 0 ? " - |" : string.Create(CultureInfo.InvariantCulture, $" {c.MedianWonSeconds:0.0} s |"));
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>The automatic player's win rate over each block of five levels, the rule's unit.</summary>
    public static string Blocks(IReadOnlyList<Cell> cells)
    {
        // Integer division puts levels 1 to 5 in block 0 and 6 to 10 in block 1. Wins and plays
        // are summed before dividing, so each play weighs the same. The range names measured
        // levels only: 2 and 4 alone print as "levels 2-4".
        var blocks = cells.Where(c => c.Strategy == Strategies.Autoplay).GroupBy(c => (c.Level - 1) / Rules.BlockSize).OrderBy(g => g.Key)
            .Select(g => string.Create(CultureInfo.InvariantCulture,
                $"levels {g.Min(c => c.Level)}-{g.Max(c => c.Level)} {100.0 * g.Sum(c => c.Wins) / Math.Max(1, g.Sum(c => c.Plays)):0} %"))
            .ToList();
        return blocks.Count == 0 ? "" : $"{Strategies.Autoplay} by block: {string.Join(", ", blocks)}{Environment.NewLine}";
    }

    /// <summary>
    /// Splits on Certain, the flag that also decides exit code 3, so the line saying no rule is
    /// broken can be followed by breaches at face value.
    /// </summary>
    public static string Breaches(IReadOnlyList<Breach> breaches)
    {
        var text = new StringBuilder();
        var certain = breaches.Where(b => b.Certain).ToList();
        var face = breaches.Where(b => !b.Certain).ToList();
        if (certain.Count == 0) text.AppendLine("No rule is broken beyond the plays' margin.");
        else
        {
            text.AppendLine("Rules broken beyond the plays' margin:");
            foreach (var b in certain) text.AppendLine($"  {b.Rule}: {b.Detail}");
        }
        if (face.Count > 0)
        {
            text.AppendLine("At face value only, within the margin (more seeds would tell):");
            foreach (var b in face) text.AppendLine($"  {b.Rule}: {b.Detail}");
        }
        return text.ToString();
    }
}
