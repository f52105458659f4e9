/*
 * Turns the command line into a BalanceOptions, or throws an ArgumentException that the program
 * prints above Usage before it exits with 2. Each option's text goes through a small reader, such
 * as Positive or Preset, which throws on a bad value; Value turns that into a parse error, and
 * Parse throws the first fitting one again. Options not typed leave the defaults of BalanceOptions
 * alone.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Spinblade.Balance;

/// <summary>The tool's options, as "--name value" pairs (or "--name=value"), read by System.CommandLine.</summary>
static class Cli
{
    /// <summary>
    /// Plain text, tied to nothing: the defaults and exit codes named here must be changed by hand
    /// along with BalanceOptions and the program's return values.
    /// </summary>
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

    /// <summary>
    /// The option fields must stay above Root: static initialisers run from top to bottom, and Root
    /// would otherwise collect nulls.
    /// </summary>
    static readonly Option<int> Seeds = Value("--seeds", Positive);
    static readonly Option<int> FirstSeed = Value("--first-seed", Number);
    /// <summary>
    /// Paths are taken as typed; whether the file exists is not checked here.
    /// </summary>
    static readonly Option<string> Table = Value("--table", (_, v) => v);
    static readonly Option<string> Difficulty = Value("--difficulty", (_, v) => v);
    static readonly Option<int> Jobs = Value("--jobs", Positive);
    static readonly Option<string> ChartFile = Value("--chart", (_, v) => v);
    static readonly Option<int> MaxSeconds = Value("--max-seconds", Positive);
    /// <summary>
    /// One bad item fails the whole list: "3,5" gives 3 and 5, while "3,,5" fails on its empty
    /// middle. No upper limit is checked here, and a repeated level stays repeated.
    /// </summary>
    static readonly Option<int[]> Levels = Value("--level", (o, v) => v.Split(',').Select(l => Positive(o, l)).ToArray());
    static readonly Option<string[]> PresetNames = Value("--preset", (_, v) => v.Split(',').Select(Preset).ToArray());
    static readonly Option<string[]> PlayerNames = Value("--player", (_, v) => v.Split(',').Select(Player).ToArray());

    // Made once: an option remembers each command it joins.
    static readonly Command Root = new("Spinblade.Balance")
    {
        Options = { Seeds, FirstSeed, Table, Difficulty, Jobs, ChartFile, MaxSeconds, Levels, PresetNames, PlayerNames },
    };

    /// <summary>The options, or an <see cref="ArgumentException"/> whose message says in one sentence what is wrong.</summary>
    public static BalanceOptions Parse(string[] args)
    {
        var r = Root.Parse(args);
        // Errors tied to an option come first because they say most: "--seeds x --foo" reports the
        // x. An option with no token at all gets its own wording, so a lone "--seeds" reads "The
        // option --seeds needs a value."
        if (r.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult) is { } bad)
            throw new ArgumentException(bad.SymbolResult is OptionResult { Tokens.Count: 0 } missing ? $"The option {missing.Option.Name} needs a value." : bad.Message);
        // Stray words land here as well as unknown options.
        if (r.UnmatchedTokens.Count > 0) throw new ArgumentException($"There is no option {r.UnmatchedTokens[0]}.");
        if (r.Errors.Count > 0) throw new ArgumentException(r.Errors[0].Message);

        // Each line below copies the record only when its option was typed; GetValue on an absent
        // option would give 0 or null and overwrite the default.
        var o = new BalanceOptions();
        if (Given(r, Seeds)) o = o with { Seeds = r.GetValue(Seeds) };
        if (Given(r, FirstSeed)) o = o with { FirstSeed = r.GetValue(FirstSeed) };
        if (Given(r, Table)) o = o with { Table = r.GetValue(Table) };
        if (Given(r, Difficulty)) o = o with { Difficulty = r.GetValue(Difficulty) };
        if (Given(r, Jobs)) o = o with { Jobs = r.GetValue(Jobs) };
        // A null chart makes the program skip drawing. Only lower-case "none" counts; other text
        // is a path.
        if (Given(r, ChartFile)) o = o with { Chart = r.GetValue(ChartFile) is "none" ? null : r.GetValue(ChartFile) };
        if (Given(r, MaxSeconds)) o = o with { MaxSeconds = r.GetValue(MaxSeconds) };
        if (Given(r, Levels)) o = o with { Levels = r.GetValue(Levels)! };
        if (Given(r, PresetNames)) o = o with { Presets = r.GetValue(PresetNames)! };
        if (Given(r, PlayerNames)) o = o with { Players = r.GetValue(PlayerNames)! };
        return o;
    }

    /// <summary>
    /// The result is null for an option not on the command line, and implicit when the parser
    /// filled it in; neither counts as given.
    /// </summary>
    static bool Given(ParseResult r, Option option) => r.GetResult(option) is { Implicit: false };

    /// <summary>
    /// An option with one value after each use of its name, the last use winning; a value that does not read is the
    /// error of the parse.
    /// </summary>
    static Option<T> Value<T>(string name, Func<string, string, T> read) => new(name)
    {
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = argument =>
        {
            // Only the last value is read, so an earlier one is not checked: "--seeds x --seeds
            // 20" gives 20.
            try { return read(name, argument.Tokens[^1].Value); }
            catch (ArgumentException e)
            {
                // The parser reports problems as errors, not exceptions. The default returned
                // after it is not used, since Parse throws when there is an error.
                argument.AddError(e.Message);
                return default!;
            }
        },
    };

    /// <summary>
    /// Signs are allowed, so a first seed may be negative. A number too large for an int, such as
    /// 3000000000, gets the same message as text.
    /// </summary>
    static int Number(string option, string v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
        ? n : throw new ArgumentException($"{option} takes a whole number, not '{v}'.");

    /// <summary>
    /// Number throws first on text, so this message is left for 0 and below.
    /// </summary>
    static int Positive(string option, string v) => Number(option, v) is > 0 and var n ? n : throw new ArgumentException($"{option} takes a number above 0, not '{v}'.");

    /// <summary>
    /// Names must match in case, unlike those of presets.
    /// </summary>
    static string Player(string name) => Players.All.Contains(name)
        ? name : throw new ArgumentException($"There is no player '{name}'; the players are {string.Join(", ", Players.All)}.");

    /// <summary>
    /// Case is ignored, but the listed spelling is returned: "hard" becomes "Hard". Later code
    /// compares presets with the constants and parses them as enum names, both by exact case.
    /// </summary>
    static string Preset(string name) => Presets.All.FirstOrDefault(p => p.Equals(name, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"There is no preset '{name}'; the presets are {string.Join(", ", Presets.All)}.");
}
