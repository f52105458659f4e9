/*
 * Turns the arguments after a command word into one immutable record. Parse runs them through the
 * shared Root command, throws the first problem as an ArgumentException, which Program prints
 * above its usage text, and otherwise lays the values that were given over the defaults. Each
 * option converts its own text through the parser built in Value, and a bad number joins the parse
 * errors instead of escaping as its own exception.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Spinblade.Reliability;

/// <summary>The tools' few options, as "--name value" pairs (or "--name=value"), read by System.CommandLine.</summary>
sealed record Options(int Kills, int CounterKills, int GameKills, int Seed, double Seconds, string? Target)
{
    static readonly Option<int> KillsOption = Value("--kills", Integer);
    static readonly Option<int> CounterKillsOption = Value("--counter-kills", Integer);
    static readonly Option<int> GameKillsOption = Value("--game-kills", Integer);
    static readonly Option<int> SeedOption = Value("--seed", Integer);
    static readonly Option<double> SecondsOption = Value("--seconds", v => double.Parse(v, CultureInfo.InvariantCulture));
    static readonly Option<string> TargetOption = Value("--target", v => v);

    // Made once: an option remembers each command it joins.
    static readonly Command Root = new("Spinblade.Reliability")
    {
        Options = { KillsOption, CounterKillsOption, GameKillsOption, SeedOption, SecondsOption, TargetOption },
    };

    /// <summary>The options, or an <see cref="ArgumentException"/> whose message says in one sentence what is wrong.</summary>
    public static Options Parse(string[] args)
    {
        var r = Root.Parse(args);
        // Errors tied to an option go first, so "--seed" with nothing after it is named as lacking
        // a value; stray words come next, then whatever error is left.
        if (r.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult) is { } bad)
            throw new ArgumentException(bad.SymbolResult is OptionResult { Tokens.Count: 0 } missing ? $"The option {missing.Option.Name} needs a value." : bad.Message);
        if (r.UnmatchedTokens.Count > 0) throw new ArgumentException($"Unknown option {r.UnmatchedTokens[0]}");
        if (r.Errors.Count > 0) throw new ArgumentException(r.Errors[0].Message);

        // Defaults in the record's order; the usage text in Program repeats these numbers, so
        // change both together.
        var o = new Options(50, 5, 5, 1, 20, null);
        if (Given(r, KillsOption)) o = o with { Kills = r.GetValue(KillsOption) };
        if (Given(r, CounterKillsOption)) o = o with { CounterKills = r.GetValue(CounterKillsOption) };
        if (Given(r, GameKillsOption)) o = o with { GameKills = r.GetValue(GameKillsOption) };
        if (Given(r, SeedOption)) o = o with { Seed = r.GetValue(SeedOption) };
        if (Given(r, SecondsOption)) o = o with { Seconds = r.GetValue(SecondsOption) };
        if (Given(r, TargetOption)) o = o with { Target = r.GetValue(TargetOption) };
        return o;
    }

    /// <summary>
    /// An option left out has no explicit result; reading it regardless would put 0 or null over
    /// the default.
    /// </summary>
    static bool Given(ParseResult r, Option option) => r.GetResult(option) is { Implicit: false };

    static int Integer(string v) => int.Parse(v, CultureInfo.InvariantCulture);

    /// <summary>An option with one value after each use of its name, the last use winning.</summary>
    static Option<T> Value<T>(string name, Func<string, T> read) => new(name)
    {
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = argument =>
        {
            // Repeated uses gather their tokens in order, so "--seed 1 --seed 2" reads 2.
            string v = argument.Tokens[^1].Value;
            try { return read(v); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // Covers "abc" and, for an integer, 3000000000, which overflows int.
                argument.AddError($"{name} takes a number, not '{v}'.");
                return default!;
            }
        },
    };

    public static string PeakMemory()
    {
        // Counts this process only, not the children it starts.
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return $"{me.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB";
    }
}
