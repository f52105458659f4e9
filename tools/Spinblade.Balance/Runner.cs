using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Spinblade.Session;

namespace Spinblade.Balance;

/// <summary>What to measure and how.</summary>
public sealed record BalanceOptions
{
    public int Seeds { get; init; } = 50;
    public int FirstSeed { get; init; } = 1;
    /// <summary>The level table to play; null is the shipped one.</summary>
    public string? Table { get; init; }
    /// <summary>The presets' scales to play; null is the shipped assets/difficulty.json.</summary>
    public string? Difficulty { get; init; }
    /// <summary>Processes playing at once; 1 plays in this process.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;
    /// <summary>Where the chart goes; null draws none.</summary>
    public string? Chart { get; init; } = Path.Combine("docs", "balance.png");
    /// <summary>The bound of one play, in seconds of game time at 60 frames a second, menu included.</summary>
    public double MaxSeconds { get; init; } = 300;
    /// <summary>Only these levels (1-based); empty is every level.</summary>
    public IReadOnlyList<int> Levels { get; init; } = [];
    public IReadOnlyList<string> Presets { get; init; } = Balance.Presets.All;
    /// <summary>Only these players; empty is the players each preset's rules need.</summary>
    public IReadOnlyList<string> Players { get; init; } = [];

    public IReadOnlyList<string> PlayersOf(string preset) => Players.Count > 0 ? Players : Rules.PlayersOf(preset);

    public int MaxFrames => (int)Math.Ceiling(MaxSeconds * 60);
    public string TablePath => Path.GetFullPath(Table ?? Path.Combine(SpinbladeGame.AssetsDirectory, "levels.json"));
    public string DifficultyPath => Path.GetFullPath(Difficulty ?? Path.Combine(SpinbladeGame.AssetsDirectory, DifficultyPresets.FileName));
}

/// <summary>
/// Plays every level of a table at every preset with its players for a run of seeds and gathers the results. The game's
/// shared instances and events are class-wide (one session per process, as the game is written), so plays
/// run side by side only in separate processes: this program started again as a worker, one per job, each
/// playing its share one level at a time.
/// </summary>
public static class Runner
{
    const string ResultMark = "= ";

    public static List<Cell> Measure(BalanceOptions options, Action<int, int>? progress = null)
    {
        // Checked as the game checks them at start-up, every preset's table too, so a bad record is named before any play.
        var table = Session.LevelTable.Load(options.TablePath, Scenes.Templates.VirusKinds);
        var scales = DifficultyPresets.Load(options.DifficultyPath);
        LevelTables.Scale(table, scales, Scenes.Templates.VirusKinds, options.TablePath);
        int count = table.Count;
        string json = File.ReadAllText(options.TablePath);
        foreach (int l in options.Levels)
            if (l < 1 || l > count) throw new ArgumentException($"There is no level {l}: the table has {count}.");
        var levels = options.Levels.Count > 0 ? options.Levels.ToList() : Enumerable.Range(1, count).ToList();
        var cells = new Dictionary<(string, int, string), Cell>();
        var jobs = new List<Job>();
        foreach (var preset in options.Presets)
            foreach (int level in levels)
                foreach (var p in options.PlayersOf(preset))
                {
                    cells[(preset, level, p)] = new Cell(preset, level, p);
                    for (int i = 0; i < options.Seeds; i++) jobs.Add(new Job(preset, level, p, options.FirstSeed + i));
                }
        // The longest plays first (walkers and people on late levels), so no worker is left with a long one at the end.
        jobs = [.. jobs.OrderByDescending(j => Balance.Players.Walkers.Contains(j.Player)).ThenByDescending(j => j.Level).ThenBy(j => Balance.Players.IsPerson(j.Player) ? 0 : 1)];

        var results = new ConcurrentBag<PlayResult>();
        int done = 0;
        void Record(PlayResult r)
        {
            results.Add(r);
            progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
        }
        if (options.Jobs <= 1)
        {
            string state = Directory.CreateTempSubdirectory("spinblade-balance-").FullName;
            try
            {
                foreach (var j in jobs) Record(LevelPlay.Play(json, scales, j.Preset, j.Level, j.Player, j.Seed, options.MaxFrames, state));
            }
            finally
            {
                try { Directory.Delete(state, recursive: true); } catch (IOException) { }
            }
        }
        else
        {
            var queue = new ConcurrentQueue<Job>(jobs);
            var workers = Enumerable.Range(0, Math.Min(options.Jobs, jobs.Count))
                .Select(_ => Task.Run(() => Work(options, queue, Record))).ToArray();
            Task.WaitAll(workers);
        }
        // Results come back in any order; the cells keep them sorted.
        foreach (var r in results.OrderBy(r => r.Seed)) cells[(r.Preset, r.Level, r.Player)].Add(r.Won, r.Seconds, r.TimedOut, r.CaughtSeconds);
        return [.. cells.Values.OrderBy(c => options.Presets.ToList().IndexOf(c.Preset)).ThenBy(c => c.Level)
            .ThenBy(c => options.PlayersOf(c.Preset).ToList().IndexOf(c.Player))];
    }

