using System.Globalization;

namespace Spinblade.Balance;

/// <summary>The tool's options, as "--name value" pairs.</summary>
static class Cli
{
    public const string Usage = """
        Usage: Spinblade.Balance [--seeds N] [--first-seed N] [--table FILE] [--difficulty FILE] [--jobs N] [--chart FILE|none]
                                 [--max-seconds S] [--level N[,N...]] [--preset NAME[,NAME...]] [--player NAME[,NAME...]]
          --seeds N        plays of each level by each player at each preset (default 50)
          --table FILE     the level table to measure (default: the shipped assets/levels.json)
          --difficulty FILE  the presets' scales to measure it at (default: the shipped assets/difficulty.json)
          --jobs N         processes playing at once (default: one per core; 1 plays in this process)
          --chart FILE     where the PNG chart goes (default docs/balance.png; none for no chart)
          --max-seconds S  the bound of one play in game seconds (default 300); a play that reaches it counts as not won
          --level          only these levels (from 1)
          --preset         only these presets (Relaxed, Normal, Hard; default all three)
          --player         only these players (expert, casual, relaxed; still, wiggle, corner, edge, circle, run,
                           middle); by default each preset plays those its rules are about
        Exit codes: 0 the table keeps its rules, 1 a bad level table, 2 a bad command line, 3 a rule is broken,
          4 a play could not be run.
        """;

    public static BalanceOptions Parse(string[] args)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) throw new ArgumentException($"The option {args[i]} needs a value.");
            string v = args[i + 1];
            o = args[i] switch
            {
                "--seeds" => o with { Seeds = Positive(args[i], v) },
                "--first-seed" => o with { FirstSeed = Number(args[i], v) },
                "--table" => o with { Table = v },
                "--difficulty" => o with { Difficulty = v },
                "--jobs" => o with { Jobs = Positive(args[i], v) },
                "--chart" => o with { Chart = v == "none" ? null : v },
                "--max-seconds" => o with { MaxSeconds = Positive(args[i], v) },
                "--level" => o with { Levels = [.. v.Split(',').Select(l => Positive(args[i], l))] },
                "--preset" => o with { Presets = [.. v.Split(',').Select(Preset)] },
                "--player" => o with { Players = [.. v.Split(',').Select(Player)] },
                _ => throw new ArgumentException($"There is no option {args[i]}."),
            };
        }
        return o;
    }

    static int Number(string option, string v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
        ? n : throw new ArgumentException($"{option} takes a whole number, not '{v}'.");

    static int Positive(string option, string v) => Number(option, v) is > 0 and var n ? n : throw new ArgumentException($"{option} takes a number above 0, not '{v}'.");

    static string Player(string name) => Players.All.Contains(name)
        ? name : throw new ArgumentException($"There is no player '{name}'; the players are {string.Join(", ", Players.All)}.");

    static string Preset(string name) => Presets.All.FirstOrDefault(p => p.Equals(name, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"There is no preset '{name}'; the presets are {string.Join(", ", Presets.All)}.");
}
