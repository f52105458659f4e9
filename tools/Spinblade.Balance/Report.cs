/*
 * Builds the console text from the measured cells and the rule breaches, and returns it as strings
 * for the program to print. Tables splits the cells by preset and passes each group to Table and
 * then to Blocks, which adds the line of pooled rates below it. Numbers are formatted in the
 * invariant culture, so the output does not change with the machine's language.
 */
using System.Globalization;
using System.Text;

namespace Spinblade.Balance;

/// <summary>A measurement as the console shows it: a Markdown table of every level for each preset, then the rules it breaks.</summary>
public static class Report
{
    /// <summary>
    /// Presets come in the order in which they first appear in the cells.
    /// </summary>
    public static string Tables(IReadOnlyList<Cell> cells)
    {
        var text = new StringBuilder();
        foreach (var preset in cells.Select(c => c.Preset).Distinct())
        {
            var mine = cells.Where(c => c.Preset == preset).ToList();
            text.AppendLine(CultureInfo.InvariantCulture, $"{preset}:");
            text.AppendLine();
            text.Append(Table(mine));
            text.Append(Blocks(mine, Rules.PersonOf(preset)));
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>One preset: each player's win rate and median won time, and a walker's share caught soon.</summary>
    public static string Table(IReadOnlyList<Cell> cells)
    {
        // This list fixes the column order. The header, the alignment row and the body each walk
        // it with the same tests for person and walker, so a column added in one must be added in
        // all three.
        var players = cells.Select(c => c.Player).Distinct().ToList();
        var text = new StringBuilder();
        text.Append("| level |");
        foreach (var p in players)
        {
            text.Append(CultureInfo.InvariantCulture, $" {p} won |");
            if (Players.IsPerson(p)) text.Append(CultureInfo.InvariantCulture, $" {p} median |");
            if (Players.Walkers.Contains(p)) text.Append(CultureInfo.InvariantCulture, $" {p} caught |");
        }
        text.AppendLine();
        text.Append("| ---: |");
        foreach (var p in players) text.Append(Players.IsPerson(p) || Players.Walkers.Contains(p) ? " ---: | ---: |" : " ---: |");
        text.AppendLine();
        foreach (var level in cells.Select(c => c.Level).Distinct().Order())
        {
            text.Append(CultureInfo.InvariantCulture, $"| {level} |");
            foreach (var p in players)
            {
                // Needs a cell for each pairing of level and player, and throws on a gap. It does
                // not look at the preset, so the cells passed in must belong to one.
                var c = cells.First(c => c.Level == level && c.Player == p);
                string timedOut = c.TimedOut > 0 ? $" ({c.TimedOut} timed out)" : "";
                text.Append(CultureInfo.InvariantCulture, $" {c.WinRate * 100:0} %{timedOut} |");
                // With no wins there is no median to show, so a dash keeps the column in place.
                if (Players.IsPerson(p))
                    text.Append(c.Wins == 0 ? " - |" : string.Create(CultureInfo.InvariantCulture, $" {c.MedianWonSeconds:0.0} s |"));
                // The divisor of at least 1 avoids 0/0 when there are no plays; 45 caught of 50
                // shows as 90 %.
                if (Players.Walkers.Contains(p))
                    text.Append(CultureInfo.InvariantCulture, $" {100.0 * c.Caught / Math.Max(1, c.Plays):0} % |");
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>A person's win rate over each block of five levels, the rule's unit.</summary>
    public static string Blocks(IReadOnlyList<Cell> cells, string person)
    {
        // Integer division numbers the blocks: with a size of 5, levels 1 to 5 give 0 and level 6
        // gives 1. Wins and plays are summed before dividing, so levels with more plays weigh
        // more. The label shows the levels measured, so a block with only level 7 reads "levels
        // 7-7".
        var blocks = cells.Where(c => c.Player == person).GroupBy(c => (c.Level - 1) / Rules.BlockSize).OrderBy(g => g.Key)
            .Select(g => string.Create(CultureInfo.InvariantCulture,
                $"levels {g.Min(c => c.Level)}-{g.Max(c => c.Level)} {100.0 * g.Sum(c => c.Wins) / Math.Max(1, g.Sum(c => c.Plays)):0} %"))
            .ToList();
        // Empty when the person was not among the players measured, so no bare heading is printed.
        return blocks.Count == 0 ? "" : $"{person} by block: {string.Join(", ", blocks)}{Environment.NewLine}";
    }

    /// <summary>
    /// Only certain breaches make the program exit with 3; the others are listed for information.
    /// An empty list still gives the line that no rule is broken.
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
        // Follows either outcome above, so it can appear right after the line that no rule is
        // broken beyond the margin.
        if (face.Count > 0)
        {
            text.AppendLine("At face value only, within the margin (more seeds would tell):");
            foreach (var b in face) text.AppendLine($"  {b.Rule}: {b.Detail}");
        }
        return text.ToString();
    }
}