    readonly record struct Job(string Preset, int Level, string Player, int Seed);

    static void Work(BalanceOptions options, ConcurrentQueue<Job> queue, Action<PlayResult> record)
    {
        using var worker = Start(options);
        try
        {
            while (queue.TryDequeue(out var job))
            {
                worker.StandardInput.WriteLine(FormattableString.Invariant($"{job.Preset} {job.Level} {job.Player} {job.Seed}"));
                worker.StandardInput.Flush();
                string? line;
                // Only the result lines count; anything else a worker prints is passed over.
                do line = worker.StandardOutput.ReadLine();
                while (line is not null && !line.StartsWith(ResultMark, StringComparison.Ordinal));
                if (line is null)
                    throw new InvalidOperationException($"A worker ended while playing level {job.Level} ({job.Preset}, {job.Player}, seed {job.Seed}); its error output is above.");
                record(ParseResult(line[ResultMark.Length..]));
            }
        }
        catch
        {
            // One failed play fails the measurement: the other workers stop after their play.
            queue.Clear();
            throw;
        }
        finally
        {
            worker.StandardInput.Close();
            worker.WaitForExit();
        }
    }

    static Process Start(BalanceOptions options)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run by the dotnet host, the program is the entry assembly; run by its own launcher, the launcher.
        string self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(Runner).Assembly.Location);
        start.ArgumentList.Add("worker");
        start.ArgumentList.Add(options.TablePath);
        start.ArgumentList.Add(options.DifficultyPath);
        start.ArgumentList.Add(options.MaxFrames.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException("A worker process could not be started.");
    }

    /// <summary>The worker's loop: a play per line read ("preset level player seed"), a result line for each.</summary>
    public static int Worker(string tablePath, string difficultyPath, int maxFrames, TextReader input, TextWriter output)
    {
        string json = File.ReadAllText(tablePath);
        var scales = DifficultyPresets.Load(difficultyPath);
        string state = Directory.CreateTempSubdirectory("spinblade-balance-").FullName;
        try
        {
            while (input.ReadLine() is { } line)
            {
                var parts = line.Split(' ');
                var r = LevelPlay.Play(json, scales, parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2],
                    int.Parse(parts[3], CultureInfo.InvariantCulture), maxFrames, state);
                output.WriteLine(ResultMark + FormattableString.Invariant($"{r.Preset} {r.Level} {r.Player} {r.Seed} {(r.Won ? 1 : 0)} {r.Seconds:R} {(r.TimedOut ? 1 : 0)} {r.CaughtSeconds:R}"));
                output.Flush();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(state, recursive: true); } catch (IOException) { }
        }
    }

    static PlayResult ParseResult(string line)
    {
        var p = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        return new PlayResult(p[0], int.Parse(p[1], inv), p[2], int.Parse(p[3], inv), p[4] == "1", double.Parse(p[5], inv), p[6] == "1", double.Parse(p[7], inv));
    }
}
