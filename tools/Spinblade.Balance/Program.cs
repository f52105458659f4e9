using System.Diagnostics;
using System.Globalization;
using Spinblade;
using Spinblade.Autoplay;
using Spinblade.Balance;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Scenes;
using Spinblade.Session;

// Weighs the level table: every level, played by each player on N seeds in the headless host, then the rules
// the table must keep. Runs are spread over worker processes, since a run of the game is one per process.
const string Usage = """
    Usage: Spinblade.Balance [--seeds N] [--table FILE] [--chart FILE] [--workers N] [--players a,b]

      --seeds N      seeds a level is played on by each player (default 20; the README's figures use 50)
      --table FILE   a level table to weigh instead of the shipped assets/levels.json
      --chart FILE   where the PNG chart goes (default docs/balance.png)
      --workers N    processes to play in (default: the cores)
      --players a,b  only these players (wiggle, circle, autoplay)
    Exits 1 when the table breaks a rule, 2 on a bad command line.
    """;

var o = Options.Parse(args);
if (o is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (o.Worker is { } me) return Worker.Run(o, me);

var table = SpinbladeGame.LoadLevels(o.TableFile is null ? null : File.ReadAllText(o.TableFile));
var watch = Stopwatch.StartNew();
var results = Workers.PlayAll(o, table.Count);
var weighed = Weighing.Of(results, table.Count, o.Players, o.Seeds);
weighed.Print(Console.Out);
Chart.Write(weighed, o.ChartFile, o.Seeds);
Console.WriteLine($"{results.Count} levels played in {watch.Elapsed.TotalSeconds:0} s; chart at {o.ChartFile}.");
var broken = Rules.Check(weighed, o.Seeds);
foreach (var b in broken) Console.WriteLine("BROKEN: " + b);
Console.WriteLine(broken.Count == 0 ? "The table keeps every rule." : $"The table breaks {broken.Count} rule(s).");
return broken.Count == 0 ? 0 : 1;

namespace Spinblade.Balance
{
    sealed record Options(int Seeds, string? TableFile, string ChartFile, int Workers, string[] Players, int? Worker)
    {
        public static Options? Parse(string[] args)
        {
            var o = new Options(20, null, Path.Combine("docs", "balance.png"), Environment.ProcessorCount, Spinblade.Balance.Players.Names, null);
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                int? Int() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;
                switch (a)
                {
                    case "--seeds": if (Int() is { } s) o = o with { Seeds = s }; else return null; break;
                    case "--table": if (Next() is { } t) o = o with { TableFile = t }; else return null; break;
                    case "--chart": if (Next() is { } c) o = o with { ChartFile = c }; else return null; break;
                    case "--workers": if (Int() is { } w) o = o with { Workers = w }; else return null; break;
                    case "--players":
                        if (Next() is not { } p) return null;
                        var names = p.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        if (names.Any(n => !Spinblade.Balance.Players.Names.Contains(n))) return null;
                        o = o with { Players = names };
                        break;
                    case "--worker":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)) return null;
                        o = o with { Worker = k };
                        break;
                    default: return null;
                }
            }
            return o;
        }
    }

    /// <summary>One level played to its end (or to the time cap) by one player on one seed.</summary>
    readonly record struct Result(string Player, int Level, int Seed, bool Won, double Seconds);

    static class Worker
    {
        /// <summary>A level not over after this much play counts as not won.</summary>
        const double CapSeconds = 200;

        public static int Run(Options o, int me)
        {
            var table = SpinbladeGame.LoadLevels(o.TableFile is null ? null : File.ReadAllText(o.TableFile));
            var settings = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"));
            int job = 0;
            foreach (var player in o.Players)
                for (int level = 0; level < table.Count; level++)
                    for (int seed = 1; seed <= o.Seeds; seed++)
                        if (job++ % o.Workers == me)
                        {
                            var r = Play(table, settings, player, level, seed);
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Player} {r.Level} {r.Seed} {(r.Won ? 1 : 0)} {r.Seconds:0.00}"));
                        }
            return 0;
        }

        static Result Play(List<Level_Data> table, GameSettings settings, string player, int level, int seed)
        {
            string data = Directory.CreateTempSubdirectory("spinblade-balance-").FullName;
            try
            {
                var world = SpinbladeGame.Create(new GameRunOptions
                {
                    World = new WorldOptions { DataDirectory = data, StateDirectory = data, Seed = seed, EchoLog = false },
                    Settings = settings,
                    Levels = table,
                    FirstScene = MainScene.Name,
                });
                using (world)
                {
                    world.Prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, level);
                    world.Start(MainScene.Name);
                    var host = new HeadlessHost(world);
                    using var auto = new AutoPlayer(world, Players.Make(player));
                    while (auto.LevelsEnded == 0 && world.Time.UnscaledTimeSinceStart < CapSeconds) auto.StepWith(host);
                    bool won = auto.Won > 0;
                    return new Result(player, level, seed, won, auto.LevelSeconds.Count > 0 ? auto.LevelSeconds[0] : CapSeconds);
                }
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
    }

    static class Workers
    {
        public static List<Result> PlayAll(Options o, int levels)
        {
            string self = Environment.ProcessPath!;
            string dll = typeof(Worker).Assembly.Location;
            int total = o.Players.Length * levels * o.Seeds, done = 0;
            var results = new List<Result>();
            var processes = Enumerable.Range(0, o.Workers).Select(k =>
            {
                var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(dll);
                foreach (var a in new[] { "--worker", k.ToString(CultureInfo.InvariantCulture), "--workers", o.Workers.ToString(CultureInfo.InvariantCulture),
                    "--seeds", o.Seeds.ToString(CultureInfo.InvariantCulture), "--players", string.Join(',', o.Players) })
                    start.ArgumentList.Add(a);
                if (o.TableFile is { } t) { start.ArgumentList.Add("--table"); start.ArgumentList.Add(Path.GetFullPath(t)); }
                return Process.Start(start)!;
            }).ToList();
            var readers = processes.Select(p => Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    var f = line.Split(' ');
                    var r = new Result(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), f[3] == "1", double.Parse(f[4], CultureInfo.InvariantCulture));
                    lock (results)
                    {
                        results.Add(r);
                        if (++done % Math.Max(1, total / 20) == 0) Console.Error.Write($"\r{done} / {total} levels played");
                    }
                }
                p.WaitForExit();
            })).ToArray();
            Task.WaitAll(readers);
            Console.Error.WriteLine();
            if (processes.Any(p => p.ExitCode != 0)) throw new InvalidOperationException("A worker failed; see its output above.");
            return results;
        }
    }
}
