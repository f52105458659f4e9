using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Storage;
using Spinblade.Platform;
using Spinblade.Services;

namespace Spinblade.Reliability;

/// <summary>
/// Starts a child that saves the preference store and the games profile in a loop, kills it (SIGKILL) at a
/// seeded random moment, and checks both files: each must parse and hold the last value the child reported
/// as saved, or the one it was saving when it died. The next child starts from what is on disk, and a store
/// it finds unreadable fails the test.
/// </summary>
static class KillTest
{
    const string CounterKey = "Counter", TextKey = "Text";

    public static int Run(Options options)
    {
        var folder = Directory.CreateTempSubdirectory("spinblade-kill-").FullName;
        var random = new Random(options.Seed);
        var clock = Stopwatch.StartNew();
        int failures = 0;
        long saves = 0, acknowledged = 0;
        try
        {
            for (int kill = 1; kill <= options.Kills; kill++)
            {
                var (start, last, output) = KillOnce(folder, random);
                saves += Math.Max(0, last - start);
                acknowledged = Math.Max(acknowledged, last);
                if (Check(folder, start, acknowledged, Math.Max(start, last) + 1) is { } wrong)
                {
                    failures++;
                    Console.Error.WriteLine($"kill {kill}: {wrong}\n{output}");
                }
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine($"kill test: {options.Kills} kills, {saves} saves, {failures} files torn or lost, {clock.Elapsed.TotalMinutes:0.0} minutes, peak memory {Options.PeakMemory()} (seed {options.Seed})");
        failures += CounterKillTest.Run(options.CounterKills, random);
        failures += GameKillTest.Run(options.GameKills, random);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One child's life: the value it started from, the last it reported saved (0 for none), and what it said.</summary>
    static (long Start, long Last, string Output) KillOnce(string folder, Random random)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add("kill-child");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        string first = child.StandardOutput.ReadLine() ?? "";
        if (!first.StartsWith("ready ", StringComparison.Ordinal))
        {
            child.Kill();
            return (-1, -1, first + child.StandardOutput.ReadToEnd());
        }
        long from = long.Parse(first[6..], CultureInfo.InvariantCulture);
        var rest = child.StandardOutput.ReadToEndAsync();
        // Mostly within the first saves, now and then after many.
        Thread.Sleep(random.Next(4) == 0 ? random.Next(50, 300) : random.Next(0, 50));
        child.Kill();
        child.WaitForExit();
        string said = rest.Result;
        long last = 0;
        foreach (var line in said.Split('\n'))
            if (line.StartsWith("saved ", StringComparison.Ordinal)) last = long.Parse(line[6..], CultureInfo.InvariantCulture);
        return (from, last, first + "\n" + said);
    }

    /// <summary>
    /// Both files parse; neither holds less than <paramref name="saved"/>, the last value a child said was saved,
    /// nor more than <paramref name="inFlight"/>, the one it was saving; the profile, saved second, is never ahead.
    /// </summary>
    static string? Check(string folder, long start, long saved, long inFlight)
    {
        if (start < 0) return "the child did not start cleanly";
        var prefs = Path.Combine(folder, WorldOptions.PreferencesFile);
        var profilePath = Path.Combine(folder, ProfileFile);
        // Killed before the very first save finished: nothing or only the store may be there.
        if (saved == 0 && (!File.Exists(prefs) || !File.Exists(profilePath))) return null;
        try
        {
            var (ints, strings) = Preferences.Parse(File.ReadAllText(prefs));
            long counter = ints.GetValueOrDefault(CounterKey);
            if (counter < saved || counter > inFlight) return $"the store holds {counter}, the last save was {saved}";
            if (strings.GetValueOrDefault(TextKey) != Text(counter)) return $"the store's text does not match its counter {counter}";
            using var profile = JsonDocument.Parse(File.ReadAllText(profilePath));
            long score = profile.RootElement.GetProperty("leaderboards").GetProperty(Board).GetProperty("score").GetInt64();
            // The profile is saved after the store, so it is never ahead of it.
            if (score < saved || score > counter) return $"the profile holds {score}, the store {counter}, the last save was {saved}";
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return $"a file does not parse: {e.Message}";
        }
        return null;
    }

    static readonly GamesServicesSettings Games = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")).GamesServices;
    static string ProfileFile => Games.ProfileFile;
    static string Board => Games.LeaderboardScore.Id;
    static string Text(long n) => $"value {n}";

    /// <summary>The child: reads both files as the game does, then saves forever, saying each value once both are saved.</summary>
    public static int Child(string folder)
    {
        using var log = new Log(null, TimeProvider.System, echoToStandardError: false);
        using var world = new World(new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, DataDirectory = folder, EchoLog = false, Seed = 1, Log = log });
        var prefs = world.Prefs;
        var games = new LocalGamesService(world, Games, GamesCatalogue.Leaderboards(Games), GamesCatalogue.Achievements(Games), Path.Combine(folder, ProfileFile));
        games.Activate();
        games.Authenticate(_ => { });
        if (log.Errors.Any())
        {
            Console.WriteLine("unreadable: " + string.Join(" | ", log.Errors));
            return 1;
        }
        long n = prefs.GetInt(CounterKey);
        Console.WriteLine($"ready {n}");
        Console.Out.Flush();
        while (true)
        {
            n++;
            prefs.SetInt(CounterKey, (int)n);
            prefs.SetString(TextKey, Text(n));
            prefs.Save();
            games.ReportScore(n, Board, _ => { });
            if (log.Errors.Any()) return 1;
            Console.WriteLine($"saved {n}");
            Console.Out.Flush();
        }
    }
}
