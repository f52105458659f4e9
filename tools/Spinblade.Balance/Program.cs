using System.Diagnostics;
using System.Globalization;
using Spinblade.Balance;
using Spinblade.Session;

// Plays the level table at each difficulty preset with the players its rules need for a run of seeds, prints and charts what it saw, and fails
// when the table breaks one of its rules.
if (args is ["worker", var table, var difficulty, var frames])
    return Runner.Worker(table, difficulty, int.Parse(frames, CultureInfo.InvariantCulture), Console.In, Console.Out);

BalanceOptions options;
try { options = Cli.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Cli.Usage);
    return 2;
}

var clock = Stopwatch.StartNew();
List<Cell> cells;
try
{
    cells = Runner.Measure(options, (done, total) =>
    {
        if (!Console.IsErrorRedirected && (done % Math.Max(1, total / 100) == 0 || done == total)) Console.Error.Write($"\r{done}/{total} plays");
    });
}
catch (LevelTableException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is AggregateException or InvalidOperationException)
{
    // A play that threw, or a worker that died: its own error output is above.
    Console.Error.WriteLine($"The measurement stopped: {(e is AggregateException a ? a.Flatten().InnerException ?? e : e).Message}");
    return 4;
}
if (!Console.IsErrorRedirected) Console.Error.WriteLine();
Console.WriteLine(FormattableString.Invariant($"{options.Seeds} seeds from {options.FirstSeed}, {options.Table ?? "the shipped table"} at {options.Difficulty ?? "the shipped presets"}, {clock.Elapsed.TotalSeconds:0} s on {Math.Max(1, options.Jobs)} processes"));
Console.WriteLine();
Console.Write(Report.Tables(cells));
var breaches = Rules.Check(cells);
Console.Write(Report.Breaches(breaches));
if (options.Chart is { } chart)
{
    Chart.Save(chart, cells, options.Seeds);
    Console.WriteLine($"Chart: {chart}");
}
return breaches.Any(b => b.Certain) ? 3 : 0;
